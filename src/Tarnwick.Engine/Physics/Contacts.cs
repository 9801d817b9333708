using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Base of every collider. The physics layer gives the concrete shapes their behaviour.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps instead of colliding.</summary>
    public bool IsTrigger { get; set; }
    /// <summary>Offset of the shape from its object, in the object's space.</summary>
    public Vector3 Center { get; set; }
}

/// <summary>A contact reported to collision-enter hooks: the other collider, its object and tag.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }
    public SceneObject Other => Collider.SceneObject;
    public string Tag => Collider.Tag;
    public Vector3 Point { get; }
    /// <summary>Points from the other object towards the receiver.</summary>
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
}

/// <summary>A flat trigger for pickups, tested on the ground plane apart from the 3D world.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; } = true;
    public Vector2 Offset { get; set; }
}
