using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Driving;

/// <summary>
/// A road north (+Z) to a junction at z = 200, where lanes go on north, right (to -X) and left (to +X); the stop is
/// 100 m down the right-hand street, so seen from the start it lies well to the right of the road ahead.
/// </summary>
public sealed class GuidanceTests
{
    static readonly Vector3 Stop = new(-100, 0, 210);

    static RoadGraph Junction()
    {
        var g = new RoadGraph();
        int a = g.AddNode(new(0, 0, 0)), b = g.AddNode(new(0, 0, 200));
        int right = g.AddNode(new(-10, 0, 210)), farRight = g.AddNode(new(-200, 0, 210));
        int ahead = g.AddNode(new(0, 0, 220)), farAhead = g.AddNode(new(0, 0, 420));
        int left = g.AddNode(new(10, 0, 210)), farLeft = g.AddNode(new(200, 0, 210));
        g.AddEdge(a, b);
        Span<Vector3> arc = stackalloc Vector3[7];
        for (int i = 1; i <= 7; i++)
        {
            float t = MathF.PI / 2 * i / 8;
            arc[i - 1] = new Vector3(-10 + 10 * MathF.Cos(t), 0, 200 + 10 * MathF.Sin(t));
        }
        g.AddEdge(b, right, arc);
        for (int i = 0; i < 7; i++) arc[i].X = -arc[i].X;
        g.AddEdge(b, left, arc);
        g.AddEdge(b, ahead);
        g.AddEdge(right, farRight); g.AddEdge(left, farLeft); g.AddEdge(ahead, farAhead);
        return g;
    }

    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(width: 1280, height: 720);
        public readonly SceneObject Bus = new("Bus");
        public readonly RoadNavigator Nav;
        public readonly LookAtTarget Arrow;
        public readonly SceneObject StopObj = new("Stop");

        public Rig(Vector3 stop)
        {
            Log.ToConsole = false;
            Host.Runtime.MakeCurrent();
            Place(new Vector3(0, 0, 10), Vector3.UnitZ);
            StopObj.Transform.Position = stop;
            Nav = new SceneObject("Navigator").AddComponent(new RoadNavigator { Graph = Junction(), Vehicle = Bus.Transform });
            Nav.SetTargetPoint(stop);
            var arrowObj = new SceneObject("Route Arrow");
            Arrow = arrowObj.AddComponent(new LookAtTarget { arrowObj = new SceneObject("Arrow", arrowObj.Transform), navigator = Nav });
            Arrow.SetTarget(StopObj.Transform);
            Place(new Vector3(0, 0, 10), Vector3.UnitZ);
        }

