/*
 * Runs physics scenes in a headless host and checks what reaches game code: transforms,
 * velocities, contact reports and queries. A test builds its scene from PhysicsKit's ground, boxes
 * and spheres, lets bodies settle where it matters, acts on them and then runs more frames or
 * reads the result. A ContactProbe records the collisions reported to the object it sits on. The
 * last tests also cover repeatable results and the difference between writing a transform and
 * moving a kinematic body.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class BodyTests
{
    [Fact]
    public void Collision_enter_names_the_other_objects_tag_on_both_sides_once_per_body_pair()
    {
        using var host = PhysicsKit.Host();
        PhysicsKit.Ground();
        var wall = PhysicsKit.Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 2, 0.5f), tag: "Obstacle");
        var wallProbe = wall.AddComponent(new ContactProbe());
        // A body made of two boxes, the second on a child: still one body, one enter per pair.
        var car = PhysicsKit.Box("Car", new Vector3(0, 0.6f, 0), new Vector3(1, 1, 2), 500, tag: "Player");
        var nose = new SceneObject("Nose", car.Transform);
        nose.Transform.LocalPosition = new Vector3(0, 0, 1.2f);
        // The nose reaches from z = 1.0 to 1.4, ahead of the car's front at 1.0, so it is what
        // strikes the wall.
        nose.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.5f, 0.4f) });
        var carProbe = car.AddComponent(new ContactProbe());
        host.RunFrames(20);
        car.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 10);
        host.RunFrames(60);

        Assert.Equal(new[] { ("Ground", "Roads"), ("Wall", "Obstacle") }, carProbe.Of("collision").Select(e => (e.Other, e.Tag)));
        var hit = carProbe.Collisions[1];
        Assert.Equal("Wall", hit.Collider.Name);
        Assert.Equal(("Nose", "Untagged"), (wallProbe.Collisions.Single().Other.Name, wallProbe.Collisions.Single().Tag));
        Assert.True(hit.Normal.Z < -0.9f, $"normal {hit.Normal} should point from the wall back at the car");
        // The car may lose some of its 10 m/s to the ground over the 3.35 m to the wall. The
        // wall's near face is at 5 - 0.25 = 4.75, inside the range for the point.
        Assert.InRange(hit.RelativeVelocity.Z, 6f, 10f);
        Assert.InRange(hit.Point.Z, 4.6f, 4.9f);
        // The wall hears of the collider that struck it, on the car's child, and reaches the car's body through it.
        Assert.Equal("Car", wallProbe.Collisions.Single().RigidBody!.Name);
    }

    [Fact]
    public void Bodies_on_ignored_layers_pass_through_each_other()
    {
        using var host = PhysicsKit.Host();
        host.World().IgnoreLayerCollision(2, 0);
        PhysicsKit.Ground();
        var ghost = PhysicsKit.Box("Ghost", new Vector3(0, 2, 0), Vector3.One, 10);
        ghost.Layer = 2;
        // The crate is the control: it lands, so the ghost's fall comes from the ignored pair and
        // not from a missing ground.
        var crate = PhysicsKit.Box("Crate", new Vector3(3, 2, 0), Vector3.One, 10);
        host.RunFrames(100);
        Assert.True(ghost.Transform.Position.Y < -5f, $"ghost at {ghost.Transform.Position}");
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        host.World().IgnoreLayerCollision(2, 0, false);
        // Set as (2, 0) and read back as (0, 2): the order of the two layers makes no difference.
        Assert.False(host.World().GetIgnoreLayerCollision(0, 2));
    }

    [Fact]
    public void A_collider_parented_under_a_body_rides_with_it_and_is_left_behind_when_unparented()
    {
        using var host = PhysicsKit.Host();
        PhysicsKit.Ground();
        var bus = PhysicsKit.Box("Bus", new Vector3(0, 1.5f, 0), new Vector3(2.5f, 3, 11), 10_000);
        var rider = new SceneObject("Rider") { Tag = "Male" };
        rider.Transform.Position = new Vector3(5, 0.9f, 0);
        var capsule = rider.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f });
        host.RunFrames(20);
        Assert.Null(capsule.AttachedRigidBody);

        rider.Transform.SetParent(bus.Transform);
        rider.Transform.Position = bus.Transform.Position + new Vector3(0, 0.2f, 2);   // seated inside the body
        // One frame lets the new parent reach the physics world before AttachedRigidBody is read.
        host.Frame();
        Assert.Same(bus.GetComponent<RigidBody>(), capsule.AttachedRigidBody);
        var rb = bus.GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(0, 0, 3);
        host.RunFrames(50);
        Assert.InRange(bus.Transform.Position.Z, 0.85f, 1.0f);   // slides as far as friction lets it (v²/2μg), not stuck on its passenger
        Assert.InRange(rider.Transform.Position.Z - bus.Transform.Position.Z, 1.99f, 2.01f);

        rider.Transform.SetParent(null);
        rider.Transform.Position = new Vector3(10, 0.9f, 10);
        host.Frame();
        Assert.Null(capsule.AttachedRigidBody);
        // The ray comes down from y = 5 and meets the top of the capsule at 1.8 before the ground,
        // which shows that the collider is where the transform was put.
        Assert.True(host.World().Raycast(new Vector3(10, 5, 10), -Vector3.UnitY, 10, Physics.AllLayers, out var hit));
        Assert.Equal("Rider", hit.Collider.Name);
    }

    [Fact]
    public void Locked_body_does_not_move_while_struck_and_does_not_hop_when_released()
    {
        using var host = PhysicsKit.Host();
        PhysicsKit.Ground();
        var bus = PhysicsKit.Box("Bus", new Vector3(0, 1.5f, 0), new Vector3(2.5f, 3, 11), 10_000);
        var rb = bus.GetComponent<RigidBody>()!;
        host.RunFrames(150);   // settled on the ground
        rb.IsKinematic = true;
        var (p0, q0) = (bus.Transform.Position, bus.Transform.Rotation);
        // The ram has 3.25 m to go to the bus's side, and the crate below drops 0.5 m onto its
        // roof, so the locked body is struck from two directions.
        var ram = PhysicsKit.Box("Ram", new Vector3(-5, 1.5f, 0), new Vector3(1, 1, 1), 5000);
        ram.GetComponent<RigidBody>()!.Velocity = new Vector3(10, 0, 0);
        PhysicsKit.Box("Crate", new Vector3(0, 4f, 2), Vector3.One, 300);
        int hits = 0;
        ram.AddComponent(new ContactProbe());
        // Compared exactly and after each frame, so a body that is knocked away and put back would
        // fail as well.
        for (int i = 0; i < 500; i++)
        {
            host.Frame();
            Assert.Equal(p0, bus.Transform.Position);
            Assert.Equal(q0, bus.Transform.Rotation);
            Assert.Equal(p0, rb.Position);
        }
        hits = ram.GetComponent<ContactProbe>()!.Of("collision").Count(e => e.Other == "Bus");
        Assert.Equal(1, hits);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.IsKinematic = false;
        float worst = 0;
        // A push stored up while the body was locked would show as a hop here; 2 mm of height is
        // the limit over 100 frames.
        for (int i = 0; i < 100; i++)
        {
            host.Frame();
            worst = MathF.Max(worst, MathF.Abs(bus.Transform.Position.Y - p0.Y));
        }
        Assert.True(worst <= 0.002f, $"released body moved {worst * 1000:0.0} mm");
    }

    [Fact]
    public void Explosion_pushes_bodies_inside_its_radius_harder_when_nearer_and_leaves_the_rest()
    {
        using var host = PhysicsKit.Host();
        PhysicsKit.Ground();
        var boxes = new[] { 2f, 4f, 6f, 8f }.Select(x => PhysicsKit.Box("B" + x, new Vector3(x, 0.5f, 0), Vector3.One, 50)).ToList();
        host.RunFrames(5);
        // A resting box may carry a small velocity, so the far box is compared with its own
        // earlier value and not with zero.
        var before = boxes.Select(b => b.GetComponent<RigidBody>()!.Velocity).ToList();
        var found = new List<Collider>();
        host.World().OverlapSphere(Vector3.Zero, 7, Physics.AllLayers, found);
        // The ground is found too, and the ?. skips a collider without a body. With a radius of 7,
        // the box at 6 begins at 5.5 and is inside; the one at 8 begins at 7.5 and is not.
        foreach (var c in found)
            c.AttachedRigidBody?.AddExplosionForce(2000, Vector3.Zero, 7, 1f, ForceMode.Impulse);
        var v = boxes.Select(b => b.GetComponent<RigidBody>()!.Velocity).ToList();

        Assert.Equal(new[] { "B2", "B4", "B6", "Ground" }, found.Select(c => c.Name).Order());
        Assert.True(v[0].X > v[1].X && v[1].X > v[2].X && v[2].X > 0, string.Join(" ", v));
        Assert.All(v.Take(3), s => Assert.True(s.Y > 0, "the upwards modifier lifts"));
        Assert.True((v[3] - before[3]).Length() < 1e-6f, $"the box outside moved: {v[3]}");
    }

    [Fact]
    public void Same_scene_gives_bit_identical_poses_in_two_runs()
    {
        Assert.Equal(Run(), Run());

        static string Run()
        {
            using var host = PhysicsKit.Host(deterministic: true);
            PhysicsKit.Ground();
            var all = new List<SceneObject>();
            for (int i = 0; i < 30; i++)
            {
                // Five columns and two rows, each body 0.7 higher than the last, so they fall onto
                // one another: i = 7 starts at (1.2, 5.9, 0.5).
                var at = new Vector3((i % 5) * 0.6f, 1 + i * 0.7f, (i / 5 % 2) * 0.5f);
                all.Add(i % 2 == 0 ? PhysicsKit.Box("B" + i, at, new Vector3(0.5f), 10) : PhysicsKit.Sphere("S" + i, at, 0.3f, 5));
            }
            host.RunFrames(300);
            // Floats are written so that they read back exactly, so a difference in the last bit
            // changes the string.
            return string.Join(";", all.Select(o => $"{o.Transform.Position:R}{o.Transform.Rotation:R}"));
        }
    }

    [Fact]
    public void Transform_moves_teleport_and_kinematic_moves_push_along_the_way()
    {
        using var host = PhysicsKit.Host();
        PhysicsKit.Ground();
        var crate = PhysicsKit.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, 20);
        var pusher = PhysicsKit.Box("Pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 1), 100);
        var prb = pusher.GetComponent<RigidBody>()!;
        prb.IsKinematic = true;
        host.RunFrames(10);
        for (int i = 0; i < 100; i++)
        {
            // 3 cm a frame for 100 frames ends at x = 1, with the front face at 1.5. A crate
            // pushed all the way is near x = 2; one passed through would still be near 0.
            prb.MovePosition(new Vector3(-2 + (i + 1) * 0.03f, 0.5f, 0));
            host.Frame();
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        Assert.True(crate.Transform.Position.X > 1.4f, $"crate at {crate.Transform.Position}");

        crate.Transform.Position = new Vector3(20, 3, 0);
        host.Frame();
        Assert.InRange(crate.GetComponent<RigidBody>()!.Position.X, 19.9f, 20.1f);
        host.RunFrames(100);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);   // fell from where it was put
    }
}
