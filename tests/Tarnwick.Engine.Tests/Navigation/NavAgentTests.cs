/*
 * Exercises path finding and walking agents by playing out walks in a headless runtime and looking
 * at where the agents end up. The agent tests call Rig for a host with a small street graph, add
 * walkers with Agent, give them destinations and then run frames. Outcomes are read from
 * HasArrived, PathFailed, Corners, the Arrived and Failed events, and the log as filtered by
 * Warnings. Graph searches are also tested alone, against written-out paths and a brute-force
 * scan, and some tests require zero allocated bytes once buffers have grown.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class NavAgentTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Two pavements either side of a road (|z| &lt; 4), five points each from x = 0 to 20, joined by one crossing at
    /// x = 15; and a separate pair of points far away that no walkway reaches.
    /// </summary>
    sealed class Street
    {
        public readonly WalkGraph Graph = new();
        public readonly int[] North = new int[5], South = new int[5];
        public readonly int IslandA, IslandB;

        public Street()
        {
            for (int i = 0; i < 5; i++)
            {
                North[i] = Graph.AddNode(new Vector3(i * 5, 0.15f, 6));
                South[i] = Graph.AddNode(new Vector3(i * 5, 0.15f, -6));
                if (i > 0) { Graph.Connect(North[i - 1], North[i]); Graph.Connect(South[i - 1], South[i]); }
            }
            // The only link between the two sides, 12 m long, so a walk that changes sides has to
            // pass x = 15.
            Graph.Connect(North[3], South[3], crossing: true);
            // These are valid nodes, so a search for them fails for want of a route and not for
            // want of a node.
            IslandA = Graph.AddNode(new Vector3(60, 0, 60));
            IslandB = Graph.AddNode(new Vector3(65, 0, 60));
            Graph.Connect(IslandA, IslandB);
        }

        public static bool OnRoad(Vector3 p) => MathF.Abs(p.Z) < 4f;
        public static bool AtCrossing(Vector3 p) => MathF.Abs(p.X - 15f) < 0.6f;
    }

    /// <summary>
    /// The street is returned even when it is not installed, so that a test can put its graph into
    /// the running host later. The caller owns the host and disposes it.
    /// </summary>
    static (HeadlessHost Host, Street Street) Rig(bool withGraph = true)
    {
        var street = new Street();
        var host = Kit.Host(rt =>
        {
            rt.Scenes.Register(0, "t", static _ => []);
            rt.Scenes.Load(0);
            if (withGraph) rt.Navigation.Graph = street.Graph;
        });
        host.Frame();
        return (host, street);
    }

    /// <summary>
    /// The object joins whichever runtime is current. Its position is set before the component is
    /// added, so the agent starts out in the right place.
    /// </summary>
    static NavAgent Agent(Vector3 at, float speed = 1.5f, string name = "Walker")
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent(new NavAgent { Speed = speed });
    }

    /// <summary>Warnings that name <paramref name="who"/> while <paramref name="body"/> runs (other tests log alongside).</summary>
    static List<LogLine> Warnings(string who, Action body)
    {
        var lines = new List<LogLine>();
        // The quotes keep one name from matching inside a longer one. Errors count as well as
        // warnings, and the lock is there because a line may be written from another thread.
        void Grab(LogLine l) { if (l.Level != LogLevel.Info && l.Text.Contains("'" + who + "'")) lock (lines) lines.Add(l); }
        Log.Written += Grab;
        try { body(); }
        finally { Log.Written -= Grab; }
        return lines;
    }

    [Fact]
    public void The_graph_finds_the_shortest_walk_over_the_crossing_and_none_to_an_island()
    {
        var s = new Street();
        var path = s.Graph.FindPath(s.North[0], s.South[0]);
        Assert.Equal([s.North[0], s.North[1], s.North[2], s.North[3], s.South[3], s.South[2], s.South[1], s.South[0]], path);
        // The 99 shows that a search replaces what the list held; the failed search below has to
        // leave it empty as well.
        var into = new List<int> { 99 };
        Assert.True(s.Graph.FindPath(s.South[4], s.North[4], into));
        Assert.Equal([s.South[4], s.South[3], s.North[3], s.North[4]], into);
        Assert.False(s.Graph.FindPath(s.North[0], s.IslandB, into));
        Assert.Empty(into);
        Assert.Null(s.Graph.FindPath(s.IslandA, s.South[2]));
        Assert.Equal([s.IslandA], s.Graph.FindPath(s.IslandA, s.IslandA));
        Assert.False(s.Graph.FindPath(-1, 3, into));

        // Searches reuse the graph's buffers.
        s.Graph.FindPath(s.North[0], s.South[0], into);
        // The search just above gives eight nodes, as long as any path in the loop, so the list
        // and buffers have their size before counting starts.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) s.Graph.FindPath(s.North[i % 5], s.South[(i * 3) % 5], into);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void An_agent_crosses_the_road_only_at_the_crossing_and_faces_where_it_walks()
    {
        var (host, _) = Rig();
        using var _h = host;
        var agent = Agent(new Vector3(0, 0.15f, 6));
        agent.SetDestination(new Vector3(0, 0.15f, -6));
        var offCrossing = new List<Vector3>();
        float walked = 0f;
        var last = agent.Transform.Position;
        for (int f = 0; f < 60 * 40 && !agent.HasArrived; f++)
        {
            host.Frame();
            var p = agent.Transform.Position;
            walked += Vector3.Distance(last, p);
            last = p;
            if (Street.OnRoad(p) && !Street.AtCrossing(p)) offCrossing.Add(p);
            // Sampled twice a second, after half a second for the first turn. A Forward.Z below
            // 0.2 is within about 12 degrees of the x axis; near x = 15 the agent is turning on or
            // off the crossing, so other headings pass.
            if (f >= 30 && f % 30 == 0 && MathF.Abs(p.Z) > 5.5f)
            {
                // On a pavement it walks along x; once turned it faces that way.
                var fwd = agent.Transform.Forward;
                Assert.True(MathF.Abs(fwd.Z) < 0.2f || MathF.Abs(p.X - 15f) < 1.5f, $"facing {fwd} at {p}");
            }
        }
        Assert.True(agent.HasArrived);
        Assert.Empty(offCrossing);
        Assert.InRange(walked, 41.5f, 42.3f);   // 15 + 12 + 15 along the walkways
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    public void It_stops_within_the_stopping_distance_and_says_so_once(float stopping)
    {
        var (host, _) = Rig();
        using var _h = host;
        var agent = Agent(new Vector3(0, 0.15f, 6));
        agent.StoppingDistance = stopping;
        int arrivals = 0;
        agent.Arrived += _ => arrivals++;
        var goal = new Vector3(10, 0.15f, 6);
        agent.SetDestination(goal);
        // The 10 m take under 7 s at 1.5 m/s, so the agent also stands for a while, and a repeated
        // Arrived would show in the count.
        host.RunSeconds(10f);
        Assert.True(agent.HasArrived);
        Assert.Equal(1, arrivals);
        float d = Vector3.Distance(agent.Transform.Position, goal);
        Assert.InRange(d, stopping - 0.02f, stopping + 0.02f);
        var at = agent.Transform.Position;
        agent.SetDestination(goal);   // asked again, as game code does every frame
        host.RunSeconds(1f);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(1, arrivals);
    }

    [Fact]
    public void A_destination_off_the_graph_is_reached_from_the_nearest_point_when_it_is_near()
    {
        var (host, _) = Rig();
        using var _h = host;
        var agent = Agent(new Vector3(5.5f, 0.15f, 6.8f));   // a little off the walkway, too
        var door = new Vector3(20, 0.5f, 8.5f);              // 2.5 m beside the last point
        agent.StoppingDistance = 0.05f;
        agent.SetDestination(door);
        host.RunSeconds(15f);
        Assert.True(agent.HasArrived);
        // This distance includes height: the door is 0.35 m above the pavement, so the agent has
        // to rise to it as well as walk up to it.
        Assert.True(Vector3.Distance(agent.Transform.Position, door) <= 0.06f);
        Assert.Equal(door, agent.Corners[^1]);
    }

    [Theory]
    [InlineData("island")]
    [InlineData("far off the graph")]
    [InlineData("start far off the graph")]
    [InlineData("no graph")]
    public void An_unreachable_destination_gives_up_with_one_log_line_and_stands(string why)
    {
        var (host, s) = Rig(withGraph: why != "no graph");
        using var _h = host;
        // This start is 24 m from the nearest pavement and the far goal below is 14 m from it,
        // while 2.5 m is near enough in the test above.
        var start = why == "start far off the graph" ? new Vector3(10, 0, 30) : new Vector3(0, 0.15f, 6);
        var agent = Agent(start, name: "Lost " + why);
        // The island goal is itself a node, so it fails for lack of a route. The default goal is
        // on the south pavement, which leaves the start or the missing graph as the cause.
        var goal = why switch
        {
            "island" => s.Graph.Nodes[s.IslandB],
            "far off the graph" => new Vector3(10, 0, 20),
            _ => new Vector3(10, 0.15f, -6),
        };
        int failures = 0;
        agent.Failed += _ => failures++;
        var lines = Warnings(agent.Name, () =>
        {
            for (int f = 0; f < 120; f++)
            {
                agent.SetDestination(goal);   // every frame, as a game loop would
                host.Frame();
            }
        });
        Assert.True(agent.PathFailed);
        Assert.False(agent.HasArrived);
        // The same request made 120 times gives one failure: asking again for a destination that
        // has failed must not raise the event or log again.
        Assert.Equal(1, failures);
        Assert.Single(lines);
        Assert.Contains("gives up", lines[0].Text);
        Assert.Equal(start, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // A reachable destination afterwards clears the failure.
        if (why == "no graph") host.Runtime.Navigation.Graph = s.Graph;
        // Warp brings the agent back within reach of the graph, which the far start needs before a
        // path can begin.
        agent.Warp(new Vector3(0, 0.15f, 6));
        agent.SetDestination(new Vector3(5, 0.15f, 6));
        host.RunSeconds(6f);
        Assert.True(agent.HasArrived);
    }

    /// <summary>Stands in for a wall: puts its object back where it was at the end of every frame.</summary>
    sealed class Pin : Component
    {
        public Vector3 At;
        /// <summary>
        /// Late update comes after the agent has moved in the frame, so its step is undone and no
        /// progress adds up.
        /// </summary>
        protected internal override void OnLateUpdate() => Transform.Position = At;
    }

    [Fact]
    public void An_agent_that_makes_no_progress_gives_up_once_after_a_while()
    {
        var (host, _) = Rig();
        using var _h = host;
        var agent = Agent(new Vector3(0, 0.15f, 6), name: "Pinned");
        agent.GiveUpAfter = 3f;
        agent.SceneObject.AddComponent(new Pin { At = agent.Transform.Position });
        agent.SetDestination(new Vector3(20, 0.15f, 6));
        List<LogLine> lines = null!;
        // 2.5 s is short of the 3 s limit, so nothing may be logged yet; the next 10 s pass the
        // limit several times over and still allow only one line.
        lines = Warnings("Pinned", () => host.RunSeconds(2.5f));
        Assert.Empty(lines);
        Assert.False(agent.PathFailed);
        lines = Warnings("Pinned", () => host.RunSeconds(10f));
        Assert.True(agent.PathFailed);
        Assert.Single(lines);
        Assert.Contains("no progress", agent.FailureReason);
    }

    [Fact]
    public void A_new_destination_plans_a_new_path_and_a_stopped_or_disabled_agent_holds()
    {
        var (host, s) = Rig();
        using var _h = host;
        var agent = Agent(new Vector3(0, 0.15f, 6), speed: 2f);
        agent.SetDestination(new Vector3(20, 0.15f, 6));
        host.RunSeconds(3f);
        Assert.Equal(s.Graph.Nodes[s.North[4]], agent.Corners[^1]);
        var here = agent.Transform.Position;
        Assert.InRange(here.X, 5.5f, 6.5f);

        agent.IsStopped = true;
        host.RunSeconds(1f);
        Assert.Equal(here, agent.Transform.Position);
        agent.IsStopped = false;
        agent.Enabled = false;
        host.RunSeconds(1f);
        Assert.Equal(here, agent.Transform.Position);
        agent.Enabled = true;

        // One frame is enough for the new plan to replace the corners. From about x = 6 the walk
        // is 9 + 12 + 5 = 26 m, 13 s of the 20 given.
        agent.SetDestination(new Vector3(20, 0.15f, -6));
        host.Frame();
        Assert.Equal(new Vector3(20, 0.15f, -6), agent.Corners[^1]);
        Assert.Contains(s.Graph.Nodes[s.South[3]], agent.Corners);
        host.RunSeconds(20f);
        Assert.True(agent.HasArrived);
        Assert.InRange(Vector3.Distance(agent.Transform.Position, new Vector3(20, 0.15f, -6)), 0f, 0.12f);
    }

    [Fact]
    public void Time_scale_zero_freezes_agents_and_one_and_a_half_hurries_them()
    {
        var (host, _) = Rig();
        using var _h = host;
        var slow = Agent(new Vector3(0, 0.15f, 6), name: "a");
        var fast = Agent(new Vector3(0, 0.15f, -6), name: "b");
        slow.SetDestination(new Vector3(20, 0.15f, 6));
        fast.SetDestination(new Vector3(20, 0.15f, -6));
        host.RunSeconds(1f);
        host.Runtime.Clock.TimeScale = 0f;
        var a = slow.Transform.Position;
        // RunSeconds counts unscaled time, so it still ends at scale 0.
        host.RunSeconds(2f);
        Assert.Equal(a, slow.Transform.Position);
        host.Runtime.Clock.TimeScale = 1.5f;
        float x0 = slow.Transform.Position.X;
        host.RunSeconds(2f);
        // 1.5 m/s at 1.5 times the speed for 2 s is 4.5 m, which ends near x = 6, well before the
        // goal could cut it short.
        Assert.InRange(slow.Transform.Position.X - x0, 1.5f * 1.5f * 2f - 0.1f, 1.5f * 1.5f * 2f + 0.1f);
    }

    [Fact]
    public void Two_runtimes_walk_their_own_graphs()
    {
        var (a, sa) = Rig();
        var (b, _) = Rig(withGraph: false);
        using var _a = a;
        using var _b = b;
        // The switch before each agent decides which runtime's graph it will use. Frames then
        // alternate, so a graph shared between the two would let the lost agent arrive.
        a.Runtime.MakeCurrent();
        var walker = Agent(new Vector3(0, 0.15f, 6));
        walker.SetDestination(sa.Graph.Nodes[sa.North[2]]);
        b.Runtime.MakeCurrent();
        var lost = Agent(new Vector3(0, 0.15f, 6));
        lost.SetDestination(new Vector3(10, 0.15f, 6));
        Warnings("Walker", () => { for (int i = 0; i < 600; i++) { a.Frame(); b.Frame(); } });
        Assert.True(walker.HasArrived);
        Assert.True(lost.PathFailed);
        Assert.Same(sa.Graph, a.Runtime.Navigation.Graph);
        Assert.Null(b.Runtime.Navigation.Graph);
    }

    /// <summary>Face to face on one pavement, two agents step aside round each other and both get where they were
    /// going, keeping apart while they pass; and six sent to one point all get there (slowed by one another, never
    /// held), then stand.</summary>
    [Fact]
    public void Agents_pass_face_to_face_and_a_crowd_bound_for_one_point_all_arrive()
    {
        var (host, s) = Rig();
        using var _h = host;
        var east = Agent(new Vector3(0, 0.15f, 6), name: "east");
        var west = Agent(new Vector3(20, 0.15f, 6), name: "west");
        east.SetDestination(new Vector3(20, 0.15f, 6));
        west.SetDestination(new Vector3(0, 0.15f, 6));
        float closest = float.MaxValue, widest = 0f;
        // The condition doubles as the sampler: before it answers, it records the closest approach
        // on the ground plane and the widest step away from z = 6.
        var warnings = Warnings("east", () => host.RunUntil(() =>
        {
            var a = east.Transform.Position; var b = west.Transform.Position;
            closest = MathF.Min(closest, Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)));
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(a.Z - 6), MathF.Abs(b.Z - 6)));
            return east.HasArrived && west.HasArrived;
        }, 30f));
        Assert.True(east.HasArrived && west.HasArrived, $"{east.State} at {east.Transform.Position}, {west.State} at {west.Transform.Position}");
        Assert.Empty(warnings);
        Assert.True(closest >= 0.55f, $"they came within {closest:0.00} m");
        // The lower bound proves that they stepped aside at all.
        Assert.InRange(widest, 0.1f, east.AvoidRoom + 0.05f);

        var goal = new Vector3(10, 0.15f, 6);
        var crowd = new List<NavAgent>();
        for (int i = 0; i < 6; i++)
        {
            // Three start at x = 0, 0.7 and 1.4 and three at 20, 20.7 and 21.4, so the goal is
            // approached from both sides.
            var a = Agent(new Vector3(i < 3 ? 0 : 20, 0.15f, 6) + new Vector3(i % 3 * 0.7f, 0, 0), name: "c" + i);
            a.SetDestination(goal);
            crowd.Add(a);
        }
        Assert.True(host.RunUntil(() => crowd.All(a => a.HasArrived), 40f),
            string.Join("; ", crowd.Select(a => $"{a.Name} {a.State} {a.FailureReason} at {a.Transform.Position}")));
    }

    [Fact]
    public void Steady_frames_of_many_walking_and_replanning_agents_allocate_nothing()
    {
        var (host, s) = Rig();
        using var _h = host;
        // Each leg from one entry to the next, and from the last back to the first, changes sides,
        // so the walks all share the one crossing.
        var ends = new[] { new Vector3(0, 0.15f, 6), new Vector3(20, 0.15f, -6), new Vector3(20, 0.15f, 6), new Vector3(0, 0.15f, -6) };
        var leg = new Dictionary<NavAgent, int>();
        // Runs inside the Arrived event and sends the agent on at once. Reading a missing key
        // throws, so the agent's entry in leg is set below before next is first called.
        Action<NavAgent> next = a => { int k = (leg[a] + 1) % ends.Length; leg[a] = k; a.SetDestination(ends[k]); };
        for (int i = 0; i < 40; i++)
        {
            var a = Agent(ends[i % 4] + new Vector3(0.1f * i, 0, 0), speed: 4f + i * 0.1f, name: "w" + i);
            leg[a] = i % 4;
            a.Arrived += next;
            next(a);
        }
        host.RunSeconds(20f);   // every agent has planned several times and every buffer has grown
        // These 10 s include arrivals and new plans: the longest leg, 42 m, takes a little over 5
        // s at the top speed of 7.9 m/s.
        Assert.Equal(0, Kit.SteadyBytes(() => host.RunFrames(600)));
        Assert.Equal(40, host.Runtime.Navigation.Agents.Count);
        Assert.DoesNotContain(host.Runtime.Navigation.Agents, a => a.PathFailed);
    }
}

public class WalkGraphTests
{
    [Fact]
    public void Nearest_agrees_with_a_scan_of_every_point_and_follows_changes()
    {
        var g = new WalkGraph();
        // An empty graph answers -1, the same value Scan starts from.
        Assert.Equal(-1, g.Nearest(Vector3.Zero));
        var rng = new Random(3);
        for (int i = 0; i < 400; i++)
            g.AddNode(new Vector3((float)rng.NextDouble() * 300 - 150, (float)rng.NextDouble(), (float)rng.NextDouble() * 200 - 60));
        // The reference answer: distance on the ground plane with height left out, and on a tie
        // the lower index, because only a strictly smaller distance replaces the best.
        int Scan(Vector3 p)
        {
            int best = -1; float bd = float.MaxValue;
            for (int i = 0; i < g.Nodes.Count; i++)
            {
                float dx = g.Nodes[i].X - p.X, dz = g.Nodes[i].Z - p.Z, d = dx * dx + dz * dz;
                if (d < bd) { bd = d; best = i; }
            }
            return best;
        }
        for (int i = 0; i < 500; i++)
        {
            // Inside the cloud, at its edges and far outside it.
            var p = new Vector3((float)rng.NextDouble() * 900 - 450, 0, (float)rng.NextDouble() * 900 - 450);
            Assert.Equal(Scan(p), g.Nearest(p));
        }
        // Added after the searches and far outside the cloud, so Nearest has to take in a change
        // made after its first use.
        int added = g.AddNode(new Vector3(1000, 0, 1000));
        Assert.Equal(added, g.Nearest(new Vector3(990, 5, 1001)));
        // The Nearest call above follows the last AddNode, so work that the change brings about is
        // done before counting starts.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) g.Nearest(new Vector3(i, 0, -i));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
