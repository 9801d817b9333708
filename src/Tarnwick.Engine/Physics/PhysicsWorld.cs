using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarnwick.Engine;

/// <summary>Settings of a physics world, fixed when it is installed.</summary>
public sealed class PhysicsOptions
{
    /// <summary>Same inputs give bit-identical results across runs and machines' thread counts (tests, replays).</summary>
    public bool Deterministic { get; init; }
    /// <summary>Steps the solver on worker threads; slower than one thread for a city-sized scene.</summary>
    public bool MultiThreaded { get; init; }
    /// <summary>Solver sub-steps per physics step; 2 steadies tall stacks.</summary>
    public int Substeps { get; init; } = 1;
    public int SolverIterations { get; init; } = 6;
    public int RelaxationIterations { get; init; } = 4;
    public Vector3 Gravity { get; init; } = new(0f, -9.81f, 0f);
    /// <summary>Bodies at rest for a second stop being simulated until something touches them.</summary>
    public bool AllowSleep { get; init; } = true;
    /// <summary>Friction of static colliders and of bodies that do not set their own.</summary>
    public float DefaultFriction { get; init; } = 0.5f;
    /// <summary>Runs every collision path once at install so the first crash in play does not stall a frame.</summary>
    public bool WarmUp { get; init; } = true;
    /// <summary>Moving bodies are shown between their last two steps, so motion looks smooth at any frame rate.</summary>
    public bool Interpolate { get; init; }
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers { Ignore, Collide }

/// <summary>The nearest hit of a ray: the collider, world point and normal, and the distance along the ray.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }
    /// <summary>Surface normal at the hit; zero when the ray starts inside the collider.</summary>
    public Vector3 Normal { get; }
    public float Distance { get; }
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.Tag;
}

