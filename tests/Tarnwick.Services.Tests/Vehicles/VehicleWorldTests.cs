using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services.Tests;

public class VehicleWorldTests
{
    [Theory]
    [MemberData(nameof(Presets.Names), MemberType = typeof(Presets))]
    public void A_fast_bus_stops_at_a_thin_wall_and_reports_the_obstacle(string bus)
    {
        var s = Presets.Of(bus);
        float wallZ = 25f;
        using var t = new Track(s, scenery: () =>
        {
            var wall = new SceneObject("Wall") { Tag = "Obstacle" };
            wall.Transform.Position = new Vector3(0, 2, wallZ);
            wall.AddComponent(new BoxCollider { Size = new Vector3(20, 4, 0.2f) });
        });
        var bumps = t.Bus.AddComponent(new Bumps());
        t.Run(0.5f);
        t.Body.Velocity = new Vector3(0, 0, 30);   // 108 km/h: 0.6 m a step, three times the wall
        t.Input.Accel = 1;
        t.Vehicle.Turbo = true;
        float front = s.BodyCenter.Z + s.BodySize.Z / 2;
        for (int i = 0; i < 200; i++)
        {
            t.Frame();
            Assert.True(t.Position.Z + front <= wallZ + 0.1f, $"bus nose at {t.Position.Z + front} past the wall at {wallZ}");
        }
        // It may bounce and touch again; the first touch is the crash.
        var hit = bumps.Hits.First(h => h.Tag == "Obstacle");
        Assert.True(hit.Speed > 80f, $"hit at {hit.Speed} km/h");
    }

    [Theory]
    [MemberData(nameof(Presets.Names), MemberType = typeof(Presets))]
    public void A_bus_climbs_a_kerb_onto_the_pavement(string bus)
    {
        using var t = new Track(Presets.Of(bus), scenery: () =>
        {
            var pavement = new SceneObject("Pavement");
            pavement.Transform.Position = new Vector3(0, 0.075f, 45);
            pavement.AddComponent(new BoxCollider { Size = new Vector3(30, 0.15f, 40) });
        });
        t.Vehicle.MaxSpeed = 25;
        t.Input.Accel = 1;
        Assert.NotNull(t.RunUntil(() => t.Position.Z > 45, 20));
        t.Input.Accel = 0;
        t.Run(2);
        Assert.All(t.Vehicle.Wheels, w => Assert.Equal("Pavement", w.Ground?.Name));
        Assert.InRange(t.Position.Y, 0.12f, 0.18f);
        Assert.True(t.Bus.Transform.Up.Y > 0.999f);
    }

    public static TheoryData<string, int> PostCases()
    {
        var d = new TheoryData<string, int>();
        foreach (var s in VehicleSettings.All)
        {
            d.Add(s.Name, 0);
            d.Add(s.Name, s.Axles.Length - 1);
        }
        return d;
    }

    /// <summary>
    /// A lamp post driven into the side of the bus at a wheel, as when the rear clips a corner post: the wheel's ray
    /// then starts inside the post. That once read as ground at the bump stop, threw the bus up or jammed it; now the
    /// bus stays on its wheels and backs away.
    /// </summary>
    [Theory]
    [MemberData(nameof(PostCases))]
    public void A_bus_pressed_against_a_lamp_post_reverses_away_from_it(string bus, int axle)
    {
        var s = Presets.Of(bus);
        var post = new Vector3(-s.BodySize.X / 2 + 0.1f, 3.5f, s.Axles[axle].Z);
        using var t = new Track(s, scenery: () =>
        {
            var o = new SceneObject("Lamp Post");
            o.Transform.Position = post;
            o.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 7, 0.3f) });
        });
        float worstY = 0, worstUp = 1;
        void Watch()
        {
            worstY = MathF.Max(worstY, MathF.Abs(t.Position.Y));
            worstUp = MathF.Min(worstUp, t.Bus.Transform.Up.Y);
        }
        // Pressed into it, scraping along it; longer and the post would be left behind the bus.
        t.Input.Accel = 0.6f;
        for (int i = 0; i < 45; i++) { t.Frame(); Watch(); }
        t.Input.Accel = 0;
        t.Input.Brake = 1;
        var pressed = t.Position;
        for (int i = 0; i < 240; i++) { t.Frame(); Watch(); }
        Assert.True(worstY < 0.3f && worstUp > 0.95f, $"the bus left its wheels: {worstY:F2} m off the road, up {worstUp:F2}");
        var back = Vector3.Dot(t.Position - pressed, -t.Bus.Transform.Forward);
        Assert.True(back > 3f, $"the bus backed only {back:F2} m: pressed at {pressed}, now {t.Position}, reversing {t.Vehicle.IsReversing}, {t.Vehicle.ForwardSpeed:F2} km/h, throttle {t.Vehicle.Throttle}, asleep {t.Body.IsSleeping}, wheels {string.Join(",", t.Vehicle.Wheels.Select(w => (w.Ground?.Name ?? "-") + ":" + w.Load.ToString("F0")))}");
        Assert.All(t.Vehicle.Wheels, w => Assert.Equal("Ground", w.Ground?.Name));
    }

    [Fact]
    public void Spec_bars_follow_the_real_figures()
    {
        var b = VehicleSettings.CityHopper;
        var bars = b.Bars();
        Assert.All(VehicleSettings.All.SelectMany(s => new[] { s.Bars().Speed, s.Bars().Acceleration, s.Bars().Handling, s.Bars().Braking }),
            v => Assert.InRange(v, 0f, 1f));
        Assert.True((b with { TopSpeed = 110 }).Bars().Speed > bars.Speed);
        Assert.True((b with { Power = 260_000, MaxDriveForce = 22_000 }).Bars().Acceleration > bars.Acceleration);
        Assert.True((b with { MaxSteerAngle = 50 }).Bars().Handling > bars.Handling);
        Assert.True((b with { BrakeForce = 75_000 }).Bars().Braking > bars.Braking);
        Assert.True((b with { Mass = 16_000 }).Bars().Acceleration < bars.Acceleration);
        Assert.True(VehicleSettings.Coach.Bars().Speed > VehicleSettings.DoubleDecker.Bars().Speed);
        // The estimate behind the acceleration bar matches how the bus really drives (within a second).
        using var t = new Track(b);
        t.Run(1);
        t.Input.Accel = 1;
        float estimate = b.TimeTo(50);
        Assert.InRange(t.RunUntil(() => t.Speed >= 50, 30)!.Value, estimate - 1f, estimate + 1f);
    }
}
