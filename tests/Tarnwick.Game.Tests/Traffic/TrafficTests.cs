using System.Numerics;
using Tarnwick.Content.City;
using Tarnwick.Content.Traffic;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Traffic;

public class TrafficTests
{
    const float StopLine = 40f - 3.4f;

    static float Nose(TrafficCar c) => c.Position.X + c.Length / 2;

    [Fact]
    public void A_car_stops_at_a_red_light_and_goes_at_green()
    {
        using var rig = new TrafficRig(TrafficRig.Street());
        var j = rig.Net.Junctions[0];
        // East-west is red from 15 s into the cycle until it starts again.
        rig.Run(TrafficJunction.Green + TrafficJunction.AmberTime + 0.1f);
        Assert.Equal(LightState.Red, rig.Traffic.LightAt(0, eastWest: true));
        var car = rig.Place(0, 5f, 1, 2);
        rig.Run(12f);
        Assert.Equal(LightState.Red, j.Light(true));
        Assert.Equal(0, car.Edge);
        Assert.True(car.Speed < 0.05f, $"speed {car.Speed}");
        Assert.InRange(Nose(car), StopLine - 3f, StopLine + 0.05f);
        // Green again at the start of the next cycle.
        rig.Run(TrafficJunction.Cycle - (float)(rig.Traffic.SimTime % TrafficJunction.Cycle) + 6f);
        Assert.Equal(2, car.Edge);
    }

    [Fact]
    public void Two_cars_on_one_lane_keep_their_gap_and_queue()
    {
        using var rig = new TrafficRig(TrafficRig.Street());
        // The dead end at x 116 stops the leader; the follower closes up and stops behind it.
        var lead = rig.Place(2, 30f);
        var follow = rig.Place(2, 5f);
        float least = float.MaxValue;
        rig.Run(30f, () => least = MathF.Min(least, lead.Position.X - follow.Position.X - (lead.Length + follow.Length) / 2));
        Assert.True(lead.Speed < 0.05f && follow.Speed < 0.05f);
        Assert.True(least >= rig.Traffic.MinGap - 0.01f, $"closest {least}");
        Assert.InRange(lead.Position.X - follow.Position.X - (lead.Length + follow.Length) / 2, rig.Traffic.MinGap - 0.01f, rig.Traffic.MinGap + 1.5f);
    }

    [Fact]
    public void A_car_waits_for_a_pedestrian_on_the_crossing_and_goes_when_it_is_clear()
    {
        using var rig = new TrafficRig(TrafficRig.Street());
        rig.People.At.Add(new Vector3(80, 0.15f, 0.5f));
        var car = rig.Place(2, 3f);
        rig.Run(10f);
        Assert.True(car.Speed < 0.05f);
        Assert.InRange(Nose(car), 56 + 0, 80 - 1.2f);
        rig.People.At.Clear();
        rig.Run(8f);
        Assert.True(Nose(car) > 82f, $"nose at {Nose(car)}");
    }

    [Theory]
    [InlineData(true, true)]    // on the way over, just off the stripes' end: the car waits
    [InlineData(false, false)]  // waiting there at the kerb: the car goes by first
    public void Someone_at_the_kerb_lets_the_car_by_while_someone_on_the_way_over_holds_it(bool onTheWayOver, bool carWaits)
    {
        using var rig = new TrafficRig(TrafficRig.Street());
        rig.People.At.Add(new Vector3(80, 0.15f, 5.8f));
        if (!onTheWayOver) rig.People.AtKerb.Add(0);
        var car = rig.Place(2, 3f);
        rig.Run(10f);
        Assert.Equal(carWaits, Nose(car) < 80f);
    }

    [Fact]
    public void Cars_crossing_a_junction_never_share_it_with_a_crossing_or_merging_movement()
    {
        // A plus-shaped junction: straight on from the west and turns from the south into the same road east.
        var g = new RoadGraph();
        int w = g.AddNode(new(0, 0, 2.5f)), wi = g.AddNode(new(40, 0, 2.5f)), eo = g.AddNode(new(56, 0, 2.5f)), e = g.AddNode(new(120, 0, 2.5f));
        int s = g.AddNode(new(50.5f, 0, 60)), si = g.AddNode(new(50.5f, 0, 8));
        g.AddEdge(w, wi);
        int straight = g.AddEdge(wi, eo);
        g.AddEdge(eo, e);
        g.AddEdge(s, si);
        int turn = g.AddEdge(si, eo, [new Vector3(50.5f, 0, 4f), new Vector3(52f, 0, 2.8f)]);
        var net = new TrafficNetwork(g);
        net.AddJunction(new Vector3(48, 0, 0), 8, signalled: false);
        using var rig = new TrafficRig(net, pool: 2);
        Assert.True(net.Junctions[0].Conflict(net.MovementSlot(straight), net.MovementSlot(turn)));
        var a = rig.Place(0, 30f, straight, 2);
        var b = rig.Place(3, 45f, turn, 2);
        bool shared = false;
        rig.Run(20f, () => shared |= (a.Edge == straight && b.Edge == turn));
        Assert.False(shared);
        Assert.Equal(2, a.Edge);
        Assert.Equal(2, b.Edge);
    }

    [Fact]
    public void A_car_turning_across_a_queue_into_the_same_exit_gets_its_turn()
    {
        // A T of an unsignalled junction 16 m across at x 48: six cars queued from the west all turn right into
        // the road south; one from the east turns left into the same road across their way.
        var g = new RoadGraph();
        int e0 = g.AddNode(new(0, 0, 2.5f)), e1 = g.AddNode(new(40, 0, 2.5f));
        int w0 = g.AddNode(new(80, 0, -2.5f)), w1 = g.AddNode(new(56, 0, -2.5f));
        int s0 = g.AddNode(new(45.5f, 0, 8f)), s1 = g.AddNode(new(45.5f, 0, 300f));
        int fromWest = g.AddEdge(e0, e1);
        int right = g.AddEdge(e1, s0, [new Vector3(43f, 0, 3.2f), new Vector3(44.8f, 0, 5.2f)]);
        int fromEast = g.AddEdge(w0, w1);
        int left = g.AddEdge(w1, s0, [new Vector3(51f, 0, -1.8f), new Vector3(47.5f, 0, 1.5f), new Vector3(45.8f, 0, 5f)]);
        int south = g.AddEdge(s0, s1);
        var net = new TrafficNetwork(g);
        net.AddJunction(new Vector3(48, 0, 0), 8, signalled: false);
        using var rig = new TrafficRig(net, pool: 7);
        Assert.True(net.Junctions[0].Conflict(net.MovementSlot(right), net.MovementSlot(left)));
        var queue = new List<TrafficCar>();
        for (int k = 0; k < 6; k++) queue.Add(rig.Place(fromWest, 33f - 7f * k, right, south));
        var turner = rig.Place(fromEast, 12f, left, south);
        var order = new List<TrafficCar>();
        rig.Run(40f, () =>
        {
            foreach (var c in rig.Traffic.Cars)
                if (c.Active && c.Edge == south && !order.Contains(c)) order.Add(c);
        });
        Assert.Equal(7, order.Count);
        // Waiting for room beyond the junction keeps its place: it goes once the first one or two are through,
        // not after the whole queue.
        Assert.InRange(order.IndexOf(turner), 0, 2);
    }
}
