using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

/// <summary>Positions of people near the roads, for cars to give way to; content wires the game's walkers in.</summary>
public interface ITrafficWalkers
{
    int Count { get; }
    Vector3 PositionAt(int i);
    /// <summary>On its way over a road (not waiting at the kerb).</summary>
    bool Crossing(int i);
    /// <summary>Has waited at the kerb a while for a way over: cars stop taking the junction just before it.</summary>
    bool Asking(int i) => false;
}

/// <summary>Why a car waits at a junction.</summary>
public enum JunctionHold : byte { None, Light, NoRoom, CrossTraffic, Turn }

/// <summary>What limited how far a car could go in its last step.</summary>
public enum TrafficBlock : byte { None, Car, Crossing, Junction, RoadEnd, KeepClear, Bus, Person, PassingCar }

/// <summary>One car of the pool: where it is on the lanes and how fast it goes.</summary>
public sealed class TrafficCar
{
    internal TrafficCar(int id, SceneObject obj, RigidBody? body, float length, float width, float height)
    {
        Id = id; Object = obj; Body = body; Length = length; Width = width; Height = height;
    }

    public int Id { get; }
    public SceneObject Object { get; }
    public RigidBody? Body { get; }
    public float Length { get; }
    public float Width { get; }
    public float Height { get; }
    public bool Active { get; internal set; }
    public int Edge { get; internal set; } = -1;
    /// <summary>Distance of the car's centre along its edge.</summary>
    public float Along { get; internal set; }
    public float Speed { get; internal set; }
    /// <summary>Seconds without moving, reset when it moves.</summary>
    public float StillFor { get; internal set; }
    public Vector3 Position { get; internal set; }
    public Vector3 Forward { get; internal set; } = Vector3.UnitZ;
    /// <summary>What held it at a junction the last time it asked to go through.</summary>
    public JunctionHold Held { get; internal set; }
    /// <summary>What limited how far it could go in its last step.</summary>
    public TrafficBlock Blocker { get; internal set; }
    /// <summary>The car that held it: the one ahead, or the one whose way through the junction crosses its own.</summary>
    public TrafficCar? BlockingCar { get; internal set; }
    /// <summary>Metres to the left of its lane: out in the other lane while it passes the standing bus.</summary>
    public float Shift { get; internal set; }
    /// <summary>Passing the standing bus: pulled out, or pulling out or back in.</summary>
    public bool Passing => ShiftTarget > 0 || Shift > 0;

    internal readonly List<int> Path = new(8);   // the edges after this one
    internal int PrevEdge = -1;
    internal int Reserved = -1;                  // movement edge it may drive through
    internal int ReservedJunction = -1;
    internal double WaitingSince = -1;           // asked for a junction and was told to wait for other traffic
    internal int WaitingAt = -1;                 // the junction whose waiting list holds it
    internal int Requesting = -1;                // movement edge asked for this step
    internal int GridId = -1;
    internal float ShiftTarget;                  // where Shift is heading
    internal float BehindBus;                    // seconds held behind the standing bus
    internal TrafficCar? JunctionBlocker;
    internal bool BackingOff;                    // moved back this step, out of the backing bus's way
    internal int WalkerAhead = -1;                // the walker that stopped it last
    internal float Acc;                           // acceleration now, m/s², eased in from a standstill
    internal float Waking;                        // seconds since the way ahead of the standing car cleared
    internal float HeldFor;                       // seconds standing short of the junction since given the way
    internal bool StopsForLight;                  // decided to stop for amber or red at the junction ahead
}

/// <summary>
/// The city's AI traffic: a pool of cars that follow the lanes of a <see cref="TrafficNetwork"/>, keep a safe gap,
/// slow for curves, stop at red lights, give way to people on crossings and to the bus, and pass through a
/// junction only when no crossing or merging movement is in it and the road beyond has room. Cars are kinematic
/// bodies moved in the physics step; the pool keeps <see cref="TargetDensity"/> of them about the bus, spawned out
/// of sight ahead of it and recycled behind it.
/// </summary>
[IndexedComponent]
public sealed class TrafficSystem : Component
{
    public TrafficNetwork? Network;
    /// <summary>Car kinds; each template's root carries a box collider giving the car's size.</summary>
    public IReadOnlyList<Template> CarKinds = [];
    public int Pool = 24;
    /// <summary>The bus: cars stop for it, and spawn and recycle about it. Null: anywhere on the map.</summary>
    public Transform? Focus;
    /// <summary>Half extents of the bus's footprint (sideways, along).</summary>
    public Vector2 FocusHalfSize = new(1.3f, 6f);
    public ITrafficWalkers? Walkers;
    /// <summary>Called when a pool car comes onto the roads (content repaints it).</summary>
    public Action<TrafficCar>? Spawned;
    /// <summary>Spawn ring about the focus and the distance past which cars are recycled.</summary>
    public float SpawnMin = 70f, SpawnMax = 170f, RecycleBehind = 120f, RecycleAlways = 240f;
    public float Accel = 2.5f, Brake = 4.5f, MinGap = 2.2f;
    /// <summary>Braking a driver takes without a jolt, m/s²: at amber a car that would need more goes on.</summary>
    public float ComfortBrake = 3f;
    /// <summary>A standing car moves off this many seconds after the way ahead clears (a driver's reaction), so a
    /// queue leaves car by car.</summary>
    public float StartDelay = 0.5f;
    /// <summary>How fast acceleration builds up from a standstill, m/s³: no leap to full speed.</summary>
    public float Jerk = 3f;
    /// <summary>A car held this long behind the standing bus pulls out past it when the other lane is clear;
    /// <see cref="PassShift"/> is how far out (the other lane's centre).</summary>
    public float PassAfter = 4f, PassShift = 5f;
    /// <summary>Behind a standing bus a car leaves this much room, to pull out past it.</summary>
    public float StandingBusGap = 5f;
    /// <summary>Below this the bus counts as standing, m/s.</summary>
    const float Standing = 0.3f;
    /// <summary>Sideways metres per metre driven while pulling out or back in.</summary>
    const float PullOut = 0.8f;
    /// <summary>Spawns and recycles to keep <see cref="TargetDensity"/>; off for tools and tests that place cars.</summary>
    public bool KeepsDensity = true;
    /// <summary>Seconds of simulated time; the lights run on it.</summary>
    public double SimTime { get; private set; }

    readonly List<TrafficCar> cars = new();
    readonly List<TrafficCar> activeCars = new();
    List<TrafficCar>[] onEdge = [];
    List<(TrafficCar Car, int Movement)>[] junctionReservations = [];
    List<TrafficCar>[] junctionWaiting = [];
    readonly SpatialGrid<object> walkerGrid = new(8f, 512);
    // Walkers near one crossing; room for a crowd from the start, so a busy crossing does not grow it mid-play.
    readonly List<object> near = new(256);
    readonly List<int> walkerIds = new();
    readonly List<int> spawnEdges = new();
    readonly List<TrafficCar> passers = new();
    float focusSpeed;
    int targetDensity = -1;
    float spawnTimer;
    bool ready;

