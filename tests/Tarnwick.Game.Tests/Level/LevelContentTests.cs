/*
 * Holds the levels table to the rules the game relies on, and its spawns and stops to the city's
 * real layout. One group of tests reads LevelTable.All and follows its spawns and stops through
 * the road network, another starts a game and compares the loaded LevelData with the table for
 * both modes. The last group feeds LevelTable.Parse small texts with one fault and checks the
 * error and the lines that survive. A changed table row can therefore fail here for its order, its
 * spawn, its route length or its penalties.
 */
using System.Numerics;
using Tarnwick.Content.City;
using Tarnwick.Content.Levels;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.City;
using Tarnwick.Game.Tests.Startup;

namespace Tarnwick.Game.Tests.Level;

/// <summary>The levels table against the real city: spawns, stops, routes and the time a route needs.</summary>
public sealed class LevelContentTests : IClassFixture<CityFixture>
{
    /// <summary>
    /// xUnit makes a new test class object per test but hands them the same fixture, so tests must
    /// read the city and not change it.
    /// </summary>
    readonly CityFixture city;
    readonly Xunit.Abstractions.ITestOutputHelper output;
    public LevelContentTests(CityFixture city, Xunit.Abstractions.ITestOutputHelper output) { this.city = city; this.output = output; }

    /// <summary>
    /// Modes count from 0 in code; the route test prints them from 1.
    /// </summary>
    public static TheoryData<int> Modes => new() { 0, 1 };

