using System.Diagnostics;
using Tarnwick.Content;
using Tarnwick.Content.Buses;
using Tarnwick.Engine;

namespace Tarnwick.Bench;

/// <summary>
/// Whole headless game frames in the city with the bus driving (throttle, steering back and forth, wipers
/// running, the navigator on a route): mean and 99th-percentile time and managed bytes per frame. A steady frame
/// should allocate nothing, so the collector never interrupts driving; events (a new route after leaving the
/// old one, a first contact) may.
/// </summary>
public sealed class CityFrameBench : IBenchmark
{
    public string Name => "city-frame";

    public void Run()
    {
        using var host = new HeadlessHost(rt =>
        {
            // The empty city, as before there were people and cars; city-crowds measures those.
            Tarnwick.Content.Traffic.Crowds.SetEnabled(rt, false);
            GameContent.Register(rt);
            rt.Scenes.Load(2);
        });
        var rt = host.Runtime;
        if (!host.RunUntil(() => rt.FindFirst<BusRig>() != null, 30))
        {
            Console.WriteLine("the bus did not spawn");
            return;
        }
        host.PressKey(Key.N);   // a route to the next stop
        host.PressKey(Key.K);   // wipers on
        rt.Input.SetKey(Key.W, true);
        host.RunSeconds(3);

        const int frames = 3000;
        var ms = new double[frames];
        int quiet = 0;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // Steer left and right in turns so the bus keeps to open road for a while.
            rt.Input.SetKey(Key.A, i % 240 is >= 60 and < 90);
            rt.Input.SetKey(Key.D, i % 240 is >= 180 and < 210);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (GC.GetAllocatedBytesForCurrentThread() == a0) quiet++;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        Array.Sort(ms);
        Console.WriteLine($"city frame, bus driving: mean {ms.Average() * 1000:0} us, p99 {ms[(int)(frames * 0.99)] * 1000:0} us, " +
                          $"{(double)bytes / frames:0.0} bytes allocated per frame; {quiet} of {frames} frames allocated nothing");
    }
}
