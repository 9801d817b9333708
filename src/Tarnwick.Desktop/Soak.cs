using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Desktop;

/// <summary>
/// Plays the real game headless for a stretch of wall-clock time: clicks its way through the menus by
/// label, drives the city with random keys, and samples the managed heap and the resident set so a
/// slow leak shows. Only labels and keys are used, so it survives changes to the screens' layout.
/// Every other ride is driven by the autopilot instead, so levels are completed too: the pay-out and
/// its save, the unlock, and the next level's load (the complete screen's Next) are soaked as well.
/// </summary>
sealed class Soak
{
    // Clicked wherever they show, in this order of preference: the way from start-up into the city and
    // back into driving after a pop-up, a failed level or a finished one.
    static readonly string[] Route =
    {
        "Agree", "Collect", "Close", "OK", "Got It", "Start Ride", "Done", "Claim", "Resume", "Restart",
        "Play", "City Routes", "1",
    };
    // Driving and HUD keys; Escape now and then opens the pause or back path.
    static readonly Key[] DriveKeys =
    {
        Key.W, Key.W, Key.W, Key.Up, Key.S, Key.A, Key.D, Key.Left, Key.Right, Key.Space,
        Key.C, Key.H, Key.N, Key.L, Key.J, Key.K, Key.Q, Key.E, Key.R,
    };
    // Now and then leave for the menus, so scene changes are part of the soak too.
    static readonly string[] Detours = { "Pause", "Home", "Home", "Back", "Next", "Prev", "Settings", "Shop", "Daily Reward" };

    readonly Runtime rt;
    readonly Random random;
    readonly double seconds;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly List<(double At, long Frames, long Heap, long Rss)> samples = new();
    readonly Key[] held = new Key[3];
    readonly string?[] recent = new string?[2];
    float nextDecision;
    Vector2? pointer;
    int pointerFrames;
    long frames;
    long clicks, keys, cityEntries, completions, autopilotRides;
    bool inCity, riding, completeShown;
    Tarnwick.Autoplay.Autopilot? pilot;
    Scene? cityScene;
    float rideStart;
    long ridesGivenUp;
    /// <summary>Game seconds a ride may take (the level's timer is 300) before the random input takes over.</summary>
    const float RideBudget = 420f;
    double nextSample;

    public const double SampleEverySeconds = 10;

    public Soak(Runtime rt, double seconds, int seed)
    {
        this.rt = rt;
        this.seconds = seconds;
        random = new Random(seed);
    }

    public bool Done => clock.Elapsed.TotalSeconds >= seconds;

    /// <summary>Before each frame's input: release what is due, then perhaps click or press something.</summary>
    public void BeforeInput()
    {
        frames++;
        var input = rt.Input;
        if (pointer is { } p)
        {
            // Held for two frames as a real click, then let go.
            pointerFrames++;
            input.SetPointer(rt.UI.ReferenceToScreen(p), pointerFrames < 3);
            if (pointerFrames >= 3) pointer = null;
            return;
        }
        float now = (float)rt.Clock.UnscaledTime;
        if (now < nextDecision) return;
        nextDecision = now + 0.1f + (float)random.NextDouble() * 0.6f;

        var scene = rt.Scenes.ActiveScene;
        bool city = scene.BuildIndex == 2;
        // A restart or the next level loads the city anew: a new entry, and a new ride.
        if (city && (!inCity || !ReferenceEquals(scene, cityScene)))
        {
            cityEntries++;
            riding = cityEntries % 2 == 1;
            rideStart = (float)rt.Clock.UnscaledTime;
            pilot = null;
            cityScene = scene;
        }
        inCity = city;
        if (city && riding && Ride()) return;

        // Whatever the menus or a pop-up put in the way comes first.
        if (!city || random.NextDouble() < 0.3)
        {
            // A label that stays on screen after its click (a spent button) is passed over for a while,
            // so the way on is tried next.
            foreach (var label in Route)
                if (label != recent[0] && label != recent[1] && TryClick(label)) return;
            if (random.NextDouble() < 0.2 && TryClick(Route[random.Next(Route.Length)])) return;
        }
        if (city)
        {
            if (random.NextDouble() < 0.002) { Press(Key.Escape); return; }
            if (random.NextDouble() < 0.004 && TryClick(Detours[random.Next(Detours.Length)])) return;
            // Let go of one key, hold another: a few at a time, as a driver would.
            int slot = random.Next(held.Length);
            if (held[slot] != Key.None) input.SetKey(held[slot], false);
            held[slot] = DriveKeys[random.Next(DriveKeys.Length)];
            input.SetKey(held[slot], true);
            keys++;
            for (int i = 0; i < held.Length; i++)
                if (held[i] != Key.None) input.SetKey(held[i], true);
        }
        else
        {
            ReleaseKeys();
            // Stuck somewhere off the route: try a way out.
            if (random.NextDouble() < 0.1 && !TryClick(Detours[random.Next(Detours.Length)])) Press(Key.Escape);
        }
    }

