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

    /// <summary>Times the kept picture was drawn again, for the benchmark.</summary>
    public int CacheRebuilds => cache.Rebuilds;

    readonly UiCache cache = new();

    /// <summary>
    /// The still part of the UI in a render texture. An item joins it once it has looked the same (rectangle, colour,
    /// text, fill, turn...) for <see cref="Settle"/> frames and nothing drawn live before it overlaps it; the picture
    /// is then drawn under the live items, which keep their order. Drawing the still items first changes nothing,
    /// since only live items they do not touch come before them. The picture holds premultiplied colour and true
    /// coverage, so putting it over the 3D scene gives what drawing the items there would.
    /// </summary>
    sealed class UiCache
    {
        /// <summary>An item that changed in the last this many frames is drawn live: a timer that ticks every
        /// second never makes the picture be drawn again.</summary>
        const int Settle = 300;
        // Small tiles: the picture is laid only where it has something, so the still part costs little more shading than the panels themselves.
        const int Tile = 16;
        const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

        sealed class State { public Look Last; public int Changed; public int Seen; }

        // Room for a thousand items (the driving HUD has a few hundred), so a busier screen does not grow them.
        const int Room = 1024;
        readonly Dictionary<Graphic, State> states = new(Room, ReferenceEqualityComparer.Instance);
        readonly List<Graphic> stale = new(Room);
        public bool[] Live = new bool[Room];
        bool[] keep = new bool[Room];
        Look[] kept = new Look[Room], candidate = new Look[Room];
        int keptCount = -1, frame;
        Rect[] liveExtents = new Rect[Room];
        bool[] tiles = [];
        int tilesX, tilesY;
        R.RenderTexture2D target;
        int width, height;
        float keptScale;
        public int Rebuilds;

        /// <summary>Sorts this frame's items into kept and live and draws the kept picture again if its set
        /// changed. False when nothing is worth keeping: then everything is drawn as before.</summary>
        public bool Prepare(UiRenderer ui, IReadOnlyList<UIDrawItem> list, int w, int h)
        {
            frame++;
            int n = list.Count;
            if (Live.Length < n) { Live = new bool[n * 2]; keep = new bool[n * 2]; candidate = new Look[n * 2]; liveExtents = new Rect[n * 2]; }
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
                var extent = Extent(ui, it);
                if (still)
                    for (int k = 0; k < live; k++)
                        if (Overlap(liveExtents[k], extent)) { still = false; break; }
                keep[i] = still;
                Live[i] = !still;
                if (still) candidate[kc++] = look;
                else liveExtents[live++] = extent;
            }
            if ((frame & 255) == 0) Forget();
            if (kc == 0) { keptCount = 0; return false; }
            if (!SameAsKept(kc)) Rebuild(ui, list, kc);
            return true;
        }

        bool SameAsKept(int kc)
        {
            if (kc != keptCount) return false;
            for (int i = 0; i < kc; i++) if (!kept[i].Same(candidate[i])) return false;
            return true;
        }

        void Rebuild(UiRenderer ui, IReadOnlyList<UIDrawItem> list, int kc)
        {
            if (Rebuilds++ == 0) Log.Info($"ui: {kc} still items kept in a picture, {list.Count - kc} drawn live");
            if (kept.Length < kc) kept = new Look[candidate.Length];
            Array.Copy(candidate, kept, kc);
            keptCount = kc;
            Array.Clear(tiles);
            for (int i = 0; i < list.Count; i++)
            {
                if (!keep[i]) continue;
                var e = Extent(ui, list[i]);
                int x0 = Math.Max(0, (int)(e.X / Tile)), y0 = Math.Max(0, (int)(e.Y / Tile));
                int x1 = Math.Min(tilesX - 1, (int)(e.Right / Tile)), y1 = Math.Min(tilesY - 1, (int)(e.Bottom / Tile));
                for (int y = y0; y <= y1; y++) for (int x = x0; x <= x1; x++) tiles[y * tilesX + x] = true;
            }
            R.Rlgl.DrawRenderBatchActive();
            BeginTextureMode(target);
            ClearBackground(new R.Color(0, 0, 0, 0));
            // Colour blended as on the screen; coverage added up, so the picture goes over the scene premultiplied.
            R.Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            BeginBlendMode(R.BlendMode.CustomSeparate);
            ui.DrawItems(list, keep);
            EndBlendMode();
            EndTextureMode();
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
