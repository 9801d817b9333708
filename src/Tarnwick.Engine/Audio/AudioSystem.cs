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
}

/// <summary>One audio event, as the recording backend saw it.</summary>
public readonly record struct AudioEvent(string Kind, string Source, string Clip, bool Loop, float Volume)
{
    public override string ToString() => $"{Kind} {Clip} on {Source}{(Loop ? " looped" : "")} at {Volume:0.##}";
}

/// <summary>
/// A backend without a device: it keeps time for each voice (so "is playing" is honest) and records what
/// was asked of it, for tests and for silent runs.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    sealed class Voice
    {
        public AudioClip Clip = null!;
        public string Source = "";
        public bool Loop, Paused, Stopped;
        public float Volume, Position;
    }

    readonly Dictionary<int, Voice> voices = new();
    // Voices that ended, for the next sound to start: a click or a bump plays one, and that allocates nothing.
    readonly Stack<Voice> spare = new();
    readonly List<AudioEvent> events = new();
    int next = 1;
    bool listenerPaused;

    /// <summary>Events kept; older ones are dropped so a long silent run cannot grow without bound.</summary>
    public int MaxEvents { get; set; } = 20_000;

    public bool Available => true;
    public IReadOnlyList<AudioEvent> Events => events;

    void Record(AudioEvent e)
    {
        if (events.Count >= MaxEvents) events.RemoveRange(0, MaxEvents / 4);
        events.Add(e);
    }
    public void ClearEvents() => events.Clear();

    public int StartVoice(AudioClip clip, bool loop, float volume, string sourceName)
    {
        int id = next++;
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Clip = clip; v.Loop = loop; v.Volume = volume; v.Source = sourceName;
        v.Paused = v.Stopped = false; v.Position = 0f;
        voices[id] = v;
        Record(new AudioEvent("start", sourceName, clip.Name, loop, volume));
        return id;
    }

    public void StopVoice(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        if (!v.Stopped) Record(new AudioEvent("stop", v.Source, v.Clip.Name, v.Loop, v.Volume));
        spare.Push(v);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        Record(new AudioEvent(paused ? "pause" : "resume", v.Source, v.Clip.Name, v.Loop, v.Volume));
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Volume == volume) return;
        v.Volume = volume;
        Record(new AudioEvent("volume", v.Source, v.Clip.Name, v.Loop, volume));
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.Paused && !v.Stopped && !listenerPaused;

    public float Position(int voice) => voices.TryGetValue(voice, out var v) ? v.Position : 0f;

    public void SetListenerPaused(bool paused) => listenerPaused = paused;

    /// <summary>The voices still alive, for tests: (source, clip, volume heard, paused).</summary>
    public IEnumerable<(string Source, string Clip, float Volume, bool Paused)> Live()
    {
        foreach (var v in voices.Values)
            if (!v.Stopped) yield return (v.Source, v.Clip.Name, v.Volume, v.Paused);
    }

    // Voices that ended this update; kept, so a one-shot ending does not allocate a list.
    readonly List<int> done = new();

    public void Update(float dt)
    {
        if (listenerPaused) return;
        foreach (var (id, v) in voices)
        {
            if (v.Paused || v.Stopped) continue;
            v.Position += dt;
            if (v.Position < v.Clip.Length) continue;
            if (v.Loop) v.Position %= Math.Max(1e-3f, v.Clip.Length);
            else { v.Stopped = true; done.Add(id); }
        }
        for (int i = 0; i < done.Count; i++) if (voices.Remove(done[i], out var v)) spare.Push(v);
        done.Clear();
    }

    public void Shutdown() => voices.Clear();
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

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s) => sources.Remove(s);

    internal void Update(float dt)
    {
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
