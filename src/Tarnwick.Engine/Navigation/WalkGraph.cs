using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>A walkable link between two pavement points; crossings go over a carriageway.</summary>
public readonly record struct WalkEdge(int A, int B, float Length, bool Crossing);

/// <summary>
/// Where people can walk: points along pavements, over crossings and at stops, joined by undirected edges.
/// Plain data built by content from its map; <see cref="NavAgent"/>s walk it. A road is crossed only where an
/// edge crosses it, so following edges keeps walkers off the carriageway except at crossings.
/// <para>The search buffers belong to the graph and are reused, so a graph serves one runtime's thread.</para>
/// </summary>
public sealed class WalkGraph
{
    readonly List<Vector3> nodes = new();
    readonly List<WalkEdge> edges = new();
    readonly List<List<int>> links = new();
    readonly Dictionary<(int, int, int), int> byPosition = new();

    // A* scratch, sized to the graph on use: cost so far, the step before, and a stamp per search so nothing
    // needs clearing between searches.
    float[] cost = [];
    int[] prev = [];
    int[] stamp = [];
    int search;
    readonly PriorityQueue<int, float> open = new();

    public IReadOnlyList<Vector3> Nodes => nodes;
    public IReadOnlyList<WalkEdge> Edges => edges;
    /// <summary>Edge indices touching a node.</summary>
    public IReadOnlyList<int> Links(int node) => links[node];
    /// <summary>Bumped by every change, so walkers can tell their path may be stale.</summary>
    public int Version { get; private set; }

    /// <summary>Adds a point, or returns the one already within a few centimetres of it.</summary>
    public int AddNode(Vector3 p)
    {
        var key = ((int)MathF.Round(p.X * 20), (int)MathF.Round(p.Y * 20), (int)MathF.Round(p.Z * 20));
        if (byPosition.TryGetValue(key, out int existing)) return existing;
        nodes.Add(p);
        links.Add(new List<int>(4));
        byPosition[key] = nodes.Count - 1;
        Version++;
        return nodes.Count - 1;
    }

    /// <summary>Joins two points; a repeated or degenerate link is ignored.</summary>
    public void Connect(int a, int b, bool crossing = false)
    {
        if (a == b) return;
        foreach (int ei in links[a])
        {
            var e = edges[ei];
            if (e.A == b || e.B == b) return;
        }
        edges.Add(new WalkEdge(a, b, Vector3.Distance(nodes[a], nodes[b]), crossing));
        links[a].Add(edges.Count - 1);
        links[b].Add(edges.Count - 1);
        Version++;
    }

    public int Other(int edge, int node) => edges[edge].A == node ? edges[edge].B : edges[edge].A;

    // A uniform grid of the points on the ground plane for nearest-point queries, rebuilt after changes.
    const float CellSize = 8f;
    readonly Dictionary<(int, int), List<int>> grid = new();
    int gridVersion = -1, minCx, minCz, maxCx, maxCz;

    static (int, int) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));

    void RefreshGrid()
    {
        if (gridVersion == Version) return;
        gridVersion = Version;
        foreach (var list in grid.Values) list.Clear();
        minCx = minCz = int.MaxValue;
        maxCx = maxCz = int.MinValue;
        for (int i = 0; i < nodes.Count; i++)
        {
            var c = CellOf(nodes[i]);
            if (!grid.TryGetValue(c, out var list)) grid[c] = list = new List<int>(8);
            list.Add(i);
            minCx = Math.Min(minCx, c.Item1); maxCx = Math.Max(maxCx, c.Item1);
            minCz = Math.Min(minCz, c.Item2); maxCz = Math.Max(maxCz, c.Item2);
        }
    }

    /// <summary>The nearest point to <paramref name="p"/> on the ground plane, or -1 for an empty graph. Looks only at
    /// the grid cells round <paramref name="p"/>, ring by ring, until no nearer point can be left.</summary>
    public int Nearest(Vector3 p)
    {
        if (nodes.Count == 0) return -1;
        RefreshGrid();
        var (cx, cz) = CellOf(p);
        // Rings beyond the farthest occupied cell hold nothing.
        int maxRing = Math.Max(Math.Max(Math.Abs(cx - minCx), Math.Abs(cx - maxCx)), Math.Max(Math.Abs(cz - minCz), Math.Abs(cz - maxCz)));
        int best = -1;
        float bd = float.MaxValue;
        for (int r = 0; r <= maxRing; r++)
        {
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;   // the ring's edge only
                    if (!grid.TryGetValue((cx + dx, cz + dz), out var list)) continue;
                    for (int k = 0; k < list.Count; k++)
                    {
                        var n = nodes[list[k]];
                        float ex = n.X - p.X, ez = n.Z - p.Z, d = ex * ex + ez * ez;
                        if (d < bd || (d == bd && list[k] < best)) { bd = d; best = list[k]; }
                    }
                }
            // Every point in the next ring is at least r cells of distance away.
            if (best >= 0 && MathF.Sqrt(bd) <= r * CellSize) break;
        }
        return best;
    }

    /// <summary>Shortest walk between two points as node indices (both ends included), or null if they are apart.</summary>
    public List<int>? FindPath(int from, int to)
    {
        var path = new List<int>();
        return FindPath(from, to, path) ? path : null;
    }

    /// <summary>Shortest walk between two points into <paramref name="path"/> (cleared first; both ends included).
    /// False, with the list left empty, if there is none. Allocates nothing once the buffers have grown.</summary>
    public bool FindPath(int from, int to, List<int> path)
    {
        path.Clear();
        int n = nodes.Count;
        if ((uint)from >= n || (uint)to >= n) return false;
        if (cost.Length < n)
        {
            int size = Math.Max(n, cost.Length * 2);
            cost = new float[size];
            prev = new int[size];
            stamp = new int[size];
            search = 0;
        }
        if (++search == int.MaxValue) { Array.Clear(stamp); search = 1; }
        open.Clear();
        Visit(from, 0f, -1);
        open.Enqueue(from, 0f);
        var goal = nodes[to];
        bool found = false;
        while (open.TryDequeue(out int cur, out float pri))
        {
            if (cur == to) { found = true; break; }
            if (pri > cost[cur] + Vector3.Distance(nodes[cur], goal) + 1e-3f) continue;   // a stale entry
            var around = links[cur];
            for (int i = 0; i < around.Count; i++)
            {
                int ei = around[i];
                int nb = Other(ei, cur);
                float ng = cost[cur] + edges[ei].Length;
                if (stamp[nb] == search && ng >= cost[nb]) continue;
                Visit(nb, ng, cur);
                open.Enqueue(nb, ng + Vector3.Distance(nodes[nb], goal));
            }
        }
        open.Clear();
        if (!found) return false;
        for (int v = to; v != -1; v = prev[v]) path.Add(v);
        path.Reverse();
        return true;
    }

    void Visit(int node, float g, int from)
    {
        stamp[node] = search;
        cost[node] = g;
        prev[node] = from;
    }
}
