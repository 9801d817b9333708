using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services.Tests;

public class VehicleTests
{
    [Theory]
    [MemberData(nameof(Presets.Names), MemberType = typeof(Presets))]
    public void Full_throttle_reaches_50_in_a_bus_like_time_and_never_passes_the_cap(string bus)
    {
        using var t = new Track(Presets.Of(bus));
        t.Run(1);
        t.Vehicle.MaxSpeed = 60;
        t.Input.Accel = 1;
        float top = 0;
        // The condition also records the highest speed as a side effect. RunUntil calls it before
        // each step, so no frame of the run-up escapes the check on the cap.
        float? to50 = t.RunUntil(() => { top = MathF.Max(top, t.Speed); return t.Speed >= 50; }, 30);
        Assert.NotNull(to50);
        Assert.InRange(to50!.Value, 6f, 20f);
        for (int i = 0; i < 1000; i++)
        {
            t.Frame();
            top = MathF.Max(top, t.Speed);
        }
        Assert.True(top <= 60f, $"{top} km/h");
        Assert.InRange(t.Speed, 58f, 60f);   // holds the cap, as cruise control needs

        // Lifting the cap lets it run on, up to its top speed and no further.
        t.Vehicle.MaxSpeed = float.PositiveInfinity;
        float top2 = 0;
        for (int i = 0; i < 2000; i++) { t.Frame(); top2 = MathF.Max(top2, t.Speed); }
        // The lower bound of 65 shows the bus really left the old cap of 60 behind; 2000 frames
        // give it 40 s to do so.
        Assert.InRange(top2, 65f, t.Vehicle.Settings.TopSpeed);
    }

    [Fact]
    public void Turbo_pulls_harder_and_runs_past_the_normal_top_speed_but_not_past_the_cap()
    {
        var s = VehicleSettings.CityHopper;
        // Each call drives a fresh bus from rest and returns its highest speed, so runs with and
        // without turbo differ only in the arguments.
        float Drive(bool turbo, float seconds, float? cap = null)
        {
            using var t = new Track(s);
            t.Run(1);
            t.Vehicle.Turbo = turbo;
            if (cap is { } c) t.Vehicle.MaxSpeed = c;
            t.Input.Accel = 1;
            float top = 0;
            for (int i = 0; i < seconds / Clock.FixedStep; i++) { t.Frame(); top = MathF.Max(top, t.Speed); }
            return top;
        }
        Assert.True(Drive(true, 8) > Drive(false, 8) + 5f);
        float turboTop = Drive(true, 90);
        // TurboTopSpeed is a factor on TopSpeed, not a speed. The lower bound needs turbo to beat
        // the normal top speed by at least 1 km/h.
        Assert.InRange(turboTop, s.TopSpeed + 1f, s.TopSpeed * s.TurboTopSpeed);
        Assert.True(Drive(true, 30, cap: 50) <= 50f);
    }

    [Theory]
    [MemberData(nameof(Presets.Names), MemberType = typeof(Presets))]
    public void Braking_from_60_stops_in_a_long_bus_distance_and_holds(string bus)
    {
        using var t = new Track(Presets.Of(bus));
        t.Vehicle.MaxSpeed = 60;
        t.Input.Accel = 1;
        // Waits for 59.5 and not 60, because the speed is held at or just under the cap and might
        // not touch it.
        Assert.NotNull(t.RunUntil(() => t.Speed >= 59.5f, 40));
        t.Input.Accel = 0;
        t.Input.Brake = 1;
        var from = t.Position;
        // Stops at the first moment of near standstill, since a brake held longer would start the
        // bus reversing. That is also why the brake is released before the parking check.
        float? stopped = t.RunUntil(() => t.Vehicle.ForwardSpeed <= 0.1f, 15);
        Assert.NotNull(stopped);
        float distance = Vector3.Distance(from, t.Position);
        // 60 km/h is about 16.7 m/s, so stopping in 15 to 45 m means an average deceleration of
        // roughly 9.3 down to 3.1 m/s².
        Assert.InRange(distance, 15f, 45f);
        // Pitches forward a little while braking, and no wheel leaves the road.
        Assert.All(t.Vehicle.Wheels, w => Assert.True(w.IsGrounded));

        t.Input.Brake = 0;
        var parked = t.Position;
        t.Run(3);
        Assert.True(Vector3.Distance(parked, t.Position) < 0.02f, $"rolled {Vector3.Distance(parked, t.Position)} m");
    }

