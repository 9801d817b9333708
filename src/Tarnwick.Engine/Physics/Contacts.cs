using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Base of every collider. A collider under an enabled <see cref="RigidBody"/> (on its object or an ancestor)
/// moves with that body; one without is static. A trigger reports overlaps (enter, stay every physics step,
/// exit) instead of colliding. Shape settings are read when the collider is enabled or changed; the object's
/// scale at that moment sizes the shape.
/// </summary>
public abstract class Collider : Component, IPrewarm
{
    bool isTrigger;
    Vector3 center;

    internal ColliderRec? rec;          // set while registered with the world
    internal ColliderRec? spareRec;     // a trigger's last record, reused when it comes back (pooled objects)
    internal PhysicsWorld? world;
    internal int physicsId;             // stable for the collider's life, orders events
    internal bool dirtyQueued;
    internal SceneObject? homeObject;   // object of the body it last belonged to; receives its events

    /// <summary>A trigger reports overlaps instead of colliding.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Offset of the shape from its object, in the object's space.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static or not in the world.</summary>
    public RigidBody? AttachedRigidBody => rec?.Home;

    internal abstract ShapeKind Kind { get; }

    /// <summary>Volume of the unscaled shape; weights the automatic centre of mass.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>Support description sized by the object's scale.</summary>
    internal abstract ColliderSupport Support(Vector3 scale);

    /// <summary>Called by shape setters: the world rebuilds this collider before its next step or query.</summary>
    protected void ShapeChanged() => world?.MarkDirty(this);

    protected internal sealed override void OnEnable() => PhysicsWorld.For(Runtime)?.MarkDirty(this);

    /// <summary>A trigger's record made now, so a pooled object's first switch-on in play reuses it as later ones do.</summary>
    public void Prewarm()
    {
        if (isTrigger && rec == null && spareRec == null) spareRec = new ColliderRec(this, true);
    }
    protected internal sealed override void OnDisable() => world?.Unregister(this);
}

/// <summary>A contact reported to collision-enter hooks: the other collider, its object and tag. A value, so a
/// bump in traffic allocates nothing; a hook may keep a copy.</summary>
public readonly struct Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }
    public SceneObject Other => Collider.SceneObject;
    public string Tag => Collider.Tag;
    /// <summary>The rigid body of the collider hit, if it has one.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>A world point of the first contact.</summary>
    public Vector3 Point { get; }
    /// <summary>Points from the other object towards the receiver.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of the receiver minus that of the other object at the contact point, as they met
    /// (taken before the step in which they touched, so the impact speed is not already absorbed).</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>
/// A flat trigger for pickups, tested on the ground plane (world X and Z) apart from the 3D world. Two
/// overlapping 2D colliders raise <see cref="Component.OnTriggerEnter2D"/> on both objects when at least one
/// is a trigger; the offset is in the object's local X/Z.
/// </summary>
public abstract class Collider2D : Component
{
    bool isTrigger = true;
    Vector2 offset;

    internal Collider2DRec? rec;
    internal Physics2D? space;
    internal int physicsId;

    public bool IsTrigger
    {
        get => isTrigger;
        set { isTrigger = value; if (rec != null) rec.Version = -1; }
    }

    /// <summary>Offset from the object along its local X (first) and Z (second).</summary>
    public Vector2 Offset
    {
        get => offset;
        set { offset = value; if (rec != null) rec.Version = -1; }
    }

    internal abstract void Describe(Vector2 scale, out Vector2 halfExtents, out float radius);

    protected internal sealed override void OnEnable() => PhysicsWorld.For(Runtime)?.Flat.Register(this);
    protected internal sealed override void OnDisable() => space?.Unregister(this);
}
