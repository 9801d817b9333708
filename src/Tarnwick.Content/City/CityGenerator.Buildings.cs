/*
 * Turns one building cell of the map into geometry: paving, four walls with a lit-window twin, a
 * roof and what stands on it. BuildBuildingCell settles size, style and colour first, then passes
 * them to the wall, ledge, parapet and roof helpers, which add to shared chunk meshes. It also
 * leaves the building's box in buildingBoxes and its awnings in awnings, which BakeLight reads for
 * shadows and ground shade, so the cells must be built before the light is baked. Random choices
 * take the cell's column and row plus a number for the choice.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.City;

public sealed partial class CityGenerator
{
    /// <summary>Upper floors by height class 1..9.</summary>
    static readonly int[] FloorsByClass = [0, 1, 2, 3, 4, 5, 7, 10, 13, 17];

    /// <summary>
    /// The outer index is the style from PickStyle. BaysPerTile, tex.Facades, mats.Facades and
    /// mats.NightFacades use the same index, so a new style needs an entry in each.
    /// </summary>
    static readonly Color[][] Palettes =
    [
        // residential
        [new(0.93f, 0.85f, 0.7f), new(0.96f, 0.92f, 0.82f), new(0.86f, 0.57f, 0.44f), new(0.74f, 0.42f, 0.34f),
         new(0.76f, 0.83f, 0.71f), new(0.96f, 0.88f, 0.62f), new(0.77f, 0.82f, 0.88f), new(0.94f, 0.72f, 0.62f)],
        // office
        [new(0.86f, 0.88f, 0.91f), new(0.72f, 0.78f, 0.86f), new(0.89f, 0.85f, 0.77f), new(0.96f, 0.96f, 0.95f), new(0.6f, 0.65f, 0.72f)],
        // classic
        [new(0.91f, 0.81f, 0.63f), new(0.72f, 0.4f, 0.31f), new(0.89f, 0.73f, 0.47f), new(0.82f, 0.8f, 0.76f), new(0.87f, 0.68f, 0.64f)],
    ];

    static readonly Color[] Awnings =
    [
        new(0.78f, 0.2f, 0.18f), new(0.16f, 0.45f, 0.3f), new(0.15f, 0.25f, 0.5f), new(0.9f, 0.55f, 0.15f), new(0.1f, 0.5f, 0.55f),
    ];

    /// <summary>
    /// Window bays across one repeat of each style's facade texture. FacadeWall needs it to turn a
    /// count of bays into a texture width.
    /// </summary>
    static readonly int[] BaysPerTile = [4, 4, 3];

    static readonly Color[] Roofs =
    [
        new(0.62f, 0.62f, 0.64f), new(0.47f, 0.48f, 0.52f), new(0.66f, 0.53f, 0.44f), new(0.76f, 0.75f, 0.72f), new(0.52f, 0.57f, 0.53f), new(0.58f, 0.5f, 0.48f),
    ];

    /// <summary>
    /// Returns 0 residential, 1 office or 2 classic, weighted by height class. Class 6 and up is
    /// 55% office, 23% classic and 22% residential; classes 3 to 5 are 50% residential, 35% classic
    /// and 15% office; lower ones are never office.
    /// </summary>
    int PickStyle(int c, int r, int cls)
    {
        float x = Rand(c, r, 200);
        if (cls >= 6) return x < 0.55f ? 1 : x < 0.78f ? 2 : 0;
        if (cls >= 3) return x < 0.5f ? 0 : x < 0.85f ? 2 : 1;
        return x < 0.6f ? 0 : 2;
    }

    void BuildBuildingCell(int c, int r, int cls)
    {
        // The whole cell is paved, so the strips left by set-back walls have ground. BakeLight,
        // WallFeet and Cover repeat this tint and texture scale for their overlays; change them
        // together or the shaded patches will stand out.
        BlockTop(c, r, mats.Paving, new Color(0.84f, 0.82f, 0.8f), 1 / 2f);
        float x0 = c * S, z0 = r * S;
        // Distance from the cell's edge to the wall, by what lies beyond it. A road gets the wall
        // right at its pavement. The 0.25 beside a building must stay under the 0.3 that WallFeet
        // probes outwards, so that the probe lands in the neighbour's cell and no foot shade is
        // laid in the gap.
        float Inset(Dir d) => map.At(c + d.DCol(), r + d.DRow())?.Kind switch
        {
            CellKind.Road => 0f,
            CellKind.Building => 0.25f,
            null => 1.5f,
            _ => 2.2f,
        };
        float bx0 = x0 + Inset(Dir.West), bx1 = x0 + S - Inset(Dir.East);
        float bz0 = z0 + Inset(Dir.North), bz1 = z0 + S - Inset(Dir.South);

        // The class's floor count, give or take one, and at least one. Class 5 gives 4 to 6 upper
        // floors; class 1 gives 1 or 2, as its 0 is raised to 1.
        int floors = Math.Max(1, FloorsByClass[Math.Clamp(cls, 1, 9)] + RandInt(c, r, 201, 3) - 1);
        int style = PickStyle(c, r, cls);
        var pal = Palettes[style];
        var color = pal[RandInt(c, r, 202, pal.Length)];
        bool shops = cls <= 7 && Rand(c, r, 203) < 0.7f;
        const float yBase = Kerb;
        float yGround = yBase + CityTextures.GroundFloorHeight;
        float yTop = yGround + floors * CityTextures.FloorHeight;
        // The top is the roof's height without the parapet; BakeLight scales the sun's shift by it
        // to get the shadow's length.
        buildingBoxes.Add((bx0, bz0, bx1, bz1, yTop));
        var ctr = Cell(c, r);
        var facade = tex.Facades[style];

        var wallMesh = chunks.For(ctr, mats.Facades[style], 80);
        var plain = chunks.For(ctr, mats.Roof, 80);
        var shopMesh = chunks.For(ctr, mats.Shopfront, 40);
        var nightWalls = chunks.For(ctr, mats.NightFacades[style], 80);
        var nightShops = chunks.For(ctr, mats.NightShops, 40);
        var props = chunks.For(ctr, mats.Props, 600);
        int nx = RandInt(c, r, 204, facade.NightTilesX), ny = RandInt(c, r, 205, facade.NightTilesY);

        // Geo.Sides and sideDirs run in step: entry k of one must be the same side as entry k of
        // the other, or walls would be dressed for the wrong neighbour.
        var sides = Geo.Sides(bx0, bz0, bx1, bz1);
        Dir[] sideDirs = [Dir.South, Dir.East, Dir.North, Dir.West];
        for (int k = 0; k < 4; k++)
        {
            var (a, b, n) = sides[k];
            var d = sideDirs[k];
            var kind = map.At(c + d.DCol(), r + d.DRow())?.Kind;
            float len = Vector2.Distance(a, b);
            if (kind == CellKind.Building)
            {
                // Party wall: no windows.
                Geo.Wall(plain, a, b, yBase, yTop, color.Scale(0.9f), 4f, 4f);
                // Skips the ledge too. The wall still runs to full height, so it shows above a
                // lower neighbour.
                continue;
            }
            // The night twin stands 5 cm in front of the day wall, so the two never share a plane.
            var off = n * 0.05f;
            bool shopHere = shops && kind == CellKind.Road;
            if (shopHere)
            {
                // Whole shop units only: the texture is stretched or squeezed to fit, so none is
                // cut at a corner.
                int units = Math.Max(1, (int)MathF.Round(len / tex.Shopfront.TileWidth));
                float uPer = len / units;
                Geo.Wall(shopMesh, a, b, yBase, yGround, color, uPer, CityTextures.GroundFloorHeight, 0, yGround);
                Geo.Wall(nightShops, a + off, b + off, yBase, yGround, Color.White, uPer * tex.Shopfront.NightTilesX, CityTextures.GroundFloorHeight * tex.Shopfront.NightTilesY, RandInt(c, r, 206 + k, 4) / 4f, yGround, RandInt(c, r, 210 + k, 2) / 2f);
                if (Rand(c, r, 220 + k) < 0.45f) { Awning(props, a, b, n, yGround - 0.75f, Awnings[RandInt(c, r, 230 + k, Awnings.Length)]); awnings.Add((a, b, n)); }
            }
            else
            {
                // Without a shop, the ground storey is a plain base with one row of windows in its
                // top FloorHeight.
                float yWin = yGround - CityTextures.FloorHeight;
                Geo.Wall(plain, a, b, yBase, yWin, color.Scale(0.82f), 4f, 4f);
                FacadeWall(wallMesh, nightWalls, a, b, off, yWin, yGround, yGround, color, style, facade, len, nx, ny);
            }
            FacadeWall(wallMesh, nightWalls, a, b, off, yGround, yTop, yGround, color, style, facade, len, nx, ny);
            StringCourse(props, a, b, n, yGround - 0.05f, yGround + 0.22f, color.Scale(0.86f));
        }

        // Roof: gravel with a parapet and some plant.
        Geo.Top(plain, bx0, bz0, bx1, bz1, yTop, Roofs[RandInt(c, r, 207, Roofs.Length)], 1 / 4f);
        Parapet(props, bx0, bz0, bx1, bz1, yTop, color.Scale(0.8f));
        RoofPlant(chunks.For(ctr, mats.RoofPlant, 400), c, r, bx0, bz0, bx1, bz1, yTop, floors, color);
        Footprints.Add((bx0, bz0, bx1, bz1, color));
    }

    /// <summary>Window wall from y0 to y1, bays fitted to the wall so no window is cut, with its lit-window twin.</summary>
    /// <summary>Floors line up with the texture's rows when counted from <paramref name="floorLine"/> (the top of
    /// the ground floor).</summary>
    void FacadeWall(MeshBuilder day, MeshBuilder night, Vector2 a, Vector2 b, Vector2 off, float y0, float y1, float floorLine, Color color, int style, FacadeStyle f, float len, int nx, int ny)
    {
        if (y1 <= y0 + 0.01f) return;
        // Bays are about 3 m wide. A 15.5 m wall gets 5; with 4 bays per repeat, one repeat spans
        // 15.5 * 4 / 5 = 12.4 m, and the wall shows exactly 1.25 repeats.
        int bays = Math.Max(1, (int)MathF.Round(len / 3f));
        float uPer = len * BaysPerTile[style] / bays;
        Geo.Wall(day, a, b, y0, y1, color, uPer, f.TileHeight, 0, floorLine);
        // One night texture covers NightTilesX by NightTilesY day tiles, hence the larger spans.
        // nx and ny choose the tile it starts from, which varies the lit windows between buildings
        // while keeping them on the day windows.
        Geo.Wall(night, a + off, b + off, y0, y1, Color.White, uPer * f.NightTilesX, f.TileHeight * f.NightTilesY, nx / (float)f.NightTilesX,
            floorLine, ny / (float)f.NightTilesY);
    }

    /// <summary>A ledge over the ground floor. Seen from the street its top is a sliver a pixel high; in full sun
    /// it flickered as a bright dashed line, so the top is shaded darker than the face.</summary>
    static void StringCourse(MeshBuilder props, Vector2 a, Vector2 b, Vector2 n, float y0, float y1, Color c)
    {
        // Each end runs on by the ledge's own depth, so ledges on adjoining sides meet round the
        // corner.
        var along = Vector2.Normalize(b - a) * 0.18f;
        Vector2 fa = a + n * 0.18f - along, fb = b + n * 0.18f + along;
        Vector2 wa = a - along, wb = b + along;
        Geo.Wall(props, fa, fb, y0, y1, c);
        Geo.Wall(props, wa, fa, y0, y1, c.Scale(0.92f));
        Geo.Wall(props, fb, wb, y0, y1, c.Scale(0.92f));
        props.AddQuad(new(fa.X, y1, fa.Y), new(wa.X, y1, wa.Y), new(wb.X, y1, wb.Y), new(fb.X, y1, fb.Y), c.Scale(0.6f), Vector2.Zero, Vector2.One);
    }

    /// <summary>A low wall round the roof edge: outer and inner faces and a capping.</summary>
    static void Parapet(MeshBuilder b, float x0, float z0, float x1, float z1, float y, Color c)
    {
        const float t = 0.3f, h = 0.7f;
        foreach (var (a, bb, _) in Geo.Sides(x0, z0, x1, z1)) Geo.Wall(b, a, bb, y - 0.05f, y + h, c);
        // The ends are swapped so that these faces look in over the roof.
        foreach (var (a, bb, _) in Geo.Sides(x0 + t, z0 + t, x1 - t, z1 - t)) Geo.Wall(b, bb, a, y, y + h, c.Scale(0.9f));
        // Two cappings take the full width and the other two fit between them, so no corner is
        // covered twice.
        Geo.Top(b, x0, z0, x1, z0 + t, y + h, c);
        Geo.Top(b, x0, z1 - t, x1, z1, y + h, c);
        Geo.Top(b, x0, z0 + t, x0 + t, z1 - t, y + h, c);
        Geo.Top(b, x1 - t, z0 + t, x1, z1 - t, y + h, c);
    }

    /// <summary>
    /// Stops 0.6 short of each end of the wall, so the wall must be longer than 1.2.
    /// </summary>
    static void Awning(MeshBuilder props, Vector2 a, Vector2 b, Vector2 n, float y, Color col)
    {
        var dir = Vector2.Normalize(b - a);
        var a1 = a + dir * 0.6f; var b1 = b - dir * 0.6f;
        var a2 = a1 + n * 1.3f; var b2 = b1 + n * 1.3f;
        // Sloping canopy: a quad from the wall out and down, and a valance along its front.
        props.AddQuad(new(a2.X, y - 0.35f, a2.Y), new(b2.X, y - 0.35f, b2.Y), new(b1.X, y, b1.Y), new(a1.X, y, a1.Y), col, Vector2.Zero, Vector2.One);
        // The same canopy with its corners in the opposite order and a darker colour, to be seen
        // from below.
        props.AddQuad(new(b2.X, y - 0.35f, b2.Y), new(a2.X, y - 0.35f, a2.Y), new(a1.X, y, a1.Y), new(b1.X, y, b1.Y), col.Scale(0.7f), Vector2.Zero, Vector2.One);
        Geo.Wall(props, a2, b2, y - 0.6f, y - 0.35f, col.Scale(0.9f));
    }

    void RoofPlant(MeshBuilder props, int c, int r, float x0, float z0, float x1, float z1, float y, int floors, Color color)
    {
        var grey = new Color(0.66f, 0.67f, 0.69f);
        int units = 1 + RandInt(c, r, 240, 3);
        for (int k = 0; k < units; k++)
        {
            // Keeps the box clear of the parapet: on a roof 15 wide, px lies 2 to 12 from x0 and
            // the box ends by 13.6. The roof must be more than 5 across each way for this range to
            // hold.
            float px = x0 + 2 + Rand(c, r, 241 + k) * (x1 - x0 - 5), pz = z0 + 2 + Rand(c, r, 251 + k) * (z1 - z0 - 5);
            Geo.Box(props, new(px, y, pz), new(px + 1.6f, y + 1.1f, pz + 1.1f), grey);
        }
        if (floors >= 4)
        {
            float px = (x0 + x1) / 2 - 1.8f + (Rand(c, r, 260) - 0.5f) * 3, pz = (z0 + z1) / 2 - 1.5f + (Rand(c, r, 261) - 0.5f) * 3;
            Geo.Box(props, new(px, y, pz), new(px + 3.6f, y + 2.8f, pz + 3f), color.Scale(0.85f));
            Geo.Box(props, new(px - 0.1f, y + 2.8f, pz - 0.1f), new(px + 3.7f, y + 2.95f, pz + 3.1f), grey.Scale(0.8f));
        }
        if (floors is >= 3 and <= 10 && Rand(c, r, 262) < 0.35f)
        {
            var p = new Vector3(x0 + 3, y, z1 - 3);
            var wood = new Color(0.45f, 0.32f, 0.22f);
            // i % 2 picks the side in x and i < 2 the side in z, giving the four corners.
            for (int i = 0; i < 4; i++)
            {
                var leg = p + new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0, i < 2 ? -0.8f : 0.8f);
                Geo.Box(props, leg - new Vector3(0.08f, 0, 0.08f), leg + new Vector3(0.08f, 2f, 0.08f), wood.Scale(0.7f));
            }
            // Placed by its centre: 2 high about 3, it rests on the legs' tops at 2 and meets the
            // lid at 4.
            props.AddCylinder(p + new Vector3(0, 3f, 0), 1.2f, 2f, 8, wood);
            props.AddCylinder(p + new Vector3(0, 4.15f, 0), 1.25f, 0.3f, 8, wood.Scale(0.8f));
        }
        // Only classes 8 and 9 reach this, as class 7 stops at 11 floors.
        if (floors >= 12)
        {
            var p = new Vector3((x0 + x1) / 2 + 3, y, (z0 + z1) / 2 + 3);
            props.AddCylinder(p + new Vector3(0, 4, 0), 0.08f, 8, 4, new Color(0.3f, 0.3f, 0.32f), null, false);
            props.AddSphere(p + new Vector3(0, 8.1f, 0), 0.18f, 3, 4, new Color(0.85f, 0.2f, 0.15f));
        }
    }
}