    public IReadOnlyList<TrafficCar> Cars => cars;
    /// <summary>The bus's ground speed over the last step, m/s.</summary>
    public float FocusSpeed => focusSpeed;
    public int PoolSize => cars.Count;
    public int ActiveCount => activeCars.Count;
    /// <summary>How many cars the pool keeps on the roads, 0..pool size.</summary>
    public int TargetDensity
    {
        get => targetDensity < 0 ? Pool : targetDensity;
        set => targetDensity = Math.Clamp(value, 0, Math.Max(Pool, cars.Count));
    }

    /// <summary>The light shown to traffic arriving at a junction along one axis now.</summary>
    public LightState LightAt(int junction, bool eastWest) =>
        Network == null || (uint)junction >= Network.Junctions.Count ? LightState.Green : Network.Junctions[junction].Light(eastWest);

    protected override void OnStart() => Setup();

    /// <summary>Makes the pool (inactive cars) and the per-edge lists; runs at start, or at once for tools and tests.</summary>
    public void Setup()
    {
        if (ready) return;
        if (Network == null) { Log.Error("traffic: no road network; no cars"); return; }
        ready = true;
        Network.Build();
        var roads = Network.Roads;
        onEdge = new List<TrafficCar>[roads.Edges.Count];
        // Room for a long queue from the start, so a jam does not grow a list mid-play.
        for (int i = 0; i < onEdge.Length; i++) onEdge[i] = new List<TrafficCar>(Math.Max(16, Pool / 2));
        junctionReservations = new List<(TrafficCar, int)>[Network.Junctions.Count];
        junctionWaiting = new List<TrafficCar>[Network.Junctions.Count];
        for (int i = 0; i < junctionReservations.Length; i++) { junctionReservations[i] = new(Math.Max(32, Pool)); junctionWaiting[i] = new(Math.Max(32, Pool)); }
        for (int e = 0; e < roads.Edges.Count; e++)
            if (Network.JunctionOf(e) < 0 && roads.Edges[e].Length > 8f) spawnEdges.Add(e);
        if (CarKinds.Count == 0) { Log.Warn("traffic: no car kinds; no cars"); return; }
        for (int i = 0; i < Pool; i++)
        {
            // Pool cars stay active, parked out of the world: reusing one then only moves it.
            var obj = CarKinds[i % CarKinds.Count].Instantiate(Parking(i), Quaternion.Identity, Transform);
            var box = obj.GetComponent<BoxCollider>();
            var size = box?.Size ?? new Vector3(1.8f, 1.5f, 4.2f);
            float height = size.Y + 2 * (box?.Center.Y ?? 0);
            cars.Add(new TrafficCar(i, obj, obj.GetComponent<RigidBody>(), size.Z, size.X, height));
        }
        while (walkerIds.Count < 256) walkerIds.Add(-1);
        for (int i = 0; i < walkerIds.Count; i++) Boxed(i);
    }

    protected override void OnPhysicsStep() => Step(Clock.FixedStep);

