using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A soft shadow on the ground under its object: the object's box cast along the sun onto the ground by day, the
/// box's footprint when the sun is weak. The renderer draws it; this works out its outline.
/// </summary>
public sealed class GroundShadow : Component, IPrewarm
{
    /// <summary>The box that casts, in the object's frame; its bottom is the ground the shadow lies on.</summary>
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>Height of the shadow over the ground, so it lies over kerbs the object stands beside.</summary>
    public float Lift { get; set; } = 0.03f;
    /// <summary>Width of the soft edge, in metres.</summary>
    public float Softness { get; set; } = 0.35f;
    /// <summary>Darkness at the middle, 0..1.</summary>
    public float Strength { get; set; } = 0.5f;
    /// <summary>Not drawn farther than this from the camera.</summary>
    public float MaxDistance { get; set; } = 70f;

    bool awaited;

    protected internal override void OnEnable()
    {
        if (awaited) { awaited = false; Runtime.Render.ShadowArrived(); }
        Runtime.Render.AddShadow(this);
    }

    protected internal override void OnDisable() => Runtime.Render.RemoveShadow(this);

    /// <summary>Room in the world's list for this shadow before its pooled object first comes on.</summary>
    public void Prewarm()
    {
        if (awaited || enabledState) return;
        awaited = true;
        Runtime.Render.AwaitShadow();
    }

    /// <summary>Centre of the box's bottom in the world: where the shadow lies.</summary>
    public Vector3 GroundPoint => Vector3.Transform(Center - new Vector3(0, Size.Y / 2, 0), Transform.WorldMatrix);

    /// <summary>
    /// The shadow's outline on the plane at the ground point's height plus <see cref="Lift"/>, as a convex polygon
    /// in x and z, in order round it. <paramref name="sun"/> is the way the light travels; with
    /// <paramref name="cast"/> 0 the box drops straight down (its footprint), with 1 it is cast fully along the sun.
    /// Returns the number of points written (at most 8), 0 when nothing casts.
    /// </summary>
    public int Outline(Vector3 sun, float cast, Span<Vector2> outline)
    {
        var world = Transform.WorldMatrix;
        float ground = GroundPoint.Y;
        // A sun at or above the horizon line would throw the shadow to infinity: keep it at least 20° up.
        var d = sun.LengthSquared() > 1e-9f ? Vector3.Normalize(sun) : -Vector3.UnitY;
        if (d.Y > -0.35f) d = Vector3.Normalize(new Vector3(d.X, -0.35f, d.Z));
        var shift = new Vector2(d.X, d.Z) / -d.Y * Math.Clamp(cast, 0f, 1f);
        Span<Vector2> pts = stackalloc Vector2[8];
        var h = Size / 2;
        for (int i = 0; i < 8; i++)
        {
            var local = Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var p = Vector3.Transform(local, world);
            float up = MathF.Max(0f, p.Y - ground);
            pts[i] = new Vector2(p.X, p.Z) + shift * up;
        }
        return ConvexHull(pts, outline);
    }

    /// <summary>Convex hull of the points (monotone chain), in order round it, with no three in a line. <paramref name="hull"/> needs room for every point; returns how many it holds.</summary>
    public static int ConvexHull(Span<Vector2> pts, Span<Vector2> hull)
    {
        int n = pts.Length;
        if (n < 3) { pts.CopyTo(hull); return n; }
        // Insertion sort by x then z: there are eight points.
        for (int i = 1; i < n; i++)
        {
            var e = pts[i];
            int j = i - 1;
            while (j >= 0 && (pts[j].X > e.X || pts[j].X == e.X && pts[j].Y > e.Y)) { pts[j + 1] = pts[j]; j--; }
            pts[j + 1] = e;
        }
        Span<Vector2> h = stackalloc Vector2[2 * n];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(h[k - 2], h[k - 1], pts[i]) <= 1e-9f) k--;
            h[k++] = pts[i];
        }
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(h[k - 2], h[k - 1], pts[i]) <= 1e-9f) k--;
            h[k++] = pts[i];
        }
        k--;   // the first point came round again
        h[..k].CopyTo(hull);
        return k;
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}

/// <summary>
/// A light that a wet road mirrors as a streak running from under it towards the viewer, as street lamps and car
/// lamps do in the rain. The renderer draws it while <see cref="Environment3D.Wetness"/> is above 0; this works out
/// where the streak lies.
/// </summary>
public sealed class RoadGlint : Component
{
    public Color Color { get; set; } = new(1f, 0.85f, 0.6f);
    /// <summary>Brightness at night; by day it is a third of this.</summary>
    public float Intensity { get; set; } = 0.6f;
    /// <summary>Width of the streak, in metres.</summary>
    public float Width { get; set; } = 0.6f;
    /// <summary>Height of the road under the light.</summary>
    public float Ground { get; set; }
    /// <summary>When set, the light shines along its object's forward and is seen only from in front of it.</summary>
    public bool Directed { get; set; }
    public float MaxDistance { get; set; } = 90f;

    protected internal override void OnEnable() => Runtime.Render.AddGlint(this);
    protected internal override void OnDisable() => Runtime.Render.RemoveGlint(this);

    /// <summary>
    /// The streak seen from <paramref name="eye"/>: its start under the light, the brightest point (where the road
    /// mirrors the light into the eye) and its far end towards the eye, all on the road, with how strongly this
    /// light faces the eye (0..1). False when the eye is not above the road or too close to the light.
    /// </summary>
    public bool Streak(Vector3 eye, out Vector2 start, out Vector2 peak, out Vector2 end, out float facing)
    {
        var light = Transform.Position;
        start = peak = end = default;
        facing = 1f;
        float up = eye.Y - Ground, h = light.Y - Ground;
        var foot = new Vector2(light.X, light.Z);
        var toEye = new Vector2(eye.X, eye.Z) - foot;
        float dist = toEye.Length();
        if (up <= 0.05f || h <= 0.05f || dist < 1f) return false;
        if (Directed)
        {
            var f = Transform.Forward;
            var flat = new Vector2(f.X, f.Z);
            facing = flat.LengthSquared() > 1e-6f ? MathF.Max(0f, Vector2.Dot(Vector2.Normalize(flat), toEye / dist)) : 0f;
            if (facing <= 0f) return false;
        }
        var dir = toEye / dist;
        // The mirror image of the light lies as far under the road as the light is over it; the line from the eye
        // to it crosses the road at the bright point.
        float t = up / (up + h);
        float along = dist * (1f - t);
        start = foot + dir * MathF.Min(0.2f, along * 0.5f);
        peak = foot + dir * along;
        end = foot + dir * MathF.Min(dist - 0.5f, along * 1.6f + 1.5f);
        return true;
    }
}
