using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarnwick.Engine;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>Support map of a box, sphere or Y capsule in its own frame; used for triggers and queries.</summary>
internal struct ColliderSupport : ISupportMappable
{
    public ShapeKind Kind;
    public JVector Half;       // box half extents
    public float Radius;       // sphere and capsule
    public float HalfLength;   // capsule cylinder half length

    public static ColliderSupport Box(Vector3 half) => new() { Kind = ShapeKind.Box, Half = half };
    public static ColliderSupport Sphere(float r) => new() { Kind = ShapeKind.Sphere, Radius = r };
    public static ColliderSupport Capsule(float r, float halfLength) => new() { Kind = ShapeKind.Capsule, Radius = r, HalfLength = halfLength };

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                result = new JVector(MathF.CopySign(Half.X, direction.X), MathF.CopySign(Half.Y, direction.Y), MathF.CopySign(Half.Z, direction.Z));
                return;
            case ShapeKind.Sphere:
                result = JVector.NormalizeSafe(direction) * Radius;
                return;
            default:
                result = JVector.NormalizeSafe(direction) * Radius;
                result.Y += MathF.CopySign(HalfLength, direction.Y);
                return;
        }
    }

    public readonly void GetCenter(out JVector point) => point = JVector.Zero;

    /// <summary>World bounds at a pose.</summary>
    public readonly JBoundingBox Bounds(in JVector pos, in JQuaternion ori)
    {
        JVector ext;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                ext = new JVector(Radius, Radius, Radius);
                break;
            case ShapeKind.Box:
            {
                var m = JMatrix.CreateFromQuaternion(ori);
                ext = new JVector(
                    MathF.Abs(m.M11) * Half.X + MathF.Abs(m.M12) * Half.Y + MathF.Abs(m.M13) * Half.Z,
                    MathF.Abs(m.M21) * Half.X + MathF.Abs(m.M22) * Half.Y + MathF.Abs(m.M23) * Half.Z,
                    MathF.Abs(m.M31) * Half.X + MathF.Abs(m.M32) * Half.Y + MathF.Abs(m.M33) * Half.Z);
                break;
            }
            default:
            {
                var axis = JVector.Transform(JVector.UnitY, ori) * HalfLength;
                ext = new JVector(MathF.Abs(axis.X) + Radius, MathF.Abs(axis.Y) + Radius, MathF.Abs(axis.Z) + Radius);
                break;
            }
        }
        return new JBoundingBox(pos - ext, pos + ext);
    }

    /// <summary>The base Jitter shape with the same geometry.</summary>
    public readonly RigidBodyShape CreateShape() => Kind switch
    {
        ShapeKind.Box => new BoxShape(Half.X * 2f, Half.Y * 2f, Half.Z * 2f),
        ShapeKind.Sphere => new SphereShape(Radius),
        _ => new CapsuleShape(Radius, HalfLength * 2f),
    };
}

/// <summary>A Jitter shape that knows its collider, placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly ColliderRec? Rec;

    public ColliderShape(RigidBodyShape shape, JVector translation, JMatrix rotation, ColliderRec? rec)
        : base(shape, translation, rotation) => Rec = rec;
}

/// <summary>One Jitter body: a rigid body component's, or the own body of one static collider.</summary>
internal sealed class BodyRec
{
    public readonly JBody J;
    public readonly RigidBody? Component;        // null for a static collider's body
    public readonly ColliderRec? StaticCollider;
    public readonly List<ColliderRec> Colliders = new();   // solid colliders whose shapes live on this body
    public ColliderRec? Solo;          // the one collider whose shape went on untransformed
    public bool NeedsRebuild;
    public bool Moved;                 // moved in the current step (active, teleported or rebuilt)
    public int WrittenVersion = -1;    // transform version after we last wrote or read it
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;
    public Vector3 LocalCom;           // centre of mass in the object's rotated frame
    public bool HasMove;               // MovePosition/MoveRotation pending for the next step
    public Vector3 MoveTarget;
    public Quaternion MoveRotation;
    public bool ClearVelocityAfterStep;
    public bool WasActive, Teleported;
    public int ReleasedAtStep = -1;
    public Vector3 StepVelocity, StepAngularVelocity;   // at the start of the step, for impact speeds
    // Poses after the last two steps, for drawing between steps.
    public Vector3 PrevPos, CurPos;
    public Quaternion PrevRot = Quaternion.Identity, CurRot = Quaternion.Identity;
    public bool HasPose;
    public Action<Jitter2.Dynamics.Arbiter>? Begin, End;

