using System.Runtime.CompilerServices;
using Tarnwick.Engine;
using static Tarnwick.Content.Audio.Dsp;

namespace Tarnwick.Content.Audio;

/// <summary>
/// A bus's engine, made as it plays. Three layers cross-fade on the engine's state: an idle rumble (the firing
/// pulses with one cylinder a little lumpy), the load layer (brighter, louder, with combustion clatter and the
/// turbo as the pedal goes down) and the coast layer (soft pulses and the gearbox whine on the overrun). The
/// electric bus is a motor whine with the inverter's tone under it instead. Road noise grows with speed for all.
/// Muffle takes the top off, as the cab's walls do. Set the inputs each frame; the samples glide between them.
/// </summary>
public sealed class EngineVoice : IAudioGenerator
{
    readonly EngineCharacter c;
    readonly string name;
    float rpm, load, speed, muffle;           // as last rendered
    float phase, crank, whinePhase, turboPhase, motorPhase, inverterPhase, humPhase;
    float lowState, roadState, muffleState;
    Svf clatter, body;
    Rng rng = new(0x5EED);
    int rate;

    public EngineVoice(EngineCharacter character)
    {
        c = character;
        name = "engine (" + character.Name + ")";
        rpm = Rpm = character.IdleRpm;
    }

    public string Name => name;
    public EngineCharacter Character => c;

    /// <summary>Engine speed (for the electric bus, the motor's).</summary>
    public float Rpm { get; set; }
    /// <summary>How hard it pulls, 0..1.</summary>
    public float Load { get; set; }
    /// <summary>Road speed in km/h, for the road noise and the motor.</summary>
    public float Speed { get; set; }
    /// <summary>0 heard from outside, 1 from the driver's seat.</summary>
    public float Muffle { get; set; }
    /// <summary>False switches the engine off (silence), as before the ride starts or after it ends.</summary>
    public bool Running { get; set; } = true;

    /// <summary>The engine's firing frequency now, in Hz.</summary>
    public float FiringHz => c.Electric ? 0f : Rpm / 60f * c.Cylinders * 0.5f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Render(Span<float> mono, int sampleRate)
    {
        int n = mono.Length;
        if (n == 0) return;
        if (rate != sampleRate)
        {
            rate = sampleRate;
            clatter = new Svf(1400f, 1.2f, sampleRate);
            body = new Svf(c.Body > 0 ? c.Body : 80f, 3f, sampleRate);
        }
        float targetRpm = Running ? Math.Clamp(Rpm, 0f, 6000f) : 0f;
        float targetLoad = Running ? Math.Clamp(Load, 0f, 1f) : 0f;
        float targetSpeed = MathF.Abs(Speed);
        float targetMuffle = Math.Clamp(Muffle, 0f, 1f);
        float dRpm = (targetRpm - rpm) / n, dLoad = (targetLoad - load) / n, dSpeed = (targetSpeed - speed) / n, dMuffle = (targetMuffle - muffle) / n;
        float inv = 1f / sampleRate;
        for (int i = 0; i < n; i++)
        {
            rpm += dRpm; load += dLoad; speed += dSpeed; muffle += dMuffle;
            float v = c.Electric ? Motor(inv) : Diesel(inv);
            // Road and tyre noise: a low roar that grows with speed.
            float road = rng.Next();
            roadState += (road - roadState) * (0.05f + speed * 0.0012f);
            v += roadState * MathF.Min(1f, speed / 60f) * 0.35f;
            // The cab: a low-pass that closes from bright to dull, and a little quieter.
            float k = 0.85f - 0.72f * muffle;
            muffleState += (v - muffleState) * k;
            float o = muffleState * c.Level * (1f - 0.35f * muffle);
            // A soft ceiling: full pull never leaves the -1..1 a generator promises.
            mono[i] = o / MathF.Sqrt(1f + o * o);
        }
        if (!float.IsFinite(muffleState)) { muffleState = lowState = roadState = 0f; mono.Clear(); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Diesel(float inv)
    {
        if (rpm < 50f) return 0f;
        float fire = rpm / 60f * c.Cylinders * 0.5f;
        phase += fire * inv;
        if (phase >= 1f) phase -= 1f;
        crank += fire * inv / c.Cylinders;
        if (crank >= 1f) crank -= 1f;
        // A firing pulse: a few harmonics of a saw, darker when idling, brighter under load.
        float bright = 0.25f + 0.75f * load;
        float pulse = Sine(phase) + 0.55f * bright * Sine(Wrap(phase * 2f)) + 0.35f * bright * Sine(Wrap(phase * 3f)) + 0.2f * bright * bright * Sine(Wrap(phase * 5f));
        // One cylinder stronger than the rest: the lumpy beat of an idling diesel.
        float lump = 1f + c.Lump * Sine(crank);
        float idleness = MathF.Max(0f, 1f - (rpm - c.IdleRpm) / 600f);
        float level = 0.32f + 0.5f * load + 0.12f * MathF.Min(1f, rpm / 2000f);
        float v = 0.5f * pulse * lump * level * (1f - 0.25f * idleness * (1f - load));
        // Clatter: noise bursts at each firing, strongest under load and at idle.
        float burst = 1f - phase;
        burst *= burst * burst;
        v += clatter.Band(rng.Next()) * burst * c.Clatter * (0.35f + 0.65f * load + 0.3f * idleness);
        // Coasting: the gearbox whine at a multiple of the engine's speed, heard when the pedal is up.
        float coast = (1f - load) * MathF.Min(1f, MathF.Max(0f, rpm - c.IdleRpm - 150f) / 500f);
        whinePhase += rpm * (18f / 60f) * inv;
        if (whinePhase >= 1f) whinePhase -= 1f;
        v += Sine(whinePhase) * c.Whine * (0.3f + coast);
        if (c.Turbo > 0f)
        {
            float spool = load * MathF.Min(1f, rpm / c.MaxRpm);
            turboPhase += (1800f + 2600f * spool) * inv;
            if (turboPhase >= 1f) turboPhase -= 1f;
            v += Sine(turboPhase) * c.Turbo * spool * spool * 0.25f;
        }
        if (c.Body > 0f) v += body.Band(v) * 0.6f;
        lowState += (v - lowState) * 0.5f;
        return lowState;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Motor(float inv)
    {
        // The motor's whine rises with its speed; the inverter's tone steps up at low speed and then holds.
        float moving = MathF.Min(1f, speed / 4f);
        float f = 120f + rpm * 0.35f;
        motorPhase += f * inv;
        if (motorPhase >= 1f) motorPhase -= 1f;
        float whine = Sine(motorPhase) + 0.2f * Sine(Wrap(motorPhase * 2f)) + 0.06f * Sine(Wrap(motorPhase * 3f));
        float step = speed < 8f ? 700f + 100f * MathF.Floor(speed) : 1500f;
        inverterPhase += step * inv;
        if (inverterPhase >= 1f) inverterPhase -= 1f;
        float inverter = Sine(inverterPhase) * (0.15f + 0.5f * load) * MathF.Max(0f, 1f - speed / 40f);
        // The compressors and fans: a faint mains-like hum, there even at rest.
        humPhase += 100f * inv;
        if (humPhase >= 1f) humPhase -= 1f;
        return whine * (0.12f + 0.3f * load) * moving + inverter * moving * 0.3f + 0.03f * Sine(humPhase);
    }
}
