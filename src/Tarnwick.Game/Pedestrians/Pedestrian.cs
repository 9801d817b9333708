using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game;

/// <summary>
/// An ambient walker: straight ahead along its own facing, turning toward its target waypoint, stopping while its
/// forward sensor sees something, animated only while visible, and handed back to its pool when it strays from its
/// spawner, leaves the spawner's volume or is run over.
/// <para>Among others it keeps about a body's width apart and steps aside (within its leg's room) round whoever is
/// in its way, slowed but never stopped by them. A leg over a road starts only when the way over is clear, and then
/// nothing stops it until it is across; a walker held for <see cref="TurnBackAfter"/> seconds turns back to the
/// waypoint before and comes round again, so none stands for good.</para>
/// </summary>
[IndexedComponent]
public sealed class Pedestrian : Component, IPrewarm
{
    public enum MovementType { IDLE = 0, WALK = 1, RUN = 2 }

    public MovementType movementType = MovementType.IDLE;
    MovementType defaultMovementType;
    public Transform? target;
    public float walkSpeed = 0.2f;
    public float runSpeed = 0.2f;
    public float rotationSpeed = 1.0f;
    bool isDestroyed;
    public MeshRenderer? meshRend;
    public Animator? anim;
    public Template? ragdoll;
    Transform? spawner;
    float maxDistRadius;
    public Transform? raycastPoint;
    public float sensorLength = 5.0f;
    Vector3 fwd;
    public AudioClip[] deadSound = [];
    float distTimeCheck = 5.0f;

    /// <summary>The spawner this pedestrian belongs to; setting it fixes the removal distance at the spawner
    /// sphere's radius (unscaled) + 5.</summary>
    public Transform? Spawner
    {
        get => spawner;
        set
        {
            spawner = value;
            var sphere = value?.Owner.GetComponent<SphereCollider>();
            maxDistRadius = (sphere?.Radius ?? 0f) + 5f;
        }
    }

    /// <summary>Removed and not yet enabled again.</summary>
    public bool IsRemoved => isDestroyed;
    public float MaxDistRadius => maxDistRadius;
    public Vector3 SensorDirection => fwd;

    // The leg being walked: from which waypoint (and the one before it, to turn back to), how far aside it may step,
    // and whether it goes over a road.
    Waypoint? legFrom, cameFrom;
    Vector3 legStart;
    float legRoom = 0.35f, standing;
    bool onRoad, committed;
    int crowdId = -1;

    /// <summary>A walker held this long (by its sensor, or at a kerb whose way over stays blocked) turns back to the
    /// waypoint it came from and tries again from there.</summary>
    public const float TurnBackAfter = 5f;
    /// <summary>Seconds without getting a metre further after which a walker goes back to the pool.</summary>
    public const float GiveUpAfter = 7f;
    Vector3 progressAt;
    float noProgress;

    /// <summary>How fast a walker steps aside to pass someone, in metres a second at full lean.</summary>
    const float SideStepSpeed = 1.0f;

    /// <summary>On a leg over a road (waiting at its kerb or walking over).</summary>
    public bool OnRoadLeg => onRoad;
    /// <summary>Walking over a road: it does not stop until it is across.</summary>
    public bool Crossing => onRoad && committed;
    /// <summary>Seconds waited at the kerb for a way over (0 when not waiting there).</summary>
    public float KerbWait => onRoad && !committed ? standing : 0f;

    bool crowdRoom;

    /// <summary>A place in the crowd kept for this walker before its pool first lets it out.</summary>
    public void Prewarm()
    {
        if (crowdRoom) return;
        crowdRoom = true;
        Runtime.Navigation.Crowd.Reserve(1);
    }

    protected override void OnEnable()
    {
        isDestroyed = false;
        legFrom = cameFrom = null;
        onRoad = committed = false;
        standing = 0f;
        progressAt = Transform.Position;
        noProgress = 0f;
        crowdId = Runtime.Navigation.Crowd.Join(Transform.Position);
    }

    protected override void OnDisable()
    {
        Runtime.Navigation.Crowd.Leave(crowdId);
        crowdId = -1;
    }

