using Tarnwick.Content;
using Tarnwick.Content.Buses;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Bench;

/// <summary>
/// Whole headless game frames with the bus driving in the city, reached from the start-up scene through the menus
/// (bench/into-city.txt) with every session service running, warmed up for some seconds, then measured while
/// bench/drive-loop.txt plays over and over: mean and p99 frame time, how much faster than real time the game
/// runs, and the bytes allocated on all threads. A steady frame allocates nothing; a frame that does is listed
/// with what was playing and what it logged.
/// </summary>
public sealed class CityFrameBench : IBenchmark
{
    public string Name => "city-frame";

    const double WarmSeconds = 4;
    const int Frames = 6000;

    public void Run()
    {
        using var host = new HeadlessHost(rt =>
        {
            // The empty city, as before there were people and cars; city-crowds measures those.
            Tarnwick.Content.Traffic.Crowds.SetEnabled(rt, false);
            GameContent.Install(rt, 0);
        });
        var rt = host.Runtime;
        var bench = new GameBenchmark(rt, host.Frame);
        if (bench.Enter(RepoFiles.Read("bench/into-city.txt")) is { } entry) { Console.WriteLine($"entry failed: {entry}"); return; }
        if (rt.Scenes.ActiveScene.BuildIndex != 2 || rt.FindFirst<VehicleController>() == null)
        {
            Console.WriteLine($"entry ended in scene {rt.Scenes.ActiveScene.BuildIndex} without a bus");
            return;
        }
        // The ride's clock and penalty count set back at every pass, so the level does not end under the benchmark.
        if (Tarnwick.Game.Toolbox.HUDListner is { } hud) bench.OnPass = () => { hud.SetNStartTime(300f); hud.PaneltiesRecieved = 0; };
        if (bench.WarmUp(RepoFiles.Read("bench/drive-loop.txt"), WarmSeconds) is { } warm) { Console.WriteLine($"driving failed: {warm}"); return; }
        var vehicle = rt.FindFirst<VehicleController>()!;
        var m = bench.Measure(Frames, () => MathF.Abs(vehicle.CurrentSpeed), events: Tarnwick.Content.Driving.BenchmarkEvents.Of(rt));
        bench.Stop();
        if (m.Failure != null) Console.WriteLine($"driving failed: {m.Failure}");

        double gameSeconds = Frames * host.FrameTime;
        Console.WriteLine($"{Frames} frames ({gameSeconds:0} s of game time) after {WarmSeconds:0} s of warm-up; driving script passes so far: {bench.DrivePasses}");
        Console.WriteLine($"bus faster than 5 km/h in {m.ShareAtLeast(5) * 100:0.0}% of frames, faster than 15 km/h in {m.ShareAtLeast(15) * 100:0.0}%");
        Console.WriteLine($"frame: mean {m.Mean * 1000:0} us, p50 {m.Percentile(0.5) * 1000:0} us, p99 {m.Percentile(0.99) * 1000:0} us, max {m.Percentile(1) * 1000:0} us");
        Console.WriteLine($"allocated on all threads: {m.SteadyBytes} B in the {Frames - m.EventFrames} steady frames, {m.FrameBytes} B in all frames " +
                          $"({m.AllocatingFrames} allocated; {m.EventFrames} had a counted event), {m.TotalBytes} B over the whole stretch with the gaps between frames, {m.Collections} gen-0 collections");
        foreach (var note in m.AllocatingFrameNotes()) Console.WriteLine("  " + note);
        Figures.Report("city-frame-bytes", m.SteadyBytes);
        Figures.Report("headless-speed", gameSeconds / m.Ms.Sum() * 1000);
    }
}
