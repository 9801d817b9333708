/*
 * Drives walkers, waypoints, the pool manager and the traffic density panel frame by frame and
 * checks the state they end in. A walker is placed by PlaceAt, by a waypoint's own call, by the
 * automatic mode or by the spawner volume, and the manager's count has to agree with the walkers
 * that are active. Time passes through the host's frames, so a case that moves a walker or toggles
 * an object runs frames before it looks at the result.
 */
using System.Numerics;
using Tarnwick.Content.Screens;
using Tarnwick.Content.Traffic;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Pedestrians;

public class PedestrianTests
{
    /// <summary>
    /// Reads the animator's copy of the movement. It is compared with the number behind
    /// movementType, so the enum's numeric values matter: IDLE has to stay 0.
    /// </summary>
    static int MoveState(Pedestrian p) => p.anim!.GetInteger("MoveState");

    [Fact]
    public void The_sensor_stops_a_walker_and_releases_it_to_its_own_movement()
    {
        using var w = new PedestrianWorld();
        var p = w.PlaceAt(0);
        w.Host.RunFrames(2);
        var own = p.movementType;
        Assert.NotEqual(Pedestrian.MovementType.IDLE, own);
        Assert.Equal((int)own, MoveState(p));
        var wall = w.Box(p.Transform.Position + new Vector3(2f, 1f, 0), new Vector3(0.4f, 2f, 2f));
        w.Host.RunFrames(3);
        Assert.Equal(Pedestrian.MovementType.IDLE, p.movementType);
        Assert.Equal(0, MoveState(p));
        // Taken after the walker has stopped, so the exact comparison a second later also catches
        // a slow creep.
        var stood = p.Transform.Position;
        w.Host.RunSeconds(1f);
        Assert.Equal(stood, p.Transform.Position);
        wall.SetActive(false);
        w.Host.RunFrames(3);
        Assert.Equal(own, p.movementType);
        Assert.Equal((int)own, MoveState(p));
    }

    /// <summary>
    /// The limit is 25 m, the volume's radius of 20 plus 5. The cases lie 1 m to either side of it:
    /// 26 goes, 24 stays.
    /// </summary>
    [Theory]
    [InlineData(26f, false)]
    [InlineData(24f, true)]
    public void A_walker_farther_than_the_spawner_radius_plus_five_goes_at_its_next_check(float distance, bool stays)
    {
        using var w = new PedestrianWorld();
        var p = w.PlaceAt(0);
        Assert.Equal(25f, p.MaxDistRadius);
        p.target = null;
        // Held in place by a wall in front, so the distance stays what the case says.
        p.Transform.Position = new Vector3(0, 0, distance);
        w.Box(p.Transform.Position + new Vector3(1.5f, 1f, 0), new Vector3(0.4f, 2f, 2f));
        // The distance is looked at from time to time and not in each frame, so the run is long
        // enough for a check to come round.
        w.Host.RunSeconds(15f);
        Assert.Equal(stays, p.SceneObject.ActiveSelf);
        Assert.Equal(stays ? 1 : 0, w.Manager.curPedestiansSpawned);
    }

    [Fact]
    public void Only_the_target_waypoint_moves_the_target_on()
    {
        using var w = new PedestrianWorld();
        var p = w.PlaceAt(0);
        Assert.Same(w.Points[1].Transform, p.target);
        // Carried through waypoint 3 (not its target) first: the target stays.
        p.Transform.Position = w.Points[2].Transform.Position;
        w.Host.RunFrames(3);
        Assert.Same(w.Points[1].Transform, p.target);
        p.Transform.Position = w.Points[1].Transform.Position;
        w.Host.RunFrames(3);
        Assert.Same(w.Points[2].Transform, p.target);
    }

