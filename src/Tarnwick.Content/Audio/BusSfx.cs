using System.Runtime.CompilerServices;
using static Tarnwick.Content.Audio.Dsp;

namespace Tarnwick.Content.Audio;

/// <summary>The bus's own sounds and the city's, each rendered to mono floats at <see cref="Dsp.Rate"/>.</summary>
internal static class BusSfx
{
    static readonly (float, float, float)[] Ding = { (1f, 1f, 3f), (2f, 0.3f, 6f), (3.01f, 0.12f, 9f) };

    /// <summary>Filtered noise with a shaped envelope: air let out of a valve.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Hiss(float[] b, int start, float seconds, float fromHz, float toHz, float attack, float gain, uint seed)
    {
        var rng = new Rng(seed);
        var f = new Svf(fromHz, 0.9f, Rate);
        int n = Math.Min(b.Length - start, Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, u = t / seconds;
            if ((i & 31) == 0) f.Set(fromHz + (toHz - fromHz) * u, 0.9f, Rate);
            float env = (t < attack ? t / attack : 1f) * MathF.Pow(1f - u, 1.6f);
            b[start + i] += gain * env * f.Band(rng.Next());
        }
    }

    /// <summary>The air brake's blow-off as the bus comes to rest: a sharp "pssh" that tails off.</summary>
    public static float[] AirBrake()
    {
        var b = new float[Samples(0.9f)];
        Hiss(b, 0, 0.85f, 4200f, 2600f, 0.01f, 1f, 31);
        Tick(b, 0, 900f, 2f, 120f, 0.5f, 32);   // the valve's clack
        return Edges(Normalize(b, 0.7f));
    }

    /// <summary>The hand brake: a ratchet of clicks, then the spring brake's short hiss.</summary>
    public static float[] HandBrake()
    {
        var b = new float[Samples(0.6f)];
        for (int k = 0; k < 5; k++) Tick(b, Samples(0.03f * k), 2600f - 120f * k, 3f, 220f, 0.6f, (uint)(40 + k));
        Hiss(b, Samples(0.18f), 0.4f, 3000f, 1800f, 0.02f, 0.55f, 45);
        return Edges(Normalize(b, 0.6f));
    }

    /// <summary>The bus kneeling at the stop: a long, soft sigh of air with the suspension settling.</summary>
    public static float[] Kneel()
    {
        var b = new float[Samples(1.6f)];
        Hiss(b, 0, 1.55f, 1800f, 900f, 0.15f, 0.8f, 51);
        Thump(b, Samples(1.2f), 90f, 55f, 20f, 14f, 0.4f);
        return Edges(Normalize(b, 0.55f));
    }

    /// <summary>The door chime: a soft two-note ding-dong.</summary>
    public static float[] DoorChime()
    {
        var b = new float[Samples(1.3f)];
        Bell(b, 0, 880f, 0.8f, 1.3f, Ding);
        Bell(b, Samples(0.32f), 698.5f, 0.8f, 1.0f, Ding);
        return Edges(Normalize(b, 0.5f));
    }

    /// <summary>The indicator relay: a dry click (on) or a duller one (off).</summary>
    public static float[] Relay(bool on, bool hazard)
    {
        var b = new float[Samples(0.05f)];
        float hz = (on ? 2400f : 1700f) * (hazard ? 0.8f : 1f);
        Tick(b, 0, hz, 2.5f, 300f, 1f, on ? 61u : 62u);
        Thump(b, 0, on ? 700f : 500f, 300f, 90f, 110f, hazard ? 0.5f : 0.3f);
        return Edges(Normalize(b, hazard ? 0.85f : 0.75f), 0.0003f, 0.004f);
    }

    /// <summary>The reversing beeper's loop: one second, a beep of half of it.</summary>
    public static float[] ReverseBeep()
    {
        var b = new float[Rate];
        int on = Samples(0.5f);
        for (int i = 0; i < on; i++)
        {
            float t = i / (float)Rate;
            float env = Gate(t, 0.005f, 0.49f, 0.005f);
            float phase = Wrap(t * 1100f);
            b[i] = env * (0.8f * Square(phase, 1100f / Rate) * 0.5f + 0.5f * Sine(phase));
        }
        return Normalize(b, 0.45f);
    }

