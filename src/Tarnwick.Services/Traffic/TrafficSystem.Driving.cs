using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

// Driving along the lanes: choosing the way on, how far a car may go this step, and moving and placing it.
public sealed partial class TrafficSystem
{
    int NextEdge(TrafficCar c, int k)
    {
        while (c.Path.Count <= k)
        {
            int from = c.Path.Count == 0 ? c.Edge : c.Path[^1];
            c.Path.Add(ChooseNext(from));
        }
        return c.Path[k];
    }

    int ChooseNext(int edge)
    {
        var roads = Network!.Roads;
        var outs = roads.Outgoing(roads.Edges[edge].To);
        if (outs.Count == 0) return -1;
        // Straight on is likelier than a turn; a turn-round only when there is nothing else.
        float total = 0;
        for (int i = 0; i < outs.Count; i++) total += Weight(roads.Edges[edge], roads.Edges[outs[i]]);
        float r = Runtime.Random.Range(0f, total);
        for (int i = 0; i < outs.Count; i++)
        {
            r -= Weight(roads.Edges[edge], roads.Edges[outs[i]]);
            if (r <= 0) return outs[i];
        }
        return outs[^1];
    }

    static float Weight(RoadEdge from, RoadEdge to)
    {
        var a = from.Points[^1] - from.Points[^2];
        var b = to.Points[^1] - to.Points[0];
        if (a.LengthSquared() < 1e-6f || b.LengthSquared() < 1e-6f) return 1f;
        float dot = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        return dot < -0.5f ? 0.02f : dot > 0.7f ? 2f : 1f;
    }

    void Drive(TrafficCar c, float dt)
    {
        var net = Network!;
        var roads = net.Roads;
        float half = c.Length / 2;
        float stopDist = c.Speed * c.Speed / (2 * Brake);
        float look = MathF.Max(35f, stopDist + 20f);
        float free = float.PositiveInfinity;       // how far the centre may go
        float lightLine = float.PositiveInfinity;  // how far to the line of a light it stops for
        float vmax = net.SpeedLimit(c.Edge);
        c.Requesting = -1;

        // Same edge: the car in front.
        var list = onEdge[c.Edge];
        int idx = list.IndexOf(c);
        bool queued = idx > 0;
        var by = TrafficBlock.None;
        TrafficCar? ahead = null;
        if (queued) { Limit(ref free, ref by, list[idx - 1].Along - c.Along - (list[idx - 1].Length / 2 + half) - MinGap, TrafficBlock.Car); ahead = list[idx - 1]; }
        // Inside a junction (or just out of it) a car does not stop for the crossing beyond: it would stand across
        // the other ways. People right in front of it still stop it (below).
        bool inJunction = c.Reserved >= 0 && (c.Edge == c.Reserved || c.PrevEdge == c.Reserved);
        // Holding a way through but standing short of the junction: let the crossing traffic have it meanwhile.
        // (Counted from the grant: a car that has just been given the way takes a moment to move off.)
        if (c.Reserved >= 0 && !inJunction && c.StillFor > 3f && c.HeldFor > 3f) Release(c);
        if (c.Reserved >= 0 && !inJunction && c.Speed < 0.05f) c.HeldFor += dt;
        // Given the way but not in the junction yet, and someone has stepped onto the zebra just past it: the car
        // waits short of the junction again rather than drive round them.
        if (c.Reserved >= 0 && !inJunction && ExitZebraTaken(c)) Release(c);
        float was = free;
        if (!inJunction) CrossingLimits(c, c.Edge, -c.Along, ref free);
        if (free < was) by = TrafficBlock.Crossing;

        float offset = roads.Edges[c.Edge].Length - c.Along;   // distance from the centre to the next edge's start
        for (int k = 0; offset < look && free > offset - look; k++)
        {
            int e = NextEdge(c, k);
            if (e < 0) { Limit(ref free, ref by, offset - half - 0.5f, TrafficBlock.RoadEnd); break; }
            var edge = roads.Edges[e];
            // Curves ahead: slow enough to take them.
            float lim = net.SpeedLimit(e);
            float distTo = MathF.Max(0, offset - half);
            vmax = MathF.Min(vmax, MathF.Sqrt(lim * lim + 2 * Brake * 0.6f * distTo));
            int j = net.JunctionOf(e);
            if (j >= 0 && c.Reserved != e)
            {
                // Only the car at the head of a queue asks for the junction: one behind it holding a way through
                // would shut out the car in front.
                if (queued) break;
                float line = offset - half - JunctionLine;
                if (line < stopDist + 12f)
                {
                    if (!TryReserve(c, e, j, k, line))
                    {
                        Limit(ref free, ref by, line, TrafficBlock.Junction);
                        if (c.Held == JunctionHold.Light) lightLine = line;
                        break;
                    }
                }
                else { Limit(ref free, ref by, line, TrafficBlock.Junction); break; }
            }
            var cars = onEdge[e];
            if (cars.Count > 0)
            {
                var back = cars[^1];
                float gap = offset + back.Along - (back.Length / 2 + half) - MinGap;
                if (gap < free) ahead = back;
                Limit(ref free, ref by, gap, TrafficBlock.Car);
                break;
            }
            was = free;
            if (!inJunction && c.Reserved != e) CrossingLimits(c, e, offset, ref free);
            if (free < was) by = TrafficBlock.Crossing;
            offset += edge.Length;
        }

        was = free;
        KeepClear(c, ref free);
        if (free < was) by = TrafficBlock.KeepClear;
        float roadFree = free;
        // The bus and people in the path ahead.
        float busGap = ObstaclesAhead(c, look, ref free, ref by);
        c.Blocker = float.IsPositiveInfinity(free) || free > look ? TrafficBlock.None : by;
        c.BlockingCar = c.Blocker == TrafficBlock.Car ? ahead : c.Blocker == TrafficBlock.Junction ? c.JunctionBlocker : null;
        MaybePass(c, busGap, roadFree, dt);
        if (BackOffFromBus(c, busGap, free, list, idx, half, dt)) return;

        float vStop = free <= 0 ? 0 : MathF.Sqrt(2 * Brake * free);
        // A light is stopped for gently: the car chose to stop only where it could.
        if (lightLine < free + 0.01f) vStop = MathF.Min(vStop, lightLine <= 0 ? 0 : MathF.Sqrt(2 * ComfortBrake * lightLine));
        float target = MathF.Min(vmax, vStop);
        float v = c.Speed;
        if (target < 0.05f) c.Waking = 0f;
        if (v < target)
        {
            // From a standstill: a moment's reaction once the way clears, then acceleration eased in.
            if (v < 0.05f && c.Waking < StartDelay) { c.Waking += dt; c.Acc = 0f; }
            else
            {
                c.Acc = MathF.Min(Accel, c.Acc + Jerk * dt);
                v = MathF.Min(target, v + c.Acc * dt);
            }
        }
        else { v = MathF.Max(target, v - Brake * 2f * dt); c.Acc = MathF.Min(c.Acc, 0.5f); }
        float ds = v * dt;
        if (ds > free) { ds = MathF.Max(0, free); v = ds / dt; }
        c.Speed = v;
        c.StillFor = ds < 0.01f * dt ? c.StillFor + dt : 0f;
        if (c.Shift != c.ShiftTarget)
        {
            float step = PullOut * ds;
            c.Shift = c.Shift < c.ShiftTarget ? MathF.Min(c.ShiftTarget, c.Shift + step) : MathF.Max(c.ShiftTarget, c.Shift - step);
            if (c.Shift == 0 && c.ShiftTarget == 0) passers.Remove(c);
        }
        Advance(c, ds);
    }

