using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.City;

// Light baked into the city once, as it is built: the buildings' shadows on the streets for the day's fixed sun, and
// darker ground where walls, kerbs, awnings and shelters meet it (ambient occlusion). All of it is flat geometry in
// vertex colours laid a hair over the ground, in the ground's own material and texture, so a frame pays for nothing
// but a few thousand more vertices; it lives in its own objects, so the lowest graphics quality leaves it out.
public sealed partial class CityGenerator
{
    readonly List<(float X0, float Z0, float X1, float Z1, float Top)> buildingBoxes = new();
    readonly List<(Vector2 A, Vector2 B, Vector2 N)> awnings = new();
    readonly List<(Vector3 Centre, Vector3 Along, Vector3 Side)> shelters = new();
    readonly List<(float X0, float Z0, float X1, float Z1, Color Color)> markings = new();
    readonly ChunkMeshes baked = new(), bakedShadows = new();
    BakedMaterials bakedMats = null!;

    /// <summary>How dark a building's shadow is, and how dark the ground is right at a wall, kerb or shelter.</summary>
    const float ShadowShade = 0.62f, WallShade = 0.66f, KerbShade = 0.74f, CoverShade = 0.6f;
    /// <summary>Over the ground and under the markings (0.012).</summary>
    const float Hair = 0.006f;

    /// <summary>Copies of the ground materials for the baked pieces, so they form objects of their own.</summary>
    public sealed class BakedMaterials(CityMaterials m)
    {
        public readonly Material Asphalt = Clone(m.Asphalt), Paving = Clone(m.Paving), Grass = Clone(m.Grass), Markings = Clone(m.Markings);
        static Material Clone(Material s) => new(s.Color) { Name = s.Name + " baked light", Texture = s.Texture };

        /// <summary>Follows the ground materials' colours (wet roads in the rain).</summary>
        public void Match(CityMaterials m)
        {
            Asphalt.Color = m.Asphalt.Color;
            Paving.Color = m.Paving.Color;
            Grass.Color = m.Grass.Color;
        }
    }

    public BakedMaterials Baked => bakedMats;

