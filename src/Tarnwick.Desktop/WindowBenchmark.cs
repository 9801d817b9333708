using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>
/// Frame cost in a window, the way the game is played: from the start-up scene through the menus into the city by
/// an entry script, warmed up for some seconds while a driving script loops, then measured while it keeps looping.
/// First the whole frame (game, 3D, UI); then our renderer against a plain raylib replay of exactly the draws it made
/// in the same frame (same culled set, order, programs, uniforms and flushes), the two taking turns to go first.
/// Run it under an X server at 1280×720 (tools/bench.sh does), e.g. on 8 cores:
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" taskset -c 0-7 env LP_NUM_THREADS=8 dotnet run --project src/Tarnwick.Desktop -c Release -- --benchmark</code>
/// </summary>
static unsafe class WindowBenchmark
{
    const double WarmSeconds = 4;
    /// <summary>
    /// Also sizes the sample arrays that Pair fills, one slot per frame. At the fixed step of 1/60
    /// s, 600 frames are 10 s of game time, however long they take to draw.
    /// </summary>
    const int Measured = 600;

    public static int Run(Options o, string dataDir)
    {
        Log.ToConsole = false;
        using var window = new Window(fullscreen: false, benchmark: true);
        SetWindowSize(1280, 720);
        // Drawn at 60 fps over 50 Hz physics: show bodies between steps.
        PhysicsWorld.DefaultOptions = new PhysicsOptions { Interpolate = true };
        // The widget demo and the people scene are measured as they are, with no entry and no drive.
        bool people = o.Scene == Tarnwick.Content.GameContent.PeopleScene;
        bool demo = o.Scene == Tarnwick.Content.GameContent.DemoScene || people;
        // The sound is mixed as for a device (into nothing), so its cost is in the frames measured.
        var audio = new RecordingAudioBackend { Mixer = new AudioMixer() };
        audio.Mixer.AddSink(new NullSink());
        // The full HUD is the touch face, every widget drawn; the classic face is measured after it.
        var s = new Session(new Options { Seed = o.Seed ?? 1, Scene = o.Scene ?? 0, Crowds = o.Crowds, CrowdCounts = o.CrowdCounts, Hud = Tarnwick.Content.Driving.HudMode.Touch }, dataDir, audio, Window.Platform(), GetScreenWidth(), GetScreenHeight());
        var rt = s.Runtime;
        // The figures are of the default graphics, whatever this data directory's preferences say.
        rt.Render.Graphics.SetQuality(GraphicsSettings.DefaultQuality);
        rt.Render.Graphics.SetAntiAliasing(true);
        // The measured drive must not stop for another window taking the focus.
        Tarnwick.Game.FocusPause.Suppress(rt);
        string label = people ? "people" : demo ? "demo" : "city";
        Console.WriteLine($"window benchmark ({label}): {GetScreenWidth()}x{GetScreenHeight()}, {Environment.ProcessorCount} cores, " +
                          $"LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}");

        var bench = new GameBenchmark(rt, () => OursFrame(window, s, true));
        if (!demo)
        {
            if (bench.Enter(ScriptRunner.ReadScript(o.Script ?? "bench/into-city.txt")) is { } entry) { Console.WriteLine($"entry failed: {entry}"); return 1; }
            if (rt.FindFirst<VehicleController>() == null) { Console.WriteLine("entry ended without a bus to drive"); return 1; }
        }
        string drive = demo ? "wait 1" : Drive(o, rt);
        if (bench.WarmUp(drive, WarmSeconds) is { } warm) { Console.WriteLine($"driving failed: {warm}"); return 1; }
        var vehicle = rt.FindFirst<VehicleController>();
        Func<float>? speed = vehicle != null ? () => MathF.Abs(vehicle.CurrentSpeed) : null;
        // A line the game logs (a forgotten indicator, a penalty) builds its text: an event, as in the headless runs.
        (string, Func<int>)[] events = [.. Tarnwick.Content.Driving.BenchmarkEvents.Of(rt), ("a log line", () => Log.Count)];

        var crowd = new CrowdCount(rt);
        long drawSum = 0, vertexSum = 0;
        int rebuildsBefore = window.Ui.CacheRebuilds, partsBefore = window.Ui.CachePartRebuilds;
        Action counted = () => { OursFrame(window, s, true); crowd.Add(); drawSum += window.World.DrawCalls; vertexSum += window.World.Vertices; };
        var full = bench.Measure(Measured, speed, measure: counted, events: events);
        int rebuilds = window.Ui.CacheRebuilds - rebuildsBefore, parts = window.Ui.CachePartRebuilds - partsBefore;
        Console.WriteLine($"after {WarmSeconds:0} s of warm-up, {Measured} frames each; driving script passes so far {bench.DrivePasses}" +
                          (vehicle != null ? $", bus faster than 5 km/h in {full.ShareAtLeast(5) * 100:0}% of frames" : ""));
        Print("ours: game frame + 3D + UI", full.Mean, full.Percentile(0.99), window.World);
        Console.WriteLine($"  allocated on all threads: {full.SteadyBytes} B in steady frames, {full.FrameBytes} B in all frames, " +
                          $"{full.EventFrames} frames with a counted event, {full.TotalBytes} B over the stretch");
        foreach (var n in full.AllocatingFrameNotes()) Console.WriteLine("  " + n);
        if (!demo) Console.WriteLine($"{"",-30} {crowd}");
        Console.WriteLine($"{"",-30} 3D per frame: {drawSum / (double)Measured:0} draw calls, {vertexSum / (double)Measured:0} vertices (mean of the stretch); " +
                          $"UI picture drawn again whole {rebuilds} times, in part {parts} times");
        // Crowds asked for by count (--crowds N:M) are a row of their own: the whole frame, its draws, and how many
        // walkers and cars the streets actually held; the comparisons below are of the default crowds.
        if (!demo && o.CrowdCounts != null)
        {
            Figure("window-4x-p99", full.Percentile(0.99));
            Figure("window-4x-draw-calls", drawSum / (double)Measured);
            Figure("window-4x-vertices", vertexSum / (double)Measured);
            Figure("window-4x-walkers", crowd.People);
            Figure("window-4x-cars", crowd.Cars);
            bench.Stop();
            s.Finish();
            return 0;
        }
        if (!demo)
        {
            Figure("window-draw-calls", drawSum / (double)Measured);
            Figure("window-vertices", vertexSum / (double)Measured);
        }

        // The same drive with the classic face: key hints in place of the wheel, pedals and round buttons.
        Measurement? classic = null;
        if (!demo && Toolbox.HUDListner.IsAlive())
        {
            var controls = Tarnwick.Content.Driving.ControlSettings.For(rt);
            controls.Forced = Tarnwick.Content.Driving.HudMode.Classic;
            for (int i = 0; i < 30; i++) OursFrame(window, s, true);
            classic = bench.Measure(Measured, speed, events: events);
            controls.Forced = Tarnwick.Content.Driving.HudMode.Touch;
            for (int i = 0; i < 30; i++) OursFrame(window, s, true);
            Print("ours, classic HUD", classic.Mean, classic.Percentile(0.99), window.World);
            Console.WriteLine($"  {classic.SteadyBytes} B in steady frames");
            foreach (var n in classic.AllocatingFrameNotes()) Console.WriteLine("  " + n);
        }

        // The same frames with the HUD's canvas hidden (its logic still runs): what the HUD's drawing costs.
        var hudCanvas = demo ? null : Toolbox.HUDListner?.SceneObject.GetComponent<Canvas>();
        Measurement? bare = null;
        if (hudCanvas != null)
        {
            hudCanvas.Enabled = false;
            // A few frames first: what hiding the canvas itself sets off (widgets switching off) is not of the stretch.
            for (int i = 0; i < 30; i++) OursFrame(window, s, true);
            bare = bench.Measure(Measured, speed, events: events);
            hudCanvas.Enabled = true;
            Print("ours, HUD hidden", bare.Mean, bare.Percentile(0.99), window.World);
            Console.WriteLine($"  HUD / hidden: p99 {full.Percentile(0.99) / bare.Percentile(0.99):0.00}x, mean {full.Mean / bare.Mean:0.00}x; {bare.SteadyBytes} B in steady frames");
            foreach (var n in bare.AllocatingFrameNotes()) Console.WriteLine("  " + n);
        }
        if (!demo)
        {
            // Like for like in one stretch, in turns of a few frames: the HUD with its still part kept against the HUD
            // drawn whole every frame; then near people in one draw each against drawn part by part, as before.
            bool wasCached = window.Ui.Cached;
            int flip = 0;
            var ui = bench.Measure(Measured, speed, measure: () => { window.Ui.Cached = Turn(flip++) == 0; OursFrame(window, s, true); }, events: events);
            window.Ui.Cached = wasCached;
            Compare("HUD kept", "HUD drawn whole", ui);
            Figure("window-hud-kept-ratio", TurnsRatio(ui));
            if (hudCanvas != null)
            {
                // The HUD shown and hidden in turns (the first frames of a turn, where hiding sets widgets off, left out).
                flip = 0;
                var shown = bench.Measure(Measured, speed, measure: () => { hudCanvas.Enabled = Turn(flip++) == 0; OursFrame(window, s, true); }, events: events);
                hudCanvas.Enabled = true;
                Compare("HUD shown", "HUD hidden", shown);
                var (a, b) = Turns(shown);
                Figure("window-hud-turns-ratio", P99(a) / P99(b));
            }
        }
        if (!demo || people)
        {
            int flip = 0;
            long[] jointDraws = new long[2], jointVerts = new long[2];
            var joint = bench.Measure(Measured, speed, measure: () =>
            {
                int k = Turn(flip++);
                window.World.JointedApart = k == 1;
                OursFrame(window, s, true);
                jointDraws[k] += window.World.DrawCalls; jointVerts[k] += window.World.Vertices;
            }, events: events);
            window.World.JointedApart = false;
            Compare("near people in one draw", "part by part", joint);
            Console.WriteLine($"  3D per frame: {jointDraws[0] * 2.0 / Measured:0} draw calls and {jointVerts[0] * 2.0 / Measured:0} vertices in one draw, " +
                              $"{jointDraws[1] * 2.0 / Measured:0} and {jointVerts[1] * 2.0 / Measured:0} part by part");
            if (!demo) Figure("window-jointed-ratio", TurnsRatio(joint));
        }

        // The chase view with its mirror insets, and the same with them off: what the two mirrors and the rear view
        // cost. The drive loop steps through every view; here the chase view is held so the mirrors stay in sight.
        var craftView = demo ? null : rt.FindFirst<Tarnwick.Content.Driving.CraftHudView>();
        var follow = demo ? null : Toolbox.GameplayScript?.cameraScript;
        Measurement? withMirrors = null;
        double mirrorsRatio = -1;
        if (craftView != null && follow != null && craftView.InsetsOn)
        {
            int mirrorFrames = 0;
            var rig = rt.FindFirst<Tarnwick.Content.Buses.MirrorRig>();
            void ChaseFrame()
            {
                follow.SetMode(Tarnwick.Services.FollowCamera.CameraMode.Chase);
                OursFrame(window, s, true);
                if (rig?.Left is { Enabled: true }) mirrorFrames++;
            }
            for (int i = 0; i < 30; i++) ChaseFrame();
            mirrorFrames = 0;
            withMirrors = bench.Measure(Measured, speed, measure: ChaseFrame, events: events);
            int shown = mirrorFrames;
            Print("ours, chase with mirrors", withMirrors.Mean, withMirrors.Percentile(0.99), window.World);
            // On and off in turns of a second, so a load that changes over the run weighs on both alike.
            var on = new List<double>(Measured);
            var off = new List<double>(Measured);
            for (int block = 0; block < 2 * Measured / 60; block++)
            {
                bool mirrorsOn = block % 2 == 0;
                if (craftView.InsetsOn != mirrorsOn) craftView.ToggleInsets();
                for (int i = 0; i < 6; i++) ChaseFrame();   // the switch settles
                var into = mirrorsOn ? on : off;
                for (int i = 0; i < 60; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    ChaseFrame();
                    into.Add(Ms(Stopwatch.GetTimestamp() - t0));
                }
            }
            if (!craftView.InsetsOn) craftView.ToggleInsets();
            for (int i = 0; i < 10; i++) OursFrame(window, s, true);
            on.Sort(); off.Sort();
            double onMean = on.Average(), offMean = off.Average();
            mirrorsRatio = onMean / offMean;
            Console.WriteLine($"  mirrors drawn in {shown * 100 / Measured}% of the frames with them on; {withMirrors.SteadyBytes} B in steady frames");
            Console.WriteLine($"  taking turns, {on.Count} frames each: mirrors on mean {onMean:0.00} ms p99 {P99(on.ToArray()):0.00} ms, off mean {offMean:0.00} ms p99 {P99(off.ToArray()):0.00} ms: {mirrorsRatio:0.00}x");
        }

        // The default graphics quality against the lowest (the plain look) and the highest, over the same stretch of
        // the drive: blocks of frames at each in turn, so the route, the traffic and the load are alike for all three.
        QualityTimes? qualities = null;
        if (!demo)
        {
            qualities = CompareQualities(window, s, rt);
            Console.WriteLine($"graphics quality, {QualityBlocks} blocks of {QualityBlockFrames} frames each, in turn: " +
                              $"{GraphicsSettings.DefaultQuality} p99 {qualities.P99(0):0.00} ms mean {qualities.Mean(0):0.00} ms; " +
                              $"Low p99 {qualities.P99(1):0.00} ms mean {qualities.Mean(1):0.00} ms; High p99 {qualities.P99(2):0.00} ms mean {qualities.Mean(2):0.00} ms");
            Console.WriteLine($"  {GraphicsSettings.DefaultQuality} / Low: p99 {qualities.P99(0) / qualities.P99(1):0.00}x, mean {qualities.Mean(0) / qualities.Mean(1):0.00}x; " +
                              $"High / Low: p99 {qualities.P99(2) / qualities.P99(1):0.00}x, mean {qualities.Mean(2) / qualities.Mean(1):0.00}x; " +
                              $"allocated in the measured frames: {qualities.Bytes[0]} / {qualities.Bytes[1]} / {qualities.Bytes[2]} B");
            int n = QualityBlocks * QualityBlockFrames;
            Console.WriteLine($"  draw calls a frame {qualities.Draws[0] / n} / {qualities.Draws[1] / n} / {qualities.Draws[2] / n}, " +
                              $"vertices {qualities.Vertices[0] / n} / {qualities.Vertices[1] / n} / {qualities.Vertices[2] / n}");
        }

        // Ours and the plain replay of the same frame's draws, taking turns to go first.
        var ours = new double[Measured];
        var raw = new double[Measured];
        var logs = new[] { new DrawLog(), new DrawLog() };
        int k = 0, draws = 0, overflow = 0;
        var replay = new Replay(window);
        void Pair()
        {
            var log = logs[k & 1];
            Window.Track(rt);
            window.Input.Sample(rt.Input);
            s.Frame(1f / 60f);
            // Timed inline: a lambda per call would allocate in the measured frames.
            long t0, t1, t2;
            if ((k & 1) == 0)
            {
                t0 = Stopwatch.GetTimestamp(); Draw3D(window, s, log);
                t1 = Stopwatch.GetTimestamp(); replay.Frame(log);
                t2 = Stopwatch.GetTimestamp();
                ours[k] = Ms(t1 - t0); raw[k] = Ms(t2 - t1);
            }
            else
            {
                t0 = Stopwatch.GetTimestamp(); replay.Frame(logs[0]);   // the previous frame's draws
                t1 = Stopwatch.GetTimestamp(); Draw3D(window, s, log);
                t2 = Stopwatch.GetTimestamp();
                raw[k] = Ms(t1 - t0); ours[k] = Ms(t2 - t1);
            }
            draws += log.Count;
            overflow += log.Overflowed;
            k++;
        }
        // A few pairs first, so the replay's first calls are not in the figures.
        for (int i = 0; i < 60; i++) { Pair(); k %= 2; }
        k = 0; draws = 0; overflow = 0;
        var cmp = bench.Measure(Measured, speed, measure: Pair, events: events);
        double oursMean = ours.Average(), rawMean = raw.Average();
        Console.WriteLine($"ours, 3D only: mean {oursMean:0.00} ms, p99 {P99(ours):0.00} ms; plain raylib replay of the same draws: mean {rawMean:0.00} ms, p99 {P99(raw):0.00} ms " +
                          $"({draws / Measured} recorded passes, draws and flushes a frame{(overflow > 0 ? $", {overflow} dropped: log too small" : "")})");
        Console.WriteLine($"ratio ours / plain: mean {oursMean / rawMean:0.00}x, p99 {P99(ours) / P99(raw):0.00}x (target: within 1.25x); " +
                          $"{cmp.SteadyBytes} B allocated in steady frames of this run");
        foreach (var n in cmp.AllocatingFrameNotes()) Console.WriteLine("  " + n);
        // Passengers walking in: the autopilot takes the bus on along the level's route to its stop and opens the doors.
        double boardingP99 = -1;
        if (!demo && Toolbox.HUDListner is { } hud2 && VehicleHandler.Instance.IsAlive())
        {
            bench.Stop();
            // The route driver hands the level back: its stops on again, the navigator on the first.
            hud2.SceneObject.GetComponent<Tarnwick.Autoplay.RouteTour>()?.Finish();
            var pilot = hud2.SceneObject.GetComponent<Tarnwick.Autoplay.Autopilot>() ?? hud2.SceneObject.AddComponent(new Tarnwick.Autoplay.Autopilot());
            int waited = 0;
            while (!Boarding(pilot) && waited < 90 * 60) { OursFrame(window, s, true); waited++; }
            if (Boarding(pilot))
            {
                var times = new List<double>();
                for (int i = 0; i < 300 && Boarding(pilot); i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    OursFrame(window, s, true);
                    times.Add(Ms(Stopwatch.GetTimestamp() - t0));
                }
                times.Sort();
                boardingP99 = times[(int)Math.Ceiling(0.99 * times.Count) - 1];
                Console.WriteLine($"boarding: {times.Count} frames with passengers walking in after {waited / 60.0:0} s of driving by the autopilot: p99 {boardingP99:0.00} ms");
            }
            else Console.WriteLine($"boarding: the autopilot did not reach a stop in 90 s (state {pilot.State}); not measured");
        }
        if (!demo)
        {
            if (boardingP99 >= 0) Figure("window-boarding-p99", boardingP99);
            if (bare != null)
            {
                Figure("window-city-p99", bare.Percentile(0.99));
                Figure("window-level-p99", full.Percentile(0.99));
                if (classic != null) Figure("window-classic-p99", classic.Percentile(0.99));
                Figure("window-hud-ratio", full.Percentile(0.99) / bare.Percentile(0.99));
            }
            if (withMirrors != null)
            {
                Figure("window-mirrors-p99", withMirrors.Percentile(0.99));
                Figure("window-mirrors-ratio", mirrorsRatio);
            }
            if (qualities != null)
            {
                Figure("window-level-low-p99", qualities.P99(1));
                Figure("window-quality-ratio", qualities.P99(0) / qualities.P99(1));
            }
            Figure("window-city-bytes", full.SteadyBytes);
            Figure("renderer-ratio", oursMean / rawMean);
        }
        bench.Stop();
        s.Finish();
        if (!demo && crowd.Any) return CompareEmpty(o, dataDir, window, full);
        return 0;
    }

