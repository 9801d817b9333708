using System.Numerics;
using Tarnwick.Content.City;
using Tarnwick.Content.Traffic;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.City;

/// <summary>The still solid boxes of a built city a walker could walk into (everything but the road surfaces), as world
/// boxes, with a check of a walk (a body swept along a line) against them.</summary>
public sealed class CitySolids
{
    readonly List<(string Name, Vector3 Min, Vector3 Max)> boxes = new();

    public CitySolids(Runtime rt)
    {
        foreach (var b in rt.FindAll<BoxCollider>())
        {
            // Still things only: cars and the bus come and go.
            if (b.IsTrigger || b.SceneObject.CompareTag("Roads") || b.GetComponentInParent<RigidBody>() != null) continue;
            var m = b.Transform.WorldMatrix;
            Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
            for (int k = 0; k < 8; k++)
            {
                var corner = b.Center + b.Size / 2 * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
                var w = Vector3.Transform(corner, m);
                mn = Vector3.Min(mn, w); mx = Vector3.Max(mx, w);
            }
            boxes.Add((b.SceneObject.Name, mn, mx));
        }
    }

    public int Count => boxes.Count;

    /// <summary>The first solid that a body of <paramref name="radius"/> walking from a to b (feet on the ground, up to
    /// head height) would touch, or null.</summary>
    public string? Blocking(Vector3 a, Vector3 b, float radius)
    {
        float feet = MathF.Min(a.Y, b.Y) + 0.05f, head = MathF.Max(a.Y, b.Y) + 1.8f;
        foreach (var (name, mn, mx) in boxes)
        {
            if (mx.Y < feet || mn.Y > head) continue;
            if (SegmentToRect(new(a.X, a.Z), new(b.X, b.Z), new(mn.X, mn.Z), new(mx.X, mx.Z)) < radius)
                return $"{name} ({(mn + mx) / 2})";
        }
        return null;
    }

    /// <summary>Ground distance from a segment to a rectangle (0 if they meet).</summary>
    static float SegmentToRect(Vector2 a, Vector2 b, Vector2 mn, Vector2 mx)
    {
        if (Crosses(a, b, mn, mx)) return 0f;
        float best = MathF.Min(PointToRect(a, mn, mx), PointToRect(b, mn, mx));
        Span<Vector2> corners = [mn, new(mx.X, mn.Y), mx, new(mn.X, mx.Y)];
        foreach (var c in corners) best = MathF.Min(best, PointToSegment(c, a, b));
        return best;
    }

    static float PointToRect(Vector2 p, Vector2 mn, Vector2 mx) => Vector2.Distance(p, Vector2.Clamp(p, mn, mx));

    static float PointToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        float t = d.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + d * t);
    }

    static bool Crosses(Vector2 a, Vector2 b, Vector2 mn, Vector2 mx)
    {
        // Slabs: the part of the segment inside each pair of sides.
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? a.X : a.Y, v = axis == 0 ? d.X : d.Y, lo = axis == 0 ? mn.X : mn.Y, hi = axis == 0 ? mx.X : mx.Y;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (p < lo || p > hi) return false;
                continue;
            }
            float u0 = (lo - p) / v, u1 = (hi - p) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0); t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }
}

public class WalkwayTests : IClassFixture<CityFixture>
{
    readonly CityFixture city;
    public WalkwayTests(CityFixture f) => city = f;

    /// <summary>Room kept between a walker's body and anything solid.</summary>
    const float Margin = 0.05f, Body = Crowd.BodyRadius + Margin;

    [Fact]
    public void Every_walk_point_and_link_is_clear_of_the_solids()
    {
        var solids = new CitySolids(city.Host.Runtime);
        Assert.True(solids.Count > 100);
        var walks = city.Layout.Walks;
        var bad = new List<string>();
        for (int i = 0; i < walks.Nodes.Count; i++)
            if (solids.Blocking(walks.Nodes[i], walks.Nodes[i], Body) is { } s) bad.Add($"point {walks.Nodes[i]} in {s}");
        foreach (var e in walks.Edges)
            if (solids.Blocking(walks.Nodes[e.A], walks.Nodes[e.B], Body) is { } s) bad.Add($"link {walks.Nodes[e.A]}-{walks.Nodes[e.B]} through {s}");
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Fact]
    public void Every_stops_wait_points_stand_clear_of_the_shelter_and_one_another()
    {
        var solids = new CitySolids(city.Host.Runtime);
        var bad = new List<string>();
        var walks = city.Layout.Walks;
        foreach (var stop in city.Layout.Stops)
        {
            var w = stop.WaitPoints;
            // The bus stands at the alignment point, its side about 1.25 m out, the step just inside it.
            var doorStep = stop.Alignment.Position + stop.Forward * CityGenerator.FrontDoorAlong + stop.Site.Side.Vector() * 1.1f;
            doorStep.Y = w[0].Position.Y;
            for (int i = 0; i < w.Length; i++)
            {
                if (solids.Blocking(w[i].Position, w[i].Position, Body) is { } s) bad.Add($"stop {stop.Id} {w[i].Owner.Name} in {s}");
                // Boarding walks straight from here to the step of the bus's front door in the bay.
                if (solids.Blocking(w[i].Position, doorStep, Body) is { } s2) bad.Add($"stop {stop.Id} {w[i].Owner.Name} to the door step through {s2}");
                // The pavement walk from here to each door point touches nothing either.
                foreach (var d in stop.DoorPoints)
                {
                    var path = walks.FindPath(walks.Nearest(w[i].Position), walks.Nearest(d.Position));
                    if (path == null) { bad.Add($"stop {stop.Id} {w[i].Owner.Name}: no walk to {d.Owner.Name}"); continue; }
                    for (int k = 0; k + 1 < path.Count; k++)
                        if (solids.Blocking(walks.Nodes[path[k]], walks.Nodes[path[k + 1]], Body) is { } s3) bad.Add($"stop {stop.Id} {w[i].Owner.Name} to {d.Owner.Name} through {s3}");
                }
                for (int k = i + 1; k < w.Length; k++)
                    if (Vector3.Distance(w[i].Position, w[k].Position) < 2 * Crowd.BodyRadius + 0.1f) bad.Add($"stop {stop.Id}: {w[i].Owner.Name} and {w[k].Owner.Name} crowd each other");
            }
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    /// <summary>A walker on a route may step aside by its leg's room to pass someone: the body, that far aside, still
    /// touches nothing solid.</summary>
    [Fact]
    public void Every_pedestrian_route_leg_is_clear_of_the_solids_across_its_room()
    {
        var solids = new CitySolids(city.Host.Runtime);
        var bad = new List<string>();
        foreach (var chain in city.Layout.WaypointChains)
        {
            var pts = chain.Transform.Children.Select(t => t.Position).ToList();
            for (int i = 0; i < pts.Count; i++)
            {
                var a = pts[i]; var b = pts[(i + 1) % pts.Count];
                float room = Crowds.LegRoom(a, b, crossing: false);
                if (solids.Blocking(a, b, Body + room) is { } s) bad.Add($"{chain.Name} leg {i + 1} {a}-{b} (room {room}) through {s}");
            }
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}
