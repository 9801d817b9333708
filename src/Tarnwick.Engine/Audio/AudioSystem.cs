using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Plays clips on voices. A voice belongs to a source; volume is the source's volume after its mute
/// and the listener's volume are applied by the audio system.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when no sound device could be opened: everything then stays silent.</summary>
    bool Available { get; }
    int StartVoice(AudioClip clip, bool loop, float volume, string sourceName);
    void StopVoice(int voice);
    void SetPaused(int voice, bool paused);
    void SetVolume(int voice, float volume);
    /// <summary>True while the voice is producing sound (not paused, not finished).</summary>
    bool IsPlaying(int voice);
    /// <summary>Seconds played so far.</summary>
    float Position(int voice);
    void SetListenerPaused(bool paused);
    void Update(float unscaledDelta);
    void Shutdown();

    /// <summary>Starts a voice that plays what the generator makes until it is stopped; 0 where not supported.</summary>
    int StartGenerator(IAudioGenerator generator, float volume, string sourceName) => 0;
    /// <summary>Distance gain (0..1) and left-right place (-1..1) of a positioned voice.</summary>
    void SetSpatial(int voice, float gain, float pan) { }
    /// <summary>Playback rate: 2 is an octave up.</summary>
    void SetPitch(int voice, float pitch) { }
}

/// <summary>One audio event, as the recording backend saw it.</summary>
public readonly record struct AudioEvent(string Kind, string Source, string Clip, bool Loop, float Volume)
{
    public override string ToString() => $"{Kind} {Clip} on {Source}{(Loop ? " looped" : "")} at {Volume:0.##}";
}

/// <summary>
/// A backend without a device: it keeps time for each voice (so "is playing" is honest) and records what
/// was asked of it, for tests and for silent runs. Given a <see cref="Mixer"/>, it also mixes what it plays,
/// at the pitch, level and place each voice has, for a sound device or a recording.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    readonly Dictionary<int, MixVoice> voices = new(64);
    // Voices that ended, for the next sound to start: a click or a bump plays one, and that allocates nothing.
    readonly Stack<MixVoice> spare = new();
    // Sized once for the most it keeps: growing it a doubling at a time allocated in the middle of a ride.
    readonly List<AudioEvent> events = new(DefaultMaxEvents);
    readonly List<MixVoice> running = new(64);
    const int DefaultMaxEvents = 4096;
    int maxEvents = DefaultMaxEvents;
    int next = 1;
    bool listenerPaused;

    public RecordingAudioBackend()
    {
        // Voices for the sounds a ride starts (a thump, a step, a horn), made now rather than the first time each plays.
        for (int i = 0; i < 32; i++) spare.Push(new MixVoice());
    }

    /// <summary>Events kept; older ones are dropped so a long silent run cannot grow without bound.</summary>
    public int MaxEvents
    {
        get => maxEvents;
        set
        {
            maxEvents = Math.Max(16, value);
            if (events.Capacity < maxEvents) events.Capacity = maxEvents;
        }
    }

    /// <summary>When set, every update mixes the voices for the time it covers; null plays nothing.</summary>
    public AudioMixer? Mixer { get; set; }

    public bool Available => true;
    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>Each event as it is recorded (a recording's cue list follows these).</summary>
    public event Action<AudioEvent>? Recorded;

    void Record(AudioEvent e)
    {
        Recorded?.Invoke(e);
        if (events.Count >= maxEvents) events.RemoveRange(0, maxEvents / 4);
        events.Add(e);
    }
    public void ClearEvents() => events.Clear();

    MixVoice NewVoice(string sourceName, bool loop, float volume)
    {
        var v = spare.Count > 0 ? spare.Pop() : new MixVoice();
        v.Reset();
        v.Loop = loop; v.Volume = volume; v.Source = sourceName;
        return v;
    }

    public int StartVoice(AudioClip clip, bool loop, float volume, string sourceName)
    {
        var v = NewVoice(sourceName, loop, volume);
        v.Clip = clip;
        return Started(v, clip.Name, sourceName, loop, volume);
    }

    public int StartGenerator(IAudioGenerator generator, float volume, string sourceName)
    {
        var v = NewVoice(sourceName, true, volume);
        v.Generator = generator;
        return Started(v, generator.Name, sourceName, true, volume);
    }

    int Started(MixVoice v, string soundName, string sourceName, bool loop, float volume)
    {
        int id = next++;
        voices[id] = v;
        Record(new AudioEvent("start", sourceName, soundName, loop, volume));
        return id;
    }

    public void StopVoice(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        if (!v.Stopped) Record(new AudioEvent("stop", v.Source, VoiceName(v), v.Loop, v.Volume));
        spare.Push(v);
    }

    static string VoiceName(MixVoice v) => v.Clip?.Name ?? v.Generator?.Name ?? "";

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        Record(new AudioEvent(paused ? "pause" : "resume", v.Source, VoiceName(v), v.Loop, v.Volume));
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Volume == volume) return;
        v.Volume = volume;
        Record(new AudioEvent("volume", v.Source, VoiceName(v), v.Loop, volume));
    }

    /// <summary>Distance gain and place change every frame for a moving source: not worth an event.</summary>
    public void SetSpatial(int voice, float gain, float pan)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Gain = gain; v.Pan = pan;
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v)) v.Pitch = Math.Clamp(float.IsFinite(pitch) ? pitch : 1f, 0.05f, 8f);
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.Paused && !v.Stopped && !listenerPaused;

    public float Position(int voice) => voices.TryGetValue(voice, out var v) ? (float)v.Position : 0f;

    public void SetListenerPaused(bool paused) => listenerPaused = paused;

    /// <summary>The voices still alive, for tests: (source, clip, volume heard, paused).</summary>
    public IEnumerable<(string Source, string Clip, float Volume, bool Paused)> Live()
    {
        foreach (var v in voices.Values)
            if (!v.Stopped) yield return (v.Source, VoiceName(v), v.Volume * v.Gain, v.Paused);
    }

    /// <summary>Voices alive now, paused or not.</summary>
    public int VoiceCount => voices.Count;

    // Voices that ended this update; kept, so a one-shot ending does not allocate a list.
    readonly List<int> done = new(16);

    public void Update(float dt)
    {
        var mixer = Mixer;
        if (listenerPaused)
        {
            mixer?.Silence(mixer.FramesFor(dt));
            return;
        }
        double advance = dt;
        if (mixer != null)
        {
            int frames = mixer.FramesFor(dt);
            running.Clear();
            foreach (var v in voices.Values) if (!v.Paused && !v.Stopped) running.Add(v);
            frames = mixer.Mix(running, frames);
            running.Clear();
            advance = (double)frames / mixer.SampleRate;
        }
        foreach (var (id, v) in voices)
        {
            if (v.Paused || v.Stopped) continue;
            v.Position += advance * v.Pitch;
            if (v.Clip == null) continue;   // a generator goes on until stopped
            if (v.Position < v.Clip.Length) continue;
            if (v.Loop) v.Position %= Math.Max(1e-3f, v.Clip.Length);
            else { v.Stopped = true; done.Add(id); }
        }
        for (int i = 0; i < done.Count; i++) if (voices.Remove(done[i], out var v)) spare.Push(v);
        done.Clear();
    }

    public void Shutdown()
    {
        voices.Clear();
        Mixer?.Close();
    }
}

