using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

// For tools and tests: explaining what holds a car, placing one, setting its way.
public sealed partial class TrafficSystem
{
    /// <summary>What holds a car, and what holds that, with the junction it waits at: for logs when traffic stands.</summary>
    public string Explain(TrafficCar car)
    {
        var sb = new System.Text.StringBuilder();
        var c = car;
        for (int n = 0; c != null && n < 8; n++)
        {
            if (n > 0) sb.Append(" <- ");
            sb.Append($"car {c.Id} edge {c.Edge} at {c.Position.X:0.0},{c.Position.Z:0.0} speed {c.Speed:0.0} held {c.Held} by {c.Blocker} still {c.StillFor:0}");
            if (c.Blocker == TrafficBlock.Person && Walkers != null && c.WalkerAhead >= 0 && c.WalkerAhead < Walkers.Count)
                sb.Append($" [person at {Walkers.PositionAt(c.WalkerAhead)}, {(Walkers.Crossing(c.WalkerAhead) ? "on the way over" : "not crossing")}]");
            if (c.Blocker == TrafficBlock.Junction && Network != null)
            {
                int j = c.ReservedJunction >= 0 ? c.ReservedJunction : -1;
                for (int k = 0; j < 0 && k < c.Path.Count; k++) j = Network.JunctionOf(c.Path[k]);
                if (j >= 0)
                {
                    sb.Append($" [junction {j}:");
                    foreach (var (rc, m) in junctionReservations[j]) sb.Append($" car {rc.Id} through {m} (edge {rc.Edge}, by {rc.Blocker}, speed {rc.Speed:0.0})");
                    sb.Append(" waiting");
                    foreach (var w in junctionWaiting[j]) sb.Append($" {w.Id}");
                    sb.Append(']');
                }
            }
            c = c.BlockingCar;
        }
        return sb.ToString();
    }

    /// <summary>Puts a pool car on an edge at once (tests and tools); false when none is free.</summary>
    public bool Place(int edge, float along, out TrafficCar? car)
    {
        Setup();
        car = null;
        foreach (var c in cars) if (!c.Active) { car = c; break; }
        if (car == null) return false;
        Activate(car, edge, along);
        return true;
    }

    /// <summary>Fixes the edges a car takes after its current one.</summary>
    public void SetPath(TrafficCar car, params int[] edges)
    {
        car.Path.Clear();
        car.Path.AddRange(edges);
    }
}