    /// <summary>The driving the benchmark loops: <c>--drive FILE</c>, or by default the autopilot driving a real route
    /// round the city (the script then only waits, a second a pass).</summary>
    static string Drive(Options o, Runtime rt)
    {
        if (o.Drive != null) return ScriptRunner.ReadScript(o.Drive);
        if (Tarnwick.Autoplay.RouteTour.Start(rt) == null) Console.WriteLine("no level for the route driver: the bus stands");
        return "wait 1";
    }

    const int QualityBlocks = 10, QualityBlockFrames = 30, QualitySettle = 3;

    /// <summary>Frame times at the default quality (0), Low (1) and High (2), and the bytes allocated in them.</summary>
    sealed class QualityTimes
    {
        public readonly List<double>[] Times = [new(), new(), new()];
        public readonly long[] Bytes = new long[3], Draws = new long[3], Vertices = new long[3];
        public double P99(int q) { var t = Times[q]; t.Sort(); return t.Count == 0 ? 0 : t[(int)Math.Ceiling(0.99 * t.Count) - 1]; }
        public double Mean(int q) => Times[q].Count == 0 ? 0 : Times[q].Average();
    }

    static QualityTimes CompareQualities(Window window, Session s, Runtime rt)
    {
        var r = new QualityTimes();
        for (int q = 0; q < 3; q++) r.Times[q].Capacity = QualityBlocks * QualityBlockFrames;
        GraphicsQuality[] order = [GraphicsSettings.DefaultQuality, GraphicsQuality.Low, GraphicsQuality.High];
        for (int b = 0; b < QualityBlocks * 3; b++)
        {
            int q = b % 3;
            rt.Render.Graphics.SetQuality(order[q]);
            // A few frames for the switch itself (objects shown or hidden, the renderer's lists rebuilt).
            for (int i = 0; i < QualitySettle; i++) OursFrame(window, s, true);
            long bytes = GC.GetTotalAllocatedBytes(false);
            for (int i = 0; i < QualityBlockFrames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                OursFrame(window, s, true);
                r.Times[q].Add(Ms(Stopwatch.GetTimestamp() - t0));
                r.Draws[q] += window.World.DrawCalls;
                r.Vertices[q] += window.World.Vertices;
            }
            r.Bytes[q] += GC.GetTotalAllocatedBytes(false) - bytes;
        }
        rt.Render.Graphics.SetQuality(GraphicsSettings.DefaultQuality);
        for (int i = 0; i < QualitySettle; i++) OursFrame(window, s, true);
        return r;
    }

