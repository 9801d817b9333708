/*
 * Finds overlaps between flat boxes and circles on the world XZ plane and reports new ones to the
 * components on both objects. Each registered collider has a record caching its pose. Step
 * refreshes the records that changed, tests the moved ones against the rest, and queues pairs that
 * were not already overlapping. Deliver, a separate call, sorts that queue and runs the hooks, so
 * they never run inside Step's loops. Ids given at first registration form the keys that identify
 * a pair from step to step and order its delivery.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarnwick.Engine;

internal sealed class Collider2DRec
{
    public readonly Collider2D C;
    /// <summary>
    /// Setters on the collider reset this to -1, so Step reads the pose again even if the transform
    /// stayed still.
    /// </summary>
    public int Version = -1;
    public bool Moved = true;
    public Vector2 Pos, AxisX, AxisY, Half;
    public float Radius;
    public bool Circle;

    public Collider2DRec(Collider2D c) => C = c;

    public void ReadPose()
    {
        var t = C.Transform;
        Version = t.Version;
        var p = t.Position;
        var q = t.Rotation;
        // Local X and Z flattened onto the ground plane.
        var x = Vector3.Transform(Vector3.UnitX, q);
        var z = Vector3.Transform(Vector3.UnitZ, q);
        AxisX = Flat(new Vector2(x.X, x.Z), Vector2.UnitX);
        AxisY = Flat(new Vector2(z.X, z.Z), Vector2.UnitY);
        var s = t.LossyScale;
        var scale = new Vector2(s.X, s.Z);
        C.Describe(scale, out Half, out Radius);
        Circle = C is CircleCollider2D;
        Pos = new Vector2(p.X, p.Z) + AxisX * (C.Offset.X * scale.X) + AxisY * (C.Offset.Y * scale.Y);
    }

    /// <summary>
    /// Normalising keeps a tilted box at full size. An axis pointing almost straight up has no
    /// usable flat direction, so the fallback avoids dividing by nearly zero.
    /// </summary>
    static Vector2 Flat(Vector2 v, Vector2 fallback)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : fallback;
    }
}

/// <summary>The flat pickup layer: 2D boxes and circles on the XZ plane, raising 2D trigger enter on both objects.</summary>
internal sealed class Physics2D
{
    struct Pair { public Collider2D A, B; public int Last; }

    readonly PhysicsWorld world;
    readonly List<Collider2DRec> all = new();
    readonly Dictionary<long, Pair> pairs = new();
    readonly List<long> stale = new();
    readonly List<(long Key, Collider2D A, Collider2D B)> enters = new();
    readonly List<(long Key, Collider2D A, Collider2D B)> delivery = new();
    int nextId, step;

    public Physics2D(PhysicsWorld world) => this.world = world;

    public void Register(Collider2D c)
    {
        if (c.rec != null) return;
        // Zero means no id yet. Unregister leaves the id in place, so a collider that returns
        // keeps its pair keys.
        if (c.physicsId == 0) c.physicsId = ++nextId;
        c.space = this;
        c.rec = new Collider2DRec(c);
        all.Add(c.rec);
    }

    public void Unregister(Collider2D c)
    {
        if (c.rec == null) return;
        all.Remove(c.rec);
        c.rec = null;
    }

    public void Step()
    {
        // With no colliders left, remaining pairs still need one more pass to be dropped.
        if (all.Count == 0 && pairs.Count == 0) return;
        step++;
        foreach (var r in all)
            if (r.Moved || r.C.Transform.Version != r.Version) { r.Moved = true; r.ReadPose(); }
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            if (!a.Moved) continue;
            for (int j = 0; j < all.Count; j++)
            {
                var b = all[j];
                // When both moved, the pair was already tested with the roles swapped, at the
                // lower index.
                if (j == i || (b.Moved && j < i)) continue;
                if (!a.C.IsTrigger && !b.C.IsTrigger) continue;
                if (a.C.owner == b.C.owner || !world.LayersCollide(a.C.owner!.Layer, b.C.owner!.Layer)) continue;
                if (!Overlap(a, b)) continue;
                var (x, y) = a.C.physicsId < b.C.physicsId ? (a.C, b.C) : (b.C, a.C);
                // The smaller id goes in the high half, so either order of discovery gives one
                // key: ids 3 and 7 give 3 * 2^32 + 7.
                long key = ((long)x.physicsId << 32) | (uint)y.physicsId;
                ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out bool exists);
                if (!exists) { p.A = x; p.B = y; enters.Add((key, x, y)); }
                p.Last = step;
            }
        }
        stale.Clear();
        foreach (var kv in pairs)
        {
            var p = kv.Value;
            if (p.Last == step) continue;
            // Pairs at rest were not tested above, so their overlap is carried forward. An
            // unregistered collider has a null record, which fails the pattern and drops the pair.
            if (p.A.rec is { Moved: false } && p.B.rec is { Moved: false })
                CollectionsMarshal.GetValueRefOrNullRef(pairs, kv.Key).Last = step;
            else stale.Add(kv.Key);
        }
        foreach (var k in stale) pairs.Remove(k);
        stale.Clear();
        // Cleared last, because the stale pass above still reads the flags.
        foreach (var r in all) r.Moved = false;
    }

    public void Deliver()
    {
        if (enters.Count == 0) return;
        delivery.Clear();
        delivery.AddRange(enters);
        enters.Clear();
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(delivery).Sort(KeyOrder.Comparison);
        foreach (var (_, a, b) in delivery)
        {
            if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled) continue;
            Send(a, b);
            // The first hook may have disabled either collider, as when a pickup is collected; the
            // second object then hears nothing.
            if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled) continue;
            Send(b, a);
        }
        delivery.Clear();
    }

    static class KeyOrder
    {
        // Cached once: sorting with an IComparer would make a delegate on every call.
        public static readonly Comparison<(long Key, Collider2D A, Collider2D B)> Comparison = Compare;
        static int Compare((long Key, Collider2D A, Collider2D B) x, (long Key, Collider2D A, Collider2D B) y) => x.Key.CompareTo(y.Key);
    }

    static void Send(Collider2D self, Collider2D other)
    {
        var list = self.SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || c is Collider2D) continue;
            // A hook that throws is reported, and the remaining components still get their call.
            try { c.OnTriggerEnter2D(other); }
            catch (Exception e) { Lifecycle.Report(c, "2D trigger enter", e); }
        }
    }

    static bool Overlap(Collider2DRec a, Collider2DRec b)
    {
        if (a.Circle && b.Circle)
        {
            float r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Pos, b.Pos) <= r * r;
        }
        if (a.Circle) return CircleBox(a, b);
        if (b.Circle) return CircleBox(b, a);
        return BoxBox(a, b);
    }

    static bool CircleBox(Collider2DRec c, Collider2DRec box)
    {
        var d = c.Pos - box.Pos;
        // Clamping the centre in box space gives the nearest point of the box: with half extents
        // 1, a centre at (2, 0.5) clamps to (1, 0.5), so radius 1 just touches.
        float lx = Math.Clamp(Vector2.Dot(d, box.AxisX), -box.Half.X, box.Half.X);
        float ly = Math.Clamp(Vector2.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y);
        var closest = box.Pos + box.AxisX * lx + box.AxisY * ly;
        return Vector2.DistanceSquared(closest, c.Pos) <= c.Radius * c.Radius;
    }

    static bool BoxBox(Collider2DRec a, Collider2DRec b)
    {
        var d = b.Pos - a.Pos;
        // One axis with a gap proves the boxes apart: half extents 0.5 each and centres 1.2 apart
        // along a shared axis give 1.2 > 1.
        return OverlapOn(a.AxisX) && OverlapOn(a.AxisY) && OverlapOn(b.AxisX) && OverlapOn(b.AxisY);

        bool OverlapOn(Vector2 axis)
        {
            float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, axis));
            float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, axis));
            return MathF.Abs(Vector2.Dot(d, axis)) <= ra + rb;
        }
    }
}