    static void Limit(ref float free, ref TrafficBlock by, float value, TrafficBlock why)
    {
        if (value < free) { free = value; by = why; }
    }

    /// <summary>Limits <paramref name="free"/> by the bus, people and passing cars on the path ahead; returns the
    /// distance from the nose to the bus when it is what holds the car, else -1.</summary>
    float ObstaclesAhead(TrafficCar c, float look, ref float free, ref TrafficBlock by)
    {
        float busReach = look + 15 + focusReach;
        bool bus = Focus.IsAlive() && Vector3.DistanceSquared(Focus!.Position, c.Position) < busReach * busReach && !LeadsTheBus(c);
        near.Clear();
        if (Walkers != null) walkerGrid.Query(c.Position, look + 2, near);
        bool others = passers.Count > 0 && !(passers.Count == 1 && passers[0] == c);
        if (!bus && near.Count == 0 && !others) return -1;
        float halfW = c.Width / 2;
        float standGap = focusSpeed < Standing ? StandingBusGap : 1.5f;
        // Walk sample points from the nose along the path, out to the side where the car is pulling out or in.
        for (float s = 0; s <= MathF.Min(look, free + c.Length); s += 1.2f)
        {
            var p = PathPoint(c, c.Length / 2 + s);
            if (c.Shift > 0 || c.ShiftTarget > 0)
            {
                float reach = PullOut * (s + c.Length / 2);
                float sh = c.Shift < c.ShiftTarget ? MathF.Min(c.ShiftTarget, c.Shift + reach) : MathF.Max(c.ShiftTarget, c.Shift - reach);
                var f = PathPoint(c, c.Length / 2 + s + 1f) - p;
                if (f.LengthSquared() > 1e-6f) { f = Vector3.Normalize(f); p += new Vector3(f.Z, 0, -f.X) * sh; }
            }
            if (bus)
            {
                // Where the bus is and where it is about to be.
                if (InBusWay(p, halfW + 0.4f, 0.6f))
                { Limit(ref free, ref by, s - standGap, TrafficBlock.Bus); return s; }
            }
            for (int i = 0; i < near.Count; i++)
            {
                var wp = Walkers!.PositionAt(Unbox(near[i]));
                float dx = wp.X - p.X, dz = wp.Z - p.Z;
                if (dx * dx + dz * dz < (halfW + 0.7f) * (halfW + 0.7f)) { Limit(ref free, ref by, s - 1.5f, TrafficBlock.Person); c.WalkerAhead = Unbox(near[i]); return -1; }
            }
            // A car out past the bus has the way: the others wait for it.
            if (!others || c.Passing) continue;
            for (int i = 0; i < passers.Count; i++)
            {
                var o = passers[i];
                if (o == c) continue;
                var d = p - o.Position;
                float along = d.X * o.Forward.X + d.Z * o.Forward.Z, across = d.X * o.Forward.Z - d.Z * o.Forward.X;
                if (MathF.Abs(along) < o.Length / 2 + 1f && MathF.Abs(across) < o.Width / 2 + halfW + 0.3f)
                { Limit(ref free, ref by, s - 1.5f, TrafficBlock.PassingCar); return -1; }
            }
        }
        return -1;
    }

