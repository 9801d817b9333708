/*
 * Checks the finished city against its map: turn radii, street furniture, stops, passengers,
 * static meshes, tagged sites, colliders, routes, pavements, minimap and preview tour. The tests
 * share one city, built by the class fixture before the first of them runs, and mostly compare a
 * position in the layout with the map cell it falls in. Small helpers turn positions into a lane
 * offset, a circle radius or a third of a cell. The preview tour runs the shared host for another
 * second, so no other test may rely on where the preview camera stands.
 */
using System.Numerics;
using Tarnwick.Content.City;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.City;

public class CityGenerationTests : IClassFixture<CityFixture>
{
    readonly CityFixture city;
    public CityGenerationTests(CityFixture f) => city = f;

    CityMap Map => city.Map;

    /// <summary>Signed distance of a point from the centre line of the road cell it is in, towards the right of
    /// <paramref name="travel"/>.</summary>
    static float RightOfCentre(Vector3 p, Dir travel)
    {
        var (c, r) = CityMap.CellAt(p);
        // The dot product keeps only the sideways part of the offset. For eastward travel the
        // right is +Z, so a point 2 m to +Z of the cell centre gives 2, and the same point
        // measured for westward travel gives -2.
        return Vector3.Dot(p - CityMap.CellCenter(c, r), travel.Right().Vector());
    }

