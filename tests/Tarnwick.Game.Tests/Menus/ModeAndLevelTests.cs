/*
 * Drives the menus through a MenuFixture, by page number, button name or label and key press, and
 * checks what the mode page (2) and the level page (3) show, store and open. A test that needs
 * other than the default profile seeds the preferences in the fixture's callback. Modes and levels
 * are stored counting from 0, while the level buttons are labelled from 1.
 */
using Tarnwick.Content.Menus;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Menus;

public class ModeAndLevelTests
{
    /// <summary>
    /// The null-forgiving marks mean that a missing page, component or button ends the test with an
    /// exception rather than a failed assertion.
    /// </summary>
    static LevelSelectionMenuListner Levels(MenuFixture m) => m.Page(3)!.GetComponent<LevelSelectionMenuListner>()!;
    static bool Locked(MenuFixture m, int level) => Levels(m).buttons[level]!.lockObj!.ActiveSelf;

    [Fact]
    public void The_second_mode_is_locked_until_the_first_is_done()
    {
        using var m = new MenuFixture(p => p.LastSelectedMode = 0);
        m.GoTo(2);
        var lockObj = m.Page(2)!.GetComponent<ModeSelectionListner>()!.mode2Lock!;
        // ActiveInHierarchy also needs the page itself to be showing, which is why GoTo(2) comes
        // first.
        Assert.True(lockObj.ActiveInHierarchy);
        m.Host.Click("Expert Routes");
        Assert.Equal(ModeSelectionListner.LockedMessage, m.PopupText);
        Assert.Equal(0, m.Prefs.LastSelectedMode);
        Assert.Equal(2, m.Menu.currentMenuNum);
    }

    [Fact]
    public void An_unlocked_second_mode_has_no_lock_and_is_chosen_by_its_button()
    {
        using var m = new MenuFixture(p => p.Mode2Unlocked = true);
        m.GoTo(2);
        Assert.False(m.Page(2)!.GetComponent<ModeSelectionListner>()!.mode2Lock!.ActiveSelf);
        m.Host.Click("Expert Routes");
        Assert.Equal(1, m.Prefs.LastSelectedMode);
        Assert.Equal(3, m.Menu.currentMenuNum);
        // Back and the other mode overwrites the choice.
        m.Host.PressKey(Key.Escape);
        Assert.Equal(2, m.Menu.currentMenuNum);
        m.Host.Click("City Routes");
        // The value was 1 after the first click, so 0 here shows a real write and not a default.
        Assert.Equal(0, m.Prefs.LastSelectedMode);
    }

    [Fact]
    public void Only_unlocked_levels_open_and_a_locked_one_says_so()
    {
        using var m = new MenuFixture();
        m.GoTo(3);
        Assert.False(Locked(m, 0));
        // Starts at 1 because level 0 is open in a fresh profile.
        for (int i = 1; i < LevelSelectionPage.Levels; i++) Assert.True(Locked(m, i));
        Assert.Equal("1", Levels(m).buttons[0]!.buttonTxt!.Value);
        Assert.Equal("21", Levels(m).buttons[20]!.buttonTxt!.Value);

        m.Host.Click("LevelSelection/Grid/Level5");
        Assert.Equal(LevelSelectionLevelBtnHandler.LockedMessage, m.PopupText);
        Assert.Equal(0, m.Prefs.LastSelectedLevel);
        // Still in scene 1: the refused click started no drive, which would have led to scene 2.
        Assert.Equal(1, m.Game.ActiveScene);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]   // shown on the last level even where it is locked in this mode
    public void The_shine_sits_on_the_last_chosen_level(int last)
    {
        using var m = new MenuFixture(p => p.LastSelectedLevel = last);
        m.GoTo(3);
        // The pattern skips a button without a Shine as well as one whose Shine is idle.
        var shining = Levels(m).buttons.Where(b => b!.GetComponent<Shine>() is { IsPlaying: true }).ToArray();
        Assert.Equal(last, Assert.Single(shining)!.lvlNumber);
        Assert.Equal(LevelSelectionMenuListner.ShineDuration, shining[0]!.GetComponent<Shine>()!.Duration);
    }

    [Fact]
    public void Escape_on_level_selection_closes_a_popup_first_then_is_the_back_button()
    {
        using var m = new MenuFixture();
        m.GoTo(3);
        m.Host.Click("LevelSelection/Grid/Level2");
        Assert.NotNull(m.Find<PopupMsgListner>());
        m.Host.PressKey(Key.Escape);
        Assert.Null(m.Find<PopupMsgListner>());   // the note on top goes first
        Assert.Equal(3, m.Menu.currentMenuNum);
        m.Host.PressKey(Key.Escape);
        Assert.Equal(2, m.Menu.currentMenuNum);
        // The page number alone would not show that the page objects were swapped too.
        Assert.True(m.Page(2)!.ActiveSelf && !m.Page(3)!.ActiveSelf);
    }

    [Fact]
    public void Choosing_level_n_stores_n_and_drives_into_the_city()
    {
        // Opens all levels in all modes, so the test does not depend on which mode is selected.
        using var m = new MenuFixture(p => { foreach (var mode in p.GameMode) Array.Fill(mode.LevelUnlocked, true); });
        m.GoTo(3);
        m.Host.Click("8");
        Assert.Equal(7, m.Prefs.LastSelectedLevel);
        Assert.True(m.Host.RunUntil(() => m.Game.ActiveScene == 2, 3));
        // Reads the saved file as well, so a choice held just in memory fails.
        Assert.Equal(7, Startup.GameFixture.ReadFile(m.Game.DataDir).LastSelectedLevel);
    }

    [Fact]
    public void Locks_follow_a_mode_chosen_after_the_first_visit()
    {
        using var m = new MenuFixture(p =>
        {
            // Mode 0 is fully open and mode 1 keeps its own locks, so level 10 is open in one and
            // locked in the other. Locks worked out once, on the first visit, would fail the
            // second check.
            p.Mode2Unlocked = true;
            Array.Fill(p.GameMode[0].LevelUnlocked, true);
        });
        m.GoTo(3);
        Assert.False(Locked(m, 10));
        m.Host.PressKey(Key.Escape);
        m.Host.Click("Expert Routes");
        Assert.Equal(3, m.Menu.currentMenuNum);
        Assert.True(Locked(m, 10));   // mode 2 has only its first level open
        Assert.False(Locked(m, 0));
    }
}