    /// <summary>Starts the walk from <paramref name="from"/> to the target it gave.</summary>
    public void BeginLeg(Waypoint from)
    {
        if (legFrom != from) cameFrom = legFrom;
        legFrom = from;
        legStart = from.Transform.Position;
        legRoom = MathF.Max(0f, from.SideRoom);
        onRoad = from.CrossesRoad;
        committed = false;
        standing = 0f;
    }

    protected override void OnStart()
    {
        defaultMovementType = movementType;
        distTimeCheck += Runtime.Random.Range(5, 10);
        UpdateAnimator();
        // The kerb check runs once now, so its first real run, whenever a walker first waits at a zebra, costs
        // nothing (the runtime sets up what it touches on first use).
        if (target.IsAlive()) VehicleComing();
    }

    protected override void OnUpdate()
    {
        float dt = Runtime.Clock.DeltaTime;
        if (anim != null && meshRend != null)
        {
            bool visible = meshRend.IsActiveAndEnabled && meshRend.IsVisible;
            if (anim.Enabled != visible) anim.Enabled = visible;
        }

        var t = Transform;
        var crowd = Runtime.Navigation.Crowd;
        var heading = Flat(t.Forward);
        float speed = movementType == MovementType.WALK ? walkSpeed : movementType == MovementType.RUN ? runSpeed : 0f;
        busHold = KeepOutOfBus(t, heading, speed, dt);
        if (busHold) speed = 0f;
        float share = 1f, lean = speed > 0f ? crowd.Steer(crowdId, heading, speed, out share) : 0f;
        var start = t.Position;
        if (speed > 0f)
        {
            t.Position += t.Forward * (speed * share * dt);
            if (lean != 0f) SideStep(new Vector3(heading.Z, 0f, -heading.X) * (lean * SideStepSpeed * dt));
        }

        DistanceCheck(dt);
        if (isDestroyed) return;
        // However it comes about (a crowd face to face on a zebra, a post in the way at a corner), a walker that has
        // got nowhere for a while goes home to the pool and the spawner places another: none stands for good.
        if (Vector3.DistanceSquared(t.Position, progressAt) > 1f) { progressAt = t.Position; noProgress = 0f; }
        else if (defaultMovementType != MovementType.IDLE && target.IsAlive() && (noProgress += dt) > GiveUpAfter && spawner.IsAlive() && spawner!.Owner.GetComponent<PedestrianSpawner>()?.pediSystemManager is { } home)
        {
            DestroyPedestrian(home);
            return;
        }
        Sensor(dt);
        crowd.Move(crowdId, t.Position, dt > 0f ? (t.Position - start) / dt : Vector3.Zero);

        // At its waypoint already (turned back to one it stood beside, so no trigger is entered): on to the next.
        if (target.IsAlive())
        {
            var at = target!.Position - t.Position;
            if (at.X * at.X + at.Z * at.Z < 0.36f && target.Owner.GetComponent<Waypoint>() is { } here)
            {
                target = here.GetNextWaypoint();
                BeginLeg(here);
            }
        }
        if (target.IsAlive())
        {
            var to = target!.Position - t.Position;
            if (to.LengthSquared() > 1e-8f)
            {
                var look = MathUtil.LookRotation(to, t.Up);
                t.Rotation = Quaternion.Normalize(Quaternion.Lerp(t.Rotation, look, Math.Clamp(rotationSpeed * dt, 0f, 1f)));
            }
        }
    }

    /// <summary>Moves aside by <paramref name="step"/> to pass someone, but never further from the leg's line than its
    /// room (off the pavement or the zebra); one already further out, coming round a corner, is not pulled in.</summary>
    void SideStep(Vector3 step)
    {
        if (!target.IsAlive()) return;
        var t = Transform;
        var leg = Flat(target!.Position - legStart);
        if (leg == Vector3.Zero) return;
        var legRight = new Vector3(leg.Z, 0f, -leg.X);
        float aside = Vector3.Dot(t.Position - legStart, legRight);
        float move = Vector3.Dot(step, legRight);
        float limit = MathF.Max(legRoom, MathF.Abs(aside));
        float to = Math.Clamp(aside + move, -limit, limit);
        t.Position += legRight * (to - aside);
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.Zero;
    }

