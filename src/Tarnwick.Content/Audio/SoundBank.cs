using System.Collections.Concurrent;
using Tarnwick.Engine;

namespace Tarnwick.Content.Audio;

/// <summary>
/// Every sound of the game. Effects and music are synthesised here (seeded, so the same samples
/// every run); spoken lines are WAVs made offline by tools/make-voices.sh and embedded in this
/// assembly. Members are named after the SoundManager fields they fill. Each clip is built on first
/// use and then kept; <see cref="Preload"/> builds them all at once in parallel.
/// A voice line that cannot be loaded logs one warning and comes back as a short beep.
/// </summary>
public sealed class SoundBank
{
    public const int SampleRate = 22050;

    static readonly Lazy<SoundBank> shared = new(() => new SoundBank());

    /// <summary>The bank the game uses; one per process.</summary>
    public static SoundBank Shared => shared.Value;

    /// <summary>The stops the announcer knows, in the order of <see cref="StopName"/>.</summary>
    public static IReadOnlyList<string> StopNames { get; } = new[]
    {
        // The city's stops, a to h on the map.
        "Old Town", "Market Square", "Tarnwick Central", "Cathedral Street",
        "Hospital", "Library", "Riverside", "Park Gate",
    };

    readonly Func<string, byte[]?> voiceSource;
    readonly List<(string Name, Lazy<AudioClip> Clip)> entries = new();

    readonly Lazy<AudioClip> menuMusic, gameMusic, radioMusic, select, yes, no, backClip, failClip, completeClip, loading,
        doorOpen, doorClose, hornClip, wiper, crash, thanksF, thanksM, beltOn, beltOff, dipper, coins, chime, nextStop;
    readonly Lazy<AudioClip>[] deadSounds;
    readonly Lazy<AudioClip> airBrake, handBrake, kneel, doorChime, tick, tock, hazardTick, hazardTock, reverseBeep,
        kerbScrub, kerbThump, rainRoof, speedChime, carEngine, carHorn, crossingBeeper, murmur, ambienceDay, ambienceNight;
    readonly Lazy<AudioClip>[] footsteps;
    readonly Lazy<AudioClip>[] female, male, maleShout, femaleShout, menuCalls, stopVoices, stopNames, nextStops;