    /// <summary>
    /// One pedal has two meanings here: the brake drives backwards from a standstill, and the
    /// accelerator brakes until the backward roll has ended, then drives forwards.
    /// </summary>
    [Fact]
    public void Brake_at_a_standstill_backs_up_and_the_accelerator_then_brakes()
    {
        using var t = new Track(VehicleSettings.CityHopper);
        t.Run(1);
        t.Input.Brake = 1;
        t.Run(6);
        Assert.True(t.Vehicle.IsReversing);
        // Forward speed is negative in reverse, so the bounds read from the fastest allowed
        // reverse speed up to -8 km/h.
        Assert.InRange(t.Vehicle.ForwardSpeed, -t.Vehicle.Settings.ReverseSpeed, -8f);
        Assert.True(t.Position.Z < -3f, $"at {t.Position}");

        t.Input.Brake = 0;
        t.Input.Accel = 1;
        t.Frame();
        Assert.Equal((0f, 1f), (t.Vehicle.Throttle, t.Vehicle.BrakeLevel));   // swapped while still rolling back
        Assert.NotNull(t.RunUntil(() => !t.Vehicle.IsReversing, 5));
        t.Run(3);
        Assert.True(t.Vehicle.ForwardSpeed > 5f, $"{t.Vehicle.ForwardSpeed} km/h");
    }

    [Fact]
    public void The_hand_brake_stops_a_reversing_bus_and_never_selects_reverse()
    {
        // The hand brake button also presses the brake pedal, which drives a reversing bus backwards.
        using var t = new Track(VehicleSettings.CityHopper);
        t.Run(1);
        t.Input.Brake = 1;
        t.Run(4);
        Assert.True(t.Vehicle.ForwardSpeed < -5f, $"{t.Vehicle.ForwardSpeed} km/h");
        t.Input.HandBrake = 1;
        Assert.NotNull(t.RunUntil(() => MathF.Abs(t.Vehicle.ForwardSpeed) < 0.2f, 4));
        var held = t.Position;
        t.Run(3);
        Assert.True(Vector3.Distance(held, t.Position) < 0.05f, $"moved {Vector3.Distance(held, t.Position)} m");

        // At a standstill in drive, the same press holds the bus instead of backing it up.
        t.Input.HandBrake = 0;
        t.Input.Brake = 0;
        t.Input.Accel = 1;
        Assert.NotNull(t.RunUntil(() => t.Vehicle.ForwardSpeed > 3f, 6));
        t.Input.Accel = 0;
        t.Input.Brake = 1;
        t.Input.HandBrake = 1;
        t.Run(5);
        Assert.False(t.Vehicle.IsReversing);
        Assert.InRange(t.Vehicle.ForwardSpeed, -0.1f, 0.1f);
    }

    [Theory]
    [InlineData(2f, 0f, 7f, 1f, 1f)]                        // over-range throttle and steering
    [InlineData(-1f, 0f, -3f, 0f, -1f)]                     // a negative throttle (gear toggled) is no throttle
    [InlineData(float.NaN, float.NaN, float.NaN, 0f, 0f)]
    public void Drive_values_are_clamped(float accel, float brake, float steer, float throttle, float steerSign)
    {
        using var t = new Track(VehicleSettings.CityHopper);
        t.Run(0.5f);
        (t.Input.Accel, t.Input.Brake, t.Input.Steer) = (accel, brake, steer);
        t.Run(1);
        Assert.Equal((throttle, 0f), (t.Vehicle.Throttle, t.Vehicle.BrakeLevel));
        float lockRad = t.Vehicle.Settings.MaxSteerAngle * MathF.PI / 180f;
        // Full right turns the wheels negative about up; the lock shrinks a little with speed.
        float angle = t.Vehicle.Wheels[0].SteerAngle;
        // The sign flip makes one range serve both directions. With steerSign 1 the angle must lie
        // between -lock and -0.7 lock; with -1 it must be positive. The 1e-5 absorbs rounding in
        // the conversion from degrees.
        if (steerSign == 0) Assert.Equal(0f, angle);
        else Assert.InRange(-steerSign * angle, 0.7f * lockRad, lockRad + 1e-5f);
    }

