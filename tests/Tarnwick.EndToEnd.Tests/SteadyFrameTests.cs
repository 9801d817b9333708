using Tarnwick.Content;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.EndToEnd.Tests;

/// <summary>
/// A driving frame in a level, entered from the start-up scene through the menus (ride card and hints closed) with
/// every session service, the HUD and the crowds running, allocates nothing: a count of bytes over 600 frames, which a machine's load cannot move. Counted on the
/// game's own thread (the frame runs there); the benchmarks count all threads.
/// </summary>
public sealed class SteadyFrameTests
{
    static string Repo(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, relative))) return File.ReadAllText(Path.Combine(dir.FullName, relative));
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void A_steady_driving_frame_entered_from_start_up_allocates_nothing()
    {
        Log.ToConsole = false;
        using var host = new HeadlessHost(rt => GameContent.Install(rt, 0));
        var rt = host.Runtime;
        var bench = new GameBenchmark(rt, host.Frame);
        Assert.Null(bench.Enter(Repo("bench/into-city.txt")));
        Assert.Equal(2, rt.Scenes.ActiveScene.BuildIndex);
        var bus = rt.FindFirst<VehicleController>();
        Assert.NotNull(bus);
        var nav = rt.FindFirst<RoadNavigator>();
        Assert.NotNull(nav);

        // A destination straight up the street, driven with the throttle on and off: every per-frame path of
        // driving runs (route tracking and the minimap included) and the bus never leaves the route, so no new
        // route is searched.
        nav.SetTargetPoint(bus.Transform.Position + bus.Transform.Forward * 90f);
        int frame = 0, moving = 0;
        void Drive(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                rt.Input.SetKey(Key.W, frame % 60 < 40);
                host.Frame();
                if (MathF.Abs(bus.CurrentSpeed) > 3f) moving++;
            }
        }
        Drive(120);
        // People and cars are part of the steady frame: the guard runs with them walking and driving.
        var traffic = rt.FindFirst<TrafficSystem>();
        Assert.True(traffic is { ActiveCount: > 0 }, "no cars driving");
        Assert.NotEmpty(rt.FindAll<Tarnwick.Game.Pedestrian>());
        int route = nav.RouteVersion;
        moving = 0;
        var start = bus.Transform.Position;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drive(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        rt.Input.SetKey(Key.W, false);

        float travelled = System.Numerics.Vector3.Distance(start, bus.Transform.Position);
        Assert.True(moving >= 570 && travelled > 15f, $"the bus was not driving: moving in {moving} of 600 frames, {travelled:0} m");
        Assert.Equal(route, nav.RouteVersion);
        Assert.True(bytes == 0, $"600 steady frames allocated {bytes} B");
        bench.Stop();
    }
}
