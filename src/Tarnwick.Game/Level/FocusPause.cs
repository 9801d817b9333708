using System.Runtime.CompilerServices;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>
/// The desktop setting that pauses a level when the game's window loses focus: on unless the player switches it
/// off, kept in the preferences file. A driver that is not a person at the window (the autopilot) suppresses it.
/// </summary>
public static class FocusPause
{
    public const string PreferenceKey = "PauseOnFocusLoss";

    static readonly ConditionalWeakTable<Runtime, object> suppressed = new();

    public static bool IsOn(Runtime rt) => !suppressed.TryGetValue(rt, out _) && rt.Platform.Store.GetInt(PreferenceKey, 1) != 0;

    /// <summary>The player's choice, whatever suppresses it for now.</summary>
    public static bool Wanted(Runtime rt) => rt.Platform.Store.GetInt(PreferenceKey, 1) != 0;

    public static void Set(Runtime rt, bool on) => rt.Platform.Store.SetInt(PreferenceKey, on ? 1 : 0);

    public static void Suppress(Runtime rt) => suppressed.AddOrUpdate(rt, suppressed);
}

public partial class GameplayScript
{
    /// <summary>
    /// A window left for another one pauses the level: the pause screen opens, and the player resumes from it when
    /// back. Nothing opens once the level has ended, or while something already holds game time.
    /// </summary>
    protected override void OnFocusChanged(bool focused)
    {
        if (focused || !FocusPause.IsOn(Runtime)) return;
        if (levelCompleted || levelFailed || !Toolbox.IsReady) return;
        if (Runtime.Clock.IsHeld || PauseListner.IsOpen(Runtime)) return;
        Log.Info("window lost focus: level paused");
        Toolbox.GameManager.Instantiate_PauseMenu();
    }
}