    void DistanceCheck(float dt)
    {
        distTimeCheck -= dt;
        if (distTimeCheck > 0f) return;
        if (spawner.IsAlive() && Vector3.Distance(Transform.Position, spawner!.Position) > maxDistRadius)
        {
            var manager = spawner.Owner.GetComponent<PedestrianSpawner>()?.pediSystemManager;
            if (manager != null) DestroyPedestrian(manager);
        }
        distTimeCheck += Runtime.Random.Range(5, 10);
    }

    void Sensor(float dt)
    {
        var origin = raycastPoint != null ? raycastPoint : Transform;
        fwd = origin.Forward;
        bool hold;
        // Walking over, it stops for nothing but a vehicle right across its way: it would walk into its side.
        if (onRoad && committed) hold = busHold || Physics.Raycast(origin.Position, fwd, out var hit, VehicleStop) && hit.RigidBody != null;
        else if (onRoad)
        {
            // At the kerb: over only when the whole way is clear and nothing is coming; once on the road it does
            // not stop till across.
            hold = target.IsAlive() && (!WayOverClear(origin.Position) || VehicleComing());
            committed = !hold;
        }
        else hold = busHold || Physics.Raycast(origin.Position, fwd, sensorLength);
        standing = hold ? standing + dt : 0f;
        if (hold && standing > TurnBackAfter && TurnBack()) hold = false;
        var wanted = hold ? MovementType.IDLE : defaultMovementType;
        if (wanted == movementType) return;
        movementType = wanted;
        UpdateAnimator();
    }

    // ----- the bus -----

    bool busHold;
    VehicleController? busController;
    /// <summary>Metres a walker keeps from the bus's body, and from where it will be over the next
    /// <see cref="BusLookAhead"/> seconds.</summary>
    public const float BusMargin = 0.6f, BusLookAhead = 1.5f;
    /// <summary>How fast a walker steps out of the way of the bus coming at it, m/s.</summary>
    const float DodgeSpeed = 1.6f;

