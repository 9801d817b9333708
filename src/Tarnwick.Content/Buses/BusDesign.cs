using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Content.Buses;

/// <summary>What a side band of the body is painted with.</summary>
enum Band { Skirt, Paint, Stripe, Glass, Upper, Roof }

/// <summary>A door opening in a body side, from <see cref="Z0"/> to <see cref="Z1"/> (rear to front), up to <see cref="Top"/>.</summary>
readonly record struct DoorSpan(float Z0, float Z1, float Top);

/// <summary>A flat decal on both body sides (swoosh, rub rail, logo), as a convex outline in (z, y).</summary>
sealed record SideDecal(Color Color, (float Z, float Y)[] Outline);

[Flags]
enum RoofKit { None = 0, AirCon = 1, Batteries = 2, Hatches = 4, WarningLamps = 8 }

/// <summary>
/// The shape, colours and fittings of one bus. Lengths in metres in the bus's own frame: origin on the ground under
/// the middle of the body, +Z forward, +Y up, the right-hand side (doors for boarding) at -X.
/// </summary>
sealed record BusDesign
{
    public required string Name { get; init; }
    public required int Price { get; init; }
    public float Length { get; init; } = 12f;
    public float Width { get; init; } = 2.55f;
    /// <summary>Body bottom above the ground.</summary>
    public float Bottom { get; init; } = 0.32f;
    /// <summary>Top of the straight walls; the roof rounds off above it.</summary>
    public float WallTop { get; init; } = 2.85f;
    public float RoofTop { get; init; } = 3.08f;
    public float RoofRound { get; init; } = 0.22f;
    /// <summary>Bevel of the four vertical corners.</summary>
    public float Corner { get; init; } = 0.22f;
    public float WheelRadius { get; init; } = 0.5f;
    public float WheelWidth { get; init; } = 0.32f;
    /// <summary>Axle positions along Z, front first.</summary>
    public required float[] Axles { get; init; }
    /// <summary>Horizontal bands of the walls, bottom up: (top of the band, kind). The first starts at <see cref="Bottom"/>.</summary>
    public required (float Top, Band Kind)[] Bands { get; init; }
    public required DoorSpan[] RightDoors { get; init; }
    public required DoorSpan[] LeftDoors { get; init; }
    /// <summary>Windscreen from its bottom edge to its top edge.</summary>
    public (float Bottom, float Top) Windscreen { get; init; } = (1.0f, 2.55f);
    /// <summary>Destination sign band above the windscreen.</summary>
    public (float Bottom, float Top) Sign { get; init; } = (2.58f, 2.82f);
    public (float Bottom, float Top) RearWindow { get; init; } = (1.75f, 2.6f);
    public float BumperTop { get; init; } = 0.62f;
    /// <summary>How far the front leans back per metre of height above the windscreen's bottom edge.</summary>
    public float FrontLean { get; init; }
    /// <summary>Engine bonnet in front of the cab (length, height); zero for a flat-fronted bus.</summary>
    public (float Length, float Height) Bonnet { get; init; }
    /// <summary>Window panes between door openings: typical pane length and pillar width.</summary>
    public float Pane { get; init; } = 1.7f;
    public float Pillar { get; init; } = 0.1f;
    /// <summary>Side windows start and end this far from the body ends.</summary>
    public (float Rear, float Front) WindowInset { get; init; } = (0.5f, 0.35f);

    public required Color Paint { get; init; }
    public Color? SkirtColor { get; init; }
    public required Color StripeColor { get; init; }
    public Color? UpperColor { get; init; }
    public required Color RoofColor { get; init; }
    public Color Frame { get; init; } = Color.Hex("#17191c");
    /// <summary>Between side windows: the black frame on modern buses, paint on older designs.</summary>
    public Color? PillarColor { get; init; }
    public Color Trim { get; init; } = Color.Hex("#2a2d31");
    public Color GlassTop { get; init; } = Color.Hex("#9bb8c9");
    public Color GlassBottom { get; init; } = Color.Hex("#26333d");
    public SideDecal[] Decals { get; init; } = [];
    public RoofKit Roof { get; init; }
    /// <summary>Route and destination on the sign, as the sign font draws them.</summary>
    public required string SignText { get; init; }
    public Color SignColor { get; init; } = Color.Hex("#ffb21e");
    /// <summary>How it drives.</summary>
    public required VehicleSettings Driving { get; init; }