    void BakeLight()
    {
        var sun = CityAtmosphere.SunDirection;
        var shift = new Vector2(sun.X, sun.Z) / -sun.Y;
        var shadows = new List<(Vector2[] Poly, Vector2 Min, Vector2 Max)>();
        Span<Vector2> pts = stackalloc Vector2[8];
        Span<Vector2> hull = stackalloc Vector2[8];
        foreach (var (x0, z0, x1, z1, top) in buildingBoxes)
        {
            var up = shift * top;
            pts[0] = new(x0, z0); pts[1] = new(x1, z0); pts[2] = new(x1, z1); pts[3] = new(x0, z1);
            for (int i = 0; i < 4; i++) pts[i + 4] = pts[i] + up;
            int n = GroundShadow.ConvexHull(pts, hull);
            var poly = hull[..n].ToArray();
            Vector2 mn = poly[0], mx = poly[0];
            foreach (var p in poly) { mn = Vector2.Min(mn, p); mx = Vector2.Max(mx, p); }
            shadows.Add((poly, mn, mx));
        }

        // The ground the shadows fall on, patch by patch, each with its height, material, tint and texture scale.
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
            {
                var cell = map[c, r];
                float x0 = c * S, z0 = r * S;
                switch (cell.Kind)
                {
                    case CellKind.Road:
                        var e = Street.PatchEdges;
                        for (int j = 0; j < 3; j++)
                            for (int i = 0; i < 3; i++)
                            {
                                bool pave = Street.IsPavement(map, c, r, i, j);
                                // Round corners are not rectangles; a square shadow there would float over the road.
                                if (pave && Street.IsRoundCorner(map, c, r, i, j)) continue;
                                ShadowOn(shadows, x0 + e[i], z0 + e[j], x0 + e[i + 1], z0 + e[j + 1],
                                    pave ? Kerb : 0f, pave ? bakedMats.Paving : bakedMats.Asphalt, pave ? PaveTint : Color.White, pave ? 1 / 2f : 1 / 8f);
                            }
                        break;
                    case CellKind.Plaza:
                    case CellKind.StopSite:
                        ShadowOn(shadows, x0, z0, x0 + S, z0 + S, Kerb, bakedMats.Paving, new Color(0.95f, 0.9f, 0.82f), 1 / 3f);
                        break;
                    case CellKind.Park:
                    case CellKind.Lawn:
                        ShadowOn(shadows, x0, z0, x0 + S, z0 + S, Kerb, bakedMats.Grass, Color.White, 1 / 8f);
                        break;
                    case CellKind.Building:
                        ShadowOn(shadows, x0, z0, x0 + S, z0 + S, Kerb, bakedMats.Paving, new Color(0.84f, 0.82f, 0.8f), 1 / 2f);
                        break;
                }
            }

        // Road markings lie over the ground's shadow, so they get a shadow of their own over them.
        foreach (var (x0, z0, x1, z1, col) in markings) ShadowOn(shadows, x0, z0, x1, z1, MarkY, bakedMats.Markings, col, 1f);

        KerbFeet();
        WallFeet();
        foreach (var (a, b, n) in awnings) Cover(a + n * 0.1f, b + n * 0.1f, n, 1.5f, CoverShade + 0.1f);
        foreach (var (centre, along, side) in shelters)
        {
            var a = new Vector2(centre.X - along.X * 2.6f, centre.Z - along.Z * 2.6f) + new Vector2(side.X, side.Z) * 1.2f;
            var b = new Vector2(centre.X + along.X * 2.6f, centre.Z + along.Z * 2.6f) + new Vector2(side.X, side.Z) * 1.2f;
            // From the back wall out towards the road, darkest at the back.
            Cover(a, b, -new Vector2(side.X, side.Z), 2.6f, CoverShade);
        }

        var holder = new SceneObject("Baked Light", root.Transform);
        var occlusion = new SceneObject("Occlusion", holder.Transform);
        var sunShadows = new SceneObject("Building Shadows", holder.Transform);
        foreach (var o in baked.Flush(occlusion.Transform, occlusion.Transform, mats)) o.GetComponent<MeshRenderer>()!.DrawFirst = true;
        foreach (var o in bakedShadows.Flush(sunShadows.Transform, sunShadows.Transform, mats)) o.GetComponent<MeshRenderer>()!.DrawFirst = true;
        holder.AddComponent(new BakedLightSwitch { Occlusion = occlusion, Shadows = sunShadows });
    }

    /// <summary>The part of each shadow that falls on one rectangle of ground, as flat pieces a hair above it.</summary>
    void ShadowOn(List<(Vector2[] Poly, Vector2 Min, Vector2 Max)> shadows, float x0, float z0, float x1, float z1, float y, Material m, Color tint, float uv)
    {
        var ctr = new Vector3((x0 + x1) / 2, y, (z0 + z1) / 2);
        Span<Vector2> a = stackalloc Vector2[24];
        Span<Vector2> b = stackalloc Vector2[24];
        var col = tint.Scale(ShadowShade);
        foreach (var (poly, mn, mx) in shadows)
        {
            if (mx.X <= x0 || mn.X >= x1 || mx.Y <= z0 || mn.Y >= z1) continue;
            poly.CopyTo(a);
            int n = poly.Length;
            n = Clip(a, n, b, 0, x0, true); n = Clip(b, n, a, 0, x1, false);
            n = Clip(a, n, b, 1, z0, true); n = Clip(b, n, a, 1, z1, false);
            if (n < 3) continue;
            var mb = bakedShadows.For(ctr, m, n);
            int first = mb.VertexCount;
            for (int i = 0; i < n; i++) mb.AddVertex(new Vector3(a[i].X, y + Hair, a[i].Y), Vector3.UnitY, a[i] * uv, col);
            for (int i = 1; i + 1 < n; i++) Up(mb, first, first + i, first + i + 1, a[0], a[i], a[i + 1]);
        }
    }

    /// <summary>Adds a triangle that faces up, whichever way round its corners (at p0, p1, p2) came.</summary>
    static void Up(MeshBuilder mb, int i0, int i1, int i2, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        float up = (p1.Y - p0.Y) * (p2.X - p0.X) - (p1.X - p0.X) * (p2.Y - p0.Y);
        if (up >= 0) mb.AddTriangle(i0, i1, i2);
        else mb.AddTriangle(i0, i2, i1);
    }

