/*
 * Paints shapes straight into a texture's pixel array. The fill methods work out how much of each
 * pixel in a shape's clipped bounding box is covered and hand that share to Blend, which mixes the
 * colour over what is there; Clear and ClearRect overwrite instead. StrokePolyline gathers its
 * segments in a coverage mask first and blends from it at the end, so the mask must be all zero
 * between calls. Nothing here calls Touch on the texture; the minimap's route painter does that
 * after its strokes.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

/// <summary>
/// Anti-aliased software drawing into a texture's pixels, in pixel coordinates (x right, y down, pixel centres at +0.5).
/// Used to paint the minimap once and the route overlay when the route changes.
/// </summary>
public sealed class Raster
{
    readonly Texture2D tex;
    /// <summary>
    /// One byte per pixel, made by the first StrokePolyline and reused by later ones.
    /// </summary>
    byte[]? coverage;

    public Raster(Texture2D target) => tex = target;
    public Texture2D Texture => tex;
    public int Width => tex.Width;
    public int Height => tex.Height;

    public void Clear(Color c) => tex.Fill(c);

    /// <summary>Makes a box of pixels fully transparent (or another colour), without blending.</summary>
    public void ClearRect(int x0, int y0, int x1, int y1, Color c)
    {
        // The upper bounds are exclusive: x from -5 to 10 writes columns 0 to 9.
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(Width, x1); y1 = Math.Min(Height, y1);
        uint v = c.ToRgba32();
        var px = tex.Pixels;
        for (int y = y0; y < y1; y++) px.AsSpan(y * Width + x0, Math.Max(0, x1 - x0)).Fill(v);
    }

    /// <summary>Blends <paramref name="c"/> over a pixel with the given coverage (0..1).</summary>
    public void Blend(int x, int y, Color c, float cover)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison per axis
        // rejects both sides.
        if ((uint)x >= Width || (uint)y >= Height) return;
        float sa = c.A * Math.Clamp(cover, 0f, 1f);
        if (sa <= 0.002f) return;
        ref uint d = ref tex.Pixels[y * Width + x];
        // Practically opaque, so the old pixel is replaced without the mixing below.
        if (sa >= 0.998f) { d = c.ToRgba32(); return; }
        float dr = (d & 0xff) / 255f, dg = (d >> 8 & 0xff) / 255f, db = (d >> 16 & 0xff) / 255f, da = (d >> 24) / 255f;
        // Source-over with colours not multiplied by alpha, hence the division by oa, which is
        // above zero because sa is. Half-covered white over a clear pixel stays pure white at
        // alpha 0.5, so edges do not darken.
        float oa = sa + da * (1 - sa);
        float k = da * (1 - sa);
        float r = (c.R * sa + dr * k) / oa, g = (c.G * sa + dg * k) / oa, b = (c.B * sa + db * k) / oa;
        d = new Color(r, g, b, oa).ToRgba32();
    }

    /// <summary>An axis-aligned box with soft edges (exact pixel coverage).</summary>
    public void FillRect(float x0, float y0, float x1, float y1, Color c)
    {
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (y1 < y0) (y0, y1) = (y1, y0);
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(Width, (int)MathF.Ceiling(x1)), iy1 = Math.Min(Height, (int)MathF.Ceiling(y1));
        for (int y = iy0; y < iy1; y++)
        {
            // Height of the pixel row inside the box; times the column's width below it gives the
            // covered area. With x0 = 2.25, column 2 is covered by 0.75.
            float cy = MathF.Min(y + 1, y1) - MathF.Max(y, y0);
            if (cy <= 0) continue;
            for (int x = ix0; x < ix1; x++)
            {
                float cx = MathF.Min(x + 1, x1) - MathF.Max(x, x0);
                if (cx > 0) Blend(x, y, c, cx * cy);
            }
        }
    }

    /// <summary>A box with rounded corners.</summary>
    public void FillRoundedRect(float x0, float y0, float x1, float y1, float radius, Color c)
    {
        float hw = (x1 - x0) / 2, hh = (y1 - y0) / 2;
        if (hw <= 0 || hh <= 0) return;
        // At most half the shorter side, where the ends become half circles.
        radius = Math.Clamp(radius, 0, MathF.Min(hw, hh));
        var centre = new Vector2(x0 + hw, y0 + hh);
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Height, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y < iy1; y++)
            for (int x = ix0; x < ix1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - centre;
                var q = new Vector2(MathF.Abs(p.X) - hw + radius, MathF.Abs(p.Y) - hh + radius);
                // Signed distance to the outline, negative inside. For half sizes 10 and 5 with
                // radius 4, a point 10 right of the centre gives q = (4, -1) and d = 0, so half
                // coverage; half a pixel further in gives full coverage.
                float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
                Blend(x, y, c, 0.5f - d);
            }
    }

    public void FillCircle(float cx, float cy, float r, Color c)
    {
        // The margins leave room for the soft rim and for the casts dropping fractions.
        int ix0 = Math.Max(0, (int)(cx - r - 1)), iy0 = Math.Max(0, (int)(cy - r - 1));
        int ix1 = Math.Min(Width, (int)(cx + r + 2)), iy1 = Math.Min(Height, (int)(cy + r + 2));
        for (int y = iy0; y < iy1; y++)
            for (int x = ix0; x < ix1; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - r;
                Blend(x, y, c, 0.5f - d);
            }
    }

    /// <summary>A filled convex or concave polygon (even-odd), with soft edges from 4×4 supersampling.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> pts, Color c)
    {
        if (pts.Length < 3) return;
        float mnx = float.MaxValue, mny = float.MaxValue, mxx = float.MinValue, mxy = float.MinValue;
        foreach (var p in pts) { mnx = MathF.Min(mnx, p.X); mny = MathF.Min(mny, p.Y); mxx = MathF.Max(mxx, p.X); mxy = MathF.Max(mxy, p.Y); }
        int ix0 = Math.Max(0, (int)mnx), iy0 = Math.Max(0, (int)mny), ix1 = Math.Min(Width, (int)mxx + 1), iy1 = Math.Min(Height, (int)mxy + 1);
        for (int y = iy0; y < iy1; y++)
            for (int x = ix0; x < ix1; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Inside(pts, x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4)) inside++;
                if (inside > 0) Blend(x, y, c, inside / 16f);
            }
    }

    static bool Inside(ReadOnlySpan<Vector2> pts, float x, float y)
    {
        bool odd = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i]; var b = pts[j];
            // Counts edges crossed by a ray towards larger x. An edge counts when just one end is
            // below y, so a shared corner is not counted twice and a level edge, which would
            // divide by zero, is skipped.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) odd = !odd;
        }
        return odd;
    }

    /// <summary>A line of the given width through the points, with round joins and caps; overlapping stretches are
    /// covered once, so a translucent colour stays even.</summary>
    public void StrokePolyline(ReadOnlySpan<Vector2> pts, float width, Color c)
    {
        if (pts.Length == 0) return;
        coverage ??= new byte[Width * Height];
        float r = width / 2;
        // Starts inside out, so the blending pass does nothing if no segment touches the texture.
        int bx0 = Width, by0 = Height, bx1 = 0, by1 = 0;
        // A single point still gets one pass, with a equal to b, and comes out as a round dot.
        for (int s = 0; s < Math.Max(1, pts.Length - 1); s++)
        {
            var a = pts[s];
            var b = pts.Length > 1 ? pts[s + 1] : a;
            int ix0 = Math.Max(0, (int)(MathF.Min(a.X, b.X) - r - 1)), iy0 = Math.Max(0, (int)(MathF.Min(a.Y, b.Y) - r - 1));
            int ix1 = Math.Min(Width, (int)(MathF.Max(a.X, b.X) + r + 2)), iy1 = Math.Min(Height, (int)(MathF.Max(a.Y, b.Y) + r + 2));
            if (ix0 >= ix1 || iy0 >= iy1) continue;
            bx0 = Math.Min(bx0, ix0); by0 = Math.Min(by0, iy0); bx1 = Math.Max(bx1, ix1); by1 = Math.Max(by1, iy1);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            for (int y = iy0; y < iy1; y++)
                for (int x = ix0; x < ix1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // Nearest place on the segment, held between its ends, which is what rounds
                    // the caps and joins. A segment of almost no length uses a, avoiding a
                    // division by zero.
                    float t = len2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                    float d = Vector2.Distance(p, a + ab * t) - r;
                    float cov = Math.Clamp(0.5f - d, 0, 1);
                    byte v = (byte)(cov * 255 + 0.5f);
                    ref byte cell = ref coverage[y * Width + x];
                    // Keeps the strongest coverage rather than adding up, so a join is no denser
                    // than the line.
                    if (v > cell) cell = v;
                }
        }
        for (int y = by0; y < by1; y++)
            for (int x = bx0; x < bx1; x++)
            {
                ref byte cell = ref coverage[y * Width + x];
                if (cell == 0) continue;
                Blend(x, y, c, cell / 255f);
                // Resets the mask for the next stroke; the loop's bounds enclose the segments'
                // boxes, so no written cell is missed.
                cell = 0;
            }
    }
}
