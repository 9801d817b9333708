using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Traffic;

/// <summary>A traffic system on a hand-made network in an empty headless scene, stepped directly.</summary>
public sealed class TrafficRig : IDisposable
{
    public HeadlessHost Host { get; }
    public TrafficSystem Traffic { get; }
    public TrafficNetwork Net { get; }
    public Walkers People { get; } = new();

    public sealed class Walkers : ITrafficWalkers
    {
        public readonly List<Vector3> At = new();
        public int Count => At.Count;
        public Vector3 PositionAt(int i) => At[i];
        /// <summary>Indices of walkers waiting at the kerb rather than on their way over.</summary>
        public readonly HashSet<int> AtKerb = new();
        public bool Crossing(int i) => !AtKerb.Contains(i);
        /// <summary>Indices of walkers at the kerb who have waited there a while for the way over.</summary>
        public readonly HashSet<int> Asking = new();
        bool ITrafficWalkers.Asking(int i) => Asking.Contains(i);
    }

    public TrafficRig(TrafficNetwork net, int pool = 4)
    {
        Log.ToConsole = false;
        Net = net;
        Host = new HeadlessHost();
        Host.Runtime.MakeCurrent();
        var car = new Template("test car", () =>
        {
            var o = new SceneObject("Car");
            o.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.5f, 4.4f) });
            return o;
        });
        var obj = new SceneObject("Traffic");
        Traffic = obj.AddComponent(new TrafficSystem { Network = net, CarKinds = [car], Pool = pool });
        Traffic.KeepsDensity = false;   // only the cars a test places
        Traffic.Walkers = People;
        Traffic.Setup();
    }

    public void Run(float seconds, Action? each = null)
    {
        Host.Runtime.MakeCurrent();
        for (float t = 0; t < seconds; t += 0.02f) { Traffic.Step(0.02f); each?.Invoke(); }
    }

    public TrafficCar Place(int edge, float along, params int[] path)
    {
        Assert.True(Traffic.Place(edge, along, out var car));
        Traffic.SetPath(car!, path);
        return car!;
    }

    /// <summary>West to east: a 40 m approach, a signalled junction 16 m across centred at x 48, a 60 m road on,
    /// with a zebra over it at <paramref name="zebraAt"/> (x 80); and a dead end after that.</summary>
    public static TrafficNetwork Street(float zebraAt = 80f)
    {
        var g = new RoadGraph();
        int a = g.AddNode(new Vector3(0, 0, 0)), b = g.AddNode(new Vector3(40, 0, 0)), c = g.AddNode(new Vector3(56, 0, 0)), d = g.AddNode(new Vector3(116, 0, 0));
        g.AddEdge(a, b);
        g.AddEdge(b, c);
        g.AddEdge(c, d);
        var net = new TrafficNetwork(g);
        net.AddJunction(new Vector3(48, 0, 0), 8, signalled: true);
        net.AddCrossing(new Vector3(zebraAt, 0, -5), new Vector3(zebraAt, 0, 5), 2.4f);
        return net;
    }

    /// <summary>A signalled junction centred at x 48 with two ways through on the east-west green that cross: the
    /// eastbound lane straight on (edges 0, 1, 2: approach from x 0, through, on to x 116) and the westbound lane
    /// turning left across it to the south (edges 3, 4, 5: approach from x 116, the turn, on south).</summary>
    public static TrafficNetwork Crossroads()
    {
        var g = new RoadGraph();
        int a = g.AddNode(new Vector3(0, 0, 0)), b = g.AddNode(new Vector3(40, 0, 0)), c = g.AddNode(new Vector3(56, 0, 0)), d = g.AddNode(new Vector3(116, 0, 0));
        int e = g.AddNode(new Vector3(116, 0, -4)), f = g.AddNode(new Vector3(56, 0, -4)), h = g.AddNode(new Vector3(44, 0, 8)), k = g.AddNode(new Vector3(44, 0, 70));
        g.AddEdge(a, b);
        g.AddEdge(b, c);
        g.AddEdge(c, d);
        g.AddEdge(e, f);
        g.AddEdge(f, h);
        g.AddEdge(h, k);
        var net = new TrafficNetwork(g);
        net.AddJunction(new Vector3(48, 0, 0), 8, signalled: true);
        return net;
    }

    /// <summary>West to east: a 40 m approach (edge 0), a signalled junction at x 48 (straight on, edge 1, or turning
    /// south, edge 5, then 6), a 16 m street (edge 2) to a second signalled junction at x 80 (edge 3), and on (edge 4).</summary>
    public static TrafficNetwork TwoJunctions()
    {
        var g = new RoadGraph();
        int a = g.AddNode(new Vector3(0, 0, 0)), b = g.AddNode(new Vector3(40, 0, 0)), c = g.AddNode(new Vector3(56, 0, 0)), d = g.AddNode(new Vector3(72, 0, 0));
        int e = g.AddNode(new Vector3(88, 0, 0)), f = g.AddNode(new Vector3(148, 0, 0)), h = g.AddNode(new Vector3(44, 0, 8)), k = g.AddNode(new Vector3(44, 0, 70));
        g.AddEdge(a, b);
        g.AddEdge(b, c);
        g.AddEdge(c, d);
        g.AddEdge(d, e);
        g.AddEdge(e, f);
        g.AddEdge(b, h, [new Vector3(44, 0, 0.5f)]);   // the turn sets off along the approach, as the city's do
        g.AddEdge(h, k);
        var net = new TrafficNetwork(g);
        net.AddJunction(new Vector3(48, 0, 0), 8, signalled: true);
        net.AddJunction(new Vector3(80, 0, 0), 8, signalled: true);
        return net;
    }

    public void Dispose() => Host.Dispose();
}
