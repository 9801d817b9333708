using Tarnwick.Services;
using Xunit;

namespace Tarnwick.Services.Tests;

public sealed class KeySteeringTests
{
    /// <summary>Steering value after holding the right key for a time, then where it is let go to.</summary>
    static float Hold(KeySteering k, float kmh, float seconds)
    {
        float v = 0f;
        const float dt = 1f / 120f;
        for (float t = 0f; t < seconds - 1e-4f; t += dt) v = k.Step(v, false, true, kmh, dt);
        return v;
    }

    static float TimeToLock(KeySteering k, float kmh)
    {
        float v = 0f, t = 0f;
        const float dt = 1f / 120f;
        while (v < 1f && t < 5f) { v = k.Step(v, false, true, kmh, dt); t += dt; }
        return t;
    }

    // A tap on the straight is a small correction; at junction speed it moves the wheel as far as the rate says; a
    // held key still reaches full lock promptly at either speed.
    [Theory]
    [InlineData(10f, 0.40f, 0.50f, 0.25f)]
    [InlineData(45f, 0.05f, 0.16f, 0.75f)]
    [InlineData(70f, 0.03f, 0.10f, 1.00f)]
    public void A_tap_at_speed_is_a_small_correction_and_a_hold_still_reaches_lock(float kmh, float tapMin, float tapMax, float lockWithin)
    {
        var k = new KeySteering();
        float tap = Hold(k, kmh, 0.1f);
        Assert.InRange(tap, tapMin, tapMax);
        Assert.True(TimeToLock(k, kmh) <= lockWithin, $"full lock took {TimeToLock(k, kmh):F2} s at {kmh} km/h");
    }

    [Fact]
    public void Letting_go_and_turning_back_are_not_slowed_by_the_gentle_start()
    {
        var k = new KeySteering();
        // From a little right, the left key and letting go move at the return rate at any speed.
        Assert.Equal(0.1f - k.ReturnRate * 0.01f, k.Step(0.1f, true, false, 50f, 0.01f), 4);
        Assert.Equal(0.1f - k.ReturnRate * 0.01f, k.Step(0.1f, false, false, 50f, 0.01f), 4);
    }
}
