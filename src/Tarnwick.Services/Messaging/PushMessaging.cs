using System.Runtime.CompilerServices;
using Tarnwick.Engine;

namespace Tarnwick.Services;

/// <summary>A push message as delivered to the game.</summary>
public sealed class PushMessage
{
    public string From { get; init; } = "";
    public string MessageId { get; init; } = "";
    public string Title { get; init; } = "";
    public string Body { get; init; } = "";
    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}

public sealed class TokenReceivedEventArgs : EventArgs
{
    public TokenReceivedEventArgs(string token) => Token = token;
    /// <summary>The registration token. It identifies this install: keep it out of logs.</summary>
    public string Token { get; }
}

public sealed class MessageReceivedEventArgs : EventArgs
{
    public MessageReceivedEventArgs(PushMessage message) => Message = message;
    public PushMessage Message { get; }
}

/// <summary>A message the simulated service delivers some seconds after it is initialised.</summary>
public sealed record ScheduledPush(string From, float AfterSeconds, string Title, string Body);

/// <summary>How the simulated push service behaves. Deterministic for a given seed.</summary>
public sealed record PushMessagingSettings
{
    /// <summary>Seconds from initialisation to the registration token.</summary>
    public float TokenDelay { get; init; } = 0.8f;
    public int Seed { get; init; } = 303;
    public IReadOnlyList<ScheduledPush> Scheduled { get; init; } = [];
}

/// <summary>
/// Push messaging without a network: once initialised it issues a registration token and delivers the
/// scheduled messages and any handed to <see cref="Deliver"/>, all on the main thread. Timed in real
/// seconds so a paused game still hears it. One per runtime; listeners find it with <see cref="Of"/>.
/// </summary>
public sealed class PushMessaging : Component
{
    static readonly ConditionalWeakTable<Runtime, PushMessaging> live = new();

    readonly List<(double Due, Action Work)> pending = new();
    double now;
    string? token;

    public PushMessagingSettings Settings { get; set; } = new();
    public bool InitializeOnStart { get; set; } = true;
    public bool IsInitialised { get; private set; }
    /// <summary>The token once issued (for tests that check it stays out of the log).</summary>
    public string? Token => token;

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    /// <summary>The service of this runtime, or null if none is running.</summary>
    public static PushMessaging? Of(Runtime rt) => live.TryGetValue(rt, out var p) && p.IsAlive() ? p : null;

    protected override void OnCreate() => live.AddOrUpdate(Runtime, this);

    protected override void OnStart()
    {
        if (InitializeOnStart) Initialize();
    }

    public void Initialize()
    {
        if (IsInitialised) return;
        IsInitialised = true;
        After(Settings.TokenDelay, IssueToken);
        foreach (var s in Settings.Scheduled)
            Deliver(new PushMessage { From = s.From, Title = s.Title, Body = s.Body }, s.AfterSeconds);
    }

    /// <summary>Delivers a message after a delay (at the next frame by default); dropped if the service never started.</summary>
    public void Deliver(PushMessage message, float afterSeconds = 0f) => After(afterSeconds, () =>
    {
        if (!IsInitialised) { Log.Warn("push message dropped: messaging not initialised"); return; }
        Raise(() => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message)));
    });

    void IssueToken()
    {
        var bytes = new byte[16];
        new Random(Settings.Seed).NextBytes(bytes);
        token = Convert.ToHexString(bytes).ToLowerInvariant();
        Raise(() => TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token)));
    }

    static void Raise(Action raise)
    {
        // A failing listener must not take the service down with it.
        try { raise(); }
        catch (Exception e) { Log.Error($"push listener failed: {e.GetType().Name}: {e.Message}"); }
    }

    void After(float seconds, Action work) => pending.Add((now + Math.Max(0, seconds), work));

    protected override void OnUpdate()
    {
        now += Runtime.Clock.UnscaledDeltaTime;
        for (int guard = 0; guard < 64; guard++)
        {
            int i = -1;
            for (int k = 0; k < pending.Count; k++) if (pending[k].Due <= now) { i = k; break; }
            if (i < 0) break;
            var w = pending[i].Work;
            pending.RemoveAt(i);
            w();
        }
    }

    protected override void OnDestroy()
    {
        if (live.TryGetValue(Runtime, out var p) && ReferenceEquals(p, this)) live.Remove(Runtime);
    }
}
