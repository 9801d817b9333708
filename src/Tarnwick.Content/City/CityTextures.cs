/*
 * Paints the city's ground, glow and facade pictures pixel by pixel when a CityTextures is
 * constructed. Variation comes from Hash, a pure function of position and seed, so each
 * construction gives the same pictures; Noise smooths it and Fbm layers it. Each facade method
 * paints a day tile, records its window rectangles as it goes and hands them to NightOf, which
 * lights some of them in a larger transparent picture, so lit panes line up with the day windows.
 * Pixel row 0 is the top of a facade.
 */
using Tarnwick.Engine;

namespace Tarnwick.Content.City;

/// <summary>A window facade: its day picture, a wider night picture of lit windows, and the size of one tile in metres.</summary>
public sealed record FacadeStyle(string Name, Texture2D Day, Texture2D Night, float TileWidth, float TileHeight, int NightTilesX, int NightTilesY);

/// <summary>
/// The city's tiling textures, painted in code. Walls are near white so vertex colours give each building its own
/// colour; windows stay dark enough that any tint keeps them reading as glass.
/// </summary>
public sealed class CityTextures
{
    /// <summary>
    /// In metres. The upper facades show four floors in 256 pixels, so one floor is 64 pixels high;
    /// a change here stretches the painted windows but keeps four floors to a tile.
    /// </summary>
    public const float FloorHeight = 3.2f, GroundFloorHeight = 4.2f;

    public Texture2D Asphalt { get; }
    public Texture2D Paving { get; }
    public Texture2D Grass { get; }
    public Texture2D Roof { get; }
    public Texture2D Water { get; }
    public Texture2D Glow { get; }
    public FacadeStyle[] Facades { get; }
    public FacadeStyle Shopfront { get; }

    public CityTextures()
    {
        Asphalt = PaintAsphalt();
        Paving = PaintPaving();
        Grass = PaintGrass();
        Roof = PaintRoof();
        Water = PaintWater();
        Glow = PaintGlow();
        // CityMaterials builds its day and night facade materials from this array in the same
        // order, so one index picks a matching pair.
        Facades = [Residential(), Office(), Classic()];
        Shopfront = Shops();
    }

    // ----- noise -----

    static float Hash(int x, int y, int seed)
    {
        // The products may overflow and wrap, which only adds to the mixing; this relies on C#'s
        // default unchecked arithmetic.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // The low 24 bits over 2^24 fit a float exactly, so the result runs from 0 up to but not
        // including 1.
        return (h & 0xffffff) / (float)0x1000000;
    }

    /// <summary>Smooth value noise that tiles with period <paramref name="period"/>.</summary>
    static float Noise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Eases the fractions so that the slope is zero at lattice points, which hides the grid
        // lines that plain linear blending would show.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // The second remainder brings negative cells into range: with period 4, -1 gives -1 + 4 =
        // 3. The period must be above zero.
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        // Bilinear blend of the four corners; with fx and fy both 1 the terms cancel down to d.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Sums four octaves, each with twice the cells and half the weight of the one before. Passing
    /// the cell count as the period makes each octave repeat after size pixels: from 4 base cells,
    /// pixel 256 of a 256 tile lands on cell 4, which wraps to 0. Dividing by the total weight,
    /// 0.9375, keeps the result between 0 and 1.
    /// </summary>
    static float Fbm(int px, int py, int size, int baseCells, int seed)
    {
        float v = 0, amp = 0.5f, tot = 0;
        int cells = baseCells;
        for (int o = 0; o < 4; o++)
        {
            v += amp * Noise(px * cells / (float)size, py * cells / (float)size, cells, seed + o * 17);
            tot += amp; amp *= 0.5f; cells *= 2;
        }
        return v / tot;
    }

    static Texture2D New(int w, int h, string name) => new(w, h, name) { Repeat = true, Smooth = true };

    // ----- ground -----

