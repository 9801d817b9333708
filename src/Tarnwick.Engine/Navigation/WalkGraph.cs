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

    /// <summary>The nearest point to <paramref name="p"/> on the ground plane, or -1 for an empty graph.</summary>
    public int Nearest(Vector3 p)
    {
        int best = -1;
        float bd = float.MaxValue;
        for (int i = 0; i < nodes.Count; i++)
        {
            float dx = nodes[i].X - p.X, dz = nodes[i].Z - p.Z;
            float d = dx * dx + dz * dz;
            if (d < bd) { bd = d; best = i; }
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
