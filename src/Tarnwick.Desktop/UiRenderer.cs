/*
 * Draws the UI draw list with raylib in two steps a frame. Prepare takes the UI scale, readies the
 * fonts and lets the cache sort the items into kept and live; Draw then lays the kept picture and
 * the live items over it, or the whole list when nothing is kept. The cache calls DrawItems too,
 * to fill its own texture, so both paths clip, colour and scale an item alike. DrawItems leaves
 * the current item's scale and fade in fields that the image and text methods read. Text goes
 * through Layout, which reuses measured lines until the text, its style, its box size or the scale
 * changes.
 */
using System.Numerics;
using System.Text;
using Tarnwick.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;
using EColor = Tarnwick.Engine.Color;
using EImage = Tarnwick.Engine.Image;

namespace Tarnwick.Desktop;

/// <summary>Draws the UI system's draw list over the 3D picture, in window pixels (reference rectangles × UI scale).</summary>
sealed unsafe partial class UiRenderer
{
    /// <summary>
    /// The measured lines of one text beside the inputs they were made from; Layout compares those
    /// inputs to decide whether the lines still hold.
    /// </summary>
    sealed class TextLayout
    {
        public string Value = "";
        public float W, H, Scale, FontSize;
        public bool Wrap, Shrink, Bold;
        public TextAlign Align;
        public R.Font Font;
        /// <summary>
        /// The font size in pixels after any shrinking, so it can be smaller than FontSize times
        /// Scale.
        /// </summary>
        public int Px;
        public float Spacing;
        public byte[][] Lines = [];       // NUL-terminated UTF-8, kept and grown only when a longer line comes
        /// <summary>
        /// Offsets from the top left of the text's rectangle, not window positions, so a text that
        /// only moves keeps its layout. Like Lines and Widths, it can be longer than LineCount;
        /// entries past that are left from an earlier value.
        /// </summary>
        public Vector2[] Offsets = [];
        public float[] Widths = [];
        public int LineCount;
        public int LastUsed;
    }

    readonly Gpu gpu;
    readonly Fonts fonts;
    readonly Dictionary<Text, TextLayout> layouts = new();
    readonly List<Text> stale = new();
    int frame;
    /// <summary>
    /// baseScale is the UI's scale for the frame; scale is that times the current item's own. Code
    /// that changes scale for one item puts baseScale back afterwards.
    /// </summary>
    float scale, baseScale;

    public UiRenderer(Gpu gpu, Fonts fonts) { this.gpu = gpu; this.fonts = fonts; }

    /// <summary>
    /// prepared is true from Prepare until Draw uses it up; keptReady says whether the cache has a
    /// picture to lay this frame.
    /// </summary>
    bool prepared, keptReady;

    /// <summary>Sorts this frame's items into kept and live and brings the kept picture up to date. Called before
    /// the 3D is drawn, so the smoothing pass can lay the picture in the same pass (<see cref="KeptPicture"/>).</summary>
    public void Prepare(Runtime rt)
    {
        frame++;
        baseScale = rt.UI.Scale;
        scale = baseScale;
        // Must come before the cache's Prepare, which lays out texts to find their extents and so
        // already asks for fonts.
        fonts.SetScale(scale);
        // With Cached off the cache is not called at all: its frame count stands still and Draw
        // takes the path that draws every item.
        keptReady = Cached && cache.Prepare(this, rt.UI.DrawList, rt.Screen.Width, rt.Screen.Height);
        prepared = true;
    }

    /// <summary>This frame's picture of the still items (premultiplied, window-sized, bottom row first), if any.</summary>
    public R.Texture2D? KeptPicture => prepared && keptReady ? cache.Texture : null;

    /// <summary>Draws the UI over the 3D: the kept picture (unless <paramref name="keptLaid"/>, already laid by the
    /// smoothing pass) and the live items over it.</summary>
    public void Draw(Runtime rt, bool keptLaid = false)
    {
        // A caller that skipped Prepare gets it here. Clearing the flag makes the next frame
        // prepare afresh, and KeptPicture gives null from here until then.
        if (!prepared) Prepare(rt);
        prepared = false;
        var list = rt.UI.DrawList;
        scale = baseScale;
        if (keptReady)
        {
            if (!keptLaid) cache.Blit();
            // The live items go on after the picture: the cache keeps an item only if no live item
            // earlier in the list overlaps it, so this order hides nothing wrongly.
            DrawItems(list, cache.Live);
        }
        else DrawItems(list, null);
        if ((frame & 511) == 0) ForgetUnusedLayouts();
    }

