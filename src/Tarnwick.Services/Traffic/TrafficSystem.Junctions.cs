using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

// Junctions: reserving a way through, waiting and giving it up, and the bus calling green along its route.
public sealed partial class TrafficSystem
{
    /// <summary>How far ahead of a junction the bus calls for green, metres: far enough that the queue in front of it
    /// has cleared by the time it gets there, and the cars ahead of it on its street meet green too.</summary>
    public float CallReach = 120f;
    /// <summary>A bus that has stood this long (at a stop, or parked) calls for nothing.</summary>
    public float CallStandingLimit = 20f;
    float focusStill;
    /// <summary>The way the bus is going to drive (its navigator's route), so that it calls the junctions it will take,
    /// turns included, along the axis it will come in by; null: by its heading.</summary>
    public Func<RoadRoute?>? FocusRoute;
    RoadRoute? lastRoute;
    int routeSegment;

    bool TryReserve(TrafficCar c, int movement, int junction, int pathIndex, float toLine)
    {
        var net = Network!;
        var j = net.Junctions[junction];
        c.Requesting = movement;
        c.JunctionBlocker = null;
        var light = j.Light(net.ArrivesEastWest(movement));
        // Amber: stop at the line if that needs no more than a comfortable braking, else go on through (all red
        // that follows leaves the time to clear the junction).
        // Decided once, when the car first sees the amber: braking for it, it does not change its mind later.
        if (light == LightState.Green) c.StopsForLight = false;
        else if (light == LightState.Red || c.StopsForLight || c.Speed * c.Speed <= 2f * ComfortBrake * MathF.Max(0f, toLine))
        {
            c.StopsForLight = true;
            c.WaitingSince = -1; c.Held = JunctionHold.Light;
            return false;
        }
        // Room beyond: the edge after the movement must take this car and those already going there.
        int exit = NextEdge(c, pathIndex + 1);
        if (exit >= 0)
        {
            float need = (c.Length + MinGap + 1f);
            // A zebra right past the junction: the car must be able to stand beyond it, not on it.
            var zx = net.CrossingsOn(exit);
            for (int i = 0; i < zx.Count; i++) if (zx[i].From < need) need = MathF.Max(need, zx[i].To + c.Length + 1f);
            var res = junctionReservations[junction];
            for (int i = 0; i < res.Count; i++)
                if (res[i].Car.Path.Count > 0 && PathNext(res[i].Car, res[i].Movement) == exit) need += res[i].Car.Length + MinGap;
            // People on a crossing just past the junction would stop the car inside it, across the other ways; and one
            // who has waited at its kerb a while gets the way over once the cars already given the junction are by.
            // But a car that has waited its turn a while claims the crossing in turn: those at the kerb let it by once
            // those on the stripes are over, or a stream of people would hold it (and the bus behind it) for good.
            bool waitedLong = c.WaitingSince >= 0 && SimTime - c.WaitingSince > ZebraPatience;
            var xs = net.CrossingsOn(exit);
            for (int i = 0; i < xs.Count; i++)
            {
                var zebra = net.Crossings[xs[i].Crossing];
                if (xs[i].From >= need + 1f || !zebra.Occupied && (!zebra.Asked || waitedLong)) continue;
                if (waitedLong) zebra.Claimed = true;
                c.Held = JunctionHold.NoRoom;
                return Wait(c, junction);
            }
            var ex = onEdge[exit];
            if (ex.Count > 0)
            {
                var back = ex[^1];
                // Waiting for room keeps the car's turn: dropping it let a stream of opposing cars into the same
                // exit take every gap, and a car turning left across them sat through green after green.
                if (back.Along - back.Length / 2 < need)
                {
                    c.Held = JunctionHold.NoRoom;
                    c.JunctionBlocker = back;
                    // Held a while for a street that stays full (a short one, backed up from the next light): the car
                    // goes another way that has room, as a driver would, rather than hold everyone behind it.
                    if (c.WaitingSince >= 0 && SimTime - c.WaitingSince > RerouteAfter && OtherWay(c, movement, pathIndex)) c.JunctionBlocker = null;
                    return Wait(c, junction);
                }
            }
        }
        // The bus at the mouth of the junction, or in it, on its way through: a car whose way crosses the bus's waits
        // for it rather than take the junction in front of it (a stream coming the other way would hold a bus that
        // turns across it for good). The cars queued in front of the bus are its way clearing, not in it.
        if (BusNeeds(j, movement) && !AheadOfTheBus(c, j)) { c.Held = JunctionHold.CrossTraffic; return Wait(c, junction); }
        int slot = net.MovementSlot(movement);
        var reserved = junctionReservations[junction];
        for (int i = 0; i < reserved.Count; i++)
            if (reserved[i].Car != c && j.Conflict(slot, net.MovementSlot(reserved[i].Movement))) { c.Held = JunctionHold.CrossTraffic; c.JunctionBlocker = reserved[i].Car; return Wait(c, junction); }
        // First come, first through, among cars held only by other traffic; but the cars queued in front of the bus
        // go before the others, so the bus's queue clears on its green instead of taking turns with every car that
        // crosses its way (an opposing stream turning across it would let one car of the queue through at a time).
        var waiters = junctionWaiting[junction];
        bool mine = AheadOfTheBus(c, j);
        for (int i = 0; i < waiters.Count; i++)
        {
            var w = waiters[i];
            if (w == c || !w.Active || w.WaitingSince < 0 || w.Requesting < 0 || w.WaitingAt != junction) continue;
            bool theirs = AheadOfTheBus(w, j);
            bool first = theirs != mine ? theirs : w.WaitingSince < c.WaitingSince || c.WaitingSince < 0;
            if (first && j.Conflict(slot, net.MovementSlot(w.Requesting))) { c.Held = JunctionHold.Turn; c.JunctionBlocker = w; return Wait(c, junction); }
        }
        StopWaiting(c);
        c.Held = JunctionHold.None;
        Release(c);
        c.Reserved = movement;
        c.ReservedJunction = junction;
        c.HeldFor = 0f;
        // Claimed from now, not from the next step: someone at the kerb looking this frame must see it coming.
        if (exit >= 0)
        {
            var cl = net.CrossingsOn(exit);
            for (int i = 0; i < cl.Count; i++) if (cl[i].From < 20f) net.Crossings[cl[i].Crossing].Claimed = true;
        }
        reserved.Add((c, movement));
        return true;
    }

