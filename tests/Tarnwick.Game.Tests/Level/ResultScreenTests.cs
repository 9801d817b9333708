/*
 * Drives levels of the real game to their complete or fail screen and checks the pay, the stars,
 * the unlocks and where the screen's buttons lead. A test builds a LevelFixture, which enters a
 * level at once or, with enter: false, waits for the test to edit the unlock list and call Enter.
 * Complete then ends the level by calling the gameplay handler directly, so no route is driven.
 * The assertions read the live Prefs, the objects on screen and, through OnDisk, the saved
 * progress file.
 */
using Tarnwick.Content.Buses;
using Tarnwick.Content.Screens;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Level;

/// <summary>The level complete and fail screens, from a level of the real game back into the next one.</summary>
public sealed class ResultScreenTests
{
    /// <summary>
    /// Ends the running level as finished after finishSeconds and returns its screen. The time must
    /// be set before LevelCompleteHandling, because stars and pay are worked out from it. The
    /// default of 0 earns three stars.
    /// </summary>
    static LevelCompleteListner Complete(LevelFixture f, int finishSeconds = 0)
    {
        f.Gameplay.LevelCompleteTime = finishSeconds;
        f.Gameplay.LevelCompleteHandling();
        Assert.True(f.Host.RunUntil(() => f.Rt.FindFirst<LevelCompleteListner>() != null, 3), "no level complete screen");
        f.Host.RunFrames(2);
        return f.Rt.FindFirst<LevelCompleteListner>()!;
    }

    static string Screen(string path) => LevelCompleteScreen.Root + "/" + path;

    /// <summary>The first level of a mode nobody has played: paid 50 × 3 for a quick finish, the second level opens,
    /// and Next plays it.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Completing_the_first_level_of_a_fresh_mode_pays_150_unlocks_the_second_and_next_plays_it(int mode)
    {
        using var f = new LevelFixture(mode);
        var m = f.Prefs.GameMode![mode];
        Assert.False(m.LevelUnlocked![1]);
        int coins = f.Prefs.GoldCoins;
        var c = Complete(f);
        Assert.Equal(coins + 150, f.Prefs.GoldCoins);
        Assert.Equal("150", f.Rt.FindFirst<LevelCompleteListner>()!.rewardTxt!.Value);
        Assert.All(c.star, s => Assert.True(s!.ActiveSelf));
        Assert.True(m.LevelUnlocked[1]);
        Assert.False(m.LevelUnlocked[2]);
        Assert.True(c.nextButton!.ActiveSelf);

        f.Host.Click(Screen(LevelCompleteScreen.Next));
        f.WaitForLevel();
        // Level indices start at zero while names start at one, so index 1 is "Level 2".
        Assert.Equal(1, f.Prefs.LastSelectedLevel);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("Level 2", f.Gameplay.levelsManager!.CurLevelHandler!.Name);
        Assert.Equal("Level 2", f.Hud.levelTxt!.Value);
        Assert.False(f.Gameplay.levelCompleted);
        // The balance is checked again in the new level: moving on must not pay the reward a
        // second time.
        Assert.Equal(coins + 150, f.Prefs.GoldCoins);
    }

    /// <summary>The reward is 50 × the level's number, tripled under 20 s of finish time, doubled under 40 s.</summary>
    [Theory]
    [InlineData(2, 20, 3, 450)]
    [InlineData(2, 21, 2, 300)]
    [InlineData(4, 40, 2, 500)]
    [InlineData(4, 41, 1, 250)]
    public void Stars_and_pay_follow_the_finish_time(int level, int seconds, int stars, int pay)
    {
        // The level argument is an index, so the reward uses level + 1: index 2 at 20 s gives 50 ×
        // 3 × 3 = 450, and at 21 s 50 × 3 × 2 = 300. The limits are inclusive: exactly 20 s still
        // triples and exactly 40 s still doubles.
        using var f = new LevelFixture(0, level);
        int coins = f.Prefs.GoldCoins;
        var c = Complete(f, seconds);
        Assert.Equal(coins + pay, f.Prefs.GoldCoins);
        Assert.Equal(stars, c.star.Count(s => s!.ActiveSelf));
    }

    [Fact]
    public void Completing_the_last_level_of_the_first_mode_hides_next_and_unlocks_the_second_mode()
    {
        using var f = new LevelFixture(enter: false);
        var m = f.Prefs.GameMode![0];
        for (int i = 0; i < m.LevelUnlocked!.Length; i++) m.LevelUnlocked[i] = true;
        // Locked by hand so that the later check can only pass if completing the level opened the
        // mode.
        f.Prefs.Mode2Unlocked = false;
        // The last index is 20, since the mode has 21 levels; no level follows it, which is what
        // hides Next.
        f.Enter(0, m.LevelUnlocked.Length - 1, 0);
        Assert.Equal(21, m.LevelUnlocked.Length);
        var c = Complete(f);
        Assert.True(f.Prefs.Mode2Unlocked);
        Assert.False(c.nextButton!.ActiveSelf);
        Assert.Null(f.Host.Find(Screen(LevelCompleteScreen.Next)));
    }

