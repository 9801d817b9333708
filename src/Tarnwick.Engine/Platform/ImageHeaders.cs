using System.Buffers.Binary;

namespace Tarnwick.Engine;

/// <summary>
/// Reads the size a downloaded picture's header states, before any decoder sees it: a few kilobytes
/// of download can claim a picture of gigabytes. Whatever the reader cannot account for is refused.
/// </summary>
public static class ImageHeaders
{
    /// <summary>The loader wants the file type; the first bytes tell it, whatever the address said.</summary>
    public static string? FileType(ReadOnlySpan<byte> d)
    {
        if (d.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])) return ".png";
        if (d.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return ".jpg";
        if (d.StartsWith("GIF8"u8)) return ".gif";
        if (d.StartsWith("BM"u8)) return ".bmp";
        if (d.StartsWith("qoif"u8)) return ".qoi";
        return null;
    }

    /// <summary>Width and height as the header states them, or null when the header cannot be read.
    /// For a JPEG, the largest frame the file declares.</summary>
    public static (int W, int H)? Size(ReadOnlySpan<byte> d, string type)
    {
        switch (type)
        {
            case ".png":
                // Signature, then the IHDR chunk: length 13, "IHDR", width, height (big-endian).
                if (d.Length < 24 || BinaryPrimitives.ReadInt32BigEndian(d[8..]) != 13 || !d.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
                return Checked(BinaryPrimitives.ReadUInt32BigEndian(d[16..]), BinaryPrimitives.ReadUInt32BigEndian(d[20..]));
            case ".gif":
                if (d.Length < 10) return null;
                return (d[6] | d[7] << 8, d[8] | d[9] << 8);
            case ".bmp":
                return BmpSize(d);
            case ".qoi":
                if (d.Length < 14) return null;
                return Checked(BinaryPrimitives.ReadUInt32BigEndian(d[4..]), BinaryPrimitives.ReadUInt32BigEndian(d[8..]));
            case ".jpg":
                return JpegSize(d);
        }
        return null;
    }

    static (int, int)? Checked(ulong w, ulong h) => w > int.MaxValue || h > int.MaxValue ? null : ((int)w, (int)h);

    static (int W, int H)? BmpSize(ReadOnlySpan<byte> d)
    {
        if (d.Length < 26) return null;
        uint info = BinaryPrimitives.ReadUInt32LittleEndian(d[14..]);
        if (info == 12)   // the old core header: 16-bit sizes
            return (BinaryPrimitives.ReadUInt16LittleEndian(d[18..]), BinaryPrimitives.ReadUInt16LittleEndian(d[20..]));
        if (info < 40 || info > 4096) return null;
        // A negative height is a top-down picture; its size is the magnitude.
        long w = BinaryPrimitives.ReadInt32LittleEndian(d[18..]), h = BinaryPrimitives.ReadInt32LittleEndian(d[22..]);
        if (w <= 0) return null;
        return Checked((ulong)w, (ulong)Math.Abs(h));
    }

    /// <summary>
    /// Walks the JPEG marker segments as the format defines them: fill bytes before a marker,
    /// segment lengths, entropy-coded data after each start of scan (with its stuffed bytes and
    /// restart markers), every kind of start-of-frame. Returns the largest frame declared.
    /// </summary>
    static (int W, int H)? JpegSize(ReadOnlySpan<byte> d)
    {
        if (d.Length < 4 || d[0] != 0xFF || d[1] != 0xD8) return null;
        int i = 2, w = 0, h = 0;
        bool frame = false;
        while (true)
        {
            if (i >= d.Length) return frame ? (w, h) : null;   // cut short after the frame: the decoder copes
            if (d[i] != 0xFF) return null;
            while (i < d.Length && d[i] == 0xFF) i++;   // fill bytes
            if (i >= d.Length) return null;
            byte m = d[i++];
            switch (m)
            {
                case 0x00:
                case 0xD8:
                    return null;   // no marker, or a second start of image
                case 0xD9:
                    return frame ? (w, h) : null;
                case 0x01:
                case >= 0xD0 and <= 0xD7:
                    continue;   // stand-alone markers
            }
            if (i + 2 > d.Length) return null;
            int len = d[i] << 8 | d[i + 1];
            if (len < 2 || i + len > d.Length) return null;
            if (m is >= 0xC0 and <= 0xCF && m is not (0xC4 or 0xC8 or 0xCC))
            {
                // Length, precision, height, width, component count.
                if (len < 8) return null;
                int fh = d[i + 3] << 8 | d[i + 4], fw = d[i + 5] << 8 | d[i + 6];
                // Height 0 means "given later by a DNL marker": not a size anyone can check up front.
                if (fh == 0 || fw == 0) return null;
                w = Math.Max(w, fw);
                h = Math.Max(h, fh);
                frame = true;
            }
            else if (m == 0xDC)
                return null;   // a number of lines stated after the data
            i += len;
            if (m != 0xDA) continue;
            // Entropy-coded data up to the next marker that is not a stuffed byte or a restart.
            while (i < d.Length)
            {
                if (d[i] != 0xFF) { i++; continue; }
                int k = i + 1;
                while (k < d.Length && d[k] == 0xFF) k++;
                if (k >= d.Length) { i = k; break; }
                if (d[k] == 0x00 || d[k] is >= 0xD0 and <= 0xD7) { i = k + 1; continue; }
                i = k - 1;   // the marker's last 0xFF
                break;
            }
        }
    }
}