/// <summary>The runtime's audio: the backend, the global listener volume and pause, and the live sources.</summary>
public sealed class AudioSystem
{
    readonly List<AudioSource> sources = new();
    float listenerVolume = 1f;
    bool listenerPaused;

    public AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }

    /// <summary>Global listener volume, 0..1, applied on top of every source.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set { listenerVolume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); foreach (var s in sources) s.ApplyVolume(); }
    }

    public bool ListenerPaused
    {
        get => listenerPaused;
        set { listenerPaused = value; Backend.SetListenerPaused(value); }
    }

    /// <summary>Where positioned sources are heard from (the main camera); none hears them all close by, centred.</summary>
    public Transform? Listener { get; set; }

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s) => sources.Remove(s);

    /// <summary>Sources alive, for tools that count what could be heard.</summary>
    public int SourceCount => sources.Count;

    internal void Update(float dt)
    {
        var l = Listener;
        bool hasListener = l.IsAlive();
        var at = hasListener ? l!.Position : Vector3.Zero;
        var right = hasListener ? l!.Right : Vector3.UnitX;
        for (int i = 0; i < sources.Count; i++)
            if (sources[i].Spatial) sources[i].ApplySpatial(hasListener, at, right);
        Backend.Update(dt);
        foreach (var s in sources) s.Prune();
    }

    internal void Shutdown()
    {
        foreach (var s in sources.ToArray()) s.Stop();
        Backend.Shutdown();
    }
}

/// <summary>The global listener of the runtime on this thread.</summary>
public static class AudioListener
{
    public static float Volume { get => Runtime.Current.Audio.ListenerVolume; set => Runtime.Current.Audio.ListenerVolume = value; }
    public static bool Pause { get => Runtime.Current.Audio.ListenerPaused; set => Runtime.Current.Audio.ListenerPaused = value; }
}
