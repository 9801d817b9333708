/*
 * Drives a real level through LevelFixture to check how it ends, counts play time, opens the
 * tutorial and takes its settings. Each test builds its own fixture, calls Gameplay or Hud
 * directly, then runs the host so the effect can show before it reads flags, texts and component
 * counts. Time.TimeScale is static and outlives a test, so the fixture's Dispose puts it back to
 * 1.
 */
using Tarnwick.Content.Driving;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Level;

/// <summary>The gameplay controller and level loader in a real level.</summary>
public sealed class GameplayTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_ends_once_whichever_ending_comes_second(bool completeFirst)
    {
        using var f = new LevelFixture();
        var g = f.Gameplay;
        // Both endings come with no frame run between them, the tightest order in which the first
        // must shut out the second.
        if (completeFirst) { g.LevelCompleteHandling(); g.LevelFailHandling(); }
        else { g.LevelFailHandling(); g.LevelCompleteHandling(); }
        f.Host.RunSeconds(2f);
        Assert.Equal(completeFirst, g.levelCompleted);
        Assert.Equal(!completeFirst, g.levelFailed);
        Assert.Equal(completeFirst ? 1 : 0, f.Count<LevelCompleteListner>());
        Assert.Equal(completeFirst ? 0 : 1, f.Count<LevelFailListner>());
        Assert.False(f.Hud.SceneObject.ActiveSelf);

        // Later endings, from any side, change nothing.
        g.LevelFailHandling();
        g.LevelCompleteHandling();
        // A start time of 0.01 is far shorter than the 2 s run after it, so an ending brought by
        // the clock would show in the counts below.
        f.Hud.SetNStartTime(0.01f);
        f.Host.RunSeconds(2f);
        Assert.Equal(completeFirst ? 1 : 0, f.Count<LevelCompleteListner>());
        Assert.Equal(completeFirst ? 0 : 1, f.Count<LevelFailListner>());
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void The_game_audio_setting_decides_the_volume_at_level_start(bool gameAudio, float volume)
    {
        // The level is not entered here, because the setting must be in Prefs before the level
        // starts and the volume is taken from it.
        using var f = new LevelFixture(startRide: false, enter: false);
        f.Prefs.GameAudio = gameAudio;
        f.Enter(0, 0, 0, startRide: false);
        Assert.Equal(volume, AudioListener.Volume);
    }

    [Fact]
    public void Play_time_counts_game_seconds_and_stands_still_at_time_scale_zero()
    {
        using var f = new LevelFixture();
        f.Host.RunSeconds(0.5f);
        int before = f.Gameplay.GameplayTimeSeconds;
        Time.TimeScale = 0f;
        f.Host.RunSeconds(5f);
        Assert.Equal(before, f.Gameplay.GameplayTimeSeconds);
        Time.TimeScale = 1f;
        // The count is in whole seconds, so it grows by 3 if the fraction carried over is under
        // 0.98: 0.5 + 3.02 = 3.52. The extra 0.02 s covers frame steps that add up to just short
        // of 3.
        f.Host.RunSeconds(3.02f);
        Assert.Equal(before + 3, f.Gameplay.GameplayTimeSeconds);
    }

    [Fact]
    public void The_tutorial_opens_three_seconds_in_and_a_pause_delays_it()
    {
        using var f = new LevelFixture(startRide: false);
        var tut = f.Gameplay.GamePlayTutorial!;
        // The level started a frame or two before the briefing showed.
        f.Host.RunSeconds(1f);
        Assert.False(tut.ActiveSelf);
        f.Hud.Press_Pause();
        f.Host.RunSeconds(4f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(tut.ActiveSelf);
        f.Rt.FindFirst<PauseListner>()!.Press_Play();
        // The 4 s spent paused do not count: 1 + 1.6 = 2.6 s is still too early, and 0.6 s more
        // makes 3.2 s.
        f.Host.RunSeconds(1.6f);
        Assert.False(tut.ActiveSelf);
        f.Host.RunSeconds(0.6f);
        Assert.True(tut.ActiveSelf);
    }

    [Fact]
    public void Later_levels_show_no_tutorial()
    {
        using var f = new LevelFixture(level: 1, startRide: false);
        f.Host.RunSeconds(5f);
        Assert.False(f.Gameplay.GamePlayTutorial!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 3, true, false, "5")]    // rain
    [InlineData(0, 6, false, true, "5")]    // night
    [InlineData(1, 3, true, true, "4")]     // the second mode: night, one penalty fewer
    [InlineData(1, 1, false, true, "4")]
    public void The_levels_settings_reach_the_scene(int mode, int level, bool rain, bool night, string limit)
    {
        using var f = new LevelFixture(mode, level, startRide: false);
        var lm = f.Gameplay.levelsManager!;
        Assert.NotNull(lm.CurLevelData);
        Assert.Equal(rain, f.Gameplay.rainObj!.ActiveSelf);
        Assert.Equal(night, f.Gameplay.nightObj!.ActiveSelf);
        Assert.Equal(limit, f.Widget<Text>(HudScreen.PenaltyLimit).Value);
        // Levels count from 0 in Prefs and from 1 on the HUD, so level 3 reads "Level 4".
        Assert.Equal("Level " + (level + 1), f.Widget<Text>(HudScreen.Level).Value);
        Assert.Equal(night, f.Hud.HeadlightOn);
        // The bus stands at the level's spawn point.
        var spawn = lm.CurLevelHandler!.playerSpawnPoint!;
        Assert.True(System.Numerics.Vector3.Distance(spawn.Position, f.Bus.Transform.Position) < 1.5f);
        Assert.Same(f.Gameplay.PlayerObject, f.Bus.SceneObject);
        Assert.Same(f.Bus, f.Hud.carController);
    }
}