    /// <summary>Draws the list's items in order; with <paramref name="only"/>, those it marks; with a
    /// <paramref name="bound"/> (window pixels), nothing outside it.</summary>
    void DrawItems(IReadOnlyList<UIDrawItem> list, bool[]? only, Rect? bound = null)
    {
        // The scissor box now set, if any. Neighbouring items with the same box share it, because
        // each scissor change makes raylib flush its batch.
        bool scissor = false;
        int sx = 0, sy = 0, sw = 0, sh = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (only != null && !only[i]) continue;
            var it = list[i];
            bool want = it.Clipped || bound.HasValue;
            int x0 = 0, y0 = 0, x1 = 0, y1 = 0;
            if (it.Clipped)
            {
                if (it.Clip.W <= 0 || it.Clip.H <= 0) continue;
                var c = it.Clip.Scaled(baseScale);
                // Rounded outwards so partly covered pixels stay: a clip from 10.4 to 20.2 becomes
                // 10 to 21.
                x0 = (int)MathF.Floor(c.X); y0 = (int)MathF.Floor(c.Y);
                x1 = Math.Max(x0, (int)MathF.Ceiling(c.Right)); y1 = Math.Max(y0, (int)MathF.Ceiling(c.Bottom));
                // With both a clip and a bound, only their common part may be drawn; if they do
                // not meet, x1 or y1 ends up at or below its start and the item is skipped below.
                if (bound is { } b) { x0 = Math.Max(x0, (int)b.X); y0 = Math.Max(y0, (int)b.Y); x1 = Math.Min(x1, (int)b.Right); y1 = Math.Min(y1, (int)b.Bottom); }
            }
            else if (bound is { } b) { x0 = (int)b.X; y0 = (int)b.Y; x1 = (int)b.Right; y1 = (int)b.Bottom; }
            if (want && bound.HasValue && (x1 <= x0 || y1 <= y0)) continue;
            // Touches the scissor only when it goes on, goes off or gets another box. An unclipped
            // item after a clipped one must switch it off, or it would be cut by its neighbour's
            // clip.
            if (want != scissor || (want && (x0 != sx || y0 != sy || x1 - x0 != sw || y1 - y0 != sh)))
            {
                if (scissor) EndScissorMode();
                if (want) { sx = x0; sy = y0; sw = Math.Max(0, x1 - x0); sh = Math.Max(0, y1 - y0); BeginScissorMode(sx, sy, sw, sh); }
                scissor = want;
            }

            var g = it.Graphic;
            var col = Multiply(g.Color, g.Tint);
            col = col with { A = col.A * it.Alpha };
            // Set before the drawing call because DrawImage works out the outline's alpha apart
            // from the fill's.
            itemAlpha = it.Alpha;
            // A clear image may still carry an outline (a toggle's "on" ring).
            if (col.A <= 0.002f && !(g is EImage ring && ring.OutlineWidth > 0 && ring.OutlineColor.A * ring.Tint.A * it.Alpha > 0.002f)) continue;
            var rect = it.Rect.Scaled(baseScale);
            // The rectangle takes only baseScale; the item's own scale reaches font size, corner
            // radius and outline width through this field.
            scale = baseScale * it.Scale;
            switch (g)
            {
                case EImage img: DrawImage(img, rect, col); break;
                case Text t: DrawText(t, rect, col); break;
                case RawImage raw: DrawRaw(raw, rect, col); break;
            }
        }
        // The last item may have left a scissor on, which would cut whatever is drawn next.
        if (scissor) EndScissorMode();
        scale = baseScale;
    }

    // The fade of the item being drawn, which its outline takes too.
    float itemAlpha = 1f;

    static EColor Multiply(EColor a, EColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    static R.Color Rl(EColor c) => WorldRenderer.ToRl(c);
    static R.Rectangle Rec(Rect r) => new(r.X, r.Y, r.W, r.H);

    // ----- images -----

    void DrawImage(EImage img, Rect r, EColor col)
    {
        bool filled = img.Type == ImageType.Filled;
        // FillAmount counts only for the Filled type; other images are drawn in full whatever it
        // holds.
        float fill = filled ? img.FillAmount : 1f;
        if (fill <= 0f || r.W <= 0 || r.H <= 0) return;
        var c = Rl(col);

        if (img.Sprite is { } sprite)
        {
            var tex = gpu.Texture(sprite.Texture);
            var src = new Rect(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.W, sprite.Rect.H);
            // Fitted before any fill, so half a fill is half of the visible picture and not half
            // of the box round it.
            if (img.PreserveAspect && src.W > 0 && src.H > 0) r = Fit(r, src.W / src.H);
            if (filled && img.FillMethod == FillMethod.Radial360)
            {
                DrawRadial(r, fill, img.FillOrigin, img.FillClockwise, img.Ellipse, tex, src, c);
                return;
            }
            if (filled) (r, src) = Crop(img, r, src, fill);
            // A turned picture (the steering wheel, an edge marker) turns about its centre; UI angles run
            // counter-clockwise with y up, the screen's clockwise with y down.
            float turn = img.Transform.Rotation.Z == 0f ? 0f : -Tarnwick.Engine.MathUtil.ToEulerDegrees(img.Transform.Rotation).Z;
            // raylib places the origin point at the destination's position and turns about it, so
            // the position is the centre and the origin half the size: a 40 wide picture at x 100
            // is given as 120 with origin 20.
            if (MathF.Abs(turn) > 0.01f)
            {
                var d = Rec(r);
                DrawTexturePro(tex, Rec(src), new R.Rectangle(d.X + d.Width / 2, d.Y + d.Height / 2, d.Width, d.Height), new Vector2(d.Width / 2, d.Height / 2), turn, c);
                return;
            }
            DrawTexturePro(tex, Rec(src), Rec(r), Vector2.Zero, 0f, c);
            return;
        }

        if (filled && img.FillMethod == FillMethod.Radial360)
        {
            // A box whose corners meet in a circle is filled as an ellipse: at 40 by 40, a scaled
            // radius of 19.75 or more counts, the half pixel allowing for rounding. The white
            // texture leaves the plain colour.
            DrawRadial(r, fill, img.FillOrigin, img.FillClockwise, img.Ellipse || img.CornerRadius * scale * 2 >= MathF.Min(r.W, r.H) - 0.5f,
                gpu.White, new Rect(0, 0, 1, 1), c);
            return;
        }
        if (filled) r = Crop(img, r, new Rect(0, 0, 1, 1), fill).Dst;

        float thick = img.OutlineWidth * scale;
        var ocol = Multiply(img.OutlineColor, img.Tint);
        // Leaves out the fill colour's alpha, so a ring still shows round a clear image, but takes
        // the item's fade.
        ocol = ocol with { A = ocol.A * itemAlpha };
        bool outline = thick > 0 && ocol.A > 0.002f;
        var oc = Rl(ocol);
        var center = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);

        if (img.Ellipse)
        {
            DrawEllipse((int)MathF.Round(center.X), (int)MathF.Round(center.Y), r.W / 2, r.H / 2, c);
            if (outline)
            {
                // A near circle gets a ring that grows inwards from the edge by the outline's
                // thickness; other ellipses get a thin line.
                if (MathF.Abs(r.W - r.H) < 1f) DrawRing(center, r.W / 2 - thick, r.W / 2, 0, 360, 48, oc);
                else DrawEllipseLines((int)center.X, (int)center.Y, r.W / 2, r.H / 2, oc);
            }
            return;
        }

        // Held to half the shorter side: a radius of 20 on a box 30 high becomes 15.
        float radius = MathF.Min(img.CornerRadius * scale, MathF.Min(r.W, r.H) / 2);
        // col.A already holds the tint's alpha and the item's fade, so the alpha from Multiply is
        // replaced, not multiplied again: col.A 0.5 with a bottom alpha of 0.8 gives 0.4.
        var bottom = img.GradientBottom is { } gb ? Rl(Multiply(gb, img.Tint) with { A = col.A * gb.A }) : c;
        if (radius >= 0.5f)
        {
            // raylib wants the corner as a fraction of half the shorter side: radius 10 on a side
            // of 40 gives 0.5.
            float roundness = Math.Clamp(2 * radius / MathF.Min(r.W, r.H), 0f, 1f);
            if (img.GradientBottom != null) RoundedGradient(r, radius, c, bottom);
            else DrawRectangleRounded(Rec(r), roundness, 0, c);
            // The radius shrinks with the inset box and is turned into a fraction of its new side:
            // radius 10, thickness 4 and side 40 give 2 × 8 / 36, about 0.44.
            if (outline) DrawRectangleRoundedLinesEx(Inset(r, thick / 2), Math.Clamp(2 * MathF.Max(0, radius - thick / 2) / MathF.Max(1, MathF.Min(r.W, r.H) - thick), 0f, 1f), 0, thick, oc);
        }
        else
        {
            if (img.GradientBottom != null) DrawRectangleGradientEx(Rec(r), c, bottom, bottom, c);
            else DrawRectangleRec(Rec(r), c);
            if (outline) DrawRectangleLinesEx(Rec(r), thick, oc);
        }
    }

    static R.Rectangle Inset(Rect r, float d) => new(r.X + d, r.Y + d, MathF.Max(0, r.W - 2 * d), MathF.Max(0, r.H - 2 * d));

    static Rect Fit(Rect r, float aspect)
    {
        // Keeps the height and centres what is left when the box is too wide: 200 by 100 with
        // aspect 1 becomes 100 by 100, moved 50 right. Otherwise the width is kept.
        if (r.W / r.H > aspect) { float w = r.H * aspect; return new Rect(r.X + (r.W - w) / 2, r.Y, w, r.H); }
        float h = r.W / aspect;
        return new Rect(r.X, r.Y + (r.H - h) / 2, r.W, h);
    }

    /// <summary>Crops the destination and the source by the same fraction for horizontal and vertical fills.</summary>
    static (Rect Dst, Rect Src) Crop(EImage img, Rect r, Rect src, float fill)
    {
        // Horizontal fills start at the left, or at the right for origin 1. Cutting both
        // rectangles alike keeps the picture unstretched: a fill of 0.25 shows a quarter of the
        // source on a quarter of the width.
        if (img.FillMethod == FillMethod.Horizontal)
        {
            float w = r.W * fill, sw = src.W * fill;
            return img.FillOrigin == 1
                ? (new Rect(r.Right - w, r.Y, w, r.H), new Rect(src.Right - sw, src.Y, sw, src.H))
                : (new Rect(r.X, r.Y, w, r.H), new Rect(src.X, src.Y, sw, src.H));
        }
        float h = r.H * fill, sh = src.H * fill;
        // Vertical: origin 0 fills from the bottom, 1 from the top.
        return img.FillOrigin == 1
            ? (new Rect(r.X, r.Y, r.W, h), new Rect(src.X, src.Y, src.W, sh))
            : (new Rect(r.X, r.Bottom - h, r.W, h), new Rect(src.X, src.Bottom - sh, src.W, sh));
    }

    /// <summary>A vertical gradient with rounded corners: one gradient block between the corners, row strips inside them.</summary>
    static void RoundedGradient(Rect r, float radius, R.Color top, R.Color bottom)
    {
        int rows = (int)MathF.Ceiling(radius);
        for (int i = 0; i < rows; i++)
        {
            // Measures each one-pixel strip at its middle and finds how far the corner's circle
            // cuts in there: with radius 10 the first row has dy 9.5 and an inset of about 6.9.
            float dy = radius - (i + 0.5f);
            float inset = radius - MathF.Sqrt(MathF.Max(0, radius * radius - dy * dy));
            float t0 = (i + 0.5f) / r.H, t1 = (r.H - i - 0.5f) / r.H;
            DrawRectangleRec(new R.Rectangle(r.X + inset, r.Y + i, r.W - 2 * inset, 1), Lerp(top, bottom, t0));
            DrawRectangleRec(new R.Rectangle(r.X + inset, r.Bottom - i - 1, r.W - 2 * inset, 1), Lerp(top, bottom, t1));
        }
        var mid = new R.Rectangle(r.X, r.Y + rows, r.W, r.H - 2 * rows);
        // Its end colours are taken at the same fractions as its edges, so the block joins the
        // strips. A box as round as it is high may leave no block: height 15 and radius 7.5 give 8
        // rows and a height of -1.
        if (mid.Height > 0) DrawRectangleGradientEx(mid, Lerp(top, bottom, rows / r.H), Lerp(top, bottom, 1 - rows / r.H), Lerp(top, bottom, 1 - rows / r.H), Lerp(top, bottom, rows / r.H));
    }

    static R.Color Lerp(R.Color a, R.Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new R.Color((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// A radial fill: a fan from the centre to the rectangle's (or ellipse's) edge. Origin counts quarter turns
    /// clockwise from the top (0 top, 1 right, 2 bottom, 3 left).
    /// </summary>
    static void DrawRadial(Rect r, float fill, int origin, bool clockwise, bool ellipse, R.Texture2D tex, Rect src, R.Color c)
    {
        const int FullSegments = 72;
        // A quarter fill takes 18 segments; the smallest fill still gets one.
        int n = Math.Max(1, (int)MathF.Ceiling(FullSegments * fill));
        // Angles are in radians from the top, clockwise; a negative sweep runs the other way.
        float start = (origin & 3) * MathF.PI / 2, sweep = fill * MathF.Tau * (clockwise ? 1 : -1);
        float hw = r.W / 2, hh = r.H / 2;
        var centre = new Vector2(r.X + hw, r.Y + hh);
        float tw = tex.Width, th = tex.Height;

        // Same pattern as raylib's own textured quads; each segment is a degenerate quad wound to face the
        // viewer (centre, the later edge point, the earlier one twice), so back-face culling keeps it.
        R.Rlgl.SetTexture((uint)tex.Id);
        R.Rlgl.Begin(R.DrawMode.Quads);
        R.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var prev = Edge(start);
        for (int i = 1; i <= n; i++)
        {
            var next = Edge(start + sweep * i / n);
            // Swapped by direction so the corners keep the same winding either way; without it one
            // direction would be culled.
            var (a, b) = clockwise ? (next, prev) : (prev, next);
            Vertex(centre); Vertex(a); Vertex(b); Vertex(b);
            prev = next;
        }
        R.Rlgl.End();
        // Lets go of the texture, so later shapes are not drawn with it.
        R.Rlgl.SetTexture(0);

        Vector2 Edge(float a)
        {
            float dx = MathF.Sin(a), dy = -MathF.Cos(a);
            if (ellipse) return centre + new Vector2(dx * hw, dy * hh);
            // Stretches the ray until it meets the nearer side. In a 40 by 20 box at 45 degrees
            // the top is met first, at 10 right and 10 up. A ray along an axis never meets the
            // sides parallel to it, so MaxValue drops them and avoids dividing by zero.
            float t = MathF.Min(MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx), MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy));
            return centre + new Vector2(dx, dy) * t;
        }

        void Vertex(Vector2 p)
        {
            // Maps the point's place in the box to the same place in the source, then to 0..1 of
            // the whole texture, so a partial fill uncovers the picture without squeezing it.
            float u = (src.X + (p.X - r.X) / r.W * src.W) / tw, v = (src.Y + (p.Y - r.Y) / r.H * src.H) / th;
            R.Rlgl.TexCoord2f(u, v);
            R.Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    // ----- raw images -----

    void DrawRaw(RawImage raw, Rect r, EColor col)
    {
        var uv = raw.UVRect;
        R.Texture2D tex;
        R.Rectangle src;
        if (raw.RenderTexture is { } target)
        {
            tex = gpu.Target(target).Texture;
            // Render targets are stored bottom row first: a negative height flips them upright.
            src = new R.Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.W * tex.Width, -uv.H * tex.Height);
        }
        else if (raw.Texture is { } t)
        {
            tex = gpu.Texture(t);
            // UV y counts from the bottom of the picture; the pixels are stored from the top.
            src = new R.Rectangle(uv.X * tex.Width, (1 - uv.Y - uv.H) * tex.Height, uv.W * tex.Width, uv.H * tex.Height);
        }
        else
        {
            // With no picture at all it is a plain coloured rectangle.
            DrawRectangleRec(Rec(r), Rl(col));
            return;
        }
        DrawTexturePro(tex, src, Rec(r), Vector2.Zero, 0f, Rl(col));
    }

    // ----- text -----

    void DrawText(Text t, Rect r, EColor col)
    {
        var value = t.Value;
        if (string.IsNullOrEmpty(value)) return;
        var l = Layout(t, r);
        var c = Rl(col);
        bool shadow = t.ShadowColor.A > 0.002f;
        // Multiplied by the text's alpha so the shadow fades along with it.
        var sc = Rl(t.ShadowColor with { A = t.ShadowColor.A * col.A });
        // About a sixteenth of the font size, at least one pixel: 32 pixel text drops its shadow
        // by 2.
        float off = MathF.Max(1, MathF.Round(l.Px / 16f));
        for (int i = 0; i < l.LineCount; i++)
        {
            // Whole pixels, so the glyphs are not smeared between two.
            var pos = new Vector2(MathF.Round(r.X + l.Offsets[i].X), MathF.Round(r.Y + l.Offsets[i].Y));
            fixed (byte* s = l.Lines[i])
            {
                if (shadow) DrawTextEx(l.Font, (sbyte*)s, pos + new Vector2(off, off), l.Px, l.Spacing, sc);
                DrawTextEx(l.Font, (sbyte*)s, pos, l.Px, l.Spacing, c);
            }
        }
    }

    /// <summary>
    /// Gives the lines for a text in a box of this size at the current scale, so scale must be set
    /// first. The returned object is reused: a later call for the same text with other inputs
    /// overwrites it.
    /// </summary>
    TextLayout Layout(Text t, Rect r)
    {
        if (!layouts.TryGetValue(t, out var l)) { l = new TextLayout(); layouts[t] = l; }
        l.LastUsed = frame;
        // A new entry has LineCount 0 and always gets laid out; after that there is at least one
        // line.
        if (l.LineCount > 0 && string.Equals(l.Value, t.Value, StringComparison.Ordinal) && l.W == r.W && l.H == r.H && l.Scale == scale && l.FontSize == t.FontSize
            && l.Wrap == t.Wrap && l.Shrink == t.ShrinkToFit && l.Bold == t.Bold && l.Align == t.Alignment) return l;

        l.Value = t.Value; l.W = r.W; l.H = r.H; l.Scale = scale; l.FontSize = t.FontSize;
        l.Wrap = t.Wrap; l.Shrink = t.ShrinkToFit; l.Bold = t.Bold; l.Align = t.Alignment;

        // A text that changes while playing (a distance, a timer) is laid out again into the buffers it already has,
        // so a new value allocates nothing; only wrapped text still splits into strings.
        int px = Math.Max(6, (int)MathF.Round(t.FontSize * scale));
        List<string>? wrapped = null;
        float lineH, blockH;
        // Each pass lays the whole text out at px and stops when it fits, may not shrink or is at
        // 8 or below. The lines are made again each time because a smaller font can wrap
        // differently.
        while (true)
        {
            l.Font = fonts.Get(px, t.Bold);
            // raylib's built-in font needs a gap between letters that grows with its size; other
            // fonts bring their own advance.
            l.Spacing = Fonts.IsDefault(l.Font) ? px / 10f : 0f;
            if (t.Wrap)
            {
                wrapped = WrapLines(t.Value, l.Font, px, l.Spacing, r.W);
                SetLineCount(l, wrapped.Count);
                for (int i = 0; i < wrapped.Count; i++) Encode(l, i, wrapped[i]);
            }
            else
            {
                var rest = t.Value.AsSpan();
                // One line more than there are breaks, so a text ending in a break has an empty
                // last line.
                SetLineCount(l, rest.Count('\n') + 1);
                for (int i = 0; i < l.LineCount; i++)
                {
                    int nl = rest.IndexOf('\n');
                    Encode(l, i, nl < 0 ? rest : rest[..nl]);
                    rest = nl < 0 ? default : rest[(nl + 1)..];
                }
            }
            float maxW = 0;
            for (int i = 0; i < l.LineCount; i++)
            {
                fixed (byte* b = l.Lines[i]) l.Widths[i] = MeasureTextEx(l.Font, (sbyte*)b, px, l.Spacing).X;
                maxW = MathF.Max(maxW, l.Widths[i]);
            }
            lineH = MathF.Round(px * 1.2f);
            // The last line counts only its font size: three lines at 20 pixels take 20 + 2 × 24 =
            // 68.
            blockH = px + (l.LineCount - 1) * lineH;
            if (!t.ShrinkToFit || px <= 8 || (maxW <= r.W + 0.5f && blockH <= r.H + 0.5f)) break;
            float k = MathF.Min(maxW > r.W ? r.W / maxW : 1f, blockH > r.H ? r.H / blockH : 1f);
            // Shrinks by the tighter of width and height: 20 pixel text 150 wide in a box of 100
            // goes to 13. Taking at least one pixel off each time makes the loop end.
            px = Math.Max(8, Math.Min(px - 1, (int)MathF.Floor(px * k)));
        }
        l.Px = px;
        // The alignment's number is read as a three by three grid, left to right and then top to
        // bottom: 5 gives column 2 and row 1, right and middle.
        int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        float y0 = row == 0 ? 0 : row == 1 ? (r.H - blockH) / 2 : r.H - blockH;
        for (int i = 0; i < l.LineCount; i++)
        {
            float x = col == 0 ? 0 : col == 1 ? (r.W - l.Widths[i]) / 2 : r.W - l.Widths[i];
            l.Offsets[i] = new Vector2(x, y0 + i * lineH);
        }
        return l;
    }

    /// <summary>
    /// Arrays only grow, all three together, and resizing carries over the line buffers already
    /// there.
    /// </summary>
    static void SetLineCount(TextLayout l, int n)
    {
        l.LineCount = n;
        if (l.Lines.Length >= n) return;
        Array.Resize(ref l.Lines, n);
        Array.Resize(ref l.Offsets, n);
        Array.Resize(ref l.Widths, n);
    }

    static void Encode(TextLayout l, int i, ReadOnlySpan<char> line)
    {
        // One byte more for the closing NUL. New buffers hold at least 16 bytes, so a counter
        // going from 9 to 10 fits the one it has.
        int need = Encoding.UTF8.GetByteCount(line) + 1;
        if (l.Lines[i] == null || l.Lines[i].Length < need) l.Lines[i] = new byte[Math.Max(need, 16)];
        int n = Encoding.UTF8.GetBytes(line, l.Lines[i]);
        // Ends the line here even when a longer earlier value left bytes behind it.
        l.Lines[i][n] = 0;
    }

    /// <summary>
    /// Fills each line with as many words as fit, starting afresh at each line break; an empty
    /// paragraph gives an empty line.
    /// </summary>
    static List<string> WrapLines(string text, R.Font font, int px, float spacing, float width)
    {
        var result = new List<string>();
        var sb = new StringBuilder();
        foreach (var para in text.Split('\n'))
        {
            sb.Clear();
            foreach (var word in para.Split(' '))
            {
                // The first word goes in unmeasured, so a word wider than the box gets a line of
                // its own and sticks out. Leading spaces give empty words, which leave the builder
                // empty and so vanish.
                if (sb.Length == 0) { sb.Append(word); continue; }
                string candidate = sb + " " + word;
                if (MeasureTextEx(font, candidate, px, spacing).X <= width) { sb.Append(' ').Append(word); continue; }
                result.Add(sb.ToString());
                sb.Clear().Append(word);
            }
            result.Add(sb.ToString());
        }
        return result;
    }

    /// <summary>
    /// Drops layouts unused for more than 256 frames, or whose text is destroyed. A text in the
    /// kept picture is not laid out every frame, so its entry may go too; Layout makes it again
    /// when asked.
    /// </summary>
    void ForgetUnusedLayouts()
    {
        stale.Clear();
        foreach (var (t, l) in layouts) if (frame - l.LastUsed > 256 || t.IsDestroyed) stale.Add(t);
        foreach (var t in stale) layouts.Remove(t);
    }
}
