using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Tarnwick.Engine;

public enum Reachability { NotReachable, ViaCarrier, ViaLocalNetwork }

/// <summary>What the host's operating system provides.</summary>
public interface IPlatformBackend
{
    /// <summary>Hands a checked http(s) address to the system opener.</summary>
    bool OpenAddress(Uri address);
    Reachability Reachability { get; }
    /// <summary>Saves a picture of the current frame; false where the host cannot.</summary>
    bool CaptureScreenshot(string path);
    /// <summary>Turns an encoded picture (downloaded banners) into pixels; null when it is not one the host reads.</summary>
    Texture2D? DecodeImage(byte[] data, string name);
    /// <summary>Puts text on the system clipboard; false where there is none.</summary>
    bool CopyText(string text);
}

/// <summary>Headless: records what was asked; no network is reported.</summary>
public sealed class HeadlessPlatformBackend : IPlatformBackend
{
    public List<Uri> Opened { get; } = new();
    public List<string> Screenshots { get; } = new();
    public Reachability Reachability { get; set; } = Reachability.NotReachable;
    public bool OpenAddress(Uri address)
    {
        if (!CanOpen) return false;
        Opened.Add(address);
        return true;
    }
    public bool CaptureScreenshot(string path) { Screenshots.Add(path); return false; }
    /// <summary>Binary PPM by default, which tests can write by hand; tests may plug in another.</summary>
    public Func<byte[], string, Texture2D?> ImageDecoder { get; set; } = Netpbm.Decode;
    public Texture2D? DecodeImage(byte[] data, string name) => ImageDecoder(data, name);
    /// <summary>Text put on the clipboard, in order.</summary>
    public List<string> Copied { get; } = new();
    /// <summary>Whether the system opener is there; tests turn it off to act out a machine with no browser.</summary>
    public bool CanOpen { get; set; } = true;
    public bool CopyText(string text) { Copied.Add(text); return true; }
}

/// <summary>The desktop's own services: xdg-open without a shell, and the network interfaces' state.</summary>
public sealed class SystemPlatformBackend : IPlatformBackend
{
    public Func<string, bool>? Screenshot { get; set; }

    public bool OpenAddress(Uri address)
    {
        try
        {
            using var p = Process.Start(OpenerFor(address));
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"cannot open {address.Host}: {e.Message}");
            return false;
        }
    }

    internal static ProcessStartInfo OpenerFor(Uri address)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(address.AbsoluteUri);   // one argument, never through a shell
        return psi;
    }

    public Reachability Reachability
    {
        get
        {
            try
            {
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (ni.OperationalStatus != OperationalStatus.Up) continue;
                    if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                    return ni.NetworkInterfaceType is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? Reachability.ViaCarrier : Reachability.ViaLocalNetwork;
                }
            }
            catch (NetworkInformationException) { }
            return Reachability.NotReachable;
        }
    }

    public bool CaptureScreenshot(string path) => Screenshot?.Invoke(path) ?? false;

    /// <summary>Set by the window host (its image library); without one only binary PPM is read.</summary>
    public Func<byte[], string, Texture2D?>? ImageDecoder { get; set; }
    public Texture2D? DecodeImage(byte[] data, string name) => (ImageDecoder ?? Netpbm.Decode)(data, name);

    /// <summary>Set by the window host; without one there is no clipboard.</summary>
    public Func<string, bool>? Clipboard { get; set; }
    public bool CopyText(string text) => Clipboard?.Invoke(text) ?? false;
}

/// <summary>Data directory, quit and focus, web addresses, reachability, the key-value store and screenshots.</summary>
public sealed class PlatformServices
{
    readonly Runtime rt;
    KeyValueStore? store;

    internal PlatformServices(Runtime rt, IPlatformBackend backend, string? dataDirectory)
    {
        this.rt = rt;
        Backend = backend;
        DataDirectory = ResolveDataDirectory(dataDirectory);
    }

    public IPlatformBackend Backend { get; }
    public string DataDirectory { get; }
    public bool QuitRequested { get; private set; }
    public bool Focused { get; private set; } = true;