    [Fact]
    public void The_table_has_every_level_once_in_order()
    {
        var all = LevelTable.All;
        Assert.Equal(LevelTable.LevelCount, all.Count);
        // A level's number must equal its position, which rules out gaps, repeats and a wrong
        // order in one check.
        for (int i = 0; i < all.Count; i++) Assert.Equal(i, all[i].Level);
        Assert.True(all[0].Tutorial);
        Assert.All(all.Skip(1), d => Assert.False(d.Tutorial));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_levels_settings_asset_loads_through_the_resources(int mode)
    {
        using var g = new GameFixture();
        Assert.True(g.Host.RunUntil(() => Toolbox.IsReady, 5));
        // The mode must be set before the load, because the same asset path has to give different
        // settings in the two modes.
        g.Prefs.LastSelectedMode = mode;
        for (int level = 0; level < LevelTable.LevelCount; level++)
        {
            var data = g.Rt.Resources.Load<LevelData>(Constants.PrefabFolderPath + Constants.LevelsScriptablesFolderPath + level);
            Assert.NotNull(data);
            var def = LevelTable.Get(level)!.ForMode(mode);
            Assert.Equal(def.Penalties, data!.allowedPanelties);
            Assert.Equal(def.Night, data.isNight);
            Assert.Equal(def.Rain, data.isRaining);
            Assert.Equal(level == 0, data.Showtutorial);
            Assert.Equal(0, data.gameSceneIndex);
            // A level is lost when the count reaches the allowance, so with at least 2 a single
            // penalty never ends it. As the second mode takes one away, the table itself needs 3
            // or more: 3 becomes 2.
            Assert.True(data.allowedPanelties >= 2, $"level {level}: {data.allowedPanelties} penalties allowed");
            // The second mode plays every route at night, with one penalty fewer.
            if (mode == 1) Assert.True(data.isNight, $"level {level} of the second mode is not at night");
            if (mode == 1) Assert.Equal(LevelTable.Get(level)!.Penalties - 1, data.allowedPanelties);
        }
    }

    [Fact]
    public void Every_spawn_a_level_names_is_on_a_lane_facing_along_it()
    {
        var roads = city.Layout.Roads;
        foreach (var def in LevelTable.All)
        {
            var sp = city.Layout.Spawns.Find(s => s.Index == def.Spawn);
            Assert.True(sp != null, $"level {def.Level} names spawn {def.Spawn}, which the city does not have");
            // The bus looks along its local +Z, so rotating that axis gives the way it faces.
            var fwd = Vector3.Transform(Vector3.UnitZ, sp!.Rotation);
            var at = roads.Locate(sp.Position, fwd);
            // The pattern also fails when Locate finds no lane at all, and the message then shows
            // an empty distance.
            Assert.True(at is { Distance: < 0.5f }, $"level {def.Level}: spawn {def.Spawn} is {at?.Distance} m off the lane");
            var e = roads.Edges[at!.Value.Edge];
            var dir = LaneDirection(e, at.Value.Point);
            // A dot product of 0.98 allows the bus to stand about 11 degrees off the lane.
            Assert.True(Vector3.Dot(fwd, dir) > 0.98f, $"level {def.Level}: the bus faces {fwd}, the lane runs {dir}");
        }
    }

    /// <summary>
    /// Gives the direction of the lane segment nearest to the point. For points (0,0,0), (0,0,10),
    /// (10,0,10) and a position of (4,0,9), the first segment is 4 m away and the second 1 m, so
    /// the result is (1,0,0). If no segment has a usable length, +Z comes back.
    /// </summary>
    static Vector3 LaneDirection(Services.RoadEdge e, Vector3 at)
    {
        var p = e.Points;
        float best = float.MaxValue;
        var dir = Vector3.UnitZ;
        for (int i = 0; i + 1 < p.Length; i++)
        {
            var d = p[i + 1] - p[i];
            d.Y = 0;
            // Points that coincide in plan would divide by zero below and give a NaN direction.
            if (d.LengthSquared() < 1e-6f) continue;
            // The clamp keeps the nearest point on the segment; without it a segment could win by
            // its extension far beyond its ends.
            float t = Math.Clamp(Vector3.Dot(at - p[i], d) / d.LengthSquared(), 0, 1);
            float dist = Vector3.Distance(at, p[i] + d * t);
            // On a tie, as exactly at a corner, the earlier segment is kept.
            if (dist < best) { best = dist; dir = Vector3.Normalize(d); }
        }
        return dir;
    }

    /// <summary>Route length per level, mode by mode: the drive from the spawn through every stop in ride order,
    /// against the distance 300 s at the posted limit covers. Boarding, corners, stops and the traffic need the rest,
    /// and a ride in traffic should end within 200 s, so the drive may use at most 30 % of it (the longest route,
    /// about 26 %, takes about 145 s on empty streets).</summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_stop_is_reachable_in_order_and_the_route_fits_the_time(int mode)
    {
        var roads = city.Layout.Roads;
        foreach (var baseDef in LevelTable.All)
        {
            var def = baseDef.ForMode(mode);
            var sp = city.Layout.Spawns.Find(s => s.Index == def.Spawn)!;
            Vector3 from = sp.Position, heading = Vector3.Transform(Vector3.UnitZ, sp.Rotation);
            float length = 0;
            var seen = new HashSet<char>();
            foreach (char id in def.Route)
            {
                // Add returns false for an id already in the set, so a repeated stop fails here.
                Assert.True(seen.Add(id), $"level {def.Level} calls at stop {id} twice");
                var stop = city.Layout.Stop(id);
                Assert.True(stop != null, $"level {def.Level} names stop {id}, which the city does not have");
                // The heading matters as well as the position: the route has to start the way the
                // bus is facing.
                var route = roads.FindRoute(from, heading, stop!.TriggerCenter);
                Assert.True(route != null, $"level {def.Level}: stop {id} cannot be reached");
                Assert.True(Vector3.Distance(route!.Points[^1], stop.TriggerCenter) < 3f, $"level {def.Level}: the route ends {route.Points[^1]}, short of stop {id}");
                length += route.Length;
                // The next leg starts at the stop itself, facing as the stop does, not where the
                // found route ended, which may be up to 3 m off.
                from = stop.TriggerCenter;
                heading = stop.Forward;
            }
            // Dividing by 3.6 turns km/h into m/s. At 50 km/h the reach is about 4167 m, so the
            // route must stay under 1250 m.
            float reach = 300f * def.SpeedLimit / 3.6f;
            output.WriteLine($"mode {mode + 1} level {def.Level}: route {length:0} m, {length / reach:P0} of {reach:0} m");
            Assert.True(length < 0.3f * reach, $"mode {mode + 1} level {def.Level}: {length:0} m against {reach:0} m at {def.SpeedLimit} in 300 s");
        }
    }

    /// <summary>
    /// Each row has one fault and a part of the message it must cause. NaN has its own row because
    /// it parses as a float and compares false with any bound, so a plain range check can let it
    /// through.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "0 | 0 | f>c | 5 | 50 | tutorial | A", "expected 8 columns" },
        { "x | 0 | f>c | 5 | 50 | - | A | B", "must be numbers" },
        { "0 | 0 | f>c | -1 | 50 | - | A | B", "must be numbers" },
        { "0 | 0 | f>c | 5 | 0 | - | A | B", "must be numbers" },
        { "0 | 0 | f>c | 5 | NaN | - | A | B", "must be numbers" },
        { "0 | 0 | fc | 5 | 50 | - | A | B", "pickups>drop-off" },
        { "0 | 0 | f>cd | 5 | 50 | - | A | B", "pickups>drop-off" },
        { "0 | 0 | a,b,c>d | 5 | 50 | - | A | B", "one or two pickup stops" },
        { "0 | 0 | ab>d | 5 | 50 | - | A | B", "one or two pickup stops" },
        { "0 | 0 | f>c | 5 | 50 | snow | A | B", "unknown flag" },
        // The routes agree with the passenger schedules on how many pickup stops a level has.
        { "6 | 0 | f>c | 5 | 50 | - | A | B", "2 pickup stops in its passenger schedule, the route gives 1" },
        { "3 | 0 | a,b>c | 5 | 50 | - | A | B", "1 pickup stops in its passenger schedule, the route gives 2" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void The_table_parser_refuses_a_bad_line_and_keeps_the_good_ones(string bad, string why)
    {
        var text = "# comment\n1 | 1 | g>a | 5 | 50 | - | Tom | Market\n" + bad + "\n5 | 0 | e,b>h | 4 | 45 | rain,night | Jo | Park\n";
        var list = LevelTable.Parse(text, out var errors);
        var e = Assert.Single(errors);
        Assert.Contains("line 3", e);
        Assert.Contains(why, e);
        Assert.Equal([1, 5], list.Select(l => l.Level));
        // "e,b>h" must keep its pickups in written order, since that is the order of the ride.
        Assert.Equal(['e', 'b'], list[1].Pickups);
        Assert.Equal('h', list[1].DropOff);
        Assert.True(list[1].Rain && list[1].Night && !list[1].Tutorial);
    }

    [Fact]
    public void The_table_parser_refuses_a_level_given_twice()
    {
        var list = LevelTable.Parse("3 | 0 | f>c | 5 | 50 | - | A | B\n3 | 1 | g>a | 5 | 50 | - | C | D", out var errors);
        Assert.Contains("level 3 twice", Assert.Single(errors));
        // The first entry wins: 'f' stays and the later 'g' is dropped with an error.
        Assert.Equal('f', Assert.Single(list).Pickups[0]);
    }
}
