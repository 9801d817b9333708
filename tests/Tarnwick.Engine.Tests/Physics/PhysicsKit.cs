/*
 * Builds the host, the bodies and the recorder that the physics tests share. A test first calls
 * Host, which installs a PhysicsWorld and ties frame time to the fixed step, then builds objects
 * through helpers that take no host argument. ContactProbe, added to an object, turns its contact
 * hooks into a list stamped with the world's step count, so that a test can compare order and
 * timing after the frames have run.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests;

/// <summary>Small scenes for physics tests: a host stepping one physics step per frame, and builders.</summary>
static class PhysicsKit
{
    /// <summary>
    /// A static constructor runs before the first use of the class, so console logging is off by
    /// the time a test has its host.
    /// </summary>
    static PhysicsKit() => Log.ToConsole = false;

    public static HeadlessHost Host(bool deterministic = true)
    {
        var host = new HeadlessHost(rt => PhysicsWorld.Install(rt, new PhysicsOptions { Deterministic = deterministic }));
        host.FrameTime = Clock.FixedStep;   // one physics step a frame
        return host;
    }

    /// <summary>
    /// The cast throws if another physics implementation is installed, and the null-forgiving mark
    /// assumes Host did install one.
    /// </summary>
    public static PhysicsWorld World(this HeadlessHost h) => (PhysicsWorld)h.Runtime.Physics!;

    /// <summary>A 200 m ground slab whose top is at y = 0.</summary>
    public static SceneObject Ground(string tag = "Roads")
    {
        var g = new SceneObject("Ground") { Tag = tag };
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
        return g;
    }

    /// <summary>
    /// Leaving mass null gives a collider without a RigidBody, while a number, even 0, adds one.
    /// The position is set through Transform.Position, so it is a world position even when a parent
    /// is passed.
    /// </summary>
    public static SceneObject Box(string name, Vector3 at, Vector3 size, float? mass = null, string tag = "Untagged", Transform? parent = null)
    {
        var o = new SceneObject(name, parent) { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent(new BoxCollider { Size = size });
        if (mass is { } m) o.AddComponent(new RigidBody { Mass = m });
        return o;
    }

    public static SceneObject Sphere(string name, Vector3 at, float radius, float? mass = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent(new SphereCollider { Radius = radius });
        if (mass is { } m) o.AddComponent(new RigidBody { Mass = m });
        return o;
    }
}

/// <summary>Writes every contact hook it receives, with the physics step it came in.</summary>
sealed class ContactProbe : Component
{
    public readonly List<(int Step, string Kind, string Other, string Tag)> Events = new();
    public readonly List<Collision> Collisions = new();

    /// <summary>
    /// Gives -1 when the runtime's physics is not a PhysicsWorld, so an event is still written but
    /// carries no usable step.
    /// </summary>
    int Step => Runtime.Physics is PhysicsWorld w ? w.StepCount : -1;

    protected internal override void OnTriggerEnter(Collider other) => Events.Add((Step, "enter", other.Name, other.Tag));
    protected internal override void OnTriggerStay(Collider other) => Events.Add((Step, "stay", other.Name, other.Tag));
    protected internal override void OnTriggerExit(Collider other) => Events.Add((Step, "exit", other.Name, other.Tag));
    protected internal override void OnCollisionEnter(Collision c) { Events.Add((Step, "collision", c.Other.Name, c.Tag)); Collisions.Add(c); }
    protected internal override void OnTriggerEnter2D(Collider2D other) => Events.Add((Step, "enter2d", other.Name, other.Tag));

    public List<(int Step, string Kind, string Other, string Tag)> Of(string kind) => Events.Where(e => e.Kind == kind).ToList();
}
