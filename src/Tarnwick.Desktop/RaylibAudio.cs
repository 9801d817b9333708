using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnwick.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>
/// The game's sound on raylib: our own mixer makes every sample (the same mix a recording gets), and one raylib
/// stream plays it. Without a sound device the game runs silent, still keeping honest time for every voice.
/// </summary>
static class RaylibAudio
{
    /// <summary>
    /// The backend for the window: a mixer feeding the device when there is one, and the recording file when
    /// <paramref name="recordPath"/> is given (which needs no device).
    /// </summary>
    public static IAudioBackend Create(string? recordPath)
    {
        var backend = new RecordingAudioBackend();
        var device = DeviceSink.Open();
        var wav = recordPath != null ? WavFileSink.Open(recordPath, AudioMixer.DefaultRate) : null;
        if (device == null && wav == null) return backend;
        var mixer = new AudioMixer(AudioMixer.DefaultRate);
        if (device != null) mixer.AddSink(device);
        if (wav != null)
        {
            mixer.AddSink(wav);
            if (CueFile.Open(recordPath + ".cues.txt", backend) is { } cues) mixer.AddSink(cues);
            Log.Info($"recording the game's sound to {wav.Path}, what starts when in {recordPath}.cues.txt");
        }
        backend.Mixer = mixer;
        return backend;
    }
}

/// <summary>
/// Hands the mix to one raylib audio stream. The device's thread pulls frames from a ring in native memory; the game
/// fills it as it mixes and keeps about a tenth of a second in it, mixing ahead when a slow frame has let it run low,
/// so a stalled frame does not leave a gap.
/// </summary>
sealed unsafe partial class DeviceSink : IAudioSink
{
    const int Period = 512;                               // frames per device request
    const int Capacity = AudioMixer.DefaultRate / 2;      // half a second; more than that is dropped
    const int Target = AudioMixer.DefaultRate / 8;        // kept in the ring

    // The device thread reads these; only the ring's indices cross threads, each written by one side.
    static short* ring;
    static long head, tail;   // frames read by the device, frames written by the game
    static long starved;      // frames the device asked for that were not there

    R.AudioStream stream;
    bool started, closed;

    DeviceSink(R.AudioStream stream)
    {
        this.stream = stream;
        ring = (short*)NativeMemory.AllocZeroed((nuint)(Capacity * 2 * sizeof(short)));
        head = tail = starved = 0;
    }

    public static DeviceSink? Open()
    {
        QuietAlsa();
        // raylib reports a missing device as a warning of its own; we say it once, in our log.
        SetTraceLogLevel(R.TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(R.TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            Log.Warn("no sound device: running silent");
            return null;
        }
        SetAudioStreamBufferSizeDefault(Period);
        var s = LoadAudioStream(AudioMixer.DefaultRate, 16, 2);
        if (!IsAudioStreamValid(s))
        {
            Log.Warn("the sound device gave no stream: running silent");
            CloseAudioDevice();
            return null;
        }
        var sink = new DeviceSink(s);
        SetAudioStreamCallback(s, &Pull);
        return sink;
    }

    /// <summary>Frames waiting in the ring for the device.</summary>
    static long Queued => Volatile.Read(ref tail) - Volatile.Read(ref head);

    public int Wants => started && !closed ? (int)Math.Max(0, Target - Queued) : 0;

    public void Write(ReadOnlySpan<float> stereo, int sampleRate)
    {
        if (closed) return;
        int frames = stereo.Length / 2;
        long t = tail;
        long room = Capacity - (t - Volatile.Read(ref head));
        int n = (int)Math.Min(frames, room);   // a ring that is full (the device stopped pulling) drops the rest
        for (int f = 0; f < n; f++)
        {
            int at = (int)((t + f) % Capacity);
            ring[2 * at] = (short)(stereo[2 * f] * 32767f);
            ring[2 * at + 1] = (short)(stereo[2 * f + 1] * 32767f);
        }
        Volatile.Write(ref tail, t + n);
        if (!started && Queued >= Target)
        {
            PlayAudioStream(stream);
            started = true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Pull(void* buffer, uint frames)
    {
        var outp = (short*)buffer;
        long h = head;
        long have = Volatile.Read(ref tail) - h;
        long n = Math.Min(frames, have);
        for (long f = 0; f < n; f++)
        {
            int at = (int)((h + f) % Capacity);
            outp[2 * f] = ring[2 * at];
            outp[2 * f + 1] = ring[2 * at + 1];
        }
        // Run dry: silence for the rest rather than old samples.
        for (long f = n; f < frames; f++) { outp[2 * f] = 0; outp[2 * f + 1] = 0; }
        if (n < frames) starved += frames - n;
        Volatile.Write(ref head, h + n);
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        StopAudioStream(stream);
        UnloadAudioStream(stream);
        CloseAudioDevice();
        if (Volatile.Read(ref starved) > 0) Log.Info($"sound device ran dry for {Volatile.Read(ref starved) * 1000 / AudioMixer.DefaultRate} ms in all");
        NativeMemory.Free(ring);
        ring = null;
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
