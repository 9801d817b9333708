using System.ComponentModel;
using System.Diagnostics;
using Tarnwick.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>
/// TrueType fonts found through fontconfig, one atlas per pixel size (sharpest text), loaded on first use and
/// dropped when the UI scale changes. Without a usable font file, raylib's own font stands in.
/// </summary>
sealed class Fonts : IDisposable
{
    // ASCII, Latin-1 and the few symbols the screens use.
    static readonly int[] Codepoints = BuildCodepoints();
    readonly string? regularPath, boldPath;
    readonly Dictionary<int, R.Font> regular = new(), bold = new();
    float scale = -1;

    public Fonts()
    {
        regularPath = FindFontFile("sans");
        boldPath = FindFontFile("sans:bold") ?? regularPath;
        if (regularPath == null) Log.Warn("no TrueType font found through fontconfig: using raylib's built-in font");
    }

    public bool HasTrueType => regularPath != null;

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        foreach (var c in "€–—‘’“”•…←→↑↓×✓✗★") list.Add(c);
        return list.ToArray();
    }

    /// <summary>Asks fc-match for a font file; accepts only an existing .ttf or .otf.</summary>
    static string? FindFontFile(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (p.ExitCode != 0 || !read.Wait(500)) return null;
            var path = read.Result.Trim();
            var ext = Path.GetExtension(path).ToLowerInvariant();
            return (ext is ".ttf" or ".otf") && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Drops every atlas when the UI scale changes, since the pixel sizes change with it.</summary>
    public void SetScale(float s)
    {
        if (s == scale) return;
        scale = s;
        UnloadAll();
    }

    public static bool IsDefault(R.Font f) => f.Texture.Id == GetFontDefault().Texture.Id;

    public R.Font Get(int px, bool isBold)
    {
        px = Math.Clamp(px, 6, 200);
        var cache = isBold ? bold : regular;
        if (cache.TryGetValue(px, out var f)) return f;
        var path = isBold ? boldPath : regularPath;
        f = GetFontDefault();
        if (path != null)
        {
            var loaded = LoadFontEx(path, px, Codepoints, Codepoints.Length);
            if (IsFontValid(loaded) && loaded.Texture.Id != 0 && !IsDefault(loaded))
            {
                SetTextureFilter(loaded.Texture, R.TextureFilter.Bilinear);
                f = loaded;
            }
            else Log.Warn($"font {Path.GetFileName(path)} did not load at {px} px: using raylib's built-in font");
        }
        cache[px] = f;
        return f;
    }

    void UnloadAll()
    {
        foreach (var f in regular.Values) if (!IsDefault(f)) UnloadFont(f);
        foreach (var f in bold.Values) if (!IsDefault(f)) UnloadFont(f);
        regular.Clear();
        bold.Clear();
    }

    public void Dispose() => UnloadAll();
}