    [Fact]
    public void Dead_plays_one_clip_leaves_the_ragdoll_and_counts_once()
    {
        using var w = new PedestrianWorld();
        var p = w.PlaceAt(0);
        p.Spawner = w.Spawner.Transform;
        w.Host.RunFrames(1);
        // Sounds already started are counted first and skipped below, so what remains was started
        // by the death.
        int before = w.Host.Audio.Events.Count(e => e.Kind == "start");
        p.Dead();
        w.Host.RunFrames(2);
        var started = w.Host.Audio.Events.Where(e => e.Kind == "start").Skip(before).ToList();
        Assert.Single(started);
        Assert.Contains(started[0].Clip, p.deadSound.Select(c => c.Name));
        var ragdoll = w.Host.Runtime.FindWithTag("Ragdoll");
        Assert.NotNull(ragdoll);
        // The ragdoll must hang under nothing: as a child of the walker it would vanish when the
        // walker is switched off.
        Assert.Null(ragdoll!.Transform.Parent);
        Assert.False(p.SceneObject.ActiveSelf);
        Assert.Equal(Pedestrian.MovementType.WALK, p.movementType);
        Assert.Equal(0, w.Manager.curPedestiansSpawned);
        // Removing a walker that is already gone must not count down again, or the count would
        // fall to -1 and let one walker too many be placed.
        p.DestroyPedestrian(w.Manager);
        Assert.Equal(0, w.Manager.curPedestiansSpawned);
        w.Host.RunSeconds(3f);
        Assert.NotNull(w.Host.Runtime.FindWithTag("Ragdoll"));
    }

    [Fact]
    public void Three_placed_stop_further_placing_until_one_is_removed()
    {
        using var w = new PedestrianWorld(limit: 3);
        for (int i = 0; i < 3; i++) w.Points[i].Instatiate_Pedestrian();
        // A fourth placing at the limit of 3 is refused and leaves both the count and the active
        // walkers at 3.
        w.Points[3].Instatiate_Pedestrian();
        Assert.Equal(3, w.Manager.curPedestiansSpawned);
        Assert.Equal(3, w.Walking().Count());
        w.Walking().First().DestroyPedestrian(w.Manager);
        // The same waypoint is asked again with no time in between, so the refused call above must
        // not have started its rest.
        w.Points[3].Instatiate_Pedestrian();
        Assert.Equal(3, w.Manager.curPedestiansSpawned);
        Assert.Equal(3, w.Walking().Count());
    }

    [Fact]
    public void A_waypoint_rests_two_seconds_after_placing()
    {
        using var w = new PedestrianWorld(limit: 3);
        w.Points[0].Instatiate_Pedestrian();
        w.Host.RunSeconds(1.9f);
        // Refused at 1.9 s. The refusal must not restart the rest, or the call at 2.1 s in total
        // would be refused too.
        w.Points[0].Instatiate_Pedestrian();
        Assert.Equal(1, w.Manager.curPedestiansSpawned);
        w.Host.RunSeconds(0.2f);
        w.Points[0].Instatiate_Pedestrian();
        Assert.Equal(2, w.Manager.curPedestiansSpawned);
    }

    [Fact]
    public void Auto_mode_places_every_three_seconds_and_never_on_the_last_waypoint()
    {
        // Thirty seconds at one placing per three seconds make 10 walkers, so the limit of 40
        // never holds placing back here.
        using var w = new PedestrianWorld(limit: 40, type: PedestrianSystemManager.SpawnType.AUTO);
        // Without a spawner nobody is removed by distance, so the count only rises.
        foreach (var o in w.Manager.pedestriansPool) o.GetComponent<Pedestrian>()!.Spawner = null;
        var counts = new List<int>();
        bool lastUsed = false;
        for (int s = 1; s <= 30; s++)
        {
            // CanSpawn is false while a waypoint rests after placing. That rest lasts two seconds,
            // so looking after each frame cannot miss it.
            for (int f = 0; f < 60; f++) { w.Host.Frame(); lastUsed |= !w.Points[^1].CanSpawn; }
            counts.Add(w.Manager.curPedestiansSpawned);
        }
        // The countdown starts at start-up, a few frames before the loop.
        for (int s = 1; s <= 30; s++) Assert.InRange(counts[s - 1], s / 3 - 1, s / 3);
        // The range above still allows 9 or 10 at 30 s; this pins the tenth placing to within the
        // time.
        Assert.Equal(10, counts[^1]);
        Assert.False(lastUsed);
    }

