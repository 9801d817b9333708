/*
 * Steps the passenger mover frame by frame on bare scene objects, with no bus level around it.
 * Path builds the waypoints and Walker builds a passenger with its animator; a test then starts
 * the walk, either with AssignPath (inwards) or by setting the path and calling
 * StartMovement(false) (outwards), and advances the host. Movement is counted per frame, so the
 * expected positions and frame counts follow from the speeds.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Passengers;

/// <summary>The in-bus mover on bare objects: per-frame steps, path ends, point events.</summary>
public sealed class BusPassengerMoverTests : IDisposable
{
    readonly HeadlessHost host;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets its own host, set up
    /// before any scene object is built.
    /// </summary>
    public BusPassengerMoverTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        // The time scale is static, so a test that fails while it is changed would otherwise pass
        // it on to the next.
        Time.TimeScale = 1f;
        host.Dispose();
    }

    /// <summary>
    /// The root stays at the origin. The returned order is the order of the walk inwards, and each
    /// point carries the handler that holds its reach events.
    /// </summary>
    static Transform[] Path(params Vector3[] points)
    {
        var root = new SceneObject("Path");
        var list = new Transform[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = new SceneObject("P" + i, root.Transform);
            p.Transform.Position = points[i];
            p.AddComponent(new BusWaypointHandler());
            list[i] = p.Transform;
        }
        return list;
    }

    static (BusPassengerHandler Mover, Animator Anim) Walker(Vector3 at)
    {
        var o = new SceneObject("Walker");
        o.Transform.Position = at;
        var anim = o.AddComponent(new Animator { Controller = StopFixture.PassengerAnimator });
        return (o.AddComponent(new BusPassengerHandler()), anim);
    }

    [Theory]
    [InlineData(true, "Sit")]
    [InlineData(false, "Idle")]
    public void A_one_point_path_ends_the_walk_on_reaching_it(bool moveIn, string trigger)
    {
        // The gap is 0.05 m, half of the 0.1 m default step, so a single frame is enough to
        // arrive.
        var (mover, anim) = Walker(new Vector3(0, 0, 0.1f));
        var path = Path(new Vector3(0, 0, 0.15f));
        path[0].Rotation = MathUtil.FromEulerDegrees(0, 180, 0);
        if (moveIn) mover.AssignPath(path);
        else { mover.path = path; mover.StartMovement(false); }
        Assert.Equal(0, mover.curIndex);
        anim.ResetTrigger("Walk");
        host.Frame();

        Assert.False(mover.hasPath);
        Assert.True(anim.IsTriggerSet(trigger));
        // Walking in must land exactly on the point and take its half turn; going out must do
        // neither. Comparing with moveIn checks both cases.
        Assert.Equal(moveIn, mover.Transform.Position == path[0].Position);
        Assert.Equal(moveIn, MathUtil.Angle(mover.Transform.Rotation, path[0].Rotation) < 0.01f);
        host.RunFrames(5);
        Assert.False(mover.hasPath);
    }

    /// <summary>
    /// The fraction applies to the height still to go: from 0 towards 2, 0.25 gives 0.5 and 1 gives
    /// 2. A speed of 3 also gives 2, so the fraction is capped at 1 and the passenger does not
    /// overshoot.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(1f, 2f)]
    [InlineData(3f, 2f)]
    public void Height_eases_by_the_fraction_y_speed_each_frame(float ySpeed, float heightAfterOneFrame)
    {
        var (mover, _) = Walker(Vector3.Zero);
        mover.YSpeed = ySpeed;
        // The point lies 20 m off, out of reach for these 11 frames, so arriving cannot set the
        // height.
        mover.AssignPath(Path(new Vector3(0, 2, 20)));
        host.Frame();
        Assert.Equal(heightAfterOneFrame, mover.Transform.Position.Y, 4);
        host.RunFrames(10);
        if (ySpeed == 0f) Assert.Equal(0f, mover.Transform.Position.Y);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void The_walk_is_counted_per_frame_whatever_the_time_scale_and_stands_while_paused(float scale)
    {
        // Both walks start alike and run the same 40 frames, so their end positions can be
        // compared directly. The scale is put back and the walker destroyed before the next walk
        // begins.
        Vector3 Walk(float timeScale)
        {
            var (mover, _) = Walker(new Vector3(5, 0, 0));
            mover.AssignPath(Path(new Vector3(5, 0, 30), new Vector3(10, 0, 40)));
            Time.TimeScale = timeScale;
            host.RunFrames(40);
            Time.TimeScale = 1f;
            Component.Destroy(mover.SceneObject);
            return mover.Transform.Position;
        }
        var normal = Walk(1f);
        Assert.Equal(4f, normal.Z, 3);   // 40 frames of 0.1
        // Paused, the passenger stands where it was; any other scale walks the same.
        Assert.Equal(scale == 0f ? new Vector3(5, 0, 0) : normal, Walk(scale));
    }

    [Fact]
    public void A_points_reach_event_fires_before_the_passenger_sits_and_can_change_its_speed()
    {
        var (mover, anim) = Walker(Vector3.Zero);
        var path = Path(new Vector3(0, 0, 0.5f), new Vector3(0, 0, 1.5f));
        var first = path[0].Owner.GetComponent<BusWaypointHandler>()!;
        var last = path[1].Owner.GetComponent<BusWaypointHandler>()!;
        first.OnReach_BusIn.AddListener(() => first.Set_ZSpeed(0.05f));
        // Starts true so that the test also fails if the event does not fire.
        bool sittingAtEvent = true;
        last.OnReach_BusIn.AddListener(() => sittingAtEvent = !mover.hasPath);
        mover.AssignPath(path);

        int frames = 0;
        while (mover.hasPath && frames++ < 100) host.Frame();
        Assert.Same(mover, last.Passenger);
        Assert.False(sittingAtEvent);
        Assert.Equal(0.05f, mover.ZSpeed);
        // That is 5 frames and then 20, so 25 before the reach distance is taken off. Had the
        // speed stayed at 0.1, about 15 would do.
        Assert.InRange(frames, 22, 26);   // 0.5 m at 0.1, then 1 m at 0.05, less the reach distance
        Assert.True(anim.IsTriggerSet("Sit"));
    }

    [Fact]
    public void Going_out_walks_the_path_backwards_and_stops_at_the_door_still_in_the_bus()
    {
        var bus = new SceneObject("Bus");
        var (mover, _) = Walker(new Vector3(0, 0, 2));
        mover.Transform.SetParent(bus.Transform);
        mover.Transform.Rotation = MathUtil.FromEulerDegrees(0, 180, 0);
        var path = Path(new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 0, 2));
        mover.path = path;
        mover.StartMovement(false);
        // Going out starts at the last index and counts down, so this path of three runs from 2 to
        // 0.
        Assert.Equal(2, mover.curIndex);
        Assert.True(host.RunUntil(() => !mover.hasPath, 3f));
        Assert.Equal(0, mover.curIndex);
        Assert.Same(bus.Transform, mover.Transform.Parent);
        // There is no snap to the point on the way out, so the end is only within the reach
        // distance.
        Assert.True(Vector3.Distance(path[0].Position, mover.Transform.Position) <= mover.destinationReachDist);
    }

    [Fact]
    public void Followpath_reports_standing_on_its_first_frame_then_walking_while_far()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 0, 20);
        var o = new SceneObject("Figure");
        var anim = o.AddComponent(new Animator { Controller = StopFixture.PassengerAnimator });
        // An odd starting value, so the 0 read after one frame must have been written by the
        // component.
        anim.SetInteger("Speed", 7);
        o.AddComponent(new Followpath { target = target.Transform, passenger = anim });
        host.Frame();
        Assert.Equal(0, anim.GetInteger("Speed"));
        host.Frame();
        Assert.Equal(1, anim.GetInteger("Speed"));
        // Two steps of 5/60 m, about 0.167 m: the figure already moves in the frame that reports
        // 0.
        Assert.Equal(2 * 5f / 60f, o.Transform.Position.Z, 3);
    }

    [Fact]
    public void Walking_passengers_allocate_nothing_frame_to_frame()
    {
        // The targets are hundreds of metres off, so none of the five arrives during the 330
        // frames and the walking itself is measured.
        for (int k = 0; k < 5; k++)
        {
            var (mover, _) = Walker(new Vector3(k, 0, 0));
            mover.AssignPath(Path(new Vector3(k + 3, 1, 200), new Vector3(k, 0, 400)));
        }
        // Warm-up, so that one-time allocations fall outside the measured stretch.
        host.RunFrames(30);
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
