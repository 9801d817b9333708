using System.Runtime.CompilerServices;

namespace Tarnwick.Engine;

/// <summary>Makes sound on demand instead of playing stored samples: an engine, a whine, a bed of rain.</summary>
public interface IAudioGenerator
{
    /// <summary>What the recording backend calls it in its events.</summary>
    string Name { get; }

    /// <summary>Overwrites <paramref name="mono"/> with the next samples, each in -1..1.</summary>
    void Render(Span<float> mono, int sampleRate);
}

/// <summary>Where the mixed sound goes: a WAV file, a sound device's stream, a test's buffer.</summary>
public interface IAudioSink
{
    /// <summary>Interleaved stereo frames in -1..1.</summary>
    void Write(ReadOnlySpan<float> stereo, int sampleRate);
    void Close();
    /// <summary>Frames it needs at once not to run dry (a sound device after a slow frame); 0 for a file.</summary>
    int Wants => 0;
}

/// <summary>One voice as the mixer sees it; the backend keeps these and the mixer reads them.</summary>
public sealed class MixVoice
{
    public AudioClip? Clip;
    public IAudioGenerator? Generator;
    public bool Loop;
    /// <summary>Source volume after mute and the listener's volume.</summary>
    public float Volume;
    /// <summary>Distance gain and left-right place (-1..1) of a positioned source; 1 and 0 otherwise.</summary>
    public float Gain = 1f, Pan;
    public float Pitch = 1f;
    /// <summary>Seconds of the clip played so far.</summary>
    public double Position;
    public string Source = "";
    public bool Paused, Stopped;
    /// <summary>Gains used at the end of the last block, so a change glides instead of clicking.</summary>
    internal float LastL, LastR;
    /// <summary>Comes back in after being left out: it fades in. A new voice starts at once, so a click keeps its edge.</summary>
    internal bool Fresh;
    internal bool New = true;

    public float Level => Volume * Gain;

    public void Reset()
    {
        Clip = null; Generator = null; Loop = false;
        Volume = 0f; Gain = 1f; Pan = 0f; Pitch = 1f; Position = 0;
        Source = ""; Paused = Stopped = false;
        LastL = LastR = 0f; Fresh = false; New = true;
    }
}

