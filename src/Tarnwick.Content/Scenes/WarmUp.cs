using System.Reflection;
using Tarnwick.Content.Screens;
using Tarnwick.Content.UI;
using Tarnwick.Engine;

namespace Tarnwick.Content.Scenes;

/// <summary>
/// Paints the menu's generated pictures (skyline, icons) on a worker thread while the start-up scene waits,
/// so the menu scene does not stall its first frame painting them. Both caches are locked.
/// </summary>
public static class WarmUp
{
    static Task? running;

    public static Task Start() => running ??= Task.Run(() =>
    {
        try
        {
            _ = Scenery.Skyline;
            foreach (var p in typeof(Icons).GetProperties(BindingFlags.Public | BindingFlags.Static))
                if (p.PropertyType == typeof(Sprite) && p.GetIndexParameters().Length == 0) p.GetValue(null);
            // And the ride's sounds, so the first level does not wait for them.
            Audio.BusSounds.WarmClips();
        }
        catch (Exception e)
        {
            Log.Warn($"menu pictures not painted ahead: {e.GetType().Name}: {e.Message}");
        }
    });
}
