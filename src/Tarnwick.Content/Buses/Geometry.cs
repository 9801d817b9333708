using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.Buses;

/// <summary>Mesh helpers for the bus bodies: flat-shaded quads with per-corner colours and rounded shells.</summary>
static class Geometry
{
    /// <summary>A quad wound to face <paramref name="n"/> whatever order the corners come in.</summary>
    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Color c0, Color c1, Color c2, Color c3)
    {
        var face = Vector3.Cross(p1 - p0, p2 - p0);
        if (face.LengthSquared() < 1e-12f) face = Vector3.Cross(p2 - p0, p3 - p0);
        if (face.LengthSquared() < 1e-12f) return;
        if (n.LengthSquared() < 1e-12f) n = Vector3.Normalize(face);
        int i0 = b.AddVertex(p0, n, new Vector2(0, 1), c0);
        int i1 = b.AddVertex(p1, n, new Vector2(1, 1), c1);
        int i2 = b.AddVertex(p2, n, new Vector2(1, 0), c2);
        int i3 = b.AddVertex(p3, n, new Vector2(0, 0), c3);
        if (Vector3.Dot(face, n) >= 0) { b.AddTriangle(i0, i1, i2); b.AddTriangle(i0, i2, i3); }
        else { b.AddTriangle(i0, i2, i1); b.AddTriangle(i0, i3, i2); }
    }

    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Color c) => Quad(b, p0, p1, p2, p3, n, c, c, c, c);

    /// <summary>A textured quad facing <paramref name="n"/>, with a UV per corner.</summary>
    public static void QuadUV(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3)
    {
        var face = Vector3.Cross(p1 - p0, p2 - p0);
        int i0 = b.AddVertex(p0, n, t0, Color.White);
        int i1 = b.AddVertex(p1, n, t1, Color.White);
        int i2 = b.AddVertex(p2, n, t2, Color.White);
        int i3 = b.AddVertex(p3, n, t3, Color.White);
        if (Vector3.Dot(face, n) >= 0) { b.AddTriangle(i0, i1, i2); b.AddTriangle(i0, i2, i3); }
        else { b.AddTriangle(i0, i2, i1); b.AddTriangle(i0, i3, i2); }
    }

    /// <summary>A convex polygon as a fan, facing <paramref name="n"/>.</summary>
    public static void Polygon(MeshBuilder b, IReadOnlyList<Vector3> pts, Vector3 n, Color c)
    {
        if (pts.Count < 3) return;
        var face = Vector3.Cross(pts[1] - pts[0], pts[2] - pts[0]);
        bool flip = Vector3.Dot(face, n) < 0;
        int first = b.VertexCount;
        foreach (var p in pts) b.AddVertex(p, n, new Vector2(0.5f, 0.5f), c);
        for (int i = 1; i + 1 < pts.Count; i++)
            if (flip) b.AddTriangle(first, first + i + 1, first + i); else b.AddTriangle(first, first + i, first + i + 1);
    }

    /// <summary>A box given by two corners, optionally turned about its centre.</summary>
    public static void Box(MeshBuilder b, Vector3 min, Vector3 max, Color c, Matrix4x4? turn = null)
    {
        var centre = (min + max) / 2;
        if (turn is { } m) b.AddBox(Vector3.Zero, max - min, c, m * Matrix4x4.CreateTranslation(centre));
        else b.AddBox(centre, max - min, c);
    }

    /// <summary>Corner points of a rectangle with rounded (two-segment) corners, walked around the outline.</summary>
    public static List<Vector2> Outline(float halfW, float zBack, float zFront, float corner)
    {
        var pts = new List<Vector2>();
        void Arc(Vector2 centre, float a0)
        {
            for (int i = 0; i <= 2; i++)
            {
                float a = (a0 + i * 45f) * MathUtil.Deg2Rad;
                pts.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * corner);
            }
        }
        float c = MathF.Min(corner, MathF.Min(halfW, (zFront - zBack) / 2) - 0.01f);
        corner = MathF.Max(0.01f, c);
        // x across (right side at -x), y of the Vector2 is z along the bus.
        Arc(new Vector2(-halfW + corner, zFront - corner), 90f);   // right-front: from the right side round to the front
        pts.Reverse(pts.Count - 3, 3);
        Arc(new Vector2(halfW - corner, zFront - corner), 0f);
        pts.Reverse(pts.Count - 3, 3);
        Arc(new Vector2(halfW - corner, zBack + corner), 270f);
        pts.Reverse(pts.Count - 3, 3);
        Arc(new Vector2(-halfW + corner, zBack + corner), 180f);
        pts.Reverse(pts.Count - 3, 3);
        return pts;
    }
}

