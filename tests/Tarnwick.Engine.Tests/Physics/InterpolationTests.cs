using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Engine.Tests;

public class InterpolationTests
{
    static (HeadlessHost Host, RigidBody Body) Sliding(bool interpolate)
    {
        // With no gravity and no other body, nothing slows the box, so uneven advances can only
        // come from how its position is shown.
        var host = new HeadlessHost(rt => PhysicsWorld.Install(rt, new PhysicsOptions { Interpolate = interpolate, WarmUp = false, Gravity = Vector3.Zero }));
        var o = new SceneObject("box");
        o.AddComponent(new BoxCollider { Size = Vector3.One });
        var rb = o.AddComponent(new RigidBody { Mass = 10, UseGravity = false });
        host.RunFrames(1);
        rb.Velocity = new Vector3(6, 0, 0);
        return (host, rb);
    }

    [Fact]
    public void Shown_position_advances_every_frame_without_stepping_back()
    {
        var (host, rb) = Sliding(interpolate: true);
        using var _ = host;
        var xs = new List<float>();
        for (int i = 0; i < 60; i++) { host.Frame(); xs.Add(rb.Transform.Position.X); }
        var steps = xs.Zip(xs.Skip(1), (a, b) => b - a).Skip(5).ToList();
        Assert.All(steps, d => Assert.InRange(d, 0.07f, 0.13f));   // 6 m/s at 60 fps is 0.1 m a frame
    }

    [Fact]
    public void Without_it_the_sixth_frame_stands_still()
    {
        var (host, rb) = Sliding(interpolate: false);
        using var _ = host;
        var xs = new List<float>();
        for (int i = 0; i < 60; i++) { host.Frame(); xs.Add(rb.Transform.Position.X); }
        Assert.Contains(xs.Zip(xs.Skip(1), (a, b) => b - a), d => d < 1e-6f);
    }

    [Fact]
    public void Game_code_moves_still_teleport()
    {
        var (host, rb) = Sliding(interpolate: true);
        using var _ = host;
        host.RunFrames(10);
        rb.Velocity = Vector3.Zero;
        rb.Transform.Position = new Vector3(50, 0, 0);
        host.RunFrames(3);
        Assert.InRange(rb.Transform.Position.X, 49.9f, 50.1f);
    }
}
