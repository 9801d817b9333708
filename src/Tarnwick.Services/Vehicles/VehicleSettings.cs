using System.Numerics;

namespace Tarnwick.Services;

/// <summary>One axle: where it sits along the bus, and whether it steers and is driven.</summary>
public readonly record struct AxleSettings(float Z, bool Steered, bool Driven);

/// <summary>The four 0..1 bars of the bus selection screen.</summary>
public readonly record struct SpecBars(float Speed, float Acceleration, float Handling, float Braking);

/// <summary>
/// The real driving figures of one bus. Lengths in metres in the bus's own frame: origin on the ground under the
/// middle of the body at rest, +Z forward, +Y up, right at -X. Speeds in km/h, angles in degrees.
/// </summary>
public sealed record VehicleSettings
{
    public string Name { get; init; } = "Bus";
    /// <summary>Kilograms, laden.</summary>
    public float Mass { get; init; } = 11_000f;
    public Vector3 CenterOfMass { get; init; } = new(0f, 1.1f, -0.3f);
    /// <summary>The body's box collider: full size and centre.</summary>
    public Vector3 BodySize { get; init; } = new(2.55f, 2.75f, 12f);
    public Vector3 BodyCenter { get; init; } = new(0f, 1.7f, 0f);
    /// <summary>Front axle first.</summary>
    public AxleSettings[] Axles { get; init; } = [new(3.3f, true, false), new(-2.7f, false, true)];
    /// <summary>Distance between the centres of the left and right wheels.</summary>
    public float Track { get; init; } = 2.15f;
    public float WheelRadius { get; init; } = 0.5f;
    /// <summary>How far a wheel can drop below its resting place to full extension, plus the sag it rests at.</summary>
    public float SuspensionTravel { get; init; } = 0.3f;
    /// <summary>Bounce frequency of the sprung body, Hz; buses ride soft.</summary>
    public float SuspensionFrequency { get; init; } = 1.6f;
    /// <summary>Damping ratio of the suspension (1 = critical).</summary>
    public float SuspensionDamping { get; init; } = 0.35f;
    /// <summary>Anti-roll bar stiffness per axle, N/m of left-right compression difference.</summary>
    public float AntiRoll { get; init; } = 150_000f;
    /// <summary>Engine power at the wheels, watts.</summary>
    public float Power { get; init; } = 180_000f;
    /// <summary>Most tractive force at low speed, newtons.</summary>
    public float MaxDriveForce { get; init; } = 16_000f;
    public float TopSpeed { get; init; } = 90f;
    public float ReverseSpeed { get; init; } = 18f;
    /// <summary>Total service brake force, newtons.</summary>
    public float BrakeForce { get; init; } = 55_000f;
    /// <summary>Brake force of the handbrake on the driven axles, newtons.</summary>
    public float HandBrakeForce { get; init; } = 45_000f;
    /// <summary>Tyre friction coefficient μ.</summary>
    public float Grip { get; init; } = 0.9f;
    /// <summary>Front wheel angle at full lock, degrees. A city bus needs about 45° to take a corner from its own
    /// lane into the next.</summary>
    public float MaxSteerAngle { get; init; } = 45f;
    /// <summary>How fast the front wheels turn, degrees per second.</summary>
    public float SteerRate { get; init; } = 70f;
    /// <summary>At a standstill the wheels turn this much faster than <see cref="SteerRate"/>, the boost fading out by
    /// <see cref="SlowSteerSpeed"/> km/h.</summary>
    public float SlowSteerBoost { get; init; } = 1.5f;
    public float SlowSteerSpeed { get; init; } = 30f;
    /// <summary>Sideways acceleration, m/s², that full steering may ask for at speed: the usable lock shrinks with
    /// the square of speed, so a corner at walking pace gets full lock and the open road only a few degrees.</summary>
    public float SteerLateralAccel { get; init; } = 5f;
    /// <summary>Turbo multiplies power and drive force by this...</summary>
    public float TurboPower { get; init; } = 1.5f;
    /// <summary>...and top speed by this.</summary>
    public float TurboTopSpeed { get; init; } = 1.2f;
    public float RollingResistance { get; init; } = 0.012f;
    /// <summary>Air drag: newtons per (m/s)².</summary>
    public float Drag { get; init; } = 3.5f;

    /// <summary>Distance from the front axle to the middle of the rear ones.</summary>
    public float Wheelbase
    {
        get
        {
            if (Axles.Length < 2) return 1f;
            float rear = 0f;
            for (int i = 1; i < Axles.Length; i++) rear += Axles[i].Z;
            return Axles[0].Z - rear / (Axles.Length - 1);
        }
    }

