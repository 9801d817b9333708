using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>A box of <see cref="Size"/> (full edge lengths) centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { if (size == value) return; size = Vector3.Max(value, new Vector3(1e-3f)); ShapeChanged(); }
    }

    internal override ShapeKind Kind => ShapeKind.Box;
    internal override float Volume(Vector3 scale) { var s = size * Vector3.Abs(scale); return s.X * s.Y * s.Z; }
    internal override ColliderSupport Support(Vector3 scale) => ColliderSupport.Box(size * Vector3.Abs(scale) * 0.5f);
}

/// <summary>A sphere of <see cref="Radius"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = MathF.Max(value, 1e-3f); ShapeChanged(); }
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;
    internal override float Volume(Vector3 scale) { float r = Scaled(scale); return 4f / 3f * MathF.PI * r * r * r; }
    internal override ColliderSupport Support(Vector3 scale) => ColliderSupport.Sphere(Scaled(scale));
    float Scaled(Vector3 s) => radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}

/// <summary>
/// An upright capsule along the object's local Y: <see cref="Height"/> is the full height including both caps
/// (at least twice the radius), <see cref="Radius"/> scales with the larger of X and Z.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = MathF.Max(value, 1e-3f); ShapeChanged(); }
    }

    public float Height
    {
        get => height;
        set { if (height == value) return; height = MathF.Max(value, 0f); ShapeChanged(); }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override float Volume(Vector3 scale)
    {
        Dimensions(scale, out float r, out float half);
        return MathF.PI * r * r * (2f * half + 4f / 3f * r);
    }

    internal override ColliderSupport Support(Vector3 scale)
    {
        Dimensions(scale, out float r, out float half);
        return ColliderSupport.Capsule(r, half);
    }

    void Dimensions(Vector3 s, out float r, out float halfCylinder)
    {
        r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        halfCylinder = MathF.Max(0f, height * MathF.Abs(s.Y) * 0.5f - r);
    }
}

/// <summary>A flat box on the ground plane: <see cref="Size"/> along the object's local X and Z.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set { size = Vector2.Max(value, new Vector2(1e-3f)); if (rec != null) rec.Version = -1; }
    }

    internal override void Describe(Vector2 scale, out Vector2 halfExtents, out float radius)
    {
        halfExtents = size * Vector2.Abs(scale) * 0.5f;
        radius = 0f;
    }
}

/// <summary>A flat circle on the ground plane, scaled by the larger of the object's X and Z scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = MathF.Max(value, 1e-3f); if (rec != null) rec.Version = -1; }
    }

    internal override void Describe(Vector2 scale, out Vector2 halfExtents, out float r)
    {
        halfExtents = Vector2.Zero;
        r = radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    }
}
