using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Content.City;

/// <summary>Measures of a road cell, in metres from its west or north edge.</summary>
public static class Street
{
    /// <summary>Half the carriageway of a straight road.</summary>
    public const float HalfWidth = 5f;
    public const float Pavement = 3f;
    /// <summary>Lane centre from the road's centre line.</summary>
    public const float Lane = 2.5f;
    public const float KerbHeight = 0.15f;
    /// <summary>Edges of the 3×3 patches of a road cell: pavement, carriageway, pavement.</summary>
    public static readonly float[] PatchEdges = [0f, Pavement, CityMap.CellSize - Pavement, CityMap.CellSize];
    /// <summary>Centres of those patches: where pavement paths run.</summary>
    public static readonly float[] PatchCenters = [Pavement / 2, CityMap.CellSize / 2, CityMap.CellSize - Pavement / 2];
    public const float TurnPenaltyRight = 1f, TurnPenaltyLeft = 4f, UTurnPenalty = 40f, RoadWorksPenalty = 400f;

    /// <summary>Whether patch (i, j) of road cell (c, r) is pavement; the middle patch is always carriageway.</summary>
    public static bool IsPavement(CityMap m, int c, int r, int i, int j)
    {
        if (!m.IsRoad(c, r)) return false;
        if (i == 1 && j == 1) return false;
        bool Road(int dc, int dr) => m.IsRoad(c + dc, r + dr);
        if (i == 1) return !Road(0, j == 0 ? -1 : 1);
        if (j == 1) return !Road(i == 0 ? -1 : 1, 0);
        int dx = i == 0 ? -1 : 1, dz = j == 0 ? -1 : 1;
        return !Road(dx, 0) || !Road(0, dz) || !Road(dx, dz);
    }

    /// <summary>
    /// Whether corner patch (i, j) of road cell (c, r) is the tip of a block between two arms of a junction or bend:
    /// its kerb is then a quarter circle of <see cref="Pavement"/> radius about the cell's corner, so the rear of a
    /// turning bus does not ride over a square corner.
    /// </summary>
    public static bool IsRoundCorner(CityMap m, int c, int r, int i, int j)
    {
        if (i == 1 || j == 1 || !m.IsRoad(c, r)) return false;
        int dx = i == 0 ? -1 : 1, dz = j == 0 ? -1 : 1;
        return m.IsRoad(c + dx, r) && m.IsRoad(c, r + dz) && !m.IsRoad(c + dx, r + dz);
    }

    /// <summary>World position of the centre of patch (i, j) of cell (c, r), at pavement height.</summary>
    public static Vector3 PatchCenter(int c, int r, int i, int j) =>
        new(c * CityMap.CellSize + PatchCenters[i], KerbHeight, r * CityMap.CellSize + PatchCenters[j]);

    /// <summary>Where a stop's shelter and a gate's gatehouse stand on their pavement, across from the road's centre
    /// line: the walk goes round them between the kerb and their fronts.</summary>
    public const float ShelterFront = HalfWidth + 1.3f, GatehouseFront = HalfWidth + 1.4f;
    /// <summary>The walk line past a shelter or gatehouse, across from the road's centre line.</summary>
    public const float PassingLine = HalfWidth + 0.7f;

    /// <summary>
    /// The points people walk through on pavement patch (i, j) of road cell (c, r), in rising X or Z (the way the
    /// pavement runs): the patch centre, or, where a stop's shelter or a gatehouse stands in the patch, a way round
    /// in front of it. Returns how many were written (at most <see cref="MaxWalkPoints"/>); 0 if the patch is not
    /// pavement.
    /// </summary>
    public static int WalkPoints(CityMap m, int c, int r, int i, int j, Span<Vector3> into)
    {
        if (!IsPavement(m, c, r, i, j)) return 0;
        var centre = PatchCenter(c, r, i, j);
        if ((i == 1) == (j == 1) || m.StraightAxis(c, r) is not { } axis)
        {
            into[0] = centre;
            return 1;
        }
        var side = new Vector3(i - 1, 0, j - 1);
        var along = axis.Vector();
        if (MathF.Abs(Vector3.Dot(side, along)) > 0.5f) { into[0] = centre; return 1; }
        var ctr = CityMap.CellCenter(c, r) + new Vector3(0, KerbHeight, 0);
        Span<float> at = stackalloc float[MaxWalkPoints];
        Span<float> off = stackalloc float[MaxWalkPoints];
        int n = 0;
        bool stop = false;
        foreach (var st in m.Stops)
            if (st.RoadCol == c && st.RoadRow == r && Vector3.Dot(st.Side.Vector(), side) > 0.5f) { stop = true; along = st.Travel.Vector(); }
        if (stop)
        {
            // In front of the shelter, clear of the stop sign by the kerb further on.
            at[0] = -3.3f; at[1] = 0f; at[2] = 3.3f;
            off[0] = off[1] = off[2] = PassingLine;
            n = 3;
        }
        else if (m[c, r].Feature == RoadFeature.Gate && Vector3.Dot(axis.Right().Vector(), side) > 0.5f)
        {
            // Behind the barrier post, then in front of the gatehouse.
            along = axis.Vector();
            at[0] = 0f; at[1] = 0.9f; at[2] = 3.9f;
            off[0] = HalfWidth + Pavement / 2; off[1] = off[2] = PassingLine;
            n = 3;
        }
        if (n == 0) { into[0] = centre; return 1; }
        for (int k = 0; k < n; k++) into[k] = ctr + along * at[k] + side * off[k];
        // Rising along the pavement, whichever way the frame faced.
        if (Vector3.Dot(into[n - 1] - into[0], new Vector3(1, 0, 1)) < 0) into[..n].Reverse();
        return n;
    }

