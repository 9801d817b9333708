/*
 * Drives the four tween movers frame by frame in an otherwise empty run. xUnit builds a new
 * instance of the class for each test, so each one gets its own HeadlessHost from the constructor
 * and Dispose ends it. Most objects travel from Start to End: Make covers the rules the movers
 * share, and the later groups set up one kind of mover for its own rules. Positions are compared
 * through Near with a small tolerance, or exactly where an object has to be at rest.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Behaviours;

/// <summary>The movers on bare objects in an empty run; frames are the fixed 1/60 s.</summary>
public sealed class TweenMoverTests : IDisposable
{
    readonly HeadlessHost host;
    /// <summary>
    /// The two points are 2 apart along Y, and the limits of 0.1 and 1.9 used below are read
    /// against that length. Both have Z 0, so the point mover, which pins Z to 0, can reach End.
    /// </summary>
    static readonly Vector3 Start = new(1, 1, 0), End = new(1, 3, 0);

    public TweenMoverTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    static SceneObject At(Vector3 p, string name = "Mover")
    {
        var o = new SceneObject(name);
        o.Transform.Position = p;
        return o;
    }

    static void Near(Vector3 want, Vector3 got, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(want, got) < tol, $"expected {want}, got {got}");

    /// <summary>Sets the object somewhere else and reports whether the next frame moves it.</summary>
    bool StillMoving(SceneObject o, Vector3 elsewhere)
    {
        // A mover at rest on its end point looks the same whether it has stopped or is still
        // stepping, so the object is displaced first. The spot must lie away from the end point,
        // or a running mover would have nothing to do.
        o.Transform.Position = elsewhere;
        host.Frame();
        return Vector3.Distance(o.Transform.Position, elsewhere) > 1e-6f;
    }

    /// <summary>A mover of each kind from <see cref="Start"/> toward <see cref="End"/>, started at once.</summary>
    static SceneObject Make(string kind, float speed)
    {
        var o = At(Start);
        switch (kind)
        {
            // This mover takes an offset from where it starts, here (0, 2, 0), and so does the one
            // with intervals. The inspector mover takes End itself as an absolute point.
            case "point": o.AddComponent(new TweenMovement { targetPos = End - Start, speed = speed }); break;
            case "inspector": o.AddComponent(new TweenMovementInspectorButton { enableInStart = true, targetPos = End, speed = speed }); break;
            case "follow": o.AddComponent(new TweenMovementToTransform { target = At(End, "Target").Transform, speed = speed }); break;
            // A single pause of zero length gives one leg that starts without a wait.
            case "intervals": o.AddComponent(new TweenMovementWithIntervals { enableInStart = true, intervals = [0f], targetPos = End - Start, speed = speed }); break;
        }
        return o;
    }

    public static TheoryData<string> Kinds => new() { "point", "inspector", "follow", "intervals" };

    // ----- shared rules -----

    [Theory]
    [InlineData("point", 1.5f, true)]
    [InlineData("inspector", 1.5f, true)]
    [InlineData("follow", 1.5f, true)]
    [InlineData("intervals", 1.5f, true)]
    [InlineData("point", 0f, false)]
    [InlineData("inspector", 0f, false)]
    [InlineData("follow", -1f, false)]
    [InlineData("intervals", -1f, false)]
    public void Speed_above_one_lands_in_one_frame_and_zero_or_below_never_moves(string kind, float speed, bool lands)
    {
        var o = Make(kind, speed);
        host.RunFrames(2);   // the start-up frame, then one moving frame
        // With a factor of 1.5 taken as it is, a straight step would overshoot to Y = 1 + 1.5 * 2
        // = 4. Landing on Y = 3 shows that the step is capped at the whole distance.
        if (lands) Near(End, o.Transform.Position);
        else
        {
            // Two more seconds of frames with a tighter tolerance, so that even a tiny step per
            // frame, forward or backward, would show.
            host.RunFrames(120);
            Near(Start, o.Transform.Position, 1e-6f);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Movement_is_counted_per_frame_and_goes_on_at_time_scale_zero(string kind)
    {
        var o = Make(kind, 0.05f);
        host.RunFrames(3);
        var before = o.Transform.Position;
        Assert.True(Vector3.Distance(before, Start) > 1e-3f, "did not start");
        // A step multiplied by scaled time would now be zero, so the distance covered from here on
        // shows that the movers count frames.
        host.Runtime.Clock.TimeScale = 0;
        host.RunFrames(10);
        // Ten frames of 5 % each, whatever the clock says.
        bool curved = kind is "inspector" or "intervals";
        // The forecast starts from the measured position, so it does not matter how many of the
        // first three frames went into starting up.
        var want = before;
        // Each step covers 5 % of what is left, not of the whole path. For the straight movers
        // 0.95^10, about 60 % of the distance, remains after ten frames.
        for (int i = 0; i < 10; i++) want = curved ? MathUtil.Slerp(want, End, 0.05f) : Vector3.Lerp(want, End, 0.05f);
        Near(want, o.Transform.Position, 1e-5f);
    }

    [Theory]
    [InlineData("startDelay")]
    [InlineData("fixed")]
    [InlineData("random")]
    public void Delayed_starts_wait_their_time(string how)
    {
        var o = At(Start);
        // The delay values are the same in all three cases; only the way of starting differs. With
        // "fixed" and "random" enableInStart is false, so nothing moves before the call below.
        var m = o.AddComponent(new TweenMovement { targetPos = End - Start, enableInStart = how == "startDelay", startDelay = 0.5f, maxFixedDelay = 0.5f, minRandDelay = 0.4f, maxRandDelay = 0.6f });
        host.Frame();
        if (how == "fixed") m.StartMovementwithFixedDelay();
        if (how == "random") m.StartMovementwithRandromDelay();
        // 0.35 s is shorter than the shortest possible delay of 0.4 s. The second run brings the
        // total to 0.7 s, past the longest random delay of 0.6 s.
        host.RunSeconds(0.35f);
        Near(Start, o.Transform.Position, 1e-6f);
        host.RunSeconds(0.35f);
        Assert.True(Vector3.Distance(o.Transform.Position, Start) > 1e-3f, "never started");
    }

    // ----- TweenMovement -----

    public static TheoryData<Vector3, Vector3, bool> PlaneCases => new()
    {
        // start, offset, stops at its end point
        { new(1, 1, 0), new(2, -1, 0), true },
        { new(1, 1, 2), new(2, -1, 0), false },   // the end point keeps the start's Z, which the step pins to 0
        { new(1, 1, 0), new(2, -1, 1), false },
    };

    /// <summary>
    /// The first row ends at (3, 0, 0), which the object can reach. The second ends at (3, 0, 2)
    /// and the third at (3, 0, 1), so with Z held at 0 the object stays 2 and 1 short and the mover
    /// never counts as arrived.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlaneCases))]
    public void Point_mover_steps_in_the_plane_with_z_pinned_to_zero(Vector3 start, Vector3 offset, bool stops)
    {
        var o = At(start);
        var m = o.AddComponent(new TweenMovement { targetPos = offset });
        host.RunFrames(2);
        Assert.Equal(0f, o.Transform.Position.Z);
        host.RunSeconds(10);
        var end = start + offset;
        Near(new Vector3(end.X, end.Y, 0), o.Transform.Position);
        // The field goes in as an offset and comes out as the absolute end point, so its meaning
        // changes once the mover has started.
        Assert.Equal(start + offset, m.targetPos);
        // All three rows come to rest at the same place in the plane, so only a displaced object
        // tells a finished mover from one that is still stepping.
        Assert.Equal(!stops, StillMoving(o, new Vector3(start.X, start.Y, 0)));
    }

    [Fact]
    public void Point_mover_loop_holds_one_extra_frame_at_the_end_then_shuttles()
    {
        var o = At(Start);
        o.AddComponent(new TweenMovement { targetPos = End - Start, state = TweenMovement.State.LOOP });
        var toEnd = new List<float>();
        // Records the distance to End after each of 720 frames; 2 means at the start and 0 at the
        // end, so the turns can be read from the list.
        for (int i = 0; i < 60 * 12; i++) { host.Frame(); toEnd.Add(Vector3.Distance(o.Transform.Position, End)); }

        // k is the first frame within 0.1 of End. Frame k + 1 must still come closer, and only
        // frame k + 2 may move away.
        int k = toEnd.FindIndex(d => d < 0.1f);
        Assert.True(k > 0, "never arrived");
        Assert.True(toEnd[k + 1] < toEnd[k], "turned back on the first arrival");
        Assert.True(toEnd[k + 2] > toEnd[k + 1], "did not turn back after the extra frame");
        // Back at the start, then out again.
        int back = toEnd.FindIndex(k, d => d > 1.9f);
        Assert.True(back > k, "never came back to the start");
        Assert.Contains(toEnd.Skip(back), d => d < 0.1f);
    }

    // ----- TweenMovementInspectorButton -----

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Inspector_loop_travels_cycle_legs_then_stops(int cycle, bool endsAtEnd)
    {
        // With cycle 2 the object goes out and back and so stops at Start; with 3 it adds a leg
        // and stops at End. A cycle of 0 still makes one leg, the same as 1.
        var o = At(Start);
        o.AddComponent(new TweenMovementInspectorButton { enableInStart = true, targetPos = End, state = TweenMovementInspectorButton.State.LOOP, cycle = cycle });
        host.RunSeconds(20);
        var stop = o.Transform.Position;
        // Only a rest within 0.1 of the point is asked for, since a leg may end just short of it.
        // The exact comparison a second later then shows that the object has really stopped.
        Assert.True(Vector3.Distance(stop, endsAtEnd ? End : Start) < 0.1f, $"stopped at {stop}");
        host.RunSeconds(1);
        Assert.Equal(stop, o.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Inspector_cleared_axis_stays_put_on_the_curved_path(bool setY)
    {
        // Start and target differ on all three axes and do not lie in one line with the origin, so
        // the curved path bends.
        var start = new Vector3(1, 1, 1);
        var target = new Vector3(-2, 5, 3);
        var o = At(start);
        o.AddComponent(new TweenMovementInspectorButton { enableInStart = true, targetPos = target, setY = setY, speed = 0.1f });
        var ys = new List<float>();
        for (int i = 0; i < 300; i++) { host.Frame(); ys.Add(o.Transform.Position.Y); }
        if (setY) Near(target, o.Transform.Position);
        else
        {
            // Checking the last position alone would not do. A curved path from (1, 1, 1) to (-2,
            // 1, 3), with its length blended evenly, would rise to a Y of about 1.43 halfway, so Y
            // has to be held in each frame.
            Assert.All(ys, y => Assert.Equal(1f, y));
            Near(target with { Y = 1 }, o.Transform.Position);
        }
    }

    [Fact]
    public void Inspector_takes_the_current_position_as_target_on_flagged_axes()
    {
        var o = At(new Vector3(4, 5, 6));
        var m = o.AddComponent(new TweenMovementInspectorButton { targetPos = new Vector3(1, 2, 3), setY = false });
        m.SetCurPosAsTargetPosition();
        // X and Z take the object's 4 and 6, while Y keeps the 2 that was set, because setY is
        // false.
        Assert.Equal(new Vector3(4, 2, 6), m.targetPos);
    }

    // ----- TweenMovementToTransform -----

    [Theory]
    [InlineData("none")]
    [InlineData("cleared")]
    [InlineData("destroyed")]
    public void Follower_without_a_target_stands_still(string how)
    {
        var target = At(new Vector3(4, 5, 6), "Target");
        var o = At(Start);
        var f = o.AddComponent(new TweenMovementToTransform { target = how == "none" ? null : target.Transform });
        // Lets the follower get under way first, so that "cleared" and "destroyed" take the target
        // from a mover already at work.
        host.RunFrames(10);
        if (how == "cleared") f.target = null;
        if (how == "destroyed") Component.Destroy(target);
        // One frame passes before the position is noted, so that the removal has taken effect and
        // a last step is not held against the follower.
        host.Frame();
        var held = o.Transform.Position;
        host.RunFrames(60);
        Assert.Equal(held, o.Transform.Position);
        if (how == "none") Assert.Equal(Start, held);
    }

    [Fact]
    public void Follower_follows_a_moving_target_in_three_dimensions()
    {
        var target = At(new Vector3(4, 5, 6), "Target");
        var o = At(Start);
        o.AddComponent(new TweenMovementToTransform { target = target.Transform });
        host.RunSeconds(5);
        Near(target.Transform.Position, o.Transform.Position);
        // The follower has already arrived once. Moving the target now shows that arrival does not
        // end the following.
        target.Transform.Position = new Vector3(-3, 0, 2);
        host.RunSeconds(5);
        Near(target.Transform.Position, o.Transform.Position);
    }

    // ----- TweenMovementWithIntervals -----

    /// <summary>Runs until the mover disables itself (or time runs out) and counts the legs between the two points.</summary>
    (int legs, Vector3 last) RunLegs(SceneObject o, TweenMovementWithIntervals m, float maxSeconds, Vector3 start, Vector3 end)
    {
        // The object must be at the start point, or on its first way out, when this is called. A
        // leg counts only on reaching the point opposite the last one, so frames spent waiting at
        // a point are not counted twice.
        int legs = 0;
        bool atStart = true;
        for (int i = 0; i < maxSeconds * 60 && m.Enabled; i++)
        {
            host.Frame();
            var p = o.Transform.Position;
            if (atStart && Vector3.Distance(p, end) < 0.1f) { legs++; atStart = false; }
            else if (!atStart && Vector3.Distance(p, start) < 0.1f) { legs++; atStart = true; }
        }
        return (legs, o.Transform.Position);
    }

    [Theory]
    [InlineData(new[] { 0.5f, 0.25f, 0.25f })]
    [InlineData(new[] { 0.5f, 0.25f })]
    [InlineData(new[] { 0.5f })]
    public void Intervals_make_one_leg_per_pause_then_disable(float[] pauses)
    {
        var o = At(Start);
        var m = o.AddComponent(new TweenMovementWithIntervals { enableInStart = true, intervals = pauses, targetPos = End - Start });
        // Stops 0.05 s before the first pause runs out, so the object must not have moved yet.
        host.RunSeconds(pauses[0] - 0.05f);
        Near(Start, o.Transform.Position, 1e-6f);

        var (legs, last) = RunLegs(o, m, 30, Start, End);
        // Separates a mover that disabled itself from a run that merely used up its 30 s.
        Assert.False(m.Enabled);
        Assert.Equal(pauses.Length, legs);
        // An odd number of legs ends at End and an even one back at Start: three pauses give out,
        // back, out.
        Assert.True(Vector3.Distance(last, pauses.Length % 2 == 1 ? End : Start) < 0.1f, $"ended at {last}");
        host.RunSeconds(1);
        Assert.Equal(last, o.Transform.Position);
    }

    [Theory]
    [InlineData(new float[0])]
    [InlineData(null)]
    public void Intervals_without_pauses_stay_idle(float[]? pauses)
    {
        var problems = new List<LogLine>();
        Action<LogLine> collect = problems.Add;
        // The event is reached through the type, not through this test's host, so the handler is
        // taken off in the finally block even when an assert throws.
        Log.Written += collect;
        try
        {
            var o = At(Start);
            o.AddComponent(new TweenMovementWithIntervals { enableInStart = true, intervals = pauses!, targetPos = End - Start });
            host.RunSeconds(3);
            Near(Start, o.Transform.Position, 1e-6f);
            // A null or empty list counts as a normal setting: the mover neither moves nor reports
            // a warning or anything worse.
            Assert.DoesNotContain(problems, l => l.Level >= LogLevel.Warning);
        }
        finally { Log.Written -= collect; }
    }

    [Fact]
    public void Intervals_started_by_hand_run_the_first_leg_at_once_and_go_on_from_the_second_pause()
    {
        var o = At(Start);
        var m = o.AddComponent(new TweenMovementWithIntervals { intervals = [5f, 0.5f], targetPos = End - Start, maxFixedDelay = 0.2f });
        host.Frame();
        m.StartMovementwithFixedDelay();
        // 0.15 s is still inside the fixed delay of 0.2 s. The next 0.1 s passes it, long before
        // the first pause of 5 s could have run out.
        host.RunSeconds(0.15f);
        Near(Start, o.Transform.Position, 1e-6f);
        host.RunSeconds(0.1f);
        Assert.True(Vector3.Distance(o.Transform.Position, Start) > 1e-3f, "the first leg waited for the first pause");

        var (legs, last) = RunLegs(o, m, 4, Start, End);   // well short of the 5 s pause
        Assert.False(m.Enabled);
        // The first leg was already under way when counting began, and it still counts because a
        // leg is scored on arrival. The 0.5 s pause then leads to the way back.
        Assert.Equal(2, legs);
        Assert.True(Vector3.Distance(last, Start) < 0.1f);
    }

    [Fact]
    public void Infinite_loop_pauses_between_every_leg_and_the_pause_stands_still_at_time_scale_zero()
    {
        var o = At(Start);
        var m = o.AddComponent(new TweenMovementWithIntervals { enableInStart = true, state = TweenMovementWithIntervals.State.INFINITELOOP, infiniteInterval = 1, targetPos = End - Start });
        // With the clock stopped, the 3 s of frames must not use up any of the one-second pause.
        host.Runtime.Clock.TimeScale = 0;
        host.RunSeconds(3);
        Near(Start, o.Transform.Position, 1e-6f);

        host.Runtime.Clock.TimeScale = 1;
        // Still short of the full second. Had any real part of the stopped time been counted, the
        // object would have left by now.
        host.RunSeconds(0.9f);
        Near(Start, o.Transform.Position, 1e-6f);
        // A leg takes about one second of frames, plus a second of pause: ten legs in twenty seconds.
        var (legs, _) = RunLegs(o, m, 20, Start, End);
        Assert.True(m.Enabled);
        // Nine is accepted because the tenth arrival falls close to the end of the 20 s.
        Assert.InRange(legs, 9, 10);
    }
}
