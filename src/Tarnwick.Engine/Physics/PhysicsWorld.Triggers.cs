using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Tarnwick.Engine;

public sealed partial class PhysicsWorld
{
    // A trigger pair's state; A has the smaller collider id.
    struct TriggerPair
    {
        public Collider A, B;
        public int First, Last;
        public bool Stay;      // some component on either side listens for stays
    }

    enum TriggerKind : byte { Enter, Stay, Exit }

    readonly record struct TriggerEvent(TriggerKind Kind, long Key, Collider A, Collider B);

    static class TriggerOrder
    {
        // Cached once: sorting with an IComparer would make a delegate on every call.
        public static readonly Comparison<TriggerEvent> Comparison = Compare;
        static int Compare(TriggerEvent x, TriggerEvent y)
        {
            int c = ((byte)x.Kind).CompareTo((byte)y.Kind);
            return c != 0 ? c : x.Key.CompareTo(y.Key);
        }
    }

    struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    // Sized for a city's zones and a crowd's walkers touching each other: a crowd bunching up more than ever before
    // would otherwise grow it, some 50 KB at once, in the middle of a drive.
    readonly Dictionary<long, TriggerPair> pairs = new(4096);
    readonly List<long> exitKeys = new(64);
    // Scratch lists with room for a crowd, so more walkers bunching than ever before allocates nothing.
    readonly List<ColliderRec> movingSolids = new(128);
    readonly List<IDynamicTreeProxy> triggerScratch = new(64);
    // A step where the spawner's volume moves on can enter and leave a thousand waypoints and walkers at once.
    readonly List<TriggerEvent> triggerEvents = new(2048);
    readonly List<TriggerEvent> triggerDelivery = new(2048);
    readonly TriggerGrid triggerGrid = new();
    readonly List<ColliderRec> nearTriggers = new(256);