    /// <summary>
    /// A ride for the autopilot: it drives once the bus is there; the complete screen's Next leads on
    /// to the next level (Home after the last). False when the random input should act this time.
    /// </summary>
    bool Ride()
    {
        bool complete = rt.FindFirst<LevelCompleteListner>() != null;
        if (complete && !completeShown) completions++;
        completeShown = complete;
        if (complete)
        {
            if (pilot.IsAlive()) pilot!.Enabled = false;
            // The next level is a new ride; its city entry is counted when the scene is new.
            if (TryClick(Tarnwick.Content.Screens.LevelCompleteScreen.Root + "/" + Tarnwick.Content.Screens.LevelCompleteScreen.Next) ||
                TryClick(Tarnwick.Content.Screens.LevelCompleteScreen.Root + "/" + Tarnwick.Content.Screens.LevelCompleteScreen.Home))
            {
                inCity = false;
                return true;
            }
            return false;
        }
        // A failed ride, a pop-up or a ride that does not get anywhere goes the random way out.
        if (rt.FindFirst<LevelFailListner>() != null || rt.FindFirst<PauseListner>() != null) { riding = false; return false; }
        if ((float)rt.Clock.UnscaledTime - rideStart > RideBudget)
        {
            if (pilot.IsAlive()) pilot!.Enabled = false;
            riding = false;
            ridesGivenUp++;
            return false;
        }
        var hud = Toolbox.HUDListner;
        if (pilot == null && hud.IsAlive() && VehicleHandler.Instance.IsAlive())
        {
            ReleaseKeys();
            pilot = hud.SceneObject.AddComponent(new Tarnwick.Autoplay.Autopilot());
            autopilotRides++;
        }
        // Cards, the briefing and the hints still want their clicks.
        return pilot != null && !(random.NextDouble() < 0.3 && TryRoute());
    }

    bool TryRoute()
    {
        foreach (var label in Route)
            if (label != "Restart" && label != recent[0] && label != recent[1] && TryClick(label)) return true;
        return false;
    }

    /// <summary>After each frame: a memory sample every few seconds of wall time.</summary>
    public void AfterFrame()
    {
        double t = clock.Elapsed.TotalSeconds;
        if (t < nextSample) return;
        nextSample = t + SampleEverySeconds;
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        long rss = Environment.WorkingSet;
        samples.Add((t, frames, heap, rss));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak sample {t,7:F0} s  frames {frames,9}  physics steps {rt.Clock.PhysicsStepCount,9}  scene {rt.Scenes.ActiveScene.BuildIndex}{(riding ? " (autopilot: " + (pilot?.State.ToString() ?? "waiting") + ")" : "")}  completed {completions}  heap {heap / 1048576.0,8:F1} MiB  rss {rss / 1048576.0,8:F1} MiB"));
    }

    void ReleaseKeys()
    {
        for (int i = 0; i < held.Length; i++)
        {
            if (held[i] != Key.None) rt.Input.SetKey(held[i], false);
            held[i] = Key.None;
        }
    }

    void Press(Key k)
    {
        ReleaseKeys();
        rt.Input.TapKey(k);
        keys++;
    }

    bool TryClick(string label)
    {
        var w = WidgetFinder.Find(rt, label);
        var rect = w?.GetComponent<RectTransform>()?.GetRect();
        if (rect == null) return false;
        ReleaseKeys();
        pointer = rect.Value.Center;
        pointerFrames = 0;
        rt.Input.SetPointer(rt.UI.ReferenceToScreen(pointer.Value), true);
        clicks++;
        recent[1] = recent[0];
        recent[0] = label;
        return true;
    }

    /// <summary>
    /// The closing figures. The first fifth of the run is warm-up (the city's first build, caches,
    /// the JIT); growth is the last fifth's mean over the second fifth's, and counts when it is both
    /// over a tenth and over a floor that allocator noise cannot reach.
    /// </summary>
    public string Summary(out bool grew)
    {
        grew = false;
        double t = clock.Elapsed.TotalSeconds;
        string head = string.Create(CultureInfo.InvariantCulture,
            $"soak: {t:F0} s, {frames} frames, {clicks} clicks, {keys} keys, entered the city {cityEntries} times, {autopilotRides} autopilot rides ({ridesGivenUp} given up), {completions} levels completed");
        if (samples.Count < 10 || cityEntries == 0)
        {
            grew = true;
            return head + (cityEntries == 0 ? "; never reached the city: FAILED" : $"; only {samples.Count} samples, too short to judge: FAILED");
        }
        // Long enough for a few rides: one of them must have reached the pay-out.
        if (completions == 0 && t >= 600)
        {
            grew = true;
            return head + "; never completed a level: FAILED";
        }
        int n = samples.Count, fifth = n / 5;
        (double heap, double rss) Mean(int from, int to)
        {
            double h = 0, r = 0;
            for (int i = from; i < to; i++) { h += samples[i].Heap; r += samples[i].Rss; }
            return (h / (to - from) / 1048576.0, r / (to - from) / 1048576.0);
        }
        var early = Mean(fifth, 2 * fifth);
        var late = Mean(n - fifth, n);
        double maxHeap = 0, maxRss = 0;
        foreach (var s in samples) { maxHeap = Math.Max(maxHeap, s.Heap / 1048576.0); maxRss = Math.Max(maxRss, s.Rss / 1048576.0); }
        bool heapGrew = late.heap > early.heap * 1.10 && late.heap - early.heap > 8;
        bool rssGrew = late.rss > early.rss * 1.10 && late.rss - early.rss > 48;
        grew = heapGrew || rssGrew;
        return head + string.Create(CultureInfo.InvariantCulture,
            $"; managed heap {early.heap:F1} -> {late.heap:F1} MiB (peak {maxHeap:F1}) {(heapGrew ? "GREW" : "flat")}; " +
            $"RSS {early.rss:F1} -> {late.rss:F1} MiB (peak {maxRss:F1}) {(rssGrew ? "GREW" : "flat")}");
    }
}
