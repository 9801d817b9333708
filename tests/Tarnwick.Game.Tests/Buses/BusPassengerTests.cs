/*
 * Checks that buses can take passengers, from the ready templates to five people in their seats.
 * Each test starts a headless host with the content registered, loads templates by path and adds a
 * VehicleHandler to the bus before BusPassengers.Wire links paths, seats and handler. One class
 * places figures directly on the seats and measures them; the other lets them walk there and
 * watches the way. Positions are mostly compared in the bus's own space, because some of the buses
 * stand turned and away from the origin.
 */
using System.Numerics;
using Tarnwick.Content.Buses;
using Tarnwick.Content.Passengers;
using Tarnwick.Content.People;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Buses;

/// <summary>Every bus readied for passengers: its path points answer the mover and each path ends on a seat a figure fits.</summary>
public class BusPassengerTests
{
    public static TheoryData<int> Buses => new() { 0, 1, 2, 3, 4 };

    /// <summary>
    /// The content has to be registered while the host is set up, since the tests load their
    /// templates through Resources straight afterwards.
    /// </summary>
    static HeadlessHost Host()
    {
        Log.ToConsole = false;
        return new HeadlessHost(rt =>
        {
            BusContent.Register(rt);
            PeopleContent.Register(rt);
            PassengerContent.Register(rt);
            NavigatingPassengerContent.Register(rt);
        });
    }

