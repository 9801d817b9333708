using Tarnwick.Content;
using Tarnwick.Autoplay;
using Tarnwick.Content.Driving;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Bench;

/// <summary>
/// The headless level as it is played: from the start-up scene through the menus into level 1 (bench/into-city.txt,
/// the ride card and hints closed), people and cars on, the full HUD running. First the driving frame, the autopilot
/// driving round the city's stops; then, in a fresh game, the autopilot drives to the first stop
/// and opens the doors, and the frames while the passengers walk in are measured.
/// </summary>
public sealed class LevelFrameBench : IBenchmark
{
    public string Name => "level-frame";

    const double WarmSeconds = 4;
    const int Frames = 6000, BoardingFrames = 240;

    public void Run()
    {
        Driving();
        Boarding();
    }

    void Driving()
    {
        using var host = new HeadlessHost(rt => GameContent.Install(rt, 0), seed: DrivingSeed);
        var rt = host.Runtime;
        var bench = new GameBenchmark(rt, host.Frame);
        if (bench.Enter(RepoFiles.Read("bench/into-city.txt")) is { } entry) { Console.WriteLine($"entry failed: {entry}"); return; }
        var vehicle = rt.FindFirst<VehicleController>();
        if (vehicle == null || Toolbox.HUDListner == null) { Console.WriteLine("entry ended without a bus and its HUD"); return; }
        var hud = Toolbox.HUDListner!;
        // Warm-up by the clock runs minutes of game time: the ride's clock and penalty count are set back at every
        // pass of the driving script (bumps with the traffic add up), so the level does not end under the benchmark.
        bench.OnPass = () => { hud.SetNStartTime(300f); hud.PaneltiesRecieved = 0; };
        // The autopilot drives a real route round the city's stops, through the traffic as a player would.
        var tour = RouteTour.Start(rt);
        if (tour == null) { Console.WriteLine("no level to drive in"); return; }
        if (bench.WarmUp(TourScript, WarmSeconds) is { } warm) { Console.WriteLine($"driving failed: {warm}"); return; }
        var m = bench.Measure(Frames, () => MathF.Abs(vehicle.CurrentSpeed), events: [.. Tarnwick.Content.Driving.BenchmarkEvents.Of(rt), ("a penalty (bump)", () => hud.PaneltiesRecieved), ("a log line", () => Log.Count)]);
        bench.Stop();
        if (rt.FindFirst<LevelFailListner>() != null || rt.FindFirst<LevelCompleteListner>() != null)
        {
            Console.WriteLine($"the level ended ({(rt.FindFirst<LevelFailListner>() != null ? "failed" : "complete")}, {hud.PaneltiesRecieved} penalties since the last pass): figures not reported");
            var tail = Log.Tail();
            for (int i = 0; i < tail.Length; i++) if (tail[i].Text.Contains("level") || tail[i].Text.Contains("enalt") || tail[i].Text.Contains("run over")) Console.WriteLine("  log: " + tail[i].Text);
            return;
        }
        if (m.Failure != null) Console.WriteLine($"driving failed: {m.Failure}");
        double gameSeconds = Frames * host.FrameTime;
        Console.WriteLine($"driving (seed {DrivingSeed}), HUD and crowds on: {Frames} frames after {WarmSeconds:0} s of warm-up; bus faster than 5 km/h in {m.ShareAtLeast(5) * 100:0.0}% of frames");
        Console.WriteLine($"frame: mean {m.Mean * 1000:0} us, p99 {m.Percentile(0.99) * 1000:0} us; {m.SteadyBytes} B in the {Frames - m.EventFrames} steady frames, " +
                          $"{m.FrameBytes} B in all ({m.AllocatingFrames} allocated, {m.EventFrames} had a counted event)");
        foreach (var note in m.AllocatingFrameNotes()) Console.WriteLine("  " + note);
        Console.WriteLine("route driver: " + tour.Summary());
        if (m.ShareAtLeast(5) < MovingShare) Console.WriteLine($"the bus moved in only {m.ShareAtLeast(5) * 100:0}% of measured frames (wanted {MovingShare * 100:0}%)");
        Figures.Report("level-frame-bytes", m.SteadyBytes);
        Figures.Report("level-speed", gameSeconds / m.Ms.Sum() * 1000);
    }

