using Tarnwick.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>Decodes downloaded pictures with raylib's image loader into the engine's RGBA8 pixels.</summary>
static unsafe class ImageDecoding
{
    /// <summary>The loader wants the file type; the first bytes tell it, whatever the address said.</summary>
    internal static string? FileType(ReadOnlySpan<byte> d)
    {
        if (d.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])) return ".png";
        if (d.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return ".jpg";
        if (d.StartsWith("GIF8"u8)) return ".gif";
        if (d.StartsWith("BM"u8)) return ".bmp";
        if (d.StartsWith("qoif"u8)) return ".qoi";
        return null;
    }

    /// <summary>Width and height as the file's header states them, or null when the header cannot be read.
    /// Read before decoding: a few kilobytes of download can claim a picture of gigabytes.</summary>
    internal static (int W, int H)? HeaderSize(ReadOnlySpan<byte> d, string type)
    {
        static int Be32(ReadOnlySpan<byte> s) => s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3];
        switch (type)
        {
            case ".png":
                // Signature, then the IHDR chunk: length, "IHDR", width, height (big-endian).
                if (d.Length < 24 || !d.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
                return (Be32(d[16..]), Be32(d[20..]));
            case ".gif":
                if (d.Length < 10) return null;
                return (d[6] | d[7] << 8, d[8] | d[9] << 8);
            case ".bmp":
                if (d.Length < 26) return null;
                return (Math.Abs(BitConverter.ToInt32(d[18..22])), Math.Abs(BitConverter.ToInt32(d[22..26])));
            case ".qoi":
                if (d.Length < 12) return null;
                return (Be32(d[4..]), Be32(d[8..]));
            case ".jpg":
                // Walk the segments to the first start-of-frame marker.
                int i = 2;
                while (i + 9 < d.Length)
                {
                    if (d[i] != 0xFF) return null;
                    byte m = d[i + 1];
                    if (m is >= 0xC0 and <= 0xCF && m is not (0xC4 or 0xC8 or 0xCC))
                        return (d[i + 7] << 8 | d[i + 8], d[i + 5] << 8 | d[i + 6]);
                    i += 2 + (d[i + 2] << 8 | d[i + 3]);
                }
                return null;
        }
        return null;
    }

    public static Texture2D? Decode(byte[] data, string name)
    {
        if (data.Length > 1 && data[0] == 'P' && data[1] == '6') return Netpbm.Decode(data, name);
        var type = FileType(data);
        if (type == null) return null;
        if (HeaderSize(data, type) is not var (w, h) || w <= 0 || h <= 0 || w > PlatformServices.MaxImageSide || h > PlatformServices.MaxImageSide)
            return null;
        // Copies the bytes, so the array need not stay pinned (unlike the music loader).
        var img = LoadImageFromMemory(type, data);
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
            ImageFormat(ref img, R.PixelFormat.UncompressedR8G8B8A8);
            if (img.Data == null || img.Format != R.PixelFormat.UncompressedR8G8B8A8) return null;
            var t = new Texture2D(img.Width, img.Height, name) { Repeat = false, Smooth = true };
            // Rows from the top, R in the low byte: the same layout as the engine's pixels.
            new ReadOnlySpan<uint>(img.Data, t.Pixels.Length).CopyTo(t.Pixels);
            return t;
        }
        finally
        {
            if (img.Data != null) UnloadImage(img);
        }
    }
}