    public const int MaxWalkPoints = 3;

    /// <summary>Appends the walk points of global pavement patch (gx, gz) (three to a cell) to <paramref name="into"/>,
    /// in rising or falling order; false if the patch is not pavement.</summary>
    public static bool AddWalkPoints(CityMap m, int gx, int gz, bool rising, List<Vector3> into)
    {
        int c = (int)MathF.Floor(gx / 3f), r = (int)MathF.Floor(gz / 3f);
        Span<Vector3> pts = stackalloc Vector3[MaxWalkPoints];
        int n = WalkPoints(m, c, r, gx - c * 3, gz - r * 3, pts);
        for (int k = 0; k < n; k++) into.Add(pts[rising ? k : n - 1 - k]);
        return n > 0;
    }

    /// <summary>Road works block the lane that travels along the cell's axis (east or south).</summary>
    public static Dir RoadWorksLane(Dir axis) => axis;
}

/// <summary>Turns the map into the lane graph for the navigator and the pavement graph for walkers.</summary>
public static class CityGraphs
{
    static Vector3 Edge(int c, int r, Dir side)
    {
        var ctr = CityMap.CellCenter(c, r);
        return ctr + side.Vector() * (CityMap.CellSize / 2);
    }

    /// <summary>Lane point where traffic leaves cell (c, r) through <paramref name="side"/>.</summary>
    public static Vector3 ExitPoint(int c, int r, Dir side) => Edge(c, r, side) + side.Right().Vector() * Street.Lane;

    /// <summary>Lane point where traffic coming through <paramref name="side"/> enters cell (c, r).</summary>
    public static Vector3 EntryPoint(int c, int r, Dir side) => Edge(c, r, side) + side.Opposite().Right().Vector() * Street.Lane;

    public static RoadGraph BuildRoads(CityMap map)
    {
        var g = new RoadGraph();
        // A port is a lane crossing a cell boundary: (cell, side, leaving through that side).
        var ports = new Dictionary<(int, int, Dir), int>();
        int Exit(int c, int r, Dir side)
        {
            // The same boundary point is the neighbour's entry; key it by the leaving cell.
            if (!ports.TryGetValue((c, r, side), out int n)) { n = g.AddNode(ExitPoint(c, r, side)); ports[(c, r, side)] = n; }
            return n;
        }
        int Entry(int c, int r, Dir side) => Exit(c + side.DCol(), r + side.DRow(), side.Opposite());

        Span<Vector3> via = stackalloc Vector3[12];
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
            {
                if (!map.IsRoad(c, r)) continue;
                var axis = map.StraightAxis(c, r);
                if (axis is { } ax)
                {
                    bool works = map[c, r].Feature == RoadFeature.RoadWorks;
                    foreach (var travel in new[] { ax, ax.Opposite() })
                    {
                        int from = Entry(c, r, travel.Opposite()), to = Exit(c, r, travel);
                        g.AddEdge(from, to, default, works && travel == Street.RoadWorksLane(ax) ? Street.RoadWorksPenalty : 0f);
                    }
                    continue;
                }
                var arms = new List<Dir>();
                foreach (var d in Dirs.All) if (map.IsRoad(c, r, d)) arms.Add(d);
                foreach (var s in arms)
                {
                    int from = Entry(c, r, s);
                    var din = s.Opposite();
                    var p = g.Nodes[from].Position;
                    if (arms.Count == 1)
                    {
                        // A dead end: turn round inside the cell.
                        int back = Exit(c, r, s);
                        int n = UTurn(p, g.Nodes[back].Position, din, via);
                        g.AddEdge(from, back, via[..n], Street.UTurnPenalty);
                        continue;
                    }
                    foreach (var t in arms)
                    {
                        if (t == s) continue;
                        int to = Exit(c, r, t);
                        var q = g.Nodes[to].Position;
                        if (t == din) { g.AddEdge(from, to); continue; }
                        int n = Turn(p, din, q, t, via);
                        g.AddEdge(from, to, via[..n], t == din.Right() ? Street.TurnPenaltyRight : Street.TurnPenaltyLeft);
                    }
                }
            }
        return g;
    }

    /// <summary>Radius of the lane's course through a right turn: the tightest a 12 m bus follows with its rear
    /// axle, the front swinging wide. A left turn is the circle that meets both lanes at the cell edges.</summary>
    public const float RightTurnRadius = 6.5f;

