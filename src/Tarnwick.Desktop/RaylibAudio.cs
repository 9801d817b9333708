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

/// <summary>Hands the mix to one raylib audio stream, through a short queue that absorbs frame-time jitter.</summary>
sealed unsafe partial class DeviceSink : IAudioSink
{
    const int Period = 1024;                       // frames per stream buffer
    const int QueueFrames = AudioMixer.DefaultRate / 4;   // a quarter second; more than that is dropped, oldest first

    R.AudioStream stream;
    readonly short* queue;
    readonly short* period;
    int head, count;   // in frames
    bool started, closed;

    DeviceSink(R.AudioStream stream)
    {
        this.stream = stream;
        queue = (short*)NativeMemory.AllocZeroed((nuint)(QueueFrames * 2 * sizeof(short)));
        period = (short*)NativeMemory.AllocZeroed((nuint)(Period * 2 * sizeof(short)));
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
        return new DeviceSink(s);
    }

    public void Write(ReadOnlySpan<float> stereo, int sampleRate)
    {
        if (closed) return;
        int frames = stereo.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            if (count == QueueFrames) { head = (head + 1) % QueueFrames; count--; }
            int at = (head + count) % QueueFrames;
            queue[2 * at] = (short)(stereo[2 * f] * 32767f);
            queue[2 * at + 1] = (short)(stereo[2 * f + 1] * 32767f);
            count++;
        }
        if (!started && count >= Period * 2)
        {
            // Two periods ahead before it starts, so the first buffers do not run dry.
            Feed();
            PlayAudioStream(stream);
            started = true;
        }
        if (started) Feed();
    }

    void Feed()
    {
        while (IsAudioStreamProcessed(stream))
        {
            int n = Math.Min(count, Period);
            for (int f = 0; f < n; f++)
            {
                period[2 * f] = queue[2 * head];
                period[2 * f + 1] = queue[2 * head + 1];
                head = (head + 1) % QueueFrames;
            }
            count -= n;
            // A short queue (a slow frame) is padded with silence rather than replaying the last buffer.
            if (n < Period) new Span<short>(period + 2 * n, (Period - n) * 2).Clear();
            UpdateAudioStream(stream, period, Period);
        }
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        StopAudioStream(stream);
        UnloadAudioStream(stream);
        CloseAudioDevice();
        NativeMemory.Free(queue);
        NativeMemory.Free(period);
    }

    // libasound prints dozens of lines to stderr when it finds no card; give it a handler that says nothing.
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    static void QuietAlsa()
    {
        try { snd_lib_error_set_handler(&IgnoreAlsa); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
