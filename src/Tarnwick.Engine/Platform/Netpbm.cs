/*
 * Parses and builds P6 pictures held wholly in memory. Size and Decode check the two magic bytes,
 * then take the header numbers in order through Number, which moves a shared position past each
 * one. A malformed header gives null rather than an exception. Decode goes on to limit the numbers
 * and unpack the pixels into a texture.
 */
namespace Tarnwick.Engine;

/// <summary>Reads binary PPM ("P6", 8 bits per channel): the one picture format the engine reads without a host.</summary>
public static class Netpbm
{
    /// <summary>Width and height from a P6 header, or null.</summary>
    public static (int W, int H)? Size(ReadOnlySpan<byte> data)
    {
        if (data.Length < 2 || data[0] != 'P' || data[1] != '6') return null;
        int pos = 2;
        return Number(data, ref pos, out int w) && Number(data, ref pos, out int h) ? (w, h) : null;
    }

    public static Texture2D? Decode(byte[] data, string name)
    {
        int pos = 0;
        if (data.Length < 2 || data[0] != 'P' || data[1] != '6') return null;
        pos = 2;
        if (!Number(data, ref pos, out int w) || !Number(data, ref pos, out int h) || !Number(data, ref pos, out int max)) return null;
        // Capping both sides at 4096 keeps w * h within 16,777,216, so the int loop below cannot
        // overflow. Size applies no such limits.
        if (w <= 0 || h <= 0 || w > PlatformServices.MaxImageSide || h > PlatformServices.MaxImageSide || max is <= 0 or > 255) return null;
        if (pos >= data.Length || !IsSpace(data[pos])) return null;
        pos++;   // exactly one white-space byte before the pixels
        long need = (long)w * h * 3;
        if (data.Length - pos < need) return null;
        var t = new Texture2D(w, h, name) { Repeat = false, Smooth = true };
        for (int i = 0; i < w * h; i++, pos += 3)
        {
            uint r = Scale(data[pos], max), g = Scale(data[pos + 1], max), b = Scale(data[pos + 2], max);
            // Red sits in the lowest byte and alpha is forced opaque: 1, 2, 3 becomes 0xFF030201.
            t.Pixels[i] = r | g << 8 | b << 16 | 0xFF000000u;
        }
        return t;
    }

    /// <summary>Writes a picture as P6, dropping alpha; for tests and tools.</summary>
    public static byte[] Encode(int w, int h, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        var head = System.Text.Encoding.ASCII.GetBytes($"P6\n{w} {h}\n255\n");
        var bytes = new byte[head.Length + w * h * 3];
        head.CopyTo(bytes, 0);
        int p = head.Length;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = pixel(x, y);
                bytes[p++] = r; bytes[p++] = g; bytes[p++] = b;
            }
        return bytes;
    }

    /// <summary>
    /// Stretches 0..max to 0..255, rounding down: 7 with max 15 gives 119. A sample above max is
    /// capped at 255.
    /// </summary>
    static uint Scale(byte v, int max) => max == 255 ? v : (uint)Math.Min(255, v * 255 / max);

    static bool IsSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r' or 0x0B or 0x0C;

    /// <summary>
    /// Skips white space and # comments, then reads decimal digits, leaving pos on the byte after
    /// them so Decode can check the separator.
    /// </summary>
    static bool Number(ReadOnlySpan<byte> d, ref int pos, out int value)
    {
        value = 0;
        while (pos < d.Length)
        {
            if (IsSpace(d[pos])) pos++;
            else if (d[pos] == '#') { while (pos < d.Length && d[pos] != '\n') pos++; }
            else break;
        }
        int digits = 0;
        while (pos < d.Length && d[pos] is >= (byte)'0' and <= (byte)'9')
        {
            // A seventh digit fails, which keeps value at most 999999.
            if (++digits > 6) return false;
            value = value * 10 + (d[pos] - '0');
            pos++;
        }
        return digits > 0;
    }
}
