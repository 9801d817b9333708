using System.Numerics;
using Tarnwick.Content.Driving;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Level;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Driving;

/// <summary>The course lines show where the bus's front corners go at the wheel's present angle: straight ahead along
/// the bus with the wheel centred, bending the way it is steered.</summary>
public sealed class CourseLineTests
{
    static (float Across, float Along) InBusFrame(VehicleController bus, Vector3 p)
    {
        var t = bus.Transform;
        var f = Vector3.Normalize(new Vector3(t.Forward.X, 0, t.Forward.Z));
        var l = new Vector3(f.Z, 0, -f.X);
        var d = p - t.Position;
        return (Vector3.Dot(d, l), Vector3.Dot(d, f));
    }

    [Fact]
    public void The_lines_run_ahead_of_the_front_corners_and_bend_the_way_the_wheel_is_turned()
    {
        using var f = new LevelFixture();
        var lines = f.Rt.FindFirst<CourseLines>()!;
        f.Host.HoldKey(Key.W, 1.5f);
        Assert.True(lines.Shown, "no course lines while driving on in the chase view");
        var bus = f.Bus;
        float half = bus.Settings.BodySize.X / 2, nose = bus.Settings.BodyCenter.Z + bus.Settings.BodySize.Z / 2;
        lines.Place(bus);
        if (MathF.Abs(bus.SteerAngle) < 0.01f)
        {
            var (across, along) = InBusFrame(bus, lines.DashPosition(0, CourseLines.Dashes - 1));
            Assert.InRange(across, half - 0.2f, half + 0.2f);
            Assert.True(along > nose + 15f, $"the last dash is {along:0.0} m ahead");
        }

        // Steered one way, the lines leave the bus's straight line towards that side from the first dash on.
        f.Host.HoldKey(Key.A, 0.4f);
        lines.Place(bus);
        float sign = MathF.Sign(bus.SteerAngle);
        Assert.NotEqual(0f, sign);
        var (left, _) = InBusFrame(bus, lines.DashPosition(0, 1));
        var (right, _) = InBusFrame(bus, lines.DashPosition(1, 1));
        Assert.True((left - half) * sign > 0.3f && (right + half) * sign > 0.3f,
            $"steer {bus.SteerAngle:0.00}: the second dashes lie {left:0.00} and {right:0.00} across");
    }
}
