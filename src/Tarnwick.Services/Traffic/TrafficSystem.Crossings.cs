using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

// People near the roads and the crossings they use: which crossings are occupied, claimed or asked for, and the limits they put on cars.
public sealed partial class TrafficSystem
{
    // The crossings by their middles, for the walkers to look up; rebuilt should the network gain one.
    SpatialGrid<TrafficCrossing>? crossingGrid;
    readonly List<TrafficCrossing> nearCrossings = new(32);
    float crossingReach;
    int indexedCrossings = -1;
    // The grid holds references; the walkers' indices are boxed once and kept.
    readonly List<object> boxes = new();

    void UpdateWalkers()
    {
        var w = Walkers;
        // The walker list grows with the crowd asked for (the pool fills at the start); the ids follow it.
        if (w != null && w.Count > walkerIds.Count)
            while (walkerIds.Count < w.Count) { walkerIds.Add(-1); Boxed(walkerIds.Count - 1); }
        int n = w == null ? 0 : Math.Min(w.Count, walkerIds.Count);
        for (int i = 0; i < walkerIds.Count; i++)
        {
            if (i < n)
            {
                var p = w!.PositionAt(i);
                if (walkerIds[i] < 0) walkerIds[i] = walkerGrid.Add(Boxed(i), p);
                else walkerGrid.Move(walkerIds[i], p);
            }
            else if (walkerIds[i] >= 0) { walkerGrid.Remove(walkerIds[i]); walkerIds[i] = -1; }
        }
        var crossings = Network!.Crossings;
        if (indexedCrossings != crossings.Count) IndexCrossings(crossings);
        for (int k = 0; k < crossings.Count; k++) crossings[k].Occupied = crossings[k].Claimed = crossings[k].Asked = false;
        // Crossings just past a junction that a car holds its way through.
        for (int i = 0; i < activeCars.Count; i++)
        {
            var car = activeCars[i];
            // Given the way through (in the junction now, or at its line), turning or not, and due over the crossing
            // beyond within a few metres.
            if (car.Reserved < 0 || car.Path.Count == 0) continue;
            float left = Network.Roads.Edges[car.Edge].Length - car.Along;
            int exit;
            if (car.Edge == car.Reserved) exit = car.Path[0];
            else if (car.Path[0] == car.Reserved && car.Path.Count > 1) { left += Network.Roads.Edges[car.Reserved].Length; exit = car.Path[1]; }
            else continue;
            if (left > 20f) continue;
            var xs = Network.CrossingsOn(exit);
            for (int q = 0; q < xs.Count; q++) if (left + xs[q].From < 20f) crossings[xs[q].Crossing].Claimed = true;
        }
        // Each walker against the crossings near it (there are fewer walkers than crossings): someone on the way
        // over, or standing on the stripes; one waiting at the kerb lets the car by first.
        for (int i = 0; i < n; i++)
        {
            var p = w!.PositionAt(i);
            nearCrossings.Clear();
            crossingGrid!.Query(p, crossingReach, nearCrossings);
            for (int q = 0; q < nearCrossings.Count; q++)
            {
                var c = nearCrossings[q];
                if (c.Occupied) continue;
                var mid = (c.A + c.B) / 2;
                float r = CrossingReach(c), dx = p.X - mid.X, dz = p.Z - mid.Z;
                if (dx * dx + dz * dz > r * r) continue;
                // One on the way over counts from its first step off the pavement's waypoint, a little back from the kerb.
                if (w.Crossing(i) ? c.Contains(p, 2.5f, 1.2f) : c.Contains(p, 0.2f)) c.Occupied = true;
                else if (c.Contains(p, 1.5f) && w.Asking(i)) c.Asked = true;
            }
        }
    }

    /// <summary>How far from a crossing's middle (on the ground) a walker may be and still count for it.</summary>
    static float CrossingReach(TrafficCrossing c) => Vector3.Distance(c.A, c.B) / 2 + c.Width + 2f;

    void IndexCrossings(IReadOnlyList<TrafficCrossing> crossings)
    {
        crossingGrid = new SpatialGrid<TrafficCrossing>(16f, 256);
        crossingReach = 0f;
        for (int k = 0; k < crossings.Count; k++)
        {
            var c = crossings[k];
            crossingGrid.Add(c, (c.A + c.B) / 2);
            crossingReach = MathF.Max(crossingReach, CrossingReach(c));
        }
        indexedCrossings = crossings.Count;
    }

    object Boxed(int i) { while (boxes.Count <= i) boxes.Add(boxes.Count); return boxes[i]; }

    static int Unbox(object o) => (int)o;

    void CrossingLimits(TrafficCar c, int edge, float offset, ref float free)
    {
        var xs = Network!.CrossingsOn(edge);
        for (int i = 0; i < xs.Count; i++)
        {
            var x = xs[i];
            if (!Network.Crossings[x.Crossing].Occupied) continue;
            float front = offset + x.From - c.Length / 2;   // centre distance at which the nose reaches it
            if (front < -0.3f) continue;                     // already on it: drive clear
            free = MathF.Min(free, front - 1.0f);
        }
    }

    bool ExitZebraTaken(TrafficCar c)
    {
        int exit = PathNext(c, c.Reserved);
        if (exit < 0) return false;
        var xs = Network!.CrossingsOn(exit);
        for (int i = 0; i < xs.Count; i++) if (xs[i].From < 12f && Network.Crossings[xs[i].Crossing].Occupied) return true;
        return false;
    }
}
