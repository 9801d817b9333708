using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarnwick.Content.City;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Content.Traffic;

/// <summary>
/// People and cars in the city: the pedestrian pool on the city's waypoint loops (and loops over the zebra
/// crossings), a spawner volume that follows the bus, and the traffic system with its lights on the signal heads.
/// Built at the end of every city build unless crowds are switched off for the runtime.
/// </summary>
public static class Crowds
{
    sealed class Setting { public bool Enabled = true; public int Pedestrians = DefaultPedestrians; public int Cars = DefaultCars; }
    static readonly ConditionalWeakTable<Runtime, Setting> settings = new();

    public const int DefaultPedestrians = 40, DefaultCars = 20, CarPool = 24;
    public const float SpawnerRadius = 70f;
    /// <summary>Layers: people and waypoints, and the spawner volume, which meets only them.</summary>
    public const int CrowdLayer = 8, SpawnerLayer = 9;

    public static bool IsEnabled(Runtime rt) => settings.GetOrCreateValue(rt).Enabled;
    /// <summary>Switches crowds on or off for the next city build of this runtime ("--crowds off").</summary>
    public static void SetEnabled(Runtime rt, bool on) => settings.GetOrCreateValue(rt).Enabled = on;
    /// <summary>How many people and cars the next city build keeps about the bus; the pools grow to hold them.</summary>
    public static void SetCounts(Runtime rt, int pedestrians, int cars)
    {
        var s = settings.GetOrCreateValue(rt);
        s.Pedestrians = Math.Max(0, pedestrians);
        s.Cars = Math.Max(0, cars);
    }

    public static void Register(Runtime rt)
    {
        CarModels.Register(rt);
        PedestrianTemplates.Register(rt);
        CityContent.AfterCityBuilt(rt, Build);
    }

    static void Build(CityLayout layout)
    {
        var rt = Runtime.Current;
        var s = settings.GetOrCreateValue(rt);
        if (!s.Enabled) { Log.Info("crowds: off"); return; }
        LookCamera(layout);
        var root = new SceneObject("Crowds", layout.Root.Transform);
        // The spawner's wide sphere has nothing to do with the city's solids, the cars or the bus.
        for (int l = 0; l < 32; l++) if (l != CrowdLayer) Physics.IgnoreLayerCollision(SpawnerLayer, l);
        var traffic = BuildTraffic(layout, root, s.Cars);
        var manager = BuildPedestrians(layout, root, s.Pedestrians);
        root.AddComponent(new CrowdFocus { Traffic = traffic, Spawner = manager.spawner, Manager = manager });
        // The volume waits for the bus and a full pool: placing from a part-filled pool would hand out entry 0
        // again and again and count each time.
        manager.spawner!.Owner.SetActive(false);
        traffic.Walkers = new WalkerPositions(rt.Index.Of<Pedestrian>());
    }

    /// <summary>TARNWICK_CROWD_VIEW="eye x,y,z,target x,y,z": a camera over the bus's one, to look at a junction.</summary>
    static void LookCamera(CityLayout layout)
    {
        if (DebugSwitches.Current.CrowdView is not { } view) return;
        if (DebugSwitches.SixNumbers(view) is not { } n) { Log.Warn("crowds: TARNWICK_CROWD_VIEW wants six numbers"); return; }
        var eye = new Vector3(n[0], n[1], n[2]);
        var cam = new SceneObject("Crowd View", layout.Root.Transform);
        cam.Transform.SetPositionAndRotation(eye, MathUtil.LookRotation(new Vector3(n[3], n[4], n[5]) - eye, Vector3.UnitY));
        cam.AddComponent(new Camera { FieldOfView = 55, Near = 0.3f, Far = 900f, Depth = 10, Background = CityAtmosphere.DaySky });
    }

    // ----- traffic -----

    static TrafficSystem BuildTraffic(CityLayout layout, SceneObject root, int density)
    {
        var map = layout.Map;
        var net = new TrafficNetwork(layout.Roads);
        var junctionAt = new Dictionary<(int, int), int>();
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
            {
                if (!map.IsRoad(c, r) || map.StraightAxis(c, r) != null) continue;
                int arms = 0;
                foreach (var d in Dirs.All) if (map.IsRoad(c, r, d)) arms++;
                if (arms < 3) continue;
                junctionAt[(c, r)] = net.AddJunction(CityMap.CellCenter(c, r), CityMap.CellSize / 2, signalled: true).Index;
            }
        foreach (var (c, r, side) in CityGraphs.Crossings(map))
        {
            var (a, b) = CrossingLine(c, r, side);
            net.AddCrossing(a, b, 2.4f);
        }
        // A car queued over a stop's bay would keep the bus from pulling in.
        foreach (var stop in layout.Stops) net.AddKeepClear(stop.TriggerCenter, stop.Forward, stop.TriggerSize.Z, stop.TriggerSize.X);
        var obj = new SceneObject("Traffic", root.Transform);
        // The pool holds a few more than asked for, so the density panel can go above it.
        var traffic = obj.AddComponent(new TrafficSystem { Network = net, CarKinds = CarModels.Templates(), Pool = Math.Max(CarPool, density + density / 5) });
        traffic.TargetDensity = density;
        // More cars than the default need a wider ring about the bus to find room in.
        if (density > DefaultCars)
        {
            float k = MathF.Sqrt(density / (float)DefaultCars);
            traffic.SpawnMax *= k; traffic.RecycleBehind *= k; traffic.RecycleAlways *= k;
        }
        traffic.Spawned = Repaint;

        var lights = new SceneObject("Signal Lamps", root.Transform);
        foreach (var head in layout.SignalHeads)
        {
            if (!junctionAt.TryGetValue((head.Col, head.Row), out int j)) continue;
            SignalLamps.Build(lights.Transform, head, traffic, j);
        }
        return traffic;
    }