/// <summary>Which face of a body a wall column belongs to.</summary>
enum Side { Right, Front, Left, Back, FrontCorner, BackCorner }

/// <summary>
/// A body shell: walls round a rounded-rectangle outline, cut into columns and bands so each piece can take its own
/// colour (or be left open for a door), a bevelled roof edge and a flat top.
/// </summary>
sealed class Shell
{
    public float HalfWidth, ZBack, ZFront, Corner = 0.2f;
    public float Bottom, WallTop, RoofTop, RoofRound = 0.2f;
    /// <summary>Backward lean of the front at a height.</summary>
    public Func<float, float> Lean = static _ => 0f;
    /// <summary>Height of the wall's bottom edge along a side (wheel arches), by z.</summary>
    public Func<float, float>? SideBottom;
    /// <summary>Where columns must break: along z on the sides, along x on the ends.</summary>
    public List<float> SideBreaks = new(), EndBreaks = new();
    /// <summary>Heights where bands change.</summary>
    public List<float> Heights = new();
    /// <summary>Colour of a wall piece (bottom and top colour), or null to leave it open.
    /// Arguments: face, position along the face (z on sides, x on ends), band bottom, band top.</summary>
    public Func<Side, float, float, float, (Color Lo, Color Hi)?> Paint = static (_, _, _, _) => (Color.White, Color.White);
    public Color RoofColor = Color.White, Underside = Color.Hex("#1d1f22");
    public bool Floor = true;
    /// <summary>Where glass goes, when it is drawn apart from the body (to be seen through); <see cref="IsGlass"/>
    /// tells which of the painted pieces are glass. Glass is built facing both ways.</summary>
    public MeshBuilder? Glass;
    public Func<bool>? IsGlass;
    /// <summary>Where the glass facing inwards goes, when apart from <see cref="Glass"/>.</summary>
    public MeshBuilder? GlassInside;
    /// <summary>When set, the walls, the roof and a floor at <see cref="InnerFloor"/> also face inwards in this
    /// colour, into <see cref="Inside"/>, so the body seen through its glass is a room and not an empty shell.</summary>
    public Color? Lining;
    public MeshBuilder? Inside;
    public float InnerFloor;