    /// <summary>One side of a Sutherland–Hodgman clip against an axis-aligned line: keeps the points with
    /// coordinate <paramref name="axis"/> at or above (or, with <paramref name="keepAbove"/> false, at or below)
    /// <paramref name="at"/>.</summary>
    static int Clip(Span<Vector2> src, int n, Span<Vector2> dst, int axis, float at, bool keepAbove)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = src[i]; var q = src[(i + 1) % n];
            float dp = (axis == 0 ? p.X : p.Y) - at, dq = (axis == 0 ? q.X : q.Y) - at;
            if (!keepAbove) { dp = -dp; dq = -dq; }
            if (dp >= 0) dst[m++] = p;
            if ((dp >= 0) != (dq >= 0) && m < dst.Length) dst[m++] = Vector2.Lerp(p, q, dp / (dp - dq));
            if (m >= dst.Length - 1) break;
        }
        return m;
    }

    /// <summary>A band on flat ground along a line from a to b, reaching <paramref name="depth"/> towards
    /// <paramref name="n"/>, darkest at the line and fading to the ground's own shade.</summary>
    void Band(Vector2 a, Vector2 b, Vector2 n, float depth, float y, Material m, Color tint, float uv, float shade)
    {
        var ctr = new Vector3((a.X + b.X) / 2, y, (a.Y + b.Y) / 2);
        var mb = baked.For(ctr, m, 4);
        Vector2 a2 = a + n * depth, b2 = b + n * depth;
        var dark = tint.Scale(shade);
        int i0 = mb.AddVertex(new Vector3(a.X, y + Hair, a.Y), Vector3.UnitY, a * uv, dark);
        int i1 = mb.AddVertex(new Vector3(b.X, y + Hair, b.Y), Vector3.UnitY, b * uv, dark);
        int i2 = mb.AddVertex(new Vector3(b2.X, y + Hair, b2.Y), Vector3.UnitY, b2 * uv, tint);
        int i3 = mb.AddVertex(new Vector3(a2.X, y + Hair, a2.Y), Vector3.UnitY, a2 * uv, tint);
        Up(mb, i0, i1, i2, a, b, b2);
        Up(mb, i0, i2, i3, a, b2, a2);
    }

    /// <summary>The road darkens where it meets the kerb's face.</summary>
    void KerbFeet()
    {
        var e = Street.PatchEdges;
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
            {
                if (!map.IsRoad(c, r)) continue;
                float x0 = c * S, z0 = r * S;
                for (int j = 0; j < 3; j++)
                    for (int i = 0; i < 3; i++)
                    {
                        if (!Street.IsPavement(map, c, r, i, j) || Street.IsRoundCorner(map, c, r, i, j)) continue;
                        float px0 = x0 + e[i], px1 = x0 + e[i + 1], pz0 = z0 + e[j], pz1 = z0 + e[j + 1];
                        int gx = c * 3 + i, gz = r * 3 + j;
                        const float w = 0.45f;
                        if (IsCarriagewayPatch(gx, gz + 1)) Band(new(px0, pz1), new(px1, pz1), new(0, 1), w, 0, bakedMats.Asphalt, Color.White, 1 / 8f, KerbShade);
                        if (IsCarriagewayPatch(gx, gz - 1)) Band(new(px0, pz0), new(px1, pz0), new(0, -1), w, 0, bakedMats.Asphalt, Color.White, 1 / 8f, KerbShade);
                        if (IsCarriagewayPatch(gx + 1, gz)) Band(new(px1, pz0), new(px1, pz1), new(1, 0), w, 0, bakedMats.Asphalt, Color.White, 1 / 8f, KerbShade);
                        if (IsCarriagewayPatch(gx - 1, gz)) Band(new(px0, pz0), new(px0, pz1), new(-1, 0), w, 0, bakedMats.Asphalt, Color.White, 1 / 8f, KerbShade);
                    }
            }
    }

    /// <summary>The ground darkens at the foot of every building wall that faces open ground.</summary>
    void WallFeet()
    {
        foreach (var (x0, z0, x1, z1, _) in buildingBoxes)
        {
            foreach (var (a, b, n) in Geo.Sides(x0, z0, x1, z1))
            {
                var mid = (a + b) / 2;
                var outside = CityMap.CellAt(new Vector3(mid.X + n.X * 0.3f, 0, mid.Y + n.Y * 0.3f));
                var own = CityMap.CellAt(new Vector3(mid.X - n.X * 0.3f, 0, mid.Y - n.Y * 0.3f));
                // Set back inside its own cell, the wall stands on that cell's paving; at the cell's edge beside a
                // road, on the street's pavement. Walls against a neighbour or water have no open foot.
                if (outside == own) Band(a, b, n, 0.8f, Kerb, bakedMats.Paving, new Color(0.84f, 0.82f, 0.8f), 1 / 2f, WallShade);
                else if (map.At(outside.Col, outside.Row)?.Kind == CellKind.Road) Band(a, b, n, 0.8f, Kerb, bakedMats.Paving, PaveTint, 1 / 2f, WallShade);
            }
        }
    }

    /// <summary>Shade under a roof over the pavement: an awning or a shelter, from its back edge out.</summary>
    void Cover(Vector2 a, Vector2 b, Vector2 n, float depth, float shade)
    {
        var mid = (a + b) / 2 + n * (depth / 2);
        var (c, r) = CityMap.CellAt(new Vector3(mid.X, 0, mid.Y));
        var kind = map.At(c, r)?.Kind;
        var tint = kind == CellKind.Road ? PaveTint : kind == CellKind.Building ? new Color(0.84f, 0.82f, 0.8f) : new Color(0.95f, 0.9f, 0.82f);
        float uv = kind == CellKind.Road || kind == CellKind.Building ? 1 / 2f : 1 / 3f;
        // Two bands: dark under the roof, then a soft edge past it.
        var dark = tint.Scale(shade);
        var ctr = new Vector3(mid.X, Kerb, mid.Y);
        var mb = baked.For(ctr, bakedMats.Paving, 8);
        Vector2 a1 = a + n * depth * 0.75f, b1 = b + n * depth * 0.75f, a2 = a + n * depth * 1.15f, b2 = b + n * depth * 1.15f;
        float y = Kerb + Hair * 1.5f;
        int i0 = mb.AddVertex(new Vector3(a.X, y, a.Y), Vector3.UnitY, a * uv, dark);
        int i1 = mb.AddVertex(new Vector3(b.X, y, b.Y), Vector3.UnitY, b * uv, dark);
        int i2 = mb.AddVertex(new Vector3(b1.X, y, b1.Y), Vector3.UnitY, b1 * uv, dark);
        int i3 = mb.AddVertex(new Vector3(a1.X, y, a1.Y), Vector3.UnitY, a1 * uv, dark);
        int i4 = mb.AddVertex(new Vector3(b2.X, y, b2.Y), Vector3.UnitY, b2 * uv, tint);
        int i5 = mb.AddVertex(new Vector3(a2.X, y, a2.Y), Vector3.UnitY, a2 * uv, tint);
        Up(mb, i0, i1, i2, a, b, b1); Up(mb, i0, i2, i3, a, b1, a1);
        Up(mb, i3, i2, i4, a1, b1, b2); Up(mb, i3, i4, i5, a1, b2, a2);
    }
}

/// <summary>Shows the city's baked light above the lowest graphics quality: the occlusion always, the buildings'
/// shadows only under the day's sun (not at night, not under the rain's clouds).</summary>
public sealed class BakedLightSwitch : Component
{
    public SceneObject? Occlusion, Shadows;
    CityAtmosphere? atmosphere;
    int shown = -1;

    protected override void OnLateUpdate()
    {
        atmosphere ??= GetComponentInParent<CityAtmosphere>();
        bool on = Runtime.Render.Graphics.Enhanced;
        bool sunny = on && atmosphere is { IsNight: false, IsRaining: false };
        int state = (on ? 1 : 0) | (sunny ? 2 : 0);
        if (state == shown) return;
        shown = state;
        Occlusion?.SetActive(on);
        Shadows?.SetActive(sunny);
    }
}
