using System.Runtime.CompilerServices;
using static Tarnwick.Content.Audio.Dsp;

namespace Tarnwick.Content.Audio;

/// <summary>The one-shot effects and the wiper loop, each rendered to mono floats at <see cref="Dsp.Rate"/>.</summary>
internal static class Sfx
{
    static readonly (float, float, float)[] Glass = { (1f, 1f, 9f), (2.76f, 0.45f, 16f), (5.4f, 0.2f, 28f) };
    static readonly (float, float, float)[] Coin = { (1f, 1f, 7f), (2.32f, 0.55f, 11f), (4.25f, 0.3f, 18f), (6.8f, 0.12f, 30f) };
    static readonly (float, float, float)[] ChimeBell = { (1f, 1f, 1.6f), (2f, 0.35f, 3.5f), (3f, 0.12f, 6f), (4.2f, 0.06f, 9f) };
    static readonly (float, float, float)[] Metal = { (1f, 1f, 5f), (2.41f, 0.7f, 7f), (3.93f, 0.5f, 10f), (5.2f, 0.3f, 14f) };

    /// <summary>A crisp UI tick.</summary>
    public static float[] Click()
    {
        var b = new float[Samples(0.06f)];
        Tick(b, 0, 3200f, 2.5f, 260f, 1f, 11);
        Bell(b, 0, 1750f, 0.5f, 0.06f, new[] { (1f, 1f, 90f), (2.1f, 0.3f, 140f) });
        Thump(b, 0, 900f, 500f, 80f, 70f, 0.25f);
        return Edges(Normalize(b, 0.5f), 0.0005f, 0.005f);
    }

    /// <summary>Two soft bleeps, the second higher (confirm) or lower (cancel).</summary>
    public static float[] TwoTone(float firstHz, float secondHz)
    {
        var b = new float[Samples(0.24f)];
        Blip(b, 0, firstHz, 0.075f, 0.8f);
        Blip(b, Samples(0.075f), secondHz, 0.15f, 1f);
        return Edges(Normalize(b, 0.5f));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Blip(float[] b, int start, float hz, float seconds, float gain)
    {
        int n = Math.Min(b.Length - start, Samples(seconds));
        float phase = 0f, dt = hz / Rate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = Gate(t, 0.004f, seconds * 0.5f, seconds * 0.5f);
            // A triangle with a little sine on top: soft but still bright enough to read as a button.
            float v = 0.7f * Triangle(phase) + 0.3f * MathF.Sin(Tau * phase * 2f);
            b[start + i] += gain * env * v;
            phase += dt;
            if (phase >= 1f) phase -= 1f;
        }
    }

    /// <summary>Someone struck: a low body knock, then a short falling cry (two voices, by <paramref name="voice"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Struck(int voice)
    {
        var b = new float[Samples(0.7f)];
        Thump(b, 0, 180f, 60f, 30f, 18f, 1f);
        var rng = new Rng((uint)(101 + voice));
        float f0 = voice == 0 ? 420f : 300f, phase = 0f;
        int start = Samples(0.05f);
        for (int i = start; i < b.Length; i++)
        {
            float t = (i - start) / (float)Rate;
            float env = Gate(t, 0.02f, 0.35f, 0.25f);
            float hz = f0 * (1.25f - 0.5f * t) * (1f + 0.03f * MathF.Sin(Tau * 6f * t));
            phase += hz / Rate;
            if (phase >= 1f) phase -= 1f;
            // A rough vowel: a few harmonics and a little breath.
            float v = MathF.Sin(Tau * phase) + 0.5f * MathF.Sin(Tau * phase * 2f) + 0.3f * MathF.Sin(Tau * phase * 3f);
            b[i] += 0.35f * env * (v + 0.15f * (rng.Next() * 2f - 1f));
        }
        return Edges(Normalize(b, 0.7f));
    }