    public void Build(MeshBuilder b)
    {
        var loop = Geometry.Outline(HalfWidth, ZBack, ZFront, Corner);
        var heights = Heights.Where(h => h > Bottom + 1e-3f && h < WallTop - 1e-3f).Append(Bottom).Append(WallTop).Distinct().OrderBy(h => h).ToList();
        float cz = (ZBack + ZFront) / 2;
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var c = loop[(i + 1) % loop.Count];
            Side side = Classify(a, c);
            if (side == Side.FrontCorner && (a.Y + c.Y) / 2 < cz) side = Side.BackCorner;
            var cuts = new List<float> { 0f, 1f };
            bool along = side is Side.Right or Side.Left;
            bool across = side is Side.Front or Side.Back;
            var breaks = along ? SideBreaks : across ? EndBreaks : null;
            if (breaks != null)
                foreach (var s in breaks)
                {
                    float t = along ? InvLerp(a.Y, c.Y, s) : InvLerp(a.X, c.X, s);
                    if (t > 1e-4f && t < 1 - 1e-4f) cuts.Add(t);
                }
            cuts.Sort();
            for (int k = 0; k + 1 < cuts.Count; k++)
            {
                var p = Vector2.Lerp(a, c, cuts[k]);
                var q = Vector2.Lerp(a, c, cuts[k + 1]);
                var mid = (p + q) / 2;
                float sMid = along ? mid.Y : mid.X;
                var outward = Vector3.Normalize(new Vector3(q.Y - p.Y, 0, -(q.X - p.X)));
                if (Vector3.Dot(outward, new Vector3(mid.X, 0, mid.Y - cz)) < 0) outward = -outward;
                float bp = along && SideBottom != null ? SideBottom(p.Y) : Bottom;
                float bq = along && SideBottom != null ? SideBottom(q.Y) : Bottom;
                for (int h = 0; h + 1 < heights.Count; h++)
                {
                    float y0 = heights[h], y1 = heights[h + 1];
                    if (y1 <= bp && y1 <= bq) continue;
                    var col = Paint(side, sMid, y0, y1);
                    if (col == null) continue;
                    float p0 = MathF.Max(y0, bp), q0 = MathF.Max(y0, bq);
                    float f = 1f / MathF.Max(1e-4f, y1 - y0);
                    var (lo, hi) = col.Value;
                    Vector3 v0 = At(p, p0), v1 = At(q, q0), v2 = At(q, y1), v3 = At(p, y1);
                    var n = Vector3.Cross(v1 - v0, v3 - v0);
                    n = n.LengthSquared() < 1e-12f ? outward : Vector3.Normalize(n);
                    if (Vector3.Dot(n, outward) < 0) n = -n;
                    Color c0 = Color.Lerp(lo, hi, (p0 - y0) * f), c1 = Color.Lerp(lo, hi, (q0 - y0) * f);
                    if (Glass != null && IsGlass?.Invoke() == true)
                    {
                        Geometry.Quad(Glass, v0, v1, v2, v3, n, c0, c1, hi, hi);
                        Geometry.Quad(GlassInside ?? Glass, v3, v2, v1, v0, -n, hi, hi, c1, c0);
                        continue;
                    }
                    Geometry.Quad(b, v0, v1, v2, v3, n, c0, c1, hi, hi);
                    if (Lining is { } lining && y1 > InnerFloor)
                    {
                        // Inside, only what stands above the floor; lit from the windows, so a little lighter up high.
                        Vector3 w0 = At(p, MathF.Max(p0, InnerFloor)), w1 = At(q, MathF.Max(q0, InnerFloor));
                        Geometry.Quad(Inside ?? b, v3, v2, w1, w0, -n, lining.Scale(1.1f), lining.Scale(1.1f), lining, lining);
                    }
                }
            }
        }
        // Bevelled roof edge in two steps, then the flat top.
        float yMid = WallTop + (RoofTop - WallTop) * 0.62f;
        var ring0 = loop.Select(l => At(l, WallTop)).ToList();
        var ring1 = loop.Select(l => At(Inset(l, RoofRound * 0.38f), yMid)).ToList();
        var ring2 = loop.Select(l => At(Inset(l, RoofRound), RoofTop)).ToList();
        RingQuads(b, ring0, ring1, cz);
        RingQuads(b, ring1, ring2, cz);
        Geometry.Polygon(b, ring2, Vector3.UnitY, RoofColor);
        if (Floor) Geometry.Polygon(b, loop.Select(l => At(l, Bottom)).ToList(), -Vector3.UnitY, Underside);
        if (Lining is { } inner)
        {
            Geometry.Polygon(Inside ?? b, ring0, -Vector3.UnitY, inner.Scale(1.25f));
            Geometry.Polygon(Inside ?? b, loop.Select(l => At(l, InnerFloor)).ToList(), Vector3.UnitY, inner.Scale(0.8f));
        }
    }

    void RingQuads(MeshBuilder b, List<Vector3> lo, List<Vector3> hi, float cz)
    {
        for (int i = 0; i < lo.Count; i++)
        {
            int j = (i + 1) % lo.Count;
            var mid = (lo[i] + lo[j] + hi[i] + hi[j]) / 4;
            var n = Vector3.Cross(lo[j] - lo[i], hi[i] - lo[i]);
            if (n.LengthSquared() < 1e-12f) continue;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, new Vector3(mid.X, 0.3f, mid.Z - cz)) < 0) n = -n;
            Geometry.Quad(b, lo[i], lo[j], hi[j], hi[i], n, RoofColor);
        }
    }

    Vector2 Inset(Vector2 p, float d)
    {
        float cz = (ZBack + ZFront) / 2;
        float x = MathF.Sign(p.X) * MathF.Max(0, MathF.Abs(p.X) - d);
        float rz = p.Y - cz;
        float z = cz + MathF.Sign(rz) * MathF.Max(0, MathF.Abs(rz) - d);
        return new Vector2(x, z);
    }

    Vector3 At(Vector2 p, float y)
    {
        // Only the front leans; the lean eases in over the last stretch of the sides so nothing folds over.
        float zone = MathF.Max(Corner + 0.1f, 1.6f * Lean(RoofTop));
        float w = Math.Clamp((p.Y - (ZFront - zone)) / zone, 0f, 1f);
        w = w * w * (3 - 2 * w);
        return new Vector3(p.X, y, p.Y - Lean(y) * w);
    }

    Side Classify(Vector2 a, Vector2 c)
    {
        const float e = 1e-3f;
        if (MathF.Abs(a.X - c.X) < e && MathF.Abs(a.X + HalfWidth) < e) return Side.Right;
        if (MathF.Abs(a.X - c.X) < e && MathF.Abs(a.X - HalfWidth) < e) return Side.Left;
        if (MathF.Abs(a.Y - c.Y) < e && MathF.Abs(a.Y - ZFront) < e) return Side.Front;
        if (MathF.Abs(a.Y - c.Y) < e && MathF.Abs(a.Y - ZBack) < e) return Side.Back;
        return Side.FrontCorner;
    }

    static float InvLerp(float a, float b, float v) => MathF.Abs(b - a) < 1e-6f ? 0f : (v - a) / (b - a);
}