    static void Repaint(TrafficCar car) => car.Object.GetComponent<RandomCarColor>()?.Apply_RandomMat();

    /// <summary>The centre line of the zebra at the <paramref name="side"/> end of straight cell (c, r), kerb to kerb.</summary>
    internal static (Vector3 A, Vector3 B) CrossingLine(int c, int r, Dir side)
    {
        var ctr = CityMap.CellCenter(c, r);
        var along = side.Vector();
        var across = side.Right().Vector();
        var mid = ctr + along * (CityMap.CellSize / 2 - 1.5f);
        return (mid - across * Street.HalfWidth, mid + across * Street.HalfWidth);
    }

    // ----- people -----

    static PedestrianSystemManager BuildPedestrians(CityLayout layout, SceneObject root, int count)
    {
        var managerObj = new SceneObject("Pedestrian System", root.Transform);
        var spawnerObj = new SceneObject("Pedestrian Spawner", root.Transform) { Layer = SpawnerLayer };
        var sphere = spawnerObj.AddComponent(new SphereCollider { Radius = SpawnerRadius, IsTrigger = true });
        _ = sphere;
        var manager = managerObj.AddComponent(new PedestrianSystemManager
        {
            maxSpawnLimit = count,
            spawner = spawnerObj.Transform,
            pedestrians = PedestrianTemplates.Templates(),
            waypoint = Resources.Load<Template>(PedestrianTemplates.WaypointPath),
        });
        var spawner = spawnerObj.AddComponent(new PedestrianSpawner { pediSystemManager = manager });

        foreach (var chain in layout.WaypointChains)
        {
            var pts = new List<SceneObject>();
            var children = chain.Transform.Children;
            for (int i = 0; i < children.Count; i++) pts.Add(children[i].Owner);
            Link(pts, manager);
        }
        // Loops over the zebras: across at one end of a street, along it, back across at the other end.
        var map = layout.Map;
        var crossRoot = new SceneObject("Crossing Routes", root.Transform);
        var ends = new HashSet<(int, int, Dir)>(CityGraphs.Crossings(map));
        foreach (var (c, r, side) in ends)
        {
            if (map.StraightAxis(c, r) is not { } axis || side != axis.Opposite()) continue;
            int c2 = c, r2 = r;
            bool ok = true;
            while (!ends.Contains((c2, r2, axis)))
            {
                c2 += axis.DCol(); r2 += axis.DRow();
                if (map.StraightAxis(c2, r2) != axis || map[c2, r2].Feature is RoadFeature.Gate or RoadFeature.CarWash) { ok = false; break; }
            }
            if (!ok) continue;
            // Global pavement patches, three to a cell: the two pavements of the street run along gz (or gx) = the
            // near and far row of its cells, from the first cell's end patch to the last cell's.
            bool ew = axis.IsHorizontal();
            int lo = ew ? c * 3 : r * 3, hi = ew ? c2 * 3 + 2 : r2 * 3 + 2, near = ew ? r * 3 : c * 3, far = near + 2;
            var ring = new List<Vector3>();
            var crossFrom = new List<int>();
            void Along(int line, int from, int to)
            {
                int step = to >= from ? 1 : -1;
                for (int k = from; k != to + step; k += step)
                    Street.AddWalkPoints(map, ew ? k : line, ew ? line : k, step > 0, ring);
            }
            // Over at the first end, along the far pavement, back over at the last end and along the near one.
            crossFrom.Add(ring.Count);
            Along(near, lo, lo);
            Along(far, lo, hi - 1);
            crossFrom.Add(ring.Count);
            Along(far, hi, hi);
            Along(near, hi, lo + 1);
            // Straight runs as single legs: only the corners and the ways round a shelter stay.
            for (int i = ring.Count - 1; i >= 0 && ring.Count > 4; i--)
            {
                // The two ends of each zebra stay.
                if (crossFrom.Contains(i) || crossFrom.Contains((i - 1 + ring.Count) % ring.Count)) continue;
                var before = ring[(i - 1 + ring.Count) % ring.Count];
                var after = ring[(i + 1) % ring.Count];
                var u = ring[i] - before; var v = after - ring[i];
                if (MathF.Abs(u.X * v.Z - u.Z * v.X) > 1e-3f || Vector3.Dot(u, v) <= 0f) continue;
                ring.RemoveAt(i);
                for (int k = 0; k < crossFrom.Count; k++) if (crossFrom[k] > i) crossFrom[k]--;
            }
            var chain = new SceneObject("Crossing " + crossRoot.Transform.ChildCount, crossRoot.Transform);
            var pts = new List<SceneObject>();
            for (int i = 0; i < ring.Count; i++)
            {
                var o = new SceneObject((i + 1).ToString(CultureInfo.InvariantCulture), chain.Transform) { Tag = "Waypoint" };
                var ahead = ring[(i + 1) % ring.Count] - ring[i];
                o.Transform.SetPositionAndRotation(ring[i], MathUtil.LookRotation(ahead, Vector3.UnitY));
                pts.Add(o);
            }
            layout.CrossingChains.Add(chain);
            Link(pts, manager, crossFrom);
        }
        // Room for every waypoint in the volume at once: the list must not grow while the bus drives.
        spawner.inTriggerWaypoints.Capacity = manager.waypointObjects.Count;
        return manager;
    }