    /// <summary>
    /// Finds this step's trigger overlaps. A pair can only change when one of its colliders moved, so only moving
    /// triggers query the world and only moving solids are tested against still triggers; pairs of two still
    /// colliders (a sleeping body, a static post) carry over.
    /// </summary>
    void UpdateTriggers()
    {
        if (triggers.Count == 0 && pairs.Count == 0) return;
        int step = StepCount;

        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (t.Moved || t.T.Version != t.Version) { t.Moved = true; t.ReadPose(); triggerGrid.Update(t); }
        }
        movingSolids.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var cols = b.Colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var cr = cols[k];
                cr.Moved = b.Moved;
                if (b.Moved) movingSolids.Add(cr);
            }
        }
        for (int i = 0; i < statics.Count; i++) if (statics[i].Moved) movingSolids.Add(statics[i]);

        if (triggers.Count > 0)
        {
            var sink = new ProxySink { List = triggerScratch };
            for (int i = 0; i < triggers.Count; i++)
            {
                var t = triggers[i];
                if (!t.Moved) continue;
                triggerScratch.Clear();
                if ((layerMatrix[t.Layer & 31] & solidLayers) != 0)
                {
                    world.DynamicTree.Query(ref sink, t.Box);
                    for (int k = 0; k < triggerScratch.Count; k++)
                        if (Conv.OwnerOf(triggerScratch[k]) is { Alive: true, Shape: not null } s) TestPair(t, s, step);
                }
                // Other triggers from the grid; a pair of two moving ones is tested from the smaller id.
                nearTriggers.Clear();
                triggerGrid.Query(t.Box, nearTriggers);
                for (int k = 0; k < nearTriggers.Count; k++)
                {
                    var u = nearTriggers[k];
                    if (u == t || !u.Alive || (u.Moved && u.Id < t.Id)) continue;
                    if (Conv.Overlaps(t.Box, u.Box)) TestPair(t, u, step);
                }
            }
            triggerScratch.Clear();
            for (int m = 0; m < movingSolids.Count; m++)
            {
                var s = movingSolids[m];
                var box = s.Shape!.WorldBoundingBox;
                nearTriggers.Clear();
                triggerGrid.Query(box, nearTriggers);
                for (int k = 0; k < nearTriggers.Count; k++)
                {
                    var t = nearTriggers[k];
                    if (t.Alive && !t.Moved && Conv.Overlaps(t.Box, box)) TestPair(t, s, step);
                }
            }
            nearTriggers.Clear();
        }

        exitKeys.Clear();
        foreach (var kv in pairs)
        {
            var p = kv.Value;
            if (p.Last == step)
            {
                if (p.First == step) triggerEvents.Add(new TriggerEvent(TriggerKind.Enter, kv.Key, p.A, p.B));
                else if (p.Stay) triggerEvents.Add(new TriggerEvent(TriggerKind.Stay, kv.Key, p.A, p.B));
                continue;
            }
            var ra = p.A.rec;
            var rb = p.B.rec;
            if (ra is { Alive: true, Moved: false } && rb is { Alive: true, Moved: false })
            {
                CollectionsMarshal.GetValueRefOrNullRef(pairs, kv.Key).Last = step;
                if (p.Stay) triggerEvents.Add(new TriggerEvent(TriggerKind.Stay, kv.Key, p.A, p.B));
            }
            else
            {
                triggerEvents.Add(new TriggerEvent(TriggerKind.Exit, kv.Key, p.A, p.B));
                exitKeys.Add(kv.Key);
            }
        }
        foreach (var k in exitKeys) pairs.Remove(k);
        exitKeys.Clear();

        for (int i = 0; i < triggers.Count; i++) triggers[i].Moved = false;
        for (int i = 0; i < statics.Count; i++) statics[i].Moved = false;
        movingSolids.Clear();
    }

    void TestPair(ColliderRec t, ColliderRec x, int step)
    {
        if (t.C.owner == x.C.owner || (t.Home != null && t.Home == x.Home)) return;
        if (!LayersCollide(t.Layer, x.Layer)) return;
        bool hit;
        if (x.IsTrigger && t.Support.Kind == ShapeKind.Sphere && x.Support.Kind == ShapeKind.Sphere)
        {
            // Two spheres (a spawner over its waypoints): a distance test is exact and far cheaper.
            float r = t.Support.Radius + x.Support.Radius;
            hit = (t.Pos - x.Pos).LengthSquared() <= r * r;
        }
        else if (x.IsTrigger && IsRound(t.Support.Kind) && IsRound(x.Support.Kind))
        {
            // Capsules and spheres (walkers in a crowd, a spawner over them) are segments with a radius: they
            // overlap when their segments come within the two radii, exact and a tenth of the general test.
            float r = t.Support.Radius + x.Support.Radius;
            hit = SegmentDistanceSquared(t.AxisA, t.AxisB, x.AxisA, x.AxisB) <= r * r;
        }
        else if (x.IsTrigger)
            hit = NarrowPhase.Overlap(in t.Support, in x.Support, t.Ori, x.Ori, t.Pos, x.Pos);
        else
        {
            var shape = x.Shape!;
            var j = x.Body!.J;
            hit = NarrowPhase.Overlap(in t.Support, in shape, t.Ori, j.Orientation, t.Pos, j.Position);
        }
        if (!hit) return;
        var (a, b) = t.Id < x.Id ? (t.C, x.C) : (x.C, t.C);
        long key = ((long)a.physicsId << 32) | (uint)b.physicsId;
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out bool exists);
        if (!exists) { p.A = a; p.B = b; p.First = step; p.Stay = ListensForStay(a) || ListensForStay(b); }
        p.Last = step;
    }

    static bool IsRound(ShapeKind k) => k is ShapeKind.Sphere or ShapeKind.Capsule;

    /// <summary>Squared distance between the closest points of segments p0-p1 and q0-q1 (either may be a point).</summary>
    static float SegmentDistanceSquared(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        const float Eps = 1e-12f;
        Vector3 d1 = p1 - p0, d2 = q1 - q0, r = p0 - q0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) return r.LengthSquared();
        if (a <= Eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return (p0 + d1 * s - (q0 + d2 * t)).LengthSquared();
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> stayListeners = new();

    /// <summary>Whether a component on the collider's object (or the body it moves with) has a stay hook. Stays are
    /// sent every step for every touching pair; pairs nobody listens to (a spawner over its waypoints) skip them.
    /// Read when the pair begins.</summary>
    static bool ListensForStay(Collider c)
    {
        var obj = c.owner;
        if (obj == null) return false;
        if (HasStay(obj)) return true;
        var home = c.homeObject;
        return home != null && home != obj && HasStay(home);
    }

    static bool HasStay(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i].GetType();
            if (stayListeners.GetOrAdd(t, static type =>
                    type.GetMethod(nameof(Component.OnTriggerStay), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, [typeof(Collider)])
                        is { } m && m.DeclaringType != typeof(Component)))
                return true;
        }
        return false;
    }

    void DeliverTriggers()
    {
        if (triggerEvents.Count == 0) return;
        triggerDelivery.Clear();
        triggerDelivery.AddRange(triggerEvents);
        triggerEvents.Clear();
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triggerDelivery).Sort(TriggerOrder.Comparison);
        foreach (var e in triggerDelivery)
        {
            if (e.Kind != TriggerKind.Exit && (!Live(e.A) || !Live(e.B))) continue;   // gone during delivery; exits next step
            SendTrigger(e.Kind, e.A, e.B);
            if (e.Kind != TriggerKind.Exit && (!Live(e.A) || !Live(e.B))) continue;
            SendTrigger(e.Kind, e.B, e.A);
        }
        triggerDelivery.Clear();
    }

    static bool Live(Collider c) => c.IsActiveAndEnabled && !c.IsDestroyed;

    static void SendTrigger(TriggerKind kind, Collider self, Collider other)
    {
        var obj = self.owner;
        if (obj == null) return;
        SendTriggerTo(obj, kind, other);
        var home = self.homeObject;
        if (home != null && home != obj) SendTriggerTo(home, kind, other);
    }

    static void SendTriggerTo(SceneObject obj, TriggerKind kind, Collider other)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || c is Collider or RigidBody) continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: c.OnTriggerEnter(other); break;
                    case TriggerKind.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                Lifecycle.Report(c, kind == TriggerKind.Enter ? "trigger enter" : kind == TriggerKind.Stay ? "trigger stay" : "trigger exit", e);
            }
        }
    }
}
