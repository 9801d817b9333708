using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services.Tests.Navigation;

public class RoadGraphTests
{
    /// <summary>One block, 100 m by 60 m, driven on the right: the clockwise lane runs 2.5 m inside the kerb line,
    /// the anticlockwise lane 2.5 m outside it. The two lanes never meet, so each is a one-way loop.</summary>
    internal static RoadGraph Block()
    {
        var g = new RoadGraph();
        const float x0 = 0, z0 = 0, x1 = 100, z1 = 60, o = 2.5f;
        int a = g.AddNode(new(x0 + o, 0, z0 + o)), b = g.AddNode(new(x1 - o, 0, z0 + o)), c = g.AddNode(new(x1 - o, 0, z1 - o)), d = g.AddNode(new(x0 + o, 0, z1 - o));
        g.AddEdge(a, b); g.AddEdge(b, c); g.AddEdge(c, d); g.AddEdge(d, a);
        int e = g.AddNode(new(x0 - o, 0, z0 - o)), f = g.AddNode(new(x1 + o, 0, z0 - o)), h = g.AddNode(new(x1 + o, 0, z1 + o)), k = g.AddNode(new(x0 - o, 0, z1 + o));
        g.AddEdge(e, k); g.AddEdge(k, h); g.AddEdge(h, f); g.AddEdge(f, e);
        return g;
    }

    static readonly Vector3 East = Vector3.UnitX, West = -Vector3.UnitX;

    public static TheoryData<string, Vector3, Vector3, Vector3, float> Routes => new()
    {
        { "ahead in the same lane", new(20, 0, 2.5f), East, new(70, 0, 2.5f), 50f },
        { "round a corner", new(20, 0, 2.5f), East, new(97.5f, 0, 40), 77.5f + 37.5f },
        // Behind in the same lane: no turning in the road, once round the block instead.
        { "behind goes round the block", new(70, 0, 2.5f), East, new(20, 0, 2.5f), 300f - 50f },
        // On the centre line the heading decides: westbound traffic is in the outer lane.
        { "heading picks the lane", new(50, 0, 0), West, new(20, 0, -2.5f), 30f },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Finds_the_shortest_legal_drive(string why, Vector3 from, Vector3 heading, Vector3 to, float length)
    {
        var route = Block().FindRoute(from, heading, to);
        Assert.True(route != null, why);
        Assert.Equal(length, route!.Length, 1f);
        Assert.Equal(to.X, route.Points[^1].X, 0.01f);
        Assert.Equal(to.Z, route.Points[^1].Z, 0.01f);
        // Every point lies in a lane, never across the block.
        foreach (var p in route.Points)
            Assert.True(MathF.Abs(p.X - 2.5f) < 0.01f || MathF.Abs(p.X - 97.5f) < 0.01f || MathF.Abs(p.Z - 2.5f) < 0.01f || MathF.Abs(p.Z - 57.5f) < 0.01f
                || MathF.Abs(p.X + 2.5f) < 0.01f || MathF.Abs(p.X - 102.5f) < 0.01f || MathF.Abs(p.Z + 2.5f) < 0.01f || MathF.Abs(p.Z - 62.5f) < 0.01f, $"{why}: {p}");
    }

    [Fact]
    public void Unreachable_target_gives_no_route_and_a_log_line()
    {
        var lines = new List<LogLine>();
        void Grab(LogLine l) => lines.Add(l);
        Log.Written += Grab;
        try
        {
            // From the clockwise lane to the anticlockwise one: the loops never join.
            var route = Block().FindRoute(new(20, 0, 2.5f), East, new(20, 0, -2.5f));
            Assert.Null(route);
        }
        finally { Log.Written -= Grab; }
        var line = Assert.Single(lines, l => l.Text.Contains("cannot be reached"));
        Assert.Equal(LogLevel.Warning, line.Level);
    }

    [Fact]
    public void Empty_graph_gives_no_route()
    {
        Assert.Null(new RoadGraph().FindRoute(Vector3.Zero, null, new Vector3(10, 0, 0)));
    }

    [Theory]
    [InlineData(0f, 20f, 2.5f)]
    [InlineData(30f, 50f, 2.5f)]
    [InlineData(77.5f, 97.5f, 2.5f)]
    [InlineData(100f, 97.5f, 25f)]
    [InlineData(999f, 97.5f, 40f)]
    public void Point_at_walks_the_route(float distance, float x, float z)
    {
        var route = Block().FindRoute(new(20, 0, 2.5f), East, new(97.5f, 0, 40))!;
        var p = route.PointAt(distance);
        Assert.Equal(x, p.X, 0.01f);
        Assert.Equal(z, p.Z, 0.01f);
    }

    [Fact]
    public void Penalties_steer_routes_away_from_a_lane()
    {
        // Two parallel ways from A to B; the shorter one is closed by road works.
        var g = new RoadGraph();
        int a = g.AddNode(new(0, 0, 0)), b = g.AddNode(new(100, 0, 0)), m = g.AddNode(new(50, 0, 30));
        g.AddEdge(a, b, default, 400f);
        g.AddEdge(a, m); g.AddEdge(m, b);
        int s = g.AddNode(new(-20, 0, 0)); g.AddEdge(s, a);
        int t = g.AddNode(new(120, 0, 0)); g.AddEdge(b, t);
        var route = g.FindRoute(new(-10, 0, 0), East, new(110, 0, 0))!;
        Assert.Contains(route.Points, p => p.Z > 20);
    }
}
