using System.Numerics;
using Tarnwick.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;
using EColor = Tarnwick.Engine.Color;
using EImage = Tarnwick.Engine.Image;

namespace Tarnwick.Desktop;

sealed unsafe partial class UiRenderer
{
    /// <summary>Keep the UI items that have not changed for a while in a picture of their own, drawn again only when
    /// that set changes; off, every item is drawn every frame. TARNWICK_UI_CACHE=0 turns it off.</summary>
    public bool Cached { get; set; } = DebugSwitches.Current.UiCache;

    /// <summary>Times the kept picture was drawn again, in whole and in part, for the benchmark.</summary>
    public int CacheRebuilds => cache.Rebuilds;
    public int CachePartRebuilds => cache.PartRebuilds;

    readonly UiCache cache = new();

    /// <summary>
    /// The still part of the UI in a render texture. An item joins it once it has looked the same (rectangle, colour,
    /// text, fill, turn...) for <see cref="Settle"/> frames and nothing drawn live before it overlaps it; the picture
    /// is then drawn under the live items, which keep their order. Drawing the still items first changes nothing,
    /// since only live items they do not touch come before them. The picture holds premultiplied colour and true
    /// coverage, so putting it over the 3D scene gives what drawing the items there would.
    /// When the set of still items changes, only the places where it changed are drawn again: a timer that turns live
    /// or a banner that settles costs its own rectangle, not the whole HUD.
    /// </summary>
    sealed class UiCache
    {
        /// <summary>An item that changed in the last this many frames is drawn live: a timer that ticks every
        /// second never makes the picture be drawn again.</summary>
        const int Settle = 300;
        // Small tiles: the picture is laid only where it has something, so the still part costs little more shading than the panels themselves.
        const int Tile = 16;
        // More separate places than this changing at once, or most of the window, and the picture is drawn again whole.
        const int MaxDirty = 12;
        const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

        sealed class State { public Look Last; public Rect Extent; public int Changed, Seen, ExtentAt = -1, ExtentBuild = -1; public int KeptAt = -1, KeptBuild = -1; }

        // Room for a thousand items (the driving HUD has a few hundred), so a busier screen does not grow them.
        const int Room = 1024;
        readonly Dictionary<Graphic, State> states = new(Room, ReferenceEqualityComparer.Instance);
        readonly List<Graphic> stale = new(Room);
        public bool[] Live = new bool[Room];
        bool[] keep = new bool[Room], draw = new bool[Room], matched = new bool[Room];
        Look[] kept = new Look[Room], candidate = new Look[Room];
        Rect[] keptExtents = new Rect[Room], candidateExtents = new Rect[Room], extents = new Rect[Room];
        State[] candidateStates = new State[Room];
        int keptCount = -1, frame, build, resizes;
        Rect[] liveExtents = new Rect[Room];
        readonly Rect[] dirty = new Rect[MaxDirty];
        int dirtyCount;
        bool[] tiles = [];
        int tilesX, tilesY;
        R.RenderTexture2D target;
        int width, height;
        float keptScale;
        public int Rebuilds, PartRebuilds;

        public R.Texture2D Texture => target.Texture;

        /// <summary>Sorts this frame's items into kept and live and draws the kept picture again where its set
        /// changed. False when nothing is worth keeping: then everything is drawn as before.</summary>
        public bool Prepare(UiRenderer ui, IReadOnlyList<UIDrawItem> list, int w, int h)
        {
            frame++;
            int n = list.Count;
            if (Live.Length < n) Grow(n * 2);
            if (w != width || h != height || ui.baseScale != keptScale) Resize(w, h, ui.baseScale);
            if (width <= 0 || height <= 0) return false;

            int live = 0, kc = 0;
            for (int i = 0; i < n; i++)
            {
                var it = list[i];
                var look = Look.Of(it);
                if (!states.TryGetValue(it.Graphic, out var st)) { st = new State { Last = look, Changed = frame }; states[it.Graphic] = st; }
                else if (!st.Last.Same(look)) { st.Last = look; st.Changed = frame; }
                st.Seen = frame;
                bool still = frame - st.Changed >= Settle && look.Keepable;
                // Where it can draw follows from its look (and the scale, which makes all of it new): measured once a look.
                if (st.ExtentAt != st.Changed || st.ExtentBuild != resizes) { st.Extent = Extent(ui, it); st.ExtentAt = st.Changed; st.ExtentBuild = resizes; }
                var extent = st.Extent;
                extents[i] = extent;
                if (still)
                    for (int k = 0; k < live; k++)
                        if (Overlap(liveExtents[k], extent)) { still = false; break; }
                keep[i] = still;
                Live[i] = !still;
                if (still) { candidate[kc] = look; candidateExtents[kc] = extent; candidateStates[kc] = st; kc++; }
                else liveExtents[live++] = extent;
            }
            if ((frame & 255) == 0) Forget();
            // The picture keeps what it holds: a screen with nothing still (a menu over the HUD) leaves it for later.
            if (kc == 0) return false;
            if (!SameAsKept(kc)) Update(ui, list, kc);
            return true;
        }

