namespace Tarnwick.Services;

/// <summary>
/// How held steering keys (or arrow buttons, which are on or off) move the steering value: quickly at junction speed,
/// so a bus gets to full lock within a few metres of a corner, and more gently at speed, where a held key would
/// otherwise throw the bus across the road. Letting go returns the value to the centre. The one place key easing
/// lives; settings shape it through <see cref="Sensitivity"/>.
/// </summary>
public sealed class KeySteering
{
    /// <summary>Axis units per second while a key is held, at or below <see cref="SlowSpeed"/> and at or above
    /// <see cref="FastSpeed"/> (km/h); between them the rate eases from one to the other.</summary>
    public float SlowRate = 4.5f, FastRate = 1.6f;
    public float SlowSpeed = 15f, FastSpeed = 60f;
    /// <summary>Axis units per second back to the centre once the keys are let go, or while turning the other way.</summary>
    public float ReturnRate = 5f;
    /// <summary>Multiplies every rate; 1 as built.</summary>
    public float Sensitivity = 1f;

    /// <summary>Axis units a second a held key moves the value at a speed in km/h.</summary>
    public float Rate(float speedKmh)
    {
        float t = Math.Clamp((speedKmh - SlowSpeed) / MathF.Max(1e-3f, FastSpeed - SlowSpeed), 0f, 1f);
        return (SlowRate + (FastRate - SlowRate) * t) * Sensitivity;
    }

    /// <summary>At speed a held key starts the wheel off at this share of the rate and picks up to the full rate by
    /// <see cref="PickUpBy"/>, so a tap is a small correction on the straight and a hold still reaches lock; from
    /// <see cref="SlowSpeed"/> down (junction speed) it moves at the full rate from the start.</summary>
    public float TapShare = 0.4f, PickUpBy = 0.3f;

    /// <summary>Share of the rate a held key moves the wheel at, from where the wheel is and the speed in km/h.</summary>
    public float PickUp(float value, float speedKmh)
    {
        float fast = Math.Clamp((speedKmh - SlowSpeed) / MathF.Max(1e-3f, SlowSpeed), 0f, 1f);
        float start = 1f + (TapShare - 1f) * fast;
        return start + (1f - start) * Math.Clamp(MathF.Abs(value) / MathF.Max(1e-3f, PickUpBy), 0f, 1f);
    }

    /// <summary>The steering value after <paramref name="dt"/> seconds with the left and right keys as given;
    /// <paramref name="centring"/> scales the return to the middle once both keys are let go.</summary>
    public float Step(float value, bool left, bool right, float speedKmh, float dt, float centring = 1f)
    {
        float target = (right ? 1f : 0f) - (left ? 1f : 0f);
        bool back = target == 0f || (value != 0f && MathF.Sign(target) != MathF.Sign(value));
        float rate = back ? ReturnRate * Sensitivity * (target == 0f ? centring : 1f) : Rate(speedKmh) * PickUp(value, speedKmh);
        float step = rate * dt;
        return MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;
    }
}