    /// <summary>Tyres scrubbing along a kerb: a rough, low grind that loops.</summary>
    public static float[] KerbScrub()
    {
        var b = new float[Samples(1f)];
        var rng = new Rng(71);
        var f = new Svf(500f, 0.7f, Rate);
        var grain = new Rng(72);
        float g = 1f;
        for (int i = 0; i < b.Length; i++)
        {
            if (i % 300 == 0) g = 0.5f + 0.5f * grain.Unit();
            b[i] = f.Band(rng.Next()) * g;
        }
        return Loopable(Normalize(b, 0.5f));
    }

    /// <summary>A wheel hitting the kerb: a heavy low thump with a rubber slap.</summary>
    public static float[] KerbThump()
    {
        var b = new float[Samples(0.4f)];
        Thump(b, 0, 140f, 50f, 25f, 12f, 1f);
        Tick(b, 0, 600f, 1.5f, 60f, 0.4f, 73);
        return Edges(Normalize(b, 0.8f));
    }

    /// <summary>Rain drumming on the roof: many small drops over a hiss, looped.</summary>
    public static float[] RainRoof()
    {
        var b = new float[Samples(2f)];
        var rng = new Rng(81);
        var hiss = new Svf(3500f, 0.6f, Rate);
        for (int i = 0; i < b.Length; i++) b[i] = 0.25f * hiss.Band(rng.Next());
        var drops = new Rng(82);
        for (int k = 0; k < 260; k++)
        {
            int at = (int)(drops.Unit() * (b.Length - Samples(0.02f)));
            Tick(b, at, 1500f + 2500f * drops.Unit(), 4f, 500f, 0.3f + 0.4f * drops.Unit(), (uint)(100 + k));
        }
        return Loopable(Normalize(b, 0.5f));
    }

    /// <summary>The speed warning: three quick high pips.</summary>
    public static float[] SpeedChime()
    {
        var b = new float[Samples(0.5f)];
        for (int k = 0; k < 3; k++) Bell(b, Samples(0.13f * k), 1568f, 0.7f, 0.25f, Ding);
        return Edges(Normalize(b, 0.5f));
    }

    /// <summary>A car's engine for the traffic: a short seamless loop, played at a pitch by its speed.</summary>
    public static float[] CarEngine()
    {
        // 0.5 s of a four-cylinder at 1500 rpm (50 Hz firing), a whole number of cycles so it loops cleanly.
        var b = new float[Samples(0.5f)];
        var rng = new Rng(91);
        var f = new Svf(900f, 1f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float phase = Wrap(i * 50f / Rate);
            float v = Sine(phase) + 0.5f * Sine(Wrap(phase * 2f)) + 0.25f * Sine(Wrap(phase * 3f)) + 0.3f * Sine(Wrap(phase * 0.5f));
            v += 0.3f * f.Band(rng.Next()) * (1f - phase);
            b[i] = v;
        }
        return Loopable(Normalize(b, 0.5f));
    }

    /// <summary>A car's horn: two reedy notes together, held.</summary>
    public static float[] CarHorn()
    {
        var b = new float[Samples(0.7f)];
        foreach (float hz in new[] { 415f, 523f })
        {
            float dt = hz / Rate;
            for (int i = 0; i < b.Length; i++)
            {
                float t = i / (float)Rate;
                b[i] += 0.5f * Gate(t, 0.01f, 0.6f, 0.08f) * Square(Wrap(t * hz), dt);
            }
        }
        var lp = new Svf(2200f, 0.7f, Rate);
        for (int i = 0; i < b.Length; i++) b[i] = lp.Low(b[i]);
        return Edges(Normalize(b, 0.6f));
    }

    /// <summary>The crossing's "walk now" beeper: quick pips, looped.</summary>
    public static float[] CrossingBeeper()
    {
        var b = new float[Samples(0.5f)];
        int pip = Samples(0.06f);
        for (int k = 0; k < 4; k++)
        {
            int at = k * Samples(0.125f);
            for (int i = 0; i < pip; i++)
            {
                float t = i / (float)Rate;
                b[at + i] += Gate(t, 0.002f, 0.055f, 0.004f) * Sine(Wrap(t * 2800f));
            }
        }
        return Normalize(b, 0.4f);
    }

