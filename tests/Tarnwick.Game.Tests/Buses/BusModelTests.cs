/*
 * Looks for holes in the side walls of each bus by shooting level rays at them from outside. The
 * test lays a grid over both sides, leaves out the doors and wheel arches, and asks Hit for the
 * nearest triangle that faces the ray. Misses are collected instead of failing at once, so the
 * message can give their number and the first six places.
 */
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
                    var t = Hit(m.Body, origin, new Vector3(-side, 0, 0));
                    // The ray starts 1 m outside the half width, so a hit beyond 1.2 m lies over
                    // 0.2 m inside the wall line: the ray went through the wall and met something
                    // behind it.
                    if (t is not { } dist || dist > 1.2f) holes.Add($"{(side < 0 ? "right" : "left")} z={z:0.00} y={y:0.00}");
                }
        }
        Assert.True(holes.Count == 0, $"{d.Name}: {holes.Count} holes, e.g. {string.Join("; ", holes.Take(6))}");
    }
}