    /// <param name="voiceSource">
    /// Gives the bytes of a voice WAV by file name (such as "stop-0.wav"), or null when there is
    /// none. Defaults to the WAVs embedded in this assembly.
    /// </param>
    public SoundBank(Func<string, byte[]?>? voiceSource = null)
    {
        this.voiceSource = voiceSource ?? EmbeddedVoice;

        menuMusic = Synth("menuBG", Music.Menu);
        gameMusic = Synth("gameBG", Music.Game);
        radioMusic = Synth("RadioMusic", Music.Radio);
        select = Synth("Select", Sfx.Click);
        yes = Synth("buttonPressYes", () => Sfx.TwoTone(784f, 1175f));
        no = Synth("buttonPressNo", () => Sfx.TwoTone(622f, 415f));
        backClip = Synth("back", Sfx.Back);
        failClip = Synth("fail", Sfx.Fail);
        completeClip = Synth("complete", Sfx.Complete);
        loading = Synth("Loading", Sfx.Loading);
        doorOpen = Synth("DoorOpen", Sfx.DoorOpen);
        doorClose = Synth("DoorClose", Sfx.DoorClose);
        hornClip = Synth("horn", Sfx.Horn);
        wiper = Synth("BusWiper", Sfx.Wiper);
        crash = Synth("WaterExplosion", Sfx.Crash);
        beltOn = Synth("Seatbelton", Sfx.BeltOn);
        beltOff = Synth("seatbeltoff", Sfx.BeltOff);
        dipper = Synth("FlashDip", Sfx.Dipper);
        coins = Synth("CollectReward", Sfx.Coins);
        chime = Synth("Chime", Sfx.Chime);
        deadSounds = [Synth("DeadSound[0]", () => Sfx.Struck(0)), Synth("DeadSound[1]", () => Sfx.Struck(1))];

        airBrake = Synth("AirBrake", BusSfx.AirBrake);
        handBrake = Synth("HandBrake", BusSfx.HandBrake);
        kneel = Synth("Kneel", BusSfx.Kneel);
        doorChime = Synth("DoorChime", BusSfx.DoorChime);
        tick = Synth("IndicatorTick", () => BusSfx.Relay(true, false));
        tock = Synth("IndicatorTock", () => BusSfx.Relay(false, false));
        hazardTick = Synth("HazardTick", () => BusSfx.Relay(true, true));
        hazardTock = Synth("HazardTock", () => BusSfx.Relay(false, true));
        reverseBeep = Synth("ReverseBeep", BusSfx.ReverseBeep);
        kerbScrub = Synth("KerbScrub", BusSfx.KerbScrub);
        kerbThump = Synth("KerbThump", BusSfx.KerbThump);
        rainRoof = Synth("RainRoof", BusSfx.RainRoof);
        speedChime = Synth("SpeedChime", BusSfx.SpeedChime);
        carEngine = Synth("CarEngine", BusSfx.CarEngine);
        carHorn = Synth("CarHorn", BusSfx.CarHorn);
        crossingBeeper = Synth("CrossingBeeper", BusSfx.CrossingBeeper);
        murmur = Synth("Murmur", BusSfx.Murmur);
        ambienceDay = Synth("AmbienceDay", BusSfx.AmbienceDay);
        ambienceNight = Synth("AmbienceNight", BusSfx.AmbienceNight);
        footsteps = [Synth("Footstep[0]", () => BusSfx.Footstep(0)), Synth("Footstep[1]", () => BusSfx.Footstep(1))];

        female = Voices("Female", "female", 3);
        male = Voices("Male", "male", 3);
        femaleShout = Voices("Female_Shouting", "female-shout", 5);
        maleShout = Voices("Male_Shouting", "male-shout", 5);
        menuCalls = Voices("Menucalls", "menucall", 5);
        thanksF = Voice("ThankYou_F", "thankyou-f");
        thanksM = Voice("ThankYou_M", "thankyou-m");

        // The bare spoken names and "next stop" only go into the announcements, so they are not listed.
        nextStop = new Lazy<AudioClip>(() => LoadVoice("next stop", "next-stop"));
        stopVoices = StopNames.Select((_, i) => new Lazy<AudioClip>(() => LoadVoice($"stop {i}", $"stop-{i}"))).ToArray();
        stopNames = StopNames.Select((_, i) => Add($"StopName[{i}]", () => Announce($"StopName[{i}]", stopVoices[i].Value))).ToArray();
        nextStops = StopNames.Select((_, i) => Add($"NextStop[{i}]", () => Announce($"NextStop[{i}]", nextStop.Value, stopVoices[i].Value))).ToArray();
    }

    public AudioClip menuBG => menuMusic.Value;
    public AudioClip gameBG => gameMusic.Value;
    public AudioClip RadioMusic => radioMusic.Value;
    public AudioClip Select => select.Value;
    public AudioClip buttonPressYes => yes.Value;
    public AudioClip buttonPressNo => no.Value;
    public AudioClip back => backClip.Value;
    public AudioClip fail => failClip.Value;
    public AudioClip complete => completeClip.Value;
    public AudioClip Loading => loading.Value;
    public AudioClip[] Female => Values(female);
    public AudioClip[] Male => Values(male);
    public AudioClip[] Male_Shouting => Values(maleShout);
    public AudioClip[] Female_Shouting => Values(femaleShout);
    public AudioClip DoorOpen => doorOpen.Value;
    public AudioClip DoorClose => doorClose.Value;
    public AudioClip horn => hornClip.Value;
    /// <summary>Loops seamlessly; meant for PlayLoopSound.</summary>
    public AudioClip BusWiper => wiper.Value;
    /// <summary>The bus crashing into something, with a splash.</summary>
    public AudioClip WaterExplosion => crash.Value;
    public AudioClip ThankYou_F => thanksF.Value;
    public AudioClip ThankYou_M => thanksM.Value;
    public AudioClip Seatbelton => beltOn.Value;
    public AudioClip seatbeltoff => beltOff.Value;
    public AudioClip FlashDip => dipper.Value;
    public AudioClip CollectReward => coins.Value;
    /// <summary>Announcer lines: 0 main menu, 1 bus selection, 2 level selection, 3 level complete, 4 level failed.</summary>
    public AudioClip[] Menucalls => Values(menuCalls);

