/*
 * Composes and renders three looping pieces of music into sample arrays. Each method of Music
 * creates its own Song, takes one bus per instrument group and places notes on it; Song turns a
 * position into a sample index, has an Instruments voice render the note, and mixes the result in
 * with wrap-around. Reverb and Master read finished buses, so they have to come after the last
 * note. A Song shares one scratch buffer, one note cache and one noise generator between its
 * notes, so it must be used from one thread at a time, while separate songs are independent.
 */
using System.Runtime.CompilerServices;
using static Tarnwick.Content.Audio.Dsp;

namespace Tarnwick.Content.Audio;

/// <summary>
/// A tiny loop sequencer. Notes are written into buses that wrap round at the loop length, so a
/// note ringing past the end sounds at the start instead, and the reverb and tone filters run
/// twice round the loop: the rendered loop is exactly what would be heard on its second time
/// round, and playing it looped has no seam.
/// </summary>
internal sealed class Song
{
    /// <summary>Renders one note into <paramref name="dst"/> from its start; returns the samples written.</summary>
    public delegate int Voice(Span<float> dst, float hz, float seconds, ref Rng rng);

    /// <summary>
    /// Loop length in samples, shared by the buses, the reverb output and the master; indices wrap
    /// at this value.
    /// </summary>
    public readonly int Length;
    readonly float beatSeconds;
    readonly float swing;
    /// <summary>
    /// Four seconds is the ceiling for a single note, release included; a voice that writes more
    /// runs off the span and throws. The longest pad in Menu takes 2.3 s plus a 0.5 s release.
    /// </summary>
    readonly float[] scratch = new float[Samples(4f)];
    /// <summary>
    /// Delegates made from the same static method compare equal, so passing Instruments.Kick in
    /// separate calls finds the same entry.
    /// </summary>
    readonly Dictionary<(Voice, float, float), float[]> rendered = new();
    /// <summary>
    /// Advances only when a voice draws from it during a first rendering, so adding or reordering
    /// notes changes the noise in those rendered later.
    /// </summary>
    Rng rng;

    /// <summary>
    /// Bars have four beats: 8 bars at 100 bpm give 32 × 0.6 s = 19.2 s. A swing of 0 means
    /// straight time; otherwise it is the point within the beat where the off-beat falls.
    /// </summary>
    public Song(float bpm, int bars, float swing, uint seed)
    {
        beatSeconds = 60f / bpm;
        Length = (int)MathF.Round(bars * 4 * beatSeconds * Rate);
        this.swing = swing;
        rng = new Rng(seed);
    }

    public float[] Bus() => new float[Length];

    public float EighthSeconds => beatSeconds * 0.5f;
    public float BeatSeconds => beatSeconds;

    /// <summary>Sample index of a position in eighths; off-beat eighths are pushed late by the swing.</summary>
    public int At(float eighths)
    {
        float beats = eighths * 0.5f;
        // Only whole odd eighths count as off-beats; a sixteenth such as 7.5 stays where it is.
        bool offBeat = eighths == MathF.Floor(eighths) && ((int)eighths & 1) == 1;
        // With swing 0.64, eighth 3 moves from beat 1.5 to 1.64. Without the test for zero,
        // straight songs would have their off-beats pulled back half a beat.
        if (swing > 0f && offBeat) beats += swing - 0.5f;
        int i = (int)MathF.Round(beats * beatSeconds * Rate) % Length;
        // The remainder keeps the sign of a negative position, so a note placed before the start
        // is moved to the end of the loop.
        return i < 0 ? i + Length : i;
    }

    /// <summary>
    /// The pitch goes through Midi even for drums, whose voices ignore it; different variant
    /// numbers still give different frequencies and therefore separate cache entries.
    /// </summary>
    public void Note(float[] bus, float eighths, Voice voice, float midi, float seconds, float gain)
        => Hit(bus, At(eighths), voice, Midi(midi), seconds, gain);

