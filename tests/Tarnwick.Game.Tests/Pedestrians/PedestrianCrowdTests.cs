using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Pedestrians;

/// <summary>Walkers among each other and at roads, on the loop of <see cref="PedestrianWorld"/>: waypoints at 0, 10,
/// 20 and 30 m along +X, the last leg walking back along the same line.</summary>
public class PedestrianCrowdTests
{
    static Pedestrian Place(PedestrianWorld w, int at)
    {
        var p = w.PlaceAt(at);
        // No spawner: nobody is removed by distance while the case runs.
        p.Spawner = null;
        return p;
    }

    /// <summary>Face to face on one line: both step to their own right and get past, keeping apart as far as the
    /// room lets them and never leaving it; with no room at all they still get past (slowed, never stopped).</summary>
    [Theory]
    [InlineData(0.35f, 0.55f)]
    [InlineData(0.2f, 0.35f)]
    [InlineData(0f, 0f)]
    public void Two_walkers_face_to_face_get_past_each_other(float room, float apart)
    {
        using var w = new PedestrianWorld(limit: 2);
        foreach (var wp in w.Points) wp.SideRoom = room;
        var east = Place(w, 0);
        var west = Place(w, 3);
        Assert.True(west.target == w.Points[0].Transform);
        // Already facing its way back, so only passing moves anyone aside.
        west.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitX, Vector3.UnitY);
        float closest = float.MaxValue, widest = 0f, stood = 0f;
        bool passed = false;
        for (int f = 0; f < 20 * 60 && !passed; f++)
        {
            var a0 = east.Transform.Position; var b0 = west.Transform.Position;
            w.Host.Frame();
            var a = east.Transform.Position; var b = west.Transform.Position;
            closest = MathF.Min(closest, Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)));
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(a.Z), MathF.Abs(b.Z)));
            if (Vector3.Distance(a, a0) < 1e-4f || Vector3.Distance(b, b0) < 1e-4f) stood += w.Host.FrameTime;
            passed = a.X > b.X + 1f;
        }
        Assert.True(passed, $"they did not get past: at {east.Transform.Position} and {west.Transform.Position}");
        Assert.True(closest >= apart, $"they came within {closest:0.00} m");
        Assert.True(widest <= room + 0.15f, $"one stepped {widest:0.00} m aside with {room} m of room");
        Assert.Equal(0f, stood);
    }

    /// <summary>A leg over a road starts only when the way over is clear; once on it, the walker does not stop for
    /// what its sensor sees (the cars wait for it) until it is across.</summary>
    [Fact]
    public void A_walker_starts_over_a_road_only_when_clear_and_does_not_stop_on_it()
    {
        using var w = new PedestrianWorld(limit: 1);
        w.Points[0].CrossesRoad = true;
        var car = w.Box(new Vector3(6f, 1f, 0), new Vector3(4f, 1.5f, 1.8f));
        var p = Place(w, 0);
        w.Host.RunSeconds(2f);
        Assert.True(p.OnRoadLeg);
        Assert.False(p.Crossing);
        Assert.Equal(Pedestrian.MovementType.IDLE, p.movementType);
        Assert.True(p.Transform.Position.X < 0.5f, $"it stepped out to {p.Transform.Position}");

        car.SetActive(false);
        w.Host.RunSeconds(1f);
        Assert.True(p.Crossing);
        var x = p.Transform.Position.X;
        // Something in front while on the road: it keeps going.
        w.Box(p.Transform.Position + new Vector3(2f, 1f, 0), new Vector3(0.4f, 2f, 2f));
        w.Host.RunSeconds(0.5f);
        Assert.NotEqual(Pedestrian.MovementType.IDLE, p.movementType);
        Assert.True(p.Transform.Position.X > x + 0.4f);
        Assert.True(w.Host.RunUntil(() => p.target == w.Points[2].Transform, 15f), "it did not get across");
        Assert.False(p.OnRoadLeg);
    }

    /// <summary>Held at a kerb whose way over stays blocked, a walker turns back to the waypoint it came from after
    /// a few seconds and comes round to try again: it never stands for good.</summary>
    [Fact]
    public void A_walker_held_at_a_blocked_road_turns_back_and_tries_again()
    {
        using var w = new PedestrianWorld(limit: 1);
        // The road leg goes off to the side, so the walk back along the line to its kerb is clear.
        w.Points[0].CrossesRoad = true;
        w.Points[1].Transform.Position = new Vector3(5f, 0, 8f);
        w.Box(new Vector3(2.5f, 1f, 4f), new Vector3(1.5f, 1.5f, 1.5f));
        var p = Place(w, 3);
        Assert.True(w.Host.RunUntil(() => p.OnRoadLeg && p.movementType == Pedestrian.MovementType.IDLE, 40f), "it never reached the kerb");
        w.Host.RunSeconds(Pedestrian.TurnBackAfter + 0.5f);
        Assert.Same(w.Points[3].Transform, p.target);
        Assert.NotEqual(Pedestrian.MovementType.IDLE, p.movementType);
        // Round again to the kerb, where it waits anew.
        Assert.True(w.Host.RunUntil(() => p.target == w.Points[1].Transform, 60f), "it did not come back to the road");
    }
}