    [Fact]
    public void Replaying_an_earlier_level_unlocks_nothing_new()
    {
        using var f = new LevelFixture(enter: false);
        var m = f.Prefs.GameMode![0];
        // Levels 0 to 5 are open and level 2 is played. Its successor is open already, so index 6,
        // the first locked one, must stay locked.
        for (int i = 0; i <= 5; i++) m.LevelUnlocked![i] = true;
        f.Enter(0, 2, 0);
        Complete(f);
        Assert.False(m.LevelUnlocked![6]);
        f.Host.Click(Screen(LevelCompleteScreen.Next));
        f.WaitForLevel();
        // Next leads to the level after the one played, 3, and not to the furthest one open, 5.
        Assert.Equal(3, f.Prefs.LastSelectedLevel);
    }

    [Fact]
    public void A_failed_levels_restart_plays_the_same_level_with_the_same_bus()
    {
        using var f = new LevelFixture(0, 3, bus: 2);
        Assert.Equal(2, f.Bus.GetComponent<BusRig>()!.Index);
        int coins = f.Prefs.GoldCoins;
        f.Gameplay.LevelFailHandling();
        Assert.True(f.Host.RunUntil(() => f.Rt.FindFirst<LevelFailListner>() != null, 3), "no level fail screen");
        f.Host.RunFrames(2);
        // Level index 3 was failed, so index 4 stays locked.
        Assert.False(f.Prefs.GameMode![0].LevelUnlocked![4]);
        f.Host.Click(LevelFailScreen.Root + "/" + LevelFailScreen.Restart);
        f.WaitForLevel();
        Assert.Equal(3, f.Prefs.LastSelectedLevel);
        Assert.Equal("Level 4", f.Gameplay.levelsManager!.CurLevelHandler!.Name);
        Assert.Equal(2, f.Bus.GetComponent<BusRig>()!.Index);
        Assert.False(f.Gameplay.levelFailed);
        // A failure and a restart neither pay nor cost coins.
        Assert.Equal(coins, f.Prefs.GoldCoins);
        Assert.Equal(0, f.Count<LevelFailListner>());
    }
    /// <summary>
    /// Reads the progress file afresh through a new store on the game's data directory, so the
    /// result shows what was written and not what the running game holds in memory.
    /// </summary>
    static Prefs OnDisk(LevelFixture f)
    {
        var r = new Tarnwick.Game.Progress.ProgressFileStore(f.Rt.Platform.DataDirectory).Load();
        Assert.True(r.IsLoaded, r.Status.ToString());
        return r.Prefs!;
    }

    /// <summary>What the complete screen pays and unlocks is on disk while the screen is still up: a kill there loses
    /// nothing. A record near the top of the coin range is clamped, not wrapped to a negative balance.</summary>
    [Theory]
    [InlineData(0, 1000, 1150)]
    [InlineData(20, 1000, 4150)]
    [InlineData(0, int.MaxValue - 10, int.MaxValue)]
    public void The_pay_out_and_the_unlock_are_saved_while_the_complete_screen_shows(int level, int coins, int expected)
    {
        using var f = new LevelFixture(enter: false);
        var m = f.Prefs.GameMode![0];
        for (int i = 0; i <= level; i++) m.LevelUnlocked![i] = true;
        f.Prefs.Mode2Unlocked = false;
        f.Enter(0, level, 0);
        // Set just before completion, so the expected sums start from a known balance: index 0
        // adds 50 × 1 × 3 = 150 and index 20 adds 50 × 21 × 3 = 3150, giving 4150. In the third
        // case only 10 coins fit below int.MaxValue, so the 150 is cut to 10.
        f.Prefs.GoldCoins = coins;
        Complete(f);
        Assert.Equal(expected, f.Prefs.GoldCoins);
        var saved = OnDisk(f);
        Assert.Equal(expected, saved.GoldCoins);
        // For index 20 the next index would be 21, equal to the list's length, so the unlock to
        // look for is the second mode.
        if (level + 1 < m.LevelUnlocked!.Length) Assert.True(saved.GameMode![0].LevelUnlocked![level + 1]);
        else Assert.True(saved.Mode2Unlocked);
    }
}
