using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

/// <summary>A lane point of the road network.</summary>
public readonly record struct RoadNode(Vector3 Position);

/// <summary>A directed piece of lane from one node to another, drawn through its points (both ends included).</summary>
public sealed class RoadEdge
{
    internal RoadEdge(int index, int from, int to, Vector3[] points, float cost)
    {
        Index = index; From = from; To = to; Points = points;
        var cum = new float[points.Length];
        for (int i = 1; i < points.Length; i++) cum[i] = cum[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        Cumulative = cum;
        Length = cum[^1];
        Cost = Length + cost;
    }

    public int Index { get; }
    public int From { get; }
    public int To { get; }
    /// <summary>The lane's course, from the start node's position to the end node's.</summary>
    public Vector3[] Points { get; }
    /// <summary>Distance along the edge at each point.</summary>
    internal float[] Cumulative { get; }
    public float Length { get; }
    /// <summary>Length plus any penalty (turns, road works); what routes minimise.</summary>
    public float Cost { get; }
}

/// <summary>Where a point lies on the network: an edge, the distance along it and the snapped point.</summary>
public readonly record struct RoadLocation(int Edge, float Along, Vector3 Point, float Distance);

/// <summary>
/// Lanes as a directed graph: nodes at lane positions, edges along lanes in the direction of traffic and through
/// junctions as turns. Built by content from its map; knows nothing of maps itself.
/// </summary>
public sealed class RoadGraph
{
    readonly List<RoadNode> nodes = new();
    readonly List<RoadEdge> edges = new();
    readonly List<List<int>> outgoing = new();

    public IReadOnlyList<RoadNode> Nodes => nodes;
    public IReadOnlyList<RoadEdge> Edges => edges;
    public IReadOnlyList<int> Outgoing(int node) => outgoing[node];

    /// <summary>How far off the lane's heading counts as driving the other way when locating a vehicle.</summary>
    public float HeadingWeight { get; set; } = 6f;

    public int AddNode(Vector3 position)
    {
        nodes.Add(new RoadNode(position));
        outgoing.Add(new List<int>(3));
        return nodes.Count - 1;
    }

    /// <summary>Adds a lane piece. <paramref name="via"/> are the inner points of its course; <paramref name="penalty"/>
    /// is added to its length when routes are chosen.</summary>
    public int AddEdge(int from, int to, ReadOnlySpan<Vector3> via = default, float penalty = 0f)
    {
        if ((uint)from >= nodes.Count || (uint)to >= nodes.Count) throw new ArgumentOutOfRangeException(nameof(from), "edge ends must be existing nodes");
        var pts = new Vector3[via.Length + 2];
        pts[0] = nodes[from].Position;
        via.CopyTo(pts.AsSpan(1));
        pts[^1] = nodes[to].Position;
        var e = new RoadEdge(edges.Count, from, to, pts, Math.Max(0f, penalty));
        edges.Add(e);
        outgoing[from].Add(e.Index);
        return e.Index;
    }

