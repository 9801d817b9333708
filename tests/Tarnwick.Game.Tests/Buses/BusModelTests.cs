using System.Numerics;
using Tarnwick.Content.Buses;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Buses;

public class BusModelTests
{
    public static TheoryData<int> Buses => new() { 0, 1, 2, 3, 4 };

    /// <summary>Nearest hit of a ray on the mesh's triangles, facing the ray (back faces are culled when drawn).</summary>
    static float? Hit(Mesh m, Vector3 origin, Vector3 dir)
    {
        float? best = null;
        var p = m.Positions;
        var idx = m.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = p[idx[i]], b = p[idx[i + 1]], c = p[idx[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, dir) >= 0) continue;   // seen from behind: not drawn
            var e1 = b - a; var e2 = c - a;
            var h = Vector3.Cross(dir, e2);
            // Solves for the hit point by Cramer's rule: u and v place it inside the triangle and
            // t is the distance along the ray. A determinant near zero means that the ray runs
            // parallel to the triangle.
            float det = Vector3.Dot(e1, h);
            if (MathF.Abs(det) < 1e-9f) continue;
            var s = origin - a;
            float u = Vector3.Dot(s, h) / det;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(dir, q) / det;
            if (v < 0 || u + v > 1) continue;
            float t = Vector3.Dot(e2, q) / det;
            if (t > 0 && (best == null || t < best)) best = t;
        }
        return best;
    }

    static float? Nearer(float? a, float? b) => a is { } x && b is { } y ? MathF.Min(x, y) : a ?? b;

    [Theory]
    [MemberData(nameof(Buses))]
    public void Glass_is_seen_from_inside_as_well_as_out_and_the_body_is_lined(int bus)
    {
        var d = BusDesigns.All[bus];
        var m = BusModel.For(d);
        // From the aisle, looking out through the windscreen and sideways through the glass band's middle.
        float glassY = 0;
        for (int i = 0; i < d.Bands.Length; i++)
            if (d.Bands[i].Kind == Band.Glass) { glassY = ((i == 0 ? d.Bottom : d.Bands[i - 1].Top) + d.Bands[i].Top) / 2; break; }
        var eye = new Vector3(0, (d.Windscreen.Bottom + d.Windscreen.Top) / 2, d.CabFront - 1.5f);
        Assert.NotNull(Hit(m.GlassInside, eye, Vector3.UnitZ));
        Assert.NotNull(Hit(m.GlassInside, eye with { Y = (d.RearWindow.Bottom + d.RearWindow.Top) / 2 }, -Vector3.UnitZ));
        // The outer glass alone is not seen from inside: at the lowest quality the cab looks out through it unseen.
        Assert.Null(Hit(m.Glass, eye, Vector3.UnitZ));
        int sideHits = 0;
        for (float z = -d.HalfLength + 1; z < d.CabFront - 1; z += 0.5f)
            if (Hit(m.GlassInside, new Vector3(0, glassY, z), -Vector3.UnitX) != null) sideHits++;
        Assert.True(sideHits > 3, $"{d.Name}: the side glass was hit from inside {sideHits} times");
        // Inside, the floor faces up: looking down from the aisle meets the lining, not the road.
        Assert.NotNull(Hit(m.Inside, new Vector3(0, m.FloorY + 1f, 0), -Vector3.UnitY));
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Body_sides_are_closed_except_at_doors_and_wheel_arches(int bus)
    {
        var d = BusDesigns.All[bus];
        var m = BusModel.For(d);
        var holes = new List<string>();
        foreach (int side in new[] { -1, 1 })
        {
            var doors = side < 0 ? d.RightDoors : d.LeftDoors;
            for (float z = -d.HalfLength + d.Corner + 0.1f; z < d.CabFront - d.Corner - 0.1f; z += 0.25f)
                for (float y = d.Bottom + 0.05f; y < d.WallTop - 0.05f; y += 0.2f)
                {
                    if (doors.Any(o => z > o.Z0 - 0.05f && z < o.Z1 + 0.05f && y < o.Top + 0.05f)) continue;
                    if (d.Axles.Any(a => MathF.Abs(z - a) < d.ArchRadius + 0.05f && y < d.WheelRadius + d.ArchRadius + 0.05f)) continue;
                    var origin = new Vector3(side * (d.HalfWidth + 1f), y, z);
                    // The skin is the body and its glass, which is a mesh of its own (drawn after, to be seen through).
                    var t = Nearer(Hit(m.Body, origin, new Vector3(-side, 0, 0)), Hit(m.Glass, origin, new Vector3(-side, 0, 0)));
                    if (t is not { } dist || dist > 1.2f) holes.Add($"{(side < 0 ? "right" : "left")} z={z:0.00} y={y:0.00}");
                }
        }
        Assert.True(holes.Count == 0, $"{d.Name}: {holes.Count} holes, e.g. {string.Join("; ", holes.Take(6))}");
    }
}
