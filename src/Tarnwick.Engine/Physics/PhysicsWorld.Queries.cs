using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tarnwick.Engine;

public sealed partial class PhysicsWorld
{
    readonly DynamicTree.RayCastFilterPre rayPre;
    // Room for what a long ray across the city passes (a camera's occlusion ray): growing it would allocate in play.
    readonly List<IDynamicTreeProxy> queryScratch = new(256);
    int queryMask;
    RigidBody? queryIgnore;

    bool Accept(ColliderRec r) =>
        ((queryMask >> (r.Layer & 31)) & 1) != 0 && (queryIgnore == null || r.Home != queryIgnore);

    bool RayPre(IDynamicTreeProxy p) => Conv.OwnerOf(p) is { Alive: true } r && Accept(r);

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/>, on a layer in
    /// <paramref name="layerMask"/>. <paramref name="ignore"/> skips one body's own colliders (a vehicle's wheel rays).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        QueryTriggers triggerHits = QueryTriggers.Ignore, RigidBody? ignore = null)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        Flush();
        JVector o = origin, d = direction / len;
        float best = MathF.Min(maxDistance, 1e30f);
        queryMask = layerMask;
        queryIgnore = ignore;
        Collider? found = null;
        JVector normal = JVector.Zero;
        if (world.DynamicTree.RayCast(o, d, best, rayPre, null, out var proxy, out var n, out float lambda)
            && proxy != null && Conv.OwnerOf(proxy) is { } r)
        {
            found = r.C;
            best = lambda;
            normal = n;
        }
        if (triggerHits == QueryTriggers.Collide)
        {
            foreach (var t in triggers)
            {
                if (!Accept(t) || !Conv.RayHitsBox(t.Box, o, d, best)) continue;
                if (NarrowPhase.RayCast(in t.Support, t.Ori, t.Pos, o, d, out float lt, out var nt) && lt < best)
                {
                    found = t.C;
                    best = lt;
                    normal = nt;
                }
            }
        }
        queryIgnore = null;
        if (found == null) return false;
        hit = new RaycastHit(found, origin + (Vector3)d * best, normal, best);
        return true;
    }

    /// <summary>Every collider along a ray, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results,
        QueryTriggers triggerHits = QueryTriggers.Ignore)
    {
        results.Clear();
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f)) return 0;
        Flush();
        JVector o = origin, d = direction / len;
        queryMask = layerMask;
        queryScratch.Clear();
        var sink = new ProxySink { List = queryScratch };
        // A bounded ray asks the tree only for what its segment's box meets: the whole line would list everything
        // it passes across the city, beyond the reach that is kept anyway.
        if (maxDistance < 1e4f)
        {
            JVector end = o + d * maxDistance;
            var pad = new JVector(1e-3f);
            world.DynamicTree.Query(ref sink, new JBoundingBox(JVector.Min(o, end) - pad, JVector.Max(o, end) + pad));
        }
        else world.DynamicTree.Query(ref sink, o, d);
        foreach (var p in queryScratch)
        {
            if (Conv.OwnerOf(p) is not { Alive: true, Shape: { } s } r || !Accept(r)) continue;
            if (s.RayCast(o, d, out var n, out float lambda) && lambda <= maxDistance)
                results.Add(new RaycastHit(r.C, origin + (Vector3)d * lambda, n, lambda));
        }
        queryScratch.Clear();
        if (triggerHits == QueryTriggers.Collide)
        {
            foreach (var t in triggers)
            {
                if (!Accept(t) || !Conv.RayHitsBox(t.Box, o, d, maxDistance)) continue;
                if (NarrowPhase.RayCast(in t.Support, t.Ori, t.Pos, o, d, out float lt, out var nt) && lt <= maxDistance)
                    results.Add(new RaycastHit(t.C, origin + (Vector3)d * lt, nt, lt));
            }
        }
        if (results.Count > 1) results.Sort(HitOrder.Comparison);
        return results.Count;
    }

    /// <summary>
    /// Every collider touching a sphere, on a layer in <paramref name="layerMask"/>, into <paramref name="results"/>
    /// (cleared first), in the order they were enabled.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, int layerMask, List<Collider> results,
        QueryTriggers triggerHits = QueryTriggers.Ignore)
    {
        results.Clear();
        if (!(radius >= 0f)) return 0;
        Flush();
        queryMask = layerMask;
        var sphere = ColliderSupport.Sphere(MathF.Max(radius, 1e-4f));
        JVector c = centre;
        var ident = JQuaternion.Identity;
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        queryScratch.Clear();
        var sink = new ProxySink { List = queryScratch };
        world.DynamicTree.Query(ref sink, box);
        foreach (var p in queryScratch)
        {
            if (Conv.OwnerOf(p) is not { Alive: true, Shape: { } s } r || !Accept(r)) continue;
            var j = r.Body!.J;
            if (NarrowPhase.Overlap(in sphere, in s, ident, j.Orientation, c, j.Position)) results.Add(r.C);
        }
        queryScratch.Clear();
        if (triggerHits == QueryTriggers.Collide)
        {
            foreach (var t in triggers)
            {
                if (!Accept(t) || !Conv.Overlaps(t.Box, box)) continue;
                if (NarrowPhase.Overlap(in sphere, in t.Support, ident, t.Ori, c, t.Pos)) results.Add(t.C);
            }
        }
        if (results.Count > 1) results.Sort(ColliderOrder.Comparison);
        return results.Count;
    }

    // Cached comparisons: List.Sort with an IComparer makes a delegate on every call (64 B a camera ray each frame).
    static class HitOrder
    {
        public static readonly Comparison<RaycastHit> Comparison = Compare;
        static int Compare(RaycastHit x, RaycastHit y)
        {
            int c = x.Distance.CompareTo(y.Distance);
            return c != 0 ? c : x.Collider.physicsId.CompareTo(y.Collider.physicsId);
        }
    }

    static class ColliderOrder
    {
        public static readonly Comparison<Collider> Comparison = Compare;
        static int Compare(Collider? x, Collider? y) => (x?.physicsId ?? 0).CompareTo(y?.physicsId ?? 0);
    }
}

/// <summary>Physics queries and settings of the current runtime, for brevity in components.</summary>
public static class Physics
{
    /// <summary>Layer mask with every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>The current runtime's world (installed on first use).</summary>
    public static PhysicsWorld? World => Runtime.CurrentOrNull is { } rt ? PhysicsWorld.For(rt) : null;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        return World?.Raycast(origin, direction, maxDistance, layerMask, out hit, triggers) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public static int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (World is { } w) return w.OverlapSphere(centre, radius, layerMask, results, triggers);
        results.Clear();
        return 0;
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World?.IgnoreLayerCollision(layerA, layerB, ignore);
}