/// <summary>
/// The runtime's physics, on Jitter2: rigid bodies and colliders, trigger and collision events, collision
/// layers, ray casts and sphere overlaps, and a flat 2D trigger layer. One per runtime; the frame loop steps it
/// every 0.02 s of game time and then delivers the step's events (trigger enter, stay, exit, collision enter,
/// 2D trigger enter), each kind in a fixed order. Queries see the world as of the last step, plus colliders
/// enabled since.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsWorld, IDisposable
{
    readonly World world;
    readonly PhysicsOptions options;
    readonly uint[] layerMatrix = new uint[32];
    // Layers that have carried a solid collider; a trigger whose layer meets none of them skips the solid tree.
    uint solidLayers;
    readonly LayerFilter layerFilter;
    readonly List<BodyRec> bodies = new();          // rigid bodies, in the order they were enabled
    readonly List<ColliderRec> statics = new();     // static solid colliders
    readonly List<ColliderRec> triggers = new();
    readonly List<Collider> dirty = new();
    readonly List<BodyRec> rebuilds = new();
    readonly List<RigidBodyShape> shapeScratch = new();
    readonly Dictionary<(ulong, ulong), int> contactCounts = new(256);
    readonly List<(ulong, ulong)> keyScratch = new();
    readonly List<CollisionEvent> collisionEvents = new(32);
    readonly List<CollisionEvent> collisionDelivery = new(32);
    int nextColliderId;
    bool inStep;

    /// <summary>The flat 2D trigger layer for pickups.</summary>
    internal Physics2D Flat { get; }

    /// <summary>The runtime this world belongs to.</summary>
    public Runtime Runtime { get; }

    /// <summary>Physics steps run so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Pairs of bodies that came into contact so far (not every touch of a pair already touching). The
    /// physics library sets up its books for a new pair, which allocates; benchmarks count it as an event.</summary>
    public int ContactsBegun { get; private set; }

    /// <summary>The underlying Jitter2 world, for tools and benchmarks. Game code should not need it.</summary>
    public World Native => world;

    PhysicsWorld(Runtime runtime, PhysicsOptions options)
    {
        Runtime = runtime;
        this.options = options;
        world = new World
        {
            Gravity = options.Gravity,
            SubstepCount = Math.Max(1, options.Substeps),
            SolverIterations = (Math.Max(1, options.SolverIterations), Math.Max(0, options.RelaxationIterations)),
            SolveMode = options.Deterministic ? SolveMode.Deterministic : SolveMode.Regular,
            AllowDeactivation = options.AllowSleep,
        };
        layerFilter = new LayerFilter(this);
        Array.Fill(layerMatrix, uint.MaxValue);
        Flat = new Physics2D(this);
        rayPre = RayPre;
    }

    /// <summary>Options of a world installed on first use (the window host turns interpolation on).</summary>
    public static PhysicsOptions? DefaultOptions { get; set; }

    /// <summary>Creates the runtime's physics world and sets <see cref="Runtime.Physics"/> to it.</summary>
    public static PhysicsWorld Install(Runtime runtime, PhysicsOptions? options = null)
    {
        if (runtime.Physics is PhysicsWorld existing)
        {
            Log.Warn("physics world already installed; keeping the first one");
            return existing;
        }
        options ??= new PhysicsOptions();
        if (options.WarmUp) WarmUp();
        var w = new PhysicsWorld(runtime, options);
        runtime.Physics = w;
        return w;
    }

    /// <summary>The runtime's physics world, installed with default settings on first use; null if the runtime
    /// runs some other physics.</summary>
    public static PhysicsWorld? For(Runtime runtime)
    {
        if (runtime.Physics is PhysicsWorld w) return w;
        if (runtime.Physics != null) return null;
        return Install(runtime, DefaultOptions);
    }

    /// <summary>Metres per second squared; -9.81 along Y by default.</summary>
    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>True when the solver runs in its reproducible mode.</summary>
    public bool Deterministic => options.Deterministic;

    // ----- layers -----

    /// <summary>Stops (or restores) contacts and trigger events between objects on two layers (0..31).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31)
        {
            Log.Warn($"IgnoreLayerCollision: layers must be 0..31 (got {layerA}, {layerB})");
            return;
        }
        if (ignore)
        {
            layerMatrix[layerA] &= ~(1u << layerB);
            layerMatrix[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerMatrix[layerA] |= 1u << layerB;
            layerMatrix[layerB] |= 1u << layerA;
        }
        // The filter runs for every overlapping pair each step; leave it out while every layer meets every other.
        world.BroadPhaseFilter = Array.TrueForAll(layerMatrix, m => m == uint.MaxValue) ? null : layerFilter;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (layerMatrix[layerA] & (1u << layerB)) == 0;

    internal bool LayersCollide(int a, int b) => (layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    sealed class LayerFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld w;
        public LayerFilter(PhysicsWorld w) => this.w = w;

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            Conv.OwnerOf(a) is not { } ra || Conv.OwnerOf(b) is not { } rb || w.LayersCollide(ra.Layer, rb.Layer);
    }

    // ----- registration -----

    internal float FrictionOf(RigidBody rb) => rb.Friction >= 0f ? rb.Friction : options.DefaultFriction;

    internal void Register(RigidBody rb)
    {
        if (rb.rec != null) return;
        var t = rb.Transform;
        var j = world.CreateRigidBody();
        var rec = new BodyRec(j, rb, null);
        rb.rec = rec;
        rb.world = this;
        rec.LocalCom = rb.AutomaticCenterOfMass ? Vector3.Zero : rb.FixedCenterOfMass;
        var q = t.Rotation;
        j.Position = t.Position + Vector3.Transform(rec.LocalCom, q);
        j.Orientation = q;
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = rb.UseGravity;
        rb.ApplyDamping(j);
        j.Friction = FrictionOf(rb);
        j.Restitution = rb.Restitution;
        j.EnableCcd = rb.ContinuousCollision;
        j.AllowedMotion = RigidBody.Axes(rb.Constraints);
        j.Tag = rec;
        Hook(rec);
        RecordWritten(rec, t);
        bodies.Add(rec);
        MarkRebuild(rec);
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>()) MarkDirty(c);
    }

    internal void Unregister(RigidBody rb)
    {
        var rec = rb.rec;
        if (rec == null) return;
        rb.rec = null;
        bodies.Remove(rec);
        rebuilds.Remove(rec);
        foreach (var cr in rec.Colliders) { cr.Shape = null; MarkDirty(cr.C); }
        rec.Colliders.Clear();
        foreach (var tr in triggers) if (tr.Home == rb) MarkDirty(tr.C);
        RemoveBody(rec);
    }

    /// <summary>Queues a collider to be (re)built, moved to another body, or dropped, before the next step or query.</summary>
    internal void MarkDirty(Collider c)
    {
        c.world = this;
        if (c.dirtyQueued) return;
        c.dirtyQueued = true;
        dirty.Add(c);
    }

    internal void Unregister(Collider c)
    {
        // Dropped at once so a disabled collider is out of queries; its trigger pairs exit at the next step.
        if (c.rec != null) Detach(c.rec);
        c.rec = null;
        MarkDirty(c);
    }

    internal void MarkRebuild(BodyRec b)
    {
        if (b.NeedsRebuild) return;
        b.NeedsRebuild = true;
        rebuilds.Add(b);
    }

    /// <summary>Applies queued collider and body changes.</summary>
    internal void Flush()
    {
        if (dirty.Count > 0)
        {
            for (int i = 0; i < dirty.Count; i++)
            {
                var c = dirty[i];
                c.dirtyQueued = false;
                try { Rehome(c); }
                catch (Exception e) { Log.Error($"physics: collider on '{c.Name}' could not be built: {e.Message}"); }
            }
            dirty.Clear();
        }
        if (rebuilds.Count > 0)
        {
            for (int i = 0; i < rebuilds.Count; i++)
            {
                var b = rebuilds[i];
                b.NeedsRebuild = false;
                if (b.Component?.rec != b) continue;
                try { Rebuild(b); }
                catch (Exception e) { Log.Error($"physics: body '{b.Component.Name}' could not be built: {e.Message}"); }
            }
            rebuilds.Clear();
        }
    }

    void Rehome(Collider c)
    {
        if (c.rec != null) Detach(c.rec);
        c.rec = null;
        if (c.IsDestroyed || !c.IsActiveAndEnabled) return;
        if (c.physicsId == 0) c.physicsId = ++nextColliderId;
        var home = FindHome(c);
        ColliderRec cr;
        if (c.spareRec is { } spare && spare.IsTrigger == c.IsTrigger && c.IsTrigger)
        {
            // Pooled objects switch their triggers on and off all the time: reuse the record.
            c.spareRec = null;
            spare.Reset();
            cr = spare;
        }
        else cr = new ColliderRec(c, c.IsTrigger);
        cr.Home = home;
        cr.Scale = c.Transform.LossyScale;
        cr.Root = ColliderRec.RootOf(c.Transform);
        cr.Support = c.Support(cr.Scale);
        c.rec = cr;
        c.homeObject = home?.SceneObject ?? c.SceneObject;
        cr.Moved = true;
        if (cr.IsTrigger)
        {
            cr.Body = home?.rec;
            cr.ReadPose();
            triggers.Add(cr);
            triggerGrid.Insert(cr);
        }
        else if (home != null)
        {
            solidLayers |= 1u << (cr.Layer & 31);
            cr.Body = home.rec;
            home.rec!.Colliders.Add(cr);
            MarkRebuild(home.rec);
        }
        else { solidLayers |= 1u << (cr.Layer & 31); CreateStatic(cr); }
    }

    static RigidBody? FindHome(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.Owner.GetComponent<RigidBody>();
            if (rb?.rec != null) return rb;
        }
        return null;
    }

    void Detach(ColliderRec cr)
    {
        cr.Alive = false;
        if (cr.IsTrigger) { triggers.Remove(cr); triggerGrid.Remove(cr); cr.C.spareRec = cr; return; }
        var b = cr.Body;
        if (b == null) return;
        if (b.IsStatic)
        {
            statics.Remove(cr);
            RemoveBody(b);
        }
        else if (b.Colliders.Remove(cr) && b.Component?.rec == b) MarkRebuild(b);
        cr.Shape = null;
        cr.Body = null;
    }

    void CreateStatic(ColliderRec cr)
    {
        var t = cr.C.Transform;
        var j = world.CreateRigidBody();
        j.MotionType = MotionType.Static;
        j.Position = t.TransformPoint(cr.C.Center);
        j.Orientation = t.Rotation;
        j.Friction = options.DefaultFriction;
        var b = new BodyRec(j, null, cr);
        j.Tag = b;
        cr.Body = b;
        cr.Shape = cr.Support.CreateShape();
        j.AddShape(cr.Shape, MassInertiaUpdateMode.Preserve);
        cr.Version = t.Version;
        statics.Add(cr);
    }

    void Rebuild(BodyRec b)
    {
        var rb = b.Component!;
        var t = rb.Transform;
        var q = t.Rotation;
        var inv = Quaternion.Inverse(q);
        var origin = t.Position;
        Vector3 com = rb.FixedCenterOfMass;
        if (rb.AutomaticCenterOfMass)
        {
            // Volume-weighted centre of the colliders, like a body of uniform density.
            float total = 0f;
            var sum = Vector3.Zero;
            foreach (var cr in b.Colliders)
            {
                float v = cr.C.Volume(cr.Scale);
                sum += Vector3.Transform(cr.C.Transform.TransformPoint(cr.C.Center) - origin, inv) * v;
                total += v;
            }
            com = total > 0f ? sum / total : Vector3.Zero;
        }
        var comWorld = origin + Vector3.Transform(com, q);
        var j = b.J;
        if (j.Shapes.Count > 0) j.ClearShapes(MassInertiaUpdateMode.Preserve);
        b.LocalCom = com;
        j.Position = comWorld;
        j.Orientation = q;
        shapeScratch.Clear();
        b.Solo = null;
        foreach (var cr in b.Colliders)
        {
            var ct = cr.C.Transform;
            var local = Vector3.Transform(ct.TransformPoint(cr.C.Center) - comWorld, inv);
            var relQ = inv * ct.Rotation;
            if (b.Colliders.Count == 1 && local.LengthSquared() < 1e-12f && MathF.Abs(relQ.W) > 0.9999999f)
            {
                cr.Shape = cr.Support.CreateShape();
                b.Solo = cr;
            }
            else cr.Shape = new ColliderShape(cr.Support.CreateShape(), local, Conv.Rotation(relQ), cr);
            cr.Body = b;
            shapeScratch.Add(cr.Shape);
        }
        if (shapeScratch.Count > 0) j.AddShapes(shapeScratch, MassInertiaUpdateMode.Preserve);
        shapeScratch.Clear();
        ApplyMass(b);
        DropContacts(b);
        RecordWritten(b, t);
        b.Teleported = true;
        j.SetActivationState(true);
    }

    internal void ApplyMass(BodyRec b)
    {
        float m = b.Component!.Mass;
        if (b.J.Shapes.Count > 0) b.J.SetMassInertia(m);
        else
        {
            // No shape to take inertia from: a half-metre ball's.
            var i = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * m);
            b.J.SetMassInertia(i, m, false);
        }
    }

    internal void SetKinematic(BodyRec b, bool kinematic)
    {
        var j = b.J;
        if (kinematic)
        {
            j.MotionType = MotionType.Kinematic;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            b.HasMove = false;
        }
        else
        {
            // Gravity reaches the body one step late; a body resting on contacts does not mind, a spring
            // suspension does (see GravityStepMissing).
            j.MotionType = MotionType.Dynamic;
            j.SetActivationState(true);
            b.ReleasedAtStep = StepCount;
        }
    }

    void RemoveBody(BodyRec b)
    {
        DropContacts(b);
        if (b.Begin != null) { b.J.BeginCollide -= b.Begin; b.J.EndCollide -= b.End; }
        if (b.J.IsValid) world.Remove(b.J);
    }

    static void RecordWritten(BodyRec b, Transform t)
    {
        b.WrittenVersion = t.Version;
        b.WrittenPosition = t.Position;
        b.WrittenRotation = t.Rotation;
    }

    // ----- stepping -----

    /// <summary>One physics step: applies transform changes, steps Jitter, writes poses back, finds trigger overlaps.</summary>
    public void Step(float dt)
    {
        if (inStep) return;
        inStep = true;
        try
        {
            FindReparented();
            for (int i = 0; i < statics.Count; i++) MoveStatic(statics[i]);
            Flush();
            for (int i = 0; i < bodies.Count; i++) PreStep(bodies[i], dt);
            world.Step(dt, options.MultiThreaded);
            for (int i = 0; i < bodies.Count; i++) PostStep(bodies[i]);
            StepCount++;
            UpdateTriggers();
            Flat.Step();
        }
        catch (Exception e)
        {
            Log.Error($"physics step failed: {e.GetType().Name}: {e.Message}");
        }
        finally { inStep = false; }
    }

    void PreStep(BodyRec b, float dt)
    {
        SyncIn(b);
        b.WasActive = b.J.IsActive;
        b.StepVelocity = b.J.Velocity;
        b.StepAngularVelocity = b.J.AngularVelocity;
        if (!b.HasMove) return;
        b.HasMove = false;
        var j = b.J;
        var target = b.MoveTarget + Vector3.Transform(b.LocalCom, b.MoveRotation);
        if (j.MotionType != MotionType.Kinematic)
        {
            j.Position = target;
            j.Orientation = b.MoveRotation;
            b.Teleported = true;
            return;
        }
        j.Velocity = (target - (Vector3)j.Position) / dt;
        var dq = b.MoveRotation * Quaternion.Inverse(j.Orientation);
        if (dq.W < 0) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        j.AngularVelocity = s > 1e-7f ? axis / s * (2f * MathF.Atan2(s, dq.W) / dt) : Vector3.Zero;
        j.SetActivationState(true);
        b.ClearVelocityAfterStep = true;
    }

    /// <summary>
    /// Shows each moving body between its last two steps. What is written counts as ours, so the next step does not
    /// take it for a move by game code; a transform game code moved since is left alone.
    /// </summary>
    public void Interpolate(float alpha)
    {
        if (!options.Interpolate) return;
        alpha = Math.Clamp(alpha, 0f, 1f);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.HasPose || b.Component == null || b.J.MotionType == MotionType.Static) continue;
            var t = b.Component.Transform;
            if (t.Version != b.WrittenVersion) continue;
            var p = Vector3.Lerp(b.PrevPos, b.CurPos, alpha);
            var q = Quaternion.Slerp(b.PrevRot, b.CurRot, alpha);
            if (p == b.WrittenPosition && q == b.WrittenRotation) continue;
            t.SetPositionAndRotation(p, q);
            RecordWritten(b, t);
        }
    }

    /// <summary>Teleports a body whose transform game code moved since we last wrote it.</summary>
    internal void SyncIn(BodyRec b)
    {
        var t = b.Component!.Transform;
        int v = t.Version;
        if (v == b.WrittenVersion) return;
        b.WrittenVersion = v;
        var p = t.Position;
        var q = t.Rotation;
        if (p == b.WrittenPosition && q == b.WrittenRotation) return;
        b.WrittenPosition = p;
        b.WrittenRotation = q;
        var j = b.J;
        j.Position = p + Vector3.Transform(b.LocalCom, q);
        j.Orientation = q;
        j.SetActivationState(true);
        b.Teleported = true;
    }

    void PostStep(BodyRec b)
    {
        var j = b.J;
        if (b.ClearVelocityAfterStep)
        {
            b.ClearVelocityAfterStep = false;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
        bool active = j.IsActive;
        bool teleported = b.Teleported;
        b.Moved = active || b.WasActive || b.Teleported;
        b.Teleported = false;
        if (!b.Moved)
        {
            b.PrevPos = b.CurPos; b.PrevRot = b.CurRot;
            return;
        }
        Quaternion q = j.Orientation;
        var p = (Vector3)j.Position - Vector3.Transform(b.LocalCom, q);
        if (b.HasPose && !teleported) { b.PrevPos = b.CurPos; b.PrevRot = b.CurRot; }
        else { b.PrevPos = p; b.PrevRot = q; }
        b.CurPos = p; b.CurRot = q; b.HasPose = true;
        var t = b.Component!.Transform;
        if (p != b.WrittenPosition || q != b.WrittenRotation)
        {
            // What we wrote stands for what the transform holds; a later move by game code bumps its version.
            t.SetPositionAndRotation(p, q);
            b.WrittenPosition = p;
            b.WrittenRotation = q;
        }
        b.WrittenVersion = t.Version;
    }

    /// <summary>
    /// A collider moved under another body (a passenger seated in the bus) or out from under one belongs to a
    /// new body: like colliders under a rigid body, it moves with it. Moved statics and triggers are checked,
    /// and body colliders every step, by the top of their hierarchy.
    /// </summary>
    void FindReparented()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var list = bodies[i].Colliders;
            for (int k = 0; k < list.Count; k++)
                if (ColliderRec.RootOf(list[k].T) != list[k].Root) MarkDirty(list[k].C);
        }
        for (int i = 0; i < triggers.Count; i++)
        {
            var cr = triggers[i];
            if (cr.T.Version != cr.Version && ColliderRec.RootOf(cr.T) != cr.Root) MarkDirty(cr.C);
        }
    }

    void MoveStatic(ColliderRec cr)
    {
        var t = cr.T;
        if (t.Version == cr.Version) return;
        if (ColliderRec.RootOf(t) != cr.Root) { MarkDirty(cr.C); return; }
        cr.Version = t.Version;
        var j = cr.Body!.J;
        JVector p = t.TransformPoint(cr.C.Center);
        JQuaternion q = t.Rotation;
        if (p == j.Position && q == j.Orientation) return;
        j.Position = p;
        j.Orientation = q;
        cr.Moved = true;
    }

    /// <summary>Delivers the events of the step just run: trigger enter, stay, exit, collision enter, 2D enter.</summary>
    public void DeliverEvents()
    {
        DeliverTriggers();
        DeliverCollisions();
        Flat.Deliver();
    }

    // ----- collision enter -----

    void Hook(BodyRec b)
    {
        b.Begin = arb => OnBegin(b, arb);
        b.End = arb => OnEnd(b, arb);
        b.J.BeginCollide += b.Begin;
        b.J.EndCollide += b.End;
    }

    // Both bodies raise the event; take it once, from Body1 unless the other has no handler (static).
    static bool Mine(BodyRec me, Arbiter arb)
    {
        var other = arb.Body1 == me.J ? arb.Body2 : arb.Body1;
        return arb.Body1 == me.J || other.Tag is not BodyRec { IsStatic: false };
    }

    static (ulong, ulong) PairKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    void OnBegin(BodyRec me, Arbiter arb)
    {
        if (!Mine(me, arb)) return;
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(contactCounts, PairKey(b1, b2), out _);
        if (count++ > 0) return;
        ContactsBegun++;
        ref var data = ref arb.Handle.Data;
        var c1 = ShapeOwner(b1, data.Key.Key1, data.Key.Key2);
        var c2 = ShapeOwner(b2, data.Key.Key1, data.Key.Key2);
        if (c1 == null || c2 == null) return;
        JVector point = b1.Position, normal = JVector.UnitY;
        if ((data.UsageMask & 1) != 0) { point = b1.Position + data.Contact0.RelativePosition1; normal = data.Contact0.Normal; }
        else if ((data.UsageMask & 2) != 0) { point = b1.Position + data.Contact1.RelativePosition1; normal = data.Contact1.Normal; }
        else if ((data.UsageMask & 4) != 0) { point = b1.Position + data.Contact2.RelativePosition1; normal = data.Contact2.Normal; }
        else if ((data.UsageMask & 8) != 0) { point = b1.Position + data.Contact3.RelativePosition1; normal = data.Contact3.Normal; }
        collisionEvents.Add(new CollisionEvent(PairKey(b1, b2), c1, c2, point, normal, PointVelocity(b1, point), PointVelocity(b2, point)));
    }

    void OnEnd(BodyRec me, Arbiter arb)
    {
        if (!Mine(me, arb)) return;
        var key = PairKey(arb.Body1, arb.Body2);
        ref int count = ref CollectionsMarshal.GetValueRefOrNullRef(contactCounts, key);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref count)) return;
        if (--count <= 0) contactCounts.Remove(key);
    }

    static Collider? ShapeOwner(JBody b, ulong k1, ulong k2)
    {
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if ((s.ShapeId == k1 || s.ShapeId == k2) && Conv.OwnerOf(s) is { } r) return r.C;
        }
        return null;
    }

    // Velocity before the step: by the time Jitter reports a new contact its solver may have stopped the bodies.
    static Vector3 PointVelocity(JBody b, JVector p) => b.Tag is BodyRec { IsStatic: false } r
        ? r.StepVelocity + Vector3.Cross(r.StepAngularVelocity, (Vector3)(p - b.Position))
        : Vector3.Zero;

    /// <summary>Forgets contact counts of a body whose shapes went away (Jitter raises no end for them).</summary>
    void DropContacts(BodyRec b)
    {
        ulong id = b.J.RigidBodyId;
        keyScratch.Clear();
        foreach (var k in contactCounts.Keys) if (k.Item1 == id || k.Item2 == id) keyScratch.Add(k);
        foreach (var k in keyScratch) contactCounts.Remove(k);
        keyScratch.Clear();
    }

    readonly record struct CollisionEvent((ulong, ulong) Key, Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 VelocityA, Vector3 VelocityB);

    static class CollisionOrder
    {
        // Cached once: sorting with an IComparer would make a delegate on every call.
        public static readonly Comparison<CollisionEvent> Comparison = Compare;
        static int Compare(CollisionEvent x, CollisionEvent y)
        {
            int c = x.Key.Item1.CompareTo(y.Key.Item1);
            return c != 0 ? c : x.Key.Item2.CompareTo(y.Key.Item2);
        }
    }

    void DeliverCollisions()
    {
        if (collisionEvents.Count == 0) return;
        collisionDelivery.Clear();
        collisionDelivery.AddRange(collisionEvents);
        collisionEvents.Clear();
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(collisionDelivery).Sort(CollisionOrder.Comparison);
        foreach (var e in collisionDelivery)
        {
            // The normal pushes B away from A.
            SendCollision(e.A, new Collision(e.B, e.Point, -e.Normal, e.VelocityA - e.VelocityB));
            SendCollision(e.B, new Collision(e.A, e.Point, e.Normal, e.VelocityB - e.VelocityA));
        }
        collisionDelivery.Clear();
    }

    static void SendCollision(Collider self, Collision c)
    {
        var obj = self.owner;
        if (obj == null) return;
        SendCollisionTo(obj, c);
        var home = self.homeObject;
        if (home != null && home != obj) SendCollisionTo(home, c);
    }

    static void SendCollisionTo(SceneObject obj, Collision col)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || c is Collider or RigidBody) continue;
            try { c.OnCollisionEnter(col); }
            catch (Exception e) { Lifecycle.Report(c, "collision enter", e); }
        }
    }

    /// <summary>Frees the Jitter world; the runtime's physics should not be used afterwards.</summary>
    public void Dispose() => world.Dispose();
}