    /// <summary>The same entry and drive in the same window with crowds off: what the people and the traffic cost.</summary>
    static int CompareEmpty(Options o, string dataDir, Window window, Measurement withCrowds)
    {
        var quietAudio = new RecordingAudioBackend { Mixer = new AudioMixer() };
        quietAudio.Mixer.AddSink(new NullSink());
        var e = new Session(new Options { Seed = o.Seed ?? 1, Scene = o.Scene ?? 0, Crowds = false }, dataDir, quietAudio, Window.Platform(), GetScreenWidth(), GetScreenHeight());
        var bench = new GameBenchmark(e.Runtime, () => OursFrame(window, e, true));
        if (bench.Enter(ScriptRunner.ReadScript(o.Script ?? "bench/into-city.txt")) is { } entry) { Console.WriteLine($"crowds off: entry failed: {entry}"); e.Finish(); return 1; }
        if (bench.WarmUp(Drive(o, e.Runtime), WarmSeconds) is { } warm) { Console.WriteLine($"crowds off: driving failed: {warm}"); e.Finish(); return 1; }
        var empty = bench.Measure(Measured);
        Print("ours, crowds off", empty.Mean, empty.Percentile(0.99), window.World);
        double mean = withCrowds.Mean / empty.Mean, p99 = withCrowds.Percentile(0.99) / empty.Percentile(0.99);
        Console.WriteLine($"ratio crowds on / off: mean {mean:0.00}x, p99 {p99:0.00}x (targets: within 1.25x; p99 with crowds < 16.7 ms)");
        Figure("window-crowds-ratio", mean);
        Figure("window-crowds-p99", withCrowds.Percentile(0.99));
        bench.Stop();
        e.Finish();
        return 0;
    }

