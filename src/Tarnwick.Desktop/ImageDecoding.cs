using Tarnwick.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>Decodes downloaded pictures with raylib's image loader into the engine's RGBA8 pixels.</summary>
static unsafe class ImageDecoding
{
    public static Texture2D? Decode(byte[] data, string name)
    {
        if (data.Length > 1 && data[0] == 'P' && data[1] == '6') return Netpbm.Decode(data, name);
        var type = ImageHeaders.FileType(data);
        if (type == null) return null;
        if (ImageHeaders.Size(data, type) is not var (w, h) || w <= 0 || h <= 0 || w > PlatformServices.MaxImageSide || h > PlatformServices.MaxImageSide)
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