    /// <summary>The lane point nearest to <paramref name="p"/> (on the ground plane). With a heading, lanes running
    /// the other way count as farther, so a vehicle is put on its own side of the road.</summary>
    public RoadLocation? Locate(Vector3 p, Vector3? heading = null)
    {
        Vector2 h = default;
        bool useHeading = false;
        if (heading is { } hv)
        {
            h = new Vector2(hv.X, hv.Z);
            if (h.LengthSquared() > 1e-8f) { h = Vector2.Normalize(h); useHeading = true; }
        }
        var q = new Vector2(p.X, p.Z);
        float best = float.MaxValue;
        RoadLocation? found = null;
        foreach (var e in edges)
        {
            var pts = e.Points;
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var a = new Vector2(pts[i].X, pts[i].Z);
                var b = new Vector2(pts[i + 1].X, pts[i + 1].Z);
                var ab = b - a;
                float len2 = ab.LengthSquared();
                float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f);
                var c = a + ab * t;
                float d = Vector2.Distance(q, c);
                float score = d;
                if (useHeading && len2 > 1e-9f)
                    score += (1f - Vector2.Dot(h, ab / MathF.Sqrt(len2))) * HeadingWeight;
                if (score >= best) continue;
                best = score;
                float along = e.Cumulative[i] + (e.Cumulative[i + 1] - e.Cumulative[i]) * t;
                found = new RoadLocation(e.Index, along, Vector3.Lerp(pts[i], pts[i + 1], t), d);
            }
        }
        return found;
    }

    /// <summary>The shortest drive from a position (and heading) to a target, as a polyline; null, with a log line,
    /// when the target cannot be reached.</summary>
    public RoadRoute? FindRoute(Vector3 from, Vector3? heading, Vector3 to)
    {
        var start = Locate(from, heading);
        var goal = Locate(to);
        if (start is not { } s || goal is not { } g)
        {
            Log.Warn($"navigator: no roads to route on (from {Fmt(from)} to {Fmt(to)})");
            return null;
        }
        var se = edges[s.Edge];
        var ge = edges[g.Edge];
        var points = new List<Vector3>();

        // Ahead on the same lane piece: no search needed.
        if (s.Edge == g.Edge && g.Along >= s.Along)
        {
            points.Add(s.Point);
            AppendSpan(points, se, s.Along, g.Along);
            points.Add(g.Point);
            return new RoadRoute(Dedupe(points));
        }

        var path = Search(se.To, ge.From);
        if (path == null)
        {
            Log.Warn($"navigator: target {Fmt(to)} cannot be reached by road from {Fmt(from)}");
            return null;
        }
        points.Add(s.Point);
        AppendSpan(points, se, s.Along, se.Length);
        foreach (int ei in path) AppendSpan(points, edges[ei], 0f, edges[ei].Length);
        AppendSpan(points, ge, 0f, g.Along);
        points.Add(g.Point);
        return new RoadRoute(Dedupe(points));
    }

    /// <summary>A* over nodes; the edges taken from <paramref name="a"/> to <paramref name="b"/> (empty when equal).</summary>
    List<int>? Search(int a, int b)
    {
        if (a == b) return new List<int>();
        int n = nodes.Count;
        var gScore = new float[n];
        Array.Fill(gScore, float.PositiveInfinity);
        var via = new int[n];
        Array.Fill(via, -1);
        var closed = new bool[n];
        var open = new PriorityQueue<int, float>();
        var target = nodes[b].Position;
        gScore[a] = 0;
        open.Enqueue(a, Vector3.Distance(nodes[a].Position, target));
        while (open.TryDequeue(out int cur, out _))
        {
            if (closed[cur]) continue;
            if (cur == b) break;
            closed[cur] = true;
            foreach (int ei in outgoing[cur])
            {
                var e = edges[ei];
                float gs = gScore[cur] + e.Cost;
                if (gs >= gScore[e.To]) continue;
                gScore[e.To] = gs;
                via[e.To] = ei;
                open.Enqueue(e.To, gs + Vector3.Distance(nodes[e.To].Position, target));
            }
        }
        if (via[b] < 0) return null;
        var path = new List<int>();
        for (int v = b; v != a; v = edges[via[v]].From) path.Add(via[v]);
        path.Reverse();
        return path;
    }

    /// <summary>The inner points of an edge strictly between two distances along it.</summary>
    static void AppendSpan(List<Vector3> into, RoadEdge e, float from, float to)
    {
        var pts = e.Points;
        var cum = e.Cumulative;
        for (int i = 0; i < pts.Length; i++)
            if (cum[i] > from + 1e-4f && cum[i] < to - 1e-4f) into.Add(pts[i]);
        if (to >= e.Length - 1e-4f && from < e.Length - 1e-4f) into.Add(pts[^1]);
    }

    static Vector3[] Dedupe(List<Vector3> pts)
    {
        var o = new List<Vector3>(pts.Count);
        foreach (var p in pts)
            if (o.Count == 0 || Vector3.DistanceSquared(o[^1], p) > 1e-6f) o.Add(p);
        if (o.Count == 1) o.Add(o[0]);
        return o.ToArray();
    }

    static string Fmt(Vector3 v) => $"({v.X:0.#}, {v.Z:0.#})";
}

/// <summary>A drive along the roads: a polyline on the lanes with its length.</summary>
public sealed class RoadRoute
{
    readonly float[] cumulative;

    public RoadRoute(Vector3[] points)
    {
        if (points.Length < 2) throw new ArgumentException("a route needs two points", nameof(points));
        Points = points;
        cumulative = new float[points.Length];
        for (int i = 1; i < points.Length; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        Length = cumulative[^1];
    }

    public IReadOnlyList<Vector3> Points { get; }
    public float Length { get; }

    /// <summary>Distance along the route at point <paramref name="i"/>.</summary>
    public float DistanceAt(int i) => cumulative[i];

    /// <summary>The point <paramref name="distance"/> metres along the route (clamped to its ends).</summary>
    public Vector3 PointAt(float distance)
    {
        var pts = Points;
        if (distance <= 0) return pts[0];
        if (distance >= Length) return pts[pts.Count - 1];
        int i = Array.BinarySearch(cumulative, distance);
        if (i >= 0) return pts[i];
        i = ~i;
        float seg = cumulative[i] - cumulative[i - 1];
        return Vector3.Lerp(pts[i - 1], pts[i], seg < 1e-6f ? 0 : (distance - cumulative[i - 1]) / seg);
    }

    /// <summary>The route point nearest to <paramref name="p"/> (ground plane), searching segments from
    /// <paramref name="firstSegment"/> for at most <paramref name="window"/> segments. Returns the segment index.</summary>
    public int Nearest(Vector3 p, int firstSegment, int window, out float along, out float distance)
    {
        var q = new Vector2(p.X, p.Z);
        int segs = Points.Count - 1;
        int lo = Math.Clamp(firstSegment, 0, segs - 1), hi = Math.Min(segs, lo + Math.Max(1, window));
        float best = float.MaxValue;
        int bestSeg = lo;
        along = 0;
        for (int i = lo; i < hi; i++)
        {
            var a = new Vector2(Points[i].X, Points[i].Z);
            var b = new Vector2(Points[i + 1].X, Points[i + 1].Z);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f);
            float d = Vector2.DistanceSquared(q, a + ab * t);
            if (d >= best) continue;
            best = d;
            bestSeg = i;
            along = cumulative[i] + (cumulative[i + 1] - cumulative[i]) * t;
        }
        distance = MathF.Sqrt(best);
        return bestSeg;
    }
}
