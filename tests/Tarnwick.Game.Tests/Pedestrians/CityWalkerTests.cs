/*
 * Loads the city level once with its pedestrians and traffic, then checks the crossing routes for
 * obstacles and watches the walkers for three simulated minutes. CrowdedCity is the shared class
 * fixture: it enters the level through a benchmark script and hands out the host, the traffic and
 * a fixed list of walkers. The route test only reads the layout, while the walking test advances
 * the shared host. Worst cases are gathered along the way and asserted at the end, with text that
 * tells where they happened.
 */
using System.Numerics;
using Tarnwick.Content;
using Tarnwick.Content.Buses;
using Tarnwick.Content.City;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.City;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Pedestrians;

/// <summary>The level scene with its crowds: people on the pavements and zebras round the bus, cars on the lanes.</summary>
public sealed class CrowdedCity : IDisposable
{
    public HeadlessHost Host { get; }
    public TrafficSystem Traffic { get; }
    public List<Pedestrian> Walkers { get; }

    public CrowdedCity()
    {
        Log.ToConsole = false;
        Host = new HeadlessHost(rt => GameContent.Install(rt, 0));
        // Into level 1 through the menus, as a player would: the ride card closed, the bus released.
        var bench = new GameBenchmark(Host.Runtime, Host.Frame);
        // Enter returns null on success; anything else fails here and shows up in the assertion
        // message.
        Assert.Null(bench.Enter(Repo("bench/into-city.txt")));
        bench.Stop();
        Assert.NotNull(Host.Runtime.FindFirst<BusRig>());
        Traffic = Host.Runtime.FindFirst<TrafficSystem>()!;
        // Inactive walkers are included because they come and go during the run, while the tests
        // track them by their index in this list.
        Walkers = Host.Runtime.FindAll<Pedestrian>(includeInactive: true);
    }

    /// <summary>
    /// Climbs from the test's output folder to the first ancestor that holds the file, so it works
    /// from any build folder below the repository. Throws once the root is passed.
    /// </summary>
    static string Repo(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, relative))) return File.ReadAllText(Path.Combine(dir.FullName, relative));
        throw new FileNotFoundException(relative);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// xUnit runs the tests of one class one after another, so they can share a single city without
/// stepping it at the same time.
/// </summary>
public class CityWalkerTests : IClassFixture<CrowdedCity>
{
    readonly CrowdedCity city;
    public CityWalkerTests(CrowdedCity c) => city = c;

