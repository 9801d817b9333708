using System.Diagnostics;
using Tarnwick.Content;
using Tarnwick.Content.Buses;
using Tarnwick.Content.Driving;
using Tarnwick.Content.Traffic;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Bench;

/// <summary>
/// Whole headless frames (physics and game update) in the city with the bus driving among 40 pedestrians and 20
/// cars, beside the same drive in an empty city: mean and 99th-percentile frame, bytes allocated per steady frame
/// (all threads), how many times faster than real time, and the mean number of people and cars about.
/// </summary>
public sealed class CrowdsBench : IBenchmark
{
    public string Name => "city-crowds";

    public void Run()
    {
        var empty = Drive(false);
        var full = Drive(true);
        if (empty == null || full == null) return;
        Console.WriteLine($"empty city: mean {empty.Value.Mean * 1000:0} us, p99 {empty.Value.P99 * 1000:0} us, {empty.Value.Bytes:0.0} bytes per frame, {empty.Value.Factor:0}x real time");
        Console.WriteLine($"crowds:     mean {full.Value.Mean * 1000:0} us, p99 {full.Value.P99 * 1000:0} us, {full.Value.Bytes:0.0} bytes per frame, {full.Value.Factor:0}x real time; " +
                          $"pedestrians {full.Value.People:0.0}, cars {full.Value.Cars:0.0}; mean frame {full.Value.Mean / empty.Value.Mean:0.00} of the empty city's");
    }

    static (double Mean, double P99, double Bytes, double Factor, double People, double Cars)? Drive(bool crowds)
    {
        using var host = new HeadlessHost(rt =>
        {
            Crowds.SetEnabled(rt, crowds);
            GameContent.Register(rt);
            rt.Scenes.Load(2);
        });
        var rt = host.Runtime;
        if (!host.RunUntil(() => rt.FindFirst<BusRig>() != null, 30))
        {
            Console.WriteLine("the bus did not spawn");
            return null;
        }
        rt.Input.SetKey(Key.W, true);
        // Warm up by the clock: pools filled, people placed, cars spawned about the bus.
        var warm = Stopwatch.StartNew();
        int f = 0;
        while (warm.Elapsed.TotalSeconds < 4 || f < 900) { Steer(rt, f++); host.Frame(); }

        const int frames = 3000;
        var ms = new double[frames];
        double people = 0, cars = 0;
        var walkers = rt.Index.Of<Pedestrian>();
        var traffic = rt.Index.First<TrafficSystem>();
        long b0 = GC.GetTotalAllocatedBytes(true);
        var all = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Steer(rt, f++);
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            people += walkers.Count;
            cars += traffic?.ActiveCount ?? 0;
        }
        double wall = all.Elapsed.TotalSeconds;
        long bytes = GC.GetTotalAllocatedBytes(true) - b0;
        Array.Sort(ms);
        return (ms.Average(), ms[(int)(frames * 0.99)], (double)bytes / frames, frames / 60.0 / wall, people / frames, cars / frames);
    }

    // Left and right in turns, so the bus keeps to open road for a while.
    static void Steer(Runtime rt, int i)
    {
        rt.Input.SetKey(Key.A, i % 240 is >= 60 and < 90);
        rt.Input.SetKey(Key.D, i % 240 is >= 180 and < 210);
    }
}
