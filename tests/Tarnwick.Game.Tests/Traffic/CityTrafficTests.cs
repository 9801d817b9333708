/*
 * Runs traffic over the whole city's roads for long simulated stretches and checks, between the
 * tests, that no active cars overlap, none stands still for a minute and the wanted number is out
 * at the end. Each test hands the network from CityNetwork to a TrafficRig, whose Run calls back
 * after every 0.02 s step. The callbacks only record the worst seen; the assertions come after the
 * run.
 */
using System.Numerics;
using Tarnwick.Content.City;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Traffic;

public class CityTrafficTests
{
    /// <summary>Footprints of two cars overlap (separating axes on the ground plane).</summary>
    internal static bool Overlap(TrafficCar a, TrafficCar b)
    {
        Span<Vector2> axes = stackalloc Vector2[4];
        var fa = Vector2.Normalize(new Vector2(a.Forward.X, a.Forward.Z));
        var fb = Vector2.Normalize(new Vector2(b.Forward.X, b.Forward.Z));
        // Two rectangles are apart only if a side direction of one of them separates them, so each
        // car gives its forward axis and the perpendicular.
        axes[0] = fa; axes[1] = new(-fa.Y, fa.X); axes[2] = fb; axes[3] = new(-fb.Y, fb.X);
        var d = new Vector2(b.Position.X - a.Position.X, b.Position.Z - a.Position.Z);
        foreach (var ax in axes)
        {
            float ra = a.Length / 2 * MathF.Abs(Vector2.Dot(fa, ax)) + a.Width / 2 * MathF.Abs(Vector2.Dot(new Vector2(-fa.Y, fa.X), ax));
            float rb = b.Length / 2 * MathF.Abs(Vector2.Dot(fb, ax)) + b.Width / 2 * MathF.Abs(Vector2.Dot(new Vector2(-fb.Y, fb.X), ax));
            // Two parallel cars 1.8 m wide, level with each other and 2 m apart sideways, give 2 >
            // 0.9 + 0.9 and are clear; at 1.7 m no axis separates them. Exact touching counts as
            // overlap.
            if (MathF.Abs(Vector2.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>The city's roads with a signalled junction at every cell of three or more arms.</summary>
    static TrafficNetwork CityNetwork(out RoadGraph roads)
    {
        var map = CityContent.LoadMap();
        roads = CityGraphs.BuildRoads(map);
        var net = new TrafficNetwork(roads);
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
            {
                if (!map.IsRoad(c, r) || map.StraightAxis(c, r) != null) continue;
                int arms = 0;
                foreach (var d in Dirs.All) if (map.IsRoad(c, r, d)) arms++;
                // A bend gets past the straight check above but has only two arms, so it gets no
                // junction.
                if (arms >= 3) net.AddJunction(CityMap.CellCenter(c, r), CityMap.CellSize / 2, true);
            }
        return net;
    }

    [Fact]
    public void Cars_taken_off_the_roads_while_waiting_at_a_junction_leave_no_claim_there()
    {
        // The density slider moved up and down: cars waiting at one junction go back to the pool and come out
        // again elsewhere, where they wait at another.
        var net = CityNetwork(out _);
        using var rig = new TrafficRig(net, pool: 24);
        // The rig's constructor turns this off so that only placed cars run; here the system
        // itself has to follow TargetDensity.
        rig.Traffic.KeepsDensity = true;
        string? overlap = null;
        var cars = rig.Traffic.Cars;
        for (int round = 0; round < 300; round++)
        {
            // Even rounds fill the roads for 12 s and odd ones thin them for 4 s, about 2400 s in
            // all.
            rig.Traffic.TargetDensity = round % 2 == 0 ? 24 : 6;
            rig.Run(round % 2 == 0 ? 12f : 4f, () =>
            {
                for (int i = 0; i < cars.Count; i++)
                    for (int k = i + 1; k < cars.Count; k++)
                        if (overlap == null && cars[i].Active && cars[k].Active && Overlap(cars[i], cars[k]))
                            overlap = $"cars {i} and {k} at {cars[i].Position} / {cars[k].Position}, {rig.Traffic.SimTime:0.0} s";
            });
        }
        Assert.Null(overlap);
        // The last round, 299, is odd, so the target is still 6; ten more seconds let the count
        // settle.
        rig.Run(10f);
        Assert.Equal(6, rig.Traffic.ActiveCount);
    }

    [Fact]
    public void Cars_recycled_around_a_moving_bus_while_waiting_at_junctions_keep_the_traffic_running()
    {
        // The bus jumps about the city, so cars waiting at one junction are recycled and soon wait at another.
        var net = CityNetwork(out var roads);
        using var rig = new TrafficRig(net, pool: 24);
        var bus = new SceneObject("Bus");
        rig.Traffic.Focus = bus.Transform;
        rig.Traffic.TargetDensity = 24;
        rig.Traffic.KeepsDensity = true;
        var random = new Random(7);
        float worstStill = 0;
        int step = 0;
        var cars = rig.Traffic.Cars;
        rig.Run(1200f, () =>
        {
            // Jumps on the first step and then every 1000 steps, or 20 s, about 60 times in the
            // run; the fixed seed repeats the same places.
            if (step++ % 1000 == 0) bus.Transform.Position = roads.Nodes[random.Next(roads.Nodes.Count)].Position;
            for (int i = 0; i < cars.Count; i++) if (cars[i].Active) worstStill = MathF.Max(worstStill, cars[i].StillFor);
        });
        Assert.Equal(24, rig.Traffic.ActiveCount);
        Assert.True(worstStill < 60f, $"a car stood still for {worstStill:0.0} s");
    }

    [Fact]
    public void An_hour_of_city_traffic_at_full_density_never_overlaps_never_sticks_and_uses_every_movement()
    {
        var net = CityNetwork(out var roads);
        using var rig = new TrafficRig(net, pool: 24);
        rig.Traffic.TargetDensity = 24;
        rig.Traffic.KeepsDensity = true;
        var used = new HashSet<int>();
        float worstStill = 0;
        string? overlap = null;
        int step = 0;
        var cars = rig.Traffic.Cars;
        rig.Run(3600f, () =>
        {
            step++;
            for (int i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                if (!c.Active) continue;
                // Edges inside a junction are its movements; they are gathered on every step for
                // the coverage check at the end.
                if (net.JunctionOf(c.Edge) >= 0) used.Add(c.Edge);
                worstStill = MathF.Max(worstStill, c.StillFor);
            }
            // 24 cars make 276 pairs, so they are compared only every fifth step, 0.1 s apart, and
            // no more once an overlap is recorded.
            if (overlap != null || step % 5 != 0) return;
            for (int i = 0; i < cars.Count; i++)
                for (int k = i + 1; k < cars.Count; k++)
                    if (cars[i].Active && cars[k].Active && Overlap(cars[i], cars[k]))
                        overlap = $"cars {i} and {k} at {cars[i].Position} / {cars[k].Position}, {rig.Traffic.SimTime:0.0} s";
        });
        Assert.Equal(24, rig.Traffic.ActiveCount);
        Assert.Null(overlap);
        string stuck = "";
        // Names only cars still standing at the end; one that stood too long and then moved fails
        // through worstStill without being listed.
        foreach (var c in cars) if (c.StillFor > 60f) stuck += $" car {c.Id} edge {c.Edge} ({roads.Edges[c.Edge].From}->{roads.Edges[c.Edge].To}) along {c.Along:0.0} at {c.Position} held {c.Held} blocked by {c.Blocker} speed {c.Speed};";
        Assert.True(worstStill < 60f, $"a car stood still for {worstStill:0.0} s:{stuck}");
        var missing = new List<string>();
        foreach (var j in net.Junctions)
            foreach (int m in j.Movements)
                if (!used.Contains(m)) missing.Add($"junction {j.Index} edge {m}");
        Assert.True(missing.Count == 0, string.Join(", ", missing));
    }
}