    /// <summary>A pedestrian hit by the bus: a dull knock and a cry.</summary>
    public AudioClip[] DeadSound => Values(deadSounds);

    /// <summary>The air brake blowing off as the bus comes to rest.</summary>
    public AudioClip AirBrake => airBrake.Value;
    public AudioClip HandBrake => handBrake.Value;
    /// <summary>The bus kneeling at a stop.</summary>
    public AudioClip Kneel => kneel.Value;
    public AudioClip DoorChime => doorChime.Value;
    /// <summary>The indicator relay as the lamp lights (tick) and goes out (tock); the hazard relay's pair.</summary>
    public AudioClip IndicatorTick => tick.Value;
    public AudioClip IndicatorTock => tock.Value;
    public AudioClip HazardTick => hazardTick.Value;
    public AudioClip HazardTock => hazardTock.Value;
    /// <summary>Loops: a half-second beep in every second.</summary>
    public AudioClip ReverseBeep => reverseBeep.Value;
    /// <summary>Loops.</summary>
    public AudioClip KerbScrub => kerbScrub.Value;
    public AudioClip KerbThump => kerbThump.Value;
    /// <summary>Loops.</summary>
    public AudioClip RainRoof => rainRoof.Value;
    public AudioClip SpeedChime => speedChime.Value;
    /// <summary>Loops, at 50 Hz firing: played at a pitch by the car's speed.</summary>
    public AudioClip CarEngine => carEngine.Value;
    public AudioClip CarHorn => carHorn.Value;
    /// <summary>Loops.</summary>
    public AudioClip CrossingBeeper => crossingBeeper.Value;
    /// <summary>Loops.</summary>
    public AudioClip Murmur => murmur.Value;
    public AudioClip[] Footstep => Values(footsteps);
    /// <summary>Loops.</summary>
    public AudioClip AmbienceDay => ambienceDay.Value;
    /// <summary>Loops.</summary>
    public AudioClip AmbienceNight => ambienceNight.Value;

    /// <summary>The announcer's chime on its own.</summary>
    public AudioClip Chime => chime.Value;

    /// <summary>Chime, then the name of stop <paramref name="i"/> (any integer; wraps round <see cref="StopNames"/>).</summary>
    public AudioClip StopName(int i) => stopNames[Wrap(i)].Value;

    /// <summary>Chime, then "Next stop:" and the name of stop <paramref name="i"/> (wraps like <see cref="StopName"/>).</summary>
    public AudioClip NextStop(int i) => nextStops[Wrap(i)].Value;

    /// <summary>Every clip, by member name ("Female[1]", "StopName[3]"); builds any not built yet.</summary>
    public IReadOnlyList<KeyValuePair<string, AudioClip>> All()
    {
        Preload();
        return entries.Select(e => KeyValuePair.Create(e.Name, e.Clip.Value)).ToArray();
    }

    /// <summary>Builds every clip now, in parallel, so that no later first use has to wait.</summary>
    public void Preload()
        => Parallel.ForEach(Partitioner.Create(entries, EnumerablePartitionerOptions.NoBuffering), e => _ = e.Clip.Value);

