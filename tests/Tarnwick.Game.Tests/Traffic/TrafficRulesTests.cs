using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Traffic;

/// <summary>
/// What the city's traffic must never do to the player, each in a small scene: keep a bus that needs a junction
/// waiting more than a few seconds, leap off at green, leave too short an amber, stand on a zebra or inside a
/// junction, or drive into the bus.
/// </summary>
public class TrafficRulesTests
{
    /// <summary>A bus object heading +X at <paramref name="x"/> on the eastbound lane of the test street.</summary>
    static Transform Bus(TrafficRig rig, float x)
    {
        var bus = new SceneObject("Bus");
        bus.Transform.SetPositionAndRotation(new Vector3(x, 0, 0), MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY));
        rig.Traffic.Focus = bus.Transform;
        return bus.Transform;
    }

    [Theory]
    [InlineData(0.5f)]    // the cross street's green has just begun
    [InlineData(8f)]      // well into it
    [InlineData(14f)]     // the bus's own axis is at amber
    public void A_bus_coming_to_a_junction_gets_its_green_within_a_few_seconds_and_keeps_it_till_through(float crossGreenFor)
    {
        using var rig = new TrafficRig(TrafficRig.Street());
        var j = rig.Net.Junctions[0];
        // North-south green starts half a cycle in (east-west first at offset 0).
        rig.Run(TrafficJunction.Cycle / 2 + crossGreenFor);
        var bus = Bus(rig, -40f);
        float waited = 0f, redWhileNear = 0f;
        // The bus comes at 8 m/s, standing at the line for as long as its light is red.
        for (float t = 0; t < 30f; t += 0.02f)
        {
            var light = j.Light(eastWest: true);
            float x = bus.Position.X;
            bool atLine = x >= 30f && x < 31f;
            if (light != LightState.Green && atLine) waited += 0.02f;
            else if (x < 64f) bus.Position += new Vector3(8f * 0.02f, 0, 0);
            if (x > 30f && x < 56f && light == LightState.Red) redWhileNear += 0.02f;
            rig.Traffic.Step(0.02f);
        }
        float most = TrafficJunction.MinGreen + TrafficJunction.AmberTime + TrafficJunction.AllRed;
        Assert.True(waited <= most, $"the bus stood {waited:0.0} s at the line");
        Assert.True(bus.Position.X > 60f, $"the bus got only to x {bus.Position.X}");
        Assert.True(redWhileNear <= waited + 0.05f, "the light went red while the bus was in the junction");
    }

    [Fact]
    public void The_bus_calls_the_junction_its_route_turns_into_by_the_axis_it_will_come_in_on()
    {
        using var rig = new TrafficRig(TrafficRig.Street());
        var j = rig.Net.Junctions[0];
        rig.Run(1f);   // east-west green
        // The bus faces east 50 m south of the junction, but its route turns north into it, then east.
        var bus = new SceneObject("Bus");
        bus.Transform.SetPositionAndRotation(new Vector3(48, 0, -50), MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY));
        rig.Traffic.Focus = bus.Transform;
        var route = new RoadRoute([new Vector3(48, 0, -50), new Vector3(50, 0, -48), new Vector3(50, 0, 0), new Vector3(116, 0, 0)]);
        rig.Traffic.FocusRoute = () => route;
        float waited = 0f;
        while (j.Light(eastWest: false) != LightState.Green && waited < 20f) { rig.Traffic.Step(0.02f); waited += 0.02f; }
        Assert.Equal(false, j.Call);
        Assert.True(waited <= TrafficJunction.MinGreen + TrafficJunction.AmberTime + TrafficJunction.AllRed + 0.1f, $"north-south green after {waited:0.0} s");
    }

    [Fact]
    public void A_queue_at_red_clears_on_green_car_by_car_with_acceleration_eased_in()
    {
        using var rig = new TrafficRig(TrafficRig.Street(), pool: 4);
        rig.Run(TrafficJunction.Green + TrafficJunction.AmberTime + 0.1f);
        Assert.Equal(LightState.Red, rig.Traffic.LightAt(0, eastWest: true));
        var cars = new[] { rig.Place(0, 30f, 1, 2), rig.Place(0, 22f, 1, 2), rig.Place(0, 14f, 1, 2), rig.Place(0, 6f, 1, 2) };
        rig.Run(8f);
        Assert.All(cars, c => Assert.True(c.Speed < 0.05f, $"car {c.Id} at {c.Speed} m/s"));
        // Wait for green, then watch each car move off.
        while (rig.Traffic.LightAt(0, eastWest: true) != LightState.Green) rig.Traffic.Step(0.02f);
        var start = new float[cars.Length];
        var last = cars.Select(c => c.Speed).ToArray();
        Array.Fill(start, float.NaN);
        float most = 0f, firstMove = 0f;
        for (float t = 0; t < 20f; t += 0.02f)
        {
            rig.Traffic.Step(0.02f);
            for (int i = 0; i < cars.Length; i++)
            {
                float a = (cars[i].Speed - last[i]) / 0.02f;
                most = MathF.Max(most, a);
                if (float.IsNaN(start[i]) && cars[i].Speed > 0.05f) start[i] = t;
                if (i == 0 && t < 0.2f + rig.Traffic.StartDelay) firstMove = MathF.Max(firstMove, a);
                last[i] = cars[i].Speed;
            }
        }
        Assert.All(start, s => Assert.False(float.IsNaN(s), "a car never moved off"));
        // Each a moment after the one in front, none before the driver's reaction time.
        Assert.True(start[0] >= rig.Traffic.StartDelay - 0.03f, $"first off after {start[0]} s");
        for (int i = 1; i < cars.Length; i++) Assert.True(start[i] >= start[i - 1] + rig.Traffic.StartDelay - 0.03f, $"car {i} off at {start[i]} s, the one in front at {start[i - 1]} s");
        Assert.True(start[^1] < 6f, $"the last car moved off only after {start[^1]} s");
        Assert.True(most <= rig.Traffic.Accel + 0.01f, $"accelerated at {most} m/s²");
        Assert.True(firstMove < rig.Traffic.Accel * 0.5f, $"leapt off at {firstMove} m/s²");
        Assert.All(cars, c => Assert.Equal(2, c.Edge));
    }

    [Fact]
    public void The_queue_in_front_of_the_bus_goes_before_a_stream_turning_across_it()
    {
        using var rig = new TrafficRig(TrafficRig.Crossroads(), pool: 12);
        Assert.True(rig.Net.Junctions[0].Conflict(rig.Net.MovementSlot(1), rig.Net.MovementSlot(4)));
        // East-west red: three cars queue at the line eastbound with the bus behind them, and a stream of cars
        // comes the other way to turn left across them, the first of them waiting at the line too.
        rig.Run(TrafficJunction.Green + TrafficJunction.AmberTime + 0.1f);
        var queue = new[] { rig.Place(0, 34f, 1, 2), rig.Place(0, 27f, 1, 2), rig.Place(0, 20f, 1, 2) };
        var turners = new List<TrafficCar>();
        for (int n = 0; n < 8; n++) turners.Add(rig.Place(3, 56f - 7f * n, 4, 5));
        rig.Run(4f);
        var bus = Bus(rig, 4f);
        // The bus creeps up behind the last car of the queue as it moves.
        void Step()
        {
            var last = queue[^1];
            if (last.Edge == 0 && bus.Position.X < last.Position.X - 13f) bus.Position += new Vector3(4f * 0.02f, 0, 0);
            rig.Traffic.Step(0.02f);
        }
        while (rig.Traffic.LightAt(0, eastWest: true) != LightState.Green) Step();
        float t = 0f;
        while (t < 30f && !Array.TrueForAll(queue, c => c.Edge == 2)) { Step(); t += 0.02f; }
        // Three cars leaving car by car take a few seconds; taking turns with the stream would take twice that.
        Assert.True(Array.TrueForAll(queue, c => c.Edge == 2), "the queue in front of the bus never cleared: " + string.Join(" / ", queue.Select(rig.Traffic.Explain)));
        Assert.True(t < 9f, $"the queue in front of the bus took {t:0.0} s to clear on green");
        // The stream is not shut out for good: once the queue has gone, its cars turn.
        rig.Run(12f);
        Assert.Contains(turners, c => c.Edge == 5);
    }

    [Fact]
    public void The_bus_calls_the_junction_beyond_when_its_queue_waits_for_room_on_a_short_street_held_by_that_light()
    {
        using var rig = new TrafficRig(TrafficRig.TwoJunctions(), pool: 4);
        rig.Traffic.RerouteAfter = float.MaxValue;   // the car in front of the bus keeps its way
        var far = rig.Net.Junctions[1];
        // The far junction's cross street has just got green: east-west waits there 17 s on the plain cycle.
        while (far.Light(eastWest: false) != LightState.Green) rig.Traffic.Step(0.02f);
        // Two cars on the short street wait at the far junction; the car in front of the bus, going that way, waits for
        // room behind them; the bus itself turns south at the near junction.
        var onStreet = rig.Place(2, 10.4f, 3, 4);
        rig.Place(2, 3.6f, 3, 4);
        var head = rig.Place(0, 34f, 1, 2, 3, 4);
        Bus(rig, 24f);
        var route = new RoadRoute([new Vector3(0, 0, 0), new Vector3(46, 0, 0), new Vector3(46, 0, 70)]);
        rig.Traffic.FocusRoute = () => route;
        float t = 0f, greenAt = float.NaN;
        while (t < 40f && head.Edge == 0)
        {
            rig.Traffic.Step(0.02f);
            t += 0.02f;
            if (float.IsNaN(greenAt) && far.Light(eastWest: true) == LightState.Green) greenAt = t;
        }
        // The far junction's green comes after its cross street's least green, amber and all red, not after its whole
        // green (17 s); the car in front of the bus is on its way a few seconds later.
        float most = TrafficJunction.MinGreen + TrafficJunction.AmberTime + TrafficJunction.AllRed;
        Assert.True(greenAt <= most + 0.1f, $"the far junction's green for the short street came after {greenAt:0.0} s");
        Assert.True(head.Edge != 0 && t < greenAt + 8f, $"the car in front of the bus went {t - greenAt:0.0} s after that green");
        Assert.NotEqual(2, onStreet.Edge);
    }

    [Fact]
    public void A_car_held_for_room_on_a_full_short_street_goes_another_way_after_a_few_seconds()
    {
        using var rig = new TrafficRig(TrafficRig.TwoJunctions(), pool: 4);
        // The bus, coming south to the far junction along its cross street, keeps the far light red for the short
        // street, which is full; the way south from the near junction is free, and the near light green.
        var bus = new SceneObject("Bus");
        bus.Transform.SetPositionAndRotation(new Vector3(80, 0, -40), MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitY));
        rig.Traffic.Focus = bus.Transform;
        var far = rig.Net.Junctions[1];
        while (far.Light(eastWest: false) != LightState.Green) rig.Traffic.Step(0.02f);
        rig.Place(2, 10.4f, 3, 4);
        rig.Place(2, 3.6f, 3, 4);
        var car = rig.Place(0, 34f, 1, 2, 3, 4);
        Assert.Equal(LightState.Green, rig.Traffic.LightAt(0, eastWest: true));
        float t = 0f;
        while (t < 30f && car.Edge == 0) { rig.Traffic.Step(0.02f); t += 0.02f; }
        Assert.True(t > rig.Traffic.RerouteAfter, $"gave up its way after {t:0.0} s");
        Assert.True(t < rig.Traffic.RerouteAfter + 4f, $"waited {t:0.0} s for room on the full street: " + rig.Traffic.Explain(car));
        Assert.True(car.Edge == 5, $"on edge {car.Edge} after {t:0.0} s: " + rig.Traffic.Explain(car));
    }

    [Fact]
    public void Cars_whose_way_crosses_the_bus_at_the_mouth_of_a_junction_wait_for_it()
    {
        using var rig = new TrafficRig(TrafficRig.Crossroads(), pool: 10);
        // East-west green: the bus stands with its nose at the junction, its route straight on east, across the way of
        // the westbound cars turning left to the south, which come in a stream.
        var bus = Bus(rig, 34f);
        var route = new RoadRoute([new Vector3(0, 0, 0), new Vector3(116, 0, 0)]);
        rig.Traffic.FocusRoute = () => route;
        var turners = new List<TrafficCar>();
        for (int n = 0; n < 8; n++) turners.Add(rig.Place(3, 56f - 7f * n, 4, 5));
        rig.Run(1f);
        int inFront = turners.Count(c => c.Edge != 3);
        rig.Run(9f);
        // The one already given the junction goes on; the rest wait at the line for the bus.
        int entered = turners.Count(c => c.Edge != 3) - inFront;
        Assert.True(entered <= 1, $"{entered} cars turned across the bus's way in front of it");
        Assert.True(turners.Exists(c => c.Edge == 3 && c.Held == JunctionHold.CrossTraffic), "no car waits for the bus at the line");
        // Once the bus has gone through, they turn on their next green.
        for (float t = 0; t < 6f; t += 0.02f) { bus.Position += new Vector3(8f * 0.02f, 0, 0); rig.Traffic.Step(0.02f); }
        while (rig.Traffic.LightAt(0, eastWest: true) != LightState.Green) rig.Traffic.Step(0.02f);
        rig.Run(6f);
        Assert.True(turners.Count(c => c.Edge != 3) - inFront > 1, "the cars stayed held after the bus had gone");
    }

    [Theory]
    [InlineData(false)]   // people keep asking at the kerb: after a few seconds the car claims the zebra and goes
    [InlineData(true)]    // someone is on the stripes: the car waits for as long as they are
    public void A_car_at_the_junction_is_held_by_people_at_the_zebra_past_it_only_a_while_and_by_people_on_it_always(bool onTheStripes)
    {
        using var rig = new TrafficRig(TrafficRig.Street(zebraAt: 60f), pool: 1);
        rig.People.At.Add(onTheStripes ? new Vector3(60, 0, -2) : new Vector3(60, 0, -6));
        if (!onTheStripes) { rig.People.AtKerb.Add(0); rig.People.Asking.Add(0); }
        // East-west green from the start, for 12 s; the car comes to the line.
        var car = rig.Place(0, 20f, 1, 2);
        var zebra = rig.Net.Crossings[0];
        float through = float.NaN, claimedFor = 0f;
        for (float t = 0; t < 11f && float.IsNaN(through); t += 0.02f)
        {
            rig.Traffic.Step(0.02f);
            if (zebra.Claimed) claimedFor += 0.02f;
            if (car.Edge == 1) through = t;
        }
        if (onTheStripes)
        {
            Assert.True(float.IsNaN(through), $"drove into the junction at {through:0.0} s with someone on the zebra past it");
            return;
        }
        Assert.False(float.IsNaN(through), "held for good by someone asking at the kerb");
        Assert.True(through > rig.Traffic.ZebraPatience, $"took the junction after {through:0.0} s, before the people asking had their turn");
        Assert.True(claimedFor > 0f, "the people at the kerb were not told the car is coming");
    }

    [Theory]
    [InlineData(11f, 15f, true)]    // at cruising speed 15 m from the line: too close to stop gently, it goes on
    [InlineData(11f, 40f, false)]   // 40 m away: it stops at the line
    [InlineData(6f, 15f, false)]
    public void At_amber_a_car_stops_only_if_it_can_stop_gently_and_one_going_on_is_through_before_the_cross_green(float speed, float fromLine, bool goesOn)
    {
        using var rig = new TrafficRig(TrafficRig.Street(), pool: 1);
        const float line = 40f - 3.4f;
        // East-west amber begins at the end of its green.
        rig.Run(TrafficJunction.Green + 0.05f);
        Assert.Equal(LightState.Amber, rig.Traffic.LightAt(0, eastWest: true));
        var car = rig.Place(0, line - fromLine - 2.2f, 1, 2);
        car.GetType().GetProperty(nameof(TrafficCar.Speed))!.SetValue(car, speed);
        float hardest = 0f, last = speed;
        bool inJunctionAtCrossGreen = false;
        for (float t = 0; t < 12f; t += 0.02f)
        {
            rig.Traffic.Step(0.02f);
            // (The last creep into the line at walking pace is not braking anyone feels.)
            if (last > 0.5f) hardest = MathF.Max(hardest, (last - car.Speed) / 0.02f);
            last = car.Speed;
            if (rig.Traffic.LightAt(0, eastWest: false) == LightState.Green && car.Edge == 1) inJunctionAtCrossGreen = true;
        }
        Assert.Equal(goesOn, car.Edge == 2);
        Assert.False(inJunctionAtCrossGreen, "still in the junction when the cross street got green");
        if (!goesOn)
        {
            Assert.True(car.Position.X + car.Length / 2 <= line + 0.05f, $"nose at {car.Position.X + car.Length / 2}");
            Assert.True(hardest <= rig.Traffic.ComfortBrake * 1.5f, $"braked at {hardest} m/s²");
        }
    }

    [Fact]
    public void No_car_stands_on_a_zebra_or_inside_a_junction_when_the_queue_backs_up()
    {
        using var rig = new TrafficRig(TrafficRig.Street(), pool: 12);
        var zebra = rig.Net.Crossings[0];
        // A queue from the dead end at x 116 back over the zebra at x 80 and the junction at 40..56.
        var cars = new List<TrafficCar>();
        for (int k = 0; k < 4; k++) cars.Add(rig.Place(2, 55f - 6.8f * k));
        for (int k = 0; k < 6; k++) cars.Add(rig.Place(0, 35f - 6.8f * k, 1, 2));
        bool onZebra = false, inJunction = false;
        rig.Run(60f, () =>
        {
            foreach (var c in cars)
            {
                if (c.Speed > 0.05f) continue;
                float nose = c.Position.X + c.Length / 2, tail = c.Position.X - c.Length / 2;
                onZebra |= nose > 80f - zebra.Width / 2 && tail < 80f + zebra.Width / 2;
                inJunction |= c.Edge == 1;
            }
        });
        Assert.False(onZebra, "a car stood on the zebra");
        Assert.False(inJunction, "a car stood inside the junction");
    }

    [Fact]
    public void A_car_in_front_of_the_bus_drives_on_as_the_bus_comes_up_behind_it()
    {
        using var rig = new TrafficRig(TrafficRig.Street(), pool: 1);
        var bus = Bus(rig, 4f);
        // East-west green: the car moves off from x 22 towards the junction, the bus close behind it at 7 m/s.
        var car = rig.Place(0, 22f, 1, 2);
        float slowest = float.MaxValue;
        for (float t = 0; t < 6f; t += 0.02f)
        {
            float gap = car.Position.X - car.Length / 2 - (bus.Position.X + rig.Traffic.FocusHalfSize.Y);
            if (gap > 3f) bus.Position += new Vector3(7f * 0.02f, 0, 0);
            rig.Traffic.Step(0.02f);
            if (t > 2.5f) slowest = MathF.Min(slowest, car.Speed);
        }
        // Where the bus is about to be lies over the car itself: that is the bus's to keep clear of, not the car's.
        Assert.True(slowest > 4f, $"the car slowed to {slowest:0.0} m/s with the bus behind it");
    }

    [Fact]
    public void A_car_brakes_behind_a_bus_that_stops_hard_and_never_touches_it()
    {
        using var rig = new TrafficRig(TrafficRig.Street(), pool: 1);
        var bus = Bus(rig, 90f);
        // The bus drives on at 10 m/s down the road past the zebra, the car following; then the bus stops dead.
        var car = rig.Place(2, 5f);
        float closest = float.MaxValue;
        for (float t = 0; t < 14f; t += 0.02f)
        {
            if (t < 2.5f && bus.Position.X < 100f) bus.Position += new Vector3(10f * 0.02f, 0, 0);
            rig.Traffic.Step(0.02f);
            float gap = bus.Position.X - rig.Traffic.FocusHalfSize.Y - (car.Position.X + car.Length / 2);
            closest = MathF.Min(closest, gap);
        }
        Assert.True(car.Speed < 0.05f);
        Assert.True(closest > 1f, $"came within {closest} m of the bus");
    }
}