    public float HalfWidth => Width / 2;
    public float HalfLength => Length / 2;
    /// <summary>Front of the cab: the body front, or the back of the bonnet.</summary>
    public float CabFront => HalfLength - Bonnet.Length;
    /// <summary>Centre of a wheel across the bus.</summary>
    public float WheelX => HalfWidth - 0.2f;
    public float ArchRadius => WheelRadius + 0.1f;

    public Color ColorOf(Band b) => b switch
    {
        Band.Skirt => SkirtColor ?? Paint,
        Band.Stripe => StripeColor,
        Band.Upper => UpperColor ?? Paint,
        Band.Roof => RoofColor,
        Band.Glass => Frame,
        _ => Paint,
    };
}

/// <summary>The five buses of the game, in the order of the saved record's bus list.</summary>
static class BusDesigns
{
    public static readonly BusDesign[] All =
    [
        new()
        {
            Name = "City Hopper", Price = 0,
            Length = 12f, Axles = [3.3f, -2.7f],
            Bands = [(0.98f, Band.Skirt), (1.12f, Band.Stripe), (2.62f, Band.Glass), (2.85f, Band.Roof)],
            RightDoors = [new(4.1f, 5.3f, 2.55f), new(-0.3f, 0.9f, 2.55f)],
            LeftDoors = [new(-0.3f, 0.9f, 2.55f)],
            Paint = Color.Hex("#d2382e"), SkirtColor = Color.Hex("#c23128"), StripeColor = Color.Hex("#f4b41a"), RoofColor = Color.Hex("#f1f0ea"),
            Roof = RoofKit.AirCon | RoofKit.Hatches,
            SignText = "7 MARKET SQ",
            Driving = VehicleSettings.CityHopper,
        },
        new()
        {
            Name = "Tarnwick Coach", Price = 1500,
            Length = 13.6f, Bottom = 0.4f, WallTop = 3.42f, RoofTop = 3.7f, RoofRound = 0.3f, WheelRadius = 0.52f,
            Axles = [4.35f, -2.55f, -3.95f],
            Bands = [(1.62f, Band.Paint), (1.72f, Band.Stripe), (3.12f, Band.Glass), (3.42f, Band.Roof)],
            RightDoors = [new(5.05f, 6.1f, 3.0f)],
            LeftDoors = [new(-0.5f, 0.5f, 3.0f)],
            Windscreen = (1.25f, 3.12f), Sign = (3.14f, 3.36f), RearWindow = (2.2f, 3.1f), BumperTop = 0.72f,
            FrontLean = 0.2f, Corner = 0.3f, Pane = 2.1f, Pillar = 0.08f, WindowInset = (0.55f, 0.45f),
            Paint = Color.Hex("#f3f4f6"), StripeColor = Color.Hex("#1f4ea8"), RoofColor = Color.Hex("#f3f4f6"),
            Decals =
            [
                new(Color.Hex("#1f4ea8"), [(-6.8f, 0.75f), (-1.5f, 0.75f), (2.5f, 1.62f), (-6.8f, 1.62f)]),
                new(Color.Hex("#3ba7e0"), [(-1.2f, 0.75f), (0.2f, 0.75f), (4.2f, 1.62f), (2.8f, 1.62f)]),
                new(Color.Hex("#3ba7e0"), [(0.55f, 0.75f), (1.1f, 0.75f), (5.0f, 1.62f), (4.45f, 1.62f)]),
            ],
            Roof = RoofKit.Hatches,
            SignText = "X1 EXPRESS",
            // Fastest on the open road.
            Driving = VehicleSettings.Coach,
        },
        new()
        {
            Name = "Double Decker", Price = 3000,
            Length = 11.2f, Bottom = 0.3f, WallTop = 4.05f, RoofTop = 4.35f, RoofRound = 0.32f,
            Axles = [3.2f, -2.45f],
            Bands = [(0.95f, Band.Skirt), (1.08f, Band.Stripe), (2.12f, Band.Glass), (2.58f, Band.Upper), (3.86f, Band.Glass), (4.05f, Band.Roof)],
            RightDoors = [new(3.95f, 5.0f, 2.1f)],
            // The driver sits front left: the door on that side is behind the cab, not where the seat is.
            LeftDoors = [new(-0.55f, 0.5f, 2.1f)],
            Windscreen = (1.02f, 2.12f), Sign = (2.2f, 2.5f), RearWindow = (2.7f, 3.75f),
            Pane = 1.45f, Pillar = 0.12f, WindowInset = (0.4f, 0.3f),
            Paint = Color.Hex("#1f6b45"), SkirtColor = Color.Hex("#1a5c3b"), StripeColor = Color.Hex("#d9b44a"),
            UpperColor = Color.Hex("#efe3c2"), RoofColor = Color.Hex("#1f6b45"), PillarColor = Color.Hex("#1f6b45"),
            SignText = "22 HARBOUR",
            // Heavy and top-heavy: leans into corners.
            Driving = VehicleSettings.DoubleDecker with { Mass = 16_000f, CenterOfMass = new(0f, 1.75f, -0.4f), AntiRoll = 110_000f, TopSpeed = 78f },
        },
        new()
        {
            Name = "School Runner", Price = 4500,
            Length = 10.6f, Width = 2.45f, Bottom = 0.42f, WallTop = 2.95f, RoofTop = 3.18f, RoofRound = 0.24f,
            Axles = [4.05f, -2.2f],
            Bands = [(1.2f, Band.Paint), (1.3f, Band.Stripe), (2.45f, Band.Glass), (2.95f, Band.Roof)],
            RightDoors = [new(2.5f, 3.45f, 2.5f)],
            LeftDoors = [new(-4.4f, -3.5f, 2.5f)],
            Windscreen = (1.55f, 2.55f), Sign = (2.6f, 2.85f), RearWindow = (1.75f, 2.45f), BumperTop = 0.72f,
            Bonnet = (1.5f, 1.5f), Pane = 0.85f, Pillar = 0.14f, WindowInset = (0.45f, 0.2f), Corner = 0.14f,
            Paint = Color.Hex("#f5b400"), StripeColor = Color.Hex("#1c1c1c"), RoofColor = Color.Hex("#f7c52a"), PillarColor = Color.Hex("#f5b400"),
            Decals =
            [
                new(Color.Hex("#1c1c1c"), [(-5.3f, 0.78f), (3.9f, 0.78f), (3.9f, 0.84f), (-5.3f, 0.84f)]),
                new(Color.Hex("#1c1c1c"), [(-5.3f, 1.0f), (3.9f, 1.0f), (3.9f, 1.06f), (-5.3f, 1.06f)]),
            ],
            Roof = RoofKit.WarningLamps | RoofKit.Hatches,
            SignText = "SCHOOL",
            // Slow but turns on a sixpence.
            Driving = VehicleSettings.SchoolRunner with { TopSpeed = 72f, MaxSteerAngle = 48f, SteerRate = 95f, Grip = 1.0f },
        },
        new()
        {
            Name = "Volt E-Bus", Price = 6000,
            Length = 12.2f, WallTop = 2.88f, RoofTop = 3.08f,
            Axles = [3.4f, -2.8f],
            Bands = [(0.86f, Band.Skirt), (1.04f, Band.Paint), (1.12f, Band.Stripe), (2.75f, Band.Glass), (2.88f, Band.Roof)],
            RightDoors = [new(4.2f, 5.45f, 2.62f), new(-0.5f, 0.75f, 2.62f)],
            LeftDoors = [new(-0.5f, 0.75f, 2.62f)],
            Windscreen = (0.95f, 2.62f), Sign = (2.64f, 2.84f),
            Pane = 2.2f, Pillar = 0.05f, Corner = 0.35f, FrontLean = 0.05f,
            Paint = Color.Hex("#f2f4f3"), SkirtColor = Color.Hex("#0c8f8a"), StripeColor = Color.Hex("#9bd14f"), RoofColor = Color.Hex("#e4e8e8"),
            Decals =
            [
                new(Color.Hex("#0c8f8a"), [(-6.1f, 0.86f), (-3.4f, 0.86f), (-4.9f, 2.5f), (-6.1f, 2.5f)]),
                new(Color.Hex("#9bd14f"), [(-3.2f, 0.86f), (-2.8f, 0.86f), (-4.3f, 2.5f), (-4.7f, 2.5f)]),
            ],
            Roof = RoofKit.Batteries,
            SignText = "E4 GREEN LINE",
            // Pulls hard from a standstill.
            Driving = VehicleSettings.EBus,
        },
    ];
}
