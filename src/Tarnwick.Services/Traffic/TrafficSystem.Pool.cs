/*
 * Keeps the number of cars on the roads near TargetDensity by moving a fixed set of car objects in
 * and out of use. ManagePool drives it: distant cars go back through Recycle, then it either sheds
 * one surplus car or lets TrySpawn look for a place out of view for an idle one. Activate and
 * Recycle are a pair and must keep activeCars, the onEdge lists and the junction lists agreeing
 * with each car's own fields.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

// The pool: cars taken onto the roads out of sight and put back when far away.
public sealed partial class TrafficSystem
{
    void ManagePool()
    {
        // Recycle what is far behind the bus (out of sight), and the surplus over the target.
        for (int i = activeCars.Count - 1; i >= 0; i--)
        {
            // Recycle removes the car from activeCars, so the loop counts down to avoid skipping
            // the next one.
            var c = activeCars[i];
            if (Focus.IsAlive())
            {
                var to = c.Position - Focus!.Position;
                float d = new Vector2(to.X, to.Z).Length();
                bool behind = Vector3.Dot(to, Focus.Forward) < 0;
                if ((d > RecycleAlways || (behind && d > RecycleBehind)) && !Seen(c)) { Recycle(c); continue; }
            }
        }
        if (activeCars.Count > TargetDensity)
        {
            TrafficCar? far = null;
            float best = -1;
            foreach (var c in activeCars)
            {
                // A car holding a junction stays, even when surplus. With no bus every distance is
                // 0, so the first car that qualifies goes.
                if (c.Reserved >= 0 || Seen(c)) continue;
                float d = Focus.IsAlive() ? Vector3.DistanceSquared(c.Position, Focus!.Position) : 0;
                if (d > best) { best = d; far = c; }
            }
            if (far != null) Recycle(far);
            return;
        }
        if (activeCars.Count < TargetDensity) TrySpawn();
    }

    bool Seen(TrafficCar c)
    {
        // The box reaches 0.6 of the length both ways along X and Z, so it needs no heading: a 4 m
        // car tests as 4.8 m square.
        var h = new Vector3(c.Length, c.Height, c.Length) * 0.6f;
        var centre = c.Position + new Vector3(0, c.Height / 2, 0);
        return Runtime.Render.IsVisibleToAnyCamera(new Bounds(centre - h, centre + h));
    }

    void TrySpawn()
    {
        TrafficCar? car = null;
        foreach (var c in cars) if (!c.Active) { car = c; break; }
        if (car == null || spawnEdges.Count == 0) return;
        var roads = Network!.Roads;
        // The first 25 tries want a point within about 73 degrees of the bus's heading (at 100 m,
        // at least 30 m forward). If all 40 fail, nothing spawns in this call.
        for (int attempt = 0; attempt < 40; attempt++)
        {
            int e = spawnEdges[Runtime.Random.Range(0, spawnEdges.Count)];
            var edge = roads.Edges[e];
            float along = edge.Length / 2;
            var p = TrafficNetwork.PointAt(edge, along);
            if (Focus.IsAlive())
            {
                var to = p - Focus!.Position;
                float d = new Vector2(to.X, to.Z).Length();
                if (d < SpawnMin || d > SpawnMax) continue;
                // Ahead of the bus first; anywhere in the ring when nothing ahead will do.
                if (attempt < 25 && Vector3.Dot(to, Focus.Forward) < 0.3f * d) continue;
                // Never on the bus's own street ahead of it, going its way: such a car only makes a queue for the bus
                // to follow. Oncoming and crossing traffic are fine.
                if (OnBusStreetAhead(p, edge, along)) continue;
            }
            if (!Clear(e, along, car.Length)) continue;
            // Seen reads the car's Position, so the candidate point must be stored before asking.
            car.Position = p;
            if (Seen(car)) continue;
            Activate(car, e, along);
            return;
        }
    }

    bool OnBusStreetAhead(Vector3 p, RoadEdge edge, float along)
    {
        var f = Focus!.Forward; f.Y = 0;
        if (f.LengthSquared() < 1e-6f) return false;
        f = Vector3.Normalize(f);
        var to = p - Focus.Position;
        float ahead = to.X * f.X + to.Z * f.Z, across = MathF.Abs(to.X * f.Z - to.Z * f.X);
        if (ahead <= 0f || across > 8f) return false;
        var dir = TrafficNetwork.PointAt(edge, MathF.Min(edge.Length, along + 1f)) - TrafficNetwork.PointAt(edge, MathF.Max(0f, along - 1f));
        // Over 0.5 of the length means the lane runs within 60 degrees of the bus's heading.
        return dir.X * f.X + dir.Z * f.Z > 0.5f * MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z);
    }

    bool Clear(int edge, float along, float length)
    {
        var roads = Network!.Roads;
        var p = TrafficNetwork.PointAt(roads.Edges[edge], along);
        // Measured straight between centres, whatever the lane: a 4 m car needs 18 m to any active
        // car.
        foreach (var c in activeCars)
            if (Vector3.DistanceSquared(c.Position, p) < (length + 14f) * (length + 14f)) return false;
        if (Focus.IsAlive() && Vector3.DistanceSquared(Focus!.Position, p) < 30f * 30f) return false;
        return true;
    }

    void Activate(TrafficCar c, int edge, float along)
    {
        c.Active = true;
        c.Edge = edge;
        c.PrevEdge = -1;
        c.Along = along;
        c.Speed = Network!.SpeedLimit(edge) * 0.6f;
        c.StillFor = 0;
        c.Path.Clear();
        c.Reserved = c.ReservedJunction = -1;
        c.WaitingSince = -1;
        c.Shift = c.ShiftTarget = c.BehindBus = 0;
        c.Acc = Accel; c.Waking = StartDelay; c.StopsForLight = false;
        // Needs Along set already, as the list is sorted by it.
        InsertOnEdge(c, edge);
        activeCars.Add(c);
        Pose(c, out var pos, out var rot);
        if (c.Body != null) c.Body.Teleport(pos, rot);
        else c.Object.Transform.SetPositionAndRotation(pos, rot);
        // Raised last, so listeners get a car already placed and listed.
        Spawned?.Invoke(c);
    }

    static Vector3 Parking(int id) => new(id * 8f, -200f, -200f);

    void Recycle(TrafficCar c)
    {
        Release(c);
        // Release ends a wait only at the junction it frees; this also covers a car waiting
        // without a reservation.
        StopWaiting(c);
        onEdge[c.Edge].Remove(c);
        activeCars.Remove(c);
        passers.Remove(c);
        c.Active = false;
        if (c.Body != null) c.Body.Teleport(Parking(c.Id), Quaternion.Identity);
        else c.Object.Transform.SetPositionAndRotation(Parking(c.Id), Quaternion.Identity);
    }

    void InsertOnEdge(TrafficCar c, int edge)
    {
        // Front first.
        var list = onEdge[edge];
        // Junction code takes the last entry as the rearmost car, so order matters: with 50, 30
        // and 10 listed, a car at 40 goes in at index 1.
        int i = 0;
        while (i < list.Count && list[i].Along > c.Along) i++;
        list.Insert(i, c);
    }
}