        void Grow(int n)
        {
            Live = new bool[n]; keep = new bool[n]; draw = new bool[n]; matched = new bool[n];
            // The kept arrays keep what they hold: the next change is found against them.
            Array.Resize(ref kept, n); Array.Resize(ref keptExtents, n);
            candidate = new Look[n]; candidateExtents = new Rect[n]; candidateStates = new State[n];
            extents = new Rect[n]; liveExtents = new Rect[n];
        }

        bool SameAsKept(int kc)
        {
            if (kc != keptCount) return false;
            for (int i = 0; i < kc; i++) if (!kept[i].Same(candidate[i])) return false;
            return true;
        }

        /// <summary>Brings the picture to this frame's still set: where items left, joined or changed, that place is
        /// cleared and every still item touching it drawn again, clipped to it; the rest of the picture stays.</summary>
        void Update(UiRenderer ui, IReadOnlyList<UIDrawItem> list, int kc)
        {
            bool whole = keptCount < 0 || !FindChanges(kc);
            if (Rebuilds == 0) Log.Info($"ui: {kc} still items kept in a picture, {list.Count - kc} drawn live");
            if (whole) Rebuilds++; else PartRebuilds++;

            build++;
            Array.Copy(candidate, kept, kc);
            Array.Copy(candidateExtents, keptExtents, kc);
            for (int j = 0; j < kc; j++) { candidateStates[j].KeptAt = j; candidateStates[j].KeptBuild = build; }
            keptCount = kc;
            Array.Clear(tiles);
            for (int i = 0; i < list.Count; i++)
            {
                if (!keep[i]) continue;
                var e = extents[i];
                int x0 = Math.Max(0, (int)(e.X / Tile)), y0 = Math.Max(0, (int)(e.Y / Tile));
                int x1 = Math.Min(tilesX - 1, (int)(e.Right / Tile)), y1 = Math.Min(tilesY - 1, (int)(e.Bottom / Tile));
                for (int y = y0; y <= y1; y++) for (int x = x0; x <= x1; x++) tiles[y * tilesX + x] = true;
            }

            R.Rlgl.DrawRenderBatchActive();
            BeginTextureMode(target);
            // Colour blended as on the screen; coverage added up, so the picture goes over the scene premultiplied.
            R.Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            BeginBlendMode(R.BlendMode.CustomSeparate);
            if (whole)
            {
                ClearBackground(new R.Color(0, 0, 0, 0));
                ui.DrawItems(list, keep);
            }
            else
                for (int d = 0; d < dirtyCount; d++)
                {
                    var r = dirty[d];
                    for (int i = 0; i < list.Count; i++) draw[i] = keep[i] && Overlap(extents[i], r);
                    // A clear inside the scissor box clears only that box.
                    BeginScissorMode((int)r.X, (int)r.Y, (int)r.W, (int)r.H);
                    ClearBackground(new R.Color(0, 0, 0, 0));
                    EndScissorMode();
                    ui.DrawItems(list, draw, r);
                }
            EndBlendMode();
            EndTextureMode();
            if (!whole && DebugSwitches.Current.UiCacheCheck) Check(ui, list);
        }

        public int CheckedDifferent;

        /// <summary>The picture as drawn in part against the same drawn whole, pixel for pixel.</summary>
        void Check(UiRenderer ui, IReadOnlyList<UIDrawItem> list)
        {
            var whole = LoadRenderTexture(width, height);
            BeginTextureMode(whole);
            ClearBackground(new R.Color(0, 0, 0, 0));
            R.Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            BeginBlendMode(R.BlendMode.CustomSeparate);
            ui.DrawItems(list, keep);
            EndBlendMode();
            EndTextureMode();
            var a = LoadImageFromTexture(target.Texture);
            var b = LoadImageFromTexture(whole.Texture);
            int differ = 0, worst = 0;
            byte* pa = (byte*)a.Data, pb = (byte*)b.Data;
            for (int i = 0; i < width * height * 4; i++)
            {
                int d = Math.Abs(pa[i] - pb[i]);
                if (d > 0) { differ++; worst = Math.Max(worst, d); }
            }
            UnloadImage(a); UnloadImage(b);
            UnloadRenderTexture(whole);
            if (differ > 0) { CheckedDifferent++; Log.Warn($"ui: the kept picture drawn in part differs from it drawn whole in {differ} bytes (worst {worst}), {dirtyCount} places"); }
            else Log.Info($"ui: the kept picture drawn in part ({dirtyCount} places) is the same as drawn whole");
        }