/// <summary>
/// Mixes the live voices into stereo at one rate: the loudest <see cref="MaxVoices"/> heard ones (a far car counts
/// less than a near one, since distance is in its level), with a limiter on the sum so the mix never clips. What it
/// mixes goes to every sink. Allocates nothing per block once its buffers have grown to the longest block.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultRate = 22050;
    /// <summary>Voices quieter than this are not worth mixing.</summary>
    const float Inaudible = 1e-4f;
    const float Ceiling = 0.9f;
    /// <summary>Longest stretch rendered at once; a longer frame is rendered in pieces.</summary>
    const int MaxBlock = 4096;

    readonly List<IAudioSink> sinks = new();
    MixVoice[] heard = new MixVoice[64];
    readonly float[] mix = new float[MaxBlock * 2];
    readonly float[] mono = new float[MaxBlock];
    double owed;
    float limiterGain = 1f;

    public AudioMixer(int sampleRate = DefaultRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Gain on the whole mix before the limiter: headroom, so music, engine and city together sit well
    /// under the ceiling and the limiter only catches the rare pile-up.</summary>
    public float MasterGain { get; set; } = 0.6f;

    /// <summary>Voices mixed at once at most; the rest go on keeping time, silent, until they are loud enough.</summary>
    public int MaxVoices { get; set; } = 24;

    /// <summary>Voices mixed in the last block.</summary>
    public int LastMixed { get; private set; }
    /// <summary>Most voices ever mixed in one block.</summary>
    public int MostMixed { get; private set; }
    /// <summary>Voices that were loud enough but left out for the limit, summed over all blocks.</summary>
    public long Dropped { get; private set; }
    /// <summary>Frames written so far.</summary>
    public long FramesMixed { get; private set; }
    /// <summary>Time spent mixing (voices, generators, limiter, sinks), in seconds, summed over all blocks.</summary>
    public double MixSeconds => mixTicks / (double)System.Diagnostics.Stopwatch.Frequency;
    long mixTicks;

    /// <summary>The limiter's gain now (1 when the mix is well under the ceiling).</summary>
    public float LimiterGain => limiterGain;

    public void AddSink(IAudioSink sink) => sinks.Add(sink);

    /// <summary>Frames mixed before their time was due, for a device that was running dry; repaid from the next frames.</summary>
    long ahead;
    /// <summary>How far ahead of the game's time the mix may run for a hungry device.</summary>
    const int MaxAhead = DefaultRate / 6;

    /// <summary>How many frames the next <paramref name="seconds"/> of time are; fractions carry over, and what was
    /// mixed ahead is taken off.</summary>
    public int FramesFor(float seconds)
    {
        owed += Math.Max(0f, seconds) * SampleRate;
        int n = (int)owed;
        owed -= n;
        int repaid = (int)Math.Min(n, ahead);
        ahead -= repaid;
        return n - repaid;
    }

    /// <summary>Silence for a stretch (the listener paused): the recording keeps the game's time.</summary>
    public void Silence(int frames)
    {
        while (frames > 0)
        {
            int n = Math.Min(frames, MaxBlock);
            Array.Clear(mix, 0, n * 2);
            Emit(n);
            frames -= n;
        }
    }

    /// <summary>Mixes <paramref name="frames"/> frames of the voices given (a live, unpaused set) and sends them on.</summary>
    /// <returns>The frames mixed: those asked for, and any a sink needed at once on top (mixed ahead of time).</returns>
    public int Mix(List<MixVoice> voices, int frames)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int total = frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, MaxBlock);
            MixBlock(voices, n);
            frames -= n;
        }
        int wants = 0;
        for (int i = 0; i < sinks.Count; i++) wants = Math.Max(wants, sinks[i].Wants);
        int extra = (int)Math.Min(wants, Math.Max(0, MaxAhead - ahead));
        if (extra > 0)
        {
            ahead += extra;
            total += extra;
            while (extra > 0)
            {
                int n = Math.Min(extra, MaxBlock);
                MixBlock(voices, n);
                extra -= n;
            }
        }
        mixTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return total;
    }

    void MixBlock(List<MixVoice> voices, int n)
    {
        int count = 0;
        for (int k = 0; k < voices.Count; k++)
        {
            var v = voices[k];
            if (v.Level <= Inaudible) { if (!v.New) v.Fresh = true; continue; }
            if (count == heard.Length) Array.Resize(ref heard, count * 2);
            heard[count++] = v;
        }
        // Loudest first; the lists are short, so insertion sort is the cheapest that allocates nothing.
        for (int i = 1; i < count; i++)
        {
            var x = heard[i];
            float lx = x.Level;
            int j = i - 1;
            while (j >= 0 && heard[j].Level < lx) { heard[j + 1] = heard[j]; j--; }
            heard[j + 1] = x;
        }
        int use = Math.Min(count, Math.Max(0, MaxVoices));
        Dropped += count - use;
        for (int i = use; i < count; i++) if (!heard[i].New) heard[i].Fresh = true;   // comes back in with a fade, not a click
        LastMixed = use;
        if (use > MostMixed) MostMixed = use;

        Array.Clear(mix, 0, n * 2);
        for (int i = 0; i < use; i++) AddVoice(heard[i], n);
        for (int i = 0; i < count; i++) heard[i] = null!;
        Limit(n);
        Emit(n);
    }

    void Emit(int n)
    {
        FramesMixed += n;
        var block = new ReadOnlySpan<float>(mix, 0, n * 2);
        for (int i = 0; i < sinks.Count; i++) sinks[i].Write(block, SampleRate);
    }

    void AddVoice(MixVoice v, int n)
    {
        var src = new Span<float>(mono, 0, n);
        if (v.Generator != null) v.Generator.Render(src, SampleRate);
        else if (v.Clip != null) ReadClip(v, src);
        else return;

        float level = v.Level * MasterGain, pan = Math.Clamp(v.Pan, -1f, 1f);
        // Balance rather than equal power: a sound in front keeps its full level in both ears.
        float l = level * MathF.Min(1f, 1f - pan), r = level * MathF.Min(1f, 1f + pan);
        float l0 = v.New ? l : v.Fresh ? 0f : v.LastL, r0 = v.New ? r : v.Fresh ? 0f : v.LastR;
        v.LastL = l; v.LastR = r; v.Fresh = false; v.New = false;
        float dl = (l - l0) / n, dr = (r - r0) / n;
        for (int i = 0; i < n; i++)
        {
            float s = src[i];
            l0 += dl; r0 += dr;
            mix[2 * i] += s * l0;
            mix[2 * i + 1] += s * r0;
        }
    }

    /// <summary>Reads a clip from the voice's position at its pitch, linearly interpolated; a loop wraps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ReadClip(MixVoice v, Span<float> dst)
    {
        var clip = v.Clip!;
        var s = clip.Samples;
        int ch = clip.Channels, frames = clip.Frames;
        if (frames == 0) { dst.Clear(); return; }
        double pos = v.Position * clip.SampleRate;
        double step = (double)Math.Max(0.01f, v.Pitch) * clip.SampleRate / SampleRate;
        const float Scale = 1f / 32768f;
        for (int i = 0; i < dst.Length; i++)
        {
            if (pos >= frames)
            {
                if (!v.Loop) { dst[i..].Clear(); return; }
                pos %= frames;
            }
            int k = (int)pos;
            float frac = (float)(pos - k);
            int k1 = k + 1 < frames ? k + 1 : (v.Loop ? 0 : k);
            float a, b;
            if (ch == 1) { a = s[k]; b = s[k1]; }
            else { a = 0.5f * (s[2 * k] + s[2 * k + 1]); b = 0.5f * (s[2 * k1] + s[2 * k1 + 1]); }
            dst[i] = (a + (b - a) * frac) * Scale;
            pos += step;
        }
    }

    /// <summary>
    /// Holds the block's peak under the ceiling: the gain drops at once when the sum would go over and comes back
    /// over half a second; a soft knee above the ceiling catches what the gain's glide lets through.
    /// </summary>
    void Limit(int n)
    {
        float peak = 0f;
        for (int i = 0; i < n * 2; i++) { float a = MathF.Abs(mix[i]); if (a > peak) peak = a; }
        float want = peak > Ceiling ? Ceiling / peak : 1f;
        float g0 = limiterGain;
        float g1 = want < g0 ? want : g0 + (want - g0) * (1f - MathF.Exp(-n / (0.5f * SampleRate)));
        limiterGain = g1;
        float dg = (g1 - g0) / n;
        float g = g0;
        for (int i = 0; i < n; i++)
        {
            g += dg;
            mix[2 * i] = Knee(mix[2 * i] * g);
            mix[2 * i + 1] = Knee(mix[2 * i + 1] * g);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Knee(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Ceiling) return x;
        const float Room = 0.999f - Ceiling;
        float y = Ceiling + Room * MathF.Tanh((a - Ceiling) / Room);
        return x < 0f ? -y : y;
    }

    public void Close()
    {
        for (int i = 0; i < sinks.Count; i++)
        {
            try { sinks[i].Close(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"audio output not closed cleanly: {e.Message}"); }
        }
        sinks.Clear();
    }
}