        public void Place(Vector3 at, Vector3 heading)
        {
            Bus.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(heading, Vector3.UnitY));
            Host.Runtime.FindFirst<LookAtTarget>()?.Transform.SetPositionAndRotation(at + new Vector3(0, 4.4f, 0), Quaternion.Identity);
            Host.RunFrames(3);
        }

        /// <summary>Degrees between the arrow's heading and the way to a point, on the ground.</summary>
        public float OffFrom(Vector3 p)
        {
            var f = Arrow.Transform.Forward;
            var to = p - Arrow.Transform.Position;
            var a = Vector2.Normalize(new Vector2(f.X, f.Z));
            var b = Vector2.Normalize(new Vector2(to.X, to.Z));
            return MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f)) * 180f / MathF.PI;
        }

        /// <summary>Where the arrow's line, on the ground, crosses the line z = <paramref name="z"/>.</summary>
        public float CrossesZ(float z)
        {
            var f = Arrow.Transform.Forward;
            var p = Arrow.Transform.Position;
            return p.X + f.X * (z - p.Z) / f.Z;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_route_has_one_right_turn_where_the_lanes_bend()
    {
        using var rig = new Rig(Stop);
        var turns = rig.Nav.Turns.Turns;
        Assert.Single(turns);
        Assert.Equal(TurnDirection.Right, turns[0].Direction);
        Assert.InRange(turns[0].Degrees, 80f, 100f);
        // The route starts at the bus, 10 m up the road; the bend starts at the junction 190 m on.
        Assert.InRange(turns[0].Start, 187f, 192f);
        Assert.InRange(turns[0].End, 202f, 208f);
    }

    /// <summary>From down the road the arrow points along it to the turn, not across the block at the stop; past the
    /// turn, and whenever the stop is close, it points at the stop.</summary>
    [Fact]
    public void The_arrow_points_at_the_next_turn_then_at_the_stop()
    {
        using var rig = new Rig(Stop);
        // Its line meets the cross street just inside the right-hand arm, a few metres past the corner.
        Assert.InRange(rig.CrossesZ(210), -32f, -12f);
        Assert.True(rig.OffFrom(Stop) > 20f, "the arrow points straight at the stop");

        // Halfway there, and just before the corner, still at the turn.
        rig.Place(new Vector3(0, 0, 120), Vector3.UnitZ);
        Assert.InRange(rig.CrossesZ(210), -32f, -12f);
        rig.Place(new Vector3(0, 0, 195), Vector3.UnitZ);
        Assert.InRange(rig.CrossesZ(210), -32f, -12f);

        // Round the corner the stop is ahead, and the arrow is on it.
        rig.Place(new Vector3(-40, 0, 210), -Vector3.UnitX);
        Assert.True(rig.OffFrom(Stop) < 1f);
    }

    [Fact]
    public void Without_a_route_to_it_the_arrow_points_straight_at_its_target()
    {
        using var rig = new Rig(Stop);
        // The navigator routes elsewhere (the far end of the road ahead): its turns are not this target's.
        rig.Nav.SetTargetPoint(new Vector3(0, 0, 410));
        rig.Host.RunFrames(2);
        Assert.True(rig.OffFrom(Stop) < 1f);
    }

    /// <summary>
    /// The prompt shows from where a driver at the limit can see it, brake gently and take the turn at corner speed,
    /// with the turn's direction and the distance to it in tens of metres.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f)]
    [InlineData(40f, 70f)]
    [InlineData(30f, 50f)]
    public void The_turn_prompt_appears_at_the_distance_a_driver_needs_at_the_limit(float limit, float expected)
    {
        Assert.Equal(expected, TurnPrompt.ShowDistance(limit));
        using var rig = new Rig(Stop);
        var hud = new SceneObject("HUD").AddComponent(new HUDListner());
        var panel = new SceneObject("Turn Prompt", hud.Transform);
        var label = new SceneObject("Text", panel.Transform).AddComponent(new Text());
        var prompt = hud.SceneObject.AddComponent(new TurnPrompt { navigator = rig.Nav, hud = hud, panel = panel, label = label });
        rig.Host.RunFrames(2);
        hud.SetSpeedLimit(limit);
        // The route starts where the bus stood, 10 m up the road; into a right turn the bus pulls forward a little
        // before it steers.
        float turnAt = 10f + rig.Nav.Turns.Turns[0].Start + prompt.rightSteerAt;
        rig.Place(new Vector3(0, 0, turnAt - expected - 4f), Vector3.UnitZ);
        Assert.False(prompt.Showing, $"shown {expected + 4} m before the turn");
        rig.Place(new Vector3(0, 0, turnAt - expected + 2f), Vector3.UnitZ);
        Assert.True(prompt.Showing);
        Assert.Equal(TurnDirection.Right, prompt.ShownDirection);
        Assert.Equal($"Turn right in {expected:0} m", label.Value);
        rig.Place(new Vector3(0, 0, turnAt - 42f), Vector3.UnitZ);
        Assert.Equal("Turn right in 40 m", label.Value);
        rig.Place(new Vector3(0, 0, turnAt - 4f), Vector3.UnitZ);
        Assert.Equal("Turn right in 10 m", label.Value);
        rig.Place(new Vector3(0, 0, turnAt - 1f), Vector3.UnitZ);
        Assert.Equal("Turn right now", label.Value);
        // Round the corner there is nothing more to turn.
        rig.Place(new Vector3(-40, 0, 210), -Vector3.UnitX);
        Assert.False(prompt.Showing);
    }
}
