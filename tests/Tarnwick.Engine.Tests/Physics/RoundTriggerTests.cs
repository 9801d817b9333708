using System.Numerics;

namespace Tarnwick.Engine.Tests;

/// <summary>Capsule and sphere triggers meeting each other (walkers in a crowd, a spawner over them): they touch
/// exactly when their axes come within the two radii, whichever way each is turned.</summary>
public class RoundTriggerTests
{
    // Capsules are 1.8 m tall with a 0.3 m radius (a 0.6 m half axis); spheres have a 0.5 m radius.
    // Turn: degrees about Z (a capsule lying along X) or, when above 360, (turn - 360) degrees about X.
    [Theory]
    [InlineData("capsule", 0f, "capsule", 0.59f, 0f, 0f, 0f, true)]        // side by side, 1 cm into each other
    [InlineData("capsule", 0f, "capsule", 0.61f, 0f, 0f, 0f, false)]       // 1 cm apart
    [InlineData("capsule", 0f, "capsule", 0f, 1.79f, 0f, 0f, true)]        // end caps touching, one above the other
    [InlineData("capsule", 0f, "capsule", 0f, 1.81f, 0f, 0f, false)]
    [InlineData("capsule", 0f, "capsule", 0f, 1.19f, 0f, 90f, true)]       // one lying across the other's top
    [InlineData("capsule", 0f, "capsule", 0f, 1.21f, 0f, 90f, false)]      // would touch if it stood upright
    [InlineData("capsule", 90f, "capsule", 0f, 0.59f, 0f, 450f, true)]     // crossing at right angles, one above
    [InlineData("capsule", 90f, "capsule", 0f, 0.61f, 0f, 450f, false)]
    [InlineData("capsule", 90f, "capsule", 0f, 0.61f, 1.5f, 450f, false)]  // crossing beside the other's end
    [InlineData("capsule", 0f, "sphere", 0f, 1.39f, 0f, 0f, true)]         // a sphere on the end cap
    [InlineData("capsule", 0f, "sphere", 0f, 1.41f, 0f, 0f, false)]
    [InlineData("capsule", 0f, "sphere", 0.79f, 0.5f, 0f, 0f, true)]       // beside the cylinder part
    [InlineData("capsule", 0f, "sphere", 0.81f, 0.5f, 0f, 0f, false)]
    [InlineData("capsule", 0f, "sphere", 0.6f, 1.15f, 0f, 0f, false)]      // off the cap's corner, inside its box
    [InlineData("capsule", 45f, "sphere", 0.6f, 0.6f, 0f, 0f, false)]     // beside a leaning capsule's middle
    [InlineData("capsule", 45f, "sphere", -0.9f, 0.9f, 0f, 0f, true)]     // off its raised end
    [InlineData("sphere", 0f, "sphere", 0.99f, 0f, 0f, 0f, true)]
    [InlineData("sphere", 0f, "sphere", 1.01f, 0f, 0f, 0f, false)]
    public void Round_triggers_meet_when_their_axes_come_within_both_radii(string a, float turnA, string b, float x, float y, float z, float turnB, bool touch)
    {
        using var host = PhysicsKit.Host();
        var first = Trigger("A", a, new Vector3(0, 3, 0), turnA);
        var second = Trigger("B", b, new Vector3(x, 3 + y, z), turnB);
        var probe = first.AddComponent(new ContactProbe());
        var other = second.AddComponent(new ContactProbe());
        for (int i = 0; i < 3; i++) host.Frame();

        Assert.Equal(touch, probe.Events.Any(e => e.Kind == "enter" && e.Other == "B"));
        Assert.Equal(touch, other.Events.Any(e => e.Kind == "enter" && e.Other == "A"));
    }

    static SceneObject Trigger(string name, string shape, Vector3 at, float turn)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.Rotation = turn > 360f
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, (turn - 360f) * MathF.PI / 180f)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
        if (shape == "sphere") o.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        else o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, IsTrigger = true });
        // A walker's trigger moves with its body: both go through the moving-trigger path.
        o.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        return o;
    }
}
