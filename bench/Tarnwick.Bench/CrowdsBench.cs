using Tarnwick.Content;
using Tarnwick.Content.Traffic;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Bench;

/// <summary>
/// Whole headless frames (physics and game update) in the city with the bus driving among 40 pedestrians and 20
/// cars, beside the same drive in an empty city, each entered from the start-up scene through the menus
/// (bench/into-city.txt) and driven by the autopilot round the city's stops (<see cref="Tarnwick.Autoplay.RouteTour"/>): mean and 99th-percentile frame, bytes
/// allocated in steady frames (all threads), how many times faster than real time, and the mean number of people
/// and cars about.
/// </summary>
public sealed class CrowdsBench : IBenchmark
{
    public string Name => "city-crowds";

    const double WarmSeconds = 4;
    const int Frames = 3000;

    public void Run()
    {
        var empty = Drive(false);
        var full = Drive(true);
        if (empty == null || full == null) return;
        var (e, c) = (empty.Value, full.Value);
        Console.WriteLine($"empty city: mean {e.M.Mean * 1000:0} us, p99 {e.M.Percentile(0.99) * 1000:0} us, {e.M.SteadyBytes} B in steady frames, {e.Factor:0}x real time, bus faster than 5 km/h in {e.M.ShareAtLeast(5) * 100:0}% of frames");
        Console.WriteLine($"crowds:     mean {c.M.Mean * 1000:0} us, p99 {c.M.Percentile(0.99) * 1000:0} us, {c.M.SteadyBytes} B in steady frames, {c.Factor:0}x real time, bus faster than 5 km/h in {c.M.ShareAtLeast(5) * 100:0}% of frames; " +
                          $"pedestrians {c.People:0.0}, cars {c.Cars:0.0}; mean frame {c.M.Mean / e.M.Mean:0.00} of the empty city's");
        foreach (var note in c.M.AllocatingFrameNotes()) Console.WriteLine("  " + note);
        if (c.M.ShareAtLeast(5) < LevelFrameBench.MovingShare) Console.WriteLine($"the bus moved in only {c.M.ShareAtLeast(5) * 100:0}% of measured frames (wanted {LevelFrameBench.MovingShare * 100:0}%)");
        Figures.Report("crowds-bytes", c.M.SteadyBytes);
        Figures.Report("crowds-speed", c.Factor);
        // Denser streets, as `--crowds N:M` asks for them: twice and four times the people and the cars.
        foreach (int scale in (int[])[2, 4])
        {
            if (Drive(true, scale) is not { } d) continue;
            Console.WriteLine($"crowds x{scale}:  mean {d.M.Mean * 1000:0} us, p99 {d.M.Percentile(0.99) * 1000:0} us, {d.M.SteadyBytes} B in steady frames, {d.Factor:0}x real time, bus faster than 5 km/h in {d.M.ShareAtLeast(5) * 100:0}% of frames; " +
                              $"pedestrians {d.People:0.0}, cars {d.Cars:0.0}; mean frame {d.M.Mean / e.M.Mean:0.00} of the empty city's");
        }
    }

    static (Measurement M, double Factor, double People, double Cars)? Drive(bool crowds, int scale = 1)
    {
        using var host = new HeadlessHost(rt =>
        {
            Crowds.SetEnabled(rt, crowds);
            if (scale != 1) Crowds.SetCounts(rt, Crowds.DefaultPedestrians * scale, Crowds.DefaultCars * scale);
            GameContent.Install(rt, 0);
        }, seed: LevelFrameBench.DrivingSeed);
        var rt = host.Runtime;
        string which = crowds ? scale == 1 ? "crowds" : $"crowds x{scale}" : "empty city";
        var bench = new GameBenchmark(rt, host.Frame);
        if (bench.Enter(RepoFiles.Read("bench/into-city.txt")) is { } entry) { Console.WriteLine($"{which}: entry failed: {entry}"); return null; }
        if (rt.Scenes.ActiveScene.BuildIndex != 2 || rt.FindFirst<VehicleController>() == null)
        {
            Console.WriteLine($"{which}: entry ended in scene {rt.Scenes.ActiveScene.BuildIndex} without a bus");
            return null;
        }
        // Warm-up by the clock runs many minutes of game time: the ride's clock and penalty count are set back at every
        // pass of the driving script, as city-frame does, or the level ends under the benchmark and the bus stands.
        var hud = Toolbox.HUDListner;
        if (hud == null) { Console.WriteLine($"{which}: entry ended without the ride's HUD"); return null; }
        bench.OnPass = () => { hud.SetNStartTime(300f); hud.PaneltiesRecieved = 0; };
        // The autopilot drives a real route round the city's stops, as a player would through the traffic.
        if (Tarnwick.Autoplay.RouteTour.Start(rt) == null) { Console.WriteLine($"{which}: no level to drive in"); return null; }
        if (bench.WarmUp(LevelFrameBench.TourScript, WarmSeconds) is { } warm) { Console.WriteLine($"{which}: driving failed: {warm}"); return null; }
        var walkers = rt.Index.Of<Pedestrian>();
        var traffic = rt.Index.First<TrafficSystem>();
        double people = 0, cars = 0;
        Action frame = () =>
        {
            host.Frame();
            people += walkers.Count;
            cars += traffic?.ActiveCount ?? 0;
        };
        var vehicle = rt.FindFirst<VehicleController>()!;
        var m = bench.Measure(Frames, () => MathF.Abs(vehicle.CurrentSpeed), frame,
            [.. Tarnwick.Content.Driving.BenchmarkEvents.Of(rt), ("a penalty (bump)", () => hud.PaneltiesRecieved), ("a log line", () => Log.Count)]);
        bench.Stop();
        if (m.Failure != null) Console.WriteLine($"{which}: driving failed: {m.Failure}");
        if (rt.FindFirst<LevelFailListner>() != null || rt.FindFirst<LevelCompleteListner>() != null)
        {
            Console.WriteLine($"{which}: the level ended under the benchmark ({hud.PaneltiesRecieved} penalties since the last pass): figures not reported");
            return null;
        }
        return (m, Frames * host.FrameTime / (m.Ms.Sum() / 1000), people / Frames, cars / Frames);
    }
}
