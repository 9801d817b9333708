/*
 * Supplies the rig for the vehicle tests. A test writes to Input, steps frames through Frame, Run
 * or RunUntil, and reads the results from Vehicle, Body, Speed and Position. Presets feeds preset
 * names to theories and turns a name back into its settings, while Bumps is a component a test can
 * add to the bus to record collisions.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services.Tests;

/// <summary>A flat test track with one bus on it, stepped one physics step per frame.</summary>
sealed class Track : IDisposable
{
    static Track() => Log.ToConsole = false;

    public readonly HeadlessHost Host;
    public readonly SceneObject Bus;
    public readonly VehicleController Vehicle;
    public readonly RigidBody Body;
    public readonly DriveInput Input = new();

    public Track(VehicleSettings settings, Vector3? at = null, Action? scenery = null)
    {
        Host = new HeadlessHost(rt => PhysicsWorld.Install(rt, new PhysicsOptions { Deterministic = true }));
        // Makes one host frame equal one physics step, which Run and RunUntil rely on when they
        // turn seconds into frames.
        Host.FrameTime = Clock.FixedStep;
        var ground = new SceneObject("Ground") { Tag = "Roads" };
        // The box is 1 high and centred at -0.5, so the road surface lies at exactly Y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(2000, 1, 2000) });
        scenery?.Invoke();
        Bus = new SceneObject("Bus") { Tag = "Player" };
        Bus.Transform.Position = at ?? Vector3.Zero;
        Vehicle = VehicleController.AddTo(Bus, settings, Input);
        Body = Bus.GetComponent<RigidBody>()!;
    }

    public float Speed => Vehicle.CurrentSpeed;
    public Vector3 Position => Bus.Transform.Position;

    public void Frame() => Host.Frame();
    /// <summary>
    /// Rounds because the float division can land just under a whole number, and truncating would
    /// lose a step. At a 0.02 s step, Run(1) is 50 frames.
    /// </summary>
    public void Run(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Clock.FixedStep));

    /// <summary>Steps until the condition holds or time runs out; the seconds it took, or null.</summary>
    public float? RunUntil(Func<bool> done, float maxSeconds)
    {
        for (int i = 0; i < maxSeconds / Clock.FixedStep; i++)
        {
            // Tested before stepping, so a condition that already holds returns 0 without
            // advancing the world.
            if (done()) return i * Clock.FixedStep;
            Host.Frame();
        }
        return done() ? maxSeconds : null;
    }

    public void Dispose() => Host.Dispose();
}

public static class Presets
{
    public static TheoryData<string> Names => new(VehicleSettings.All.Select(s => s.Name));
    /// <summary>
    /// Single throws if the name is unknown or shared by two presets.
    /// </summary>
    public static VehicleSettings Of(string name) => VehicleSettings.All.Single(s => s.Name == name);
}

/// <summary>Notes the tags of what the bus hits.</summary>
sealed class Bumps : Component
{
    public readonly List<(string Tag, float Speed)> Hits = new();
    /// <summary>
    /// Converts m/s to km/h: 30 m/s is recorded as 108.
    /// </summary>
    protected override void OnCollisionEnter(Collision c) => Hits.Add((c.Tag, c.RelativeVelocity.Length() * 3.6f));
}