    /// <summary>People talking at a stop: formant-shaped babble with no words, looped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Murmur()
    {
        var b = new float[Samples(3f)];
        var rng = new Rng(111);
        for (int voice = 0; voice < 5; voice++)
        {
            var syll = new Rng((uint)(120 + voice));
            var f1 = new Svf(600f, 4f, Rate);
            var f2 = new Svf(1400f, 5f, Rate);
            float pitch = 110f + 90f * syll.Unit(), phase = 0f, env = 0f, target = 0f;
            for (int i = 0; i < b.Length; i++)
            {
                if (i % Samples(0.16f) == voice * 97)
                {
                    target = syll.Unit() < 0.35f ? 0f : 0.4f + 0.6f * syll.Unit();
                    f1.Set(350f + 500f * syll.Unit(), 4f, Rate);
                    f2.Set(1000f + 1200f * syll.Unit(), 5f, Rate);
                }
                env += (target - env) * 0.002f;
                phase += pitch * (1f + 0.05f * MathF.Sin(i * 0.0009f * (voice + 1))) / Rate;
                if (phase >= 1f) phase -= 1f;
                float src = (2f * phase - 1f) * 0.6f + 0.2f * rng.Next();
                b[i] += env * (f1.Band(src) + 0.6f * f2.Band(src));
            }
        }
        var lp = new Svf(1800f, 0.7f, Rate);
        for (int i = 0; i < b.Length; i++) b[i] = lp.Low(b[i]);
        return Loopable(Normalize(b, 0.45f));
    }

    /// <summary>A footstep on the bus's ribbed floor.</summary>
    public static float[] Footstep(int variant)
    {
        var b = new float[Samples(0.12f)];
        Thump(b, 0, 160f + 20f * variant, 80f, 40f, 45f, 0.7f);
        Tick(b, 0, 1200f + 300f * variant, 2f, 140f, 0.5f, (uint)(130 + variant));
        return Edges(Normalize(b, 0.5f));
    }

    /// <summary>The city by day: a far traffic roar, a little wind, now and then a bird.</summary>
    public static float[] AmbienceDay()
    {
        var b = new float[Samples(6f)];
        var rng = new Rng(141);
        var roar = new Svf(250f, 0.6f, Rate);
        var wind = new Svf(900f, 0.5f, Rate);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[i] = 0.8f * roar.Low(rng.Next()) * (0.8f + 0.2f * MathF.Sin(Tau * 0.17f * t)) + 0.08f * wind.Band(rng.Next());
        }
        var birds = new Rng(142);
        for (int k = 0; k < 4; k++)
        {
            int at = (int)(birds.Unit() * (b.Length - Samples(0.5f)));
            float hz = 2800f + 1500f * birds.Unit();
            for (int c = 0; c < 3; c++)
                for (int i = 0; i < Samples(0.08f); i++)
                {
                    float t = i / (float)Rate;
                    b[at + c * Samples(0.12f) + i] += 0.12f * Gate(t, 0.005f, 0.05f, 0.03f) * Sine(Wrap(t * hz * (1f + 0.3f * t * 10f)));
                }
        }
        return Loopable(Normalize(b, 0.4f));
    }

    /// <summary>The city at night: quieter far traffic and crickets.</summary>
    public static float[] AmbienceNight()
    {
        var b = new float[Samples(6f)];
        var rng = new Rng(151);
        var roar = new Svf(180f, 0.6f, Rate);
        for (int i = 0; i < b.Length; i++) b[i] = 0.45f * roar.Low(rng.Next());
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Chirps: a 4.5 kHz tone gated at 30 Hz in bursts of about a third of a second.
            float burst = Wrap(t * 1.3f) < 0.3f ? 1f : 0f;
            float gate = Wrap(t * 30f) < 0.5f ? 1f : 0f;
            b[i] += 0.05f * burst * gate * Sine(Wrap(t * 4500f));
        }
        return Loopable(Normalize(b, 0.3f));
    }

    /// <summary>Cross-fades the end into the start so the loop has no seam.</summary>
    static float[] Loopable(float[] b)
    {
        int fade = Math.Min(b.Length / 4, Samples(0.05f));
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            int end = b.Length - fade + i;
            b[i] = b[i] * w + b[end] * (1f - w);
        }
        Array.Resize(ref b, b.Length - fade);
        return b;
    }
}
