using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Traffic;

/// <summary>Cars and the bus standing at a stop in the kerb lane.</summary>
public class StandingBusTests
{
    /// <summary>A straight two-way street 200 m long: eastbound at z +2.5 (edge 0), westbound at z -2.5 (edge 1),
    /// both ending in dead ends.</summary>
    static TrafficNetwork TwoWay()
    {
        var g = new RoadGraph();
        int a = g.AddNode(new Vector3(0, 0, 2.5f)), b = g.AddNode(new Vector3(200, 0, 2.5f));
        int c = g.AddNode(new Vector3(200, 0, -2.5f)), d = g.AddNode(new Vector3(0, 0, -2.5f));
        g.AddEdge(a, b);
        g.AddEdge(c, d);
        return new TrafficNetwork(g);
    }

    /// <summary>The bus standing eastbound in the kerb lane with its centre at x 60.</summary>
    static Transform StandingBus(TrafficRig rig)
    {
        var bus = new SceneObject("Bus");
        bus.Transform.SetPositionAndRotation(new Vector3(60, 0, 2.5f), MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY));
        rig.Traffic.Focus = bus.Transform;
        return bus.Transform;
    }

    static bool OnBus(TrafficCar c, Transform bus, Vector2 half)
    {
        Matrix4x4.Invert(bus.WorldMatrix, out var inv);
        var l = Vector3.Transform(c.Position, inv);
        // The car's footprint about its centre, at the small angle it pulls out at.
        return MathF.Abs(l.X) < half.X + c.Width / 2 + 0.3f && MathF.Abs(l.Z) < half.Y + c.Length / 2;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_held_behind_the_standing_bus_passes_it_when_the_other_lane_is_clear(bool oncoming)
    {
        using var rig = new TrafficRig(TwoWay(), pool: 2);
        var bus = StandingBus(rig);
        var car = rig.Place(0, 20f);
        // One coming the other way, due beside the bus about when the car would pull out.
        var other = oncoming ? rig.Place(1, 60f) : null;
        bool hit = false, metHead = false;
        float pulledOutAt = float.NaN, otherXThen = float.NaN;
        rig.Run(40f, () =>
        {
            hit |= OnBus(car, bus, rig.Traffic.FocusHalfSize);
            if (other != null) metHead |= CityTrafficTests.Overlap(car, other);
            if (float.IsNaN(pulledOutAt) && car.Shift > 0) { pulledOutAt = (float)rig.Traffic.SimTime; otherXThen = other?.Position.X ?? 0; }
        });
        Assert.False(hit, "drove into the bus");
        Assert.False(metHead, "met the oncoming car");
        Assert.False(float.IsNaN(pulledOutAt), $"never pulled out; stood at x {car.Position.X}");
        // Held a while first, and out only once the one coming had gone by.
        Assert.True(pulledOutAt >= rig.Traffic.PassAfter, $"pulled out at {pulledOutAt} s");
        if (oncoming) Assert.True(otherXThen < car.Position.X - 60f || otherXThen < 20f, $"pulled out with the oncoming car at x {otherXThen}");
        // Past the bus and back in its lane.
        Assert.True(car.Position.X > 60 + rig.Traffic.FocusHalfSize.Y + car.Length, $"at x {car.Position.X}");
        Assert.Equal(0f, car.Shift);
        Assert.InRange(car.Position.Z, 2.45f, 2.55f);
    }

    [Fact]
    public void No_car_pulls_out_when_the_other_lane_is_blocked_and_the_queue_waits_for_the_bus()
    {
        using var rig = new TrafficRig(TwoWay(), pool: 3);
        StandingBus(rig);
        // A car standing in the other lane beside the bus (held there by a walker in front of it).
        var blocker = rig.Place(1, 200f - 62f);
        rig.People.At.Add(new Vector3(54, 0, -2.5f));
        var first = rig.Place(0, 20f);
        var second = rig.Place(0, 5f);
        rig.Run(30f);
        Assert.Equal(0f, first.Shift);
        Assert.Equal(0f, second.Shift);
        Assert.True(first.Speed < 0.05f && second.Speed < 0.05f);
        Assert.True(first.Position.X + first.Length / 2 < 60 - rig.Traffic.FocusHalfSize.Y, $"first at {first.Position.X}");
        // The walker goes: the lane clears and both pass in turn.
        rig.People.At.Clear();
        rig.Run(40f);
        Assert.True(blocker.Position.X < 20f);
        Assert.True(first.Position.X > 70f && second.Position.X > 70f, $"first at {first.Position.X}, second at {second.Position.X}");
    }

    [Fact]
    public void A_car_queuing_at_a_red_light_stops_short_of_a_stop_bay()
    {
        var net = TrafficRig.Street();
        // The bay on the approach lane, 16..26 m: the second car of the queue would stand in it.
        net.AddKeepClear(new Vector3(21, 0, 0), Vector3.UnitX, 10f, 3f);
        using var rig = new TrafficRig(net, pool: 2);
        rig.Run(TrafficJunction.Green + TrafficJunction.AmberTime + 0.1f);
        Assert.Equal(LightState.Red, rig.Traffic.LightAt(0, eastWest: true));
        var head = rig.Place(0, 30f, 1, 2);
        var next = rig.Place(0, 3f, 1, 2);
        rig.Run(12f);
        Assert.True(head.Speed < 0.05f && next.Speed < 0.05f);
        Assert.True(next.Position.X + next.Length / 2 < 16f, $"nose at {next.Position.X + next.Length / 2}");
        // Green: both go through.
        rig.Run(TrafficJunction.Cycle - (float)(rig.Traffic.SimTime % TrafficJunction.Cycle) + 10f);
        Assert.Equal(2, head.Edge);
        Assert.Equal(2, next.Edge);
    }
}

