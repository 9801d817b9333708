namespace Tarnwick.Content.Audio;

/// <summary>
/// The automatic gearbox the engine's sound follows: the bus's physics has no gears, so engine speed is worked
/// out here from road speed and the pedal. A torque converter lets the engine rev ahead of the wheels when it
/// pulls away; it changes up later the harder the pedal is pressed, down when the revs sag or the pedal is floored,
/// and each change takes a moment in which the revs fall to the new gear and the pull eases off.
/// </summary>
public sealed class Gearbox
{
    readonly EngineCharacter c;
    float rpm, sinceShift = 10f, shifting;

    public Gearbox(EngineCharacter character)
    {
        c = character;
        rpm = c.IdleRpm;
    }

    /// <summary>1 upward; 0 in reverse. An electric bus stays in 1.</summary>
    public int Gear { get; private set; } = 1;
    public float Rpm => rpm;
    /// <summary>How hard the engine pulls, 0..1: the pedal, eased off during a change.</summary>
    public float Load { get; private set; }
    /// <summary>True for the moment a change takes.</summary>
    public bool Shifting => shifting > 0f;
    /// <summary>Changes made so far (up or down), for tests and the recording's table.</summary>
    public int Shifts { get; private set; }

    const float ShiftTime = 0.45f, MinBetweenShifts = 1.1f;

    /// <param name="speed">Road speed in km/h (its size; reversing is given apart).</param>
    /// <param name="throttle">The accelerator, 0..1.</param>
    public void Step(float speed, float throttle, bool reverse, float dt)
    {
        if (!(dt > 0f)) return;
        speed = MathF.Abs(float.IsFinite(speed) ? speed : 0f);
        throttle = Math.Clamp(float.IsFinite(throttle) ? throttle : 0f, 0f, 1f);
        sinceShift += dt;
        var ratios = c.Ratios;
        if (c.Electric)
        {
            Gear = reverse ? 0 : 1;
            Load = throttle;
            rpm = Follow(rpm, speed * 1000f / ratios[0], dt, 6000f);
            return;
        }
        if (reverse) Gear = 0;
        else if (Gear == 0) Gear = 1;

        if (shifting > 0f) shifting -= dt;
        else if (Gear > 0 && sinceShift >= MinBetweenShifts)
        {
            float inGear = speed * 1000f / ratios[Gear];
            float up = c.UpshiftRpm + c.UpshiftSpread * throttle;
            float down = c.DownshiftRpm + 350f * throttle * throttle;
            if (Gear < ratios.Length - 1 && inGear > up) Shift(+1);
            else if (Gear > 1 && inGear < down) Shift(-1);
        }

        float ratio = ratios[Gear];
        float wheels = speed * 1000f / ratio;
        // The torque converter: at a crawl the engine revs against it, more the harder it is pushed.
        float slip = Gear <= 1 ? MathF.Max(0f, 1f - speed / 14f) : 0f;
        float flare = c.IdleRpm + throttle * (c.StallRpm - c.IdleRpm) * slip;
        float target = MathF.Max(c.IdleRpm, MathF.Max(wheels, flare));
        if (shifting > 0f) target = MathF.Max(c.IdleRpm, wheels);
        target = MathF.Min(target, c.MaxRpm);
        rpm = Follow(rpm, target, dt, shifting > 0f ? 2500f : 1800f);
        Load = shifting > 0f ? throttle * 0.25f : throttle;
    }

    void Shift(int by)
    {
        Gear += by;
        Shifts++;
        sinceShift = 0f;
        shifting = ShiftTime;
    }

    static float Follow(float value, float target, float dt, float rate)
    {
        float step = rate * dt;
        return value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step * 1.3f);
    }
}

/// <summary>What makes one bus sound like itself.</summary>
public sealed record EngineCharacter
{
    public required string Name { get; init; }
    public bool Electric { get; init; }
    public int Cylinders { get; init; } = 6;
    public float IdleRpm { get; init; } = 650f;
    public float StallRpm { get; init; } = 1500f;
    public float MaxRpm { get; init; } = 2300f;
    public float UpshiftRpm { get; init; } = 1350f;
    public float UpshiftSpread { get; init; } = 650f;
    public float DownshiftRpm { get; init; } = 850f;
    /// <summary>Road speed in km/h per 1000 rpm: [0] reverse, then first gear upward (an electric bus: [0] only).</summary>
    public float[] Ratios { get; init; } = [7f, 8f, 14f, 22f, 32f, 44f];
    /// <summary>Lumpiness of the firing: one cylinder a little stronger than the rest.</summary>
    public float Lump { get; init; } = 0.3f;
    /// <summary>Combustion clatter under load.</summary>
    public float Clatter { get; init; } = 0.35f;
    /// <summary>The turbo's whistle as it spools.</summary>
    public float Turbo { get; init; }
    /// <summary>Gear whine of the transmission, heard most on the overrun.</summary>
    public float Whine { get; init; } = 0.05f;
    /// <summary>A hollow resonance of the body, in Hz (0 for none).</summary>
    public float Body { get; init; }
    public float Level { get; init; } = 1f;

    /// <summary>The engine of each bus of the game, in the order of the bus list.</summary>
    public static EngineCharacter For(int bus) => bus switch
    {
        // The long three-axle coach: the bus list's articulated-length bus, a big low engine with a turbo.
        1 => new() { Name = "articulated", IdleRpm = 560f, StallRpm = 1350f, MaxRpm = 2100f, UpshiftRpm = 1250f, Lump = 0.4f, Clatter = 0.25f, Turbo = 0.35f, Whine = 0.04f, Body = 70f, Level = 1.05f },
        // An older double-decker: four gears, a strong transmission whine and a boomy body.
        2 => new() { Name = "double-decker", IdleRpm = 600f, UpshiftRpm = 1450f, Ratios = [6.5f, 9f, 17f, 28f, 42f], Lump = 0.35f, Clatter = 0.45f, Whine = 0.12f, Body = 95f },
        // A lighter four-cylinder diesel under a bonnet: faster idle, more rattle.
        3 => new() { Name = "school diesel", Cylinders = 4, IdleRpm = 760f, StallRpm = 1800f, MaxRpm = 2800f, UpshiftRpm = 1700f, DownshiftRpm = 1050f, Ratios = [6f, 7f, 12f, 19f, 27f, 36f], Lump = 0.25f, Clatter = 0.55f, Whine = 0.04f },
        4 => new() { Name = "electric", Electric = true, IdleRpm = 0f, Ratios = [12f], Level = 0.8f },
        _ => new() { Name = "diesel" },
    };
}
