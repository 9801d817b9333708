using System.Numerics;

namespace Tarnwick.Services;

/// <summary>A walkable link between two pavement points; crossings go over a carriageway.</summary>
public readonly record struct WalkEdge(int A, int B, float Length, bool Crossing);

/// <summary>
/// Where people can walk: points along pavements, over crossings and at stops, joined by undirected edges.
/// Plain data for pedestrians and walking passengers; built by content from its map.
/// </summary>
public sealed class WalkGraph
{
    readonly List<Vector3> nodes = new();
    readonly List<WalkEdge> edges = new();
    readonly List<List<int>> links = new();
    readonly Dictionary<(int, int, int), int> byPosition = new();

    public IReadOnlyList<Vector3> Nodes => nodes;
    public IReadOnlyList<WalkEdge> Edges => edges;
    /// <summary>Edge indices touching a node.</summary>
    public IReadOnlyList<int> Links(int node) => links[node];

    /// <summary>Adds a point, or returns the one already within a few centimetres of it.</summary>
    public int AddNode(Vector3 p)
    {
        var key = ((int)MathF.Round(p.X * 20), (int)MathF.Round(p.Y * 20), (int)MathF.Round(p.Z * 20));
        if (byPosition.TryGetValue(key, out int existing)) return existing;
        nodes.Add(p);
        links.Add(new List<int>(4));
        byPosition[key] = nodes.Count - 1;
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
        if ((uint)from >= nodes.Count || (uint)to >= nodes.Count) return null;
        var g = new float[nodes.Count];
        Array.Fill(g, float.PositiveInfinity);
        var prev = new int[nodes.Count];
        Array.Fill(prev, -1);
        var open = new PriorityQueue<int, float>();
        g[from] = 0;
        open.Enqueue(from, 0);
        while (open.TryDequeue(out int cur, out float pri))
        {
            if (cur == to) break;
            if (pri > g[cur] + Vector3.Distance(nodes[cur], nodes[to]) + 1e-3f) continue;
            foreach (int ei in links[cur])
            {
                int nb = Other(ei, cur);
                float ng = g[cur] + edges[ei].Length;
                if (ng >= g[nb]) continue;
                g[nb] = ng;
                prev[nb] = cur;
                open.Enqueue(nb, ng + Vector3.Distance(nodes[nb], nodes[to]));
            }
        }
        if (from != to && prev[to] < 0) return null;
        var path = new List<int>();
        for (int v = to; v != -1; v = prev[v]) path.Add(v);
        path.Reverse();
        return path;
    }
}