    /// <summary>
    /// Selection-screen bars from the real figures: top speed, time to 50 km/h, turning circle with grip, and
    /// deceleration, each scaled between a slow old bus (0) and a sporty minibus (1).
    /// </summary>
    public SpecBars Bars()
    {
        float speed = Unit(TopSpeed, 60f, 130f);
        float accel = Unit(TimeTo(50f), 20f, 5f);
        float radius = Wheelbase / MathF.Tan(MaxSteerAngle * MathF.PI / 180f);
        float handling = 0.6f * Unit(radius, 9f, 4.5f) + 0.4f * Unit(Grip, 0.6f, 1.1f);
        float decel = MathF.Min(BrakeForce / Mass, Grip * 9.81f);
        float braking = Unit(decel, 3f, 8f);
        return new SpecBars(speed, accel, handling, braking);
    }

    /// <summary>Seconds from rest to a speed at full throttle on the flat, by the same drive model the bus uses.</summary>
    public float TimeTo(float kmh)
    {
        float v = 0f, t = 0f, target = MathF.Min(kmh, TopSpeed) / 3.6f - 0.01f;
        float tractionShare = Axles.Length == 0 ? 1f : (float)Axles.Count(a => a.Driven) / Axles.Length;
        while (v < target && t < 120f)
        {
            float f = MathF.Min(MaxDriveForce, Power / MathF.Max(v, 1f));
            f = MathF.Min(f, Grip * Mass * 9.81f * tractionShare);
            f -= Drag * v * v + RollingResistance * Mass * 9.81f;
            if (f <= 0f) return 120f;
            v += f / Mass * 0.02f;
            t += 0.02f;
        }
        return t;
    }

    static float Unit(float v, float at0, float at1) => Math.Clamp((v - at0) / (at1 - at0), 0f, 1f);

    // ----- the game's buses -----

    /// <summary>The starter bus: a 12 m two-axle city bus.</summary>
    public static VehicleSettings CityHopper { get; } = new()
    {
        Name = "City Hopper",
    };

    /// <summary>A long three-axle coach: heavy, quick on the open road, slow to stop.</summary>
    public static VehicleSettings Coach { get; } = new()
    {
        Name = "Tarnwick Coach",
        Mass = 15_500f,
        CenterOfMass = new(0f, 1.3f, -0.2f),
        BodySize = new(2.55f, 3.3f, 13.6f),
        BodyCenter = new(0f, 2.05f, 0f),
        Axles = [new(4.35f, true, false), new(-2.55f, false, true), new(-3.95f, false, true)],
        WheelRadius = 0.52f,
        Power = 280_000f,
        MaxDriveForce = 21_000f,
        TopSpeed = 110f,
        BrakeForce = 68_000f,
        HandBrakeForce = 60_000f,
        // Long wheelbase and a tandem: it needs more lock than the others for the same corner.
        MaxSteerAngle = 52f,
        SteerRate = 65f,
        Drag = 3.2f,
    };

    /// <summary>A tall double decker: high centre of mass, so stiffer anti-roll and a lower top speed.</summary>
    public static VehicleSettings DoubleDecker { get; } = new()
    {
        Name = "Double Decker",
        Mass = 13_000f,
        CenterOfMass = new(0f, 1.45f, -0.4f),
        BodySize = new(2.55f, 4.05f, 11.2f),
        BodyCenter = new(0f, 2.33f, 0f),
        Axles = [new(3.2f, true, false), new(-2.45f, false, true)],
        AntiRoll = 260_000f,
        Power = 170_000f,
        MaxDriveForce = 17_000f,
        TopSpeed = 80f,
        BrakeForce = 60_000f,
        HandBrakeForce = 50_000f,
        Drag = 4.2f,
    };

    /// <summary>A short school bus: light and nimble.</summary>
    public static VehicleSettings SchoolRunner { get; } = new()
    {
        Name = "School Runner",
        Mass = 8_500f,
        CenterOfMass = new(0f, 1.15f, -0.2f),
        BodySize = new(2.45f, 2.76f, 10.6f),
        BodyCenter = new(0f, 1.8f, 0f),
        Axles = [new(4.05f, true, false), new(-2.2f, false, true)],
        Track = 2.05f,
        Power = 165_000f,
        MaxDriveForce = 15_000f,
        TopSpeed = 95f,
        BrakeForce = 48_000f,
        HandBrakeForce = 40_000f,
        MaxSteerAngle = 46f,
        SteerRate = 80f,
        Drag = 3.2f,
    };

    /// <summary>An electric bus: strong pull from standstill, battery weight low down.</summary>
    public static VehicleSettings EBus { get; } = new()
    {
        Name = "Volt E-Bus",
        Mass = 12_500f,
        CenterOfMass = new(0f, 1.0f, -0.3f),
        BodySize = new(2.55f, 2.76f, 12.2f),
        BodyCenter = new(0f, 1.7f, 0f),
        Axles = [new(3.4f, true, false), new(-2.8f, false, true)],
        Power = 250_000f,
        MaxDriveForce = 24_000f,
        TopSpeed = 100f,
        BrakeForce = 66_000f,
        HandBrakeForce = 50_000f,
        Drag = 3.3f,
    };

    /// <summary>The five buses in the order of the game's bus list.</summary>
    public static IReadOnlyList<VehicleSettings> All { get; } = [CityHopper, Coach, DoubleDecker, SchoolRunner, EBus];
}