    /// <summary>The driving benchmarks' seed (any will do now that the autopilot drives: it waits for the traffic
    /// instead of bumping into it).</summary>
    public const int DrivingSeed = 2;

    /// <summary>The "script" looped while the autopilot drives: one second a pass, so the ride's clock and penalties
    /// are set back every second.</summary>
    public const string TourScript = "wait 1";
    /// <summary>Share of measured frames the bus must be moving in (faster than 5 km/h) for a driving figure.</summary>
    public const double MovingShare = 0.8;

    // With the default seed a taxi and the bus jam at level 1's first junction (the bus stands there, so the driving
    // figure would not be of driving); seed 3 leaves the street clear.
    const int BoardingSeed = 3;

    void Boarding()
    {
        using var host = new HeadlessHost(rt => GameContent.Install(rt, 0), seed: BoardingSeed);
        var rt = host.Runtime;
        var bench = new GameBenchmark(rt, host.Frame);
        if (bench.Enter(RepoFiles.Read("bench/into-city.txt")) is { } entry) { Console.WriteLine($"entry failed: {entry}"); return; }
        var hud = Toolbox.HUDListner;
        if (hud == null || !VehicleHandler.Instance.IsAlive()) { Console.WriteLine("entry ended without a bus and its HUD"); return; }
        var pilot = hud.SceneObject.AddComponent(new Autopilot());
        if (WaitForBoarding(host, pilot, out double gameSeconds) is { } why) { Console.WriteLine($"boarding: {why}"); return; }
        var m = bench.Measure(BoardingFrames, () => Boarding(pilot) ? 1f : 0f, events: Tarnwick.Content.Driving.BenchmarkEvents.Of(rt));
        bench.Stop();
        // Figures over the frames in which someone was walking in (boarding runs at a raised time scale).
        int frames = 0, eventFrames = 0;
        long bytes = 0;
        double ms = 0, game = 0;
        var times = new List<double>();
        for (int i = 0; i < m.Probe.Length; i++)
        {
            if (m.Probe[i] <= 0) continue;
            frames++;
            ms += m.Ms[i];
            times.Add(m.Ms[i]);
            game += host.FrameTime;
            if (m.EventMask[i] != 0) eventFrames++; else bytes += m.Bytes[i];
        }
        Console.WriteLine($"boarding at the first stop (seed {BoardingSeed}) after {gameSeconds:0} s of game: passengers walking in {frames} of {BoardingFrames} measured frames");
        foreach (var note in m.AllocatingFrameNotes()) Console.WriteLine("  " + note);
        if (frames < 60) { Console.WriteLine("fewer than 60 boarding frames: figures not reported"); return; }
        times.Sort();
        Console.WriteLine($"boarding frames: mean {ms / frames * 1000:0} us, p99 {times[(int)Math.Ceiling(0.99 * times.Count) - 1] * 1000:0} us; {bytes} B in the {frames - eventFrames} steady ones");
        Figures.Report("boarding-bytes", bytes);
        Figures.Report("boarding-speed", game / ms * 1000);
    }

    /// <summary>The doors open and someone is walking between the stop and a seat.</summary>
    public static bool Boarding(Autopilot pilot)
    {
        if (pilot.DoorPresses == 0 || VehicleHandler.Instance is not { IsLocked: true }) return false;
        var walkers = pilot.Runtime.FindAll<BusPassengerHandler>();
        for (int i = 0; i < walkers.Count; i++) if (walkers[i].hasPath && walkers[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Frames until the passengers walk, plus a second so they are on their way; null when they do.</summary>
    static string? WaitForBoarding(HeadlessHost host, Autopilot pilot, out double gameSeconds)
    {
        int frames = 0;
        gameSeconds = 0;
        while (!Boarding(pilot))
        {
            host.Frame();
            frames++;
            if (frames > 180 * 60) return $"no boarding within 180 s of game (autopilot {pilot.State})";
        }
        for (int i = 0; i < 60; i++) host.Frame();
        gameSeconds = (frames + 60) * host.FrameTime;
        return null;
    }
}