    /// <summary>Makes a closed loop of waypoints of the points, in order, and enters them in the manager's network.</summary>
    static void Link(List<SceneObject> pts, PedestrianSystemManager manager, List<int>? crossFrom = null)
    {
        if (pts.Count < 2) return;
        var wps = new Waypoint[pts.Count];
        for (int i = 0; i < pts.Count; i++)
        {
            var o = pts[i];
            o.Tag = "Waypoint";
            o.Layer = CrowdLayer;
            o.AddComponent(new SphereCollider { Radius = 0.8f, IsTrigger = true, Center = new Vector3(0, 1.0f, 0) });
            wps[i] = o.AddComponent(new Waypoint { manager = manager });
            manager.waypointObjects.Add(o);
        }
        for (int i = 0; i < wps.Length; i++)
        {
            var wp = wps[i];
            wp.nextWaypoint = wps[(i + 1) % wps.Length];
            wp.CrossesRoad = crossFrom != null && crossFrom.Contains(i);
            wp.SideRoom = LegRoom(pts[i].Transform.Position, wp.nextWaypoint.Transform.Position, wp.CrossesRoad);
        }
    }

    /// <summary>How far either side of a leg a walker may step to pass someone: the zebra's width, the narrow way past
    /// a shelter or gatehouse, else what keeps it clear of the kerbside posts and the buildings.</summary>
    public static float LegRoom(Vector3 from, Vector3 to, bool crossing)
    {
        if (crossing) return 0.8f;
        return Passing(from) || Passing(to) ? 0.2f : 0.35f;
        static bool Passing(Vector3 p)
        {
            var (c, r) = CityMap.CellAt(p);
            var d = p - CityMap.CellCenter(c, r);
            return MathF.Abs(MathF.Abs(d.X) - Street.PassingLine) < 0.05f || MathF.Abs(MathF.Abs(d.Z) - Street.PassingLine) < 0.05f;
        }
    }
}

/// <summary>Feeds the traffic the places of the live pedestrians.</summary>
sealed class WalkerPositions(IReadOnlyList<Pedestrian> live) : ITrafficWalkers
{
    public int Count => live.Count;
    public Vector3 PositionAt(int i) => live[i].Transform.Position;
    public bool Crossing(int i) => live[i].Crossing;
    public bool Asking(int i) => live[i].KerbWait > 2f;
}

/// <summary>Keeps the pedestrian spawner on the bus and tells the traffic where the bus is. The bus is the first
/// vehicle controller; it is spawned after the city, so it is looked up in the live index until found.</summary>
public sealed class CrowdFocus : Component
{
    public TrafficSystem? Traffic;
    public Transform? Spawner;
    public PedestrianSystemManager? Manager;
    VehicleController? bus;

    protected override void OnUpdate()
    {
        if (!bus.IsAlive())
        {
            bus = Runtime.Index.First<VehicleController>();
            if (bus == null) return;
            if (Traffic != null)
            {
                Traffic.Focus = bus.Transform;
                // The bus calls the lights of the junctions on its way, as the navigator routes it.
                var nav = Runtime.FindFirst<RoadNavigator>();
                if (nav != null) Traffic.FocusRoute = () => nav.Route;
                if (bus.GetComponent<BoxCollider>() is { } box) Traffic.FocusHalfSize = new Vector2(box.Size.X / 2, box.Size.Z / 2);
            }
        }
        if (Spawner == null) return;
        Spawner.Position = bus!.Transform.Position;
        if (!Spawner.Owner.ActiveSelf && (Manager == null || Manager.pedestriansPool.Count >= Manager.maxSpawnLimit))
            Spawner.Owner.SetActive(true);
    }
}