    /// <summary>Radius of the circle through three points on the ground.</summary>
    static float Radius(Vector3 a, Vector3 b, Vector3 c)
    {
        float ab = Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)), bc = Vector2.Distance(new(b.X, b.Z), new(c.X, c.Z)), ca = Vector2.Distance(new(c.X, c.Z), new(a.X, a.Z));
        // The cross product is twice the triangle's area, so the circumradius, the product of the
        // sides over four times the area, becomes the product over twice this value. Points (0,0),
        // (3,0) and (0,4) have sides 3, 5 and 4 and a cross of 12, giving 60 / 24 = 2.5.
        float cross = MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X));
        // Points in a line, or two that coincide, have no area. Infinity avoids the division by
        // zero and passes a minimum-radius check, as a straight stretch should.
        return cross < 1e-6f ? float.PositiveInfinity : ab * bc * ca / (2 * cross);
    }

    /// <summary>Every turn through a junction or bend follows a circle a bus can keep to: right turns the bus's own
    /// tight circle, left turns the wider one between the lanes. Dead-end turn-rounds are left out: no bus turns
    /// round in a single cell.</summary>
    [Fact]
    public void Every_turn_of_the_road_graph_is_a_circle_a_bus_can_follow()
    {
        int turns = 0;
        foreach (var e in city.Layout.Roads.Edges)
        {
            var pts = e.Points;
            // Edges with fewer than four points are taken as having no curve to measure.
            if (pts.Length < 4) continue;
            // A turn-round leaves in the opposite lane of the same road, two lane offsets from
            // where it entered; the 0.1 m absorbs rounding.
            bool turnRound = Vector3.Distance(pts[0], pts[^1]) < 2 * Street.Lane + 0.1f;
            if (turnRound) continue;
            turns++;
            // Each inner point is measured with its two neighbours, so one sharp kink fails the
            // edge even if the rest is smooth. Left turns are wider, so the right-turn radius
            // serves as the lower limit for both.
            for (int i = 1; i + 1 < pts.Length; i++)
                Assert.True(Radius(pts[i - 1], pts[i], pts[i + 1]) > CityGraphs.RightTurnRadius - 0.3f,
                    $"edge {e.Index} bends at {pts[i]} on a {Radius(pts[i - 1], pts[i], pts[i + 1]):F1} m circle");
        }
        // Guards against the loop passing because it skipped nearly everything.
        Assert.True(turns > 50, $"only {turns} turns");
    }

    /// <summary>Signals stand only on the round tips between two arms, well back from the kerb; lamp posts stand
    /// on straight stretches, never in a junction.</summary>
    [Fact]
    public void Street_furniture_stands_clear_of_the_swept_path_of_a_turn()
    {
        int signals = 0;
        foreach (var col in city.Layout.Root.GetComponentsInChildren<BoxCollider>(true))
        {
            var o = col.SceneObject;
            var p = o.Transform.Position;
            var (c, r) = CityMap.CellAt(p);
            if (o.Name == "Signal")
            {
                signals++;
                // The position within the cell picks the nearest corner: 0 for the low half of an
                // axis and 2 for the high half. These are the outer indices of the three patches a
                // road cell has along each axis, the form in which the round-corner check takes
                // them.
                float lx = p.X - c * CityMap.CellSize, lz = p.Z - r * CityMap.CellSize;
                int i = lx < CityMap.CellSize / 2 ? 0 : 2, j = lz < CityMap.CellSize / 2 ? 0 : 2;
                Assert.True(Street.IsRoundCorner(Map, c, r, i, j), $"signal at {p} is not on a round corner");
                // The same indices give the corner in world metres: 0 is the cell's low edge and 2
                // its high edge.
                var corner = new Vector2(c * CityMap.CellSize + (i == 0 ? 0 : CityMap.CellSize), r * CityMap.CellSize + (j == 0 ? 0 : CityMap.CellSize));
                Assert.True(Vector2.Distance(corner, new Vector2(p.X, p.Z)) < 1.2f, $"signal at {p} stands out towards the road");
            }
            else if (o.Name == "Lamp Post") Assert.NotNull(Map.StraightAxis(c, r));
        }
        Assert.True(signals > 20, $"only {signals} signals");
    }

    [Fact]
    public void The_city_builds_without_warnings()
    {
        // The fixture collects lines of any level but Info, so errors fail this too. It stops
        // listening once the city is built, so lines logged by later tests are not counted.
        Assert.Empty(city.Warnings);
        Assert.Equal(Map.Stops.Count, city.Layout.Stops.Count);
        Assert.Equal(Map.Spawns.Count, city.Layout.Spawns.Count);
    }

    [Fact]
    public void Every_stop_trigger_lies_in_its_lane_clear_of_the_kerb()
    {
        foreach (var stop in city.Layout.Stops)
        {
            var h = stop.TriggerSize / 2;
            // The three low bits of i choose the sign on X, Y and Z, which visits the eight
            // corners of the box once each. For i = 5, binary 101, the corner is +X, -Y, +Z.
            for (int i = 0; i < 8; i++)
            {
                var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var corner = stop.TriggerCenter + Vector3.Transform(local, stop.Rotation);
                var (c, r) = CityMap.CellAt(corner);
                Assert.True(Map.IsRoad(c, r), $"stop {stop.Id}: corner {corner} is off the road");
                // Being on some road is not enough: the whole trigger must stay inside the one
                // road cell the stop belongs to.
                Assert.Equal((stop.Site.RoadCol, stop.Site.RoadRow), (c, r));
                float side = RightOfCentre(corner, stop.Site.Travel);
                // The lower bound keeps the trigger 0.5 m off the centre line, out of the oncoming
                // lane, and the upper bound keeps it 0.4 m from the kerb.
                Assert.InRange(side, 0.5f, Street.HalfWidth - 0.4f);
            }
            Assert.Equal(stop.TriggerCenter, stop.Anchor.Transform.Position);
            var box = stop.Anchor.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            Assert.Equal(stop.TriggerSize, box.Size);
        }
    }

    [Fact]
    public void Alignment_is_the_last_child_and_faces_along_the_lane()
    {
        foreach (var stop in city.Layout.Stops)
        {
            var t = stop.Anchor.Transform;
            var last = t.GetChild(t.ChildCount - 1);
            Assert.Same(stop.Alignment, last);
            Assert.Equal("Alignment", last.Owner.Name);
            // A dot product above 0.999 allows about 2.5 degrees between the two directions.
            Assert.True(Vector3.Dot(last.Forward, stop.Site.Travel.Vector()) > 0.999f, $"stop {stop.Id} faces {last.Forward}");
            Assert.InRange(RightOfCentre(last.Position, stop.Site.Travel), Street.Lane, Street.HalfWidth - 1.5f);
            Assert.Equal(0f, last.Position.Y, 3);
            // The bus, snapped there, stands inside the trigger.
            var local = Vector3.Transform(last.Position - stop.TriggerCenter, Quaternion.Inverse(stop.Rotation));
            Assert.True(MathF.Abs(local.X) < stop.TriggerSize.X / 2 && MathF.Abs(local.Z) < stop.TriggerSize.Z / 2);
        }
    }

    /// <summary>Which third of a road cell (pavement, carriageway, pavement) a distance from its edge falls in.</summary>
    static int Patch(float d) => d < Street.Pavement ? 0 : d > CityMap.CellSize - Street.Pavement ? 2 : 1;

    [Fact]
    public void Passengers_wait_and_board_from_the_pavement()
    {
        foreach (var stop in city.Layout.Stops)
        {
            Assert.Equal(5, stop.WaitPoints.Length);
            Assert.Equal(2, stop.DoorPoints.Length);
            foreach (var p in stop.WaitPoints.Concat(stop.DoorPoints))
            {
                var w = p.Position;
                var (c, r) = CityMap.CellAt(w);
                // The pavement check wants a patch index for each axis, so the offset inside the
                // cell is first sorted into 0, 1 or 2.
                Assert.True(Street.IsPavement(Map, c, r, Patch(w.X - c * CityMap.CellSize), Patch(w.Z - r * CityMap.CellSize)),
                    $"stop {stop.Id}: {p.Owner.Name} at {w} is not on the pavement");
                // Facing the road.
                Assert.True(Vector3.Dot(p.Forward, -stop.Site.Side.Vector()) > 0.99f);
            }
            // On the pavement graph: a walk from the first wait point to the front door, and on to the next stop.
            var walks = city.Layout.Walks;
            int from = walks.Nearest(stop.WaitPoints[0].Position), door = walks.Nearest(stop.DoorPoints[0].Position);
            // The nearest node always exists, so the distance is what proves that the wait point
            // is itself a node of the graph.
            Assert.True(Vector3.Distance(walks.Nodes[from], stop.WaitPoints[0].Position) < 0.01f);
            // Straight out from under the shelter, then to the door.
            Assert.Equal(3, walks.FindPath(from, door)!.Count);
            // The front door point is ahead of the rear one, the way the bus drives.
            Assert.True(Vector3.Dot(stop.DoorPoints[0].Position - stop.DoorPoints[1].Position, stop.Forward) > 3);
        }
    }

    [Fact]
    public void Static_chunks_stay_under_the_index_limit()
    {
        var renderers = city.Host.Runtime.FindAll<MeshRenderer>(includeInactive: true);
        var chunks = renderers.Where(r => r.Static).ToList();
        Assert.True(chunks.Count >= 40, $"only {chunks.Count} static meshes");
        foreach (var r in chunks)
        {
            // With at most 65534 vertices, the highest index a mesh can use is 65533.
            Assert.InRange(r.Mesh!.VertexCount, 1, 65534);
            Assert.All(r.Mesh.Indices, i => Assert.InRange(i, 0, r.Mesh.VertexCount - 1));
            Assert.Equal(r.Mesh.VertexCount, r.Mesh.UVs.Length);
        }
        // Merged: few draws for a whole city, each chunk no wider than about 100 m.
        Assert.InRange(chunks.Count, 40, 800);
        foreach (var r in chunks.Where(r => r.SceneObject.Name.StartsWith("Chunk")))
        {
            var size = r.Mesh!.Bounds.Size;
            Assert.True(size.X < 130 && size.Z < 130, $"{r.SceneObject.Name} spans {size}");
            // Big chunks carry zero for both distances, while the small cells below must set at
            // least one of them.
            Assert.True(r.MaxDistance == 0 && r.MinDistance == 0, $"{r.SceneObject.Name} has a draw distance");
        }
        // Small things sit in small cells with a draw distance; every far tree cell pairs with a near one, so a
        // tree is always drawn in exactly one form.
        var cells = chunks.Where(r => r.SceneObject.Name.StartsWith("Cell")).ToList();
        Assert.NotEmpty(cells);
        foreach (var r in cells)
        {
            var size = r.Mesh!.Bounds.Size;
            Assert.True(size.X < 64 && size.Z < 64, $"{r.SceneObject.Name} spans {size}");
            Assert.True(r.MaxDistance > 0 || r.MinDistance > 0, $"{r.SceneObject.Name} has no draw distance");
        }
        // The name without its suffix is the key that joins the two forms of a cell. Two near
        // meshes with the same name would make the dictionary throw, so this also proves the names
        // unique.
        var near = cells.Where(r => r.SceneObject.Name.EndsWith(" street props")).ToDictionary(r => r.SceneObject.Name.Replace(" street props", ""));
        foreach (var far in cells.Where(r => r.SceneObject.Name.EndsWith(" far trees")))
        {
            Assert.True(near.TryGetValue(far.SceneObject.Name.Replace(" far trees", ""), out var n), far.SceneObject.Name);
            // The far form starts exactly where the near one stops. A larger start would leave a
            // gap with no trees, and a smaller one would draw them twice.
            Assert.Equal(n.MaxDistance, far.MinDistance);
            Assert.Equal(n.Mesh!.Bounds, far.Mesh!.Bounds);
            Assert.True(far.Mesh!.VertexCount < n.Mesh!.VertexCount, far.SceneObject.Name);
        }
    }

    [Fact]
    public void Tagged_sites_exist_with_their_pieces()
    {
        var rt = city.Host.Runtime;
        var gate = Assert.Single(rt.FindAllWithTag("Gate"));
        Assert.True(gate.GetComponent<BoxCollider>()!.IsTrigger);
        // The arm is looked up by position, so the order in which the gate's children are added
        // matters.
        Assert.Equal("Arm Pivot", gate.Transform.GetChild(0).Owner.Name);
        Assert.NotNull(gate.Transform.GetChild(0).Owner.GetComponentInChildren<MeshRenderer>());

        var wash = Assert.Single(rt.FindAllWithTag("CarWash"));
        Assert.True(wash.GetComponent<BoxCollider>()!.IsTrigger);
        var effect = wash.Transform.GetChild(0).Owner;
        Assert.False(effect.ActiveSelf);
        Assert.NotNull(effect.GetComponent<MeshRenderer>());

        Assert.True(rt.FindAllWithTag("Obstacle").Count >= 5);
        Assert.Contains(rt.FindAllWithTag("Obstacle"), o => o.GetComponent<BoxCollider>() is { IsTrigger: false });
        var hydrants = rt.FindAllWithTag("FireHydrant");
        Assert.True(hydrants.Count >= 5, $"{hydrants.Count} hydrants");
        foreach (var h in hydrants)
        {
            // The jet is not a child of the hydrant but its sibling, the second child of their
            // common parent. It must start switched off.
            var jet = h.Transform.Parent!.GetChild(1).Owner;
            Assert.Equal("Water Jet", jet.Name);
            Assert.False(h.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.False(jet.ActiveSelf);
        }
        Assert.NotEmpty(rt.FindAllWithTag("Roads"));
        // The gate and the car wash stand on their own kind of cell.
        foreach (var o in rt.FindAllWithTag("Gate").Concat(rt.FindAllWithTag("CarWash")))
        {
            var (c, r) = CityMap.CellAt(o.Transform.Position);
            Assert.Equal(o.CompareTag("Gate") ? RoadFeature.Gate : RoadFeature.CarWash, Map[c, r].Feature);
        }
    }

    [Fact]
    public void Roads_carry_the_bus_and_buildings_stop_it()
    {
        // Spawns hold an index into the map's own list, which leads back to the cell and heading
        // they were made from.
        var sp = city.Layout.Spawns[0];
        // Straight down onto the lane: the road surface, ignored as a crash.
        Assert.True(Physics.Raycast(sp.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out var down, 10));
        Assert.Equal("Roads", down.Tag);
        Assert.Equal(0f, down.Point.Y, 2);
        // Onto the pavement: the kerbed ground, 15 cm up.
        var ms = Map.Spawns[sp.Index];
        // The point is 1.5 m beyond the right-hand kerb of the spawn's road, measured from the
        // cell centre and not from the lane.
        var pavement = CityMap.CellCenter(ms.Col, ms.Row) + ms.Heading.Right().Vector() * (Street.HalfWidth + 1.5f);
        Assert.True(Physics.Raycast(pavement + new Vector3(0, 5, 0), -Vector3.UnitY, out var kerb, 10));
        Assert.Equal("Roads", kerb.Tag);
        Assert.Equal(Street.KerbHeight, kerb.Point.Y, 2);
        // Sideways from the lane towards a building block: something solid and not a road.
        var (bc, br) = FirstCell(CellKind.Building);
        var from = CityMap.CellCenter(bc, br) + new Vector3(0, 2, 0);
        // The ray starts 62 m up over the middle of the block and falls 100 m, so it meets the
        // roof first. A hit above 4 m cannot be the ground.
        Assert.True(Physics.Raycast(from + new Vector3(0, 60, 0), -Vector3.UnitY, out var roof, 100));
        Assert.NotEqual("Roads", roof.Tag);
        Assert.True(roof.Point.Y > 4);
    }

    (int, int) FirstCell(CellKind kind)
    {
        // Scans row by row from row 0 and returns column before row. It throws when the kind is
        // missing, because a default of (0, 0) would look like a real cell.
        for (int r = 0; r < Map.Height; r++)
            for (int c = 0; c < Map.Width; c++)
                if (Map[c, r].Kind == kind) return (c, r);
        throw new InvalidOperationException($"no {kind} cell");
    }

    [Fact]
    public void Spawn_points_stand_in_the_right_hand_lane()
    {
        foreach (var sp in city.Layout.Spawns)
        {
            // Rotations turn +Z into the forward direction, so this is the way a bus placed at the
            // spawn would face.
            var fwd = Vector3.Transform(Vector3.UnitZ, sp.Rotation);
            var ms = Map.Spawns[sp.Index];
            Assert.True(Vector3.Dot(fwd, ms.Heading.Vector()) > 0.999f);
            Assert.Equal(Street.Lane, RightOfCentre(sp.Position, ms.Heading), 3);
            Assert.Equal(sp.Position, sp.Transform.Position);
        }
    }

    [Fact]
    public void Every_stop_can_be_reached_from_every_spawn()
    {
        foreach (var sp in city.Layout.Spawns)
            foreach (var stop in city.Layout.Stops)
            {
                // The heading is passed as well as the position, so the route has to set off the
                // way the spawned bus faces.
                var route = city.Layout.Roads.FindRoute(sp.Position, Vector3.Transform(Vector3.UnitZ, sp.Rotation), stop.TriggerCenter);
                Assert.True(route != null, $"spawn {sp.Index} to stop {stop.Id}");
                var end = route!.Points[^1];
                // The route ends in the stop's own lane.
                Assert.Equal(Street.Lane, RightOfCentre(end, stop.Site.Travel), 1);
                // It never cuts through a block.
                foreach (var p in route.Points)
                {
                    var (c, r) = CityMap.CellAt(p);
                    Assert.True(Map.IsRoad(c, r), $"spawn {sp.Index} to stop {stop.Id} passes {p}");
                }
            }
    }

    [Fact]
    public void Routes_avoid_the_closed_lane()
    {
        var (c, r) = Enumerable.Range(0, Map.Height).SelectMany(rr => Enumerable.Range(0, Map.Width).Select(cc => (cc, rr)))
            .First(p => Map[p.cc, p.rr].Feature == RoadFeature.RoadWorks);
        // Road works must stand on a straight road, or there is no axis and the value access
        // throws.
        var axis = Map.StraightAxis(c, r)!.Value;
        var ctr = CityMap.CellCenter(c, r);
        // From the middle of a cell before the junction behind the works to one past the junction ahead.
        var start = ctr - axis.Vector() * 48 + axis.Right().Vector() * Street.Lane;
        var goal = ctr + axis.Vector() * 80 + axis.Right().Vector() * Street.Lane;
        var route = city.Layout.Roads.FindRoute(start, axis.Vector(), goal)!;
        Assert.DoesNotContain(route.Points, p => CityMap.CellAt(p) == (c, r));
    }

    [Fact]
    public void Pedestrians_have_pavements_crossings_and_routes()
    {
        var walks = city.Layout.Walks;
        Assert.Contains(walks.Edges, e => e.Crossing);
        // One stretch of pavement leads to every other: blocks are joined by crossings.
        var first = walks.Nearest(city.Layout.Stops[0].WaitPoints[0].Position);
        var last = walks.Nearest(city.Layout.Stops[^1].WaitPoints[0].Position);
        var path = walks.FindPath(first, last);
        Assert.NotNull(path);
        // Zipping the path with itself shifted by one gives its steps: 3, 8, 5 becomes (3, 8) and
        // (8, 5). For each step the edges at the first node are searched for a crossing that ends
        // at the second.
        Assert.Contains(path!.Zip(path.Skip(1)), p => walks.Links(p.First).Any(e => walks.Edges[e].Crossing && walks.Other(e, p.First) == p.Second));

        Assert.True(city.Layout.WaypointChains.Count >= 10);
        foreach (var chain in city.Layout.WaypointChains)
        {
            var pts = chain.Transform.Children.Select(t => t.Position).ToList();
            Assert.True(pts.Count >= 8);
            for (int i = 0; i < pts.Count; i++)
            {
                // The index wraps, so the last waypoint is also measured to the first: a chain is
                // a closed loop with no long jump at its end.
                var a = pts[i]; var b = pts[(i + 1) % pts.Count];
                Assert.InRange(Vector3.Distance(a, b), 0.5f, 7f);
                Assert.True(Vector3.Distance(walks.Nodes[walks.Nearest(a)], a) < 0.01f, $"{chain.Name}: {a} is not on the pavement");
            }
            Assert.All(chain.Transform.Children, t => Assert.Equal("Waypoint", t.Owner.Tag));
            Assert.Equal("1", chain.Transform.GetChild(0).Owner.Name);
        }
    }

    [Fact]
    public void Minimap_shows_roads_and_buildings_apart()
    {
        var pic = city.Layout.MinimapPicture!;
        // The picture has a whole number of pixels across, so the scaled world width may differ
        // from it by up to one.
        Assert.Equal(CityMinimap.Scale(Map) * Map.WorldSize.X, pic.Width, 1f);
        var road = Map.Spawns[0];
        var (rx, ry) = CityMinimap.PixelOf(Map, CityMap.CellCenter(road.Col, road.Row));
        var b = Enumerable.Range(0, Map.Height).SelectMany(rr => Enumerable.Range(0, Map.Width).Select(cc => (cc, rr)))
            .First(p => Map[p.cc, p.rr].Kind == CellKind.Building);
        var (bx, by) = CityMinimap.PixelOf(Map, CityMap.CellCenter(b.cc, b.rr));
        // Pixels are stored row by row, so y is multiplied by the width before x is added.
        var roadPx = Unpack(pic.Pixels[ry * pic.Width + rx]);
        var buildingPx = Unpack(pic.Pixels[by * pic.Width + bx]);
        Assert.True(Vector3.Distance(roadPx, buildingPx) > 0.25f, $"road {roadPx} building {buildingPx}");
        // Roads are the darkest thing on the map; the picture is opaque.
        Assert.True(roadPx.X + roadPx.Y + roadPx.Z < buildingPx.X + buildingPx.Y + buildingPx.Z);
        Assert.All(pic.Pixels, p => Assert.Equal(255u, p >> 24));
    }

    /// <summary>
    /// The lowest byte goes to X, the next two to Y and Z, each scaled to 0 to 1, and the top byte
    /// is dropped. For example 0xff336699 gives (0.6, 0.4, 0.2).
    /// </summary>
    static Vector3 Unpack(uint p) => new((p & 0xff) / 255f, (p >> 8 & 0xff) / 255f, (p >> 16 & 0xff) / 255f);

    [Fact]
    public void On_its_own_the_scene_toursthe_stops_with_the_navigator()
    {
        var nav = city.Layout.Navigator!;
        Assert.Same(city.Layout.Roads, nav.Graph);
        Assert.Same(city.Layout.MinimapPicture, nav.Map!.MapImage!.Texture);
        var cam = city.Layout.PreviewCamera!;
        Assert.NotNull(cam.GetComponent<Camera>());
        Assert.Same(cam.Transform, nav.Vehicle);
        Assert.True(nav.IsShownAsNavigator);
        Assert.NotNull(nav.Route);
        var before = cam.Transform.Position;
        city.Host.RunSeconds(1);
        // The bounds are straight-line metres covered in one second, so they catch both a camera
        // that stands still and one that jumps.
        Assert.InRange(Vector3.Distance(before, cam.Transform.Position), 4f, 12f);
    }
}