    /// <summary>The loops over the zebras, as the crowds build them: every leg, with the room a walker may step aside
    /// on it, touches nothing solid, and each loop goes over a road twice.</summary>
    [Fact]
    public void Every_crossing_route_leg_is_clear_of_the_solids_across_its_room()
    {
        var layout = city.Host.Runtime.FindFirst<CityInfo>()!.Layout!;
        // An empty list would let the loops below pass without checking anything.
        Assert.NotEmpty(layout.CrossingChains);
        var solids = new CitySolids(city.Host.Runtime);
        // Collects the blocked legs instead of stopping at the first, so one run names them all.
        var bad = new List<string>();
        foreach (var chain in layout.CrossingChains)
        {
            var wps = chain.GetComponentsInChildren<Waypoint>();
            Assert.Equal(2, wps.Count(w => w.CrossesRoad));
            foreach (var wp in wps)
            {
                // The chain is a closed loop, so the last waypoint also has a next one and the
                // closing leg is checked too.
                var a = wp.Transform.Position; var b = wp.nextWaypoint!.Transform.Position;
                // The clearance is the body radius, a 0.05 m margin and the room for stepping
                // aside, taken along the whole leg.
                if (solids.Blocking(a, b, Crowd.BodyRadius + 0.05f + wp.SideRoom) is { } hit) bad.Add($"{chain.Name} {wp.Name} {a}-{b} (room {wp.SideRoom}) through {hit}");
            }
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    /// <summary>Three minutes round the bus: every walker keeps getting somewhere (none stands pressed against
    /// anything or walks on the spot), nobody lingers on a zebra or stands on the road (cars wait for whoever is
    /// there), and people do not walk through each other.</summary>
    static int Patch(float local) => local < Street.PatchEdges[1] ? 0 : local < Street.PatchEdges[2] ? 1 : 2;

    [Fact]
    public void Walkers_keep_going_never_linger_on_a_crossing_and_keep_apart()
    {
        var walkers = city.Walkers;
        var crossings = city.Traffic.Network!.Crossings;
        Assert.NotEmpty(crossings);
        int n = walkers.Count;
        // These arrays share the walker's index. The anchor is the spot a walker has to get 1 m
        // away from, since is how long it has failed to, and last is its position in the previous
        // frame.
        var anchor = new Vector3[n];
        var since = new float[n];
        var last = new Vector3[n];
        var onCrossing = new float[n];
        var stillOnCrossing = new float[n];
        var wasActive = new bool[n];
        var stillOnRoad = new float[n];
        var map = city.Host.Runtime.FindFirst<CityInfo>()!.Layout!.Map;
        float dt = city.Host.FrameTime, worstCrossing = 0, worstStill = 0, worstStuck = 0, worstOnRoad = 0;
        int crossed = 0, activeFrames = 0, closeFrames = 0, pairFrames = 0;
        string stuck = "", lingered = "", stillWhy = "";
        for (int frame = 0; frame < 180 * 60; frame++)
        {
            city.Host.Frame();
            int active = 0;
            for (int i = 0; i < n; i++)
            {
                var w = walkers[i];
                var p = w.Transform.Position;
                bool on = w.SceneObject.ActiveInHierarchy;
                // Nobody walks 2 m in one frame, so such a jump means the walker was placed
                // elsewhere, and its timers must not run on from the old spot.
                if (!on || !wasActive[i] || Vector3.Distance(p, last[i]) > 2f)
                {
                    // Placed (again): a fresh start.
                    anchor[i] = p; since[i] = 0; onCrossing[i] = 0; stillOnCrossing[i] = 0;
                }
                wasActive[i] = on;
                if (!on) { last[i] = p; continue; }
                active++;
                // Measured from the anchor rather than frame to frame, so pacing or circling
                // within a metre counts as stuck. At 1 m/s the anchor moves on about once a
                // second, far from the 8 s limit.
                if (Vector3.Distance(p, anchor[i]) > 1f) { anchor[i] = p; since[i] = 0; }
                else if ((since[i] += dt) > worstStuck)
                {
                    worstStuck = since[i];
                    var o = w.raycastPoint ?? w.Transform;
                    // Built only at a new worst, so the message describes the longest hold-up,
                    // with what the walker's sensor saw at that moment.
                    string hitWhat = Tarnwick.Engine.Physics.Raycast(o.Position, o.Forward, out var hh, w.sensorLength) ? $"{hh.Collider.SceneObject.Name} at {hh.Point}" : "nothing";
                    stuck = $"{w.Name} at {p}, {w.movementType}, target {w.target?.Owner.Name} at {w.target?.Position}; road leg {w.OnRoadLeg} crossing {w.Crossing}; sensor sees {hitWhat}";
                }
                // Standing on a carriageway, crossing or not, holds the cars: never for more than a moment.
                var (c, r) = CityMap.CellAt(p);
                // Taking off the cell's corner gives the place within the cell, and Patch turns
                // each axis into a band from 0 to 2. A road cell is thus split three by three, and
                // the patches that are not pavement are carriageway.
                bool carriageway = map.IsRoad(c, r) && !Street.IsPavement(map, c, r, Patch(p.X - c * CityMap.CellSize), Patch(p.Z - r * CityMap.CellSize));
                // A move of less than 0.1 mm in a frame counts as standing. One real step sets the
                // time back to 0, so this is unbroken standing and not a total.
                stillOnRoad[i] = carriageway && Vector3.Distance(p, last[i]) < 1e-4f ? stillOnRoad[i] + dt : 0f;
                worstOnRoad = MathF.Max(worstOnRoad, stillOnRoad[i]);
                bool inside = false;
                for (int k = 0; k < crossings.Count && !inside; k++) inside = crossings[k].Contains(p, 0f);
                if (inside)
                {
                    // The whole stay on the zebra, walking included; the next timer counts only
                    // the standing part.
                    onCrossing[i] += dt;
                    stillOnCrossing[i] = Vector3.Distance(p, last[i]) < 1e-4f ? stillOnCrossing[i] + dt : 0f;
                    if (onCrossing[i] > worstCrossing) { worstCrossing = onCrossing[i]; lingered = $"{w.Name} at {p}, {w.movementType}"; }
                    if (stillOnCrossing[i] > worstStill)
                    {
                        worstStill = stillOnCrossing[i];
                        var near = string.Join("; ", city.Traffic.Cars.Where(cc => cc.Active && Vector3.Distance(cc.Position, p) < 8f).Select(cc => city.Traffic.Explain(cc) + $" jn {city.Traffic.Network!.JunctionOf(cc.Edge)} along {cc.Along:0.0}"));
                        var bus = city.Host.Runtime.FindFirst<BusRig>()!.Transform.Position;
                        stillWhy = $"{w.Name} at {p} facing {w.Transform.Forward} {w.movementType} crossing {w.Crossing}; bus at {bus}; {near}";
                    }
                }
                else
                {
                    // More than 2 s on the zebra counts as a walk over it, so clipping a corner
                    // does not. A walker taken away midway had its time cleared above and is not
                    // counted.
                    if (onCrossing[i] > 2f) crossed++;
                    onCrossing[i] = 0; stillOnCrossing[i] = 0;
                }
                // Written last, because the checks above compare with the previous frame.
                last[i] = p;
            }
            activeFrames += active;
            // Comparing all the pairs is costly, so it is done every 30th frame, twice a second.
            // By now last holds this frame's positions.
            if (frame % 30 != 0) continue;
            // Bodies overlapping by more than a third of a width, counted over pairs walking near each other.
            for (int i = 0; i < n; i++)
                for (int k = i + 1; k < n; k++)
                {
                    if (!wasActive[i] || !wasActive[k]) continue;
                    // Measured on the ground plane, so a difference in height does not make two
                    // people look apart.
                    float d = Vector2.Distance(new(last[i].X, last[i].Z), new(last[k].X, last[k].Z));
                    if (d > 2f) continue;
                    pairFrames++;
                    if (d < 0.4f) closeFrames++;
                }
        }
        // This and the other lower bounds keep the limits meaningful: an empty or idle city would
        // meet them all. Twenty walkers over 10,800 frames is 216,000 active frames.
        Assert.True(activeFrames / (180f * 60f) >= 20, $"only {activeFrames / (180f * 60f):0.0} walkers out on average");
        Assert.True(crossed >= 5, $"only {crossed} walks over a zebra in three minutes");
        Assert.True(worstStuck < 8f, $"a walker got nowhere for {worstStuck:0.0} s: {stuck}");
        Assert.True(worstCrossing < 12f, $"a walker spent {worstCrossing:0.0} s on a crossing: {lingered}");
        Assert.True(worstStill < 0.5f, $"a walker stood still on a crossing for {worstStill:0.0} s: {stillWhy}");
        Assert.True(worstOnRoad < 0.5f, $"a walker stood still on the road for {worstOnRoad:0.0} s");
        Assert.True(pairFrames > 50, $"walkers hardly met ({pairFrames} near pairs)");
        // Allows one near pair in twenty, rounded down: 119 pairs allow 5.
        Assert.True(closeFrames <= pairFrames / 20, $"{closeFrames} of {pairFrames} near pairs were walking through each other");
    }
}
