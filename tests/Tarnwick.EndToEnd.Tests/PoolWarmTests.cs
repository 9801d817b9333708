using Tarnwick.Content;
using Tarnwick.Content.Traffic;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.EndToEnd.Tests;

/// <summary>
/// The walker pool is made while the level loads; a walker switched on for the first time in play (the streets at
/// four times the people hold more than ever walk at once near the bus) then allocates nothing, as later switch-ons
/// do: its animation, poses and trigger are set up with the pool.
/// </summary>
public sealed class PoolWarmTests
{
    static string Repo(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, relative))) return File.ReadAllText(Path.Combine(dir.FullName, relative));
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void A_pooled_walker_switched_on_for_the_first_time_in_play_allocates_nothing()
    {
        Log.ToConsole = false;
        using var host = new HeadlessHost(rt => { Crowds.SetCounts(rt, 160, 80); GameContent.Install(rt, 0); });
        var rt = host.Runtime;
        var bench = new GameBenchmark(rt, host.Frame);
        Assert.Null(bench.Enter(Repo("bench/into-city.txt")));
        var manager = rt.FindFirst<PedestrianSystemManager>();
        Assert.NotNull(manager);
        for (int i = 0; i < 240 && manager.pedestriansPool.Count < manager.maxSpawnLimit; i++) host.Frame();
        Assert.Equal(160, manager.pedestriansPool.Count);
        for (int i = 0; i < 60; i++) host.Frame();

        // Walkers never on yet: more of them than the spawner has placed so far.
        var fresh = new List<SceneObject>();
        foreach (var p in manager.pedestriansPool)
            if (!p.ActiveSelf && p.GetComponent<Pedestrian>() is { } ped && !ped.IsRemoved) fresh.Add(p);
        Assert.True(fresh.Count >= 3, $"only {fresh.Count} walkers of the pool never switched on");

        var waypoints = manager.waypointObjects;
        for (int k = 0; k < 3; k++)
        {
            var wp = waypoints[k * 7 % waypoints.Count].GetComponent<Waypoint>()!;
            var obj = fresh[k];
            long before = GC.GetAllocatedBytesForCurrentThread();
            // As a waypoint places one: switched on, put there, sent on its first leg; then its first frames.
            obj.SetActive(true);
            obj.Transform.SetPositionAndRotation(wp.Transform.Position, wp.Transform.Rotation);
            var walker = obj.GetComponent<Pedestrian>()!;
            walker.target = wp.GetNextWaypoint();
            walker.BeginLeg(wp);
            host.Frame();
            host.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(bytes == 0, $"walker {k} switched on for the first time: {bytes} B");
        }
        bench.Stop();
    }
}
