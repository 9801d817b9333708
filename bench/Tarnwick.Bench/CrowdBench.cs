using System.Diagnostics;
using System.Numerics;
using Tarnwick.Content.City;
using Tarnwick.Content.People;
using Tarnwick.Engine;

namespace Tarnwick.Bench;

/// <summary>
/// A crowd on the city's pavements: 48 people from the cast, each with an agent walking (some running) from one
/// random pavement point to another and planning a new walk at every arrival, animated by the shared controller.
/// Cost of the navigation step and of whole frames, and bytes per steady frame. Targets: 0 bytes a frame, the
/// agents' step under 0.25 ms.
/// </summary>
public sealed class CrowdBench : IBenchmark
{
    public string Name => "crowd";

    const int People = 48, Frames = 6000;

    public void Run()
    {
        using var host = new HeadlessHost(rt =>
        {
            CityContent.Register(rt);
            // Something to do after the build, so the city leaves out its preview camera: only the crowd moves.
            CityContent.AfterCityBuilt(rt, static _ => { });
            PeopleContent.Register(rt);
            rt.Scenes.Load(CityContent.SceneIndex);
        });
        var rt = host.Runtime;
        host.RunFrames(2);
        var graph = rt.Navigation.Graph;
        if (graph == null || graph.Nodes.Count == 0)
        {
            Console.WriteLine("the city has no pavements");
            return;
        }
        var rng = new Random(5);
        Action<NavAgent> onward = a => a.SetDestination(graph.Nodes[rng.Next(graph.Nodes.Count)]);
        for (int i = 0; i < People; i++)
        {
            var at = graph.Nodes[rng.Next(graph.Nodes.Count)];
            var person = rt.Resources.Load<Template>(PeopleContent.PersonPath + i % PeopleContent.Count)!.Instantiate(at, Quaternion.Identity);
            bool run = i % 6 == 0;
            var agent = person.AddComponent(new NavAgent { Speed = run ? 3.4f : 1.3f + 0.01f * i });
            var anim = person.GetComponent<Animator>()!;
            anim.SetInteger(PeopleAnimation.MoveStateParam, run ? 2 : 1);
            agent.Arrived += onward;
            onward(agent);
        }

        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 4) host.Frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var frame = new double[Frames];
        var nav = new double[Frames];
        int arrivals = 0;
        Action<NavAgent> count = _ => arrivals++;
        foreach (var a in rt.Navigation.Agents) a.Arrived += count;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            frame[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // The navigation step alone, over the same agents, stepped as the frame steps it.
        var step = typeof(NavigationSystem).GetMethod("Step", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        var args = new object[] { 1f / 60f };
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step.Invoke(rt.Navigation, args);
            nav[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        int failed = 0;
        foreach (var a in rt.Navigation.Agents) if (a.PathFailed) failed++;

        static (double Mean, double P99) Stats(double[] v)
        {
            var s = v.Order().ToArray();
            return (s.Average(), s[(int)(0.99 * (s.Length - 1))]);
        }
        var (fm, fp) = Stats(frame);
        var (nm, np) = Stats(nav);
        Console.WriteLine($"{People} walkers on {graph.Nodes.Count} pavement points and {graph.Edges.Count} links; {arrivals} arrivals and new plans in {Frames} frames; {failed} gave up");
        Console.WriteLine($"whole frame: mean {fm:0.000} ms, p99 {fp:0.000} ms");
        Console.WriteLine($"navigation step: mean {nm * 1000:0.0} us, p99 {np * 1000:0.0} us (target < 250 us)");
        Console.WriteLine($"allocated: {(double)bytes / Frames:0.##} bytes per frame (target 0)");
        Console.WriteLine($"crowd {(bytes == 0 && nm < 0.25 ? "meets" : "MISSES")} its targets");
    }
}