    public BodyRec(JBody j, RigidBody? component, ColliderRec? staticCollider)
    {
        J = j;
        Component = component;
        StaticCollider = staticCollider;
    }

    public bool IsStatic => Component == null;
}

/// <summary>A registered collider: its shape on a body, or, for a trigger, its own pose and support.</summary>
internal sealed class ColliderRec
{
    public readonly Collider C;
    public readonly bool IsTrigger;
    public RigidBody? Home;            // the rigid body it moves with
    public BodyRec? Body;              // the Jitter body carrying its shape (solid) or its home's (trigger)
    public RigidBodyShape? Shape;
    public bool Alive = true;
    public bool Moved;                 // pose changed in the current step
    public int Version = -1;           // transform version the pose was read at
    public ColliderSupport Support;
    public JVector Pos;
    public JQuaternion Ori = JQuaternion.Identity;
    public JBoundingBox Box;
    // A sphere's or capsule's axis in the world (both ends at the centre for a sphere), set with the pose.
    public Vector3 AxisA, AxisB;
    public Vector3 Scale;
    public Transform? Root;            // top of its hierarchy when homed; a change means it was re-parented
    // Trigger broad phase: the cells entered, and the last query that listed it.
    public int GridX0, GridX1, GridZ0, GridZ1, QueryStamp;
    public bool InGrid, Wide;

    public readonly Transform T;

    public ColliderRec(Collider c, bool trigger) { C = c; T = c.Transform; IsTrigger = trigger; }

    /// <summary>Back to a fresh record of the same collider (a trigger switched off and on again).</summary>
    public void Reset()
    {
        Home = null; Body = null; Shape = null;
        Alive = true; Moved = false; Version = -1;
        Support = default; Pos = default; Ori = JQuaternion.Identity; Box = default; Scale = default; Root = null;
        GridX0 = GridX1 = GridZ0 = GridZ1 = QueryStamp = 0;
        InGrid = Wide = false;
    }

    public static Transform RootOf(Transform t)
    {
        while (t.Parent != null) t = t.Parent;
        return t;
    }

    public int Layer => C.owner?.Layer ?? 0;
    public int Id => C.physicsId;

    /// <summary>Reads the trigger's pose from its transform.</summary>
    public void ReadPose()
    {
        var t = T;
        Version = t.Version;
        Pos = t.TransformPoint(C.Center);
        Ori = t.Rotation;
        Box = Support.Bounds(Pos, Ori);
        // A round trigger's axis, read with its pose rather than at every pair it is tested in.
        AxisA = AxisB = Pos;
        if (Support.Kind == ShapeKind.Capsule && Support.HalfLength > 0f)
        {
            var up = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(0f, Support.HalfLength, 0f), (System.Numerics.Quaternion)Ori);
            AxisA = (System.Numerics.Vector3)Pos - up;
            AxisB = (System.Numerics.Vector3)Pos + up;
        }
    }

    /// <summary>World bounds of the collider now.</summary>
    public JBoundingBox Bounds => IsTrigger ? Box : Shape!.WorldBoundingBox;
}

internal static class Conv
{
    /// <summary>The collider behind a tree proxy. Lone shapes sit on their body as they are (cheaper to test),
    /// and are found through the body.</summary>
    public static ColliderRec? OwnerOf(IDynamicTreeProxy p)
    {
        if (p is ColliderShape cs) return cs.Rec;
        if (p is RigidBodyShape { RigidBody.Tag: BodyRec b }) return b.StaticCollider ?? b.Solo;
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JMatrix Rotation(Quaternion q) => JMatrix.CreateFromQuaternion(q);

    public static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Slab test of a ray segment against a box.</summary>
    public static bool RayHitsBox(in JBoundingBox b, in JVector o, in JVector d, float maxDist)
    {
        float tmin = 0f, tmax = maxDist;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? b.Min.X : i == 1 ? b.Min.Y : b.Min.Z;
            float hi = i == 0 ? b.Max.X : i == 1 ? b.Max.Y : b.Max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float inv = 1f / di, t1 = (lo - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        return true;
    }
}
