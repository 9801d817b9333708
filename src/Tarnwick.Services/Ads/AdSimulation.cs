using Tarnwick.Engine;

namespace Tarnwick.Services;

/// <summary>How a simulated ad network behaves. Deterministic for a given seed.</summary>
public sealed record AdNetworkSettings
{
    /// <summary>Share of loads that fill (0..1).</summary>
    public double FillRate { get; init; } = 0.9;
    public float MinLatency { get; init; } = 0.4f;
    public float MaxLatency { get; init; } = 1.6f;
    public float InitLatency { get; init; } = 0.5f;
    /// <summary>Share of initialisations that fail (network B only).</summary>
    public double InitFailureRate { get; init; }
    /// <summary>Seconds a rewarded ad must play before it can be closed with the reward.</summary>
    public float RewardedDuration { get; init; } = 5f;
    public int Seed { get; init; } = 12345;

    public static AdNetworkSettings Instant(int seed = 1) => new() { FillRate = 1, MinLatency = 0, MaxLatency = 0, InitLatency = 0, Seed = seed };
}

/// <summary>
/// The clock and work queue shared by the simulated networks. Work is timed in real (unscaled) seconds
/// so that ads keep loading while the game is paused.
/// </summary>
public sealed class AdClock
{
    readonly List<(double Due, Action Work)> pending = new();
    public double Now { get; private set; }

    public void After(float seconds, Action work) => pending.Add((Now + Math.Max(0, seconds), work));

    public void Tick(float dt)
    {
        Now += Math.Max(0, dt);
        for (int guard = 0; guard < 64; guard++)
        {
            // A plain loop: a lambda over Now would be a new delegate every frame.
            int i = -1;
            for (int k = 0; k < pending.Count; k++) if (pending[k].Due <= Now) { i = k; break; }
            if (i < 0) break;
            var w = pending[i].Work;
            pending.RemoveAt(i);
            try { w(); }
            catch (Exception e) { Log.Error($"ad network callback failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    public int PendingCount => pending.Count;
}

/// <summary>Runs continuations on the main thread during the next frame update.</summary>
public sealed class MainThreadExecutor
{
    readonly Queue<Action> queue = new();
    public void ExecuteInUpdate(Action a) { lock (queue) queue.Enqueue(a); }

    public void RunPending()
    {
        while (true)
        {
            Action a;
            lock (queue) { if (queue.Count == 0) return; a = queue.Dequeue(); }
            try { a(); }
            catch (Exception e) { Log.Error($"main-thread continuation failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

/// <summary>Ticks the simulated networks and runs their main-thread work; lives beside the ads facade.</summary>
public sealed class AdNetworkDriver : Component
{
    public AdClock Clock { get; } = new();
    public MainThreadExecutor Executor { get; } = new();

    protected override void OnUpdate()
    {
        Executor.RunPending();
        Clock.Tick(Runtime.Clock.UnscaledDeltaTime);
    }
}

/// <summary>A random source per network, so each network's outcomes depend only on its own seed.</summary>
internal sealed class AdDice
{
    readonly Random r;
    readonly AdNetworkSettings s;
    public AdDice(AdNetworkSettings s) { this.s = s; r = new Random(s.Seed); }
    public bool Fills() => r.NextDouble() < s.FillRate;
    public bool InitFails() => r.NextDouble() < s.InitFailureRate;
    public float Latency() => s.MinLatency + (float)r.NextDouble() * Math.Max(0, s.MaxLatency - s.MinLatency);
    public long PaidValue() => 1000 + r.Next(0, 9000);
}