    /// <summary>The directory for progress and settings: the argument, else TARNWICK_DATA_DIR, else the XDG data home.</summary>
    public static string ResolveDataDirectory(string? given)
    {
        string dir = !string.IsNullOrWhiteSpace(given) ? given!
            : Environment.GetEnvironmentVariable("TARNWICK_DATA_DIR") is { Length: > 0 } env ? env
            : Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg ? System.IO.Path.Combine(xdg, "tarnwick")
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "tarnwick");
        dir = System.IO.Path.GetFullPath(dir);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"cannot create data directory {LogText.Quote(dir, 4096)}: {e.Message}"); }
        return dir;
    }

    /// <summary>Asks the host to end the run; components hear about it through their quit hook.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
    }

    /// <summary>Hosts call this when the window gains or loses focus.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == Focused) return;
        Focused = focused;
        rt.RaiseFocus(focused);
    }

    /// <summary>Opens an http or https address in the system browser. Anything else is refused with a log line.</summary>
    public bool OpenUrl(string? address)
    {
        if (!TryParseWebAddress(address, out var uri))
        {
            Log.Warn($"refused to open address '{LogText.Quote(address)}': only http and https, with no user part, are allowed");
            return false;
        }
        return Backend.OpenAddress(uri!);
    }

    /// <summary>Puts text on the system clipboard; false (with nothing else happening) where there is none.</summary>
    public bool CopyText(string? text) => !string.IsNullOrEmpty(text) && Backend.CopyText(text);

    public static bool TryParseWebAddress(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        // "https://tarnwick.example@evil.example/" goes to evil.example: an address with a user part is refused.
        if (u.UserInfo.Length > 0) return false;
        uri = u;
        return true;
    }

    public Reachability InternetReachability => Backend.Reachability;

    /// <summary>Largest picture accepted from outside, per side.</summary>
    public const int MaxImageSide = 4096;

    /// <summary>Decodes a downloaded picture; null (never an exception) for anything that is not a sane image.</summary>
    public Texture2D? DecodeImage(byte[]? data, string name)
    {
        if (data == null || data.Length == 0) return null;
        try
        {
            var t = Backend.DecodeImage(data, name);
            return t != null && t.Width <= MaxImageSide && t.Height <= MaxImageSide ? t : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;   // the caller reports the failed download
        }
    }

    /// <summary>
    /// Decodes a downloaded picture off the main thread, so a large one freezes no frame; the result
    /// (null for anything that is not a sane image) reaches <paramref name="done"/> on the main thread.
    /// </summary>
    public void DecodeImageAsync(byte[]? data, string name, Action<Texture2D?> done) =>
        rt.Web.RunOffThread("decoding " + name, () => DecodeImage(data, name), done);

    /// <summary>The size a picture's header states, or null when it states none that can be read.</summary>
    public static (int W, int H)? StatedImageSize(ReadOnlySpan<byte> data)
    {
        if (data.Length > 1 && data[0] == 'P' && data[1] == '6') return Netpbm.Size(data);
        return ImageHeaders.FileType(data) is { } type ? ImageHeaders.Size(data, type) : null;
    }

    /// <summary>The key-value preference store in its own small file in the data directory.</summary>
    public KeyValueStore Store => store ??= new KeyValueStore(System.IO.Path.Combine(DataDirectory, "preferences.txt"));

    /// <summary>Saves a screenshot; a bare file name goes into the data directory.</summary>
    public string? Screenshot(string fileName)
    {
        // A name from a script or an option: a NUL would cut it short at the system call, a newline forge a log line.
        if (string.IsNullOrWhiteSpace(fileName) || fileName.Any(char.IsControl))
        {
            Log.Warn($"screenshot '{LogText.Quote(fileName)}' not taken: not a usable file name");
            return null;
        }
        var path = System.IO.Path.IsPathRooted(fileName) ? fileName : System.IO.Path.Combine(DataDirectory, fileName);
        pendingShots.Add(path);
        return path;
    }

    readonly List<string> pendingShots = new();

    /// <summary>Hosts call this after drawing a frame to write the screenshots asked for during it.</summary>
    public void FlushScreenshots()
    {
        foreach (var p in pendingShots)
        {
            try
            {
                var dir = System.IO.Path.GetDirectoryName(p);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (Backend.CaptureScreenshot(p)) Log.Info($"screenshot saved: {p}");
                else Log.Info($"screenshot not taken (no window): {p}");
            }
            // Whatever the path or the backend throws, it is this picture's failure alone.
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warn($"screenshot {LogText.Quote(p)} failed: {e.Message}");
            }
        }
        pendingShots.Clear();
    }
}