    [Fact]
    public void Leaving_the_volume_removes_a_walker_and_a_replacement_comes_a_second_later()
    {
        using var w = new PedestrianWorld(limit: 3, waypoints: 4);
        // Standing still, so only the test moves anyone out.
        foreach (var o in w.Manager.pedestriansPool) o.GetComponent<Pedestrian>()!.walkSpeed = 0;
        // The volume is switched on after the speeds are set to 0, so nobody it places can walk
        // off.
        w.Spawner.SceneObject.SetActive(true);
        w.Host.RunFrames(3);
        // Waypoints at 0, 10 and 20 meet the radius-20 volume and each places one.
        Assert.Equal(3, w.Spawner.inTriggerWaypoints.Count);
        Assert.Equal(3, w.Manager.curPedestiansSpawned);
        var leaver = w.Walking().First();
        w.Host.RunSeconds(2.5f);   // let the waypoints rest
        leaver.Transform.Position = new Vector3(0, 0, 30f);
        w.Host.RunFrames(3);
        Assert.False(leaver.SceneObject.ActiveSelf);
        Assert.Equal(2, w.Manager.curPedestiansSpawned);
        // With the three frames before, about 0.85 s have passed since the walker left, too early
        // for a replacement. The next 0.3 s bring it to about 1.15 s, past the second.
        w.Host.RunSeconds(0.8f);
        Assert.Equal(2, w.Manager.curPedestiansSpawned);
        w.Host.RunSeconds(0.3f);
        Assert.Equal(3, w.Manager.curPedestiansSpawned);
        Assert.Equal(3, w.Walking().Count());
    }

    [Fact]
    public void Authoring_adds_and_removes_waypoints_but_keeps_the_first_two()
    {
        using var w = new PedestrianWorld(waypoints: 2);
        var m = w.Manager;
        m.RemoveLastWaypoint();
        Assert.Contains(w.Lines, l => l.Level == LogLevel.Error && l.Text == "Not allowed to destroy first two waypoints.");
        Assert.Equal(2, m.waypointObjects.Count);
        Assert.All(w.Points, p => Assert.False(p.IsDestroyed));

        m.AddWaypoint();
        Assert.Equal(3, m.waypointObjects.Count);
        var added = m.waypointObjects[2];
        Assert.Equal("3", added.Name);
        // The second waypoint stands at x = 10, so a new one goes 7 m further along the line.
        Assert.Equal(new Vector3(17, 0, 0), added.Transform.Position);
        Assert.Same(m.Transform, added.Transform.Parent);
        // The waypoints form a ring: the old last one now leads to the new one, which leads back
        // to the first. Removing it has to close the ring again.
        Assert.Same(added.GetComponent<Waypoint>(), w.Points[1].nextWaypoint);
        Assert.Same(w.Points[0], added.GetComponent<Waypoint>()!.nextWaypoint);

        m.RemoveLastWaypoint();
        Assert.True(added.IsDestroyed);
        Assert.Equal(2, m.waypointObjects.Count);
        Assert.Same(w.Points[0], w.Points[1].nextWaypoint);
        // Collecting the waypoints anew must not bring back the destroyed one.
        m.GetWaypoints();
        Assert.Equal(2, m.waypointObjects.Count);
    }

    [Theory]
    [InlineData(0f, "No traffic", 0)]
    [InlineData(6f, "Quiet: up to 6 cars", 6)]
    [InlineData(12.5f, "Light: up to 12 cars", 12)]
    [InlineData(18f, "Busy: up to 18 cars", 18)]
    [InlineData(24f, "Rush hour: up to 24 cars", 24)]
    public void The_traffic_panel_says_in_words_how_busy_the_streets_are_and_what_drives_now(float slider, string densityText, int target)
    {
        using var rig = new Traffic.TrafficRig(Traffic.TrafficRig.Street(), pool: 24);
        rig.Host.Runtime.Resources.RegisterTemplate(TrafficDensityScreen.Resource, TrafficDensityScreen.Build);
        rig.Place(0, 10f);
        var panel = Resources.Load<Template>(TrafficDensityScreen.Resource)!.Instantiate();
        rig.Host.Frame();
        var ctl = panel.GetComponent<DensityController>()!;
        Assert.Equal("How many cars drive the streets", ctl.poolSizeText!.Value);
        Assert.Equal(24f, ctl.densitySlider!.MaxValue);
        // With whole numbers on, the slider could not hold 12.5, the case that shows a fraction
        // ending up as 12 cars.
        ctl.densitySlider.WholeNumbers = false;
        ctl.densitySlider.Value = slider;
        ctl.SetDensity();
        Assert.Equal(densityText, ctl.densityText!.Value);
        Assert.Equal(target, rig.Traffic.TargetDensity);
        rig.Host.RunSeconds(1.1f);
        // This line counts cars that drive, not the target: one was placed, so it says 1 in the
        // singular even where the target is 0.
        Assert.Equal("On the road now: 1 car", ctl.activeText!.Value);
    }
}
