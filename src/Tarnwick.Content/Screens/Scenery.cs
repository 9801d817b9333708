using System.Numerics;
using Tarnwick.Content.UI;
using Tarnwick.Engine;

namespace Tarnwick.Content.Screens;

/// <summary>The evening town along the bottom of the full-window screens: two rows of houses, lit windows and the road.</summary>
public static class Scenery
{
    static Sprite? skyline;
    static readonly object gate = new();

    /// <summary>Height of the road band at the bottom of the picture, as a share of its height.</summary>
    public const float RoadShare = 0.2f;

    public static Sprite Skyline
    {
        get
        {
            lock (gate) return skyline ??= DrawSkyline();
        }
    }

    /// <summary>The town across the bottom of a canvas, <paramref name="height"/> units tall. Returns the road's top edge
    /// as an offset from the canvas bottom, for things that drive on it.</summary>
    public static float Town(SceneObject canvas, float height = 300)
    {
        var town = Kit.Node(canvas, "Town", new At(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, height)));
        town.AddComponent(new Image { Sprite = Skyline, RaycastTarget = false });
        return -height * RoadShare;
    }

    static Sprite DrawSkyline()
    {
        // Icon units: the picture is 1 tall and 3.2 wide.
        const float W = 3.2f, ground = 1 - RoadShare;
        var p = new IconPainter(1024, 320);
        var rng = new Random(11);

        float x = -0.05f;
        while (x < W)
        {
            float w = 0.1f + (float)rng.NextDouble() * 0.16f, h = 0.3f + (float)rng.NextDouble() * 0.38f;
            p.Fill(Sdf.Box(x + w / 2, ground - h / 2, w / 2, h / 2), Color.Hex("#24477e").WithAlpha(0.75f));
            if (rng.NextDouble() < 0.25) p.Fill(Sdf.Segment(x + w * 0.7f, ground - h, x + w * 0.7f, ground - h - 0.08f, 0.006f), Color.Hex("#24477e"));
            x += w + 0.01f;
        }

        x = -0.02f;
        int n = 0;
        while (x < W)
        {
            float w = 0.16f + (float)rng.NextDouble() * 0.16f, h = 0.16f + (float)rng.NextDouble() * 0.3f;
            float x0 = x, y0 = ground - h, x1 = x + w;
            var body = Sdf.Box(x + w / 2, ground - h / 2, w / 2, h / 2, 0.008f);
            var wall = (n++ % 3) switch { 0 => "#132c56", 1 => "#162f5c", _ => "#10264b" };
            p.Fill(body, Color.Hex(wall));
            if (rng.NextDouble() < 0.5)
                p.Fill(Sdf.Polygon(new Vector2(x0 - 0.01f, y0), new Vector2(x1 + 0.01f, y0), new Vector2((x0 + x1) / 2, y0 - 0.07f)), Color.Hex(wall));
            int seed = rng.Next();
            p.Fill(Windows(x0 + 0.025f, y0 + 0.04f, x1 - 0.025f, ground - 0.05f, seed), Color.Hex("#ffd86b").WithAlpha(0.85f));
            x += w + 0.015f;
        }

        p.Fill(Sdf.Box(W / 2, ground + 0.02f, W, 0.02f), Color.Hex("#3a4a6a"));
        p.Fill(Sdf.Box(W / 2, ground + 0.045f, W, 0.006f), Color.Hex("#ffd23f").WithAlpha(0.6f));
        p.Fill(Sdf.Box(W / 2, (ground + 0.05f + 1) / 2 + 0.0f, W, (1 - ground - 0.05f) / 2 + 0.01f), Color.Hex("#1b2133"));
        for (float d = 0.05f; d < W; d += 0.22f)
            p.Fill(Sdf.Box(d, ground + 0.125f, 0.055f, 0.007f, 0.004f), Color.Hex("#e8ecf4").WithAlpha(0.8f));
        return p.ToSprite("skyline");
    }

    /// <summary>A grid of windows inside a box, some of them dark.</summary>
    static Shape Windows(float x0, float y0, float x1, float y1, int seed)
    {
        const float cw = 0.05f, ch = 0.065f, hw = 0.013f, hh = 0.017f;
        return q =>
        {
            if (q.X < x0 - 0.02f || q.X > x1 + 0.02f || q.Y < y0 - 0.02f || q.Y > y1 + 0.02f) return 1;
            int cx = (int)MathF.Floor((q.X - x0) / cw), cy = (int)MathF.Floor((q.Y - y0) / ch);
            if (cx < 0 || cy < 0 || x0 + (cx + 1) * cw > x1 + 0.001f || y0 + (cy + 1) * ch > y1 + 0.001f) return 1;
            uint hsh = (uint)(cx * 73856093 ^ cy * 19349663 ^ seed);
            hsh ^= hsh >> 13; hsh *= 0x5bd1e995; hsh ^= hsh >> 15;
            if ((hsh & 7) < 3) return 1;
            var c = new Vector2(x0 + (cx + 0.5f) * cw, y0 + (cy + 0.5f) * ch);
            var d = new Vector2(MathF.Abs(q.X - c.X) - hw, MathF.Abs(q.Y - c.Y) - hh);
            return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0);
        };
    }
}
