using System.Numerics;
using Tarnwick.Content.Buses;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Buses;

public class CockpitTests
{
    public static TheoryData<int> Buses()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < BusContent.Count; i++) d.Add(i);
        return d;
    }

    /// <summary>A bus on a flat ground with its cockpit, driven by the test.</summary>
    static (HeadlessHost Host, SceneObject Bus, DriveInput Input) Drive(int bus)
    {
        Log.ToConsole = false;
        SceneObject? obj = null;
        var input = new DriveInput();
        var host = new HeadlessHost(rt =>
        {
            BusContent.Register(rt);
            rt.Scenes.Register(41, "flat", _ => Flat(rt, bus, input, o => obj = o));
            rt.Scenes.Load(41);
        });
        host.FrameTime = Clock.FixedStep;
        host.RunFrames(3);
        return (host, obj!, input);
    }

    static IEnumerable<float> Flat(Runtime rt, int bus, DriveInput input, Action<SceneObject> done)
    {
        var ground = new SceneObject("Ground") { Tag = "Roads" };
        ground.Transform.Position = new Vector3(0, -2, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(2000, 4, 2000) });
        var o = rt.Resources.Load<Template>(BusContent.ObjectPath + bus)!.Instantiate(Vector3.Zero, Quaternion.Identity);
        o.GetComponent<VehicleController>()!.Input = input;
        done(o);
        yield break;
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void The_speedometer_needle_follows_the_speed_and_the_wheel_turns_with_the_steering(int bus)
    {
        var (host, obj, input) = Drive(bus);
        using var _ = host;
        var gauges = obj.GetComponentInChildren<CockpitGauges>()!;
        var vehicle = obj.GetComponent<VehicleController>()!;
        host.RunFrames(30);
        Assert.Equal(-120f, gauges.NeedleAngle * 180f / MathF.PI, 1);
        Assert.Equal(0f, gauges.WheelAngle, 3);

        input.Accel = 1;
        host.RunFrames(200);
        float slow = gauges.NeedleAngle, slowSpeed = vehicle.CurrentSpeed;
        host.RunFrames(200);
        Assert.True(gauges.NeedleAngle > slow && vehicle.CurrentSpeed > slowSpeed, $"needle {slow} then {gauges.NeedleAngle} at {slowSpeed} then {vehicle.CurrentSpeed} km/h");
        // The needle's share of the dial is the speed's share of the dial's range.
        float share = (gauges.NeedleAngle * 180f / MathF.PI + 120f) / 240f;
        Assert.Equal(vehicle.CurrentSpeed / gauges.TopKmh, share, 2);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, gauges.NeedleAngle), gauges.Needle!.LocalRotation)) > 0.9999f);

        input.Accel = 0;
        input.Brake = 1;
        input.Steer = 1;   // full right
        host.RunFrames(120);
        Assert.True(gauges.WheelAngle < -1f, $"wheel at {gauges.WheelAngle} rad for full right");
        Assert.Equal(vehicle.SteerAngle * gauges.SteeringRatio, gauges.WheelAngle, 3);
        input.Steer = -1;
        host.RunFrames(120);
        Assert.True(gauges.WheelAngle > 1f, $"wheel at {gauges.WheelAngle} rad for full left");
    }

    /// <summary>The driver's eye sits inside the cab behind the windscreen, with the speedometer in the cockpit
    /// view and nothing of the bus's own door wells in front of it.</summary>
    [Theory]
    [MemberData(nameof(Buses))]
    public void The_cockpit_eye_sees_the_road_and_the_speedometer(int bus)
    {
        var (host, obj, _) = Drive(bus);
        using var __ = host;
        var rig = obj.GetComponent<BusRig>()!;
        var design = BusDesigns.All[bus];
        var eye = rig.Cockpit!.LocalPosition;
        Assert.InRange(eye.Y, design.Windscreen.Bottom + 0.3f, design.Windscreen.Top - 0.2f);
        Assert.InRange(eye.X, 0.2f, design.HalfWidth - 0.4f);   // the driver's side, clear of the wall
        // No door on the driver's side reaches the seat.
        foreach (var door in design.LeftDoors)
            Assert.False(eye.Z + 0.5f > door.Z0 && eye.Z - 0.5f < door.Z1, $"left door {door.Z0}..{door.Z1} at the driver's seat {eye.Z}");
        // The dial in the view: within the half field of view of the cockpit camera's direction (pitched down).
        var dial = obj.Transform.Find("Cockpit Interior/Speedometer")!.LocalPosition;
        var look = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitX, new FollowCamera().CockpitPitch * MathF.PI / 180f));
        float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(dial - eye), look)) * 180f / MathF.PI;
        Assert.InRange(angle, 5f, 33f);   // the view's half height is 35°
    }

    [Fact]
    public void Headlamps_glow_by_day_and_throw_a_bright_pool_on_the_road_at_night()
    {
        var (host, obj, _) = Drive(0);
        using var __ = host;
        var rig = obj.GetComponent<BusRig>()!;
        rig.Headlight!.SetActive(true);
        var shine = rig.Headlight.GetComponent<HeadlightShine>()!;
        var env = host.Runtime.Render.Environment;
        env.SkyAmbient = new Color(0.5f, 0.54f, 0.62f);   // the city's day
        host.RunFrames(2);
        float dayPool = shine.PoolAlpha, dayGlow = shine.Glow!.Color.A;
        env.SkyAmbient = new Color(0.16f, 0.18f, 0.28f);  // and its night
        host.RunFrames(2);
        Assert.True(shine.PoolAlpha > 0.6f && dayPool < 0.2f, $"pool {dayPool} by day, {shine.PoolAlpha} at night");
        Assert.True(dayGlow > 0.9f && shine.Glow.Color.A > 0.5f, $"glow {dayGlow} by day, {shine.Glow.Color.A} at night");
    }
}
