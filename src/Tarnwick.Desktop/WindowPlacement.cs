namespace Tarnwick.Desktop;

/// <summary>Where and how large the window opens.</summary>
public readonly record struct Placement(int X, int Y, int Width, int Height);

/// <summary>
/// The window's size and place: the last ones the player left it at (kept in the preferences), else 1280×720 in
/// the middle, and never more than 90 % of the monitor either way, keeping the shape of a shrunk window.
/// </summary>
public static class WindowPlacement
{
    public const int DefaultWidth = 1280, DefaultHeight = 720, MinWidth = 640, MinHeight = 360;
    public const float MaxShare = 0.9f;
    public const string KeyX = "WindowX", KeyY = "WindowY", KeyWidth = "WindowWidth", KeyHeight = "WindowHeight";

    public static Placement Fit(int monitorWidth, int monitorHeight, int? width = null, int? height = null, int? x = null, int? y = null)
    {
        int maxW = Math.Max(1, (int)(monitorWidth * MaxShare)), maxH = Math.Max(1, (int)(monitorHeight * MaxShare));
        int w = width is > 0 ? width.Value : DefaultWidth, h = height is > 0 ? height.Value : DefaultHeight;
        if (w > maxW || h > maxH)
        {
            float k = MathF.Min(maxW / (float)w, maxH / (float)h);
            w = (int)(w * k);
            h = (int)(h * k);
        }
        // Not below the smallest useful window unless the monitor itself is smaller.
        w = Math.Min(Math.Max(w, MinWidth), maxW);
        h = Math.Min(Math.Max(h, MinHeight), maxH);
        // A saved place is kept while the whole window stays on the monitor; else the window is centred.
        // Summed wide: a saved place near the largest int must not wrap round to "fits".
        bool fits = x is { } sx && y is { } sy && sx >= 0 && sy >= 0 && (long)sx + w <= monitorWidth && (long)sy + h <= monitorHeight;
        int px = fits ? x!.Value : (monitorWidth - w) / 2, py = fits ? y!.Value : (monitorHeight - h) / 2;
        return new Placement(Math.Max(0, px), Math.Max(0, py), w, h);
    }

    /// <summary>The placement saved in the preferences, fitted to this monitor.</summary>
    public static Placement FromStore(Tarnwick.Engine.KeyValueStore store, int monitorWidth, int monitorHeight)
    {
        int? Get(string key) => store.HasKey(key) ? store.GetInt(key) : null;
        return Fit(monitorWidth, monitorHeight, Get(KeyWidth), Get(KeyHeight), Get(KeyX), Get(KeyY));
    }

    public static void Save(Tarnwick.Engine.KeyValueStore store, Placement p)
    {
        store.SetInt(KeyX, p.X);
        store.SetInt(KeyY, p.Y);
        store.SetInt(KeyWidth, p.Width);
        store.SetInt(KeyHeight, p.Height);
        store.Save();
    }
}