/// <summary>Cars and the bus turning across their lane.</summary>
public class TurningBusTests
{
    [Theory]
    [InlineData(90f, 4f)]
    [InlineData(100f, 6f)]
    public void An_oncoming_car_stops_clear_of_where_the_turning_bus_is_going(float carX, float speed)
    {
        var g = new RoadGraph();
        int a = g.AddNode(new Vector3(0, 0, 2.5f)), b = g.AddNode(new Vector3(200, 0, 2.5f));
        int c = g.AddNode(new Vector3(200, 0, -2.5f)), d = g.AddNode(new Vector3(0, 0, -2.5f));
        g.AddEdge(a, b);
        g.AddEdge(c, d);
        using var rig = new TrafficRig(new TrafficNetwork(g));
        var bus = new SceneObject("Bus");
        rig.Traffic.Focus = bus.Transform;
        var half = rig.Traffic.FocusHalfSize;
        // Westbound, coming towards the bus, which turns left across its lane on a 10 m circle at 4 m/s.
        var car = rig.Place(1, 200 - carX);
        const float r = 10f;
        float phi = 0f, beyond = 0f;
        bool hit = false;
        rig.Run(10f, () =>
        {
            // Round the corner, then on down the side way.
            if (phi < MathF.PI / 2) phi = MathF.Min(MathF.PI / 2, phi + speed / r * 0.02f);
            else beyond += speed * 0.02f;
            var at = new Vector3(60 + r * MathF.Sin(phi), 0, -7.5f + r * MathF.Cos(phi) - beyond);
            var fwd = new Vector3(MathF.Cos(phi), 0, -MathF.Sin(phi));
            bus.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(fwd, Vector3.UnitY));
            // Separating axes on the ground: the bus's two and the car's two.
            var d = new Vector2(car.Position.X - at.X, car.Position.Z - at.Z);
            var fb = new Vector2(fwd.X, fwd.Z);
            var fc = Vector2.Normalize(new Vector2(car.Forward.X, car.Forward.Z));
            bool apart = false;
            foreach (var ax in new[] { fb, new Vector2(-fb.Y, fb.X), fc, new Vector2(-fc.Y, fc.X) })
            {
                float rb = half.Y * MathF.Abs(Vector2.Dot(fb, ax)) + half.X * MathF.Abs(Vector2.Dot(new Vector2(-fb.Y, fb.X), ax));
                float rc = car.Length / 2 * MathF.Abs(Vector2.Dot(fc, ax)) + car.Width / 2 * MathF.Abs(Vector2.Dot(new Vector2(-fc.Y, fc.X), ax));
                float gap = MathF.Abs(Vector2.Dot(d, ax)) - rb - rc;
                if (gap > 0) { apart = true; break; }
            }
            hit |= !apart;
        });
        Assert.False(hit, "the car drove into the turning bus");
        // Once the bus has turned off and stands in the side way, the car goes on past.
        Assert.True(car.Position.X < 40f, $"car at x {car.Position.X}");
    }
}

/// <summary>The bus backing towards cars waiting behind it.</summary>
public class BackingBusTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]    // a second car close behind the first: both back, keeping their gap
    public void Cars_waiting_behind_the_bus_back_away_when_it_backs_towards_them(bool second)
    {
        var g = new RoadGraph();
        int a = g.AddNode(new Vector3(0, 0, 2.5f)), b = g.AddNode(new Vector3(200, 0, 2.5f));
        g.AddEdge(a, b);
        using var rig = new TrafficRig(new TrafficNetwork(g));
        var bus = new SceneObject("Bus");
        var facing = MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY);
        bus.Transform.SetPositionAndRotation(new Vector3(80, 0, 2.5f), facing);
        rig.Traffic.Focus = bus.Transform;
        rig.Traffic.PassAfter = float.PositiveInfinity;   // they wait behind it, not pull out past it
        var half = rig.Traffic.FocusHalfSize;
        var first = rig.Place(0, 50f);
        var next = second ? rig.Place(0, 38f) : null;
        rig.Run(10f);
        float waitedAt = first.Position.X;
        Assert.True(waitedAt < 80 - half.Y - first.Length / 2, $"first car at {waitedAt}");
        float bx = 80f, least = float.MaxValue;
        rig.Run(4f, () =>
        {
            bx -= 2f * 0.02f;
            bus.Transform.SetPositionAndRotation(new Vector3(bx, 0, 2.5f), facing);
            least = MathF.Min(least, bx - half.Y - (first.Position.X + first.Length / 2));
            if (next != null) least = MathF.Min(least, first.Position.X - first.Length / 2 - (next.Position.X + next.Length / 2));
        });
        Assert.True(least > 0.5f, $"{(second ? "two cars" : "one car")}: came within {least:0.00} m");
        Assert.True(first.Position.X < waitedAt - 5f, $"first car only went back to {first.Position.X} from {waitedAt}");
    }
}