        /// <summary>The places where the still set differs from the one in the picture, in <see cref="dirty"/>; false
        /// when the picture must be drawn whole (items kept in both changed their order, or too much changed).</summary>
        bool FindChanges(int kc)
        {
            dirtyCount = 0;
            int lastAt = -1;
            bool ok = true;
            for (int j = 0; j < kc; j++)
            {
                var st = candidateStates[j];
                if (st.KeptBuild == build && st.KeptAt < keptCount && kept[st.KeptAt].Same(candidate[j]))
                {
                    // Still items are drawn in list order; two that swapped could show the other on top.
                    if (st.KeptAt < lastAt) ok = false;
                    lastAt = st.KeptAt;
                    matched[st.KeptAt] = true;
                }
                else if (ok) ok = AddDirty(candidateExtents[j]);
            }
            for (int i = 0; i < keptCount; i++)
            {
                if (!matched[i] && ok) ok = AddDirty(keptExtents[i]);
                matched[i] = false;
            }
            if (!ok) return false;
            float area = 0;
            for (int d = 0; d < dirtyCount; d++) area += dirty[d].W * dirty[d].H;
            return area < 0.5f * width * height;
        }

        /// <summary>Adds a place to draw again, in whole pixels inside the window, merged with those it touches.</summary>
        bool AddDirty(Rect e)
        {
            float x0 = MathF.Max(0, MathF.Floor(e.X)), y0 = MathF.Max(0, MathF.Floor(e.Y));
            float x1 = MathF.Min(width, MathF.Ceiling(e.Right)), y1 = MathF.Min(height, MathF.Ceiling(e.Bottom));
            if (x1 <= x0 || y1 <= y0) return true;
            var r = new Rect(x0, y0, x1 - x0, y1 - y0);
            for (int d = 0; d < dirtyCount;)
            {
                var o = dirty[d];
                if (!Overlap(o, r)) { d++; continue; }
                // Merged into one box, which may now reach others: look again from the start.
                float ux0 = MathF.Min(o.X, r.X), uy0 = MathF.Min(o.Y, r.Y);
                r = new Rect(ux0, uy0, MathF.Max(o.Right, r.Right) - ux0, MathF.Max(o.Bottom, r.Bottom) - uy0);
                dirty[d] = dirty[--dirtyCount];
                d = 0;
            }
            if (dirtyCount == MaxDirty) return false;
            dirty[dirtyCount++] = r;
            return true;
        }

        /// <summary>The kept picture, only where it has something: one quad a row of covered tiles.</summary>
        public void Blit()
        {
            BeginBlendMode(R.BlendMode.AlphaPremultiply);
            var tex = target.Texture;
            for (int y = 0; y < tilesY; y++)
            {
                int x = 0;
                while (x < tilesX)
                {
                    if (!tiles[y * tilesX + x]) { x++; continue; }
                    int x0 = x;
                    while (x < tilesX && tiles[y * tilesX + x]) x++;
                    float px = x0 * Tile, py = y * Tile, pw = Math.Min(width, x * Tile) - px, ph = Math.Min(height, (y + 1) * Tile) - py;
                    // Render textures are stored bottom row first: the same rows counted from the bottom, flipped.
                    var src = new R.Rectangle(px, height - py - ph, pw, -ph);
                    DrawTexturePro(tex, src, new R.Rectangle(px, py, pw, ph), Vector2.Zero, 0f, new R.Color(255, 255, 255, 255));
                }
            }
            EndBlendMode();
        }

        void Resize(int w, int h, float scale)
        {
            if (target.Id != 0) UnloadRenderTexture(target);
            width = w; height = h; keptScale = scale;
            keptCount = -1;
            build++; resizes++;
            target = w > 0 && h > 0 ? LoadRenderTexture(w, h) : default;
            // Laid pixel for pixel over the window: nearest texels, the cheapest fetch for llvmpipe.
            if (target.Id != 0) SetTextureFilter(target.Texture, R.TextureFilter.Point);
            tilesX = (w + Tile - 1) / Tile; tilesY = (h + Tile - 1) / Tile;
            tiles = new bool[Math.Max(0, tilesX * tilesY)];
        }

        void Forget()
        {
            stale.Clear();
            foreach (var (g, st) in states) if (frame - st.Seen > 600 || g.IsDestroyed) stale.Add(g);
            for (int i = 0; i < stale.Count; i++) states.Remove(stale[i]);
            stale.Clear();
        }

        static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