    /// <summary>Whether the car drives in front of the bus in its lane, going its way: the bus keeps behind it, so
    /// where the bus is about to be is no reason for it to stop (it would stand in the bus's way and hold it).</summary>
    bool LeadsTheBus(TrafficCar c)
    {
        var f = Focus!.Forward;
        if (f.X * c.Forward.X + f.Z * c.Forward.Z < 0.9f) return false;
        var d = c.Position - Focus.Position;
        float along = d.X * f.X + d.Z * f.Z, across = d.X * f.Z - d.Z * f.X;
        return along - c.Length / 2 > FocusHalfSize.Y && MathF.Abs(across) < FocusHalfSize.X + c.Width / 2;
    }

    /// <summary>The lane point <paramref name="ahead"/> metres past the car's centre along its path.</summary>
    Vector3 PathPoint(TrafficCar c, float ahead)
    {
        var roads = Network!.Roads;
        var e = roads.Edges[c.Edge];
        float s = c.Along + ahead;
        if (ahead < 0)
        {
            if (s >= 0 || c.PrevEdge < 0) return TrafficNetwork.PointAt(e, s);
            var pe = roads.Edges[c.PrevEdge];
            return TrafficNetwork.PointAt(pe, pe.Length + s);
        }
        int k = 0;
        while (s > e.Length)
        {
            s -= e.Length;
            int n = NextEdge(c, k++);
            if (n < 0) return e.Points[^1];
            e = roads.Edges[n];
        }
        return TrafficNetwork.PointAt(e, s);
    }

    void Advance(TrafficCar c, float ds)
    {
        var roads = Network!.Roads;
        c.Along += ds;
        while (c.Along > roads.Edges[c.Edge].Length)
        {
            int next = NextEdge(c, 0);
            if (next < 0) { c.Along = roads.Edges[c.Edge].Length; break; }
            c.Along -= roads.Edges[c.Edge].Length;
            onEdge[c.Edge].Remove(c);
            c.PrevEdge = c.Edge;
            c.Edge = next;
            c.Path.RemoveAt(0);
            // Entering: behind everything already on the edge.
            onEdge[next].Add(c);
        }
        // A reservation ends once the car is wholly out of its junction.
        if (c.Reserved >= 0 && c.Edge != c.Reserved && c.PrevEdge == c.Reserved && c.Along - c.Length / 2 > 0.5f) Release(c);
        if (c.Reserved >= 0 && c.Edge != c.Reserved && c.PrevEdge != c.Reserved && !c.Path.Contains(c.Reserved)) Release(c);
    }

    void Pose(TrafficCar c, out Vector3 pos, out Quaternion rot)
    {
        float wb = c.Length * 0.3f;
        var front = PathPoint(c, wb);
        var rear = PathPoint(c, -wb);
        var mid = PathPoint(c, 0);
        var fwd = front - rear;
        fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : c.Forward;
        if (c.Shift > 0 || c.ShiftTarget > 0)
        {
            // Out to the left, angled the way it is moving across.
            var left = new Vector3(fwd.Z, 0, -fwd.X);
            mid += left * c.Shift;
            if (c.Shift != c.ShiftTarget && c.Speed > 0.05f)
                fwd = Vector3.Normalize(fwd + left * (c.Shift < c.ShiftTarget ? PullOut : -PullOut) * 0.5f);
        }
        c.Forward = fwd;
        c.Position = mid;
        pos = mid + new Vector3(0, c.Height / 2, 0);
        rot = MathUtil.LookRotation(fwd, Vector3.UnitY);
    }

    void Place(TrafficCar c)
    {
        Pose(c, out var pos, out var rot);
        if (c.Body != null && c.Body.World != null) { c.Body.MovePosition(pos); c.Body.MoveRotation(rot); }
        else c.Object.Transform.SetPositionAndRotation(pos, rot);
    }
}
