using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnwick.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>
/// Plays the engine's voices on raylib: one-shots as aliases of a shared sound (so they overlap), long loops
/// as music streams read from native memory. Without a sound device the game runs silent on the recording backend.
/// </summary>
sealed unsafe partial class RaylibAudio : IAudioBackend
{
    /// <summary>Looping clips longer than this stream instead of sitting in memory as a sound.</summary>
    const float StreamLongerThan = 4f;

    sealed class ClipData
    {
        public R.Sound Sound;
        public bool HasSound;
        public byte* Wav;
        public int WavLength;
    }

    sealed class Voice
    {
        public AudioClip Clip = null!;
        public bool IsMusic, Loop, Paused;
        public R.Sound Alias;
        public R.Music Music;
        public float Volume, Position;
    }

    readonly Dictionary<AudioClip, ClipData> clips = new();
    readonly Dictionary<int, Voice> voices = new();
    readonly List<int> finished = new();
    int next = 1;
    bool listenerPaused;

    RaylibAudio() { }

    /// <summary>Opens the sound device; falls back to a silent backend that still keeps honest time.</summary>
    public static IAudioBackend Create()
    {
        QuietAlsa();
        // raylib reports a missing device as a warning of its own; we say it once, in our log.
        SetTraceLogLevel(R.TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(R.TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            Log.Warn("no sound device: running silent");
            return new RecordingAudioBackend();
        }
        return new RaylibAudio();
    }

    public bool Available => true;

    public int StartVoice(AudioClip clip, bool loop, float volume, string sourceName)
    {
        int id = next++;
        var v = new Voice { Clip = clip, Loop = loop, Volume = volume };
        var data = Data(clip);
        if (loop && clip.Length > StreamLongerThan)
        {
            if (data.Wav == null) WavInNativeMemory(clip, data);
            // The decoder keeps reading this memory for the life of the stream, so it stays ours until shutdown.
            fixed (byte* ext = ".wav\0"u8) v.Music = LoadMusicStreamFromMemory((sbyte*)ext, data.Wav, data.WavLength);
            if (!IsMusicValid(v.Music)) { Log.Warn($"sound {clip.Name} could not be streamed"); return id; }
            v.IsMusic = true;
            v.Music.Looping = true;
            SetMusicVolume(v.Music, volume);
            PlayMusicStream(v.Music);
            if (listenerPaused) PauseMusicStream(v.Music);
        }
        else
        {
            if (!data.HasSound) return id;
            v.Alias = LoadSoundAlias(data.Sound);
            SetSoundVolume(v.Alias, volume);
            PlaySound(v.Alias);
            if (listenerPaused) PauseSound(v.Alias);
        }
        voices[id] = v;
        return id;
    }

    ClipData Data(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var d)) return d;
        d = new ClipData();
        int n = clip.Samples.Length;
        if (n > 0)
        {
            var wave = new R.Wave
            {
                SampleCount = (uint)clip.Frames,   // raylib means frames here
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = MemAlloc((uint)(n * 2)),
            };
            fixed (short* src = clip.Samples) Buffer.MemoryCopy(src, wave.Data, n * 2, n * 2);
            d.Sound = LoadSoundFromWave(wave);
            UnloadWave(wave);
            d.HasSound = IsSoundValid(d.Sound);
        }
        clips[clip] = d;
        return d;
    }

    static void WavInNativeMemory(AudioClip clip, ClipData d)
    {
        var bytes = clip.ToWav();
        d.Wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        d.WavLength = bytes.Length;
        bytes.CopyTo(new Span<byte>(d.Wav, bytes.Length));
    }

    public void StopVoice(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Release(v);
    }

    static void Release(Voice v)
    {
        if (v.IsMusic) { StopMusicStream(v.Music); UnloadMusicStream(v.Music); }
        else { StopSound(v.Alias); UnloadSoundAlias(v.Alias); }
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (listenerPaused) return;
        Apply(v, !paused);
    }

    static void Apply(Voice v, bool running)
    {
        if (v.IsMusic) { if (running) ResumeMusicStream(v.Music); else PauseMusicStream(v.Music); }
        else { if (running) ResumeSound(v.Alias); else PauseSound(v.Alias); }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        if (v.IsMusic) SetMusicVolume(v.Music, volume); else SetSoundVolume(v.Alias, volume);
    }

    public bool IsPlaying(int voice)
    {
        if (listenerPaused || !voices.TryGetValue(voice, out var v) || v.Paused) return false;
        // A short loop is restarted by Update the moment it ends, so it counts as playing throughout.
        return v.Loop || (v.IsMusic ? IsMusicStreamPlaying(v.Music) : IsSoundPlaying(v.Alias));
    }

    public float Position(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return 0f;
        return v.IsMusic ? GetMusicTimePlayed(v.Music) : v.Position;
    }

    public void SetListenerPaused(bool paused)
    {
        if (listenerPaused == paused) return;
        listenerPaused = paused;
        foreach (var v in voices.Values) if (!v.Paused) Apply(v, !paused);
    }

    public void Update(float dt)
    {
        foreach (var (id, v) in voices)
        {
            if (v.IsMusic) { UpdateMusicStream(v.Music); continue; }
            if (v.Paused || listenerPaused) continue;
            v.Position += dt;
            if (IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) { PlaySound(v.Alias); v.Position = 0; }
            else finished.Add(id);
        }
        if (finished.Count == 0) return;
        foreach (var id in finished) StopVoice(id);
        finished.Clear();
    }

    public void Shutdown()
    {
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var d in clips.Values)
        {
            if (d.HasSound) UnloadSound(d.Sound);
            if (d.Wav != null) NativeMemory.Free(d.Wav);
        }
        clips.Clear();
        CloseAudioDevice();
    }

    // libasound prints dozens of lines to stderr when it finds no card; give it a handler that says nothing.
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    static void QuietAlsa()
    {
        try { _ = snd_lib_error_set_handler(&IgnoreAlsa); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