        /// <summary>Where an item can put pixels, in window pixels, with a margin for shadows and edges.</summary>
        static Rect Extent(UiRenderer ui, UIDrawItem it)
        {
            var r = it.Rect.Scaled(ui.baseScale);
            if (it.Graphic is Text t && !string.IsNullOrEmpty(t.Value))
            {
                ui.scale = ui.baseScale * it.Scale;
                var l = ui.Layout(t, r);
                ui.scale = ui.baseScale;
                float x0 = r.X, y0 = r.Y, x1 = r.Right, y1 = r.Bottom;
                for (int i = 0; i < l.LineCount; i++)
                {
                    x0 = MathF.Min(x0, r.X + l.Offsets[i].X); y0 = MathF.Min(y0, r.Y + l.Offsets[i].Y);
                    x1 = MathF.Max(x1, r.X + l.Offsets[i].X + l.Widths[i]); y1 = MathF.Max(y1, r.Y + l.Offsets[i].Y + l.Px * 1.3f);
                }
                r = new Rect(x0, y0, x1 - x0, y1 - y0);
            }
            else if (it.Graphic is EImage img && img.Transform.Rotation.Z != 0f)
            {
                float d = MathF.Sqrt(r.W * r.W + r.H * r.H);
                r = new Rect(r.X + r.W / 2 - d / 2, r.Y + r.H / 2 - d / 2, d, d);
            }
            const float Margin = 4f;
            r = new Rect(r.X - Margin, r.Y - Margin, r.W + 2 * Margin, r.H + 2 * Margin);
            if (it.Clipped) r = r.Intersect(it.Clip.Scaled(ui.baseScale));
            return r;
        }
    }

    /// <summary>Everything that decides how an item is drawn; two equal looks draw the same pixels.</summary>
    struct Look
    {
        public Graphic Graphic;
        public Rect Rect, Clip;
        public bool Clipped, Keepable;
        public EColor Color, Tint, C1, C2;
        public object? Ref1, Ref2;
        public int Version, Flags;
        public float F1, F3, F4;
        public Rect R1;
        public Quaternion Turn;
        public float Alpha, Scale;

        public static Look Of(in UIDrawItem it)
        {
            var g = it.Graphic;
            var l = new Look
            {
                Graphic = g, Rect = it.Rect, Clip = it.Clip, Clipped = it.Clipped, Color = g.Color, Tint = g.Tint, Keepable = true,
                Alpha = it.Alpha, Scale = it.Scale,
            };
            switch (g)
            {
                case EImage img:
                    l.Ref1 = img.Sprite;
                    if (img.Sprite is { } sp) { l.Ref2 = sp.Texture; l.Version = sp.Texture?.Version ?? 0; l.R1 = new Rect(sp.Rect.X, sp.Rect.Y, sp.Rect.W, sp.Rect.H); }
                    l.Flags = (int)img.Type | (int)img.FillMethod << 2 | img.FillOrigin << 4 | (img.FillClockwise ? 1 << 8 : 0)
                              | (img.PreserveAspect ? 1 << 9 : 0) | (img.Ellipse ? 1 << 10 : 0) | (img.GradientBottom != null ? 1 << 11 : 0);
                    l.F1 = img.FillAmount; l.F3 = img.CornerRadius; l.F4 = img.OutlineWidth;
                    l.C1 = img.OutlineColor; l.C2 = img.GradientBottom ?? default;
                    l.Turn = img.Transform.Rotation;
                    break;
                case Text t:
                    l.Ref1 = t.Value;
                    l.F1 = t.FontSize;
                    l.Flags = (int)t.Alignment | (t.Bold ? 1 << 4 : 0) | (t.Wrap ? 1 << 5 : 0) | (t.ShrinkToFit ? 1 << 6 : 0);
                    l.C1 = t.ShadowColor;
                    break;
                case RawImage raw:
                    // A camera's picture changes without anything here changing: always drawn live.
                    l.Keepable = raw.RenderTexture == null;
                    l.Ref1 = raw.Texture; l.Version = raw.Texture?.Version ?? 0; l.R1 = raw.UVRect; l.F3 = raw.CornerRadius;
                    break;
                default:
                    l.Keepable = false;
                    break;
            }
            return l;
        }

        public readonly bool Same(in Look o) =>
            ReferenceEquals(Graphic, o.Graphic) && Rect == o.Rect && Clipped == o.Clipped && (!Clipped || Clip == o.Clip)
            && Color == o.Color && Tint == o.Tint && C1 == o.C1 && C2 == o.C2 && Version == o.Version && Flags == o.Flags
            && F1 == o.F1 && Turn == o.Turn && Alpha == o.Alpha && Scale == o.Scale && F3 == o.F3 && F4 == o.F4 && R1 == o.R1 && Keepable == o.Keepable
            && ReferenceEquals(Ref2, o.Ref2) && (ReferenceEquals(Ref1, o.Ref1) || Ref1 is string a && o.Ref1 is string b && string.Equals(a, b, StringComparison.Ordinal));
    }
}
