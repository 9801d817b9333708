/*
 * Builds small pictures in memory with raylib, encodes them through Encode, and feeds the bytes to
 * ImageDecoding.Decode. One test checks exact pixel values; the others expect null for an
 * oversized header and for cut or unknown data.
 */
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Tarnwick.Desktop.Tests;

/// <summary>Downloaded pictures go through raylib's loader; these run in process, no window needed.</summary>
public unsafe class ImageDecodingTests
{
    static byte[] Encode(R.Image img, string type)
    {
        int size = 0;
        // The native call reads a C string, so the terminating zero is added by hand.
        var name = System.Text.Encoding.ASCII.GetBytes(type + "\0");
        byte* p;
        fixed (byte* n = name) p = ExportImageToMemory(img, (sbyte*)n, &size);
        // The bytes are copied to a managed array before the finally block frees raylib's buffer.
        try { return new ReadOnlySpan<byte>(p, size).ToArray(); }
        finally { MemFree(p); }
    }

    [Fact]
    public void A_png_decodes_to_rows_from_the_top_with_red_in_the_low_byte()
    {
        SetTraceLogLevel(R.TraceLogLevel.None);
        var img = GenImageColor(3, 2, new R.Color(10, 20, 30, 255));
        ImageDrawPixel(ref img, 0, 0, new R.Color(255, 0, 0, 255));
        ImageDrawPixel(ref img, 2, 1, new R.Color(0, 0, 255, 128));
        var png = Encode(img, ".png");
        UnloadImage(img);

        var t = ImageDecoding.Decode(png, "banner");
        Assert.NotNull(t);
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(0xFF0000FFu, t.Pixels[0]);
        // Packed as alpha, blue, green, red from the high byte down: 10, 20, 30, 255 becomes FF 1E
        // 14 0A.
        Assert.Equal(0xFF1E140Au, t.Pixels[1]);
        // Index 5 is row 1 times width 3 plus column 2; the alpha of 128 comes through as 0x80.
        Assert.Equal(0x80FF0000u, t.Pixels[5]);
    }

    [Fact]
    public void A_header_claiming_a_huge_picture_is_refused_before_decoding()
    {
        SetTraceLogLevel(R.TraceLogLevel.None);
        var img = GenImageColor(8, 8, new R.Color(1, 2, 3, 255));
        var png = Encode(img, ".png");
        UnloadImage(img);
        Assert.Equal((8, 8), Tarnwick.Engine.ImageHeaders.Size(png, ".png"));

        // Rewrite the IHDR width to 60000: far more than any banner, and gigabytes once decoded.
        png[16] = 0; png[17] = 0; png[18] = 0xEA; png[19] = 0x60;
        // The width is big-endian at offset 16, after the 8-byte signature and the chunk's length
        // and type: 0xEA60 is 60000. The height stays 8.
        Assert.Equal((60000, 8), Tarnwick.Engine.ImageHeaders.Size(png, ".png"));
        Assert.Null(ImageDecoding.Decode(png, "bomb"));
    }

    [Theory]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 })]              // signature only
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F' })]          // jpeg, no frame
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a' })]  // gif, cut short
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]                            // not a picture
    public void Truncated_or_unknown_data_decodes_to_nothing(byte[] data) =>
        Assert.Null(ImageDecoding.Decode(data, "bad"));
}