    [Fact]
    public void A_navigating_passenger_stands_still_until_walked_and_can_be_run_over()
    {
        using var host = Host();
        var o = Resources.Load<Template>(NavigatingPassengerContent.Path + 2)!.Instantiate(new Vector3(1, 0, 1), Quaternion.Identity);
        host.RunFrames(10);
        var p = o.GetComponent<PassengerHandler>()!;
        Assert.Same(o.GetComponent<NavAgent>(), p.agent);
        Assert.Equal(0f, p.agent!.Speed);
        Assert.Equal("Male", o.Tag);
        // This collider is solid, while that of the bus passengers below is a trigger.
        Assert.False(o.GetComponent<CapsuleCollider>()!.IsTrigger);
        Assert.Equal(new Vector3(1, 0, 1), o.Transform.Position);
        // Called directly, without a collision. A frame later an object tagged "Ragdoll" must be
        // in the scene.
        p.onDead();
        host.Frame();
        Assert.NotNull(host.Runtime.FindWithTag("Ragdoll"));
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Each_path_ends_on_a_seat_that_a_seated_figure_fits(int index)
    {
        using var host = Host();
        var bus = Resources.Load<Template>(BusContent.ObjectPath + index)!.Instantiate(new Vector3(3, 0, -2), MathUtil.FromEulerDegrees(0, 25, 0));
        // The handler must be on the bus before Wire runs, since its five path fields and its
        // parent for passengers are checked as filled afterwards.
        var handler = bus.AddComponent(new VehicleHandler());
        BusPassengers.Wire(bus);
        BusPassengers.Wire(bus);   // twice changes nothing
        var rig = bus.GetComponent<BusRig>()!;
        var seats = bus.Transform.Find(BusPassengers.SeatsNode)!;
        Assert.Equal(5, seats.ChildCount);
        Assert.Equal(rig.Paths, new[] { handler.firstPath, handler.secondPath, handler.thirdPath, handler.fourthPath, handler.fifthPath });
        Assert.Same(rig.PassengerAnchor, handler.PedestrianParent);

        var figures = new List<(SceneObject Figure, Transform End)>();
        for (int k = 0; k < 5; k++)
        {
            var path = rig.Paths[k];
            // Exactly one handler on each point, even after the second Wire, shows that wiring
            // again does not add components twice.
            Assert.All(path, p => Assert.Single(p.Owner.Components.OfType<BusWaypointHandler>()));
            var end = path[^1];
            var seat = seats.GetChild(k);
            // The seat must hold the very same array as the rig, not an equal copy, so the two
            // cannot drift apart.
            Assert.Same(path, seat.Owner.GetComponent<Seats>()!.passengerPaths);
            Assert.True(MathUtil.Approximately(end.Position, seat.Position));
            // Puts the figure straight on the end of the path, without a walk. The step of 3 takes
            // templates 0, 3, 6, 9 and 12, so that different figures are measured.
            var figure = Resources.Load<Template>(PassengerContent.Path + (k * 3))!.Instantiate(end.Position, end.Rotation, rig.PassengerAnchor);
            figure.GetComponent<Animator>()!.SetTrigger("Sit");
            figures.Add((figure, end));
        }
        // Gives the animation time to settle into the sitting pose before the body parts are
        // measured.
        host.RunSeconds(1.5f);

        // The bus is moved and turned by 25 degrees, so heights and widths only make sense in its
        // own space. The passenger anchor gives the floor height.
        float floor = bus.Transform.InverseTransformPoint(rig.PassengerAnchor!.Position).Y;
        foreach (var (figure, end) in figures)
        {
            Vector3 L(string part) => bus.Transform.InverseTransformPoint(figure.Transform.Find(part)!.Position);
            Vector3 endLocal = bus.Transform.InverseTransformPoint(end.Position);
            var hips = L(PersonParts.Hips);
            // Hips rest on the cushion, over it, not floating nor sunk.
            Assert.InRange(hips.Y - floor, BusPassengers.SeatHeight, BusPassengers.SeatHeight + 0.15f);
            // Sitting shifts the hips along Z from the path's end by SitHipOffsetZ. They may be
            // off by half the seat's depth either way and still be over the cushion.
            Assert.InRange(hips.Z, endLocal.Z + PeopleAnimation.SitHipOffsetZ - BusPassengers.SeatDepth / 2, endLocal.Z + PeopleAnimation.SitHipOffsetZ + BusPassengers.SeatDepth / 2);
            // The head must be 0.8 m or more above the floor, as for someone sitting upright, and
            // stay 0.25 m below the top of the bus.
            Assert.InRange(L(PersonParts.Head).Y, floor + 0.8f, rig.Size.Y - 0.25f);
            foreach (var part in PersonParts.All)
            {
                var p = L(part);
                // The absolute value covers both walls at once, with 0.1 m to spare. Below, feet
                // may dip up to 5 cm under the floor.
                Assert.InRange(MathF.Abs(p.X), 0f, rig.Size.X / 2 - 0.1f);
                Assert.True(p.Y >= floor - 0.05f, $"{part} below the floor");
            }
        }
    }

    [Theory]
    [InlineData(0, "Male")]
    [InlineData(1, "Female")]
    [InlineData(15, "Female")]
    public void Passenger_templates_stand_ready_with_their_walk_switched_off(int n, string tag)
    {
        using var host = Host();
        var o = Resources.Load<Template>(PassengerContent.Path + n)!.Instantiate(Vector3.Zero, Quaternion.Identity);
        host.Frame();
        Assert.Equal(tag, o.Tag);
        // The walk has to be off in the template, or a passenger would set out before being
        // released; the boarding tests switch it on themselves.
        Assert.False(o.GetComponent<passengerwalk>()!.Enabled);
        Assert.NotNull(o.GetComponent<passengerwalk>()!.anim);
        Assert.NotNull(o.GetComponent<BusPassengerHandler>());
        Assert.True(o.GetComponent<CapsuleCollider>()!.IsTrigger);
        var c = o.GetComponent<Animator>()!.Controller!;
        // A missing parameter gives null here, so the test fails on the comparison instead of
        // throwing.
        foreach (var t in new[] { "Idle", "Walk", "Sit" }) Assert.Equal(AnimatorParameterType.Trigger, c.GetParameter(t)?.Type);
    }
}

/// <summary>
/// Lets five passengers walk aboard by themselves, first with every bus from staggered places and
/// then crowded round one door. Both tests hold the bus still, switch the walkers on, give them
/// their numbers and poll until none has a path left.
/// </summary>
public class BusBoardingTests
{
    [Theory]
    [MemberData(nameof(BusPassengerTests.Buses), MemberType = typeof(BusPassengerTests))]
    public void Passengers_walk_from_the_kerb_through_the_right_door_to_every_seat(int index)
    {
        Log.ToConsole = false;
        using var host = new HeadlessHost(rt =>
        {
            BusContent.Register(rt);
            PeopleContent.Register(rt);
            PassengerContent.Register(rt);
        });
        var bus = Resources.Load<Template>(BusContent.ObjectPath + index)!.Instantiate(new Vector3(-4, 0, 7), MathUtil.FromEulerDegrees(0, -60, 0));
        bus.AddComponent(new VehicleHandler());
        BusPassengers.Wire(bus);
        // A bus moved by physics would carry the path points away from the places worked out
        // below.
        bus.GetComponent<RigidBody>()!.IsKinematic = true;   // held at the stop
        host.Frame();
        var rig = bus.GetComponent<BusRig>()!;
        var walkers = new List<passengerwalk>();
        for (int k = 0; k < 5; k++)
        {
            // Waiting on the kerb two metres out from the door, facing the bus.
            var door = bus.Transform.InverseTransformPoint(rig.Paths[k][0].Position);
            // Worked out in bus space, where the right side is negative X. Passenger 0 stands 2 m
            // out and 0.8 m back along Z, passenger 4 stands 4 m out and 0.8 m forward, so they
            // start apart and arrive one after another.
            var at = bus.Transform.TransformPoint(new Vector3(door.X - 2f - 0.5f * k, 0, door.Z + 0.4f * (k - 2)));
            var o = Resources.Load<Template>(PassengerContent.Path + k)!.Instantiate(at, bus.Transform.Rotation * MathUtil.FromEulerDegrees(0, 90, 0));
            walkers.Add(o.GetComponent<passengerwalk>()!);
        }
        for (int k = 0; k < 5; k++)
        {
            walkers[k].Enabled = true;
            // The numbers start at 1: passenger k + 1 takes rig.Paths[k], which the seat check at
            // the end relies on.
            walkers[k].passengerID = k + 1;
        }
        host.Frame();
        // Must hold before the wait below. That wait ends when nobody has a path, which would also
        // be true if nobody had ever set out.
        Assert.All(walkers, w => Assert.True(w.Buspassengers!.hasPath));
        bool ok = host.RunUntil(() => walkers.All(w => !w.Buspassengers!.hasPath), 20f);
        Assert.True(ok, string.Join("; ", walkers.Select(w => { var m = w.Buspassengers!; var l = bus.Transform.InverseTransformPoint(w.Transform.Position); var t = m.hasPath ? bus.Transform.InverseTransformPoint(m.path![m.curIndex].Position) : default; return $"{w.passengerID}: idx {m.curIndex} at {l} to {t}"; })));
        for (int k = 0; k < 5; k++)
        {
            var end = rig.Paths[k][^1];
            // Compared exactly: the walker has to finish on the end point itself, not merely near
            // it.
            Assert.Equal(end.Position, walkers[k].Transform.Position);
            // The last to arrive may have only just asked to sit, so a trigger still waiting to be
            // used counts as well.
            Assert.True(walkers[k].GetComponent<Animator>()!.CurrentStateName is "Sit" || walkers[k].GetComponent<Animator>()!.IsTriggerSet("Sit"));
        }
    }

