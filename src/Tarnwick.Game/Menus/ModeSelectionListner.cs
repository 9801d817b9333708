/*
 * Stores the chosen mode in the record and moves on to the next menu screen. The lock and coin
 * text are set when the screen starts; after that it only answers presses and the back key.
 */
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>Mode selection: the second mode waits behind its lock until the first one is finished.</summary>
public sealed class ModeSelectionListner : Component
{
    public Text? goldTxt;
    /// <summary>Covers the second mode's button while it is locked and takes its presses.</summary>
    public SceneObject? mode2Lock;

    public const string LockedMessage = "This mode is Locked. It will be available soon.";

    protected override void OnStart()
    {
        HandleModeLock();
        UpdateCoins();
    }

    protected override void OnUpdate()
    {
        if (MenuCommon.BackPressed(Runtime)) OnPress_Back();
    }

    public void HandleModeLock()
    {
        // Only hides the overlay, so a locked mode relies on it being active in the scene already.
        if (MenuCommon.Prefs is { Mode2Unlocked: true }) mode2Lock?.SetActive(false);
    }

    public void UpdateCoins() => MenuCommon.ShowCoins(goldTxt);

    public void OnPress_Mode(int _val)
    {
        if (MenuCommon.Prefs is not { } prefs) return;
        if (prefs.GameMode is not { } modes || _val < 0 || _val >= modes.Length)
        {
            Log.Warn($"mode {_val} is not in the record; staying on mode selection");
            return;
        }
        // Stored before the next screen opens, because level selection compares it on enable with
        // the mode its locks were built for.
        prefs.LastSelectedMode = _val;
        Toolbox.MenuHandler.Show_NextUI();
        MenuCommon.Play(s => s.buttonPressYes);
    }

    public void OnPress_ModeLock(int _val)
    {
        Toolbox.GameManager.InstantiatePopup_Message(LockedMessage);
        MenuCommon.Play(s => s.Select);
    }

    public void OnPress_Back()
    {
        Toolbox.MenuHandler.Show_PrevUI();
        MenuCommon.Play(s => s.back);
    }
}