    /// <summary>Advances the lights and every active car by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!ready || Network == null) return;
        SimTime += dt;
        TrackFocus(dt);
        CallSignals(dt);
        UpdateWalkers();
        spawnTimer -= dt;
        if (KeepsDensity && spawnTimer <= 0f)
        {
            spawnTimer = 0.25f;
            ManagePool();
        }
        for (int i = 0; i < activeCars.Count; i++) Drive(activeCars[i], dt);
        for (int i = 0; i < activeCars.Count; i++) Place(activeCars[i]);
    }

    // ----- people -----

    void UpdateWalkers()
    {
        var w = Walkers;
        // The walker list grows with the crowd asked for (the pool fills at the start); the ids follow it.
        if (w != null && w.Count > walkerIds.Count)
            while (walkerIds.Count < w.Count) { walkerIds.Add(-1); Boxed(walkerIds.Count - 1); }
        int n = w == null ? 0 : Math.Min(w.Count, walkerIds.Count);
        for (int i = 0; i < walkerIds.Count; i++)
        {
            if (i < n)
            {
                var p = w!.PositionAt(i);
                if (walkerIds[i] < 0) walkerIds[i] = walkerGrid.Add(Boxed(i), p);
                else walkerGrid.Move(walkerIds[i], p);
            }
            else if (walkerIds[i] >= 0) { walkerGrid.Remove(walkerIds[i]); walkerIds[i] = -1; }
        }
        var crossings = Network!.Crossings;
        if (indexedCrossings != crossings.Count) IndexCrossings(crossings);
        for (int k = 0; k < crossings.Count; k++) crossings[k].Occupied = crossings[k].Claimed = crossings[k].Asked = false;
        // Crossings just past a junction that a car holds its way through.
        for (int i = 0; i < activeCars.Count; i++)
        {
            var car = activeCars[i];
            // Given the way through (in the junction now, or at its line), turning or not, and due over the crossing
            // beyond within a few metres.
            if (car.Reserved < 0 || car.Path.Count == 0) continue;
            float left = Network.Roads.Edges[car.Edge].Length - car.Along;
            int exit;
            if (car.Edge == car.Reserved) exit = car.Path[0];
            else if (car.Path[0] == car.Reserved && car.Path.Count > 1) { left += Network.Roads.Edges[car.Reserved].Length; exit = car.Path[1]; }
            else continue;
            if (left > 20f) continue;
            var xs = Network.CrossingsOn(exit);
            for (int q = 0; q < xs.Count; q++) if (left + xs[q].From < 20f) crossings[xs[q].Crossing].Claimed = true;
        }
        // Each walker against the crossings near it (there are fewer walkers than crossings): someone on the way
        // over, or standing on the stripes; one waiting at the kerb lets the car by first.
        for (int i = 0; i < n; i++)
        {
            var p = w!.PositionAt(i);
            nearCrossings.Clear();
            crossingGrid!.Query(p, crossingReach, nearCrossings);
            for (int q = 0; q < nearCrossings.Count; q++)
            {
                var c = nearCrossings[q];
                if (c.Occupied) continue;
                var mid = (c.A + c.B) / 2;
                float r = CrossingReach(c), dx = p.X - mid.X, dz = p.Z - mid.Z;
                if (dx * dx + dz * dz > r * r) continue;
                // One on the way over counts from its first step off the pavement's waypoint, a little back from the kerb.
                if (w.Crossing(i) ? c.Contains(p, 2.5f, 1.2f) : c.Contains(p, 0.2f)) c.Occupied = true;
                else if (c.Contains(p, 1.5f) && w.Asking(i)) c.Asked = true;
            }
        }
    }

    // The crossings by their middles, for the walkers to look up; rebuilt should the network gain one.
    SpatialGrid<TrafficCrossing>? crossingGrid;
    readonly List<TrafficCrossing> nearCrossings = new(32);
    float crossingReach;
    int indexedCrossings = -1;

    /// <summary>How far from a crossing's middle (on the ground) a walker may be and still count for it.</summary>
    static float CrossingReach(TrafficCrossing c) => Vector3.Distance(c.A, c.B) / 2 + c.Width + 2f;

    void IndexCrossings(IReadOnlyList<TrafficCrossing> crossings)
    {
        crossingGrid = new SpatialGrid<TrafficCrossing>(16f, 256);
        crossingReach = 0f;
        for (int k = 0; k < crossings.Count; k++)
        {
            var c = crossings[k];
            crossingGrid.Add(c, (c.A + c.B) / 2);
            crossingReach = MathF.Max(crossingReach, CrossingReach(c));
        }
        indexedCrossings = crossings.Count;
    }

    // The grid holds references; the walkers' indices are boxed once and kept.
    readonly List<object> boxes = new();
    object Boxed(int i) { while (boxes.Count <= i) boxes.Add(boxes.Count); return boxes[i]; }
    static int Unbox(object o) => (int)o;

    // ----- the pool -----

    void ManagePool()
    {
        // Recycle what is far behind the bus (out of sight), and the surplus over the target.
        for (int i = activeCars.Count - 1; i >= 0; i--)
        {
            var c = activeCars[i];
            if (Focus.IsAlive())
            {
                var to = c.Position - Focus!.Position;
                float d = new Vector2(to.X, to.Z).Length();
                bool behind = Vector3.Dot(to, Focus.Forward) < 0;
                if ((d > RecycleAlways || (behind && d > RecycleBehind)) && !Seen(c)) { Recycle(c); continue; }
            }
        }
        if (activeCars.Count > TargetDensity)
        {
            TrafficCar? far = null;
            float best = -1;
            foreach (var c in activeCars)
            {
                if (c.Reserved >= 0 || Seen(c)) continue;
                float d = Focus.IsAlive() ? Vector3.DistanceSquared(c.Position, Focus!.Position) : 0;
                if (d > best) { best = d; far = c; }
            }
            if (far != null) Recycle(far);
            return;
        }
        if (activeCars.Count < TargetDensity) TrySpawn();
    }

    bool Seen(TrafficCar c)
    {
        var h = new Vector3(c.Length, c.Height, c.Length) * 0.6f;
        var centre = c.Position + new Vector3(0, c.Height / 2, 0);
        return Runtime.Render.IsVisibleToAnyCamera(new Bounds(centre - h, centre + h));
    }

    void TrySpawn()
    {
        TrafficCar? car = null;
        foreach (var c in cars) if (!c.Active) { car = c; break; }
        if (car == null || spawnEdges.Count == 0) return;
        var roads = Network!.Roads;
        for (int attempt = 0; attempt < 40; attempt++)
        {
            int e = spawnEdges[Runtime.Random.Range(0, spawnEdges.Count)];
            var edge = roads.Edges[e];
            float along = edge.Length / 2;
            var p = TrafficNetwork.PointAt(edge, along);
            if (Focus.IsAlive())
            {
                var to = p - Focus!.Position;
                float d = new Vector2(to.X, to.Z).Length();
                if (d < SpawnMin || d > SpawnMax) continue;
                // Ahead of the bus first; anywhere in the ring when nothing ahead will do.
                if (attempt < 25 && Vector3.Dot(to, Focus.Forward) < 0.3f * d) continue;
                // Never on the bus's own street ahead of it, going its way: such a car only makes a queue for the bus
                // to follow. Oncoming and crossing traffic are fine.
                if (OnBusStreetAhead(p, edge, along)) continue;
            }
            if (!Clear(e, along, car.Length)) continue;
            car.Position = p;
            if (Seen(car)) continue;
            Activate(car, e, along);
            return;
        }
    }

    bool OnBusStreetAhead(Vector3 p, RoadEdge edge, float along)
    {
        var f = Focus!.Forward; f.Y = 0;
        if (f.LengthSquared() < 1e-6f) return false;
        f = Vector3.Normalize(f);
        var to = p - Focus.Position;
        float ahead = to.X * f.X + to.Z * f.Z, across = MathF.Abs(to.X * f.Z - to.Z * f.X);
        if (ahead <= 0f || across > 8f) return false;
        var dir = TrafficNetwork.PointAt(edge, MathF.Min(edge.Length, along + 1f)) - TrafficNetwork.PointAt(edge, MathF.Max(0f, along - 1f));
        return dir.X * f.X + dir.Z * f.Z > 0.5f * MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
    }

    bool Clear(int edge, float along, float length)
    {
        var roads = Network!.Roads;
        var p = TrafficNetwork.PointAt(roads.Edges[edge], along);
        foreach (var c in activeCars)
            if (Vector3.DistanceSquared(c.Position, p) < (length + 14f) * (length + 14f)) return false;
        if (Focus.IsAlive() && Vector3.DistanceSquared(Focus!.Position, p) < 30f * 30f) return false;
        return true;
    }

    void Activate(TrafficCar c, int edge, float along)
    {
        c.Active = true;
        c.Edge = edge;
        c.PrevEdge = -1;
        c.Along = along;
        c.Speed = Network!.SpeedLimit(edge) * 0.6f;
        c.StillFor = 0;
        c.Path.Clear();
        c.Reserved = c.ReservedJunction = -1;
        c.WaitingSince = -1;
        c.Shift = c.ShiftTarget = c.BehindBus = 0;
        c.Acc = Accel; c.Waking = StartDelay; c.StopsForLight = false;
        InsertOnEdge(c, edge);
        activeCars.Add(c);
        Pose(c, out var pos, out var rot);
        if (c.Body != null) c.Body.Teleport(pos, rot);
        else c.Object.Transform.SetPositionAndRotation(pos, rot);
        Spawned?.Invoke(c);
    }

    static Vector3 Parking(int id) => new(id * 8f, -200f, -200f);

    void Recycle(TrafficCar c)
    {
        Release(c);
        StopWaiting(c);
        onEdge[c.Edge].Remove(c);
        activeCars.Remove(c);
        passers.Remove(c);
        c.Active = false;
        if (c.Body != null) c.Body.Teleport(Parking(c.Id), Quaternion.Identity);
        else c.Object.Transform.SetPositionAndRotation(Parking(c.Id), Quaternion.Identity);
    }

    void InsertOnEdge(TrafficCar c, int edge)
    {
        // Front first.
        var list = onEdge[edge];
        int i = 0;
        while (i < list.Count && list[i].Along > c.Along) i++;
        list.Insert(i, c);
    }

    // ----- driving -----

    int NextEdge(TrafficCar c, int k)
    {
        while (c.Path.Count <= k)
        {
            int from = c.Path.Count == 0 ? c.Edge : c.Path[^1];
            c.Path.Add(ChooseNext(from));
        }
        return c.Path[k];
    }

    int ChooseNext(int edge)
    {
        var roads = Network!.Roads;
        var outs = roads.Outgoing(roads.Edges[edge].To);
        if (outs.Count == 0) return -1;
        // Straight on is likelier than a turn; a turn-round only when there is nothing else.
        float total = 0;
        for (int i = 0; i < outs.Count; i++) total += Weight(roads.Edges[edge], roads.Edges[outs[i]]);
        float r = Runtime.Random.Range(0f, total);
        for (int i = 0; i < outs.Count; i++)
        {
            r -= Weight(roads.Edges[edge], roads.Edges[outs[i]]);
            if (r <= 0) return outs[i];
        }
        return outs[^1];
    }

    static float Weight(RoadEdge from, RoadEdge to)
    {
        var a = from.Points[^1] - from.Points[^2];
        var b = to.Points[^1] - to.Points[0];
        if (a.LengthSquared() < 1e-6f || b.LengthSquared() < 1e-6f) return 1f;
        float dot = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        return dot < -0.5f ? 0.02f : dot > 0.7f ? 2f : 1f;
    }

    void Drive(TrafficCar c, float dt)
    {
        var net = Network!;
        var roads = net.Roads;
        float half = c.Length / 2;
        float stopDist = c.Speed * c.Speed / (2 * Brake);
        float look = MathF.Max(35f, stopDist + 20f);
        float free = float.PositiveInfinity;       // how far the centre may go
        float lightLine = float.PositiveInfinity;  // how far to the line of a light it stops for
        float vmax = net.SpeedLimit(c.Edge);
        c.Requesting = -1;

        // Same edge: the car in front.
        var list = onEdge[c.Edge];
        int idx = list.IndexOf(c);
        bool queued = idx > 0;
        var by = TrafficBlock.None;
        TrafficCar? ahead = null;
        if (queued) { Limit(ref free, ref by, list[idx - 1].Along - c.Along - (list[idx - 1].Length / 2 + half) - MinGap, TrafficBlock.Car); ahead = list[idx - 1]; }
        // Inside a junction (or just out of it) a car does not stop for the crossing beyond: it would stand across
        // the other ways. People right in front of it still stop it (below).
        bool inJunction = c.Reserved >= 0 && (c.Edge == c.Reserved || c.PrevEdge == c.Reserved);
        // Holding a way through but standing short of the junction: let the crossing traffic have it meanwhile.
        // (Counted from the grant: a car that has just been given the way takes a moment to move off.)
        if (c.Reserved >= 0 && !inJunction && c.StillFor > 3f && c.HeldFor > 3f) Release(c);
        if (c.Reserved >= 0 && !inJunction && c.Speed < 0.05f) c.HeldFor += dt;
        // Given the way but not in the junction yet, and someone has stepped onto the zebra just past it: the car
        // waits short of the junction again rather than drive round them.
        if (c.Reserved >= 0 && !inJunction && ExitZebraTaken(c)) Release(c);
        float was = free;
        if (!inJunction) CrossingLimits(c, c.Edge, -c.Along, ref free);
        if (free < was) by = TrafficBlock.Crossing;

        float offset = roads.Edges[c.Edge].Length - c.Along;   // distance from the centre to the next edge's start
        for (int k = 0; offset < look && free > offset - look; k++)
        {
            int e = NextEdge(c, k);
            if (e < 0) { Limit(ref free, ref by, offset - half - 0.5f, TrafficBlock.RoadEnd); break; }
            var edge = roads.Edges[e];
            // Curves ahead: slow enough to take them.
            float lim = net.SpeedLimit(e);
            float distTo = MathF.Max(0, offset - half);
            vmax = MathF.Min(vmax, MathF.Sqrt(lim * lim + 2 * Brake * 0.6f * distTo));
            int j = net.JunctionOf(e);
            if (j >= 0 && c.Reserved != e)
            {
                // Only the car at the head of a queue asks for the junction: one behind it holding a way through
                // would shut out the car in front.
                if (queued) break;
                float line = offset - half - 3.4f;
                if (line < stopDist + 12f)
                {
                    if (!TryReserve(c, e, j, k, line))
                    {
                        Limit(ref free, ref by, line, TrafficBlock.Junction);
                        if (c.Held == JunctionHold.Light) lightLine = line;
                        break;
                    }
                }
                else { Limit(ref free, ref by, line, TrafficBlock.Junction); break; }
            }
            var cars = onEdge[e];
            if (cars.Count > 0)
            {
                var back = cars[^1];
                float gap = offset + back.Along - (back.Length / 2 + half) - MinGap;
                if (gap < free) ahead = back;
                Limit(ref free, ref by, gap, TrafficBlock.Car);
                break;
            }
            was = free;
            if (!inJunction && c.Reserved != e) CrossingLimits(c, e, offset, ref free);
            if (free < was) by = TrafficBlock.Crossing;
            offset += edge.Length;
        }

        was = free;
        KeepClear(c, ref free);
        if (free < was) by = TrafficBlock.KeepClear;
        float roadFree = free;
        // The bus and people in the path ahead.
        float busGap = ObstaclesAhead(c, look, ref free, ref by);
        c.Blocker = float.IsPositiveInfinity(free) || free > look ? TrafficBlock.None : by;
        c.BlockingCar = c.Blocker == TrafficBlock.Car ? ahead : c.Blocker == TrafficBlock.Junction ? c.JunctionBlocker : null;
        MaybePass(c, busGap, roadFree, dt);
        if (BackOffFromBus(c, busGap, free, list, idx, half, dt)) return;

        float vStop = free <= 0 ? 0 : MathF.Sqrt(2 * Brake * free);
        // A light is stopped for gently: the car chose to stop only where it could.
        if (lightLine < free + 0.01f) vStop = MathF.Min(vStop, lightLine <= 0 ? 0 : MathF.Sqrt(2 * ComfortBrake * lightLine));
        float target = MathF.Min(vmax, vStop);
        float v = c.Speed;
        if (target < 0.05f) c.Waking = 0f;
        if (v < target)
        {
            // From a standstill: a moment's reaction once the way clears, then acceleration eased in.
            if (v < 0.05f && c.Waking < StartDelay) { c.Waking += dt; c.Acc = 0f; }
            else
            {
                c.Acc = MathF.Min(Accel, c.Acc + Jerk * dt);
                v = MathF.Min(target, v + c.Acc * dt);
            }
        }
        else { v = MathF.Max(target, v - Brake * 2f * dt); c.Acc = MathF.Min(c.Acc, 0.5f); }
        float ds = v * dt;
        if (ds > free) { ds = MathF.Max(0, free); v = ds / dt; }
        c.Speed = v;
        c.StillFor = ds < 0.01f * dt ? c.StillFor + dt : 0f;
        if (c.Shift != c.ShiftTarget)
        {
            float step = PullOut * ds;
            c.Shift = c.Shift < c.ShiftTarget ? MathF.Min(c.ShiftTarget, c.Shift + step) : MathF.Max(c.ShiftTarget, c.Shift - step);
            if (c.Shift == 0 && c.ShiftTarget == 0) passers.Remove(c);
        }
        Advance(c, ds);
    }

    /// <summary>The bus backing towards a car that waits behind it: the car backs along its lane to give it room,
    /// as far as the car behind it and the start of its lane allow. True when it moved back.</summary>
    bool BackOffFromBus(TrafficCar c, float busGap, float free, List<TrafficCar> list, int idx, float half, float dt)
    {
        bool was = c.BackingOff;
        c.BackingOff = false;
        if (c.Shift > 0 || !Focus.IsAlive()) return false;
        // Pinned against the standing bus (it came to a stop right on this car's way): neither can go forward, so
        // the car makes a little room behind it.
        bool pinned = busGap >= 0 && busGap < 1.5f && c.StillFor > 4f && focusSpeed < Standing;
        if (!pinned)
        {
            if (focusBack < 0.3f || free > 2f) return false;
            // Held by the bus itself, or by the car in front while that one backs away from it.
            bool pushed = busGap >= 0 || (idx > 0 && list[idx - 1].BackingOff) || (was && free < 1f);
            if (!pushed || Vector3.Dot(c.Position - Focus!.Position, Focus.Forward) >= 0) return false;
        }
        float room = c.Along - half - 0.5f;
        if (idx + 1 < list.Count)
        {
            var behind = list[idx + 1];
            room = MathF.Min(room, c.Along - behind.Along - (behind.Length / 2 + half) - MinGap);
        }
        float back = MathF.Min((pinned ? 1f : MathF.Min(focusBack, 4f) * 1.3f) * dt, room);
        if (pinned && busGap > 1.2f) back = 0f;
        if (back <= 0f) return false;
        c.Along -= back;
        c.Speed = 0f;
        c.StillFor = 0f;
        c.BackingOff = true;
        return true;
    }

    static void Limit(ref float free, ref TrafficBlock by, float value, TrafficBlock why)
    {
        if (value < free) { free = value; by = why; }
    }

    // ----- the standing bus -----

    /// <summary>
    /// A car held behind the standing bus for <see cref="PassAfter"/> seconds pulls out into the other lane when the
    /// lane is straight and clear of junctions past the bus, nothing comes the other way and there is room to pull
    /// back in; it goes back once wholly past. Cars coming the other way give way to it.
    /// </summary>
    void MaybePass(TrafficCar c, float busGap, float roadFree, float dt)
    {
        if (c.ShiftTarget > 0)
        {
            // Back in once its rear is well past the bus's front.
            if (!Focus.IsAlive() || !Matrix4x4.Invert(Focus!.WorldMatrix, out var toBus)) { c.ShiftTarget = 0; return; }
            var rear = Vector3.Transform(c.Position - c.Forward * (c.Length / 2), toBus);
            var nose = Vector3.Transform(c.Position + c.Forward * (c.Length / 2), toBus);
            if (rear.Z > FocusHalfSize.Y + 3f || nose.Z < -FocusHalfSize.Y - 8f) c.ShiftTarget = 0;
            return;
        }
        bool held = busGap >= 0 && focusSpeed < Standing && c.Speed < 0.5f;
        c.BehindBus = held ? c.BehindBus + dt : 0f;
        if (c.BehindBus < PassAfter || c.Shift > 0 || !CanPass(c, busGap, roadFree)) return;
        c.ShiftTarget = PassShift;
        c.BehindBus = 0;
        if (!passers.Contains(c)) passers.Add(c);
    }

    bool CanPass(TrafficCar c, float busGap, float roadFree)
    {
        var net = Network!;
        var roads = net.Roads;
        // Centre travel until the car is wholly past the bus with room to pull back in.
        float past = busGap + c.Length + 2 * FocusHalfSize.Y + 6f;
        if (roadFree < past + MinGap) return false;
        // Straight lane without a junction all the way, from just behind the car.
        if (!StraightLane(c.Edge)) return false;
        float offset = roads.Edges[c.Edge].Length - c.Along;
        for (int k = 0; offset < past + c.Length; k++)
        {
            int e = NextEdge(c, k);
            if (e < 0 || !StraightLane(e)) return false;
            offset += roads.Edges[e].Length;
        }
        // The other lane empty from behind the car to well ahead: a car coming the other way would meet it.
        for (float d = -8f; d < past + 60f; d += 2f)
        {
            var q = PathPoint(c, d);
            var f = PathPoint(c, d + 1f) - q;
            if (f.LengthSquared() < 1e-6f) continue;
            f = Vector3.Normalize(f);
            q += new Vector3(f.Z, 0, -f.X) * PassShift;
            for (int i = 0; i < activeCars.Count; i++)
            {
                var o = activeCars[i];
                if (o == c) continue;
                float dx = o.Position.X - q.X, dz = o.Position.Z - q.Z;
                if (dx * dx + dz * dz < 4f * 4f) return false;
            }
            near.Clear();
            if (Walkers != null) walkerGrid.Query(q, 2.5f, near);
            if (near.Count > 0) return false;
        }
        return true;
    }

    bool StraightLane(int edge) => Network!.JunctionOf(edge) < 0 && Network.Roads.Edges[edge].Points.Length == 2;

    /// <summary>A car does not stop inside a keep-clear zone (a bus stop's bay) or on a zebra: it waits short of it
    /// until there is room for it beyond.</summary>
    void KeepClear(TrafficCar c, ref float free)
    {
        if (float.IsPositiveInfinity(free)) return;
        var net = Network!;
        if (net.KeepClearZones.Count == 0 && net.Crossings.Count == 0) return;
        var roads = net.Roads;
        float half = c.Length / 2;
        int e = c.Edge, prev = c.PrevEdge;
        float offset = -c.Along;   // distance from the centre to the start of edge e
        for (int k = 0; e >= 0 && offset < free + half; k++)
        {
            // A zebra close after a junction: stopping short of it would leave the car in the junction, so it is not
            // waited for here; the junction is not taken until there is room past it.
            bool afterJunction = prev >= 0 && net.JunctionOf(prev) >= 0;
            var zs = net.KeepClearOn(e);
            for (int i = 0; i < zs.Count; i++)
            {
                float from = offset + zs[i].From - half, to = offset + zs[i].To + half;   // centre positions overlapping it
                if (from < 0.3f) continue;            // already in it: drive clear
                if (free > from && free < to) free = MathF.Max(0, from - 0.5f);
            }
            // Nor on a zebra: people cross in front of a standing car, not round it.
            var xs = net.CrossingsOn(e);
            for (int i = 0; i < xs.Count; i++)
            {
                float from = offset + xs[i].From - half, to = offset + xs[i].To + half;
                if (from < 0.3f || afterJunction && xs[i].From < c.Length + 1f) continue;
                if (free > from && free < to) free = MathF.Max(0, from - 0.5f);
            }
            offset += roads.Edges[e].Length;
            prev = e;
            e = NextEdge(c, k);
        }
    }


    void CrossingLimits(TrafficCar c, int edge, float offset, ref float free)
    {
        var xs = Network!.CrossingsOn(edge);
        for (int i = 0; i < xs.Count; i++)
        {
            var x = xs[i];
            if (!Network.Crossings[x.Crossing].Occupied) continue;
            float front = offset + x.From - c.Length / 2;   // centre distance at which the nose reaches it
            if (front < -0.3f) continue;                     // already on it: drive clear
            free = MathF.Min(free, front - 1.0f);
        }
    }

    bool TryReserve(TrafficCar c, int movement, int junction, int pathIndex, float toLine)
    {
        var net = Network!;
        var j = net.Junctions[junction];
        c.Requesting = movement;
        c.JunctionBlocker = null;
        var light = j.Light(net.ArrivesEastWest(movement));
        // Amber: stop at the line if that needs no more than a comfortable braking, else go on through (all red
        // that follows leaves the time to clear the junction).
        // Decided once, when the car first sees the amber: braking for it, it does not change its mind later.
        if (light == LightState.Green) c.StopsForLight = false;
        else if (light == LightState.Red || c.StopsForLight || c.Speed * c.Speed <= 2f * ComfortBrake * MathF.Max(0f, toLine))
        {
            c.StopsForLight = true;
            c.WaitingSince = -1; c.Held = JunctionHold.Light;
            return false;
        }
        // Room beyond: the edge after the movement must take this car and those already going there.
        int exit = NextEdge(c, pathIndex + 1);
        if (exit >= 0)
        {
            float need = (c.Length + MinGap + 1f);
            // A zebra right past the junction: the car must be able to stand beyond it, not on it.
            var zx = net.CrossingsOn(exit);
            for (int i = 0; i < zx.Count; i++) if (zx[i].From < need) need = MathF.Max(need, zx[i].To + c.Length + 1f);
            var res = junctionReservations[junction];
            for (int i = 0; i < res.Count; i++)
                if (res[i].Car.Path.Count > 0 && PathNext(res[i].Car, res[i].Movement) == exit) need += res[i].Car.Length + MinGap;
            // People on a crossing just past the junction would stop the car inside it, across the other ways; and one
            // who has waited at its kerb a while gets the way over once the cars already given the junction are by.
            var xs = net.CrossingsOn(exit);
            for (int i = 0; i < xs.Count; i++)
                if (xs[i].From < need + 1f && (net.Crossings[xs[i].Crossing].Occupied || net.Crossings[xs[i].Crossing].Asked)) { c.Held = JunctionHold.NoRoom; return Wait(c, junction); }
            var ex = onEdge[exit];
            if (ex.Count > 0)
            {
                var back = ex[^1];
                // Waiting for room keeps the car's turn: dropping it let a stream of opposing cars into the same
                // exit take every gap, and a car turning left across them sat through green after green.
                if (back.Along - back.Length / 2 < need) { c.Held = JunctionHold.NoRoom; c.JunctionBlocker = back; return Wait(c, junction); }
            }
        }
        int slot = net.MovementSlot(movement);
        var reserved = junctionReservations[junction];
        for (int i = 0; i < reserved.Count; i++)
            if (reserved[i].Car != c && j.Conflict(slot, net.MovementSlot(reserved[i].Movement))) { c.Held = JunctionHold.CrossTraffic; c.JunctionBlocker = reserved[i].Car; return Wait(c, junction); }
        // First come, first through, among cars held only by other traffic.
        var waiters = junctionWaiting[junction];
        for (int i = 0; i < waiters.Count; i++)
        {
            var w = waiters[i];
            if (w == c || !w.Active || w.WaitingSince < 0 || w.Requesting < 0 || w.WaitingAt != junction) continue;
            if (w.WaitingSince < c.WaitingSince || (c.WaitingSince < 0))
                if (j.Conflict(slot, net.MovementSlot(w.Requesting))) { c.Held = JunctionHold.Turn; c.JunctionBlocker = w; return Wait(c, junction); }
        }
        StopWaiting(c);
        c.Held = JunctionHold.None;
        Release(c);
        c.Reserved = movement;
        c.ReservedJunction = junction;
        c.HeldFor = 0f;
        // Claimed from now, not from the next step: someone at the kerb looking this frame must see it coming.
        if (exit >= 0)
        {
            var cl = net.CrossingsOn(exit);
            for (int i = 0; i < cl.Count; i++) if (cl[i].From < 20f) net.Crossings[cl[i].Crossing].Claimed = true;
        }
        reserved.Add((c, movement));
        return true;
    }

    bool ExitZebraTaken(TrafficCar c)
    {
        int exit = PathNext(c, c.Reserved);
        if (exit < 0) return false;
        var xs = Network!.CrossingsOn(exit);
        for (int i = 0; i < xs.Count; i++) if (xs[i].From < 12f && Network.Crossings[xs[i].Crossing].Occupied) return true;
        return false;
    }

    int PathNext(TrafficCar c, int movement)
    {
        if (c.Edge == movement) return c.Path.Count > 0 ? c.Path[0] : -1;
        for (int i = 0; i + 1 < c.Path.Count; i++) if (c.Path[i] == movement) return c.Path[i + 1];
        return -1;
    }

    void StopWaiting(TrafficCar c)
    {
        if (c.WaitingAt >= 0) junctionWaiting[c.WaitingAt].Remove(c);
        c.WaitingAt = -1;
        c.WaitingSince = -1;
    }

    bool Wait(TrafficCar c, int junction)
    {
        // A car waits at one junction at a time: one left waiting elsewhere (its way changed, or it was
        // recycled) would be weighed there with a movement of another junction.
        if (c.WaitingAt != junction) StopWaiting(c);
        if (c.WaitingSince < 0)
        {
            c.WaitingSince = SimTime;
            var w = junctionWaiting[junction];
            if (!w.Contains(c)) w.Add(c);
            c.WaitingAt = junction;
        }
        // Requesting is set by the caller's movement so that later askers see what this car wants.
        return false;
    }


    void Release(TrafficCar c)
    {
        if (c.ReservedJunction >= 0)
        {
            var list = junctionReservations[c.ReservedJunction];
            for (int i = 0; i < list.Count; i++) if (list[i].Car == c) { list.RemoveAt(i); break; }
            if (c.WaitingAt == c.ReservedJunction) StopWaiting(c);
        }
        c.Reserved = c.ReservedJunction = -1;
    }

    Vector3 lastFocus;
    bool focusSeen;
    /// <summary>How far along its heading the bus will be in <see cref="FocusLead"/> seconds at its present speed.</summary>
    float focusReach;
    /// <summary>Seconds of the bus's way ahead that cars keep clear of, so they stop before a junction the bus is
    /// about to cross rather than in the middle of it.</summary>
    public float FocusLead = 2.4f;

    // Where the bus will be over the next FocusLead seconds, following its present speed and rate of turn: a turning
    // bus sweeps across lanes that a box stretched straight ahead of it misses.
    const int Ghosts = 5;
    readonly Vector3[] ghostAt = new Vector3[Ghosts];
    readonly Vector3[] ghostFwd = new Vector3[Ghosts];
    float lastYaw, yawRate;
    /// <summary>How fast the bus is backing, m/s.</summary>
    float focusBack;

    void TrackFocus(float dt)
    {
        if (!Focus.IsAlive()) { focusSeen = false; focusReach = 0; yawRate = 0; focusBack = 0; focusSpeed = 0; return; }
        var p = Focus!.Position;
        // The bus has just come into the city (it is placed where it starts): no car may stand where it stands.
        if (!focusSeen)
        {
            var bf = Focus.Forward;
            float len = MathF.Sqrt(bf.X * bf.X + bf.Z * bf.Z);
            if (len > 1e-3f)
                for (int i = activeCars.Count - 1; i >= 0; i--)
                {
                    var c = activeCars[i];
                    float dx = c.Position.X - p.X, dz = c.Position.Z - p.Z;
                    float along = (dx * bf.X + dz * bf.Z) / len, across = (dx * bf.Z - dz * bf.X) / len;
                    if (MathF.Abs(along) < FocusHalfSize.Y + c.Length / 2 + 1f && MathF.Abs(across) < FocusHalfSize.X + c.Width / 2 + 0.5f) Recycle(c);
                }
        }
        var f = Focus.Forward;
        float yaw = MathF.Atan2(f.X, f.Z);
        float ahead = 0f;
        focusSpeed = focusSeen && dt > 0 ? Vector3.Distance(p, lastFocus) / dt : 0f;
        if (focusSeen && dt > 0)
        {
            float along = Vector3.Dot(p - lastFocus, f) / dt;
            ahead = Math.Clamp(along, 0f, 20f);
            focusBack = Math.Clamp(-along, 0f, 20f);
            focusReach = ahead * FocusLead;
            float turn = yaw - lastYaw;
            if (turn > MathF.PI) turn -= MathF.Tau; else if (turn < -MathF.PI) turn += MathF.Tau;
            yawRate += (Math.Clamp(turn / dt, -1.5f, 1.5f) - yawRate) * 0.2f;
        }
        lastFocus = p;
        lastYaw = yaw;
        focusSeen = true;
        // Integrate the turn in small steps; each ghost is the bus's footprint at one moment ahead.
        var at = new Vector3(p.X, 0, p.Z);
        float h = yaw, step = FocusLead / (Ghosts - 1) / 4f;
        for (int k = 0; k < Ghosts; k++)
        {
            ghostAt[k] = at;
            ghostFwd[k] = new Vector3(MathF.Sin(h), 0, MathF.Cos(h));
            for (int n = 0; n < 4; n++)
            {
                at += new Vector3(MathF.Sin(h), 0, MathF.Cos(h)) * (ahead * step);
                h += yawRate * step;
            }
        }
    }

    /// <summary>How far ahead of a junction the bus calls for green, metres: far enough that the queue in front of it
    /// has cleared by the time it gets there, and the cars ahead of it on its street meet green too.</summary>
    public float CallReach = 120f;
    /// <summary>A bus that has stood this long (at a stop, or parked) calls for nothing.</summary>
    public float CallStandingLimit = 20f;
    float focusStill;

    /// <summary>Bus priority: the bus calls for green at the signalled junctions ahead on its heading (and the one it
    /// is in) along the axis it arrives by, so a bus that needs a junction gets it within a few seconds and the queue
    /// in front of it clears. Every junction's lights then run on.</summary>
    void CallSignals(float dt)
    {
        var js = Network!.Junctions;
        focusStill = focusSpeed < Standing ? focusStill + dt : 0f;
        bool calling = false, axis = false;
        Vector3 p = default, f = default;
        if (Focus.IsAlive() && focusStill < CallStandingLimit)
        {
            p = Focus!.Position;
            f = Focus.Forward; f.Y = 0;
            if (f.LengthSquared() > 1e-6f) { f = Vector3.Normalize(f); calling = true; axis = MathF.Abs(f.X) >= MathF.Abs(f.Z); }
        }
        var route = calling ? FocusRoute?.Invoke() : null;
        float routeAt = 0f;
        if (route != null && route.Points.Count >= 2)
        {
            routeSegment = route == lastRoute ? route.Nearest(p, Math.Max(0, routeSegment - 2), 16, out routeAt, out float off) : route.Nearest(p, 0, route.Points.Count, out routeAt, out off);
            lastRoute = route;
            if (off > 12f) route = null;   // off the route (a reset, a detour): by heading until it is found again
        }
        else route = null;
        for (int i = 0; i < js.Count; i++)
        {
            var j = js[i];
            bool? call = null;
            if (calling && j.Signalled)
            {
                if (route != null)
                {
                    float dx = j.Centre.X - p.X, dz = j.Centre.Z - p.Z, r = CallReach + 2f * j.HalfSize;
                    if (dx * dx + dz * dz < r * r) call = RouteCall(route, routeAt, j);
                }
                else
                {
                    float dx = j.Centre.X - p.X, dz = j.Centre.Z - p.Z;
                    float along = dx * f.X + dz * f.Z, across = MathF.Abs(dx * f.Z - dz * f.X);
                    if (along >= -j.HalfSize && along <= CallReach && across <= j.HalfSize + 2f) call = axis;
                }
            }
            j.Call = call;
            j.Step(dt);
        }
    }

    /// <summary>The way the bus is going to drive (its navigator's route), so that it calls the junctions it will take,
    /// turns included, along the axis it will come in by; null: by its heading.</summary>
    public Func<RoadRoute?>? FocusRoute;
    RoadRoute? lastRoute;
    int routeSegment;

    /// <summary>The axis by which the route comes into junction <paramref name="j"/> within the call's reach ahead of
    /// <paramref name="from"/> metres along it (or that it is in now), or null when it does not go through it.</summary>
    bool? RouteCall(RoadRoute route, float from, TrafficJunction j)
    {
        float h = j.HalfSize;
        var prev = route.PointAt(MathF.Max(0f, from - h));
        for (float d = from - h + 2f; d <= from + CallReach && d <= route.Length; d += 2f)
        {
            var q = route.PointAt(d);
            if (MathF.Abs(q.X - j.Centre.X) < h && MathF.Abs(q.Z - j.Centre.Z) < h)
            {
                var dir = q - prev;
                return MathF.Abs(dir.X) >= MathF.Abs(dir.Z);
            }
            prev = q;
        }
        // The route ends at a stop's bay short of a junction: the queue from that junction's light would reach back
        // over the bay, so the bus calls it too, by the way its route was going at the end.
        float left = CallReach - (route.Length - from);
        if (left <= 0f || route.Points.Count < 2) return null;
        var end = route.Points[^1];
        var dirEnd = end - route.Points[^2];
        float len = MathF.Sqrt(dirEnd.X * dirEnd.X + dirEnd.Z * dirEnd.Z);
        if (len < 1e-4f) return null;
        float ux = dirEnd.X / len, uz = dirEnd.Z / len, dx = j.Centre.X - end.X, dz = j.Centre.Z - end.Z;
        float along = dx * ux + dz * uz, across = MathF.Abs(dx * uz - dz * ux);
        if (along >= -h && along <= MathF.Min(left, 60f) && across <= h + 2f) return MathF.Abs(ux) >= MathF.Abs(uz);
        return null;
    }

    /// <summary>Point <paramref name="p"/> lies in the bus's footprint, now or at a moment ahead, widened by
    /// <paramref name="side"/> and <paramref name="end"/>.</summary>
    bool InBusWay(Vector3 p, float side, float end)
    {
        for (int k = 0; k < Ghosts; k++)
        {
            float dx = p.X - ghostAt[k].X, dz = p.Z - ghostAt[k].Z;
            var f = ghostFwd[k];
            float along = dx * f.X + dz * f.Z, across = dx * f.Z - dz * f.X;
            if (MathF.Abs(across) < FocusHalfSize.X + side && MathF.Abs(along) < FocusHalfSize.Y + end) return true;
        }
        return false;
    }

    /// <summary>Limits <paramref name="free"/> by the bus, people and passing cars on the path ahead; returns the
    /// distance from the nose to the bus when it is what holds the car, else -1.</summary>
    float ObstaclesAhead(TrafficCar c, float look, ref float free, ref TrafficBlock by)
    {
        float busReach = look + 15 + focusReach;
        bool bus = Focus.IsAlive() && Vector3.DistanceSquared(Focus!.Position, c.Position) < busReach * busReach;
        near.Clear();
        if (Walkers != null) walkerGrid.Query(c.Position, look + 2, near);
        bool others = passers.Count > 0 && !(passers.Count == 1 && passers[0] == c);
        if (!bus && near.Count == 0 && !others) return -1;
        float halfW = c.Width / 2;
        float standGap = focusSpeed < Standing ? StandingBusGap : 1.5f;
        // Walk sample points from the nose along the path, out to the side where the car is pulling out or in.
        for (float s = 0; s <= MathF.Min(look, free + c.Length); s += 1.2f)
        {
            var p = PathPoint(c, c.Length / 2 + s);
            if (c.Shift > 0 || c.ShiftTarget > 0)
            {
                float reach = PullOut * (s + c.Length / 2);
                float sh = c.Shift < c.ShiftTarget ? MathF.Min(c.ShiftTarget, c.Shift + reach) : MathF.Max(c.ShiftTarget, c.Shift - reach);
                var f = PathPoint(c, c.Length / 2 + s + 1f) - p;
                if (f.LengthSquared() > 1e-6f) { f = Vector3.Normalize(f); p += new Vector3(f.Z, 0, -f.X) * sh; }
            }
            if (bus)
            {
                // Where the bus is and where it is about to be.
                if (InBusWay(p, halfW + 0.4f, 0.6f))
                { Limit(ref free, ref by, s - standGap, TrafficBlock.Bus); return s; }
            }
            for (int i = 0; i < near.Count; i++)
            {
                var wp = Walkers!.PositionAt(Unbox(near[i]));
                float dx = wp.X - p.X, dz = wp.Z - p.Z;
                if (dx * dx + dz * dz < (halfW + 0.7f) * (halfW + 0.7f)) { Limit(ref free, ref by, s - 1.5f, TrafficBlock.Person); c.WalkerAhead = Unbox(near[i]); return -1; }
            }
            // A car out past the bus has the way: the others wait for it.
            if (!others || c.Passing) continue;
            for (int i = 0; i < passers.Count; i++)
            {
                var o = passers[i];
                if (o == c) continue;
                var d = p - o.Position;
                float along = d.X * o.Forward.X + d.Z * o.Forward.Z, across = d.X * o.Forward.Z - d.Z * o.Forward.X;
                if (MathF.Abs(along) < o.Length / 2 + 1f && MathF.Abs(across) < o.Width / 2 + halfW + 0.3f)
                { Limit(ref free, ref by, s - 1.5f, TrafficBlock.PassingCar); return -1; }
            }
        }
        return -1;
    }

    /// <summary>The lane point <paramref name="ahead"/> metres past the car's centre along its path.</summary>
    Vector3 PathPoint(TrafficCar c, float ahead)
    {
        var roads = Network!.Roads;
        var e = roads.Edges[c.Edge];
        float s = c.Along + ahead;
        if (ahead < 0)
        {
            if (s >= 0 || c.PrevEdge < 0) return TrafficNetwork.PointAt(e, s);
            var pe = roads.Edges[c.PrevEdge];
            return TrafficNetwork.PointAt(pe, pe.Length + s);
        }
        int k = 0;
        while (s > e.Length)
        {
            s -= e.Length;
            int n = NextEdge(c, k++);
            if (n < 0) return e.Points[^1];
            e = roads.Edges[n];
        }
        return TrafficNetwork.PointAt(e, s);
    }

    void Advance(TrafficCar c, float ds)
    {
        var roads = Network!.Roads;
        c.Along += ds;
        while (c.Along > roads.Edges[c.Edge].Length)
        {
            int next = NextEdge(c, 0);
            if (next < 0) { c.Along = roads.Edges[c.Edge].Length; break; }
            c.Along -= roads.Edges[c.Edge].Length;
            onEdge[c.Edge].Remove(c);
            c.PrevEdge = c.Edge;
            c.Edge = next;
            c.Path.RemoveAt(0);
            // Entering: behind everything already on the edge.
            onEdge[next].Add(c);
        }
        // A reservation ends once the car is wholly out of its junction.
        if (c.Reserved >= 0 && c.Edge != c.Reserved && c.PrevEdge == c.Reserved && c.Along - c.Length / 2 > 0.5f) Release(c);
        if (c.Reserved >= 0 && c.Edge != c.Reserved && c.PrevEdge != c.Reserved && !c.Path.Contains(c.Reserved)) Release(c);
    }

    void Pose(TrafficCar c, out Vector3 pos, out Quaternion rot)
    {
        float wb = c.Length * 0.3f;
        var front = PathPoint(c, wb);
        var rear = PathPoint(c, -wb);
        var mid = PathPoint(c, 0);
        var fwd = front - rear;
        fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : c.Forward;
        if (c.Shift > 0 || c.ShiftTarget > 0)
        {
            // Out to the left, angled the way it is moving across.
            var left = new Vector3(fwd.Z, 0, -fwd.X);
            mid += left * c.Shift;
            if (c.Shift != c.ShiftTarget && c.Speed > 0.05f)
                fwd = Vector3.Normalize(fwd + left * (c.Shift < c.ShiftTarget ? PullOut : -PullOut) * 0.5f);
        }
        c.Forward = fwd;
        c.Position = mid;
        pos = mid + new Vector3(0, c.Height / 2, 0);
        rot = MathUtil.LookRotation(fwd, Vector3.UnitY);
    }

    void Place(TrafficCar c)
    {
        Pose(c, out var pos, out var rot);
        if (c.Body != null && c.Body.World != null) { c.Body.MovePosition(pos); c.Body.MoveRotation(rot); }
        else c.Object.Transform.SetPositionAndRotation(pos, rot);
    }

    // ----- for tools and tests -----

    /// <summary>What holds a car, and what holds that, with the junction it waits at: for logs when traffic stands.</summary>
    public string Explain(TrafficCar car)
    {
        var sb = new System.Text.StringBuilder();
        var c = car;
        for (int n = 0; c != null && n < 8; n++)
        {
            if (n > 0) sb.Append(" <- ");
            sb.Append($"car {c.Id} edge {c.Edge} at {c.Position.X:0.0},{c.Position.Z:0.0} speed {c.Speed:0.0} held {c.Held} by {c.Blocker} still {c.StillFor:0}");
            if (c.Blocker == TrafficBlock.Person && Walkers != null && c.WalkerAhead >= 0 && c.WalkerAhead < Walkers.Count)
                sb.Append($" [person at {Walkers.PositionAt(c.WalkerAhead)}, {(Walkers.Crossing(c.WalkerAhead) ? "on the way over" : "not crossing")}]");
            if (c.Blocker == TrafficBlock.Junction && Network != null)
            {
                int j = c.ReservedJunction >= 0 ? c.ReservedJunction : -1;
                for (int k = 0; j < 0 && k < c.Path.Count; k++) j = Network.JunctionOf(c.Path[k]);
                if (j >= 0)
                {
                    sb.Append($" [junction {j}:");
                    foreach (var (rc, m) in junctionReservations[j]) sb.Append($" car {rc.Id} through {m} (edge {rc.Edge}, by {rc.Blocker}, speed {rc.Speed:0.0})");
                    sb.Append(" waiting");
                    foreach (var w in junctionWaiting[j]) sb.Append($" {w.Id}");
                    sb.Append(']');
                }
            }
            c = c.BlockingCar;
        }
        return sb.ToString();
    }

    /// <summary>Puts a pool car on an edge at once (tests and tools); false when none is free.</summary>
    public bool Place(int edge, float along, out TrafficCar? car)
    {
        Setup();
        car = null;
        foreach (var c in cars) if (!c.Active) { car = c; break; }
        if (car == null) return false;
        Activate(car, edge, along);
        return true;
    }

    /// <summary>Fixes the edges a car takes after its current one.</summary>
    public void SetPath(TrafficCar car, params int[] edges)
    {
        car.Path.Clear();
        car.Path.AddRange(edges);
    }
}