    // The bus's route as the lights saw it this step (null when it is off it or calls nothing), and where it is on it.
    RoadRoute? busRoute;
    float busRouteAt;
    /// <summary>How near (metres, beyond its box) the bus must be to a junction for cars crossing its way there to wait
    /// for it, and the clearance between a car's way and the bus's route through it that counts as crossing it.</summary>
    public float BusMouth = 6f, BusWayClearance = 3.5f;

    /// <summary>Whether the bus is at junction <paramref name="j"/> (in it or at its mouth), going through it, and
    /// <paramref name="movement"/> would cross its way there.</summary>
    bool BusNeeds(TrafficJunction j, int movement)
    {
        if (busRoute == null || j.Call == null || !Focus.IsAlive()) return false;
        var p = Focus!.Position;
        var nose = p + Focus.Forward * FocusHalfSize.Y;
        float reach = j.HalfSize + BusMouth;
        if ((MathF.Abs(nose.X - j.Centre.X) > reach || MathF.Abs(nose.Z - j.Centre.Z) > reach) &&
            (MathF.Abs(p.X - j.Centre.X) > reach || MathF.Abs(p.Z - j.Centre.Z) > reach)) return false;
        var edge = Network!.Roads.Edges[movement];
        float c2 = BusWayClearance * BusWayClearance, h = j.HalfSize + 1f;
        // The bus's way from its middle on, as long as it is in (or about) the junction.
        bool entered = false;
        for (float d = 0f; d <= 4f * j.HalfSize + 2f * FocusHalfSize.Y && busRouteAt + d <= busRoute.Length; d += 1f)
        {
            var q = busRoute.PointAt(busRouteAt + d);
            if (MathF.Abs(q.X - j.Centre.X) > h || MathF.Abs(q.Z - j.Centre.Z) > h) { if (entered) break; continue; }
            entered = true;
            for (float t = 0f; t <= edge.Length; t += 1f)
                if (Vector3.DistanceSquared(q, TrafficNetwork.PointAt(edge, t)) < c2) return true;
        }
        return false;
    }

