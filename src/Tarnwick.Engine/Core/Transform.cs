/*
 * Keeps a tree of local poses and works out world poses from them on demand. Local setters store
 * their value and call MarkDirty, which flags the whole subtree; world getters pass through
 * Refresh, which brings the parent up to date first and then caches the result. World setters
 * convert into the parent's space and hand over to the local setters, so they invalidate by the
 * same route. SetParent and DetachFromParentRaw change both ends of a link together, the parent
 * reference and the parent's child list.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();

    // World pose cache, rebuilt lazily after any change up the chain.
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// When this is true it is true for all descendants too: MarkDirty flags downwards, and a
    /// child's Refresh cleans its ancestors before itself. It starts true so the first read builds
    /// the cache.
    /// </summary>
    bool dirty = true;

    public SceneObject Owner { get; }

    internal Transform(SceneObject owner) => Owner = owner;

    public Transform? Parent => parent;
    /// <summary>
    /// A live view of the list, not a snapshot: re-parenting a child inside a foreach over it makes
    /// the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];

    /// <summary>Bumped on every change of this transform or an ancestor; cheap "has it moved" checks.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalizing here stops rounding drift from building up over repeated Rotate calls; the
        // Euler and world rotation setters end here as well.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            if (parent == null) LocalPosition = value;
            else
            {
                // Undoes the parent's scale, rotation and translation: under an unrotated parent
                // at x = 10 with scale 2, world x = 14 is stored as local x = 2.
                Matrix4x4.Invert(parent.WorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            // World rotation is parent * local, so the parent's inverse goes on the left. With a
            // parent turned 90° and 120° wanted about the same axis, 30° is stored.
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// Multiplies scales component by component up the chain and ignores rotation, so it is only
    /// approximate where a rotated child sits under a non-uniformly scaled ancestor.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Matrix4x4 WorldMatrix
    {
        get { Refresh(); return worldMatrix; }
    }

    /// <summary>Local +Z in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    /// <summary>Screen-right of something looking along +Z with +Y up, in this right-handed world: local -X.</summary>
    public Vector3 Right => Vector3.Transform(-Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    /// <summary>
    /// Rotation only: unlike TransformPoint, neither scale nor translation affects the result.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>
    /// Multiplying on the right turns about the object's own axes, not the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the present rotation
        // stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    /// <summary>Re-parents; keeps the world pose when <paramref name="keepWorld"/> is true.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        // Walking up from the new parent also catches newParent == this, and it throws before
        // anything has changed.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("cannot parent a transform under itself");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before the links change, since these getters go through the current parent.
        if (keepWorld) { wp = Position; wr = Rotation; ws = LossyScale; }
        parent?.children.Remove(this);
        var old = parent;
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorld)
        {
            var ps = newParent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 becomes 0.5. This writes the field directly,
            // hence the MarkDirty that follows.
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            MarkDirty();
            Position = wp;
            Rotation = wr;
        }
        else MarkDirty();
        Owner.OnParentChanged(old?.Owner, newParent?.Owner);
    }

    /// <summary>
    /// Unlike SetParent, this keeps the local values, so the world pose may jump, and it does not
    /// call Owner.OnParentChanged.
    /// </summary>
    internal void DetachFromParentRaw()
    {
        parent?.children.Remove(this);
        parent = null;
        MarkDirty();
    }

    /// <summary>
    /// A near-zero parent scale cannot be divided out; the world value is then used as the local
    /// one.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Play").</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    /// <summary>Walks the path a segment at a time over spans: game code looks things up from its hooks, so no
    /// split strings.</summary>
    public Transform? Find(ReadOnlySpan<char> path)
    {
        var t = this;
        while (path.Length > 0)
        {
            int slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            path = slash < 0 ? default : path[(slash + 1)..];
            if (part.Length == 0) continue;   // empty segments ("a//b", a trailing slash) are skipped
            Transform? next = null;
            var kids = t.children;
            // The first child with the exact, case-sensitive name wins and there is no
            // backtracking: if two children are named "a" and only the second holds "b", "a/b"
            // gives null.
            for (int i = 0; i < kids.Count; i++)
                if (part.SequenceEqual(kids[i].Owner.Name)) { next = kids[i]; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public int SiblingIndex => parent == null ? Owner.Scene?.IndexOfRoot(Owner) ?? 0 : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        // Count is read after the removal, so with three siblings the largest index is 2 and
        // int.MaxValue lands at the end.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    void MarkDirty()
    {
        Version++;
        // Already dirty descendants are still visited, because their Version has to change with
        // every ancestor's move.
        if (dirty) { foreach (var c in children) c.MarkDirty(); return; }
        dirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        // Vectors are rows here, so the leftmost factor applies first: scale, then rotation, then
        // translation.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * parent.WorldMatrix;
            // Quaternion products apply the right factor first, hence the reverse of the matrix
            // order above.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldPosition = worldMatrix.Translation;
        dirty = false;
    }
}
