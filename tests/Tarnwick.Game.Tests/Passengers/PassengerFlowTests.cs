/*
 * Plays stops on the fixture's bus: a roster creates a level's passengers, presses on the bus door
 * release them, and the tests check who walks, who is seated and when the bus is given back. Level
 * prepares the roster and locks the bus; later presses in a test are preceded by another
 * DisableDriving, because a finished boarding unlocks it. Hud.Point tells which stop of a two-stop
 * level is being served. Hud.door_COunt tells a boarding press from a drop-off press: it becomes 1
 * once the last boarding has been released and returns to 0 when everybody is sent out.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Passengers;

/// <summary>The stop roster, the door button's schedules and the boarding and drop-off checks, on a bare bus.</summary>
public sealed class PassengerFlowTests
{
    /// <summary>
    /// Larger than any passenger count used here, so a field that still reads 9 was left untouched
    /// by the roster.
    /// </summary>
    const int Unset = 9;

    /// <summary>
    /// The frame lets the roster create its passengers before the bus is handed to it and locked.
    /// The caller owns the returned fixture and must dispose of it.
    /// </summary>
    static (StopFixture F, PassengerPickupHandler Roster) Level(int level, bool twoStop = false)
    {
        var f = new StopFixture(level);
        var stop = new SceneObject("FirstStop");
        var roster = f.Roster(stop, twoStop, point1: Unset, total: Unset);
        f.Host.Frame();
        roster.VehicleHandler = f.Vehicle;
        f.Vehicle.DisableDriving();
        return (f, roster);
    }

    static int[] Ids(int first, int count) => Enumerable.Range(first, count).ToArray();

    /// <summary>
    /// A passenger counts as released while its walking component is enabled; the template creates
    /// that component disabled.
    /// </summary>
    static int[] Released(PassengerPickupHandler roster) =>
        roster.Passenger.Where(p => p.Enabled).Select(p => p.passengerID).ToArray();

    static BusPassengerHandler Mover(passengerwalk p) => p.GetComponent<BusPassengerHandler>()!;

    /// <summary>
    /// In level 7 five passengers are created, 1 to 3 for the first stop and 4 and 5 for the
    /// second, so Point1passenger becomes 3. Single-stop levels leave that field at 9, and level
    /// 21, which has no passengers, leaves the total at 9 as well.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2, Unset, new[] { 1, 2 }, new int[0])]
    [InlineData(7, 5, 5, 3, new[] { 1, 2, 3 }, new[] { 4, 5 })]
    [InlineData(20, 5, 5, Unset, new[] { 1, 2, 3, 4, 5 }, new int[0])]
    [InlineData(21, 0, Unset, Unset, new int[0], new int[0])]
    public void The_roster_creates_the_levels_passengers_at_their_wait_points(int level, int created, int total, int point1, int[] first, int[] second)
    {
        var (f, roster) = Level(level, twoStop: second.Length > 0);
        using var _ = f;
        Assert.Same(roster, PassengerPickupHandler.Instance);
        Assert.Equal(created, roster.Passenger.Count);
        Assert.Equal(total, roster.totalPassenger);
        Assert.Equal(point1, roster.Point1passenger);
        for (int i = 0; i < created; i++)
        {
            var p = roster.Passenger[i];
            Assert.Equal(roster.passengerWaitPoint[i]!.Position, p.Transform.Position);
            Assert.Null(p.Transform.Parent);
            Assert.False(p.Enabled);
        }
        Assert.False(roster.dropOffPoint!.ActiveSelf);
        Assert.Same(roster.Transform, f.Arrow.target);

        // First is a zero-based list index while passenger ids start at 1, hence the + 1: for the
        // second stop of level 7, index 3 and count 2 give ids 4 and 5. A single-stop level
        // returns its one group whatever the stop counter says.
        var a = PassengerRoster.Boarding(level, 0);
        var b = PassengerRoster.Boarding(level, 1);
        Assert.Equal(first, Ids(a.First + 1, a.Count));
        Assert.Equal(second.Length > 0 ? second : first, Ids(b.First + 1, b.Count));
        // A stop counter past the second stop boards nobody in a two-stop level.
        Assert.Equal(second.Length > 0 ? 0 : created, PassengerRoster.Boarding(level, 2).Count);
    }

    [Theory]
    [InlineData(3, false, new[] { 1, 2, 3, 4 }, new int[0])]
    [InlineData(8, true, new[] { 1, 2 }, new[] { 3, 4, 5 })]
    [InlineData(20, false, new[] { 1, 2, 3, 4, 5 }, new int[0])]
    public void Door_presses_release_each_stops_passengers_and_send_everybody_out_at_the_drop_off(int level, bool twoStop, int[] first, int[] second)
    {
        var (f, roster) = Level(level, twoStop);
        using var _ = f;
        f.Hud.onpress_BusDoor();
        Assert.Equal(first, Released(roster));
        Assert.Equal(1.5f, Time.TimeScale);
        Assert.True(roster.dropOffPoint!.ActiveSelf);
        // In a two-stop level the count stays at 0, because the next press must board the second
        // group and not send people out.
        Assert.Equal(twoStop ? 0 : 1, f.Hud.door_COunt);
        Assert.False(f.DoorButton.Interactable);
        f.Host.Frame();
        // The static Instance ends up as the last passenger released, for example number 4 in
        // level 3.
        Assert.Equal(first[^1], passengerwalk.Instance!.passengerID);

        if (twoStop)
        {
            f.Host.RunUntil(() => !f.Vehicle.IsLocked, 5f);
            // No stop trigger takes part here, so the test moves the stop counter on itself.
            f.Hud.Point = 1;
            f.Vehicle.DisableDriving();
            f.Hud.onpress_BusDoor();
            Assert.Equal(first.Concat(second), roster.Passenger.Where(p => p.passengerID > 0).Select(p => p.passengerID));
            // The first group's walking components were switched off again when its boarding
            // completed, so the enabled ones are the second group alone: 3, 4 and 5 in level 8.
            Assert.Equal(second, roster.Passenger.Where(p => p.Enabled).Select(p => p.passengerID));
            Assert.Equal(1, f.Hud.door_COunt);
        }
        f.Host.RunUntil(() => roster.Passenger.All(p => !Mover(p).hasPath), 10f);
        Assert.False(f.Vehicle.IsLocked);

        f.Vehicle.DisableDriving();
        f.Hud.onpress_BusDoor();
        Assert.Equal(0, f.Hud.door_COunt);
        // The drop-off press works on the whole roster, both groups included, and gives everybody
        // a path at once; no frame runs between the press and these checks.
        Assert.All(roster.Passenger, p =>
        {
            Assert.True(p.Enabled);
            Assert.True(p.ExitBus);
            Assert.True(Mover(p).hasPath);
            Assert.False(Mover(p).moveInVehicle);
        });
    }

    [Fact]
    public void The_next_stop_is_called_11_s_of_game_time_after_a_boarding_press()
    {
        // Level 21 has no passengers, so no boarding completes and the time scale stays at 1.5
        // throughout.
        var (f, roster) = Level(21);
        using var _ = f;
        f.Hud.onpress_BusDoor();
        f.Host.RunSeconds(7.2f);   // 10.8 s of game time at 1.5
        Assert.False(f.Played(StopFixture.NextStop));
        // 7.4 s at 1.5 make 11.1 s of game time, just past the 11 s.
        f.Host.RunSeconds(0.2f);
        Assert.True(f.Played(StopFixture.NextStop));
    }

    [Fact]
    public void Boarding_completes_when_the_first_passenger_sits_and_later_ones_change_nothing()
    {
        var (f, roster) = Level(1);
        using var _ = f;
        f.Hud.onpress_BusDoor();
        f.Host.RunFrames(20);   // the door opens 0.2 s after the press
        Assert.True(f.Played(StopFixture.DoorOpen));
        Assert.True(f.Vehicle.Animcam!.ActiveSelf);
        Assert.True(f.Host.RunUntil(() => roster.Passenger.Any(p => !Mover(p).hasPath), 5f));

        var seated = roster.Passenger.Where(p => !Mover(p).hasPath).ToList();
        // Passenger 1 has the shortest path, two points, and waits nearest the door, so it sits
        // down first and alone.
        Assert.Single(seated);
        Assert.Equal(1, seated[0].passengerID);
        Assert.Equal(1, f.Starts(StopFixture.DoorClose));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Vehicle.IsLocked);
        Assert.False(f.Vehicle.Animcam.ActiveSelf);
        Assert.True(f.MainCam.Enabled);
        Assert.False(f.Hud.fastForwardButton!.ActiveSelf);
        Assert.True(passengerwalk.Instance!.StartMoving);
        Assert.Same(roster.dropOffPoint!.Transform, f.Arrow.target);
        // The handover covers the whole roster at the first sitting: passengers still walking are
        // already parented to the bus and have their walking component off, while their movers
        // carry on to the seats.
        Assert.All(roster.Passenger, p =>
        {
            Assert.Same(f.Vehicle.PedestrianParent, p.Transform.Parent);
            Assert.False(p.Enabled);
        });

        Assert.True(f.Host.RunUntil(() => roster.Passenger.All(p => !Mover(p).hasPath), 5f));
        Assert.Equal(1, f.Starts(StopFixture.DoorClose));
        // Exact equality holds because a passenger going in is snapped onto the last point of its
        // path.
        Assert.All(roster.Passenger, p => Assert.Equal(Mover(p).path![^1].Position, p.Transform.Position));
    }

    /// <summary>
    /// Three passengers board at the first stop in each of these levels. Unlike at a single stop,
    /// where one close serves everybody, each of them sounds the door, giving three starts.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(10)]
    [InlineData(13)]
    [InlineData(15)]
    public void At_the_first_of_two_stops_every_sitting_passenger_closes_the_door_again(int level)
    {
        var (f, roster) = Level(level, twoStop: true);
        using var _ = f;
        f.Hud.onpress_BusDoor();
        f.Host.Frame();
        Assert.True(f.Host.RunUntil(() => roster.Passenger.Take(3).All(p => !Mover(p).hasPath), 5f));
        // Two more frames leave room for a late door sound before the starts are counted.
        f.Host.RunFrames(2);
        Assert.Equal(3, f.Starts(StopFixture.DoorClose));
        Assert.False(passengerwalk.Instance!.StartMoving);
        Assert.Equal(0, f.Hud.door_COunt);
        // The skip button is only offered while passengers board, and they are all in.
        Assert.False(f.Hud.fastForwardButton!.ActiveSelf);
        Assert.All(roster.Passenger.Skip(3), p => Assert.Null(p.Transform.Parent));
    }

    /// <summary>
    /// Without a special event the result screen appears and the bus stays locked. With one there
    /// is no screen, the bus is unlocked and StartMoving is set, so the ride can go on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Getting_off_completes_the_level_unless_the_drop_off_has_a_special_event(bool special)
    {
        var (f, roster) = Level(0);
        using var _ = f;
        var drop = new SceneObject("Drop").AddComponent(new PassengerDropoffHandler { specialevent = special });
        f.Hud.onpress_BusDoor();
        f.Host.Frame();
        Assert.True(f.Host.RunUntil(() => roster.Passenger.All(p => !Mover(p).hasPath), 5f));
        f.Host.Frame();
        Assert.Same(drop, PassengerDropoffHandler.Instance);

        f.Vehicle.DisableDriving();
        f.Vehicle.doorViewCamera!.SetActive(true);
        f.Hud.onpress_BusDoor();
        Assert.True(f.Host.RunUntil(() => roster.Passenger.All(p => !Mover(p).hasPath), 5f));
        // The result screen does not come at once, so time must pass before its presence or
        // absence means anything.
        f.Host.RunSeconds(2.5f);

        Assert.Equal(special ? 0 : 1, f.ScreenCount("LevelComplete"));
        Assert.Equal(special, f.Vehicle.IsLocked == false);
        Assert.Equal(special, passengerwalk.Instance!.StartMoving);
        Assert.All(roster.Passenger, p => Assert.Same(f.Vehicle.PedestrianParent, p.Transform.Parent));
        // The way out ends at the first path point, within the reach distance and without a snap,
        // so a tolerance is needed here.
        Assert.All(roster.Passenger, p => Assert.Equal(Mover(p).path![0].Position, p.Transform.Position, new Near(0.2f)));
    }

    /// <summary>
    /// Treats two points as equal up to and including d apart. Closeness does not carry over from
    /// pair to pair, so no finer hash would agree with Equals; a constant one does.
    /// </summary>
    sealed class Near(float d) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= d;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Handing_over_with_no_stop_counter_match_seats_nobody_but_gives_the_bus_back()
    {
        var (f, roster) = Level(8, twoStop: true);
        using var _ = f;
        // In a two-stop level counter 2 matches neither group, so there is nobody to seat, yet the
        // lock must still be released or the bus could not drive on.
        f.Hud.Point = 2;
        roster.EnableVehicleReadyToGo();
        Assert.False(f.Vehicle.IsLocked);
        Assert.All(roster.Passenger, p => Assert.Null(p.Transform.Parent));
    }
}
