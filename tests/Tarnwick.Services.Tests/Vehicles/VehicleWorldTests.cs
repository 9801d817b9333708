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

    [Fact]
    public void Spec_bars_follow_the_real_figures()
    {
        var b = VehicleSettings.CityHopper;
        var bars = b.Bars();
        Assert.All(VehicleSettings.All.SelectMany(s => new[] { s.Bars().Speed, s.Bars().Acceleration, s.Bars().Handling, s.Bars().Braking }),
            v => Assert.InRange(v, 0f, 1f));
        Assert.True((b with { TopSpeed = 110 }).Bars().Speed > bars.Speed);
        Assert.True((b with { Power = 260_000, MaxDriveForce = 22_000 }).Bars().Acceleration > bars.Acceleration);
        Assert.True((b with { MaxSteerAngle = 42 }).Bars().Handling > bars.Handling);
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