    static int Wrap(int i)
    {
        int n = StopNames.Count;
        return ((i % n) + n) % n;
    }

    static AudioClip[] Values(Lazy<AudioClip>[] clips) => clips.Select(c => c.Value).ToArray();

    Lazy<AudioClip> Add(string name, Func<AudioClip> make)
    {
        var lazy = new Lazy<AudioClip>(make);
        entries.Add((name, lazy));
        return lazy;
    }

    Lazy<AudioClip> Synth(string name, Func<float[]> make) => Add(name, () => AudioClip.FromFloats(name, SampleRate, 1, make()));

    Lazy<AudioClip> Voice(string name, string file) => Add(name, () => LoadVoice(name, file));

    Lazy<AudioClip>[] Voices(string name, string file, int count)
        => Enumerable.Range(0, count).Select(i => Voice($"{name}[{i}]", $"{file}-{i}")).ToArray();

    AudioClip LoadVoice(string name, string file)
    {
        byte[]? bytes;
        try { bytes = voiceSource(file + ".wav"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"sound '{name}' not loaded: {file}.wav could not be read ({e.Message}); a beep stands in");
            return Fallback(name);
        }
        if (bytes == null)
        {
            Log.Warn($"sound '{name}' not loaded: {file}.wav is missing; a beep stands in");
            return Fallback(name);
        }
        var clip = WavReader.Read(name, bytes);
        if (clip == null) return Fallback(name);
        return clip.Name == name ? clip : new AudioClip(name, clip.SampleRate, clip.Channels, clip.Samples);
    }

    static AudioClip Fallback(string name) => AudioClip.FromFloats(name, SampleRate, 1, Sfx.Fallback());

    static byte[]? EmbeddedVoice(string file)
    {
        using var s = typeof(SoundBank).Assembly.GetManifestResourceStream("Voice/" + file);
        if (s == null) return null;
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The chime with the spoken parts after it, a short breath between them.</summary>
    AudioClip Announce(string name, params AudioClip[] parts)
    {
        var bell = Chime.Samples;
        var voices = parts.Select(MonoAtRate).ToArray();
        int start = (int)(0.85f * SampleRate), gap = (int)(0.08f * SampleRate);
        int length = Math.Max(bell.Length, start + voices.Sum(v => v.Length) + gap * (voices.Length - 1));
        var mix = new float[length];
        for (int i = 0; i < bell.Length; i++) mix[i] += 0.8f * bell[i] / 32768f;
        int at = start;
        foreach (var v in voices)
        {
            for (int i = 0; i < v.Length; i++) mix[at + i] += v[i];
            at += v.Length + gap;
        }
        float peak = mix.Max(MathF.Abs);
        if (peak > 0.9f)
            for (int i = 0; i < mix.Length; i++) mix[i] *= 0.9f / peak;
        return AudioClip.FromFloats(name, SampleRate, 1, mix);
    }

    /// <summary>A clip as mono floats at <see cref="SampleRate"/> (linear resampling is plenty for speech).</summary>
    static float[] MonoAtRate(AudioClip clip)
    {
        int frames = clip.Frames, ch = clip.Channels;
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0f;
            for (int c = 0; c < ch; c++) sum += clip.Samples[f * ch + c];
            mono[f] = sum / (ch * 32768f);
        }
        if (clip.SampleRate == SampleRate || frames < 2) return mono;
        double step = (double)clip.SampleRate / SampleRate;
        var outp = new float[(int)((frames - 1) / step) + 1];
        for (int i = 0; i < outp.Length; i++)
        {
            double pos = i * step;
            int k = (int)pos;
            float frac = (float)(pos - k);
            outp[i] = k + 1 < frames ? mono[k] + (mono[k + 1] - mono[k]) * frac : mono[k];
        }
        return outp;
    }
}
