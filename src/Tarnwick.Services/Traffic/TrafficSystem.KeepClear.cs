using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

// Keeping clear of where the bus is and is about to be.
public sealed partial class TrafficSystem
{
    /// <summary>A car does not stop inside a keep-clear zone (a bus stop's bay) or on a zebra: it waits short of it
    /// until there is room for it beyond.</summary>
    void KeepClear(TrafficCar c, ref float free)
    {
        if (float.IsPositiveInfinity(free)) return;
        var net = Network!;
        if (net.KeepClearZones.Count == 0 && net.Crossings.Count == 0) return;
        var roads = net.Roads;
        float half = c.Length / 2;
        int e = c.Edge, prev = c.PrevEdge;
        float offset = -c.Along;   // distance from the centre to the start of edge e
        for (int k = 0; e >= 0 && offset < free + half; k++)
        {
            // A zebra close after a junction: stopping short of it would leave the car in the junction, so it is not
            // waited for here; the junction is not taken until there is room past it.
            bool afterJunction = prev >= 0 && net.JunctionOf(prev) >= 0;
            var zs = net.KeepClearOn(e);
            for (int i = 0; i < zs.Count; i++)
            {
                float from = offset + zs[i].From - half, to = offset + zs[i].To + half;   // centre positions overlapping it
                if (from < 0.3f) continue;            // already in it: drive clear
                if (free > from && free < to) free = MathF.Max(0, from - 0.5f);
            }
            // Nor on a zebra: people cross in front of a standing car, not round it.
            var xs = net.CrossingsOn(e);
            for (int i = 0; i < xs.Count; i++)
            {
                float from = offset + xs[i].From - half, to = offset + xs[i].To + half;
                if (from < 0.3f || afterJunction && xs[i].From < c.Length + 1f) continue;
                if (free > from && free < to) free = MathF.Max(0, from - 0.5f);
            }
            offset += roads.Edges[e].Length;
            prev = e;
            e = NextEdge(c, k);
        }
    }

    /// <summary>Point <paramref name="p"/> lies in the bus's footprint, now or at a moment ahead, widened by
    /// <paramref name="side"/> and <paramref name="end"/>.</summary>
    bool InBusWay(Vector3 p, float side, float end)
    {
        for (int k = 0; k < Ghosts; k++)
        {
            float dx = p.X - ghostAt[k].X, dz = p.Z - ghostAt[k].Z;
            var f = ghostFwd[k];
            float along = dx * f.X + dz * f.Z, across = dx * f.Z - dz * f.X;
            if (MathF.Abs(across) < FocusHalfSize.X + side && MathF.Abs(along) < FocusHalfSize.Y + end) return true;
        }
        return false;
    }
}
