using System.Buffers.Binary;
using Tarnwick.Engine;

namespace Tarnwick.Content.Audio;

/// <summary>Reads 16-bit PCM WAV files (mono or stereo) into clips.</summary>
public static class WavReader
{
    /// <summary>
    /// The clip in <paramref name="wav"/>, or null with one warning in the log when the data is not a
    /// complete 16-bit PCM WAV. Never throws on bad data.
    /// </summary>
    public static AudioClip? Read(string name, ReadOnlySpan<byte> wav)
    {
        string? problem = Parse(name, wav, out var clip);
        if (problem == null) return clip;
        Log.Warn($"sound '{name}' not loaded: {problem}");
        return null;
    }

    static string? Parse(string name, ReadOnlySpan<byte> wav, out AudioClip? clip)
    {
        clip = null;
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            return "not a RIFF/WAVE file";

        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size > (uint)(wav.Length - body)) return "file is truncated";
            var chunk = wav.Slice(body, (int)size);

            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) return "format chunk too short";
                int format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // Extensible headers carry the real format code at the start of their sub-format id.
                if (format == 0xFFFE && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                if (format != 1) return $"format {format} is not PCM";
                if (bits != 16) return $"{bits}-bit samples (only 16-bit is read)";
                if (channels is < 1 or > 2) return $"{channels} channels (only mono or stereo)";
                if (rate is < 4000 or > 192000) return $"sample rate {rate} Hz";
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) return "data before the format chunk";
                int frameBytes = 2 * channels;
                int frames = chunk.Length / frameBytes;
                if (frames == 0) return "no samples";
                var samples = new short[frames * channels];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk.Slice(2 * i, 2));
                clip = new AudioClip(name, rate, channels, samples);
                return null;
            }
            // Chunks are padded to an even length.
            pos = body + (int)size + (int)(size & 1);
        }
        return haveFormat ? "no data chunk" : "no format chunk";
    }
}