    /// <summary>
    /// Walkers never walk into the bus, standing or moving: a step that would take this one into the bus's footprint,
    /// or into where the bus will be in the next moments (its rear swinging in through a turn included), is not taken
    /// and the walker waits as for anything in its way. One the moving bus is about to sweep over steps aside, away
    /// from its path. True when the walker holds for the bus.
    /// </summary>
    bool KeepOutOfBus(Transform t, Vector3 heading, float speed, float dt)
    {
        var bus = VehicleHandler.Instance;
        if (!bus.IsAlive()) return false;
        if (!busController.IsAlive() || busController!.SceneObject != bus!.SceneObject) busController = bus!.GetComponent<VehicleController>();
        var vc = busController;
        var body = vc?.Body;
        if (vc == null || body == null) return false;
        var bt = bus!.Transform;
        var p = t.Position;
        var size = vc.Settings.BodySize;
        var centre = bt.TransformPoint(vc.Settings.BodyCenter);
        float reach = size.Z / 2 + BusMargin + 2f + body.Velocity.Length() * BusLookAhead;
        float dx = p.X - centre.X, dz = p.Z - centre.Z;
        if (dx * dx + dz * dz > reach * reach) return false;
        var f = bt.Forward; f.Y = 0;
        if (f.LengthSquared() < 1e-6f) return false;
        f = Vector3.Normalize(f);
        var v = body.Velocity; v.Y = 0;
        float yawRate = body.AngularVelocity.Y;
        var next = p + heading * (speed * dt + 0.3f);
        bool moving = v.LengthSquared() > 0.25f || MathF.Abs(yawRate) > 0.05f;
        bool holdNow = false;
        // The footprint now, then where the bus will be at moments ahead at its present speed and rate of turn.
        for (int k = 0; k <= 3; k++)
        {
            float time = BusLookAhead * k / 3f;
            if (k > 0 && !moving) break;
            float yaw = yawRate * time;
            var fk = yaw == 0f ? f : Vector3.Transform(f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            var ck = centre + (yaw == 0f ? v * time : Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * 0.5f)) * time);
            // On the road a walker keeps going past a standing bus's corner rather than stand in the carriageway: there
            // it keeps only a small margin from the standing body; from the moving bus always the full one.
            float margin = k == 0 && onRoad && committed ? 0.25f : BusMargin;
            float halfW = size.X / 2 + margin, halfL = size.Z / 2 + margin;
            bool inNext = Inside(next, ck, fk, halfW, halfL);
            bool inHere = Inside(p, ck, fk, halfW, halfL);
            if (inNext && !inHere) holdNow = true;
            if (k == 0 && inHere)
            {
                // Already within the margin (the bus pulled up beside it): it edges away from the body as it walks on,
                // and does not walk into it.
                var side = new Vector3(fk.Z, 0, -fk.X);
                float across = Vector3.Dot(p - ck, side), along = Vector3.Dot(p - ck, fk);
                if (MathF.Abs(across) / halfW >= MathF.Abs(along) / halfL) t.Position += side * ((across >= 0 ? 1f : -1f) * DodgeSpeed * 0.5f * dt);
                else t.Position += fk * ((along >= 0 ? 1f : -1f) * DodgeSpeed * 0.5f * dt);
                if (Inside(next, ck, fk, size.X / 2 + 0.2f, size.Z / 2 + 0.2f)) holdNow = true;
            }
            if (inHere && k > 0)
            {
                // The bus is coming over this spot: step out sideways, to whichever side of its path is nearer.
                var side = new Vector3(fk.Z, 0, -fk.X);
                float across = Vector3.Dot(p - ck, side);
                t.Position += side * ((across >= 0 ? 1f : -1f) * DodgeSpeed * dt);
                return true;
            }
        }
        return holdNow;
    }

    static bool Inside(Vector3 p, Vector3 centre, Vector3 fwd, float halfW, float halfL)
    {
        float dx = p.X - centre.X, dz = p.Z - centre.Z;
        float along = dx * fwd.X + dz * fwd.Z, across = dx * fwd.Z - dz * fwd.X;
        return MathF.Abs(along) < halfL && MathF.Abs(across) < halfW;
    }

    /// <summary>Nothing solid across the way to the target: a ray at chest height down the middle and one each side.</summary>
    bool WayOverClear(Vector3 chest)
    {
        var to = target!.Position - Transform.Position;
        to.Y = 0f;
        float d = to.Length();
        if (d < 1e-3f) return true;
        var dir = to / d;
        var side = new Vector3(dir.Z, 0f, -dir.X) * 0.45f;
        return !Physics.Raycast(chest, dir, d) && !Physics.Raycast(chest + side, dir, d) && !Physics.Raycast(chest - side, dir, d);
    }

    /// <summary>How near a vehicle across its way stops a walker already on the road.</summary>
    const float VehicleStop = 1.6f;

    /// <summary>The bus or a car will pass over the way across while this walker is on it.</summary>
    bool VehicleComing()
    {
        var from = Transform.Position;
        var to = target!.Position;
        float walk = MathF.Max(0.5f, movementType == MovementType.RUN ? runSpeed : walkSpeed);
        float time = Vector3.Distance(from, to) / walk + 1.5f;
        var bus = VehicleHandler.Instance;
        if (bus.IsAlive() && bus!.GetComponent<VehicleController>() is { } vc &&
            Passes(bus.Transform.Position, bus.Transform.Forward * (vc.ForwardSpeed / 3.6f), 7f, from, to, time)) return true;
        var traffic = Runtime.Index.First<TrafficSystem>();
        if (traffic == null) return false;
        // A car given the junction just before this crossing will be over it in a moment.
        if (traffic.Network is { } net)
        {
            var mid = (from + to) / 2;
            var xs = net.Crossings;
            for (int i = 0; i < xs.Count; i++) if (xs[i].Claimed && xs[i].Contains(mid, 1.5f)) return true;
        }
        var cars = traffic.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (!c.Active) continue;
            // A car already waiting for walkers at the stripes goes first, or a stream of them would hold it there
            // for good; one standing at a red light is not coming.
            bool waitsForWalkers = c.Speed <= 1f && (c.Blocker == TrafficBlock.Crossing || c.Blocker == TrafficBlock.Person);
            // One pulling away (nothing holds it, it is only getting going) is coming at the speed it is about to have.
            bool movingOff = c.Speed <= 1f && c.Blocker == TrafficBlock.None;
            if (c.Speed <= 1f && !waitsForWalkers && !movingOff) continue;
            if (Passes(c.Position, c.Forward * MathF.Max(c.Speed, movingOff ? 3f : 0f), c.Length / 2 + (waitsForWalkers ? 3.5f : 1f), from, to, time)) return true;
        }
        return false;
    }

    /// <summary>A body at <paramref name="at"/> moving at <paramref name="velocity"/> comes within
    /// <paramref name="reach"/> of the segment <paramref name="a"/>-<paramref name="b"/> in the next
    /// <paramref name="seconds"/>.</summary>
    static bool Passes(Vector3 at, Vector3 velocity, float reach, Vector3 a, Vector3 b, float seconds)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        float len2 = MathF.Max(1e-4f, ab.LengthSquared());
        var v = new Vector2(velocity.X, velocity.Z);
        var p0 = new Vector2(at.X, at.Z);
        if (Vector2.DistanceSquared(p0, new Vector2(a.X, a.Z)) > (reach + 3f + v.Length() * seconds) * (reach + 3f + v.Length() * seconds)) return false;
        for (float t = 0f; t <= seconds; t += 0.25f)
        {
            var p = p0 + v * t;
            float u = Math.Clamp(Vector2.Dot(p - new Vector2(a.X, a.Z), ab) / len2, 0f, 1f);
            var q = new Vector2(a.X, a.Z) + ab * u;
            if (Vector2.DistanceSquared(p, q) < (reach + 1f) * (reach + 1f)) return true;
        }
        return false;
    }

    /// <summary>Gives up on a blocked way and walks back to the waypoint before; false if there is none.</summary>
    bool TurnBack()
    {
        if (!target.IsAlive() || legFrom == null) return false;
        // Back to the waypoint before; one placed where this leg starts has none and goes back to that; one held on
        // its way back there too (a lamp post and a crowd between) goes home to the pool, so none stands for good.
        var back = cameFrom.IsAlive() ? cameFrom! : target == legFrom.Transform ? null : legFrom;
        if (back == null)
        {
            var manager = spawner.IsAlive() ? spawner!.Owner.GetComponent<PedestrianSpawner>()?.pediSystemManager : null;
            if (manager == null) return false;
            DestroyPedestrian(manager);
            return true;
        }
        target = back.Transform;
        cameFrom = null;
        legStart = Transform.Position;
        legRoom = MathF.Max(0f, back.SideRoom);
        onRoad = committed = false;
        standing = 0f;
        return true;
    }

    void UpdateAnimator() => anim?.SetInteger("MoveState", (int)movementType);

    /// <summary>Run over by the bus: a ragdoll in its place, one death cry, and back to the pool.</summary>
    public void Dead()
    {
        movementType = MovementType.IDLE;
        ragdoll?.Instantiate(Transform.Position, Transform.Rotation);
        if (deadSound.Length > 0)
        {
            var clip = deadSound[Runtime.Random.Range(0, deadSound.Length)];
            var sounds = Toolbox.Soundmanager;
            if (sounds.IsAlive()) sounds.PlaySound(clip);
            else Log.Warn("pedestrian: no sound manager for the death sound");
        }
        // Walks again when reused from the pool; the animator catches up at its next sensor change.
        movementType = MovementType.WALK;
        var manager = spawner.IsAlive() ? spawner!.Owner.GetComponent<PedestrianSpawner>()?.pediSystemManager : null;
        if (manager != null) DestroyPedestrian(manager);
    }

    public void DestroyPedestrian(PedestrianSystemManager pedestrianSystem)
    {
        if (isDestroyed) return;
        isDestroyed = true;
        pedestrianSystem.curPedestiansSpawned--;
        if (pedestrianSystem.usePooling) SceneObject.SetActive(false);
        else Destroy(SceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Waypoint") || !target.IsAlive() || other.SceneObject != target!.Owner) return;
        try
        {
            var wp = other.GetComponent<Waypoint>();
            if (wp != null)
            {
                target = wp.GetNextWaypoint();
                BeginLeg(wp);
            }
        }
        catch (Exception) { /* a broken waypoint leaves the target as it is */ }
    }
}