    /// <summary>
    /// The junction past the one ahead that holds the bus's queue, when the car at the head of the queue waits for
    /// room on a short street whose cars wait at that junction's light: the bus calls it too, along the axis they wait
    /// on, or its queue would wait out plain cycles there. -1 when there is none.
    /// </summary>
    int QueueHeldBeyond(out bool eastWest)
    {
        eastWest = false;
        TrafficCar? head = null;
        float nearest = BusQueueReach * BusQueueReach;
        for (int i = 0; i < activeCars.Count; i++)
        {
            var c = activeCars[i];
            float d = Vector3.DistanceSquared(c.Position, Focus!.Position);
            if (d < nearest && LeadsTheBus(c)) { nearest = d; head = c; }
        }
        for (int n = 0; head != null && n < 12 && head.Blocker == TrafficBlock.Car; n++) head = head.BlockingCar;
        if (head == null || head.Blocker != TrafficBlock.Junction || head.Held != JunctionHold.NoRoom || head.JunctionBlocker is not { } back) return -1;
        var lane = onEdge[back.Edge];
        if (lane.Count == 0 || lane[0].Requesting < 0) return -1;
        int k = Network!.JunctionOf(lane[0].Requesting);
        if (k < 0 || k == head.WaitingAt || !Network.Junctions[k].Signalled) return -1;
        eastWest = Network.ArrivesEastWest(lane[0].Requesting);
        beyondEdge = back.Edge;
        return k;
    }

    // The junction past the bus's queue that the bus calls as well, and the street its queue waits for room on: the cars
    // at the head of that street count as the bus's queue there.
    int beyondJunction = -1, beyondEdge = -1;

    /// <summary>A car stands in front of the bus in its lane, close enough that it holds the bus.</summary>
    bool QueuedBehindACar()
    {
        if (!Focus.IsAlive()) return false;
        for (int i = 0; i < activeCars.Count; i++)
        {
            var c = activeCars[i];
            if (c.Speed > 0.5f || Vector3.DistanceSquared(c.Position, Focus!.Position) > 30f * 30f) continue;
            if (LeadsTheBus(c)) return true;
        }
        return false;
    }

    /// <summary>Seconds a car at the head of a junction's queue waits for people asking at the zebra just past it before
    /// it claims the zebra for itself.</summary>
    public float ZebraPatience = 2f;

    /// <summary>Seconds a car at the head of a junction's queue waits for room on a full street before it goes another way.</summary>
    public float RerouteAfter = 4f;