/// <summary>Writes the mix as a 16-bit stereo WAV file; the header is brought up to date every second, so a run
/// that is killed still leaves a file that plays up to there.</summary>
public sealed class WavFileSink : IAudioSink
{
    readonly FileStream file;
    readonly byte[] buffer = new byte[8192 * 4];
    long dataBytes;
    int rate, sinceHeader;
    bool failed;

    public string Path { get; }

    WavFileSink(string path, FileStream file) { Path = path; this.file = file; }

    /// <summary>Opens the file; null (and a log line) when it cannot be written.</summary>
    public static WavFileSink? Open(string path, int sampleRate)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            var sink = new WavFileSink(path, fs) { rate = sampleRate };
            sink.WriteHeader();
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"cannot record audio to '{path}': {e.Message}");
            return null;
        }
    }

    void WriteHeader()
    {
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(h[4..], (int)Math.Min(int.MaxValue, 36 + dataBytes));
        "WAVEfmt "u8.CopyTo(h[8..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(h[22..], 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * 4);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(h[32..], 4);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(h[40..], (int)Math.Min(int.MaxValue - 36, dataBytes));
        long at = file.Position;
        file.Position = 0;
        file.Write(h);
        file.Position = Math.Max(at, 44);
    }

    public void Write(ReadOnlySpan<float> stereo, int sampleRate)
    {
        if (failed) return;
        try
        {
            int i = 0;
            while (i < stereo.Length)
            {
                int n = Math.Min(stereo.Length - i, buffer.Length / 2);
                for (int k = 0; k < n; k++)
                {
                    short v = (short)MathF.Round(Math.Clamp(stereo[i + k], -1f, 1f) * 32767f);
                    buffer[2 * k] = (byte)v;
                    buffer[2 * k + 1] = (byte)(v >> 8);
                }
                file.Write(buffer, 0, n * 2);
                dataBytes += n * 2;
                i += n;
            }
            sinceHeader += stereo.Length / 2;
            if (sinceHeader >= rate) { sinceHeader = 0; WriteHeader(); }
        }
        catch (IOException e)
        {
            failed = true;
            Log.Warn($"audio recording to '{Path}' stopped: {e.Message}");
        }
    }

    public void Close()
    {
        if (!failed) WriteHeader();
        file.Dispose();
    }
}

/// <summary>
/// The cue list beside a recording: one line for each sound started, at its time in the mix
/// ("12.345	Body Sounds	AirBrake	0.90"), so what is heard in the file can be told apart.
/// </summary>
public sealed class CueFile : IAudioSink
{
    readonly StreamWriter writer;
    long frames;
    int rate = AudioMixer.DefaultRate;

    CueFile(StreamWriter w) => writer = w;

    public static CueFile? Open(string path, RecordingAudioBackend backend)
    {
        try
        {
            var cues = new CueFile(new StreamWriter(path, false, new System.Text.UTF8Encoding(false)));
            cues.writer.WriteLine("# seconds\tsource\tsound\tvolume");
            backend.Recorded += cues.OnEvent;
            return cues;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"cannot write the cue list '{path}': {e.Message}");
            return null;
        }
    }

    void OnEvent(AudioEvent e)
    {
        if (e.Kind != "start") return;
        writer.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(double)frames / rate:0.000}\t{e.Source}\t{e.Clip}\t{e.Volume:0.00}"));
    }

    public void Write(ReadOnlySpan<float> stereo, int sampleRate) { rate = sampleRate; frames += stereo.Length / 2; }

    public void Close() => writer.Dispose();
}

/// <summary>Takes the mix and keeps nothing: for measuring what mixing costs.</summary>
public sealed class NullSink : IAudioSink
{
    public long Frames { get; private set; }
    public void Write(ReadOnlySpan<float> stereo, int sampleRate) => Frames += stereo.Length / 2;
    public void Close() { }
}

/// <summary>Keeps the mix in memory, for tests and tools that look at what was heard.</summary>
public sealed class MemorySink : IAudioSink
{
    readonly List<float> samples = new();
    public int SampleRate { get; private set; } = AudioMixer.DefaultRate;
    /// <summary>Interleaved stereo.</summary>
    public List<float> Samples => samples;
    public int Frames => samples.Count / 2;
    public float Seconds => (float)Frames / SampleRate;

    public void Write(ReadOnlySpan<float> stereo, int sampleRate)
    {
        SampleRate = sampleRate;
        for (int i = 0; i < stereo.Length; i++) samples.Add(stereo[i]);
    }

    public void Close() { }
}
