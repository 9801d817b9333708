using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

// Cars and the standing or backing bus: backing off for it, and pulling out past it.
public sealed partial class TrafficSystem
{
    /// <summary>The bus backing towards a car that waits behind it: the car backs along its lane to give it room,
    /// as far as the car behind it and the start of its lane allow. True when it moved back.</summary>
    bool BackOffFromBus(TrafficCar c, float busGap, float free, List<TrafficCar> list, int idx, float half, float dt)
    {
        bool was = c.BackingOff;
        c.BackingOff = false;
        if (c.Shift > 0 || !Focus.IsAlive()) return false;
        // Pinned against the standing bus (it came to a stop right on this car's way): neither can go forward, so
        // the car makes a little room behind it.
        bool pinned = busGap >= 0 && busGap < 1.5f && c.StillFor > 4f && focusSpeed < Standing;
        if (!pinned)
        {
            if (focusBack < 0.3f || free > 2f) return false;
            // Held by the bus itself, or by the car in front while that one backs away from it.
            bool pushed = busGap >= 0 || (idx > 0 && list[idx - 1].BackingOff) || (was && free < 1f);
            if (!pushed || Vector3.Dot(c.Position - Focus!.Position, Focus.Forward) >= 0) return false;
        }
        float room = c.Along - half - 0.5f;
        if (idx + 1 < list.Count)
        {
            var behind = list[idx + 1];
            room = MathF.Min(room, c.Along - behind.Along - (behind.Length / 2 + half) - MinGap);
        }
        float back = MathF.Min((pinned ? 1f : MathF.Min(focusBack, 4f) * 1.3f) * dt, room);
        if (pinned && busGap > 1.2f) back = 0f;
        if (back <= 0f) return false;
        c.Along -= back;
        c.Speed = 0f;
        c.StillFor = 0f;
        c.BackingOff = true;
        return true;
    }

    /// <summary>
    /// A car held behind the standing bus for <see cref="PassAfter"/> seconds pulls out into the other lane when the
    /// lane is straight and clear of junctions past the bus, nothing comes the other way and there is room to pull
    /// back in; it goes back once wholly past. Cars coming the other way give way to it.
    /// </summary>
    void MaybePass(TrafficCar c, float busGap, float roadFree, float dt)
    {
        if (c.ShiftTarget > 0)
        {
            // Back in once its rear is well past the bus's front.
            if (!Focus.IsAlive() || !Matrix4x4.Invert(Focus!.WorldMatrix, out var toBus)) { c.ShiftTarget = 0; return; }
            var rear = Vector3.Transform(c.Position - c.Forward * (c.Length / 2), toBus);
            var nose = Vector3.Transform(c.Position + c.Forward * (c.Length / 2), toBus);
            if (rear.Z > FocusHalfSize.Y + 3f || nose.Z < -FocusHalfSize.Y - 8f) c.ShiftTarget = 0;
            return;
        }
        bool held = busGap >= 0 && focusSpeed < Standing && c.Speed < 0.5f;
        c.BehindBus = held ? c.BehindBus + dt : 0f;
        if (c.BehindBus < PassAfter || c.Shift > 0 || !CanPass(c, busGap, roadFree)) return;
        c.ShiftTarget = PassShift;
        c.BehindBus = 0;
        if (!passers.Contains(c)) passers.Add(c);
    }

    bool CanPass(TrafficCar c, float busGap, float roadFree)
    {
        var net = Network!;
        var roads = net.Roads;
        // Centre travel until the car is wholly past the bus with room to pull back in.
        float past = busGap + c.Length + 2 * FocusHalfSize.Y + 6f;
        if (roadFree < past + MinGap) return false;
        // Straight lane without a junction all the way, from just behind the car.
        if (!StraightLane(c.Edge)) return false;
        float offset = roads.Edges[c.Edge].Length - c.Along;
        for (int k = 0; offset < past + c.Length; k++)
        {
            int e = NextEdge(c, k);
            if (e < 0 || !StraightLane(e)) return false;
            offset += roads.Edges[e].Length;
        }
        // The other lane empty from behind the car to well ahead: a car coming the other way would meet it.
        for (float d = -8f; d < past + 60f; d += 2f)
        {
            var q = PathPoint(c, d);
            var f = PathPoint(c, d + 1f) - q;
            if (f.LengthSquared() < 1e-6f) continue;
            f = Vector3.Normalize(f);
            q += new Vector3(f.Z, 0, -f.X) * PassShift;
            for (int i = 0; i < activeCars.Count; i++)
            {
                var o = activeCars[i];
                if (o == c) continue;
                float dx = o.Position.X - q.X, dz = o.Position.Z - q.Z;
                if (dx * dx + dz * dz < 4f * 4f) return false;
            }
            near.Clear();
            if (Walkers != null) walkerGrid.Query(q, 2.5f, near);
            if (near.Count > 0) return false;
        }
        return true;
    }

    bool StraightLane(int edge) => Network!.JunctionOf(edge) < 0 && Network.Roads.Edges[edge].Points.Length == 2;
}