    [Fact]
    public void Steering_right_turns_right_with_a_little_roll()
    {
        using var t = new Track(VehicleSettings.DoubleDecker);
        t.Vehicle.MaxSpeed = 35;
        t.Input.Accel = 1;
        t.RunUntil(() => t.Speed >= 34, 30);
        t.Input.Steer = 1;
        float roll = 0;
        for (int i = 0; i < 150; i++)
        {
            t.Frame();
            // Right is a unit vector, so its dot product with world up is the sine of the roll,
            // and Asin gives the angle in radians.
            roll = MathF.Max(roll, MathF.Abs(MathF.Asin(Vector3.Dot(t.Bus.Transform.Right, Vector3.UnitY))));
        }
        var heading = t.Bus.Transform.Forward;
        Assert.True(heading.X < -0.3f, $"heading {heading}: right is -X");
        Assert.InRange(roll * 180f / MathF.PI, 0.2f, 4f);
        Assert.All(t.Vehicle.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(t.Vehicle.Wheels[0].SteerAngle < 0f);
    }

    [Fact]
    public void Reset_stands_the_bus_up_where_it_is_on_its_heading_at_rest()
    {
        using var t = new Track(VehicleSettings.CityHopper);
        t.Run(1);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var onItsSide = yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.7f);
        t.Body.Teleport(new Vector3(5, 1.3f, 8), onItsSide);
        t.Body.Velocity = new Vector3(1, 2, 3);
        t.Body.AngularVelocity = new Vector3(0.5f, 0, 0);
        var before = t.Position;

        t.Vehicle.ResetVehicle();

        // On the ground below, not dropped from a height.
        Assert.Equal(before.X, t.Position.X, 3);
        Assert.Equal(before.Z, t.Position.Z, 3);
        Assert.InRange(t.Position.Y, 0f, 0.5f);
        Assert.True(Quaternion.Dot(yaw, t.Bus.Transform.Rotation) > 0.99999f, $"rotation {t.Bus.Transform.Rotation}");
        Assert.Equal(Vector3.Zero, t.Body.Velocity);
        Assert.Equal(Vector3.Zero, t.Body.AngularVelocity);
        t.Run(4);
        Assert.True(t.Bus.Transform.Up.Y > 0.999f, "landed on its wheels");
        Assert.InRange(t.Position.Y, -0.03f, 0.03f);
    }

