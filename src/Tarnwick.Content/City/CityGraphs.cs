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

    /// <summary>World position of the centre of patch (i, j) of cell (c, r), at pavement height.</summary>
    public static Vector3 PatchCenter(int c, int r, int i, int j) =>
        new(c * CityMap.CellSize + PatchCenters[i], KerbHeight, r * CityMap.CellSize + PatchCenters[j]);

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
                        int n = Turn(p, din, q, via);
                        g.AddEdge(from, to, via[..n], t == din.Right() ? Street.TurnPenaltyRight : Street.TurnPenaltyLeft);
                    }
                }
            }
        return g;
    }

    /// <summary>Inner points of a quarter turn from p heading din to q: a quadratic curve whose control point is
    /// where the two lanes cross.</summary>
    static int Turn(Vector3 p, Dir din, Vector3 q, Span<Vector3> via)
    {
        // Control point: where p's lane line meets q's.
        Vector3 ctl = din.IsHorizontal() ? new Vector3(q.X, p.Y, p.Z) : new Vector3(p.X, p.Y, q.Z);
        const int n = 6;
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)(n + 1);
            via[i - 1] = (1 - t) * (1 - t) * p + 2 * (1 - t) * t * ctl + t * t * q;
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
        var node = new int[W, H];
        for (int gz = 0; gz < H; gz++)
            for (int gx = 0; gx < W; gx++)
            {
                int c = gx / 3, r = gz / 3, i = gx % 3, j = gz % 3;
                node[gx, gz] = Street.IsPavement(map, c, r, i, j) ? g.AddNode(Street.PatchCenter(c, r, i, j)) : -1;
            }
        for (int gz = 0; gz < H; gz++)
            for (int gx = 0; gx < W; gx++)
            {
                int a = node[gx, gz];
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
