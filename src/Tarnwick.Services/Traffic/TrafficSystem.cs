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
public sealed partial class TrafficSystem : Component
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
    /// <summary>How far short of a junction a car waits, metres from its front: just behind the zebra.</summary>
    const float JunctionLine = 3.4f;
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
    readonly SpatialGrid<object> walkerGrid = new(8f, 512, room: 1024);
    // Walkers near one crossing; room for a crowd from the start, so a busy crossing does not grow it mid-play.
    readonly List<object> near = new(1024);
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
        // Every car of the pool may be out at once.
        activeCars.Capacity = Math.Max(activeCars.Capacity, Pool);
        passers.Capacity = Math.Max(passers.Capacity, Pool);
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
}