    /// <summary>Inner points of a quarter turn from p heading din to q: a circular arc about a centre on the inner
    /// side, equally far from both lanes. A right turn's circle starts a little before the cell, so the lane
    /// leaves the cell edge already turning.</summary>
    static int Turn(Vector3 p, Dir din, Vector3 q, Dir dout, Span<Vector3> via)
    {
        // Where p's lane line meets q's.
        Vector3 ctl = din.IsHorizontal() ? new Vector3(q.X, p.Y, p.Z) : new Vector3(p.X, p.Y, q.Z);
        float radius = dout == din.Right() ? RightTurnRadius : Vector3.Distance(p, ctl);
        var centre = ctl + (dout.Vector() - din.Vector()) * radius;
        float a0 = MathF.Atan2(p.Z - centre.Z, p.X - centre.X), a1 = MathF.Atan2(q.Z - centre.Z, q.X - centre.X);
        float sweep = a1 - a0;
        if (sweep > MathF.PI) sweep -= MathF.Tau;
        if (sweep < -MathF.PI) sweep += MathF.Tau;
        const int n = 6;
        for (int i = 1; i <= n; i++)
        {
            float a = a0 + sweep * i / (n + 1);
            via[i - 1] = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius;
        }
        return n;
    }

    /// <summary>Inner points of a turn-round from p (heading din) to q (heading back out).</summary>
    static int UTurn(Vector3 p, Vector3 q, Dir din, Span<Vector3> via)
    {
        var fwd = din.Vector();
        float reach = CityMap.CellSize / 2 - Street.Lane - 1f;
        var a = p + fwd * reach;
        var b = q + fwd * reach;
        var centre = (a + b) / 2;
        var rad = a - centre;
        int k = 0;
        via[k++] = a;
        const int steps = 7;
        for (int i = 1; i < steps; i++)
        {
            float ang = MathF.PI * i / steps;
            // Swing through the far end of the cell.
            via[k++] = centre + rad * MathF.Cos(ang) + fwd * (rad.Length() * MathF.Sin(ang));
        }
        via[k++] = b;
        return k;
    }

    /// <summary>The pavement graph: the centre of every pavement patch of every road cell, joined to its pavement
    /// neighbours, plus zebra crossings over each road just before a junction.</summary>
    public static WalkGraph BuildWalks(CityMap map)
    {
        var g = new WalkGraph();
        int W = map.Width * 3, H = map.Height * 3;
        // A patch's first and last walk point: the same one, unless the walk bends round something there.
        var node = new int[W, H];
        var last = new int[W, H];
        Span<Vector3> pts = stackalloc Vector3[Street.MaxWalkPoints];
        for (int gz = 0; gz < H; gz++)
            for (int gx = 0; gx < W; gx++)
            {
                int c = gx / 3, r = gz / 3, i = gx % 3, j = gz % 3;
                int n = Street.WalkPoints(map, c, r, i, j, pts);
                node[gx, gz] = last[gx, gz] = -1;
                for (int k = 0; k < n; k++)
                {
                    int id = g.AddNode(pts[k]);
                    if (k == 0) node[gx, gz] = id;
                    else g.Connect(last[gx, gz], id);
                    last[gx, gz] = id;
                }
            }
        for (int gz = 0; gz < H; gz++)
            for (int gx = 0; gx < W; gx++)
            {
                int a = last[gx, gz];
                if (a < 0) continue;
                if (gx + 1 < W && node[gx + 1, gz] is var b and >= 0) g.Connect(a, b);
                if (gz + 1 < H && node[gx, gz + 1] is var d and >= 0) g.Connect(a, d);
            }
        foreach (var (c, r, side) in Crossings(map))
        {
            // Across the road at the junction end of a straight cell, between its two corner pavements.
            bool horizontalRoad = side.IsHorizontal();
            int i = side == Dir.West ? 0 : side == Dir.East ? 2 : -1;
            int j = side == Dir.North ? 0 : side == Dir.South ? 2 : -1;
            int a, b;
            if (horizontalRoad) { a = node[c * 3 + i, r * 3]; b = node[c * 3 + i, r * 3 + 2]; }
            else { a = node[c * 3, r * 3 + j]; b = node[c * 3 + 2, r * 3 + j]; }
            if (a >= 0 && b >= 0) g.Connect(a, b, crossing: true);
        }
        return g;
    }

    /// <summary>Zebra crossings: each straight plain road cell end that meets a junction, bend or end.</summary>
    public static IEnumerable<(int Col, int Row, Dir Side)> Crossings(CityMap map)
    {
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
            {
                if (map.StraightAxis(c, r) is not { } ax) continue;
                if (map[c, r].Feature is RoadFeature.Gate or RoadFeature.CarWash) continue;
                foreach (var side in new[] { ax, ax.Opposite() })
                {
                    int nc = c + side.DCol(), nr = r + side.DRow();
                    if (map.IsRoad(nc, nr) && map.StraightAxis(nc, nr) == null) yield return (c, r, side);
                }
            }
    }
}
