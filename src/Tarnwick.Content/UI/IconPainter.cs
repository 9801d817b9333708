using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.UI;

/// <summary>A signed distance in icon units (0..1 across the picture, y down): negative inside.</summary>
public delegate float Shape(Vector2 p);

/// <summary>Distance-field shapes for drawing icons; coverage comes from the distance, so edges are anti-aliased.</summary>
public static class Sdf
{
    public static Shape Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    public static Shape Ellipse(float cx, float cy, float rx, float ry) => p =>
    {
        // Scaled circle: close enough to a true distance for the gentle ellipses icons use.
        var q = new Vector2((p.X - cx) / rx, (p.Y - cy) / ry);
        return (q.Length() - 1) * MathF.Min(rx, ry);
    };

    public static Shape Ring(float cx, float cy, float r, float thickness) =>
        p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - thickness / 2;

    /// <summary>A box centred on (cx, cy) with half extents and rounded corners.</summary>
    public static Shape Box(float cx, float cy, float hw, float hh, float radius = 0) => p =>
    {
        float r = MathF.Min(radius, MathF.Min(hw, hh));
        var d = new Vector2(MathF.Abs(p.X - cx) - hw + r, MathF.Abs(p.Y - cy) - hh + r);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - r;
    };

    /// <summary>A capsule: the segment a–b widened by a radius.</summary>
    public static Shape Segment(float ax, float ay, float bx, float by, float radius) => p =>
    {
        var a = new Vector2(ax, ay);
        var ba = new Vector2(bx, by) - a;
        var pa = p - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-8f, Vector2.Dot(ba, ba)), 0, 1);
        return (pa - ba * h).Length() - radius;
    };

    /// <summary>A stroked polyline (round joins and caps).</summary>
    public static Shape Polyline(float radius, params Vector2[] pts)
    {
        var segs = new Shape[pts.Length - 1];
        for (int i = 0; i < segs.Length; i++) segs[i] = Segment(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, radius);
        return Union(segs);
    }

    /// <summary>A stroked circular arc from angle a0 to a1 (radians, 0 = right, clockwise on screen).</summary>
    public static Shape Arc(float cx, float cy, float r, float a0, float a1, float thickness)
    {
        int n = Math.Max(4, (int)(MathF.Abs(a1 - a0) * 10));
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = a0 + (a1 - a0) * i / n;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polyline(thickness / 2, pts);
    }

    /// <summary>A filled polygon (any winding).</summary>
    public static Shape Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-8f, Vector2.Dot(e, e)), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>Points of a star with <paramref name="points"/> tips, the first tip straight up.</summary>
    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = (i & 1) == 0 ? outer : inner;
            v[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return v;
    }

    public static Shape Union(params Shape[] s) => p =>
    {
        float d = float.MaxValue;
        foreach (var f in s) d = MathF.Min(d, f(p));
        return d;
    };

    public static Shape Minus(this Shape a, params Shape[] cut) => p =>
    {
        float d = a(p);
        foreach (var c in cut) d = MathF.Max(d, -c(p));
        return d;
    };

    public static Shape And(this Shape a, Shape b) => p => MathF.Max(a(p), b(p));

    /// <summary>Grows (positive) or shrinks a shape; growing rounds its corners.</summary>
    public static Shape Grow(this Shape a, float by) => p => a(p) - by;

    /// <summary>Only the outline of a shape, as a band of the given thickness.</summary>
    public static Shape Outline(this Shape a, float thickness) => p => MathF.Abs(a(p)) - thickness / 2;

    /// <summary>The shape turned about a point (radians, clockwise on screen).</summary>
    public static Shape Rotated(this Shape a, float cx, float cy, float angle)
    {
        float c = MathF.Cos(-angle), s = MathF.Sin(-angle);
        return p =>
        {
            float x = p.X - cx, y = p.Y - cy;
            return a(new Vector2(cx + x * c - y * s, cy + x * s + y * c));
        };
    }

    public static Shape Moved(this Shape a, float dx, float dy) => p => a(new Vector2(p.X - dx, p.Y - dy));
}

