/*
 * Checks when trigger hooks fire, how often, and on which objects. Each test builds a scene, puts
 * ContactProbe components on the objects of interest, steps the host one physics step per frame
 * and then compares the recorded events. Walker and Leave serve the long theory, in which four
 * kinds of visitor enter a zone and leave it again. The other tests cover destruction, child
 * colliders, ignored layers and the 2D hooks.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class TriggerTests
{
    public enum Visitor { FallingDynamic, SleepingDynamic, KinematicWalker, StaticPost }

    /// <summary>
    /// A 4×2×4 trigger standing clear of the ground. Each visitor gets in, stays a while, and is made to leave at
    /// step 200 (pushed, woken and moved, walking on, or disabled).
    /// </summary>
    [Theory]
    [InlineData(Visitor.FallingDynamic)]
    [InlineData(Visitor.SleepingDynamic)]
    [InlineData(Visitor.KinematicWalker)]
    [InlineData(Visitor.StaticPost)]
    public void Trigger_reports_enter_once_stay_every_step_and_exit_once_to_both_objects(Visitor kind)
    {
        using var host = PhysicsKit.Host();
        PhysicsKit.Ground();
        var zone = new SceneObject("Zone") { Tag = "PickPoint" };
        // The zone spans y = 0.2 to 2.2, so the ground's top at y = 0 never touches it and adds no
        // events of its own.
        zone.Transform.Position = new Vector3(0, 1.2f, 0);
        zone.AddComponent(new BoxCollider { Size = new Vector3(4, 2, 4), IsTrigger = true });
        var zoneProbe = zone.AddComponent(new ContactProbe());

        // The ball falls in from y = 6 and comes to rest with its top at about 0.6, still inside
        // the zone. The box and the post overlap the zone from the start, and the walker begins
        // outside it.
        SceneObject visitor = kind switch
        {
            Visitor.FallingDynamic => PhysicsKit.Sphere("Visitor", new Vector3(0, 6, 0), 0.3f, 5f),
            Visitor.SleepingDynamic => PhysicsKit.Box("Visitor", new Vector3(0, 0.5f, 0), Vector3.One, 20f),
            Visitor.KinematicWalker => Walker(),
            _ => PhysicsKit.Box("Visitor", new Vector3(1, 1, 1), new Vector3(0.3f, 2, 0.3f)),
        };
        visitor.Tag = "Pedestrian";
        var visitorProbe = visitor.AddComponent(new ContactProbe());
        var body = visitor.GetComponent<RigidBody>();

        bool sleptInside = false;
        for (int i = 0; i < 400; i++)
        {
            // Checked before the frame is run. With one step a frame the count reaches 200 exactly
            // once, so the visitor is made to leave once; several steps in a frame could jump over
            // the value.
            if (host.World().StepCount == 200) Leave(kind, visitor);
            host.Frame();
            // LastOrDefault on an empty list gives a tuple whose Kind is null, so the test is
            // false until the first event. Asking for a stay as the latest event shows that the
            // zone still reports a body that has fallen asleep.
            if (body is { IsSleeping: true } && zoneProbe.Events.LastOrDefault().Kind == "stay") sleptInside = true;
        }

        var enters = zoneProbe.Of("enter");
        var exits = zoneProbe.Of("exit");
        Assert.Single(enters);
        Assert.Single(exits);
        Assert.Equal(("Visitor", "Pedestrian"), (enters[0].Other, enters[0].Tag));
        Assert.True(exits[0].Step > 200, $"left at step {exits[0].Step}, before it was made to");
        var stays = zoneProbe.Of("stay").Select(e => e.Step).ToList();
        // The steps strictly between enter and exit must each have one stay. With enter at 10 and
        // exit at 205 the range starts at 11 and holds 194 numbers, ending at 204.
        Assert.Equal(Enumerable.Range(enters[0].Step + 1, exits[0].Step - enters[0].Step - 1), stays);
        // The visitor hears the same story, naming the zone.
        var heard = visitorProbe.Events.Where(e => e.Kind != "collision").ToList();
        // Collision events were left out above because the visitor's probe also hears solid
        // contacts, such as landing on the ground, which the zone does not.
        Assert.Equal(zoneProbe.Events.Select(e => (e.Step, e.Kind)), heard.Select(e => (e.Step, e.Kind)));
        Assert.All(heard, e => Assert.Equal(("Zone", "PickPoint"), (e.Other, e.Tag)));
        if (kind == Visitor.SleepingDynamic) Assert.True(sleptInside, "the box never fell asleep inside");
        // The capsule's front starts at x = -3.7 and the zone's face is at x = -2. Covering 1.7 m
        // at 1.5 m/s takes about 1.13 s, which must fall within these steps.
        if (kind == Visitor.KinematicWalker) Assert.InRange(enters[0].Step, 40, 70);
    }

    /// <summary>
    /// A kinematic body moved by its velocity alone. The collider's centre is at y = 1.1 and it is
    /// 1.8 m tall, so it spans 0.2 to 2.0 and clears the ground.
    /// </summary>
    static SceneObject Walker()
    {
        var o = new SceneObject("Visitor");
        o.Transform.Position = new Vector3(-4, 1f, 0);
        o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0, 0.1f, 0) });
        var rb = o.AddComponent(new RigidBody { Mass = 75, IsKinematic = true });
        rb.Velocity = new Vector3(1.5f, 0, 0);
        return o;
    }

    /// <summary>
    /// There is no case for the walker: it simply keeps going and comes out on the far side, its
    /// back passing x = 2 after 6.3 m, or about 4.2 s.
    /// </summary>
    static void Leave(Visitor kind, SceneObject visitor)
    {
        switch (kind)
        {
            case Visitor.FallingDynamic: visitor.GetComponent<RigidBody>()!.Velocity = new Vector3(8, 0, 0); break;
            case Visitor.SleepingDynamic: visitor.Transform.Position = new Vector3(10, 0.5f, 0); break;
            case Visitor.StaticPost: visitor.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
    }

    /// <summary>
    /// The zone's sphere reaches down to y = 0.5, so it holds the top of the bus's box and the
    /// door. The bus settles by 0.1 m at first, which keeps both inside. Names are stored when the
    /// hook runs, so the exits can still be read after the bus is gone.
    /// </summary>
    [Fact]
    public void Destroyed_body_inside_a_trigger_gets_its_exit_and_events_reach_the_body_from_a_child_collider()
    {
        using var host = PhysicsKit.Host();
        PhysicsKit.Ground();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 2.5f, 0);
        zone.AddComponent(new SphereCollider { Radius = 2, IsTrigger = true });
        var zoneProbe = zone.AddComponent(new ContactProbe());
        var bus = PhysicsKit.Box("Bus", new Vector3(0, 0.6f, 0), new Vector3(1, 1, 1), 100);
        var busProbe = bus.AddComponent(new ContactProbe());
        var door = new SceneObject("Door", bus.Transform);
        door.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        door.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f), IsTrigger = true });
        host.RunFrames(5);
        Component.Destroy(bus);
        host.RunFrames(3);

        // Two colliders of the bus are in the zone: its box and its door trigger.
        Assert.Equal(new[] { "Bus", "Door" }, zoneProbe.Of("enter").Select(e => e.Other).Order());
        Assert.Equal(new[] { "Bus", "Door" }, zoneProbe.Of("exit").Select(e => e.Other).Order());
        Assert.Equal(2, busProbe.Of("enter").Count);   // the door trigger's events reach the bus's own components
        Assert.All(busProbe.Events.Where(e => e.Kind != "collision"), e => Assert.Equal("Zone", e.Other));
    }

    /// <summary>
    /// Both boxes overlap the zone, and just the pair of layers 3 and 5 is switched off. The box
    /// left on its default layer shows that the zone does report others.
    /// </summary>
    [Fact]
    public void Ignored_layers_raise_no_trigger_events()
    {
        using var host = PhysicsKit.Host();
        host.World().IgnoreLayerCollision(3, 5);
        var zone = new SceneObject("Zone") { Layer = 3 };
        zone.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 4), IsTrigger = true });
        var probe = zone.AddComponent(new ContactProbe());
        var a = PhysicsKit.Box("OnFive", Vector3.Zero, Vector3.One);
        a.Layer = 5;
        PhysicsKit.Box("OnZero", new Vector3(0.5f, 0, 0), Vector3.One);
        host.RunFrames(3);
        Assert.Equal(new[] { "OnZero" }, probe.Of("enter").Select(e => e.Other));
    }

    /// <summary>
    /// Neither object has a body, and the bus is moved by its Transform alone. The two also sit at
    /// different heights, 0.5 and 0, yet must meet once. The run ends at x = 9.9, well past the
    /// coin at 5, so a second enter while driving over it would show up.
    /// </summary>
    [Fact]
    public void Flat_pickups_raise_2D_enter_on_both_objects_once_per_visit()
    {
        using var host = PhysicsKit.Host();
        var coin = new SceneObject("Coin") { Tag = "Coin" };
        coin.Transform.Position = new Vector3(5, 0.5f, 0);
        coin.AddComponent(new CircleCollider2D { Radius = 0.5f });
        var coinProbe = coin.AddComponent(new ContactProbe());
        var bus = new SceneObject("Bus") { Tag = "Player" };
        bus.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        bus.AddComponent(new BoxCollider2D { Size = new Vector2(2.5f, 11f), IsTrigger = false });
        var busProbe = bus.AddComponent(new ContactProbe());
        for (int i = 0; i < 100; i++)
        {
            bus.Transform.Position = new Vector3(i * 0.1f, 0, 0);   // drives over the coin and off it
            host.Frame();
        }
        Assert.Equal(new[] { ("Bus", "Player") }, coinProbe.Of("enter2d").Select(e => (e.Other, e.Tag)));
        Assert.Equal(new[] { ("Coin", "Coin") }, busProbe.Of("enter2d").Select(e => (e.Other, e.Tag)));
        // Without the turn, contact starts at x = 5 - 1.75 = 3.25, and at 0.1 a frame that is
        // about frame 33.
        Assert.InRange(coinProbe.Events[0].Step, 25, 35);   // box half width 1.25 + coin 0.5, turned a little
    }
}
