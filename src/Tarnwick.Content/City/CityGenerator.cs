/*
 * Builds the city's geometry from a grid map as an iterator, so nothing happens until a caller
 * enumerates Build, and the result is complete only when it has been run to the end. The cell
 * builders pick a shape from the cell's kind and its neighbours, and write into mesh builders that
 * the shared ChunkMeshes hands out by place and material. Flush later turns those builders into
 * scene objects, so geometry meant for them has to be written first. Variation comes from Rand, a
 * hash of cell, salt and seed with no running state, so changing one cell's draws leaves the other
 * cells as they were.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Content.City;

/// <summary>
/// Turns a <see cref="CityMap"/> into the city's objects: merged static chunks for everything that never moves,
/// separate objects for what level content and the bus talk to (stops, spawn points, gate, car wash, obstacles,
/// hydrants), the rain and night sets, the graphs and the minimap. Objects go wherever new objects go when
/// <see cref="Build"/> runs (the scene being loaded).
/// </summary>
public sealed partial class CityGenerator
{
    const float S = CityMap.CellSize;
    const float Kerb = Street.KerbHeight;
    /// <summary>
    /// Height of painted markings; the gap above the asphalt at y = 0 keeps the two surfaces from
    /// fighting for the same depth.
    /// </summary>
    const float MarkY = 0.012f;
    const float SmallCell = 48f, SmallDistance = 120f;

    readonly CityMap map;
    readonly int seed;
    CityTextures tex = null!;
    CityMaterials mats = null!;
    /// <summary>
    /// Gathers vertices during the build and holds them until Flush, so a builder taken from it has
    /// no scene object of its own yet.
    /// </summary>
    readonly ChunkMeshes chunks = new();
    SceneObject root = null!, scenery = null!, nightSet = null!, anchors = null!;
    CityLayout layout = null!;

    /// <summary>Footprints and colours of buildings and the trees, for the minimap.</summary>
    internal readonly List<(float X0, float Z0, float X1, float Z1, Color Color)> Footprints = new();
    /// <summary>
    /// Ground positions filled while the city is built and read by CityMinimap.Paint near the end
    /// of Build.
    /// </summary>
    internal readonly List<Vector2> Trees = new();

    public CityGenerator(CityMap map, int seed = 7)
    {
        this.map = map;
        this.seed = seed;
    }

    /// <summary>
    /// Null until Build has passed its first yield, and still being filled after that: the chunk
    /// list and the minimap picture arrive in later steps.
    /// </summary>
    public CityLayout Layout => layout;
    public CityMaterials Materials => mats;

    /// <summary>Builds the city step by step, yielding progress from 0 to 1.</summary>
    public IEnumerable<float> Build()
    {
        // These three depend on one another in this order: the materials take the textures, and
        // the baked materials take the materials.
        tex = new CityTextures();
        mats = new CityMaterials(tex);
        bakedMats = new BakedMaterials(mats);
        // Street furniture is thin and lost in the fog well before the far plane; drawing it far away cost as much
        // vertex work as the rest of the city.
        chunks.Small(mats.StreetProps, SmallCell, SmallDistance);
        chunks.Small(mats.LampHeads, SmallCell, SmallDistance);
        chunks.Small(mats.FarTrees, SmallCell, 0, SmallDistance);
        chunks.Small(mats.RoofPlant, SmallCell, SmallDistance);
        yield return 0.08f;

        root = new SceneObject("City");
        scenery = new SceneObject("Scenery", root.Transform);
        anchors = new SceneObject("Sites", root.Transform);
        nightSet = new SceneObject("Night Lighting", root.Transform);
        // Has to exist before the ground is built, because BuildOuterGround adds its objects
        // straight to layout.Chunks.
        layout = new CityLayout
        {
            Map = map,
            Root = root,
            Roads = CityGraphs.BuildRoads(map),
            Walks = CityGraphs.BuildWalks(map),
        };
        root.AddComponent(new CityInfo { Layout = layout });
        BuildAtmosphere();
        BuildOuterGround();
        yield return 0.12f;

        // The cells, a few rows per frame.
        for (int r = 0; r < map.Height; r++)
        {
            for (int c = 0; c < map.Width; c++) BuildCell(c, r);
            // Yields after every third row. With 12 rows the first yield comes after row 2 and
            // reports 0.12 + 0.45 * 3 / 12 = 0.2325; the highest value possible here is 0.57, so
            // progress never runs backwards into the 0.62 that follows.
            if (r % 3 == 2) yield return 0.12f + 0.45f * (r + 1) / map.Height;
        }
        BuildMapEdge();
        BuildStreetFurniture();
        yield return 0.62f;

        BuildStops();
        BuildSpawns();
        BuildRoadSites();
        BuildHydrants();
        BuildWaypointChains();
        yield return 0.72f;

        BakeLight();
        // Turns the gathered geometry into objects under the scenery and night roots. Triangles
        // that the cell and edge builders added after this point would miss this flush.
        layout.Chunks.AddRange(chunks.Flush(scenery.Transform, nightSet.Transform, mats));
        BuildRoadSurfaces();
        BuildSolids();
        yield return 0.8f;

        BuildNightSet();
        BuildRain();
        yield return 0.85f;

        // Paints from Footprints and Trees, so it has to follow the steps that fill those lists.
        layout.MinimapPicture = CityMinimap.Paint(map, Footprints, Trees);
        yield return 0.95f;
        BuildNavigator();
    }

    // ----- random numbers that depend only on the place -----

    float Rand(int c, int r, int k)
    {
        // Each input is multiplied by its own large constant so that neighbouring cells and salts
        // land far apart, and the cast keeps the low 32 bits. The next line mixes high bits into
        // low ones, which matters because only the low 24 bits are used.
        uint h = (uint)(c * 73856093 ^ r * 19349663 ^ k * 83492791 ^ seed * 2654435761u);
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13; h *= 3266489917u; h ^= h >> 16;
        // 24 bits fit a float exactly, so the result runs from 0 up to but not including 1. The
        // same c, r, k and seed give the same value whatever the call order; two draws in a cell
        // that should differ need different k.
        return (h & 0xffffff) / (float)0x1000000;
    }

    /// <summary>
    /// Gives 0 to n - 1 for n of at least 1: with n = 3, a draw of 0.5 becomes (int)1.5 = 1. With n
    /// = 0 the result is -1.
    /// </summary>
    int RandInt(int c, int r, int k, int n) => Math.Min(n - 1, (int)(Rand(c, r, k) * n));

    static Vector3 Cell(int c, int r) => CityMap.CellCenter(c, r);

    // ----- ground -----

    void BuildOuterGround()
    {
        // Fields round the map (not under it: the water basins sit lower), a belt of woods and far hills that the fog
        // turns into a skyline.
        var b = new MeshBuilder();
        var size = map.WorldSize;
        const float reach = 900f, y = -0.05f;
        var field = new Color(0.86f, 0.9f, 0.8f);
        // Four strips frame the map and leave its rectangle open: the north and south ones take
        // the full width including the corners, the west and east ones fill only the map's depth,
        // so no two overlap.
        Geo.Top(b, -reach, -reach, size.X + reach, 0, y, field, 1 / 8f);
        Geo.Top(b, -reach, size.Y, size.X + reach, size.Y + reach, y, field, 1 / 8f);
        Geo.Top(b, -reach, 0, 0, size.Y, y, field, 1 / 8f);
        Geo.Top(b, size.X, 0, size.X + reach, size.Y, y, field, 1 / 8f);
        var o = new SceneObject("Outer Ground", scenery.Transform);
        o.AddComponent(new MeshRenderer { Mesh = b.ToMesh("outer ground"), Material = mats.Grass, Static = true });
        layout.Chunks.Add(o);

        var hills = new MeshBuilder();
        var centre = new Vector3(size.X / 2, 0, size.Y / 2);
        const int count = 22;
        for (int i = 0; i < count; i++)
        {
            // The step between hills is about 0.286 radians and the jitter stays below 0.2, so the
            // hills keep their order round the circle.
            float a = i * MathF.Tau / count + Rand(i, 0, 500) * 0.2f;
            float dist = 520f + Rand(i, 1, 501) * 160f;
            var p = centre + new Vector3(MathF.Cos(a) * dist, -8f, MathF.Sin(a) * dist);
            float w = 110f + Rand(i, 2, 502) * 90f, h = 35f + Rand(i, 3, 503) * 45f;
            // Row-vector order: the unit sphere is stretched, then turned, then moved. The centre
            // lies at y = -8, so only the upper part shows as a hill, with its top at h - 8,
            // between 27 and 72.
            var m = Matrix4x4.CreateScale(w, h, w * 0.8f) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(p);
            hills.AddSphere(Vector3.Zero, 1f, 6, 10, Leaves[i % Leaves.Length].Scale(0.8f), m);
        }
        var ho = new SceneObject("Hills", scenery.Transform);
        ho.AddComponent(new MeshRenderer { Mesh = hills.ToMesh("hills"), Material = mats.Props, Static = true });
        layout.Chunks.Add(ho);

        // Woods along the map's edges, outside it.
        int k = 0;
        // Arguments are evaluated left to right, so k++ has already run when the size is drawn:
        // the first tree is passed 0 but takes its size from Rand(1, 1, 507). The counter carries
        // on through the second loop, so tree numbers don't repeat.
        for (float x = -30; x < size.X + 30; x += 11f)
            foreach (float z in new[] { -14f - Rand((int)x, 7, 504) * 12, size.Y + 14 + Rand((int)x, 8, 505) * 12 })
                Tree(new Vector3(x + Rand((int)x, (int)z, 506) * 5, y, z), k++, 1.2f + Rand(k, 1, 507) * 0.6f, simple: true);
        for (float z = -20; z < size.Y + 20; z += 11f)
            foreach (float x in new[] { -14f - Rand((int)z, 9, 508) * 12, size.X + 14 + Rand((int)z, 10, 509) * 12 })
                Tree(new Vector3(x, y, z + Rand((int)x, (int)z, 510) * 5), k++, 1.2f + Rand(k, 2, 511) * 0.6f, simple: true);
    }

    /// <summary>
    /// Kinds without a case of their own become lawn, so a new CellKind still gets ground here.
    /// </summary>
    void BuildCell(int c, int r)
    {
        var cell = map[c, r];
        switch (cell.Kind)
        {
            case CellKind.Road: BuildRoadCell(c, r); break;
            case CellKind.Building: BuildBuildingCell(c, r, cell.Height); break;
            case CellKind.Park: BuildParkCell(c, r); break;
            case CellKind.Water: BuildWaterCell(c, r); break;
            case CellKind.Plaza: BuildPlazaCell(c, r, false); break;
            case CellKind.StopSite: BuildPlazaCell(c, r, true); break;
            default: BuildLawnCell(c, r); break;
        }
    }

    /// <summary>Raised, non-carriageway ground: block cells, pavements, water edges and everything outside.</summary>
    bool IsRaisedPatch(int gx, int gz)
    {
        // Patches number three to a cell across the whole map, so gx = 14 is cell 4, patch 2. A
        // patch off the map gives false.
        int c = FloorDiv(gx, 3), r = FloorDiv(gz, 3);
        if (!map.InBounds(c, r)) return false;
        if (!map.IsRoad(c, r)) return true;
        return Street.IsPavement(map, c, r, gx - c * 3, gz - r * 3);
    }

    /// <summary>
    /// The counterpart for road patches: the cell must be road and the patch must not be pavement.
    /// Global patch numbers let BuildRoadCell ask about a neighbour without caring whether it lies
    /// in the next cell.
    /// </summary>
    bool IsCarriagewayPatch(int gx, int gz)
    {
        int c = FloorDiv(gx, 3), r = FloorDiv(gz, 3);
        return map.IsRoad(c, r) && !Street.IsPavement(map, c, r, gx - c * 3, gz - r * 3);
    }

    /// <summary>
    /// Rounds towards minus infinity for positive b. Plain division would put patch -1 in cell 0;
    /// here (-1 - 3 + 1) / 3 = -1, the cell before it.
    /// </summary>
    static int FloorDiv(int a, int b) => a >= 0 ? a / b : (a - b + 1) / b;

    static readonly Color PaveTint = new(0.86f, 0.86f, 0.85f);
    static readonly Color KerbTint = new(0.97f, 0.97f, 0.96f);

    /// <summary>
    /// Lays asphalt under the whole cell and then raises pavement patches over it, so the asphalt
    /// needs no cutting round corners or kerbs.
    /// </summary>
    void BuildRoadCell(int c, int r)
    {
        var ctr = Cell(c, r);
        float x0 = c * S, z0 = r * S;
        var asphalt = chunks.For(ctr, mats.Asphalt);
        Geo.Top(asphalt, x0, z0, x0 + S, z0 + S, 0f, Color.White, 1 / 8f);

        var pave = chunks.For(ctr, mats.Paving, 200);
        var e = Street.PatchEdges;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (!Street.IsPavement(map, c, r, i, j)) continue;
                // A round corner brings its own curved kerb, so the straight kerbs below must be
                // skipped for it.
                if (Street.IsRoundCorner(map, c, r, i, j)) { RoundCorner(pave, c, r, i, j); continue; }
                float px0 = x0 + e[i], px1 = x0 + e[i + 1], pz0 = z0 + e[j], pz1 = z0 + e[j + 1];
                Geo.Top(pave, px0, pz0, px1, pz1, Kerb, PaveTint, 1 / 2f);
                // Kerbs where this patch meets carriageway: a face down to the asphalt and a lighter kerb stone on top.
                int gx = c * 3 + i, gz = r * 3 + j;
                const float band = 0.3f;
                // The order of the two points decides which way a wall faces: for direction (x, z)
                // it faces (-z, x). Running from px0 to px1 therefore faces south, towards the
                // carriageway, and the other three sides follow the same rule. The kerb stone sits
                // 0.002 above the paving so that the two don't flicker.
                if (IsCarriagewayPatch(gx, gz + 1)) { Geo.Wall(pave, new(px0, pz1), new(px1, pz1), 0, Kerb, KerbTint); Geo.Top(pave, px0, pz1 - band, px1, pz1, Kerb + 0.002f, KerbTint, 1 / 2f); }
                if (IsCarriagewayPatch(gx, gz - 1)) { Geo.Wall(pave, new(px1, pz0), new(px0, pz0), 0, Kerb, KerbTint); Geo.Top(pave, px0, pz0, px1, pz0 + band, Kerb + 0.002f, KerbTint, 1 / 2f); }
                if (IsCarriagewayPatch(gx + 1, gz)) { Geo.Wall(pave, new(px1, pz1), new(px1, pz0), 0, Kerb, KerbTint); Geo.Top(pave, px1 - band, pz0, px1, pz1, Kerb + 0.002f, KerbTint, 1 / 2f); }
                if (IsCarriagewayPatch(gx - 1, gz)) { Geo.Wall(pave, new(px0, pz0), new(px0, pz1), 0, Kerb, KerbTint); Geo.Top(pave, px0, pz0, px0 + band, pz1, Kerb + 0.002f, KerbTint, 1 / 2f); }
            }

        // Cells without a straight axis, such as junctions, get no markings.
        if (map.StraightAxis(c, r) is { } axis) BuildMarkings(c, r, axis);
    }

    const int RoundSegments = 6;

    /// <summary>Centre of a round corner's kerb circle (the cell corner) and the unit steps towards the cell.</summary>
    static (Vector2 Centre, float Sx, float Sz) RoundCentre(int c, int r, int i, int j) =>
        (new Vector2(c * S + (i == 0 ? 0 : S), r * S + (j == 0 ? 0 : S)), i == 0 ? 1 : -1, j == 0 ? 1 : -1);

    /// <summary>A pavement corner as a quarter disc with a curved kerb facing the junction; rings of shared
    /// vertices, as the corners add up over the city.</summary>
    void RoundCorner(MeshBuilder pave, int c, int r, int i, int j)
    {
        var (ctr, sx, sz) = RoundCentre(c, r, i, j);
        const float rad = Street.Pavement, band = 0.3f;
        // Point k on a quarter circle of radius rr: k = 0 lies along x from the centre, k =
        // RoundSegments along z, with 15 degrees between points. The signs mirror the arc into the
        // quadrant that faces the cell.
        Vector2 At(int k, float rr)
        {
            float a = MathF.PI / 2 * k / RoundSegments;
            return ctr + new Vector2(sx * MathF.Cos(a), sz * MathF.Sin(a)) * rr;
        }
        // Winding that faces up for this quadrant: the angle runs one way or the other on the ground.
        bool flip = sx * sz > 0;
        Vector2 Uv(Vector2 p) => p * 0.5f;
        int centre = pave.AddVertex(new(ctr.X, Kerb, ctr.Y), Vector3.UnitY, Uv(ctr), PaveTint);
        int pave0 = -1, band0 = -1;
        for (int k = 0; k <= RoundSegments; k++)
        {
            var q = At(k, rad - band);
            var p = At(k, rad);
            // The paving and the kerb band get separate vertices at the same radius because they
            // differ in colour and height. The order matters: bp is added straight after bq, which
            // is why band0 + 1 below finds the outer vertex of the previous step.
            int qi = pave.AddVertex(new(q.X, Kerb, q.Y), Vector3.UnitY, Uv(q), PaveTint);
            int bq = pave.AddVertex(new(q.X, Kerb + 0.002f, q.Y), Vector3.UnitY, Uv(q), KerbTint);
            int bp = pave.AddVertex(new(p.X, Kerb + 0.002f, p.Y), Vector3.UnitY, Uv(p), KerbTint);
            if (k > 0)
            {
                Tri(pave, centre, pave0, qi, flip);
                Tri(pave, band0, band0 + 1, bp, flip);
                Tri(pave, band0, bp, bq, flip);
            }
            pave0 = qi;
            band0 = bq;
        }
        for (int k = 0; k < RoundSegments; k++)
        {
            // The kerb face looks away from the centre, towards the road.
            Vector2 p0 = At(k, rad), p1 = At(k + 1, rad);
            var mid = (p0 + p1) / 2 - ctr;
            var dir = p1 - p0;
            // Tests whether the wall from p0 to p1 would face away from the centre, using the dot
            // product of its facing direction with the line from the centre to its middle. The arc
            // runs in opposite senses in neighbouring quadrants, so the points are swapped where
            // needed.
            if (-dir.Y * mid.X + dir.X * mid.Y > 0) Geo.Wall(pave, p0, p1, 0, Kerb, KerbTint);
            else Geo.Wall(pave, p1, p0, 0, Kerb, KerbTint);
        }
    }

    /// <summary>
    /// Swapping the last two corners turns the triangle over. Where sx and sz have the same sign
    /// the arc turns from x towards z, whose cross product points down, so those quadrants need the
    /// swap to face up.
    /// </summary>
    static void Tri(MeshBuilder b, int a, int c, int d, bool flip)
    {
        if (flip) b.AddTriangle(a, d, c);
        else b.AddTriangle(a, c, d);
    }

    /// <summary>A marking rectangle given along the road (from its west or north edge) and across it (from the
    /// centre line towards the right of the axis).</summary>
    void Mark(MeshBuilder b, int c, int r, Dir axis, float a0, float a1, float s0, float s1, Color col)
    {
        var ctr = Cell(c, r);
        var along = axis.Vector();
        var across = axis.Right().Vector();
        // Distances along the road are measured from the cell's edge while ctr is its middle,
        // hence the S / 2. The corners may come out in either order, depending on the axis and the
        // sign of s, so they are sorted before use.
        var p0 = ctr + along * (a0 - S / 2) + across * s0;
        var p1 = ctr + along * (a1 - S / 2) + across * s1;
        Geo.Top(b, MathF.Min(p0.X, p1.X), MathF.Min(p0.Z, p1.Z), MathF.Max(p0.X, p1.X), MathF.Max(p0.Z, p1.Z), MarkY, col);
        // Keeps the same rectangle as data beside the mesh, so paint added without going through
        // Mark would be missing from this list.
        markings.Add((MathF.Min(p0.X, p1.X), MathF.Min(p0.Z, p1.Z), MathF.Max(p0.X, p1.X), MathF.Max(p0.Z, p1.Z), col));
    }

    static readonly Color Paint = new(0.93f, 0.93f, 0.9f);
    static readonly Color PaintYellow = new(0.96f, 0.78f, 0.15f);

    void BuildMarkings(int c, int r, Dir axis)
    {
        var b = chunks.For(Cell(c, r), mats.Markings, 300);
        var feature = map[c, r].Feature;
        // True where the road carries on in direction d into a cell without a straight axis, which
        // is where a crossing belongs.
        bool Node(Dir d) => map.IsRoad(c, r, d) && map.StraightAxis(c + d.DCol(), r + d.DRow()) == null;
        bool zebra = feature is not (RoadFeature.Gate or RoadFeature.CarWash);
        // A gate or car wash clears both flags, and with them the zebra, the stop line and the
        // solid approach line at both ends.
        bool atStart = Node(axis.Opposite()) && zebra, atEnd = Node(axis) && zebra;

        // Edge lines close to the kerbs.
        Mark(b, c, r, axis, 0, S, -4.7f, -4.58f, Paint);
        Mark(b, c, r, axis, 0, S, 4.58f, 4.7f, Paint);

        // Centre line: dashes, solid on the approach to a junction.
        if (atStart) Mark(b, c, r, axis, 3.6f, 7.5f, -0.08f, 0.08f, Paint);
        else Mark(b, c, r, axis, 2f, 6f, -0.08f, 0.08f, Paint);
        if (atEnd) Mark(b, c, r, axis, 8.5f, 12.4f, -0.08f, 0.08f, Paint);
        else Mark(b, c, r, axis, 10f, 14f, -0.08f, 0.08f, Paint);

        // Zebra and stop line where the road meets a junction. Traffic heading for the start end uses the
        // left half (across < 0), traffic heading for the far end the right half.
        if (atStart)
        {
            Zebra(b, c, r, axis, 0.3f);
            // The zebra covers 0.3 to 2.7 and this line starts at 3.1, leaving a 0.4 gap; the
            // solid centre line then begins at 3.6, just behind it. The far end mirrors this from
            // S.
            Mark(b, c, r, axis, 3.1f, 3.5f, -4.6f, -0.1f, Paint);
        }
        if (atEnd)
        {
            Zebra(b, c, r, axis, S - 2.7f);
            Mark(b, c, r, axis, S - 3.5f, S - 3.1f, 0.1f, 4.6f, Paint);
        }

        // A yellow box where a bus stops.
        foreach (var st in map.Stops)
        {
            if (st.RoadCol != c || st.RoadRow != r) continue;
            // Picks the half of the road the stop is on. On the left half inner and outer become
            // -1.7 and -4.55, so lo and hi are sorted again to keep the strips inside the box.
            float sgn = st.Side == axis.Right() ? 1 : -1;
            float inner = 1.7f * sgn, outer = 4.55f * sgn;
            float lo = MathF.Min(inner, outer), hi = MathF.Max(inner, outer);
            Mark(b, c, r, axis, 1.8f, 14.2f, lo, lo + 0.15f, PaintYellow);
            Mark(b, c, r, axis, 1.8f, 14.2f, hi - 0.15f, hi, PaintYellow);
            Mark(b, c, r, axis, 1.8f, 1.95f, lo, hi, PaintYellow);
            Mark(b, c, r, axis, 14.05f, 14.2f, lo, hi, PaintYellow);
        }
    }

    void Zebra(MeshBuilder b, int c, int r, Dir axis, float start)
    {
        // Nine stripes, half a unit wide with half-unit gaps: they start at -4.4, -3.4 and so on
        // to 3.6, and the last ends at 4.1, inside the edge lines.
        for (float s = -4.4f; s < 4.4f; s += 1.0f)
            Mark(b, c, r, axis, start, start + 2.4f, s, s + 0.5f, Paint);
    }

    // ----- blocks -----

    void BlockTop(int c, int r, Material m, Color tint, float uv)
    {
        float x0 = c * S, z0 = r * S;
        Geo.Top(chunks.For(Cell(c, r), m), x0, z0, x0 + S, z0 + S, Kerb, tint, uv);
    }

    void BuildLawnCell(int c, int r)
    {
        BlockTop(c, r, mats.Grass, Color.White, 1 / 8f);
        if (Rand(c, r, 1) < 0.6f) Tree(Cell(c, r) + new Vector3(Rand(c, r, 2) * 8 - 4, Kerb, Rand(c, r, 3) * 8 - 4), c * 31 + r);
    }

    void BuildWaterCell(int c, int r)
    {
        float x0 = c * S, z0 = r * S;
        var ctr = Cell(c, r);
        const float level = -0.45f, bed = -1.2f;
        Geo.Top(chunks.For(ctr, mats.Water), x0, z0, x0 + S, z0 + S, level, Color.White, 1 / 8f);
        // Reaches from 0.2 below the cell's centre height to 1.2 above it, so it stands well clear
        // of the water surface instead of following it.
        AddStaticBox("Water", ctr + new Vector3(0, 0.5f, 0), new Vector3(S, 1.4f, S));
        var stone = chunks.For(ctr, mats.Paving, 64);
        var wallTint = new Color(0.7f, 0.68f, 0.64f);
        // Embankment walls facing the water, and a coping stone along the top.
        foreach (var d in Dirs.All)
        {
            int nc = c + d.DCol(), nr = r + d.DRow();
            // Only a water neighbour leaves the side open; a null from map.At counts as not water,
            // so the wall is built there too.
            if (map.At(nc, nr)?.Kind == CellKind.Water) continue;
            var (a, bb) = d switch
            {
                Dir.North => (new Vector2(x0, z0), new Vector2(x0 + S, z0)),
                Dir.South => (new Vector2(x0 + S, z0 + S), new Vector2(x0, z0 + S)),
                Dir.East => (new Vector2(x0 + S, z0), new Vector2(x0 + S, z0 + S)),
                _ => (new Vector2(x0, z0 + S), new Vector2(x0, z0)),
            };
            // The point orders above make each wall face into the basin. It goes down to the bed,
            // below the water surface, so no gap shows at the waterline.
            Geo.Wall(stone, a, bb, bed, Kerb, wallTint, 2f, 2f);
            // The coping overhangs the water a little.
            var inward = -new Vector2(d.DCol(), d.DRow()) * 0.45f;
            // The wall's points run in a different direction on each side, so the box corners come
            // from the minimum and maximum of all four points. On the north side this gives a
            // strip from z0 to z0 + 0.45.
            var q0 = Vector2.Min(Vector2.Min(a, bb), Vector2.Min(a + inward, bb + inward));
            var q1 = Vector2.Max(Vector2.Max(a, bb), Vector2.Max(a + inward, bb + inward));
            Geo.Box(stone, new Vector3(q0.X, Kerb, q0.Y), new Vector3(q1.X, Kerb + 0.12f, q1.Y), new Color(0.9f, 0.88f, 0.84f));
        }
    }

    void BuildPlazaCell(int c, int r, bool stopSite)
    {
        BlockTop(c, r, mats.Paving, new Color(0.95f, 0.9f, 0.82f), 1 / 3f);
        var ctr = Cell(c, r) + new Vector3(0, Kerb, 0);
        var props = chunks.For(ctr, mats.Props, 600);
        // Planters with small trees at two corners, benches between.
        for (int k = 0; k < 4; k++)
        {
            if (Rand(c, r, 10 + k) > (stopSite ? 0.5f : 0.4f)) continue;
            // k counts the four corners: its parity picks west or east, and its half picks north
            // or south, so k = 2 is (-5, 5).
            var corner = new Vector3(k % 2 == 0 ? -5 : 5, 0, k < 2 ? -5 : 5);
            var p = ctr + corner;
            Geo.Box(props, p + new Vector3(-0.9f, 0, -0.9f), p + new Vector3(0.9f, 0.5f, 0.9f), new Color(0.72f, 0.68f, 0.62f));
            Geo.Box(props, p + new Vector3(-0.75f, 0.5f, -0.75f), p + new Vector3(0.75f, 0.55f, 0.75f), new Color(0.35f, 0.27f, 0.2f));
            // Not solid, because the planter's box below already blocks this spot.
            Tree(p + new Vector3(0, 0.5f, 0), c * 13 + r * 7 + k, 0.7f, solid: false);
            AddStaticBox("Planter", p + new Vector3(0, 0.25f, 0), new Vector3(1.8f, 0.5f, 1.8f));
        }
        if (Rand(c, r, 20) < 0.7f) Bench(chunks.For(ctr, mats.StreetProps, 100), ctr + new Vector3(0, 0, Rand(c, r, 21) < 0.5f ? -2.5f : 2.5f), Rand(c, r, 22) < 0.5f ? 0 : MathF.PI / 2);
        if (!stopSite && IsPlazaCentre(c, r)) Fountain(ctr);
    }

    /// <summary>The plaza cell nearest the middle of its connected plaza gets the fountain.</summary>
    bool IsPlazaCentre(int c, int r)
    {
        // Floods outwards from this cell through plaza cells that share a side; stop sites don't
        // count as plaza and end the flood. BuildPlazaCell asks this for each plain plaza cell,
        // and cells of one plaza find the same set, so they agree on a single winner.
        var seen = new HashSet<(int, int)>();
        var q = new Queue<(int, int)>();
        q.Enqueue((c, r)); seen.Add((c, r));
        float sx = 0, sz = 0;
        while (q.Count > 0)
        {
            var (a, b) = q.Dequeue();
            sx += a; sz += b;
            foreach (var d in Dirs.All)
            {
                var n = (a + d.DCol(), b + d.DRow());
                if (map.At(n.Item1, n.Item2)?.Kind != CellKind.Plaza || !seen.Add(n)) continue;
                q.Enqueue(n);
            }
        }
        float mx = sx / seen.Count, mz = sz / seen.Count;
        (int, int) best = (c, r);
        float bd = float.MaxValue;
        foreach (var (a, b) in seen)
        {
            // The small extra term settles ties, so the answer doesn't depend on where the flood
            // began. In a 2 by 2 plaza at columns and rows 4 to 5 all four cells are 0.5 from the
            // mean, and (4, 4) wins with 0.0044 against 0.0045 for (4, 5).
            float d = (a - mx) * (a - mx) + (b - mz) * (b - mz) + (a * 0.001f + b * 0.0001f);
            if (d < bd) { bd = d; best = (a, b); }
        }
        return best == (c, r);
    }

    void BuildParkCell(int c, int r)
    {
        BlockTop(c, r, mats.Grass, Color.White, 1 / 8f);
        var ctr = Cell(c, r) + new Vector3(0, Kerb, 0);
        var path = chunks.For(ctr, mats.Paving, 64);
        var gravel = new Color(0.86f, 0.78f, 0.62f);
        var pathDirs = new List<Dir>();
        foreach (var d in Dirs.All)
        {
            var k = map.At(c + d.DCol(), r + d.DRow())?.Kind;
            // Paths to a park or plaza are certain, so two neighbouring park cells both draw their
            // half and meet at the border. A road gets a path in about 35 of 100 cases, with a
            // draw of its own for each direction.
            bool joins = k is CellKind.Park or CellKind.Plaza || (k == CellKind.Road && Rand(c, r, 40 + (int)d) < 0.35f);
            if (joins) pathDirs.Add(d);
        }
        const float hw = 1.2f;
        if (pathDirs.Count > 0) Geo.Top(path, ctr.X - hw, ctr.Z - hw, ctr.X + hw, ctr.Z + hw, Kerb + 0.01f, gravel, 1 / 3f);
        foreach (var d in pathDirs)
        {
            var end = ctr + d.Vector() * (S / 2);
            // The half width is added only across the path, so an arm ends exactly at the cell's
            // edge and meets the neighbour's arm there.
            Geo.Top(path, MathF.Min(ctr.X, end.X) - (d.IsHorizontal() ? 0 : hw), MathF.Min(ctr.Z, end.Z) - (d.IsHorizontal() ? hw : 0),
                MathF.Max(ctr.X, end.X) + (d.IsHorizontal() ? 0 : hw), MathF.Max(ctr.Z, end.Z) + (d.IsHorizontal() ? hw : 0), Kerb + 0.01f, gravel, 1 / 3f);
        }

        // Trees away from the paths and the water.
        int n = 3 + RandInt(c, r, 50, 3);
        for (int k = 0; k < n; k++)
        {
            float lx = Rand(c, r, 60 + k) * 12 - 6, lz = Rand(c, r, 80 + k) * 12 - 6;
            // Moves a tree that falls within 3 of a north-south path outwards by 3, so 1 becomes 4
            // and -2 becomes -5. It then stands at least 3 from the middle of a path that is only
            // 1.2 wide to each side; the next line does the same for east-west paths.
            if (MathF.Abs(lx) < 3 && pathDirs.Exists(d => !d.IsHorizontal())) lx = lx < 0 ? lx - 3 : lx + 3;
            if (MathF.Abs(lz) < 3 && pathDirs.Exists(d => d.IsHorizontal())) lz = lz < 0 ? lz - 3 : lz + 3;
            lx = Math.Clamp(lx, -6.5f, 6.5f); lz = Math.Clamp(lz, -6.5f, 6.5f);
            var p = ctr + new Vector3(lx, 0, lz);
            var (pc, pr) = CityMap.CellAt(p);
            bool nearWater = false;
            foreach (var d in Dirs.All)
                if (map.At(c + d.DCol(), r + d.DRow())?.Kind == CellKind.Water && Vector3.Dot(p - ctr, d.Vector()) > 3) nearWater = true;
            if (nearWater || (pc, pr) != (c, r)) continue;
            Tree(p, c * 101 + r * 7 + k, 0.9f + Rand(c, r, 90 + k) * 0.5f);
        }

        // Hedges along roads, with a gap where a path comes out.
        var props = chunks.For(ctr, mats.Props, 400);
        var hedge = new Color(0.25f, 0.45f, 0.2f);
        foreach (var d in Dirs.All)
        {
            if (!map.IsRoad(c, r, d)) continue;
            bool gap = pathDirs.Contains(d);
            var edge = ctr + d.Vector() * (S / 2 - 0.6f);
            var along = d.Right().Vector();
            for (int side = -1; side <= 1; side += 2)
            {
                // With a path the two halves start 1.8 from the middle, an opening of 3.6 for a
                // path 2.4 wide; without one they meet at the middle as a closed hedge.
                float a0 = gap ? 1.8f : 0f, a1 = S / 2 - 0.2f;
                var p0 = edge + along * (side * a0) - d.Vector() * 0.35f;
                var p1 = edge + along * (side * a1) + d.Vector() * 0.35f;
                var hmin = Vector3.Min(p0, p1); var hmax = Vector3.Max(p0, p1) + new Vector3(0, 0.8f, 0);
                Geo.Box(props, hmin, hmax, hedge);
                AddStaticBox("Hedge", (hmin + hmax) / 2, hmax - hmin);
            }
        }
        if (pathDirs.Count > 0 && Rand(c, r, 95) < 0.5f)
        {
            var d = pathDirs[0];
            // Stands 2.1 to the side of the path's middle, clear of its 1.2 half width, and turns
            // with the path's direction.
            Bench(chunks.For(ctr, mats.StreetProps, 100), ctr + d.Vector() * 4.5f + d.Right().Vector() * 2.1f, d.IsHorizontal() ? 0 : MathF.PI / 2);
        }
    }

    /// <summary>Where the map meets the fields: a low face down from the raised ground.</summary>
    void BuildMapEdge()
    {
        var tint = new Color(0.78f, 0.77f, 0.74f);
        float w = map.WorldSize.X, h = map.WorldSize.Y;
        for (int c = 0; c < map.Width; c++)
        {
            var top = chunks.For(Cell(c, 0), mats.Paving, 8);
            // Starts at -0.05, the height of the outer fields, so the two must change together or
            // a gap opens. The points run east to west here and west to east on the south edge, so
            // that both walls face away from the map.
            Geo.Wall(top, new(c * S + S, 0), new(c * S, 0), -0.05f, Kerb, tint);
            var bottom = chunks.For(Cell(c, map.Height - 1), mats.Paving, 8);
            Geo.Wall(bottom, new(c * S, h), new(c * S + S, h), -0.05f, Kerb, tint);
        }
        for (int r = 0; r < map.Height; r++)
        {
            var left = chunks.For(Cell(0, r), mats.Paving, 8);
            Geo.Wall(left, new(0, r * S), new(0, r * S + S), -0.05f, Kerb, tint);
            var right = chunks.For(Cell(map.Width - 1, r), mats.Paving, 8);
            Geo.Wall(right, new(w, r * S + S), new(w, r * S), -0.05f, Kerb, tint);
        }
    }
}