    /// <summary>Changes the car's way through the junction from <paramref name="movement"/> (at
    /// <paramref name="pathIndex"/> of its path) to another that is not a turn-round and whose street on has room for
    /// it; false when there is none.</summary>
    bool OtherWay(TrafficCar c, int movement, int pathIndex)
    {
        var roads = Network!.Roads;
        var approach = roads.Edges[pathIndex == 0 ? c.Edge : c.Path[pathIndex - 1]];
        var outs = roads.Outgoing(approach.To);
        for (int i = 0; i < outs.Count; i++)
        {
            int m = outs[i];
            if (m == movement || Network.JunctionOf(m) < 0 || Weight(approach, roads.Edges[m]) < 0.05f) continue;
            var after = roads.Outgoing(roads.Edges[m].To);
            if (after.Count == 0) continue;
            int exit = after[0];
            for (int k = 1; k < after.Count; k++) if (Weight(roads.Edges[m], roads.Edges[after[k]]) > Weight(roads.Edges[m], roads.Edges[exit])) exit = after[k];
            var ex = onEdge[exit];
            if (ex.Count > 0 && ex[^1].Along - ex[^1].Length / 2 < 2f * (c.Length + MinGap + 1f)) continue;
            c.Path.RemoveRange(pathIndex, c.Path.Count - pathIndex);
            c.Path.Add(m);
            c.Path.Add(exit);
            StopWaiting(c);
            return true;
        }
        return false;
    }

    /// <summary>How far behind a car the bus may be, metres, and still count as queued behind it for a junction.</summary>
    public float BusQueueReach = 60f;

    /// <summary>Whether the bus is behind car <paramref name="c"/> in its lane, coming to junction <paramref name="j"/>
    /// that it calls (its route goes through it): the car is in the bus's queue there.</summary>
    bool AheadOfTheBus(TrafficCar c, TrafficJunction j)
    {
        if (j.Call == null || !Focus.IsAlive()) return false;
        if (j.Index == beyondJunction && c.Edge == beyondEdge) return true;
        var d = Focus!.Position - c.Position;
        float along = d.X * c.Forward.X + d.Z * c.Forward.Z, across = d.X * c.Forward.Z - d.Z * c.Forward.X;
        if (along > 0f || along < -BusQueueReach || MathF.Abs(across) > 2f) return false;
        var f = Focus.Forward;
        return f.X * c.Forward.X + f.Z * c.Forward.Z > 0.9f;
    }

    int PathNext(TrafficCar c, int movement)
    {
        if (c.Edge == movement) return c.Path.Count > 0 ? c.Path[0] : -1;
        for (int i = 0; i + 1 < c.Path.Count; i++) if (c.Path[i] == movement) return c.Path[i + 1];
        return -1;
    }

    void StopWaiting(TrafficCar c)
    {
        if (c.WaitingAt >= 0) junctionWaiting[c.WaitingAt].Remove(c);
        c.WaitingAt = -1;
        c.WaitingSince = -1;
    }

    bool Wait(TrafficCar c, int junction)
    {
        // A car waits at one junction at a time: one left waiting elsewhere (its way changed, or it was
        // recycled) would be weighed there with a movement of another junction.
        if (c.WaitingAt != junction) StopWaiting(c);
        if (c.WaitingSince < 0)
        {
            c.WaitingSince = SimTime;
            var w = junctionWaiting[junction];
            if (!w.Contains(c)) w.Add(c);
            c.WaitingAt = junction;
        }
        // Requesting is set by the caller's movement so that later askers see what this car wants.
        return false;
    }

    void Release(TrafficCar c)
    {
        if (c.ReservedJunction >= 0)
        {
            var list = junctionReservations[c.ReservedJunction];
            for (int i = 0; i < list.Count; i++) if (list[i].Car == c) { list.RemoveAt(i); break; }
            if (c.WaitingAt == c.ReservedJunction) StopWaiting(c);
        }
        c.Reserved = c.ReservedJunction = -1;
    }