    static Texture2D PaintAsphalt()
    {
        const int n = 256;
        var t = New(n, n, "asphalt");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float f = Fbm(x, y, n, 4, 11);
                float grit = Hash(x, y, 5);
                float v = 0.27f + (f - 0.5f) * 0.07f + (grit - 0.5f) * 0.06f;
                // About 1.5% of the pixels become bright chips of stone.
                if (grit > 0.985f) v += 0.12f;
                t.Set(x, y, new Color(v, v * 1.01f, v * 1.05f));
            }
        return t;
    }

    /// <summary>Square slabs, 0.5 m, in rows offset by half a slab; the tile is 2 m.</summary>
    static Texture2D PaintPaving()
    {
        const int n = 128, slab = 32;
        var t = New(n, n, "paving");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int row = y / slab;
                // Odd rows shift by 16 pixels. Wrapping before the column is taken gives a slab
                // cut by the tile's edge the same column, and so the same tone, on both sides: in
                // row 1, x = 120 and x = 0 both fall in column 0.
                int sx = (x + (row % 2) * slab / 2) % n;
                int col = sx / slab;
                int lx = sx % slab, ly = y % slab;
                float tone = 0.83f + (Hash(col, row, 3) - 0.5f) * 0.08f + (Hash(x, y, 9) - 0.5f) * 0.04f;
                // One pixel on the left and top of each slab is enough, as the neighbouring slab
                // supplies the other two sides.
                bool joint = lx == 0 || ly == 0;
                float v = joint ? tone * 0.72f : tone;
                t.Set(x, y, new Color(v, v * 0.99f, v * 0.96f));
            }
        return t;
    }

    static Texture2D PaintGrass()
    {
        const int n = 256;
        var t = New(n, n, "grass");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float f = Fbm(x, y, n, 3, 21);
                // Halving y gives two rows the same value, which stretches the grain into short
                // upright strokes.
                float blade = Hash(x, y / 2, 8);
                float g = 0.52f + (f - 0.5f) * 0.22f + (blade - 0.5f) * 0.1f;
                t.Set(x, y, new Color(g * 0.62f, g, g * 0.45f));
            }
        return t;
    }

    static Texture2D PaintRoof()
    {
        const int n = 128;
        var t = New(n, n, "roof");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Kept a neutral grey, between about 0.65 and 0.9, so that it varies brightness
                // without adding a hue.
                float v = 0.78f + (Fbm(x, y, n, 4, 31) - 0.5f) * 0.15f + (Hash(x, y, 2) - 0.5f) * 0.1f;
                t.Set(x, y, new Color(v, v, v));
            }
        return t;
    }

    static Texture2D PaintWater()
    {
        const int n = 128;
        var t = New(n, n, "water");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float f = Fbm(x, y, n, 4, 41);
                // One wave takes 32 pixels, so exactly four fit the 128 pixel tile and the ripples
                // meet at its edge. The noise shifts them by up to 30 pixels, and since it tiles
                // too, the bends also match. The blue comes from the water material's colour.
                float ripple = MathF.Sin((y + f * 30) * MathF.Tau / 32f) * 0.5f + 0.5f;
                float v = 0.85f + ripple * 0.1f + (f - 0.5f) * 0.1f;
                t.Set(x, y, new Color(v, v, v));
            }
        return t;
    }

    /// <summary>A soft round pool of light for the ground under street lamps at night.</summary>
    static Texture2D PaintGlow()
    {
        const int n = 64;
        // Built without New because this picture must not repeat.
        var t = new Texture2D(n, n, "lamp glow") { Repeat = false, Smooth = true };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Distance 1 is the circle touching the tile's sides, and the corners beyond it
                // are held at zero. Squaring softens the rim: halfway out, alpha is 0.25 * 0.75 =
                // 0.19.
                float a = MathF.Max(0, 1 - d);
                t.Set(x, y, new Color(1f, 0.82f, 0.5f, a * a * 0.75f));
            }
        return t;
    }

    // ----- facades -----

    static readonly Color Wall = new(0.94f, 0.93f, 0.91f);
    static readonly Color GlassDark = new(0.2f, 0.26f, 0.33f);
    static readonly Color GlassLight = new(0.42f, 0.52f, 0.62f);
    static readonly Color Frame = new(0.98f, 0.98f, 0.97f);

    /// <summary>
    /// Overwrites the whole picture, so it has to run before any window or trim is painted.
    /// Brightness varies by at most about 5.5%, which keeps the near-white wall below 1.
    /// </summary>
    static void WallNoise(Texture2D t, int seed)
    {
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                float v = 1 + (Hash(x, y, seed) - 0.5f) * 0.05f + (Fbm(x, y, t.Width, 4, seed + 1) - 0.5f) * 0.06f;
                t.Set(x, y, Wall.Scale(v));
            }
    }

    /// <summary>A pane with a lighter reflection towards its top and a darker foot.</summary>
    static void Pane(Texture2D t, int x, int y, int w, int h, int seed)
    {
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                // Runs from 0 at the top row to 1 at the foot; Math.Max avoids dividing by zero
                // for a pane one pixel high. The sheen below is a 5 pixel band in every 40, and
                // each step of the seed moves it by 7 pixels so that neighbouring panes differ.
                float k = j / (float)Math.Max(1, h - 1);
                var c = Color.Lerp(GlassLight, GlassDark, 0.35f + 0.65f * k);
                // A diagonal sheen.
                if (((i + j * 0.6f + seed * 7) % 40) < 5) c = Color.Lerp(c, GlassLight, 0.5f);
                t.Set(x + i, y + j, c);
            }
    }

    /// <summary>
    /// Warmth blends from pale yellow to orange and level sets the brightness, which falls to 85%
    /// at the foot. Alpha is set after each scaling, so brightness never decides how opaque the
    /// pane is.
    /// </summary>
    static void Lit(Texture2D night, int x, int y, int w, int h, float warmth, float level)
    {
        var c = Color.Lerp(new Color(1f, 0.93f, 0.72f), new Color(1f, 0.78f, 0.45f), warmth).Scale(level) with { A = 1 };
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                float k = j / (float)Math.Max(1, h - 1);
                night.Set(x + i, y + j, c.Scale(0.85f + 0.15f * (1 - k)) with { A = 0.95f });
            }
    }

    /// <summary>Windows of one day tile, repeated over a night picture with a random set lit in each copy.</summary>
    static Texture2D NightOf(string name, int tileW, int tileH, int tilesX, int tilesY, List<(int X, int Y, int W, int H)> windows, float litShare, int seed)
    {
        var n = new Texture2D(tileW * tilesX, tileH * tilesY, name) { Repeat = true, Smooth = true };
        // Whatever is not lit stays fully clear, so the day facade shows through there.
        n.Fill(Color.Clear);
        for (int ty = 0; ty < tilesY; ty++)
            for (int tx = 0; tx < tilesX; tx++)
                for (int k = 0; k < windows.Count; k++)
                {
                    // The eight copies of a 4 by 2 picture give eight different second arguments,
                    // so each copy draws its own set of windows. A window is lit when its value is
                    // at most litShare, which makes that the expected share, not an exact count.
                    float r = Hash(k, tx * 7 + ty * 31, seed);
                    if (r > litShare) continue;
                    var w = windows[k];
                    // Warmth depends on tx + ty and brightness on ty, so some copies of a window
                    // share a tint while being lit independently.
                    Lit(n, tx * tileW + w.X, ty * tileH + w.Y, w.W, w.H, Hash(k, tx + ty, seed + 3), 0.75f + 0.25f * Hash(k, ty, seed + 5));
                }
        return n;
    }

    /// <summary>Four bays of punched windows with sills over four floors; 12 m by 12.8 m.</summary>
    static FacadeStyle Residential()
    {
        const int W = 256, H = 256;
        var t = New(W, H, "facade residential");
        WallNoise(t, 51);
        var wins = new List<(int, int, int, int)>();
        int bay = W / 4, floor = H / 4;
        for (int f = 0; f < 4; f++)
            for (int b = 0; b < 4; b++)
            {
                // A bay and a floor are 64 pixels each, and 17 + 30 + 17 = 64 centres the window
                // in its bay.
                int x = b * bay + 17, y = f * floor + 14, w = 30, h = 36;
                t.FillRect(x - 3, y - 3, w + 6, h + 6, Frame);
                Pane(t, x, y, w, h, f * 4 + b);
                t.FillRect(x + w / 2 - 1, y, 2, h, Frame);
                t.FillRect(x, y + h / 3, w, 2, Frame);
                t.FillRect(x - 5, y + h + 3, w + 10, 4, new Color(0.8f, 0.79f, 0.77f));
                // About 45% of the windows get a pale blind, 8 to 21 pixels deep. It is painted
                // after the bars so that it covers them.
                if (Hash(f, b, 77) > 0.55f) t.FillRect(x + 1, y + 1, w - 2, 8 + (int)(Hash(b, f, 3) * 14), new Color(0.86f, 0.84f, 0.78f));
                wins.Add((x, y, w, h));
            }
        // The night picture spans 4 by 2 day tiles, so one repeat of it covers 48 m by 25.6 m of
        // wall.
        return new FacadeStyle("residential", t, NightOf("night residential", W, H, 4, 2, wins, 0.38f, 61), 12f, 4 * FloorHeight, 4, 2);
    }

    /// <summary>Bands of glass between slim white spandrels, with mullions every 1.5 m; 12 m by 12.8 m.</summary>
    static FacadeStyle Office()
    {
        const int W = 256, H = 256;
        var t = New(W, H, "facade office");
        WallNoise(t, 71);
        var wins = new List<(int, int, int, int)>();
        int floor = H / 4;
        for (int f = 0; f < 4; f++)
        {
            int y = f * floor + 12, h = floor - 22;
            for (int m = 0; m < 8; m++)
            {
                // Panes of 28 pixels on a 32 pixel pitch leave 4 pixels of wall as the mullion,
                // half of it on each side, so the spacing also holds across the tile's edge.
                int x = m * 32 + 2, w = 28;
                Pane(t, x, y, w, h, f * 8 + m);
                wins.Add((x, y, w, h));
            }
            t.FillRect(0, y + h, W, 3, new Color(0.7f, 0.72f, 0.75f));
        }
        return new FacadeStyle("office", t, NightOf("night office", W, H, 4, 2, wins, 0.45f, 81), 12f, 4 * FloorHeight, 4, 2);
    }

    /// <summary>Tall windows with lintels and string courses, three bays; 9 m by 12.8 m.</summary>
    static FacadeStyle Classic()
    {
        const int W = 192, H = 256;
        var t = New(W, H, "facade classic");
        WallNoise(t, 91);
        var wins = new List<(int, int, int, int)>();
        int bay = W / 3, floor = H / 4;
        for (int f = 0; f < 4; f++)
        {
            // This course fills rows 59 to 62 of the floor, clear of the window frame, which ends
            // at row 53.
            t.FillRect(0, f * floor + floor - 5, W, 4, new Color(0.82f, 0.8f, 0.76f));
            for (int b = 0; b < 3; b++)
            {
                int x = b * bay + 20, y = f * floor + 10, w = 24, h = 42;
                t.FillRect(x - 4, y - 6, w + 8, 5, new Color(0.8f, 0.78f, 0.74f));
                // The frame overlaps the lintel's lowest row, so it has to be painted after it.
                t.FillRect(x - 2, y - 2, w + 4, h + 4, Frame);
                Pane(t, x, y, w, h, f * 3 + b + 40);
                t.FillRect(x + w / 2 - 1, y, 2, h, Frame);
                t.FillRect(x, y + 14, w, 2, Frame);
                wins.Add((x, y, w, h));
            }
        }
        return new FacadeStyle("classic", t, NightOf("night classic", W, H, 4, 2, wins, 0.35f, 101), 9f, 4 * FloorHeight, 4, 2);
    }

    /// <summary>Ground floor shops: a sign band, big windows and a door per 8 m, for the full ground-floor height.</summary>
    static FacadeStyle Shops()
    {
        const int W = 256, H = 128;
        var t = New(W, H, "shopfront");
        WallNoise(t, 111);
        var wins = new List<(int, int, int, int)>();
        // Sign band along the top.
        t.FillRect(0, 6, W, 16, new Color(0.72f, 0.72f, 0.74f));
        // The 8 m tile holds two shops, each 128 pixels or 4 m wide.
        for (int s = 0; s < 2; s++)
        {
            int x0 = s * 128;
            t.FillRect(x0 + 8, 30, 112, 92, new Color(0.25f, 0.25f, 0.27f));
            Pane(t, x0 + 11, 33, 70, 70, s + 90);
            // Only the big window is recorded; the door's glass is not, so it stays unlit at
            // night.
            wins.Add((x0 + 11, 33, 70, 70));
            // The door.
            t.FillRect(x0 + 86, 33, 31, 89, new Color(0.35f, 0.3f, 0.27f));
            Pane(t, x0 + 90, 37, 23, 50, s + 95);
            // The panel under the window stops 2 pixels short of the door.
            t.FillRect(x0 + 8, 104, 76, 18, new Color(0.55f, 0.55f, 0.57f));
        }
        return new FacadeStyle("shopfront", t, NightOf("night shops", W, H, 4, 2, wins, 0.8f, 121), 8f, GroundFloorHeight, 4, 2);
    }
}
