using System.Runtime.CompilerServices;
namespace Tarnwick.Content.Audio;

/// <summary>Seeded xorshift noise, so every synthesised clip comes out the same each run.</summary>
internal struct Rng
{
    uint state;

    public Rng(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() + 1f) * 0.5f;

    public float Range(float lo, float hi) => lo + (hi - lo) * Unit();
}

/// <summary>
/// Trapezoidal state-variable filter: stable under fast cutoff sweeps, which the door hiss,
/// the splash and the wiper all rely on.
/// </summary>
internal struct Svf
{
    float ic1, ic2, a1, a2, a3, k;

    public Svf(float cutoff, float q, int rate) : this() => Set(cutoff, q, rate);

    public void Set(float cutoff, float q, int rate)
    {
        float g = MathF.Tan(MathF.PI * Math.Clamp(cutoff, 10f, rate * 0.45f) / rate);
        k = 1f / q;
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Tick(float v0, out float low, out float band)
    {
        float v3 = v0 - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        low = v2;
        band = v1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Low(float x) { Tick(x, out var l, out _); return l; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Band(float x) { Tick(x, out _, out var b); return b; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float High(float x) { Tick(x, out var l, out var b); return x - k * b - l; }
}

/// <summary>An exponential decay stepped by one multiply per sample instead of an exp call.</summary>
internal struct Decay
{
    float value;
    readonly float step;

    public Decay(float ratePerSecond, float start = 1f)
    {
        value = start;
        step = MathF.Exp(-ratePerSecond / Dsp.Rate);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        float v = value;
        value *= step;
        return v;
    }
}

internal static class Dsp
{
    public const int Rate = SoundBank.SampleRate;
    public const float Tau = MathF.PI * 2f;

    const int SineSize = 4096;
    static readonly float[] SineTable = Enumerable.Range(0, SineSize + 1).Select(i => MathF.Sin(Tau * i / SineSize)).ToArray();

    /// <summary>sin(2π·phase) from a table: the music plays hundreds of notes and a real sine per sample adds up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float phase)
    {
        float x = phase * SineSize;
        float fl = MathF.Floor(x);
        int i = (int)fl & (SineSize - 1);
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * (x - fl);
    }

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Correction that takes most of the aliasing out of a naive saw or square edge.</summary>
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    public static float Square(float phase, float dt)
    {
        float v = phase < 0.5f ? 1f : -1f;
        float p2 = phase + 0.5f;
        if (p2 >= 1f) p2 -= 1f;
        return v + PolyBlep(phase, dt) - PolyBlep(p2, dt);
    }

    public static float Triangle(float phase) => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;

    public static float Wrap(float phase) => phase - MathF.Floor(phase);

    /// <summary>Linear attack, hold, then linear release; zero outside [0, length + release].</summary>
    public static float Gate(float t, float attack, float length, float release)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        if (t < length) return 1f;
        float r = 1f - (t - length) / release;
        return r > 0f ? r : 0f;
    }

    /// <summary>Short linear attack into an exponential decay: plucks, pings and thumps.</summary>
    public static float Strike(float t, float attack, float decayRate)
    {
        if (t < 0f) return 0f;
        float a = t < attack ? t / attack : 1f;
        return a * MathF.Exp(-t * decayRate);
    }

    /// <summary>A decaying sine with a falling pitch: kicks and door thumps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Thump(Span<float> buf, int start, float fromHz, float toHz, float sweepRate, float decayRate, float gain)
    {
        float phase = 0f;
        int n = Math.Min(buf.Length - start, Samples(6f / decayRate));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = toHz + (fromHz - toHz) * MathF.Exp(-t * sweepRate);
            phase += f / Rate;
            buf[start + i] += gain * MathF.Sin(Tau * phase) * Strike(t, 0.002f, decayRate);
        }
    }

    /// <summary>Adds a decaying band of noise: ticks, clacks and rattles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tick(Span<float> buf, int start, float centreHz, float q, float decayRate, float gain, uint seed)
    {
        var rng = new Rng(seed);
        var f = new Svf(centreHz, q, Rate);
        int n = Math.Min(buf.Length - start, Samples(7f / decayRate));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            buf[start + i] += gain * f.Band(rng.Next()) * Strike(t, 0.0005f, decayRate);
        }
    }

    /// <summary>Adds a ringing tone made of (ratio, level, decay) partials: bells, coins, mallets.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bell(Span<float> buf, int start, float hz, float gain, float seconds, ReadOnlySpan<(float Ratio, float Level, float Decay)> partials)
    {
        int n = Math.Min(buf.Length - start, Samples(seconds));
        int attack = Samples(0.003f);
        foreach (var (ratio, level, decay) in partials)
        {
            float f = hz * ratio;
            if (f > Rate * 0.45f) continue;
            // A decaying phasor turned by a fixed step: no sine or exponential per sample.
            double w = Tau * (double)f / Rate, r = Math.Exp(-decay / (double)Rate);
            float cr = (float)(Math.Cos(w) * r), ci = (float)(Math.Sin(w) * r);
            float re = gain * level, im = 0f;
            for (int i = 0; i < n; i++)
            {
                float a = i < attack ? i / (float)attack : 1f;
                buf[start + i] += a * im;
                float nr = re * cr - im * ci;
                im = re * ci + im * cr;
                re = nr;
            }
        }
    }

    /// <summary>Scales to the given peak; a silent buffer stays silent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Normalize(float[] buf, float peak)
    {
        float max = 0f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return buf;
        float g = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
        return buf;
    }

    /// <summary>Short fades at both ends so a one-shot never starts or stops with a click.</summary>
    public static float[] Edges(float[] buf, float fadeIn = 0.001f, float fadeOut = 0.01f)
    {
        int a = Math.Min(buf.Length, Samples(fadeIn)), b = Math.Min(buf.Length, Samples(fadeOut));
        for (int i = 0; i < a; i++) buf[i] *= i / (float)a;
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= i / (float)b;
        return buf;
    }
}