    /// <summary>Against a wall the bus cannot stand where it is: a reset puts it on the nearest lane point where its
    /// body is clear, facing along the lane, and it stays clear of the wall as it settles.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reset_against_a_wall_stands_the_bus_on_the_nearest_clear_lane(bool wallAcrossTheNose)
    {
        // A wall 1 m thick whose face is at z 20; a lane along z 10 running +X, and another in the wall.
        SceneObject? wall = null;
        using var t = new Track(VehicleSettings.CityHopper, scenery: () =>
        {
            wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0, 2, 20.5f);
            wall.AddComponent(new BoxCollider { Size = new Vector3(200, 4, 1) });
        });
        var lanes = new RoadGraph();
        lanes.AddEdge(lanes.AddNode(new Vector3(-60, 0, 10)), lanes.AddNode(new Vector3(60, 0, 10)));
        lanes.AddEdge(lanes.AddNode(new Vector3(-60, 0, 20.5f)), lanes.AddNode(new Vector3(60, 0, 20.5f)));
        t.Vehicle.Lanes = lanes;
        t.Run(0.5f);
        // Nose into the wall, or sideways half into it.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wallAcrossTheNose ? 0f : MathF.PI / 2);
        t.Body.Teleport(new Vector3(3, 0.3f, wallAcrossTheNose ? 15f : 19.5f), rot);
        t.Vehicle.ResetVehicle();
        var p = t.Position;
        Assert.InRange(p.Z, 9.9f, 10.1f);
        Assert.InRange(p.X, -10f, 16f);
        Assert.True(MathF.Abs(t.Bus.Transform.Forward.X) > 0.999f, $"facing {t.Bus.Transform.Forward}, not along the lane");
        t.Run(3);
        Assert.True(t.Bus.Transform.Up.Y > 0.999f, "landed on its wheels");
        Assert.InRange(t.Position.Z, 9.8f, 10.2f);
        Assert.True(t.Vehicle.SinceReset is > 2.9f and < 3.2f, $"since reset {t.Vehicle.SinceReset}");
    }

    [Theory]
    [MemberData(nameof(Presets.Names), MemberType = typeof(Presets))]
    public void A_parked_bus_is_quiet(string bus)
    {
        using var t = new Track(Presets.Of(bus));
        // Starting values lie outside any height the bus reaches, so the first frame replaces
        // both. They are set again below so that settling does not count towards the resting
        // swing.
        float lo = 9, hi = -9;
        for (int i = 0; i < 100; i++) { t.Frame(); lo = MathF.Min(lo, t.Position.Y); hi = MathF.Max(hi, t.Position.Y); }
        Assert.True(hi - lo <= 0.004f, $"settling swing {(hi - lo) * 1000:0.0} mm");
        var settled = t.Position;
        lo = 9; hi = -9;
        for (int i = 0; i < 500; i++) { t.Frame(); lo = MathF.Min(lo, t.Position.Y); hi = MathF.Max(hi, t.Position.Y); }
        Assert.True(hi - lo <= 0.002f, $"rest oscillation {(hi - lo) * 1000:0.00} mm");
        var drift = t.Position - settled;
        // Height is left out because the swing check above covers it; this one looks for creeping
        // sideways or along the road.
        Assert.True(new Vector2(drift.X, drift.Z).Length() < 0.001f, $"drift {drift}");
        Assert.InRange(t.Position.Y, -0.02f, 0.02f);   // rests at its design ride height
        Assert.True(t.Body.IsSleeping);
        // The last argument is a number of decimal places, so the heights are compared after
        // rounding to 0.1.
        foreach (var w in t.Vehicle.Wheels) Assert.Equal(w.RestCenter.Y, w.LocalCenter.Y, 1);
    }

    [Fact]
    public void A_locked_bus_stands_exactly_still_when_struck_and_does_not_hop_when_released()
    {
        using var t = new Track(VehicleSettings.CityHopper);
        t.Vehicle.MaxSpeed = 15;
        t.Input.Accel = 1;
        t.Run(4);
        t.Input.Accel = 0;
        t.Body.IsKinematic = true;   // locked at a stop, still rolling
        var (p, r) = (t.Position, t.Bus.Transform.Rotation);
        var ram = new SceneObject("Ram");
        // The ram starts 6 m to the side and moves at 10 m/s towards the bus, 0.2 m a step, so it
        // arrives well within the 300 frames.
        ram.Transform.Position = p + new Vector3(6, 1.2f, 0);
        ram.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
        ram.AddComponent(new RigidBody { Mass = 5000 }).Velocity = new Vector3(-10, 0, 0);
        for (int i = 0; i < 300; i++)
        {
            t.Frame();
            // Exact equality, with no tolerance: while kinematic, the bus must not move at all,
            // neither from its leftover speed nor from the 5000 mass ram.
            Assert.Equal(p, t.Position);
            Assert.Equal(r, t.Bus.Transform.Rotation);
        }
        Assert.True(ram.Transform.Position.X < p.X + 3f, "the ram reached the bus");

        t.Body.IsKinematic = false;
        float worst = 0;
        for (int i = 0; i < 100; i++)
        {
            t.Frame();
            // Measured from the height at the moment of locking, so suspension force built up
            // during the lock would show as a hop on release.
            worst = MathF.Max(worst, MathF.Abs(t.Position.Y - p.Y));
        }
        Assert.True(worst <= 0.002f, $"hop {worst * 1000:0.0} mm");
    }

    [Fact]
    public void Wheels_report_spin_steer_and_compression_for_the_meshes()
    {
        using var t = new Track(VehicleSettings.CityHopper);
        t.Run(1);
        var rest = t.Vehicle.Wheels.Select(w => w.Compression).ToArray();
        Assert.All(rest, c => Assert.InRange(c, 0.05f, 0.15f));   // resting sag
        t.Input.Accel = 1;
        t.Input.Steer = -1;
        t.Run(2);
        // Wheels are listed front axle first, two to an axle, so index 0 is a front wheel and
        // index 2 a rear one on this bus.
        var front = t.Vehicle.Wheels[0];
        var rear = t.Vehicle.Wheels[2];
        Assert.True(front.SteerAngle > 0.1f, "steering left turns the front wheels positive about up");
        Assert.Equal(0f, rear.SteerAngle);
        Assert.NotEqual(0f, rear.SpinAngle);
        Assert.True(front.Load > 10_000f);
        Assert.Equal("Ground", front.Ground?.Name);
    }
}
