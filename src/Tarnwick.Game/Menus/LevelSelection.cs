using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game;

/// <summary>
/// Level selection: numbered buttons of the chosen mode with lock overlays, a shine on the last chosen level,
/// and the back key. Choosing a level is the last step of the menus and loads the city.
/// </summary>
public sealed class LevelSelectionMenuListner : Component
{
    public LevelSelectionLevelBtnHandler?[] buttons = [];
    public Text? goldTxt;

    public const float ShineDuration = 2.7f;
    int locksBuiltForMode = -1;

    protected override void OnEnable()
    {
        MenuCommon.MenuCall(2);
        UpdateTxt();
        // Coming back with another mode chosen: the locks must be that mode's, or its locked levels could be played.
        if (locksBuiltForMode >= 0 && MenuCommon.Prefs is { } p && p.LastSelectedMode != locksBuiltForMode) SetLevelsButtonLockState();
    }

    protected override void OnStart()
    {
        SetLevelsButtonLockState();
        Highlight_CurrBtn();
    }

    protected override void OnUpdate()
    {
        if (MenuCommon.BackPressed(Runtime)) Press_BackButton();
    }

    public void UpdateTxt() => MenuCommon.ShowCoins(goldTxt);

    public void SetLevelsButtonLockState()
    {
        for (int n = 0; n < buttons.Length; n++) buttons[n]?.SetButtonStats(n);
        locksBuiltForMode = MenuCommon.Prefs?.LastSelectedMode ?? 0;
    }

    public void Highlight_CurrBtn()
    {
        int level = MenuCommon.Prefs?.LastSelectedLevel ?? 0;
        if (level < 0 || level >= buttons.Length || buttons[level] is not { } b)
        {
            Log.Warn($"last level {level} has no button to highlight");
            return;
        }
        var shine = Shine.On(b.SceneObject);
        shine.Loop = true;
        shine.Duration = ShineDuration;
        shine.Play();
    }

    public void OnPress_LevelButton(int _val)
    {
        MenuCommon.Play(s => s.buttonPressYes);
        if (MenuCommon.Prefs is { } prefs) prefs.LastSelectedLevel = _val;
        Toolbox.MenuHandler.Show_NextUI();
    }

    public void OnPress_Shop()
    {
        MenuCommon.Play(s => s.Select);
        Toolbox.GameManager.Instantiate_Shop();
    }

    public void Press_BackButton()
    {
        MenuCommon.Play(s => s.back);
        Toolbox.MenuHandler.Show_PrevUI();
    }

    /// <summary>The selected mode's unlocked flags; a level past the end of the list, or a missing mode, is locked.</summary>
    public static bool IsUnlocked(Prefs? p, int level)
    {
        if (p?.GameMode is not { } modes) return false;
        int m = p.LastSelectedMode;
        if (m < 0 || m >= modes.Length || modes[m]?.LevelUnlocked is not { } unlocked) return false;
        return level >= 0 && level < unlocked.Length && unlocked[level];
    }
}

/// <summary>One numbered level button; its lock overlay takes the presses while the level is locked.</summary>
public sealed class LevelSelectionLevelBtnHandler : Component
{
    public SceneObject? lockObj;
    public Text? buttonTxt;
    public int lvlNumber;
    public SceneObject?[] star = [];

    public const string LockedMessage = "This level is locked.";

    public void SetButtonStats(int _lvlNum)
    {
        lvlNumber = _lvlNum;
        SetButtonTxt(_lvlNum + 1);
        lockObj?.SetActive(!LevelSelectionMenuListner.IsUnlocked(MenuCommon.Prefs, lvlNumber));
    }

    public void SetButtonTxt(int _val)
    {
        if (buttonTxt != null) buttonTxt.Value = _val.ToString(CultureInfo.InvariantCulture);
    }

    public void Press_LevelButton()
    {
        // A locked level never gets here through the overlay; a direct call must not start it either.
        if (lockObj is { ActiveSelf: true }) { Press_LevelLockButton(); return; }
        GetComponentInParent<LevelSelectionMenuListner>()?.OnPress_LevelButton(lvlNumber);
    }

    public void Press_LevelLockButton() => Toolbox.GameManager.InstantiatePopup_Message(LockedMessage);

    public void DisableLock() => lockObj?.SetActive(false);
    public void EnableLock() => lockObj?.SetActive(true);
}

/// <summary>The authored "level locked" note; its close button removes it.</summary>
public sealed class LevelLockedListner : Component
{
    public void Press_CloseButton() => Destroy(SceneObject);
}
