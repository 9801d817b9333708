namespace Tarnwick.Content.Driving;

/// <summary>What the player set for the feel of steering and pedals. Every value is kept in the preferences.</summary>
/// <param name="Sensitivity">Response of the wheel to input: 1 is straight through, lower is gentler about the
/// middle (full input still gives full lock), higher is sharper.</param>
/// <param name="SpeedSteer">How much lock is taken away at speed, 0 (none) to 1 (half lock at 80 km/h and up).</param>
/// <param name="DeadZone">Stick travel that does nothing, 0 to 0.5; the rest is spread over the full range.</param>
/// <param name="Centring">How fast the wheel comes back once the steering keys are let go, as a share of the usual rate.</param>
/// <param name="KeyAssist">Eases keyboard steering: a tap is a small correction, and the lock a held key gives
/// softens as speed builds, so a turn taken on the keys does not swing wide.</param>
/// <param name="TriggerCurve">Exponent of the trigger travel: 1 is linear, above 1 is gentle at first, below 1 eager.</param>
public sealed record SteerSettings(
    float Sensitivity = 1f, float SpeedSteer = 0f, float DeadZone = 0.12f, float Centring = 1f,
    bool KeyAssist = false, float TriggerCurve = 1f)
{
    public const float MinSensitivity = 0.4f, MaxSensitivity = 2f;
    public const float MaxDeadZone = 0.5f;
    public const float MinCentring = 0.25f, MaxCentring = 3f;
    public const float MinCurve = 0.4f, MaxCurve = 3f;

    public static readonly SteerSettings Default = new();
}

/// <summary>Where a steering value came from: the keys eased over, or a stick (or wheel) giving its own position.</summary>
public enum SteerSource { Keys, Stick }

/// <summary>
/// One layer between raw input and the steering axis: the key easing and the stick produce a raw value, and this
/// turns it into what the axis gets, by the player's settings. It keeps no state.
/// </summary>
public static class SteerShaping
{
    /// <summary>The speed (km/h) at which speed-dependent steering takes away all it takes.</summary>
    public const float FullSpeed = 80f;

    /// <summary>The axis value for a raw input in −1..1 at a speed in km/h.</summary>
    public static float Shape(float raw, float speedKmh, SteerSource source, SteerSettings s)
    {
        if (!float.IsFinite(raw)) return 0f;
        float x = Math.Clamp(raw, -1f, 1f);
        if (source == SteerSource.Stick) x = DeadZone(x, s.DeadZone);
        float a = MathF.Abs(x);
        if (a == 0f) return 0f;
        float speed = float.IsFinite(speedKmh) ? MathF.Abs(speedKmh) : 0f;
        if (source == SteerSource.Keys && s.KeyAssist)
        {
            // Smooth start: a short tap moves the wheel far less than half as far as it would.
            a = a * a * (3f - 2f * a);
            a *= 1f - 0.4f * Math.Clamp((speed - 10f) / 40f, 0f, 1f);
        }
        float sens = Math.Clamp(s.Sensitivity, SteerSettings.MinSensitivity, SteerSettings.MaxSensitivity);
        a = MathF.Pow(a, 1f / sens);
        a *= 1f - 0.5f * Math.Clamp(s.SpeedSteer, 0f, 1f) * Math.Clamp(speed / FullSpeed, 0f, 1f);
        return MathF.CopySign(Math.Clamp(a, 0f, 1f), x);
    }

    /// <summary>Travel inside the dead zone is 0; beyond it the rest is stretched to reach ±1 at the end.</summary>
    public static float DeadZone(float x, float zone)
    {
        if (!float.IsFinite(x)) return 0f;
        float z = Math.Clamp(zone, 0f, SteerSettings.MaxDeadZone);
        float a = MathF.Abs(x);
        if (a <= z) return 0f;
        return MathF.CopySign(MathF.Min(1f, (a - z) / (1f - z)), x);
    }

    /// <summary>A trigger's travel (0..1) through the response curve.</summary>
    public static float Trigger(float travel, SteerSettings s)
    {
        if (!float.IsFinite(travel) || travel <= 0f) return 0f;
        float curve = Math.Clamp(s.TriggerCurve, SteerSettings.MinCurve, SteerSettings.MaxCurve);
        return MathF.Pow(MathF.Min(1f, travel), curve);
    }
}
