using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarnwick.Engine;

/// <summary>How a force call changes a body: as a force over one step, an impulse, or ignoring mass.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting over one physics step (force × 0.02 s).</summary>
    Force,
    /// <summary>Newton-seconds, at once.</summary>
    Impulse,
    /// <summary>Metres per second, at once, whatever the mass.</summary>
    VelocityChange,
    /// <summary>Metres per second squared over one physics step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    /// <summary>No turning at all; a walking capsule usually wants only X and Z frozen.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object (and the colliders on it and its children) a moving body. Dynamic bodies fall and are
/// pushed; kinematic ones move only by their velocity or <see cref="MovePosition"/>, push dynamic bodies and are
/// never pushed. The body's pose is written to the transform after each physics step; moving the transform from
/// game code teleports the body (velocity kept). Settings may be changed at any time.
/// </summary>
public sealed class RigidBody : Component
{
    float mass = 1f, drag, angularDrag = 0.05f, friction = -1f, restitution;
    bool isKinematic, useGravity = true, ccd, autoCom = true;
    Vector3 centerOfMass;
    RigidBodyConstraints constraints;

    internal BodyRec? rec;
    internal PhysicsWorld? world;

    /// <summary>Kilograms; at least 1 g.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(value, 1e-3f);
            if (rec != null) world!.ApplyMass(rec);
        }
    }

    /// <summary>
    /// Kinematic bodies stay exactly where they are put: switching on keeps the body where it stands with zero
    /// velocity; switching off lets it fall and be pushed again from rest.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (rec != null) world!.SetKinematic(rec, value);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (rec != null) rec.J.AffectedByGravity = value; }
    }

    /// <summary>Linear drag per second (0 = none): the body loses about this fraction of its speed each second.</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); if (rec != null) ApplyDamping(rec.J); }
    }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); if (rec != null) ApplyDamping(rec.J); }
    }

    /// <summary>Sliding friction against other bodies (the larger of a pair wins); negative uses the world's default.</summary>
    public float Friction
    {
        get => friction;
        set { friction = value; if (rec != null) rec.J.Friction = world!.FrictionOf(this); }
    }

    /// <summary>Bounciness, 0..1.</summary>
    public float Restitution
    {
        get => restitution;
        set { restitution = Math.Clamp(value, 0f, 1f); if (rec != null) rec.J.Restitution = restitution; }
    }

    /// <summary>Sweeps fast motion so it cannot pass through thin walls; costs a little more per step.</summary>
    public bool ContinuousCollision
    {
        get => ccd;
        set { ccd = value; if (rec != null) rec.J.EnableCcd = value; }
    }

    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; if (rec != null) rec.J.AllowedMotion = Axes(value); }
    }

    /// <summary>
    /// Centre of mass in the object's frame (rotated with it, not scaled). By default the volume-weighted centre
    /// of the body's colliders; setting it fixes it there.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => rec != null ? rec.LocalCom : centerOfMass;
        set
        {
            centerOfMass = value;
            autoCom = false;
            if (rec != null) world!.MarkRebuild(rec);
        }
    }

    /// <summary>True while the centre of mass follows the colliders.</summary>
    public bool AutomaticCenterOfMass
    {
        get => autoCom;
        set { autoCom = value; if (rec != null) world!.MarkRebuild(rec); }
    }

    internal Vector3 FixedCenterOfMass => centerOfMass;

    /// <summary>The world this body is in, or null while it is disabled.</summary>
    public PhysicsWorld? World => rec != null ? world : null;

    // ----- state -----

    /// <summary>Metres per second, world frame.</summary>
    public Vector3 Velocity
    {
        get => rec != null ? (Vector3)rec.J.Velocity : Vector3.Zero;
        set
        {
            if (rec == null) return;
            rec.J.Velocity = value;
            if (value != Vector3.Zero && !rec.J.IsActive) rec.J.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => rec != null ? (Vector3)rec.J.AngularVelocity : Vector3.Zero;
        set
        {
            if (rec == null) return;
            rec.J.AngularVelocity = value;
            if (value != Vector3.Zero && !rec.J.IsActive) rec.J.SetActivationState(true);
        }
    }

    /// <summary>Where the object is, as physics sees it (same as the transform after a step).</summary>
    public Vector3 Position
    {
        get
        {
            if (rec == null) return Transform.Position;
            world!.SyncIn(rec);
            var q = (Quaternion)rec.J.Orientation;
            return (Vector3)rec.J.Position - Vector3.Transform(rec.LocalCom, q);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (rec == null) return Transform.Rotation;
            world!.SyncIn(rec);
            return rec.J.Orientation;
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (rec == null) return Transform.TransformPoint(centerOfMass);
            world!.SyncIn(rec);
            return rec.J.Position;
        }
    }

    /// <summary>True while the body rests and physics skips it; contacts, forces or velocity wake it.</summary>
    public bool IsSleeping => rec != null && !rec.J.IsActive;

    /// <summary>
    /// True until the first physics step after the body stopped being kinematic has run. Gravity reaches a body
    /// one step late, so springs that hold it up (a vehicle's suspension) should add that step's gravity
    /// themselves or the body hops; a body resting on contacts needs nothing.
    /// </summary>
    public bool JustReleased => rec != null && !isKinematic && rec.ReleasedAtStep == world!.StepCount;

    public void Sleep() => rec?.J.SetActivationState(false);
    public void WakeUp() => rec?.J.SetActivationState(true);

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (rec == null) return Vector3.Zero;
        var j = rec.J;
        return (Vector3)j.Velocity + Vector3.Cross(j.AngularVelocity, worldPoint - (Vector3)j.Position);
    }

    /// <summary>
    /// Inverse of the mass an impulse along <paramref name="direction"/> at <paramref name="worldPoint"/> meets:
    /// 1/m + (r×n)·I⁻¹(r×n). Impulse solvers divide by it. Zero for kinematic bodies.
    /// </summary>
    public float EffectiveInverseMass(Vector3 worldPoint, Vector3 direction)
    {
        if (rec == null || isKinematic) return 0f;
        ref var d = ref rec.J.Data;
        var r = worldPoint - (Vector3)d.Position;
        JVector rn = Vector3.Cross(r, direction);
        var t = JVector.Transform(rn, d.InverseInertiaWorld.ToMatrix());
        return 1f / mass + JVector.Dot(rn, t);
    }

    // ----- forces -----

    /// <summary>Pushes the body through its centre of mass. Acts in the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic(out var j)) return;
        var dv = Impulse(force, mode);
        j.ApplyImpulse(dv, true);
    }

    /// <summary>Pushes the body at a world point, so it also turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic(out var j)) return;
        JVector imp = Impulse(force, mode);
        JVector at = position;
        j.ApplyImpulse(imp, at, true);
    }

    /// <summary>Turns the body: newton-metres for <see cref="ForceMode.Force"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic(out var j)) return;
        float dt = Clock.FixedStep;
        Vector3 angular = mode switch
        {
            ForceMode.Force => Vector3.Transform(torque * dt, Matrix(j)),
            ForceMode.Impulse => Vector3.Transform(torque, Matrix(j)),
            ForceMode.VelocityChange => torque,
            _ => torque * dt,
        };
        j.AngularVelocity += angular;
        j.SetActivationState(true);
    }

    /// <summary>Impulse at a world point, acting at once (wakes the body).</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint, bool wakeUp = true)
    {
        if (!Dynamic(out var j)) return;
        JVector i = impulse, p = worldPoint;
        j.ApplyImpulse(i, p, wakeUp);
    }

    /// <summary>Impulse through the centre of mass, acting at once (wakes the body).</summary>
    public void ApplyImpulse(Vector3 impulse, bool wakeUp = true)
    {
        if (!Dynamic(out var j)) return;
        JVector i = impulse;
        j.ApplyImpulse(i, wakeUp);
    }

    /// <summary>
    /// An explosion at <paramref name="centre"/>: a push of <paramref name="force"/> falling off linearly to 0 at
    /// <paramref name="radius"/> from the centre of mass, away from a point <paramref name="upwardsModifier"/> below
    /// the centre (which lifts bodies). Nothing happens to a body beyond the radius.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!Dynamic(out var j) || radius <= 0f) return;
        Vector3 com = j.Position;
        float dist = Vector3.Distance(com, centre);
        if (dist > radius) return;
        var from = centre - Vector3.UnitY * upwardsModifier;
        var dir = com - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        float falloff = 1f - dist / radius;
        AddForce(dir * (force * falloff), mode);
    }

    /// <summary>
    /// Moves a kinematic body to a world position over the next physics step, pushing what is in the way
    /// (a dynamic body is teleported instead).
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (rec == null) { Transform.Position = position; return; }
        if (!rec.HasMove) rec.MoveRotation = Rotation;
        rec.HasMove = true;
        rec.MoveTarget = position;
    }

    /// <summary>Turns a kinematic body to a world rotation over the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (rec == null) { Transform.Rotation = rotation; return; }
        if (!rec.HasMove) rec.MoveTarget = Position;
        rec.HasMove = true;
        rec.MoveRotation = Quaternion.Normalize(rotation);
    }

    /// <summary>Puts the body and its object at a pose at once, with both velocities zeroed.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (rec == null) return;
        world!.SyncIn(rec);
        rec.J.Velocity = JVector.Zero;
        rec.J.AngularVelocity = JVector.Zero;
        rec.HasMove = false;
    }

    // ----- internals -----

    bool Dynamic(out Jitter2.Dynamics.RigidBody j)
    {
        j = rec?.J!;
        return rec != null && !isKinematic;
    }

    Vector3 Impulse(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => v * Clock.FixedStep,
        ForceMode.Impulse => v,
        ForceMode.VelocityChange => v * mass,
        _ => v * (mass * Clock.FixedStep),
    };

    static Matrix4x4 Matrix(Jitter2.Dynamics.RigidBody j)
    {
        var m = j.Data.InverseInertiaWorld.ToMatrix();
        return new Matrix4x4(m.M11, m.M21, m.M31, 0, m.M12, m.M22, m.M32, 0, m.M13, m.M23, m.M33, 0, 0, 0, 0, 1);
    }

    internal void ApplyDamping(Jitter2.Dynamics.RigidBody j)
    {
        // Jitter damps per step; ours are per second.
        float dt = Clock.FixedStep;
        j.Damping = (Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f), Math.Clamp(1f - 1f / (1f + angularDrag * dt), 0f, 1f));
    }

    internal static MotionAxes Axes(RigidBodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    protected internal override void OnEnable() => PhysicsWorld.For(Runtime)?.Register(this);
    protected internal override void OnDisable() => world?.Unregister(this);
}