    /// <summary>A quick downward swoop with a breath of air: "go back".</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Back()
    {
        var b = new float[Samples(0.14f)];
        var rng = new Rng(23);
        var air = new Svf(2500f, 0.8f, Rate);
        float phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 420f + 520f * MathF.Exp(-t * 22f);
            phase = Wrap(phase + f / Rate);
            float env = Strike(t, 0.004f, 22f);
            b[i] = env * (0.8f * Triangle(phase) + 0.25f * air.Band(rng.Next()));
        }
        return Edges(Normalize(b, 0.5f));
    }

    /// <summary>A muted brass line falling down a minor arpeggio, the last note sagging: level failed.</summary>
    public static float[] Fail()
    {
        var b = new float[Samples(2.0f)];
        float[] notes = { 67f, 63f, 60f, 59f }; // G4 Eb4 C4 B3
        float[] starts = { 0f, 0.3f, 0.6f, 0.9f };
        float[] lengths = { 0.26f, 0.26f, 0.26f, 0.85f };
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            Brass(b, Samples(starts[n]), Midi(notes[n]), lengths[n], 1f, last ? 5.5f : 0f, last ? -1f : 0f, seed: (uint)(31 + n));
        }
        return Edges(Normalize(b, 0.75f));
    }

    /// <summary>A rising major fanfare landing on a full chord with a drum hit and sparkle: level complete.</summary>
    public static float[] Complete()
    {
        var b = new float[Samples(2.3f)];
        float[] run = { 60f, 64f, 67f }; // C5 E5 G5 (an octave up below)
        for (int n = 0; n < run.Length; n++) Brass(b, Samples(0.11f * n), Midi(run[n] + 12f), 0.1f, 0.8f, 0f, 0f, (uint)(41 + n));
        int hit = Samples(0.33f);
        foreach (var note in new[] { 60f, 64f, 67f, 72f, 76f })
            Brass(b, hit, Midi(note), 1.3f, 0.55f, 4.5f, 0f, (uint)(51 + (int)note));
        Thump(b, hit, 140f, 70f, 20f, 6f, 0.9f);
        var rng = new Rng(5);
        for (int k = 0; k < 9; k++)
            Bell(b, hit + Samples(0.05f + 0.11f * k + 0.03f * rng.Unit()), Midi(96f + 12f * rng.Unit()), 0.12f, 0.5f, Glass);
        return Edges(Normalize(b, 0.8f));
    }

    /// <summary>Saw voices through a filter that opens with the note: a cheap, friendly brass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Brass(float[] b, int start, float hz, float seconds, float gain, float vibratoHz, float bendSemis, uint seed)
    {
        float release = 0.12f;
        int n = Math.Min(b.Length - start, Samples(seconds + release));
        var f = new Svf(800f, 1.4f, Rate);
        var rng = new Rng(seed);
        float p1 = rng.Unit(), p2 = rng.Unit();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float vib = vibratoHz > 0 ? 1f + 0.006f * MathF.Sin(Tau * vibratoHz * t) * MathF.Min(1f, t * 3f) : 1f;
            float bend = bendSemis != 0 ? MathF.Pow(2f, bendSemis * MathF.Max(0f, t - seconds * 0.4f) / seconds / 12f) : 1f;
            float fr = hz * vib * bend;
            p1 = Wrap(p1 + fr * 1.003f / Rate);
            p2 = Wrap(p2 + fr * 0.997f / Rate);
            float raw = Saw(p1, fr / Rate) + Saw(p2, fr / Rate);
            float env = Gate(t, 0.02f, seconds, release);
            if ((i & 15) == 0) f.Set(500f + 2200f * env * (0.6f + 0.4f * MathF.Exp(-t * 4f)), 1.2f, Rate);
            b[start + i] += gain * 0.5f * env * f.Low(raw);
        }
    }

    /// <summary>A rising whoosh that lands on a soft bell: the loading screen.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Loading()
    {
        var b = new float[Samples(1.2f)];
        var rng = new Rng(61);
        var f = new Svf(400f, 2f, Rate);
        int sweep = Samples(0.65f);
        for (int i = 0; i < sweep; i++)
        {
            float x = i / (float)sweep;
            if ((i & 7) == 0) f.Set(350f * MathF.Pow(10f, x), 2.2f, Rate);
            b[i] = 0.9f * MathF.Sin(MathF.PI * x) * MathF.Sqrt(x) * f.Band(rng.Next());
        }
        Bell(b, Samples(0.55f), Midi(88f), 0.5f, 0.65f, ChimeBell);
        Bell(b, Samples(0.55f), Midi(76f), 0.3f, 0.65f, ChimeBell);
        return Edges(Normalize(b, 0.6f), 0.002f, 0.05f);
    }

    /// <summary>Air being let out through a valve: filtered noise shaped by an envelope.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Hiss(float[] b, int start, float seconds, float centreHz, float gain, uint seed)
    {
        var rng = new Rng(seed);
        var bp = new Svf(centreHz, 0.7f, Rate);
        var hp = new Svf(1500f, 0.7f, Rate);
        int n = Math.Min(b.Length - start, Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = t / seconds;
            // Bursts in fast, sighs away, and the pitch of the air drops as the pressure does.
            float env = MathF.Min(1f, t / 0.015f) * MathF.Exp(-x * 2.2f) * (1f - x * x);
            if ((i & 15) == 0) bp.Set(centreHz * (1.15f - 0.35f * x), 0.7f, Rate);
            b[start + i] += gain * env * hp.High(bp.Band(rng.Next()));
        }
    }

    /// <summary>The leaf rumbling along its rail.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Slide(float[] b, int start, float seconds, float gain, uint seed)
    {
        var rng = new Rng(seed);
        var lp = new Svf(260f, 1.5f, Rate);
        int n = Math.Min(b.Length - start, Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            b[start + i] += gain * MathF.Sin(MathF.PI * x) * lp.Low(rng.Next());
        }
    }

    public static float[] DoorOpen()
    {
        var b = new float[Samples(1.15f)];
        Tick(b, 0, 1400f, 3f, 90f, 0.25f, 71);        // latch lets go
        Thump(b, 0, 160f, 90f, 40f, 35f, 0.25f);
        Hiss(b, Samples(0.02f), 0.9f, 4200f, 0.55f, 72);
        Slide(b, Samples(0.12f), 0.6f, 1.6f, 73);
        int stop = Samples(0.74f);                   // leaf reaches its end stop
        Thump(b, stop, 120f, 62f, 30f, 18f, 0.8f);
        Tick(b, stop, 700f, 1.2f, 45f, 0.6f, 74);
        return Edges(Normalize(b, 0.8f), 0.001f, 0.05f);
    }

    public static float[] DoorClose()
    {
        var b = new float[Samples(0.95f)];
        Hiss(b, 0, 0.5f, 3300f, 0.5f, 81);
        Slide(b, Samples(0.05f), 0.42f, 1.6f, 82);
        int shut = Samples(0.46f);                   // the leaves meet
        Thump(b, shut, 140f, 55f, 25f, 12f, 1f);
        Thump(b, shut, 260f, 120f, 30f, 30f, 0.35f);
        Tick(b, shut, 600f, 1f, 35f, 0.9f, 83);
        Tick(b, shut + Samples(0.035f), 2600f, 6f, 90f, 0.25f, 84); // and rattle in their frames
        Tick(b, shut + Samples(0.08f), 2900f, 6f, 110f, 0.15f, 85);
        return Edges(Normalize(b, 0.85f), 0.002f, 0.05f);
    }

    /// <summary>Two detuned low reeds, squeezed and filtered: a bus horn.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Horn()
    {
        float length = 0.65f, release = 0.08f;
        var b = new float[Samples(length + release + 0.02f)];
        var lp = new Svf(1700f, 1.6f, Rate);
        var body = new Svf(520f, 3f, Rate);
        (float Hz, float Level)[] reeds = { (261.6f * 0.998f, 1f), (261.6f * 1.004f, 0.8f), (311.1f * 0.997f, 0.9f), (311.1f * 1.003f, 0.7f) };
        var phase = new float[reeds.Length];
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float raw = 0f;
            for (int r = 0; r < reeds.Length; r++)
            {
                float dt = reeds[r].Hz / Rate;
                phase[r] = Wrap(phase[r] + dt);
                raw += reeds[r].Level * (r % 2 == 0 ? Square(phase[r], dt) : Saw(phase[r], dt));
            }
            float v = MathF.Tanh(0.6f * raw);
            v = lp.Low(v) + 0.5f * body.Band(v);
            b[i] = Gate(t, 0.015f, length, release) * v;
        }
        return Edges(Normalize(b, 0.75f));
    }

    /// <summary>
    /// One wiper loop: two full strokes (out and back each) over a motor whir. Every source is a
    /// function of the position in the loop and the filters run twice round it, so the last
    /// sample leads straight into the first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Wiper()
    {
        int period = Samples(1.2f);     // one stroke out and back
        int len = 2 * period;
        var noise = new float[len];
        var rng = new Rng(91);
        for (int i = 0; i < len; i++) noise[i] = rng.Next();
        float loopSeconds = len / (float)Rate;
        float motorHz = MathF.Round(92f * loopSeconds) / loopSeconds;
        float wobbleHz = MathF.Round(7f * loopSeconds) / loopSeconds;

        var swish = new Svf(1500f, 0.9f, Rate);
        var soften = new Svf(4000f, 0.7f, Rate);
        var squeak = new Svf(2400f, 9f, Rate);
        var motorLp = new Svf(420f, 1.1f, Rate);
        var thunkLp = new Svf(300f, 1f, Rate);
        var b = new float[len];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)Rate;
                // Offset a quarter stroke so the loop point falls mid-sweep, not on the knock.
                int k = (i + period / 4) % len;
                float phi = (k % period) / (float)period;
                float speed = MathF.Abs(MathF.Sin(Tau * phi));       // blade speed, zero at each end
                if ((i & 15) == 0)
                {
                    swish.Set(900f + 1900f * speed, 0.9f, Rate);
                }
                float n = noise[i];
                float air = soften.Low(swish.Band(n)) * MathF.Pow(speed, 1.6f);
                float rub = squeak.Band(n) * speed * speed * 0.25f;

                float motorPhase = Wrap(motorHz * t);
                float motor = motorLp.Low(Saw(motorPhase, motorHz / Rate) + 0.4f * MathF.Sin(Tau * 2f * motorPhase))
                              * (0.22f + 0.08f * speed + 0.03f * MathF.Sin(Tau * wobbleHz * t));

                // A soft knock where the blade turns round.
                float since = (k % (period / 2)) / (float)Rate;
                float knock = Strike(since, 0.002f, 45f);
                float thunk = thunkLp.Low(n) * 1.6f * knock + 0.25f * MathF.Sin(Tau * 110f * since) * knock;

                float v = 0.9f * air + rub + motor + thunk;
                if (pass == 1) b[i] = v;
            }
        }
        return Normalize(b, 0.6f);
    }

    /// <summary>A bus hitting something hard and a wall of water: boom, crunch, splash and bubbles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Crash()
    {
        var b = new float[Samples(2.2f)];
        Thump(b, 0, 110f, 38f, 9f, 3.2f, 1.2f);
        var rng = new Rng(101);
        var lp = new Svf(420f, 0.9f, Rate);
        int rumble = Samples(0.8f);
        for (int i = 0; i < rumble; i++)
            b[i] += 1.6f * lp.Low(rng.Next()) * Strike(i / (float)Rate, 0.003f, 5f);

        // Crunching metal and glass in the first quarter second.
        for (int k = 0; k < 14; k++)
        {
            int at = Samples(0.22f * rng.Unit() * rng.Unit());
            Tick(b, at, rng.Range(1200f, 5200f), rng.Range(2f, 8f), rng.Range(40f, 120f), rng.Range(0.3f, 0.7f), (uint)(110 + k));
        }
        Bell(b, Samples(0.01f), 520f, 0.3f, 1.1f, Metal);
        Bell(b, Samples(0.06f), 830f, 0.18f, 0.8f, Metal);
        for (int k = 0; k < 5; k++)
            Bell(b, Samples(0.05f + 0.2f * rng.Unit()), rng.Range(2500f, 4200f), 0.12f, 0.4f, Glass);

        // The splash: broad noise whose brightness falls away as the water settles.
        var splash = new Svf(6000f, 0.7f, Rate);
        int s0 = Samples(0.04f), sN = b.Length - s0;
        for (int i = 0; i < sN; i++)
        {
            float t = i / (float)Rate;
            if ((i & 15) == 0) splash.Set(700f + 6000f * MathF.Exp(-t * 2.2f), 0.7f, Rate);
            float env = MathF.Min(1f, t / 0.03f) * MathF.Exp(-t * 2.3f);
            b[s0 + i] += 0.9f * env * splash.Low(rng.Next());
        }
        // Bubbles: short rising blips scattered through the tail.
        for (int k = 0; k < 22; k++)
        {
            int at = Samples(0.25f + 1.3f * rng.Unit());
            float f0 = rng.Range(350f, 900f), len = rng.Range(0.025f, 0.06f), g = 0.25f * MathF.Exp(-at / (float)Rate * 1.2f);
            int n = Math.Min(b.Length - at, Samples(len));
            float phase = 0f;
            for (int i = 0; i < n; i++)
            {
                float x = i / (float)n;
                phase = Wrap(phase + f0 * (1f + 0.8f * x) / Rate);
                b[at + i] += g * MathF.Sin(Tau * phase) * MathF.Sin(MathF.PI * x);
            }
        }
        return Edges(Normalize(b, 0.92f), 0.0005f, 0.1f);
    }

    /// <summary>Buckle going home: a light click then the latch clack.</summary>
    public static float[] BeltOn()
    {
        var b = new float[Samples(0.12f)];
        Tick(b, 0, 3000f, 4f, 260f, 0.5f, 121);
        int latch = Samples(0.05f);
        Tick(b, latch, 3600f, 5f, 200f, 1f, 122);
        Tick(b, latch, 1200f, 2f, 160f, 0.5f, 123);
        Thump(b, latch, 700f, 400f, 90f, 110f, 0.2f);
        return Edges(Normalize(b, 0.6f), 0.0005f, 0.008f);
    }

    /// <summary>Release button, latch letting go and the strap zipping back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] BeltOff()
    {
        var b = new float[Samples(0.32f)];
        Tick(b, 0, 2000f, 3f, 220f, 0.6f, 131);
        Tick(b, Samples(0.03f), 3300f, 5f, 180f, 1f, 132);
        var rng = new Rng(133);
        var f = new Svf(2000f, 1.5f, Rate);
        int s0 = Samples(0.05f), n = Samples(0.24f);
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            if ((i & 15) == 0) f.Set(2400f - 1400f * x, 1.5f, Rate);
            b[s0 + i] += 0.5f * MathF.Sin(MathF.PI * MathF.Sqrt(x)) * (1f - x) * f.Band(rng.Next());
        }
        return Edges(Normalize(b, 0.55f), 0.0005f, 0.02f);
    }

    /// <summary>The headlight stalk: a small plastic tick-tock.</summary>
    public static float[] Dipper()
    {
        var b = new float[Samples(0.08f)];
        Tick(b, 0, 2300f, 3f, 300f, 1f, 141);
        Tick(b, Samples(0.028f), 1300f, 3f, 250f, 0.7f, 142);
        Thump(b, Samples(0.028f), 500f, 300f, 80f, 120f, 0.15f);
        return Edges(Normalize(b, 0.5f), 0.0005f, 0.005f);
    }

    /// <summary>A little shower of coins: bright, inharmonic pings climbing in pitch.</summary>
    public static float[] Coins()
    {
        var b = new float[Samples(1.1f)];
        var rng = new Rng(151);
        float[] at = { 0f, 0.07f, 0.13f, 0.2f, 0.26f, 0.34f, 0.43f };
        for (int k = 0; k < at.Length; k++)
        {
            float hz = 1900f * MathF.Pow(1.09f, k) * rng.Range(0.97f, 1.03f);
            Bell(b, Samples(at[k]), hz, 1f - 0.06f * k, 0.65f, Coin);
            Tick(b, Samples(at[k]), 6000f, 2f, 400f, 0.25f, (uint)(160 + k)); // the clink of the strike
        }
        return Edges(Normalize(b, 0.7f), 0.0005f, 0.1f);
    }

    /// <summary>The announcer's three-note chime before a stop name.</summary>
    public static float[] Chime()
    {
        var b = new float[Samples(1.5f)];
        float[] notes = { 79f, 76f, 72f };   // G5 E5 C5
        for (int k = 0; k < notes.Length; k++)
            Bell(b, Samples(0.3f * k), Midi(notes[k]), 1f, 1.5f - 0.3f * k, ChimeBell);
        return Edges(Normalize(b, 0.55f), 0.002f, 0.1f);
    }

    /// <summary>Stands in for a voice line that could not be loaded.</summary>
    public static float[] Fallback()
    {
        var b = new float[Samples(0.3f)];
        Blip(b, 0, 700f, 0.12f, 1f);
        Blip(b, Samples(0.14f), 560f, 0.14f, 1f);
        return Edges(Normalize(b, 0.35f));
    }
}
