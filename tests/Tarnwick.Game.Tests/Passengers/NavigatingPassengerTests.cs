/*
 * Places a PassengerHandler with a NavAgent near the fixture's bus and checks how it reaches a
 * target, boards, gets off, speaks and dies. Passenger builds the rider and runs one frame before
 * handing it over. Tests then set TargetPoint and IsEnterVehicle, or call the handler's methods
 * directly, and move time on through the fixture's host. With IsEnterVehicle left false a target
 * means the way out, and the rider is placed on it at once; with it true the rider walks there.
 * Disposing the fixture also puts the time scale back to 1.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Passengers;

/// <summary>The navigating passenger against a recording agent, beside the bare bus.</summary>
public sealed class NavigatingPassengerTests
{
    /// <summary>
    /// The tag selects the voice, and the default position is well away from the bus at the origin.
    /// The capsule is there so that tests can see it switched off for the ride and on again
    /// afterwards.
    /// </summary>
    static (PassengerHandler P, NavAgent A, Animator Anim) Passenger(StopFixture f, string tag = "Male", Vector3? at = null)
    {
        var o = new SceneObject("Rider") { Tag = tag };
        o.Transform.Position = at ?? new Vector3(20, 0, 20);
        var anim = o.AddComponent(new Animator { Controller = StopFixture.PassengerAnimator });
        o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.7f });
        var agent = o.AddComponent(new NavAgent());
        var p = o.AddComponent(new PassengerHandler { vehicleHandler = f.Vehicle, agent = agent });
        f.Host.Frame();
        return (p, agent, anim);
    }

    static Transform Point(Vector3 at, float yaw = 0)
    {
        var t = new SceneObject("Target").Transform;
        t.SetPositionAndRotation(at, MathUtil.FromEulerDegrees(0, yaw, 0));
        return t;
    }

    [Fact]
    public void Without_a_target_it_stands_still_and_leaves_its_agent_alone()
    {
        using var f = new StopFixture(level: 21);
        var (p, agent, _) = Passenger(f);
        f.Host.RunFrames(30);
        Assert.Equal(NavAgent.Status.Idle, agent.State);
        // 1.5 is the speed the agent keeps while there is no target; the way out changes it to 0
        // and the way in to 2.
        Assert.Equal(1.5f, agent.Speed);
        Assert.True(agent.Enabled);
        Assert.Equal(new Vector3(20, 0, 20), p.Transform.Position);
    }

    [Fact]
    public void On_the_way_out_it_is_snapped_onto_its_target_and_kept_idle()
    {
        using var f = new StopFixture(level: 21);
        var (p, agent, anim) = Passenger(f);
        // The target is 0.25 m off and turned by 90 degrees. One frame closes that gap although
        // the agent's speed is 0, so the rider is placed there and does not walk.
        var target = Point(new Vector3(20.25f, 0, 20), yaw: 90);
        p.TargetPoint = target;
        f.Host.Frame();
        Assert.Equal(target.Position, p.Transform.Position);
        Assert.Equal(0f, agent.Speed);
        Assert.Equal(0, anim.GetInteger("Speed"));
        // Disturbs the parameter to show that it is written again on later frames, not just when
        // the rider is placed.
        anim.SetInteger("Speed", 1);
        f.Host.Frame();
        Assert.Equal(0, anim.GetInteger("Speed"));
        // The target is kept on the way out, whereas the way in clears it on arrival.
        Assert.Same(target, p.TargetPoint);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_the_way_in_it_reaches_the_door_or_is_put_there_after_5_s_then_gets_in(bool walkway)
    {
        using var f = new StopFixture(level: 21);
        if (walkway)
        {
            // Two joined nodes, one under the rider's start and one under the target, give the
            // agent a route; without the graph it has none.
            var g = new WalkGraph();
            g.Connect(g.AddNode(new Vector3(20, 0, 20)), g.AddNode(new Vector3(25, 0, 20)));
            f.Rt.Navigation.Graph = g;
        }
        var (p, agent, anim) = Passenger(f);
        p.IsEnterVehicle = true;
        p.TargetPoint = Point(new Vector3(25, 0, 20), yaw: 90);
        p.Walk();
        Assert.Equal(2f, agent.Speed);
        f.Host.Frame();
        Assert.Equal(new Vector3(25, 0, 20), agent.Destination);
        Assert.False(p.TargetPointReached);

        f.Host.RunSeconds(4.5f);
        // 5 m at 2 m/s along the walkway; with none the agent gives up and the passenger waits for the fallback.
        Assert.Equal(walkway, p.TargetPointReached);
        // Brings the total to 5.2 s, past the 5 s after which a rider who has not arrived is put
        // at the door. From here on both cases must look the same.
        f.Host.RunSeconds(0.7f);
        f.Host.Frame();
        Assert.True(p.TargetPointReached);
        Assert.Equal(new Vector3(25, 0, 20), p.Transform.Position);
        Assert.Null(p.TargetPoint);
        Assert.False(agent.Enabled);
        Assert.True(anim.IsTriggerSet("EnterVehicle"));

        // Locks the bus first, so that finding it unlocked below proves that closing the door
        // released it.
        f.Vehicle.DisableDriving();
        p.CloseVehicleDoor();
        Assert.Same(p, f.Vehicle.passengerInCarHandler);
        Assert.Same(f.Vehicle.PedestrianParent, p.Transform.Parent);
        Assert.False(p.GetComponent<CapsuleCollider>()!.Enabled, "no part of the bus's body while it rides");
        Assert.False(f.Vehicle.IsLocked);
        Assert.True(f.Played(StopFixture.DoorClose));
    }

    [Fact]
    public void Closing_the_door_on_the_way_out_gives_the_bus_back_only_a_second_later()
    {
        using var f = new StopFixture(level: 21);
        var (p, agent, _) = Passenger(f);
        // Sets up the riding state by hand: known to the bus, parented to its passenger anchor,
        // bus locked.
        f.Vehicle.passengerInCarHandler = p;
        p.Transform.SetParent(f.Vehicle.PedestrianParent);
        f.Vehicle.DisableDriving();
        // Closing the door must bring the scale back to 1. Left at 1.5, the 0.9 s run below would
        // count as 1.35 s and the bus would be released too early for the check.
        Time.TimeScale = 1.5f;
        p.CloseVehicleDoor();
        Assert.Equal(1f, Time.TimeScale);
        f.Host.RunSeconds(0.9f);
        Assert.True(f.Vehicle.IsLocked);
        // 1.1 s in total, just past the one-second wait.
        f.Host.RunSeconds(0.2f);
        Assert.False(f.Vehicle.IsLocked);
        Assert.Null(f.Vehicle.passengerInCarHandler);
        Assert.Null(p.Transform.Parent);
        Assert.True(p.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(agent.Enabled);
        Assert.Equal(1, f.Gameplay.RidesCompleted);
    }

    [Theory]
    [InlineData("Male", "male-lets-go")]
    [InlineData("Female", "female-lets-go")]
    [InlineData("Untagged", null)]
    public void Lets_go_is_said_in_the_passengers_own_voice(string tag, string? clip)
    {
        using var f = new StopFixture(level: 21);
        AudioClip C(string n) => new(n, 8000, 1, new short[8]);
        // All the slots hold a clip of the same name, so the result does not depend on which one
        // is picked.
        Toolbox.Soundmanager.Male = [C("male-lets-go"), C("male-lets-go"), C("male-lets-go")];
        Toolbox.Soundmanager.Female = [C("female-lets-go"), C("female-lets-go"), C("female-lets-go")];
        var (p, _, _) = Passenger(f, tag);
        // Remembers how many sounds had already started, so that the fixture's own sounds are
        // skipped below.
        int before = f.Host.Audio.Events.Count(e => e.Kind == "start");
        p.Play_LetsGosfx();
        var started = f.Host.Audio.Events.Skip(before).Where(e => e.Kind == "start").Select(e => e.Clip).ToList();
        Assert.Equal(clip == null ? [] : [clip], started);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_killed_passenger_leaves_a_ragdoll_only_if_it_can_die(bool canDie, int ragdolls)
    {
        using var f = new StopFixture(level: 21);
        var (p, _, _) = Passenger(f);
        p.canDie = canDie;
        p.Ragdoll = new Template("ragdoll", () => new SceneObject("Ragdoll") { Tag = "Ragdoll" });
        p.onDead();
        // ScreenCount counts scene roots by name, so it finds a ragdoll just as it finds a result
        // screen.
        Assert.Equal(ragdolls, f.ScreenCount("Ragdoll"));
    }
}