    /// <summary>
    /// Plays a note. A note already played with the same voice, pitch and length is mixed in again
    /// from its first rendering, the way a sampler would; drums pass a variant number as their pitch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Hit(float[] bus, int at, Voice voice, float hz, float seconds, float gain)
    {
        var key = (voice, hz, seconds);
        if (!rendered.TryGetValue(key, out var note))
        {
            // Capping at Length - 1 means a note wraps at most once, which is all the two mixing
            // loops below can handle.
            int length = Math.Min(voice(scratch, hz, seconds, ref rng), Length - 1);
            note = scratch.AsSpan(0, length).ToArray();
            // Voices may add rather than set, so hand the next one a clean buffer.
            Array.Clear(scratch, 0, length);
            rendered[key] = note;
        }
        // The part that fits before the loop end goes in at the given index, the rest at sample 0.
        // This needs an index in [0, Length), as At returns.
        int first = Math.Min(note.Length, Length - at);
        for (int i = 0; i < first; i++) bus[at + i] += gain * note[i];
        for (int i = first; i < note.Length; i++) bus[i - first] += gain * note[i];
    }

    /// <summary>Parses "E5:2 r:1 G#4:3" (note or rest, length in eighths) into notes.</summary>
    public static IEnumerable<(float At, float Midi, int Eighths)> Line(string text)
    {
        // Counts eighths from the start of the line. "E5:2 r:1 G#4:3" yields (0, 76, 2) and (3,
        // 68, 3): the rest yields nothing but still moves the position on.
        float at = 0f;
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            string name = token[..colon];
            int len = int.Parse(token[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            if (name != "r") yield return (at, NoteNumber(name), len);
            at += len;
        }
    }

    /// <summary>
    /// Returns the MIDI number, where A4 is 12 × 5 + 9 = 69 and Bb4 is 70. Case matters: 'B' is a
    /// note and 'b' a flat. An unknown letter throws FormatException.
    /// </summary>
    public static float NoteNumber(string name)
    {
        int semitone = name[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => throw new FormatException(name) };
        int k = 1;
        if (name[k] == '#') { semitone++; k++; }
        else if (name[k] == 'b') { semitone--; k++; }
        int octave = int.Parse(name[k..], System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + semitone;
    }

    /// <summary>A small Schroeder room, run twice round the loop so its tail wraps cleanly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Reverb(float[] dry, float feedback, float damp)
    {
        // Delay lengths in samples. They are all prime, so the echoes of different lines seldom
        // coincide and the tail does not ring at one pitch.
        int[] combLen = { 557, 593, 641, 677, 709, 743 };
        int[] apLen = { 277, 211, 163 };
        var combs = combLen.Select(n => new float[n]).ToArray();
        var combPos = new int[combs.Length];
        var store = new float[combs.Length];
        var aps = apLen.Select(n => new float[n]).ToArray();
        var apPos = new int[aps.Length];
        var wet = new float[Length];
        // A first lap over the loop's last stretch fills the room; its tail has died by the end of it.
        for (int pass = 0; pass < 2; pass++)
        {
            // Buffers, positions and damping state carry over from the first pass to the second,
            // so sample 0 already hears the tail of the loop's end.
            for (int i = pass == 0 ? WarmUpStart(1.5f) : 0; i < Length; i++)
            {
                float x = dry[i] * 0.1f, sum = 0f;
                for (int c = 0; c < combs.Length; c++)
                {
                    var buf = combs[c];
                    float y = buf[combPos[c]];
                    // A one-pole low-pass inside the feedback path: a higher damp dulls the echoes
                    // faster. Its gain at low frequencies is 1, so feedback must stay below 1 for
                    // the tail to die away.
                    store[c] = y * (1f - damp) + store[c] * damp;
                    buf[combPos[c]] = x + store[c] * feedback;
                    if (++combPos[c] == buf.Length) combPos[c] = 0;
                    sum += y;
                }
                // The all-pass stages run in series, each taking the previous one's output; they
                // smear the combs' echoes into a denser tail.
                for (int a = 0; a < aps.Length; a++)
                {
                    var buf = aps[a];
                    float y = buf[apPos[a]];
                    buf[apPos[a]] = sum + y * 0.5f;
                    if (++apPos[a] == buf.Length) apPos[a] = 0;
                    sum = y - sum;
                }
                // Only the second pass is recorded, and only the wet signal; the caller mixes the
                // dry buses in itself.
                if (pass == 1) wet[i] = sum;
            }
        }
        return wet;
    }

    /// <summary>High- and low-pass round the loop (twice, for the same reason as the reverb).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Band(float[] bus, float lowHz, float highHz)
    {
        var hp = new Svf(lowHz, 0.707f, Rate);
        var lp = new Svf(highHz, 0.707f, Rate);
        // Run only for its effect on the filter state, so the output is dropped. It must come
        // before the loop below, which overwrites the bus: both have to see the same unfiltered
        // ending.
        for (int i = WarmUpStart(0.3f); i < Length; i++) lp.Low(hp.High(bus[i]));
        for (int i = 0; i < Length; i++) bus[i] = lp.Low(hp.High(bus[i]));
    }

    /// <summary>
    /// Falls back to the whole loop when it is shorter than the warm-up.
    /// </summary>
    int WarmUpStart(float seconds) => Math.Max(0, Length - Samples(seconds));

    /// <summary>Sums the buses with a gentle saturation and scales to the peak.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Master(float peak, params (float[] Bus, float Gain)[] buses)
    {
        var m = new float[Length];
        foreach (var (bus, gain) in buses)
            for (int i = 0; i < Length; i++) m[i] += gain * bus[i];
        float max = 0f;
        foreach (var v in m) max = MathF.Max(max, MathF.Abs(v));
        // An all-silent mix skips the drive, which would otherwise divide by zero and fill the
        // loop with NaN.
        if (max > 0f)
        {
            // Bringing the peak to 1.4 first makes the saturation independent of how many buses
            // are summed: the loudest sample comes out at about 0.91, while quiet ones pass almost
            // in proportion.
            float g = 1.4f / max;
            for (int i = 0; i < Length; i++) m[i] = SoftClip(g * m[i]);
        }
        // Start the loop a moment before the downbeat, so the seam never lands on a drum hit.
        int lead = Samples(0.02f);
        var rotated = new float[Length];
        Array.Copy(m, Length - lead, rotated, 0, lead);
        Array.Copy(m, 0, rotated, lead, Length - lead);
        return Normalize(rotated, peak);
    }

    /// <summary>A rational tanh: the same gentle knee at a fraction of the cost.</summary>
    static float SoftClip(float x)
    {
        // The formula reaches exactly 1 at x = 3 (3 × 36 / 108) and would climb past it beyond, so
        // the clamp joins on without a step.
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }
}

/// <summary>The instruments the loops are played on. Each sets every sample it returns, except the struck ones that add partials into the cleared buffer.</summary>
internal static class Instruments
{
    /// <summary>
    /// Ignores pitch and length. The tone falls from 165 Hz towards 45 Hz under a noise click that
    /// is gone within milliseconds.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Kick(Span<float> d, float hz, float s, ref Rng rng)
    {
        int n = Samples(0.4f);
        float phase = 0f;
        var sweep = new Decay(32f);
        var body = new Decay(8f);
        var click = new Decay(500f);
        int attack = Samples(0.001f);
        for (int i = 0; i < n; i++)
        {
            phase = Wrap(phase + (45f + 120f * sweep.Next()) / Rate);
            float a = i < attack ? i / (float)attack : 1f;
            d[i] = a * Sine(phase) * body.Next() + 0.3f * rng.Next() * click.Next();
        }
        return n;
    }

    /// <summary>
    /// A tone sliding from 220 to 180 Hz supplies the body and high-passed noise the rattle. The
    /// pitch argument is unused here and only selects a cached variant.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Snare(Span<float> d, float hz, float s, ref Rng rng)
    {
        int n = Samples(0.3f);
        var hp = new Svf(1300f, 0.8f, Rate);
        float phase = 0f;
        var drop = new Decay(40f);
        var tone = new Decay(28f);
        var rattle = new Decay(16f);
        for (int i = 0; i < n; i++)
        {
            phase = Wrap(phase + (180f + 40f * drop.Next()) / Rate);
            d[i] = 0.5f * Sine(phase) * tone.Next() + 0.8f * hp.High(rng.Next()) * rattle.Next();
        }
        return n;
    }

    /// <summary>Hi-hat; <paramref name="s"/> is how long it rings (closed about 0.05, open 0.3).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Hat(Span<float> d, float hz, float s, ref Rng rng)
    {
        // The envelope falls by a factor of e every s seconds, so four times s ends it near 2 %.
        // It needs s above zero.
        int n = Samples(s * 4f);
        var hp = new Svf(7200f, 0.9f, Rate);
        var env = new Decay(1f / s);
        for (int i = 0; i < n; i++) d[i] = hp.High(rng.Next()) * env.Next();
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Brush(Span<float> d, float hz, float s, ref Rng rng)
    {
        int n = Samples(0.35f);
        var bp = new Svf(2600f, 0.6f, Rate);
        var env = new Decay(11f);
        int attack = Samples(0.012f);
        for (int i = 0; i < n; i++)
        {
            float a = i < attack ? i / (float)attack : 1f;
            d[i] = a * bp.Band(rng.Next()) * env.Next();
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Ride(Span<float> d, float hz, float s, ref Rng rng)
    {
        int n = Samples(0.6f);
        var bp = new Svf(6500f, 1.2f, Rate);
        var env = new Decay(8f);
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < n; i++)
        {
            // The two ping frequencies are not in a simple ratio, which makes them sound metallic
            // rather than like a chord.
            p1 = Wrap(p1 + 3320f / Rate);
            p2 = Wrap(p2 + 4870f / Rate);
            float ping = 0.25f * (Sine(p1) + 0.7f * Sine(p2));
            d[i] = (bp.Band(rng.Next()) + ping) * env.Next();
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int SynthBass(Span<float> d, float hz, float s, ref Rng rng)
    {
        float rel = 0.03f;
        int n = Samples(s + rel);
        var lp = new Svf(800f, 1.3f, Rate);
        // Decay works out its step for one call per sample, so the rate of 14 per second is
        // multiplied by 8 to match.
        var cutoff = new Decay(14f * 8f, 1500f);   // stepped once every 8 samples
        float p = 0f, dt = hz / Rate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            p = Wrap(p + dt);
            // Set computes a tangent, so it is not called for every sample. It leaves the filter's
            // memory alone, which lets the cutoff fall from 1720 towards 220 Hz without clicks.
            if ((i & 7) == 0) lp.Set(220f + cutoff.Next(), 1.3f, Rate);
            d[i] = Gate(t, 0.004f, s, rel) * (0.7f * lp.Low(Saw(p, dt)) + 0.5f * Sine(p));
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Upright(Span<float> d, float hz, float s, ref Rng rng)
    {
        float rel = 0.05f;
        int n = Samples(s + rel);
        var lp = new Svf(900f, 0.8f, Rate);
        var bloom = new Decay(5f);
        var thumb = new Decay(90f);
        float p = 0f, dt = hz / Rate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            p = Wrap(p + dt);
            // The harmonics are multiples of one phase and so stay locked together; Sine accepts
            // phases above 1.
            float tone = Sine(p) + 0.35f * Sine(2f * p) + 0.12f * Sine(3f * p);
            d[i] = Gate(t, 0.006f, s, rel) * (tone * (0.45f + 0.55f * bloom.Next()) + 0.8f * lp.Low(rng.Next()) * thumb.Next());
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Pad(Span<float> d, float hz, float s, ref Rng rng)
    {
        float rel = 0.5f;
        int n = Samples(s + rel);
        var lp = new Svf(1400f, 0.7f, Rate);
        // Random starting phases keep the notes of a chord from beginning in step.
        float p1 = rng.Unit(), p2 = rng.Unit(), p3 = rng.Unit();
        float dt = hz / Rate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Saws detuned by 0.4 % either way beat slowly against each other, about twice a
            // second at middle C, over a sine one octave down.
            p1 = Wrap(p1 + dt * 1.004f);
            p2 = Wrap(p2 + dt * 0.996f);
            p3 = Wrap(p3 + dt * 0.5f);
            float v = Saw(p1, dt) + Saw(p2, dt) + 0.6f * Sine(p3);
            d[i] = Gate(t, 0.25f, s, rel) * lp.Low(v) * 0.4f;
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Stab(Span<float> d, float hz, float s, ref Rng rng)
    {
        float rel = 0.04f;
        int n = Samples(s + rel);
        var lp = new Svf(2400f, 1.1f, Rate);
        var cutoff = new Decay(18f * 8f, 2600f);
        float p = 0f, q = 0.25f, dt = hz / Rate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            p = Wrap(p + dt * 1.003f);
            q = Wrap(q + dt * 0.997f);
            if ((i & 7) == 0) lp.Set(700f + cutoff.Next(), 1.1f, Rate);
            d[i] = Gate(t, 0.003f, s, rel) * lp.Low(Square(p, dt) + Saw(q, dt)) * 0.4f;
        }
        return n;
    }

    /// <summary>Two-operator FM electric piano: a bright bark that mellows as the note rings.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int EPiano(Span<float> d, float hz, float s, ref Rng rng)
    {
        float rel = 0.25f;
        int n = Samples(s + rel);
        float pc = 0f, dt = hz / Rate;
        var bright = new Decay(6f);
        var body = new Decay(1.2f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            pc = Wrap(pc + dt);
            // Sine takes its phase in turns, so the modulation depth in radians is divided by 2π:
            // it starts at 1.9 rad, about 0.3 turn, and settles towards 0.3 rad.
            float index = (0.3f + 1.6f * bright.Next()) / Tau;
            d[i] = Gate(t, 0.002f, s, rel) * body.Next() * Sine(pc + index * Sine(pc)) * 0.5f;
        }
        return n;
    }

    /// <summary>
    /// Each entry is frequency ratio, level and decay per second. Higher partials die sooner, so
    /// the strike is bright and the ring plain.
    /// </summary>
    static readonly (float, float, float)[] MalletPartials = { (1f, 1f, 3.2f), (4f, 0.3f, 12f), (10f, 0.06f, 30f) };
    static readonly (float, float, float)[] VibesPartials = { (1f, 1f, 1.4f), (4f, 0.22f, 6f), (2.76f, 0.05f, 9f) };

    public static int Mallet(Span<float> d, float hz, float s, ref Rng rng)
    {
        int n = Samples(1.2f);
        // Bell adds to what is in the buffer, so this relies on Hit having cleared the scratch
        // after the previous note. The ring lasts 1.2 s whatever s is.
        Bell(d[..n], 0, hz, 0.6f, 1.2f, MalletPartials);
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Vibes(Span<float> d, float hz, float s, ref Rng rng)
    {
        // The note rings 1.2 s past its length, and the cap keeps it inside the scratch buffer. Up
        // to s = 2.3 the damper, starting at s + 0.9 and lasting 0.3 s, reaches silence just as
        // the note ends.
        int n = Samples(Math.Min(3.5f, s + 1.2f));
        Bell(d[..n], 0, hz, 0.5f, n / (float)Rate, VibesPartials);
        // The motor-driven tremolo vibraphones are known for, then a damper at the end.
        int fade = Samples(s + 0.9f), fadeLen = Samples(0.3f);
        for (int i = 0; i < n; i++)
        {
            float g = 0.8f + 0.2f * Sine(5.5f * i / Rate);
            if (i >= fade) g *= MathF.Max(0f, 1f - (i - fade) / (float)fadeLen);
            d[i] *= g;
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int SquareLead(Span<float> d, float hz, float s, ref Rng rng)
    {
        float rel = 0.06f;
        int n = Samples(s + rel);
        var lp = new Svf(3000f, 0.9f, Rate);
        float p = 0f, q = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Vibrato of 0.5 % either way that grows over the first quarter second, so short notes
            // stay steady. Phase is accumulated, so the changing step causes no jumps.
            float vib = 1f + 0.005f * Sine(5.8f * t) * MathF.Min(1f, t * 4f);
            float dt = hz * vib / Rate;
            p = Wrap(p + dt);
            q = Wrap(q + dt * 1.006f);
            d[i] = Gate(t, 0.008f, s, rel) * lp.Low(Square(p, dt) * 0.6f + Saw(q, dt) * 0.4f) * 0.45f;
        }
        return n;
    }
}

/// <summary>The three music loops.</summary>
internal static class Music
{
    /// <summary>Menu: bright, easy-going C major with a mallet tune over a warm pad.</summary>
    public static float[] Menu()
    {
        var song = new Song(bpm: 100f, bars: 8, swing: 0f, seed: 201);
        float[][] chords = { new[] { 60f, 64f, 67f }, new[] { 59f, 62f, 67f }, new[] { 57f, 60f, 64f }, new[] { 57f, 60f, 65f },
                             new[] { 60f, 64f, 67f }, new[] { 59f, 62f, 67f }, new[] { 57f, 60f, 65f }, new[] { 59f, 62f, 67f } };
        // Bass notes as MIDI numbers, one per bar, matching the chords above: C G Am F, then C G F
        // G.
        float[] roots = { 36f, 43f, 45f, 41f, 36f, 43f, 41f, 43f };
        var drums = song.Bus(); var bass = song.Bus(); var keys = song.Bus(); var lead = song.Bus();
        for (int bar = 0; bar < 8; bar++)
        {
            float b0 = bar * 8f;
            // The pad sounds for 2.3 s of a 2.4 s bar, and its 0.5 s release overlaps the next
            // chord; the last bar's release wraps onto the first.
            foreach (var note in chords[bar]) song.Note(keys, b0, Instruments.Pad, note, 8 * song.EighthSeconds - 0.1f, 0.5f);
            float r = roots[bar];
            (float At, float Semis, float Len)[] line = { (0, 0, 2.5f), (3, 7, 1), (4, 0, 2), (6, 12, 1), (7, 7, 1) };
            foreach (var (at, semis, len) in line) song.Note(bass, b0 + at, Instruments.SynthBass, r + semis, len * song.EighthSeconds * 0.85f, 0.8f);
            song.Note(drums, b0, Instruments.Kick, 0, 0, 1f);
            song.Note(drums, b0 + 4, Instruments.Kick, 0, 0, 0.9f);
            if (bar % 2 == 1) song.Note(drums, b0 + 7, Instruments.Kick, 0, 0, 0.5f);
            // The variant number gives four different snare renderings over two bars, so the noise
            // does not repeat identically on each hit.
            song.Note(drums, b0 + 2, Instruments.Snare, bar & 1, 0, 0.45f);
            song.Note(drums, b0 + 6, Instruments.Snare, 2 + (bar & 1), 0, 0.45f);
            for (int e = 0; e < 8; e++) song.Note(drums, b0 + e, Instruments.Hat, e % 4, e % 2 == 0 ? 0.04f : 0.025f, e % 2 == 0 ? 0.3f : 0.18f);
        }
        const string tune =
            "E5:2 G5:2 C6:2 G5:2  D5:2 G5:2 B5:3 r:1  C6:2 B5:1 A5:1 E5:2 A5:2  F5:2 A5:2 C6:2 A5:2 " +
            "G5:2 E5:2 C5:2 E5:2  D5:2 G5:1 A5:1 B5:2 D6:2  C6:2 A5:2 F5:2 A5:1 G5:1  G5:3 D5:1 B4:2 D5:2";
        // The tune adds up to 64 eighths, exactly 8 bars; anything longer would wrap and sound
        // over the opening.
        foreach (var (at, midi, len) in Song.Line(tune)) song.Note(lead, at, Instruments.Mallet, midi, len * song.EighthSeconds, 0.55f);
        // Drums and bass are left out of the room and stay dry.
        var room = song.Reverb(Sum(keys, lead), 0.8f, 0.3f);
        return song.Master(0.8f, (drums, 0.5f), (bass, 0.55f), (keys, 0.35f), (lead, 0.6f), (room, 0.5f));
    }

    /// <summary>In level: a driving A minor groove with a square-wave lead and a turnaround onto E.</summary>
    public static float[] Game()
    {
        var song = new Song(bpm: 128f, bars: 12, swing: 0f, seed: 301);
        float[][] chords = { new[] { 57f, 60f, 64f }, new[] { 57f, 60f, 65f }, new[] { 55f, 60f, 64f }, new[] { 55f, 59f, 62f } };
        float[] roots = { 33f, 29f, 36f, 31f };
        float[][] turn = { new[] { 57f, 62f, 65f }, new[] { 57f, 60f, 65f }, new[] { 55f, 59f, 62f }, new[] { 56f, 59f, 64f } };
        float[] turnRoots = { 38f, 29f, 31f, 28f };
        var drums = song.Bus(); var bass = song.Bus(); var keys = song.Bus(); var lead = song.Bus();
        for (int bar = 0; bar < 12; bar++)
        {
            float b0 = bar * 8f;
            // Two rounds of the four-bar pattern, then the turnaround. Its tables hold four
            // entries, so they cover bars 8 to 11 and no more.
            var chord = bar < 8 ? chords[bar % 4] : turn[bar - 8];
            float root = bar < 8 ? roots[bar % 4] : turnRoots[bar - 8];
            for (int e = 0; e < 8; e++)
            {
                // Octave jumps on eighths 2, 5 and 7 keep the bass moving while the root stays
                // put.
                float semis = e is 2 or 5 or 7 ? 12f : 0f;
                song.Note(bass, b0 + e, Instruments.SynthBass, root + semis, song.EighthSeconds * 0.7f, e % 2 == 0 ? 0.9f : 0.7f);
                if (e % 2 == 1) foreach (var n in chord) song.Note(keys, b0 + e, Instruments.Stab, n, song.EighthSeconds * 0.45f, 0.4f);
            }
            for (int beat = 0; beat < 4; beat++) song.Note(drums, b0 + 2 * beat, Instruments.Kick, 0, 0, 1f);
            song.Note(drums, b0 + 2, Instruments.Snare, bar & 1, 0, 0.7f);
            song.Note(drums, b0 + 6, Instruments.Snare, 2 + (bar & 1), 0, 0.7f);
            // Two quiet extra snares lead into the next four-bar group, the second on a sixteenth.
            if (bar % 4 == 3) { song.Note(drums, b0 + 7, Instruments.Snare, 0, 0, 0.35f); song.Note(drums, b0 + 7.5f, Instruments.Snare, 0, 0, 0.45f); }
            for (int s16 = 0; s16 < 16; s16++)
            {
                // Sixteenths 2, 6, 10 and 14 are the off-beat eighths, which get the longer,
                // louder hat.
                bool off = s16 % 4 == 2;
                song.Note(drums, b0 + s16 * 0.5f, Instruments.Hat, (bar & 1) * 4 + s16 % 4, off ? 0.12f : 0.03f, off ? 0.25f : 0.08f);
            }
        }
        const string tune =
            "A4:1 C5:1 E5:2 D5:1 C5:1 E5:2  F5:3 E5:1 C5:2 A4:2  G4:1 C5:1 E5:2 G5:2 E5:2  D5:3 B4:1 G4:2 B4:2 " +
            "A5:2 G5:1 E5:1 A5:2 C6:2  A5:3 G5:1 F5:2 C5:2  E5:2 G5:2 C6:2 G5:2  B5:3 A5:1 G5:2 D5:2 " +
            "F5:2 A5:2 D5:2 F5:2  A5:3 G5:1 F5:2 E5:2  D5:2 G5:2 B5:2 D6:2  B5:3 G#5:1 E5:2 r:2";
        foreach (var (at, midi, len) in Song.Line(tune)) song.Note(lead, at, Instruments.SquareLead, midi, len * song.EighthSeconds * 0.9f, 0.5f);
        var room = song.Reverb(Sum(lead, keys), 0.7f, 0.4f);
        return song.Master(0.8f, (drums, 0.55f), (bass, 0.5f), (keys, 0.35f), (lead, 0.45f), (room, 0.35f));
    }

    /// <summary>The bus radio: laid-back swing in F with electric piano, walking bass and brushes, heard through a small speaker.</summary>
    public static float[] Radio()
    {
        var song = new Song(bpm: 88f, bars: 8, swing: 0.64f, seed: 401);
        float[][] chords = { new[] { 57f, 60f, 64f, 65f }, new[] { 57f, 60f, 62f, 65f }, new[] { 58f, 62f, 65f, 67f }, new[] { 58f, 60f, 64f, 67f },
                             new[] { 57f, 60f, 64f, 67f }, new[] { 54f, 57f, 60f, 62f }, new[] { 58f, 62f, 65f, 67f }, new[] { 58f, 60f, 64f, 67f } };
        // One bass note per beat. Bars open on the chord's root and often close a semitone from
        // the next one: 44 leads to 43, and the final 40 leads to the 41 that starts the loop.
        float[][] walk = { new[] { 41f, 45f, 48f, 49f }, new[] { 38f, 41f, 45f, 44f }, new[] { 43f, 46f, 50f, 47f }, new[] { 48f, 46f, 43f, 40f },
                           new[] { 45f, 48f, 52f, 51f }, new[] { 50f, 45f, 42f, 44f }, new[] { 43f, 46f, 50f, 49f }, new[] { 48f, 46f, 43f, 40f } };
        var drums = song.Bus(); var bass = song.Bus(); var keys = song.Bus(); var lead = song.Bus();
        for (int bar = 0; bar < 8; bar++)
        {
            float b0 = bar * 8f;
            foreach (var n in chords[bar])
            {
                song.Note(keys, b0, Instruments.EPiano, n, song.BeatSeconds * 1.4f, 0.5f);
                // Eighths 3 and 7 are odd, so At swings them: 3 lands at beat 1.64.
                song.Note(keys, b0 + 3, Instruments.EPiano, n, song.BeatSeconds * 0.4f, 0.35f);
                if (bar % 2 == 1) song.Note(keys, b0 + 7, Instruments.EPiano, n, song.BeatSeconds * 0.3f, 0.25f);
            }
            for (int beat = 0; beat < 4; beat++)
            {
                song.Note(bass, b0 + 2 * beat, Instruments.Upright, walk[bar][beat], song.BeatSeconds * 0.9f, 0.9f);
                song.Note(drums, b0 + 2 * beat, Instruments.Ride, beat, 0, 0.35f);
                if (beat % 2 == 1)
                {
                    song.Note(drums, b0 + 2 * beat, Instruments.Brush, bar & 1, 0, 0.8f);
                    // The extra ride falls on the swung eighth after beats two and four and uses
                    // variants 5 and 7, apart from the 0 to 3 of the main beats.
                    song.Note(drums, b0 + 2 * beat + 1, Instruments.Ride, 4 + beat, 0, 0.25f);
                }
                else song.Note(drums, b0 + 2 * beat, Instruments.Kick, 0, 0, 0.4f);
            }
        }
        const string tune =
            "r:1 C5:1 E5:1 F5:1 A5:3 G5:1  F5:2 D5:1 E5:1 F5:2 A5:2  G5:3 F5:1 D5:2 Bb4:2  C5:1 E5:1 G5:1 Bb5:1 A5:2 G5:2 " +
            "E5:2 G5:1 A5:1 C6:2 A5:2  F#5:3 E5:1 D5:2 C5:2  Bb4:1 D5:1 F5:1 A5:1 G5:2 F5:2  E5:3 D5:1 C5:2 r:2";
        foreach (var (at, midi, len) in Song.Line(tune)) song.Note(lead, at, Instruments.Vibes, midi, len * song.EighthSeconds, 0.6f);
        var room = song.Reverb(Sum(keys, lead), 0.75f, 0.5f);
        var mix = song.Master(0.8f, (drums, 0.45f), (bass, 0.6f), (keys, 0.4f), (lead, 0.5f), (room, 0.4f));
        // Filtering the finished mix, room included, gives the small-speaker sound. Band wraps
        // round the loop, so it adds no seam, but it changes the peak, hence the second Normalize.
        song.Band(mix, 140f, 5200f);
        return Normalize(mix, 0.8f);
    }

    /// <summary>
    /// Returns a new array so the buses stay dry for Master; b must be at least as long as a.
    /// </summary>
    static float[] Sum(float[] a, float[] b)
    {
        var s = new float[a.Length];
        for (int i = 0; i < s.Length; i++) s[i] = a[i] + b[i];
        return s;
    }
}
