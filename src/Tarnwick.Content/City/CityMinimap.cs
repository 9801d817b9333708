/*
 * Draws a top-down picture of a CityMap into one texture and turns world positions into pixels of
 * it. Paint lays ground cells first, then trees, roofs, road features and stop markers; later
 * passes cover earlier ones, so the order of the loops decides what stays visible. Paint and
 * PixelOf both take their factor from Scale, which keeps positions and picture in step. World X
 * runs right and world Z runs down, with the world origin at the top-left pixel.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Content.City;

/// <summary>Paints the city seen from above, once, for the minimap: land, pavements, roads, buildings, parks, water,
/// trees and stop markers. The picture's top-left is the map's north-west corner.</summary>
public static class CityMinimap
{
    public const int MaxSize = 1024;

    public static readonly Color Land = Color.Hex("#e9e4d8");
    public static readonly Color Pavement = Color.Hex("#f8f7f3");
    public static readonly Color Road = Color.Hex("#566170");
    public static readonly Color RoadLine = Color.Hex("#aeb6c2");
    public static readonly Color Park = Color.Hex("#b4d99e");
    public static readonly Color Lawn = Color.Hex("#c8e4b4");
    public static readonly Color Water = Color.Hex("#8cc8e8");
    public static readonly Color Plaza = Color.Hex("#f0e6d0");
    public static readonly Color TreeColor = Color.Hex("#76b866");
    public static readonly Color StopColor = Color.Hex("#2563eb");

    /// <summary>Pixels per metre for a map of this size.</summary>
    public static float Scale(CityMap map)
    {
        var s = map.WorldSize;
        // The tighter side decides, rounded down to a quarter pixel: a 300 m by 200 m map gives
        // 1024 / 300 = 3.41, so 3.25, and a picture of 975 by 650. The lower bound of 0.5 takes
        // over for a side longer than 2048 m, and the picture then exceeds MaxSize.
        return MathF.Max(0.5f, MathF.Floor(MathF.Min(MaxSize / s.X, MaxSize / s.Y) * 4) / 4);
    }

    public static Texture2D Paint(CityMap map, IReadOnlyList<(float X0, float Z0, float X1, float Z1, Color Color)> buildings, IReadOnlyList<Vector2> trees)
    {
        float k = Scale(map);
        var size = map.WorldSize;
        var tex = new Texture2D((int)MathF.Ceiling(size.X * k), (int)MathF.Ceiling(size.Y * k), "minimap city") { Repeat = false, Smooth = true };
        var r = new Raster(tex);
        r.Clear(Lawn);
        // Takes metres and scales them itself, while the direct calls on r further down multiply
        // by k at the call.
        void Box(float x0, float z0, float x1, float z1, Color c) => r.FillRect(x0 * k, z0 * k, x1 * k, z1 * k, c);
        const float S = CityMap.CellSize;
        var e = Street.PatchEdges;

        for (int row = 0; row < map.Height; row++)
            for (int col = 0; col < map.Width; col++)
            {
                float x0 = col * S, z0 = row * S;
                var cell = map[col, row];
                var fill = cell.Kind switch
                {
                    CellKind.Road => Pavement,
                    CellKind.Park => Park,
                    CellKind.Lawn => Lawn,
                    CellKind.Water => Water,
                    CellKind.Plaza or CellKind.StopSite => Plaza,
                    _ => Land,
                };
                Box(x0, z0, x0 + S, z0 + S, fill);
                if (cell.Kind != CellKind.Road) continue;
                // The cell has just been filled as pavement, so only those of its 3 by 3 patches
                // that are not pavement get the road colour. Patch i lies between e[i] and e[i +
                // 1], in metres from the cell's corner.
                for (int j = 0; j < 3; j++)
                    for (int i = 0; i < 3; i++)
                        if (!Street.IsPavement(map, col, row, i, j)) Box(x0 + e[i], z0 + e[j], x0 + e[i + 1], z0 + e[j + 1], Road);
                if (map.StraightAxis(col, row) is { } axis)
                {
                    var ctr = CityMap.CellCenter(col, row);
                    var a = axis.Vector();
                    var across = axis.Right().Vector();
                    // Two dashes, each 4 m long and 0.6 m wide, given as distances from the cell's
                    // edge along the axis; taking off S / 2 makes them offsets from the centre.
                    foreach (var (d0, d1) in new[] { (2f, 6f), (10f, 14f) })
                    {
                        var p = ctr + a * (d0 - S / 2) - across * 0.3f;
                        var q = ctr + a * (d1 - S / 2) + across * 0.3f;
                        // Which of p and q has the smaller X or Z depends on the axis direction,
                        // so the corners are sorted first.
                        Box(MathF.Min(p.X, q.X), MathF.Min(p.Z, q.Z), MathF.Max(p.X, q.X), MathF.Max(p.Z, q.Z), RoadLine);
                    }
                }
            }

        foreach (var t in trees)
        {
            // A darker, slightly larger disc shifted by 0.6 pixels shows as a shaded rim at the
            // lower right. A tree's Y is world Z.
            r.FillCircle(t.X * k + 0.6f, t.Y * k + 0.6f, 1.9f * k, TreeColor.Scale(0.8f));
            r.FillCircle(t.X * k, t.Y * k, 1.8f * k, TreeColor);
        }

        foreach (var b in buildings)
        {
            var edge = b.Color.Scale(0.68f);
            var face = Color.Lerp(b.Color, Color.White, 0.2f);
            // The insets are in pixels, not metres, so the dark rim stays about 1.1 pixels wide at
            // any scale.
            r.FillRoundedRect(b.X0 * k + 0.5f, b.Z0 * k + 0.5f, b.X1 * k - 0.5f, b.Z1 * k - 0.5f, 0.8f * k, edge);
            r.FillRoundedRect(b.X0 * k + 1.6f, b.Z0 * k + 1.6f, b.X1 * k - 1.6f, b.Z1 * k - 1.6f, 0.5f * k, face);
        }

        // The cells are walked again because these marks must lie over the trees and roofs painted
        // since the first walk.
        for (int row = 0; row < map.Height; row++)
            for (int col = 0; col < map.Width; col++)
            {
                var f = map[col, row].Feature;
                var ctr = CityMap.CellCenter(col, row);
                if (f == RoadFeature.CarWash) r.FillRoundedRect((ctr.X - 5.5f) * k, (ctr.Z - 5.5f) * k, (ctr.X + 5.5f) * k, (ctr.Z + 5.5f) * k, 1.5f * k, Color.Hex("#22c3e6").WithAlpha(0.85f));
                if (f == RoadFeature.Gate && map.StraightAxis(col, row) is { } ax)
                {
                    var across = ax.Right().Vector();
                    var p = ctr - across * 5; var q = ctr + across * 5;
                    var pts = new[] { new Vector2(p.X * k, p.Z * k), new Vector2(q.X * k, q.Z * k) };
                    r.StrokePolyline(pts, 1.4f * k, Color.Hex("#e11d48"));
                }
            }

        foreach (var st in map.Stops)
        {
            // The marker sits beside the road, 1.8 m beyond Street.HalfWidth on the stop's side.
            var ctr = CityMap.CellCenter(st.RoadCol, st.RoadRow) + st.Side.Vector() * (Street.HalfWidth + 1.8f);
            float h = 3.4f * k;
            r.FillRoundedRect(ctr.X * k - h - 1, ctr.Z * k - h - 1, ctr.X * k + h + 1, ctr.Z * k + h + 1, h * 0.5f, Color.White);
            r.FillRoundedRect(ctr.X * k - h, ctr.Z * k - h, ctr.X * k + h, ctr.Z * k + h, h * 0.45f, StopColor);
            // A white body with two small blocks under it, all sized as fractions of h so the sign
            // scales as a whole.
            r.FillRect(ctr.X * k - h * 0.55f, ctr.Z * k - h * 0.45f, ctr.X * k + h * 0.55f, ctr.Z * k + h * 0.25f, Color.White);
            r.FillRect(ctr.X * k - h * 0.55f, ctr.Z * k + h * 0.35f, ctr.X * k - h * 0.2f, ctr.Z * k + h * 0.6f, Color.White);
            r.FillRect(ctr.X * k + h * 0.2f, ctr.Z * k + h * 0.35f, ctr.X * k + h * 0.55f, ctr.Z * k + h * 0.6f, Color.White);
        }
        tex.Touch();
        return tex;
    }

    /// <summary>The picture's pixel for a world point.</summary>
    public static (int X, int Y) PixelOf(CityMap map, Vector3 world)
    {
        float k = Scale(map);
        // Height is ignored and nothing is clamped, so a point off the map gives a pixel outside
        // the picture. At 3.25 pixels per metre, X = 10 gives 32.
        return ((int)(world.X * k), (int)(world.Z * k));
    }
}