/// <summary>Paints layers of shapes into RGBA pixels, each layer over the last.</summary>
public sealed class IconPainter
{
    readonly int w, h;
    readonly float[] r, g, b, a;

    public IconPainter(int width, int height)
    {
        w = width; h = height;
        r = new float[w * h]; g = new float[w * h]; b = new float[w * h]; a = new float[w * h];
    }

    public IconPainter(int size) : this(size, size) { }

    /// <summary>Icon units per pixel: the shorter side is one unit long, the longer one more.</summary>
    float Unit => 1f / MathF.Min(w, h);

    Vector2 At(int x, int y) => new((x + 0.5f) * Unit, (y + 0.5f) * Unit);

    public IconPainter Fill(Shape shape, Color c) => Fill(shape, _ => c);

    /// <summary>Fills with a colour that varies over the picture (gradients).</summary>
    public IconPainter Fill(Shape shape, Func<Vector2, Color> color)
    {
        float px = Unit;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = At(x, y);
                float cov = Math.Clamp(0.5f - shape(p) / px, 0, 1);
                if (cov <= 0) continue;
                var c = color(p);
                Over(y * w + x, c.R, c.G, c.B, c.A * cov);
            }
        return this;
    }

    /// <summary>A vertical gradient from top to bottom of the shape's band.</summary>
    public IconPainter Gradient(Shape shape, Color top, Color bottom, float y0 = 0, float y1 = 1) =>
        Fill(shape, p => Color.Lerp(top, bottom, (p.Y - y0) / MathF.Max(1e-4f, y1 - y0)));

    /// <summary>A soft glow: alpha falls off with distance outside the shape.</summary>
    public IconPainter Glow(Shape shape, Color c, float reach)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = shape(At(x, y));
                float k = d <= 0 ? 1 : MathF.Max(0, 1 - d / reach);
                if (k <= 0) continue;
                Over(y * w + x, c.R, c.G, c.B, c.A * k * k);
            }
        return this;
    }

    void Over(int i, float sr, float sg, float sb, float sa)
    {
        if (sa <= 0) return;
        float da = a[i], oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        float k = da * (1 - sa);
        r[i] = (sr * sa + r[i] * k) / oa;
        g[i] = (sg * sa + g[i] * k) / oa;
        b[i] = (sb * sa + b[i] * k) / oa;
        a[i] = oa;
    }

    /// <summary>The finished texture. Colour bleeds into the clear pixels around the shapes so that
    /// filtering at the edges does not darken them.</summary>
    public Texture2D ToTexture(string name)
    {
        Bleed(3);
        var t = new Texture2D(w, h, name) { Repeat = false, Smooth = true };
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = new Color(r[i], g[i], b[i], a[i]).ToRgba32();
        return t;
    }

    public Sprite ToSprite(string name) => new(ToTexture(name), name);

    void Bleed(int passes)
    {
        var filled = new bool[w * h];
        for (int i = 0; i < filled.Length; i++) filled[i] = a[i] > 0.001f;
        var next = new List<(int I, float R, float G, float B)>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (filled[i]) continue;
                    float sr = 0, sg = 0, sb = 0; int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx, yy = y + dy;
                            if ((uint)xx >= w || (uint)yy >= h) continue;
                            int j = yy * w + xx;
                            if (!filled[j]) continue;
                            sr += r[j]; sg += g[j]; sb += b[j]; n++;
                        }
                    if (n > 0) next.Add((i, sr / n, sg / n, sb / n));
                }
            if (next.Count == 0) break;
            foreach (var (i, nr, ng, nb) in next) { r[i] = nr; g[i] = ng; b[i] = nb; filled[i] = true; }
        }
    }
}
