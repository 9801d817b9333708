/*
 * Checks how the bus reacts to stops, collisions and volumes it passes through, by reading the
 * state of a StopFixture afterwards. Stops and pass-through volumes are met by real motion: a test
 * sets the speed with Drive before a Frame and lets the physics find the overlap. Solid hits are
 * handed straight to the handler by Bumper, which must be given to the fixture as its triggers so
 * that the HUD and level react to it. Thing supplies the colliders for those hits, and the second
 * class borrows both helpers. Frames count as sixtieths of a second, so frame counts below
 * translate into distances and timer ages.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Passengers;

namespace Tarnwick.Game.Tests.Driving;

/// <summary>The bus's stops, accidents and level-ending hits.</summary>
public sealed class VehicleTriggerTests
{
    /// <summary>Lets a test hit things without staging a crash: the same reaction the physics step delivers.</summary>
    internal sealed class Bumper : VehicleTriggerHandler
    {
        /// <summary>The bus (facing +Z) meets <paramref name="c"/> in front of it, closing at <paramref name="closing"/> m/s
        /// of its own; the other body, if it moves, adds its velocity to the relative one.</summary>
        public void Hit(Collider c, float closing = 5f)
        {
            // A collider without a rigid body counts as standing still, so the relative velocity
            // is then the closing speed alone.
            var other = c.AttachedRigidBody?.Velocity ?? Vector3.Zero;
            // The other body's velocity is subtracted: a standing bus (closing 0) met by a car at
            // -4 gives +4 along Z, much like a bus driving into a wall. The relative velocity
            // alone therefore can't tell who ran into whom.
            OnCollisionEnter(new Collision(c, new Vector3(0, 1, 6), -Vector3.UnitZ, Vector3.UnitZ * closing - other));
        }
    }

    /// <summary>
    /// Builds a solid one-metre box 300 m down the road, out of the bus's reach, so that the only
    /// contact is the one a test passes to Hit. The tag picks the reaction; a parent is given where
    /// the reaction also touches the surroundings, such as a hydrant's jet or a barrier's animator.
    /// </summary>
    internal static Collider Thing(string tag, Transform? parent = null, string name = "Thing")
    {
        var o = new SceneObject(name, parent) { Tag = tag };
        o.Transform.Position = new Vector3(0, 0, 300);
        return o.AddComponent(new BoxCollider { Size = Vector3.One });
    }

    [Fact]
    public void A_pickup_entered_at_25_takes_the_bus_only_once_it_brakes_to_20_inside()
    {
        using var f = new StopFixture(level: 21);
        // The yaw turns the stop away from the bus's heading, so the rotation check further down
        // can't pass unless the bus was really turned.
        var stop = f.Stop("PickPoint", new Vector3(0, 0, 14), yaw: 30);
        var roster = f.Roster(stop, twoStop: false);
        var align = stop.Transform.GetChild(stop.Transform.ChildCount - 1);
        f.Host.Frame();

        // 25 km/h is about 6.94 m/s, so 40 frames carry the bus some 4.6 m, past the 3 m asserted
        // next. Being inside the stop is not enough at this speed.
        for (int i = 0; i < 40; i++) { f.Drive(25); f.Host.Frame(); }
        Assert.True(f.Bus.Transform.Position.Z > 3, "inside the stop");
        Assert.True(stop.ActiveSelf);
        Assert.False(f.Triggers.IsPicked);
        Assert.False(f.DoorButton.Interactable);

        // The bus is already inside, so no new entry happens here: the speed has to be checked
        // again while it stays in the stop.
        f.Drive(20);
        f.Host.Frame();
        Assert.True(f.Triggers.IsPicked);
        Assert.True(MathUtil.Approximately(align.Position, f.Bus.Transform.Position));
        Assert.True(MathUtil.Angle(align.Rotation, f.Bus.Transform.Rotation) < 0.01f);
        Assert.True(f.Vehicle.IsLocked);
        Assert.True(f.Body.IsKinematic);
        Assert.False(stop.ActiveSelf);
        Assert.True(f.DoorButton.Interactable);
        Assert.True(f.DoorButtonAnim.Enabled);
        Assert.False(f.MainCam.Enabled);
        Assert.True(f.Vehicle.doorViewCamera!.ActiveSelf);
        Assert.False(f.Arrow.arrowObj!.ActiveSelf);
        Assert.Same(f.Vehicle, roster.VehicleHandler);
        Assert.True(f.Played(StopFixture.StopName));
        Assert.Equal(1, f.ScreenCount("Blackout"));
    }

    [Fact]
    public void The_first_of_two_stops_is_taken_once_though_body_and_trigger_box_both_stand_in_it()
    {
        using var f = new StopFixture(level: 8);
        // Adds a trigger volume around the solid body, so two colliders of the bus overlap the
        // same stop and could each report it.
        f.Bus.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3, 3.5f, 12.5f), Center = new Vector3(0, 1.5f, 0) });
        var stop = f.Stop("PickPoint", new Vector3(0, 0, 3));
        f.Roster(stop, twoStop: true);
        f.Host.RunFrames(3);
        Assert.True(f.Triggers.IsPicked);
        // Point moves to 1 only with the second stop. Still 0 here, it shows that the other
        // collider's contact with the first stop was not taken for that second one.
        Assert.Equal(0, f.Hud.Point);
        Assert.Equal(1, f.ScreenCount("Blackout"));
        Assert.Equal(1, f.Starts(StopFixture.StopName));

        // Placed relative to where the bus now stands, because taking the first stop may have
        // moved it; the overlap then needs no driving.
        var second = f.Stop("PickPoint", f.Bus.Transform.Position + new Vector3(0, 0, 1));
        second.AddComponent(new PassengerPickupHandler { stopName = StopFixture.StopName, Point1passenger = 2 }).Enabled = false;
        f.Host.RunFrames(3);
        Assert.Equal(1, f.Hud.Point);
        Assert.False(second.ActiveSelf);
    }

    [Fact]
    public void A_pickup_crossed_at_25_does_nothing()
    {
        using var f = new StopFixture(level: 21);
        var stop = f.Stop("PickPoint", new Vector3(0, 0, 14));
        f.Roster(stop, twoStop: false);
        // 270 frames at 25 km/h cover about 31 m, just enough for the 30 m check below. Fewer than
        // about 260 frames would fall short of it.
        for (int i = 0; i < 270; i++) { f.Drive(25); f.Host.Frame(); }
        Assert.True(f.Bus.Transform.Position.Z > 30, "left the stop behind");
        Assert.False(f.Triggers.IsPicked);
        Assert.True(stop.ActiveSelf);
        Assert.False(f.Vehicle.IsLocked);
        Assert.Equal(25f, f.Kmh, 1);
    }

    /// <summary>
    /// The two cases differ only in ExitBus on the current passenger, so that flag alone decides
    /// whether the stop is taken.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_dropoff_is_ignored_while_the_current_passenger_is_leaving(bool exitBus, bool settles)
    {
        using var f = new StopFixture(level: 21);
        var walker = StopFixture.PassengerTemplate().Instantiate(new Vector3(30, 0, 30), Quaternion.Identity).GetComponent<passengerwalk>()!;
        walker.Enabled = true;
        // One frame lets the walker register itself as passengerwalk.Instance, which the next line
        // confirms before its flag is set.
        f.Host.Frame();
        Assert.Same(walker, passengerwalk.Instance);
        walker.ExitBus = exitBus;
        var stop = f.Stop("DropPoint", new Vector3(0, 0, 4));
        stop.AddComponent(new PassengerDropoffHandler { stopName = StopFixture.StopName });
        for (int i = 0; i < 10; i++) { f.Drive(10); f.Host.Frame(); }

        Assert.Equal(settles, f.Triggers.isDropped);
        Assert.Equal(settles, f.Vehicle.IsLocked);
        Assert.Equal(!settles, stop.ActiveSelf);
        Assert.Equal(settles, f.DoorButton.Interactable);
        var box = stop.GetComponent<BoxCollider>()!;
        // Taking the stop switches its collider off as well as hiding it. The collider returns
        // after 5 s while the stop stays hidden, hence the wait of 5.1 s and the two separate
        // checks below.
        Assert.Equal(!settles, box.Enabled);
        f.Host.RunSeconds(5.1f);
        Assert.True(box.Enabled, "the collider comes back after 5 s");
        Assert.Equal(!settles, stop.ActiveSelf);
    }

    /// <summary>
    /// Times are seconds from the first hit, in ascending order. With 0, 2 and 6 the hit at 2 is
    /// ignored and must not restart the wait: if it did, the one at 6 would be only 4 s later and
    /// the count would stay at 1. The pair 4.9 and 5.2 brackets the limit.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 2f }, 1)]
    [InlineData(new[] { 0f, 2f, 6f }, 2)]
    [InlineData(new[] { 0f, 4.9f }, 1)]
    [InlineData(new[] { 0f, 5.2f }, 2)]
    [InlineData(new[] { 0f, 1f, 2f, 3f, 4f }, 1)]
    public void An_accident_counts_at_most_once_in_five_seconds(float[] at, int counted)
    {
        var bumper = new Bumper();
        using var f = new StopFixture(level: 21, triggers: bumper);
        var wall = Thing("Untagged");
        float now = 0f;
        foreach (var t in at)
        {
            // Runs only the gap since the previous hit; a first hit at 0 runs no time at all.
            if (t > now) f.Host.RunSeconds(t - now);
            now = t;
            bumper.Hit(wall);
        }
        Assert.Equal(counted, f.Hud.PaneltiesRecieved);
        Assert.False(f.Triggers.LevelEnded);
    }

    [Fact]
    public void A_fire_hydrant_sprays_ends_cruise_and_is_an_accident_when_the_timer_allows()
    {
        var bumper = new Bumper();
        using var f = new StopFixture(level: 21, triggers: bumper);
        var kerb = new SceneObject("Hydrant");
        var hydrant = Thing("FireHydrant", kerb.Transform, "Body");
        // The jet is a sibling of the hydrant's body under the kerb and starts hidden, so only the
        // hit can show it.
        var jet = new SceneObject("Jet", kerb.Transform);
        jet.SetActive(false);
        f.Cruise.IsOn = true;
        Assert.True(f.Hud.InCruiseMode);

        bumper.Hit(hydrant);
        Assert.True(jet.ActiveSelf);
        Assert.True(f.Played(StopFixture.Water));
        Assert.False(f.Cruise.IsOn);
        Assert.False(f.Hud.InCruiseMode);
        Assert.Equal(1, f.Hud.PaneltiesRecieved);

        f.Host.RunSeconds(1f);
        // Cruise is switched on again so that its ending below is the work of the second hit. One
        // second after the first, that hit still sprays and ends cruise but adds no penalty.
        f.Cruise.IsOn = true;
        bumper.Hit(hydrant);
        Assert.False(f.Hud.InCruiseMode);
        Assert.Equal(2, f.Starts(StopFixture.Water));
        Assert.Equal(1, f.Hud.PaneltiesRecieved);
    }

    [Fact]
    public void Two_obstacle_hits_open_one_fail_screen_and_the_second_is_an_accident()
    {
        var bumper = new Bumper();
        using var f = new StopFixture(level: 21, triggers: bumper);
        var barrier = new SceneObject("Barrier");
        var barrierAnim = barrier.AddComponent(new Animator());
        var obstacle = Thing("Obstacle", barrier.Transform);

        bumper.Hit(obstacle);
        Assert.True(f.Triggers.LevelEnded);
        Assert.False(barrierAnim.Enabled);
        // The level ends at once but the screen follows with a delay, so it is looked for both now
        // and 0.6 s later.
        Assert.Equal(0, f.ScreenCount("LevelFail"));
        f.Host.RunSeconds(0.6f);
        Assert.Equal(1, f.ScreenCount("LevelFail"));
        // Had the first hit started the five-second timer, about 4.4 s would be left here.
        Assert.True(f.Triggers.AccidentTimer < 0, "the first hit was no accident");

        bumper.Hit(obstacle);
        Assert.True(f.Triggers.AccidentTimer > 4, "the second hit counts as an accident");
        f.Host.RunSeconds(2f);
        Assert.Equal(1, f.ScreenCount("LevelFail"));
        Assert.Equal(0, f.ScreenCount("LevelComplete"));
        Gameplay_cannot_complete_after(f);
    }

    /// <summary>
    /// Needs a level that has already failed. It asks for completion anyway and waits long enough
    /// for a delayed screen to show up.
    /// </summary>
    static void Gameplay_cannot_complete_after(StopFixture f)
    {
        f.Gameplay.LevelCompleteHandling();
        f.Host.RunSeconds(1.5f);
        Assert.Equal(0, f.ScreenCount("LevelComplete"));
    }

    /// <summary>
    /// Both cases carry the same tag; only the PassengerHandler component makes the hit fatal.
    /// Without it the person stays active and no ragdoll appears.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Hitting_a_passenger_fails_the_level_only_when_it_is_a_navigating_one(bool navigating, bool fails)
    {
        var bumper = new Bumper();
        using var f = new StopFixture(level: 21, triggers: bumper);
        var who = Thing("Female");
        var ragdoll = new Template("ragdoll", () => new SceneObject("Ragdoll") { Tag = "Ragdoll" });
        if (navigating) who.SceneObject.AddComponent(new PassengerHandler { Ragdoll = ragdoll });
        f.Host.Frame();
        bumper.Hit(who);
        f.Host.RunSeconds(1.5f);
        Assert.Equal(fails, f.Gameplay.levelFailed);
        Assert.Equal(fails ? 1 : 0, f.ScreenCount("LevelFail"));
        Assert.Equal(fails ? 1 : 0, f.ScreenCount("Ragdoll"));
        Assert.Equal(!fails, who.SceneObject.ActiveSelf);
        // No penalty in either case: unlike an untagged thing, a person tagged this way is not
        // counted as an accident.
        Assert.Equal(0, f.Hud.PaneltiesRecieved);
    }

    [Fact]
    public void A_riding_passenger_shouts_at_an_accident_in_their_own_voice()
    {
        var bumper = new Bumper();
        using var f = new StopFixture(level: 21, triggers: bumper);
        // The rider's tag is what selects the voice; the thing being hit is untagged and only
        // causes the accident.
        var rider = new SceneObject("Rider") { Tag = "Female" }.AddComponent(new PassengerHandler());
        f.Vehicle.passengerInCarHandler = rider;
        bumper.Hit(Thing("Untagged"));
        Assert.True(f.Played(StopFixture.Female));
        Assert.False(f.Played(StopFixture.Male));
    }
}

/// <summary>What the bus drives through: a pedestrian, a car wash and a gate.</summary>
public sealed class VehicleTriggerPassTests
{
    /// <summary>Stands in for a pedestrian: it answers the bus by name.</summary>
    sealed class Walker : Component
    {
        /// <summary>
        /// A count rather than a flag, so that being run over twice in one pass shows up as 2.
        /// </summary>
        public int Deaths;
        /// <summary>
        /// Nothing here calls this directly. It is found by its name, so renaming it would leave
        /// Deaths at 0.
        /// </summary>
        void Dead() => Deaths++;
    }

    /// <summary>
    /// One metre thick along the road: a volume at z = 14 spans 13.5 to 14.5.
    /// </summary>
    static SceneObject Volume(string tag, float z)
    {
        var o = new SceneObject(tag) { Tag = tag };
        o.Transform.Position = new Vector3(0, 0, z);
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4, 4, 1) });
        return o;
    }

    [Fact]
    public void Driving_through_a_pedestrian_a_car_wash_and_a_gate_reacts_once_to_each()
    {
        using var f = new StopFixture(level: 21);
        // As on the real buses: a trigger volume a little larger than the solid body, so both meet each volume.
        f.Bus.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3, 3.5f, 12.5f), Center = new Vector3(0, 1.5f, 0) });
        // The volumes stand 16 m apart, leaving 15 m between them. That is longer than the 12.5 m
        // trigger box, so the bus leaves one before it meets the next.
        var pedestrian = Volume("Pedestrian", 14);
        var walker = pedestrian.AddComponent(new Walker());
        var wash = Volume("CarWash", 30);
        var foam = new SceneObject("Foam", wash.Transform);
        foam.SetActive(false);
        var gate = Volume("Gate", 46);
        var gateAnim = gate.AddComponent(new Animator { Controller = new AnimatorController("gate").AddTrigger("gate_open", "gate_close") });

        // Foam and repair button are hidden again once the bus has left the wash, so each frame is
        // sampled and what was seen is kept.
        bool washShown = false, repairShown = false, gateOpened = false;
        // At 30 km/h 400 frames cover about 55.6 m, so from a start near zero the frame cap ends
        // the loop before 70. The trigger box's rear is then near 49, past the gate's far face at
        // 46.5.
        for (int i = 0; i < 400 && f.Bus.Transform.Position.Z < 70; i++)
        {
            f.Drive(30);
            f.Host.Frame();
            washShown |= foam.ActiveSelf;
            repairShown |= f.Hud.repairBtn!.ActiveSelf;
            gateOpened |= gateAnim.IsTriggerSet("gate_open");
        }
        Assert.Equal(1, walker.Deaths);
        Assert.Equal(1, f.Hud.PaneltiesRecieved);
        Assert.True(washShown && repairShown);
        Assert.False(foam.ActiveSelf);
        Assert.False(f.Hud.repairBtn!.ActiveSelf);
        Assert.True(gateOpened);
        Assert.True(gateAnim.IsTriggerSet("gate_close"));
    }

    [Fact]
    public void A_pooled_pedestrian_used_again_is_noticed_again()
    {
        using var f = new StopFixture(level: 21);
        f.Bus.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3, 3.5f, 12.5f), Center = new Vector3(0, 1.5f, 0) });
        var pedestrian = Volume("Pedestrian", 40);
        var walker = pedestrian.AddComponent(new Walker());
        for (int round = 1; round <= 2; round++)
        {
            // In front of the bus as it drives on.
            pedestrian.Transform.Position = f.Bus.Transform.Position + new Vector3(0, 0, 7f);
            // The volume's near face starts 0.25 m ahead of the trigger box (7 - 6.25 - 0.5), and
            // 12 frames at 15 km/h cover about 0.83 m, so the bus surely reaches it.
            for (int i = 0; i < 12; i++) { f.Drive(15); f.Host.Frame(); }
            Assert.Equal(round, walker.Deaths);
            pedestrian.SetActive(false);   // back to the pool
            f.Host.RunFrames(4);
            // Moved away while still inactive, so that waking up doesn't itself cause a contact
            // with the bus.
            pedestrian.Transform.Position = new Vector3(0, 0, 300);
            pedestrian.SetActive(true);
            f.Host.RunFrames(4);
        }
        // Both rounds fall well within five seconds, so the penalty for a pedestrian is not held
        // back by the accident timer.
        Assert.Equal(2, f.Hud.PaneltiesRecieved);
    }

    /// <summary>Only a walker the bus drives into is run over: one stepping up to the standing bus, or meeting the side
    /// of a bus going by, is not, and costs nothing.</summary>
    [Theory]
    [InlineData(0f, 0f, 7f, false)]     // the bus stands; the walker steps up to its nose
    [InlineData(0f, -1.8f, 0f, false)]  // the bus stands; the walker walks into its side
    [InlineData(15f, -1.8f, 0f, false)] // the bus drives on; the walker walks into its side
    [InlineData(15f, 0f, 7f, true)]     // the bus drives into the walker
    public void A_walker_is_run_over_only_when_the_bus_drives_into_them(float kmh, float x, float z, bool killed)
    {
        using var f = new StopFixture(level: 21);
        f.Bus.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3, 3.5f, 12.5f), Center = new Vector3(0, 1.5f, 0) });
        // Waits far down the road for two frames, so that the contact begins only when it is moved
        // next to the bus.
        var pedestrian = Volume("Pedestrian", 300);
        var walker = pedestrian.AddComponent(new Walker());
        f.Host.RunFrames(2);
        // At x = -1.8 the four-metre-wide volume reaches in to 0.2 and overlaps the bus's side at
        // -1.5 straight away, whatever the bus's speed.
        pedestrian.Transform.Position = f.Bus.Transform.Position + new Vector3(x, 0, z);
        for (int i = 0; i < 12; i++) { f.Drive(kmh); f.Host.Frame(); }
        Assert.Equal(killed ? 1 : 0, walker.Deaths);
        Assert.Equal(killed ? 1 : 0, f.Hud.PaneltiesRecieved);
    }

    /// <summary>A contact is an accident only when the bus moves into what it touches: a car running into the standing
    /// or braking bus, or the bus landing after a reset, costs nothing.</summary>
    [Theory]
    [InlineData(5f, 0f, false, 1)]     // the bus drives into a standing car
    [InlineData(0f, -4f, false, 0)]    // a car drives into the standing bus
    [InlineData(-2f, -6f, false, 0)]   // a car catches the bus as it brakes hard (the bus still rolls away from it)
    [InlineData(0.2f, 0f, false, 0)]   // touching at a crawl: the bus barely moves
    [InlineData(5f, 0f, true, 0)]      // the landing just after a reset
    public void A_contact_is_an_accident_only_when_the_bus_moves_into_it(float busClosing, float carClosing, bool justReset, int counted)
    {
        var bumper = new VehicleTriggerTests.Bumper();
        using var f = new StopFixture(level: 21, triggers: bumper);
        var car = VehicleTriggerTests.Thing("Untagged", name: "Car");
        // Gives the collider a body whose velocity Hit can read; being kinematic and free of
        // gravity, it doesn't fall in the frames before the hit.
        var body = car.SceneObject.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        f.Host.RunFrames(2);
        // The car is ahead of the bus, so moving towards it is moving along -Z.
        body.Velocity = new Vector3(0, 0, carClosing);
        // Called right before the hit with no frame between. The closing speed equals that of the
        // first case, so only the reset explains the missing penalty.
        if (justReset) f.Hud.carController!.ResetVehicle();
        // The relative speeds come out as 5, 4, 4, 0.2 and 5, all positive, yet only the first
        // counts. What separates the cases is the bus's own share: 5, 0, -2 and 0.2, and the reset
        // in the last.
        bumper.Hit(car, busClosing);
        Assert.Equal(counted, f.Hud.PaneltiesRecieved);
    }
}