    /// <summary>Five released at once from round the kerb all make for the same door step: they queue for it in the
    /// order they reach it, a body's width and a gap apart, instead of meeting on it, and all still get to their seats.</summary>
    [Fact]
    public void Passengers_queue_for_the_door_instead_of_meeting_on_its_step()
    {
        Log.ToConsole = false;
        using var host = new HeadlessHost(rt =>
        {
            BusContent.Register(rt);
            PeopleContent.Register(rt);
            PassengerContent.Register(rt);
        });
        // Unturned and at the origin, so that bus axes are world axes and the arc below can use
        // world -X as the way out from the door.
        var bus = Resources.Load<Template>(BusContent.ObjectPath + 0)!.Instantiate(Vector3.Zero, Quaternion.Identity);
        bus.AddComponent(new VehicleHandler());
        BusPassengers.Wire(bus);
        bus.GetComponent<RigidBody>()!.IsKinematic = true;
        host.Frame();
        var rig = bus.GetComponent<BusRig>()!;
        var walkers = new List<passengerwalk>();
        var step = rig.Paths[0][0].Position;
        for (int k = 0; k < 5; k++)
        {
            // On an arc 2.5 m out from the step, each facing it.
            float a = (k - 2) * 0.45f;
            // The angles run from -0.9 to 0.9 radians, with k = 2 straight out from the door.
            // Neighbours start about 2 * 2.5 * sin(0.225) = 1.1 m apart, well over the 0.5 m limit
            // checked at the end.
            var at = step + new Vector3(-MathF.Cos(a), 0, MathF.Sin(a)) * 2.5f;
            var o = Resources.Load<Template>(PassengerContent.Path + k)!.Instantiate(at, MathUtil.LookRotation(step - at, Vector3.UnitY));
            walkers.Add(o.GetComponent<passengerwalk>()!);
        }
        foreach (var (w, k) in walkers.Select((w, k) => (w, k)))
        {
            w.Enabled = true;
            w.passengerID = k + 1;
        }
        host.Frame();
        float closest = float.MaxValue;
        bool queued = false;
        bool done = host.RunUntil(() =>
        {
            // Only those still making for the first point are compared. Once past the step they
            // may come closer to each other on the way to their seats.
            var outside = walkers.Select(w => w.Buspassengers!).Where(m => m.hasPath && m.curIndex == 0).ToList();
            // Remembers that someone queued at any time, since by the end nobody is waiting any
            // more.
            queued |= outside.Any(m => m.Queueing);
            for (int i = 0; i < outside.Count; i++)
                for (int j = i + 1; j < outside.Count; j++)
                {
                    var d = outside[i].Transform.Position - outside[j].Transform.Position;
                    // Measured on the ground plane, so a difference in height cannot hide two
                    // people standing too close.
                    closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
                }
            return walkers.All(w => !w.Buspassengers!.hasPath);
        }, 40f);
        Assert.True(done, "not everyone got to a seat");
        Assert.True(queued, "nobody waited at the door");
        // The smallest gap of the whole wait is checked, not the last one, so a single brief
        // crowding is enough to fail.
        Assert.True(closest >= 0.5f, $"two waiting for the door came within {closest:0.00} m");
        for (int k = 0; k < 5; k++) Assert.Equal(rig.Paths[k][^1].Position, walkers[k].Transform.Position);
    }
}
