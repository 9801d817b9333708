/*
 * Steps a bare test bus frame by frame, at 60 frames to the second, and checks how the indicators,
 * the docking rating, the riders' comfort and the ride report answer to its motion. Bus() builds
 * the stop fixture and hangs the two components under test on its bus; Turn and Straight then set
 * the speed and run one host frame at a time, so what a test sees depends on the order of those
 * calls. Tests about stops also place one, give it a roster and drive until the triggers report
 * the bus as picked. The rating and report tables need no bus and call the scoring code directly.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Passengers;

namespace Tarnwick.Game.Tests.Craft;

/// <summary>Indicators, docking, comfort and the ride report on the floating test bus.</summary>
public sealed class CraftTests
{
    /// <summary>
    /// The caller owns the fixture in the returned tuple and has to dispose it, which is why each
    /// test binds it again with a using. One frame is run with both components attached before a
    /// test touches them.
    /// </summary>
    static (StopFixture F, TurnIndicators Stalk, RideCraft Craft) Bus()
    {
        var f = new StopFixture(level: 21);
        var stalk = f.Bus.AddComponent(new TurnIndicators());
        var craft = f.Bus.AddComponent(new RideCraft());
        f.Host.Frame();
        return (f, stalk, craft);
    }

    /// <summary>Turns the bus by <paramref name="degrees"/> (positive right) over <paramref name="seconds"/> while it moves.</summary>
    static void Turn(StopFixture f, float degrees, float seconds, float kmh = 15f)
    {
        // 90 degrees over 4 s is 240 frames of 0.375 degrees each. The cast drops any part frame,
        // so a time under 1/60 s turns nothing.
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            // The right is -X: a right turn is a negative turn about +Y.
            f.Bus.Transform.Rotation = MathUtil.FromEulerDegrees(0, -degrees / frames, 0) * f.Bus.Transform.Rotation;
            // The new heading was written to the transform alone, so the body is given the same
            // pose before the speed is set and the frame runs.
            f.Body.Teleport(f.Bus.Transform.Position, f.Bus.Transform.Rotation);
            f.Drive(kmh);
            f.Host.Frame();
        }
    }

    static void Straight(StopFixture f, float seconds, float kmh = 15f)
    {
        for (int i = 0; i < (int)(seconds * 60); i++) { f.Drive(kmh); f.Host.Frame(); }
    }

    [Fact]
    public void An_indicator_blinks_and_cancels_itself_after_the_turn_but_the_hazards_do_not()
    {
        var (f, stalk, _) = Bus();
        using var _f = f;
        int edges = 0;
        // Subscribed before the toggle, so that the first switch-on is counted as an edge.
        stalk.LampChanged += _ => edges++;
        stalk.ToggleRight();
        Assert.True(stalk.LampOn);
        Straight(f, 2f);
        Assert.Equal(IndicatorState.Right, stalk.State);
        // Edges at 0, 0.4, 0.8, 1.2 and 1.6 s make five; the one due at 2.0 s may fall on either
        // side of the last frame.
        Assert.InRange(edges, 5, 6);   // on, then an edge every 0.4 s
        Turn(f, 90f, 4f);
        Straight(f, 1.5f);
        Assert.Equal(IndicatorState.Off, stalk.State);
        Assert.False(stalk.LampOn);

        // A turn the other way does not cancel it; the hazards never cancel.
        stalk.ToggleLeft();
        // Positive is to the right, against the left signal.
        Turn(f, 40f, 2f);
        Assert.Equal(IndicatorState.Left, stalk.State);
        stalk.ToggleHazard();
        // A left turn this time, the same way as the signal that was set before the hazards, and
        // as large as the turn that cancelled the right one above.
        Turn(f, -90f, 4f);
        Straight(f, 1f);
        Assert.Equal(IndicatorState.Hazard, stalk.State);
    }

    [Fact]
    public void A_lane_change_steered_back_straight_cancels_the_indicator()
    {
        var (f, stalk, _) = Bus();
        using var _f = f;
        stalk.ToggleLeft();
        Turn(f, -15f, 1f);
        Assert.Equal(IndicatorState.Left, stalk.State);
        // The heading ends 1 degree left of where it began, so the cancel must not wait for an
        // exact return. No straight run follows, so it has to come within this second.
        Turn(f, 14f, 1f);
        Assert.Equal(IndicatorState.Off, stalk.State);
    }

    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void Pulling_into_a_stop_with_and_without_the_indicator_scores_differently(bool signal, int signalled, int forgotten)
    {
        var (f, stalk, craft) = Bus();
        using var _f = f;
        var stop = f.Stop("PickPoint", new Vector3(0, 0, 14));
        f.Roster(stop, twoStop: false);
        if (signal) stalk.ToggleRight();
        Straight(f, 1f, 30f);
        // One second at 30 km/h covers about 8 m and 200 frames at 15 km/h about 14 m more,
        // against a stop placed at 14. The cap turns a missed stop into a failed assertion, not an
        // endless loop.
        for (int i = 0; i < 200 && !f.Triggers.IsPicked; i++) { f.Drive(15f); f.Host.Frame(); }
        Assert.True(f.Triggers.IsPicked);
        Assert.Equal(signalled, craft.Signalled);
        Assert.Equal(forgotten, craft.Forgotten);
        Assert.Equal(signalled * RideCraft.SignalPoints - forgotten * RideCraft.ForgotPoints, craft.IndicatorPoints);
        Assert.Single(craft.Docks);
    }

    [Fact]
    public void Turns_are_judged_by_the_indicator_set_before_them()
    {
        var (f, stalk, craft) = Bus();
        using var _f = f;
        Straight(f, 1f);
        stalk.ToggleRight();
        Straight(f, 2f);
        Turn(f, 90f, 4f);
        Straight(f, 2f);
        Turn(f, -90f, 4f);   // no signal
        Straight(f, 2f);
        // The stalk has not been touched since the first turn, so the left turn above accounts for
        // the one forgotten signal, and these 20 degrees must add to neither count.
        Turn(f, 20f, 1.5f);  // a bend, not a turn
        Straight(f, 2f);
        Assert.Equal(1, craft.Signalled);
        Assert.Equal(1, craft.Forgotten);
    }

    /// <summary>
    /// Each row that expects a fault changes one value of the all-zero pose, so the label can come
    /// only from that value. Negative along means short of the point: 2 short is still Good and 6
    /// short is OffThePoint.
    /// </summary>
    public static TheoryData<float, float, float, float, string> Poses => new()
    {
        // along  gap    angle speed  rating
        { 0f,     0f,    0f,   0f,    DockingRating.Perfect },
        { 0.3f,   0.1f,  1f,   1f,    DockingRating.Perfect },
        { -2f,    0f,    0f,   0f,    DockingRating.Good },
        { 0f,     1f,    0f,   0f,    DockingRating.FarFromKerb },
        { 0f,     -0.5f, 0f,   0f,    DockingRating.Perfect },   // tight to the kerb is no fault
        { 0f,     0f,    10f,  0f,    DockingRating.AtAnAngle },
        { -6f,    0f,    0f,   0f,    DockingRating.OffThePoint },
        { 0f,     0f,    0f,   18f,   DockingRating.Rolling },
    };

    [Theory, MemberData(nameof(Poses))]
    public void Docking_ratings_from_stopping_poses(float along, float gap, float angle, float speed, string label)
    {
        var r = DockingRating.Rate(along, gap, angle, speed);
        Assert.Equal(label, r.Label);
        Assert.InRange(r.Score, 0, 100);
    }

    /// <summary>With a door point, a slow bus is not taken at the edge of the stop: it is taken where it comes to rest,
    /// and rated from that stand before the snap.</summary>
    [Theory]
    [InlineData(0f, 95, 100)]
    [InlineData(-2f, 70, 89)]
    public void A_stop_takes_the_bus_where_it_stands_and_rates_the_door_against_the_boarding_point(float short_, int lo, int hi)
    {
        var (f, _, craft) = Bus();
        using var _f = f;
        var door = new SceneObject("Door Step", f.Bus.Transform);
        // Local -X is the bus's right, so the step sits on the right side, 3.9 m ahead of the
        // bus's own origin.
        door.Transform.LocalPosition = new Vector3(-1.2f, 0.3f, 3.9f);
        f.Vehicle.rightDoorStandPoint = door.Transform;
        var stop = f.Stop("PickPoint", new Vector3(0, 0, 14));
        f.Roster(stop, twoStop: false);
        // Relies on the fixture adding the alignment point as the stop's last child; a child added
        // after it would be taken instead.
        var align = stop.Transform.GetChild(stop.Transform.ChildCount - 1);
        // Straight in along the bay's line, to stop with the door short of its point by the given metres.
        f.Body.Teleport(new Vector3(align.Position.X, 0, 0), Quaternion.Identity);
        float stopAt = align.Position.Z + short_;
        Assert.False(f.Triggers.IsPicked);
        for (int i = 0; i < 600 && f.Bus.Transform.Position.Z < stopAt - 0.05f; i++)
        {
            float left = stopAt - f.Bus.Transform.Position.Z;
            // Holds 15 km/h until 2.5 m are left, then slows with the distance, 6 km/h at 1 m. The
            // floor of 0.5 keeps the bus creeping, so it does reach the end of the loop.
            f.Drive(MathF.Min(15f, MathF.Max(0.5f, left * 6f)) );
            f.Host.Frame();
            if (f.Bus.Transform.Position.Z > align.Position.Z - 8f && !f.Triggers.IsPicked && left > 0.3f)
                Assert.False(f.Triggers.IsPicked);
        }
        f.Drive(0f);
        f.Host.RunFrames(3);
        Assert.True(f.Triggers.IsPicked);
        var r = Assert.Single(craft.Docks);
        // The last argument is a tolerance: for -2 anything from -2.4 to -1.6 passes.
        Assert.Equal(short_, r.Along, 0.4f);
        Assert.InRange(r.Score, lo, hi);
        Assert.True(MathUtil.Approximately(align.Position, f.Bus.Transform.Position), "snapped as before");
    }

    [Theory]
    [InlineData(2f, false)]   // hard stop from 50 km/h
    [InlineData(12f, true)]   // gentle stop
    public void Comfort_falls_under_a_hard_stop_and_not_under_a_gentle_one(float seconds, bool comfortable)
    {
        var (f, _, craft) = Bus();
        using var _f = f;
        for (int i = 0; i < 600; i++) { f.Drive(50f * MathF.Min(1f, i / 600f)); f.Host.Frame(); }
        // Any child of the pedestrian parent counts as someone aboard. It is added only after the
        // 10 s run-up, so the speeding up cannot cost comfort.
        var rider = new SceneObject("Rider", f.Vehicle.PedestrianParent);
        Assert.Same(f.Vehicle.PedestrianParent, rider.Transform.Parent);
        Straight(f, 1f, 50f);
        Assert.True(craft.Riding);
        Assert.True(craft.Comfort > 99f);
        int frames = (int)(seconds * 60);
        // From 50 km/h, 2 s means slowing at about 6.9 m/s² and 12 s at about 1.2 m/s². The loop
        // includes the last index so that the speed ends at exactly 0.
        for (int i = 0; i <= frames; i++) { f.Drive(50f * (1f - i / (float)frames)); f.Host.Frame(); }
        Straight(f, 0.2f, 0f);
        if (comfortable) Assert.True(craft.Comfort > 97f, $"comfort {craft.Comfort}");
        else
        {
            Assert.True(craft.Comfort < 85f, $"comfort {craft.Comfort}");
            Assert.Equal("Whoa, easy on the brakes!", craft.PassengerLine);
        }
    }

    [Fact]
    public void Nobody_aboard_feels_nothing()
    {
        var (f, _, craft) = Bus();
        using var _f = f;
        Straight(f, 1f, 50f);
        // A stop in one second, twice as hard as the hard one above, yet comfort stays at exactly
        // 100 with no rider.
        for (int i = 0; i <= 60; i++) { f.Drive(50f * (1f - i / 60f)); f.Host.Frame(); }
        Assert.False(craft.Riding);
        Assert.Equal(100f, craft.Comfort);
    }

    /// <summary>
    /// The overall grade is not that of the worst line: three As and two Bs still make an A. In the
    /// last row the fifth and sixth facts are both 0 and the indicators still get an A, where 3 and
    /// 3 get a D.
    /// </summary>
    public static TheoryData<RideFacts, string, string, string, string, string, string> Rides => new()
    {
        // facts                                                       time penalties docking indicators comfort overall
        { new RideFacts(70f, 0, 96f, 2, 6, 0, 98f),                      "A", "A", "A", "A", "A", "A" },
        { new RideFacts(70f, 0, 79f, 2, 6, 0, 86f),                      "A", "A", "B", "A", "B", "A" },
        { new RideFacts(150f, 1, 70f, 2, 3, 3, 70f),                     "B", "C", "C", "D", "C", "C" },
        { new RideFacts(290f, 4, 20f, 2, 0, 6, 30f),                     "E", "E", "E", "E", "E", "E" },
        { new RideFacts(60f, 0, 100f, 0, 0, 0, 100f),                    "A", "A", "A", "A", "A", "A" },
    };

    [Theory, MemberData(nameof(Rides))]
    public void The_ride_report_grades_a_table_of_rides(RideFacts facts, string time, string penalties, string docking,
        string indicators, string comfort, string overall)
    {
        var r = new RideReport(facts);
        // Compared in order, so moving a line in the report breaks this as well as the names
        // below.
        Assert.Equal([time, penalties, docking, indicators, comfort], r.Lines.Select(l => l.Grade));
        Assert.Equal(overall, r.Grade);
        Assert.Equal(["Time", "Penalties", "Docking", "Indicators", "Comfort"], r.Lines.Select(l => l.Name));
    }
}