    /// <summary>Mean live pedestrians and active cars over the frames counted.</summary>
    sealed class CrowdCount(Runtime rt)
    {
        // Looked up once, before the measured frames: the first lookup of a type allocates its list.
        readonly IReadOnlyList<Tarnwick.Game.Pedestrian> walkers = rt.Index.Of<Tarnwick.Game.Pedestrian>();
        readonly TrafficSystem? traffic = rt.Index.First<TrafficSystem>();
        double people, cars;
        int frames;

        public bool Any => people + cars > 0;
        public double People => people / Math.Max(1, frames);
        public double Cars => cars / Math.Max(1, frames);

        public void Add()
        {
            people += walkers.Count;
            cars += traffic?.ActiveCount ?? 0;
            frames++;
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"pedestrians {people / Math.Max(1, frames):0.0}, cars {cars / Math.Max(1, frames):0.0}");
    }

    /// <summary>The doors open at a stop and someone is walking between the stop and a seat.</summary>
    static bool Boarding(Tarnwick.Autoplay.Autopilot pilot)
    {
        if (pilot.DoorPresses == 0 || VehicleHandler.Instance is not { IsLocked: true }) return false;
        var walkers = pilot.Runtime.FindAll<BusPassengerHandler>();
        for (int i = 0; i < walkers.Count; i++) if (walkers[i].hasPath && walkers[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// The invariant culture keeps the decimal mark a point on any machine, unlike the other report
    /// lines. Up to three decimals are shown: 1.23456 becomes 1.235.
    /// </summary>
    static void Figure(string id, double v) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure {id} {v:0.###}"));

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static double P99(double[] ms)
    {
        // Sorts a copy, as the caller's array is in frame order and is read again. The index is
        // the nearest rank: for 600 samples it is 594 - 1 = 593, leaving six slower frames above
        // it. An empty array would give -1 and throw.
        var c = (double[])ms.Clone();
        Array.Sort(c);
        return c[(int)Math.Ceiling(0.99 * c.Length) - 1];
    }

    static void OursFrame(Window w, Session s, bool ui)
    {
        Window.Track(s.Runtime);
        w.Input.Sample(s.Runtime.Input);
        // The step is fixed and not taken from the clock, so a slow machine plays the same amount
        // of game time per frame. Input is sampled first so that this step sees it.
        s.Frame(1f / 60f);
        w.Draw(s, ui);
    }

    static void Draw3D(Window w, Session s, DrawLog log)
    {
        log.Clear();
        // Recording is switched on for this one draw only, so the frames drawn by OursFrame stay
        // unrecorded. Clearing first keeps the previous frame's entries out.
        w.World.Recording = log;
        w.Draw(s, ui: false);
        w.World.Recording = null;
    }

    /// <summary>Plays a frame's recorded draws with plain raylib calls: no engine, no culling, no sorting.</summary>
    sealed class Replay(Window w)
    {
        readonly R.Shader opaque = w.World.Shader, transparent = w.World.TransparentShader;
        readonly R.Shader[] jointed = [w.World.JointedShader, w.World.JointedTransparentShader];
        readonly int[] jointedBones = [w.World.JointedBonesLocation(false), w.World.JointedBonesLocation(true)];
        readonly int[] jointedViewPos = [GetShaderLocation(w.World.JointedShader, "viewPos"), GetShaderLocation(w.World.JointedTransparentShader, "viewPos")];
        readonly int[] jointedFog = [GetShaderLocation(w.World.JointedShader, "fogDensity"), GetShaderLocation(w.World.JointedTransparentShader, "fogDensity")];
        readonly int[] jointedEmission = [GetShaderLocation(w.World.JointedShader, "emission"), GetShaderLocation(w.World.JointedTransparentShader, "emission")];
        readonly int[] jointedUnlit = [GetShaderLocation(w.World.JointedShader, "unlit"), GetShaderLocation(w.World.JointedTransparentShader, "unlit")];
        readonly Vector3[] jointedLastEmission = [new(-1), new(-1)];
        readonly float[] jointedLastUnlit = [-1, -1];
        readonly int[] viewPos = [GetShaderLocation(w.World.Shader, "viewPos"), GetShaderLocation(w.World.TransparentShader, "viewPos")];
        readonly int[] fogDensity = [GetShaderLocation(w.World.Shader, "fogDensity"), GetShaderLocation(w.World.TransparentShader, "fogDensity")];
        readonly int[] emission = [GetShaderLocation(w.World.Shader, "emission"), GetShaderLocation(w.World.TransparentShader, "emission")];
        readonly int[] unlit = [GetShaderLocation(w.World.Shader, "unlit"), GetShaderLocation(w.World.TransparentShader, "unlit")];
        readonly Vector3[] lastEmission = [new(-1), new(-1)];
        readonly float[] lastUnlit = [-1, -1];
        R.Material material = w.World.Material;

        public void Frame(DrawLog log)
        {
            BeginDrawing();
            var cmds = log.Commands;
            for (int i = 0; i < log.Count; i++)
            {
                ref var c = ref cmds[i];
                switch (c.Op)
                {
                    case DrawLog.Op.Pass:
                        if (c.HasTarget) BeginTextureMode(c.Target);
                        WorldRenderer.BeginPass(c.Width, c.Height, c.Camera!, c.Projection, c.View);
                        var eye = c.Eye; float fog = c.Fog;
                        SetShaderValue(opaque, viewPos[0], &eye, R.ShaderUniformDataType.Vec3);
                        SetShaderValue(transparent, viewPos[1], &eye, R.ShaderUniformDataType.Vec3);
                        SetShaderValue(opaque, fogDensity[0], &fog, R.ShaderUniformDataType.Float);
                        SetShaderValue(transparent, fogDensity[1], &fog, R.ShaderUniformDataType.Float);
                        for (int j = 0; j < 2; j++)
                        {
                            SetShaderValue(jointed[j], jointedViewPos[j], &eye, R.ShaderUniformDataType.Vec3);
                            SetShaderValue(jointed[j], jointedFog[j], &fog, R.ShaderUniformDataType.Float);
                        }
                        material.Shader = opaque;
                        break;
                    case DrawLog.Op.Draw:
                    {
                        int p = c.Transparent ? 1 : 0;
                        if (c.BoneCount > 0)
                        {
                            var js = jointed[p];
                            var jem = c.Emission;
                            if (jem != jointedLastEmission[p]) { jointedLastEmission[p] = jem; SetShaderValue(js, jointedEmission[p], &jem, R.ShaderUniformDataType.Vec3); }
                            float ju = c.Unlit;
                            if (ju != jointedLastUnlit[p]) { jointedLastUnlit[p] = ju; SetShaderValue(js, jointedUnlit[p], &ju, R.ShaderUniformDataType.Float); }
                            fixed (Vector4* rows = &log.Bones[c.BoneFirst]) SetShaderValueV(js, jointedBones[p], rows, R.ShaderUniformDataType.Vec4, c.BoneCount);
                            var was = material.Shader;
                            material.Shader = js;
                            material.Maps[0].Color = c.Color;
                            material.Maps[0].Texture = c.Texture;
                            DrawMesh(c.Mesh, material, c.World);
                            material.Shader = was;
                            break;
                        }
                        var shader = p == 1 ? transparent : opaque;
                        var em = c.Emission;
                        if (em != lastEmission[p]) { lastEmission[p] = em; SetShaderValue(shader, emission[p], &em, R.ShaderUniformDataType.Vec3); }
                        float u = c.Unlit;
                        if (u != lastUnlit[p]) { lastUnlit[p] = u; SetShaderValue(shader, unlit[p], &u, R.ShaderUniformDataType.Float); }
                        material.Maps[0].Color = c.Color;
                        material.Maps[0].Texture = c.Texture;
                        DrawMesh(c.Mesh, material, c.World);
                        break;
                    }
                    case DrawLog.Op.Flush:
                        R.Rlgl.DrawRenderBatchActive();
                        GlFlush.Now();
                        break;
                    case DrawLog.Op.TransparentBegin:
                        R.Rlgl.DrawRenderBatchActive();
                        R.Rlgl.DisableDepthMask();
                        material.Shader = transparent;
                        break;
                    case DrawLog.Op.TransparentEnd:
                        R.Rlgl.DrawRenderBatchActive();
                        R.Rlgl.EnableDepthMask();
                        material.Shader = opaque;
                        break;
                    case DrawLog.Op.End3D:
                        EndMode3D();
                        break;
                    case DrawLog.Op.PassEnd:
                        if (c.HasTarget) EndTextureMode();
                        else R.Rlgl.Viewport(0, 0, c.Width, c.Height);
                        break;
                }
            }
            R.Rlgl.DrawRenderBatchActive();
            EndDrawing();
        }
    }

    // Turns of this many frames, the first few of each left out: llvmpipe shades a frame while the next is being
    // submitted, so a frame pays for some of the one before it.
    const int TurnFrames = 20, TurnSkip = 3;

    /// <summary>Which of the two ways frame <paramref name="i"/> of a stretch is drawn.</summary>
    static int Turn(int i) => i / TurnFrames & 1;

    static (double[] A, double[] B) Turns(Measurement m)
    {
        var a = new List<double>(); var b = new List<double>();
        for (int i = 0; i < m.Ms.Length; i++)
            if (i % TurnFrames >= TurnSkip) (Turn(i) == 0 ? a : b).Add(m.Ms[i]);
        return (a.ToArray(), b.ToArray());
    }

    static double TurnsRatio(Measurement m) { var (a, b) = Turns(m); return a.Average() / b.Average(); }

    /// <summary>Means and p99 of the first way's turns of a stretch (<paramref name="a"/>) against the second's.</summary>
    static void Compare(string a, string b, Measurement m)
    {
        var (ta, tb) = Turns(m);
        double ma = ta.Average(), mb = tb.Average();
        Console.WriteLine($"{a} / {b}, taking turns of {TurnFrames} frames: mean {ma:0.00} / {mb:0.00} ms = {ma / mb:0.00}x, p99 {P99(ta):0.00} / {P99(tb):0.00} ms = {P99(ta) / P99(tb):0.00}x");
    }

    /// <summary>
    /// The draw, vertex and cull counts are read from the renderer at the moment of printing, not
    /// averaged like the times, so call this before drawing further frames.
    /// </summary>
    static void Print(string what, double mean, double p99, WorldRenderer world) =>
        Console.WriteLine($"{what,-30} mean {mean,6:0.00} ms  p99 {p99,6:0.00} ms, {world.DrawCalls} draw calls, {world.Vertices} vertices, {world.Culled} culled");
}