    /// <summary>Bus priority: the bus calls for green at the signalled junctions ahead on its heading (and the one it
    /// is in) along the axis it arrives by, so a bus that needs a junction gets it within a few seconds and the queue
    /// in front of it clears. Every junction's lights then run on.</summary>
    void CallSignals(float dt)
    {
        var js = Network!.Junctions;
        // Standing in a queue behind a car is not standing parked: the bus calls on, or a car held at the junction
        // ahead of it would wait out plain cycles with the bus behind it.
        focusStill = focusSpeed < Standing && !QueuedBehindACar() ? focusStill + dt : focusSpeed < Standing ? focusStill : 0f;
        bool calling = false, axis = false;
        Vector3 p = default, f = default;
        if (Focus.IsAlive() && focusStill < CallStandingLimit)
        {
            p = Focus!.Position;
            f = Focus.Forward; f.Y = 0;
            if (f.LengthSquared() > 1e-6f) { f = Vector3.Normalize(f); calling = true; axis = MathF.Abs(f.X) >= MathF.Abs(f.Z); }
        }
        var route = calling ? FocusRoute?.Invoke() : null;
        float routeAt = 0f;
        if (route != null && route.Points.Count >= 2)
        {
            routeSegment = route == lastRoute ? route.Nearest(p, Math.Max(0, routeSegment - 2), 16, out routeAt, out float off) : route.Nearest(p, 0, route.Points.Count, out routeAt, out off);
            lastRoute = route;
            if (off > 12f) route = null;   // off the route (a reset, a detour): by heading until it is found again
        }
        else route = null;
        busRoute = route;
        busRouteAt = routeAt;
        bool beyondAxis = false;
        int beyond = calling ? QueueHeldBeyond(out beyondAxis) : -1;
        beyondJunction = beyond;
        for (int i = 0; i < js.Count; i++)
        {
            var j = js[i];
            bool? call = i == beyond ? beyondAxis : null;
            if (calling && j.Signalled)
            {
                if (route != null)
                {
                    float dx = j.Centre.X - p.X, dz = j.Centre.Z - p.Z, r = CallReach + 2f * j.HalfSize;
                    if (dx * dx + dz * dz < r * r) call = RouteCall(route, routeAt, j) ?? call;
                }
                else
                {
                    float dx = j.Centre.X - p.X, dz = j.Centre.Z - p.Z;
                    float along = dx * f.X + dz * f.Z, across = MathF.Abs(dx * f.Z - dz * f.X);
                    if (along >= -j.HalfSize && along <= CallReach && across <= j.HalfSize + 2f) call = axis;
                }
            }
            j.Call = call;
            j.Step(dt);
        }
    }

    /// <summary>The axis by which the route comes into junction <paramref name="j"/> within the call's reach ahead of
    /// <paramref name="from"/> metres along it (or that it is in now), or null when it does not go through it.</summary>
    bool? RouteCall(RoadRoute route, float from, TrafficJunction j)
    {
        float h = j.HalfSize;
        var prev = route.PointAt(MathF.Max(0f, from - h));
        for (float d = from - h + 2f; d <= from + CallReach && d <= route.Length; d += 2f)
        {
            var q = route.PointAt(d);
            if (MathF.Abs(q.X - j.Centre.X) < h && MathF.Abs(q.Z - j.Centre.Z) < h)
            {
                var dir = q - prev;
                return MathF.Abs(dir.X) >= MathF.Abs(dir.Z);
            }
            prev = q;
        }
        // The route ends at a stop's bay short of a junction: the queue from that junction's light would reach back
        // over the bay, so the bus calls it too, by the way its route was going at the end.
        float left = CallReach - (route.Length - from);
        if (left <= 0f || route.Points.Count < 2) return null;
        var end = route.Points[^1];
        var dirEnd = end - route.Points[^2];
        float len = MathF.Sqrt(dirEnd.X * dirEnd.X + dirEnd.Z * dirEnd.Z);
        if (len < 1e-4f) return null;
        float ux = dirEnd.X / len, uz = dirEnd.Z / len, dx = j.Centre.X - end.X, dz = j.Centre.Z - end.Z;
        float along = dx * ux + dz * uz, across = MathF.Abs(dx * uz - dz * ux);
        if (along >= -h && along <= MathF.Min(left, 60f) && across <= h + 2f) return MathF.Abs(ux) >= MathF.Abs(uz);
        return null;
    }
}
