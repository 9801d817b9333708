/*
 * Holds 16-bit samples with their rate and channel count, from which the frame count and length
 * are worked out on each read. FromFloats quantises into a new array and passes through the
 * constructor's checks; ToWav puts a 44-byte header before the samples.
 */
namespace Tarnwick.Engine;

/// <summary>A sound: interleaved 16-bit PCM samples made by content code.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Interleaved samples; length is frames × channels.</summary>
    public short[] Samples { get; }

    public AudioClip(string name, int sampleRate, int channels, short[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        // Keeps the caller's array rather than a copy, so later writes to it change the clip.
        Samples = samples;
    }

    /// <summary>
    /// Integer division drops an incomplete last frame: 5 stereo samples give 2 frames.
    /// </summary>
    public int Frames => Samples.Length / Channels;
    public float Length => (float)Frames / SampleRate;

    /// <summary>Builds a clip from float samples in -1..1 (clamped).</summary>
    public static AudioClip FromFloats(string name, int sampleRate, int channels, ReadOnlySpan<float> samples)
    {
        var s = new short[samples.Length];
        for (int i = 0; i < s.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps both ends within a short: 1 gives 32767 and -1 gives -32767.
            s[i] = (short)MathF.Round(v * 32767f);
        }
        return new AudioClip(name, sampleRate, channels, s);
    }

    /// <summary>The clip as a complete 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(b));
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44: 100 mono
        // samples give 236.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)Channels);
        w.Write(SampleRate); w.Write(SampleRate * Channels * 2); w.Write((short)(Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        Buffer.BlockCopy(Samples, 0, b, 44, dataBytes);
        return b;
    }

    public override string ToString() => Name;
}
