/*
 * Checks which of the music, effects, loop and voice-over sources are audible, playing or paused
 * as the saved switches and the sound manager's calls change. Started writes a record, adjusted by
 * the test, before the game boots, so the switches are in force from the first frame. The tests
 * then call Toolbox.Soundmanager and compare its sources with what the headless audio device
 * reports, either as live voices through Live or as a list of events.
 */
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Game.Tests.Startup;

public class SoundManagerTests
{
    static GameFixture Started(Action<Prefs>? setup = null)
    {
        var dir = GameFixture.NewDataDir();
        var p = Content.Progress.BuiltInRecord.Create();
        p.FirstRun = false;
        setup?.Invoke(p);
        GameFixture.WriteFile(dir, p);
        var g = new GameFixture(dir);
        g.Host.RunFrames(2);
        return g;
    }

    static (string Source, string Clip, float Volume, bool Paused)[] Live(GameFixture g) => g.Host.Audio.Live().ToArray();

    [Fact]
    public void Music_off_is_started_but_silent_until_turned_on()
    {
        using var g = Started(p => p.GameMusic = false);
        var sm = Toolbox.Soundmanager;
        sm.PlayBGSound(sm.menuBG);
        g.Host.RunSeconds(1);
        var music = Assert.Single(Live(g), v => v.Source == "Music");
        Assert.Equal(0f, music.Volume);
        // Off means silent and not stopped: the source keeps playing at volume 0, so its position
        // moves on.
        Assert.True(sm.bgMusicSource!.IsPlaying);
        float at = sm.bgMusicSource.PlaybackTime;

        Toolbox.Soundmanager.bgMusicSource!.Mute = false;   // as the settings toggle does via the record
        g.Prefs.GameMusic = true;
        sm.UpdateMusicStatus();
        // Volume is read from the device and not from the switch, so this shows that the update
        // reached the playing voice.
        Assert.True(Assert.Single(Live(g), v => v.Source == "Music").Volume > 0);
        Assert.True(sm.bgMusicSource.PlaybackTime >= at);   // continues, no restart
    }

    [Fact]
    public void Effects_off_mutes_clicks_but_not_voice_overs()
    {
        using var g = Started(p => p.GameAudio = false);
        var sm = Toolbox.Soundmanager;
        sm.PlaySound(sm.Select);
        sm.playvoiceover(sm.Menucalls[0]);
        var live = Live(g);
        // The click is still started and appears as a live voice; only its volume is 0.
        Assert.Equal(0f, Assert.Single(live, v => v.Source == "Effects").Volume);
        Assert.True(Assert.Single(live, v => v.Source == "Voice").Volume > 0);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Voice_overs_follow_the_music_switch(bool musicOn, bool heard)
    {
        // Only GameMusic is changed here. Together with the test above, this shows that
        // voice-overs follow the music switch and not the effects one.
        using var g = Started(p => p.GameMusic = musicOn);
        Toolbox.Soundmanager.playvoiceover(Toolbox.Soundmanager.Menucalls[0]);
        Assert.Equal(heard, Assert.Single(Live(g), v => v.Source == "Voice").Volume > 0);
    }

    [Fact]
    public void Unset_clips_and_loop_restart()
    {
        using var g = Started();
        var sm = Toolbox.Soundmanager;
        // Start-up may already have recorded events, and the check for an empty list below must
        // see only what the null clips cause.
        g.Host.Audio.ClearEvents();
        sm.PlaySound(null);
        sm.playvoiceover(null);
        Assert.Empty(g.Host.Audio.Events);

        sm.PlayLoopSound(sm.BusWiper);
        sm.Stop_PlayingSound();
        Assert.False(sm.audioo!.IsPlaying);
        // A null clip starts the loop last used, so BusWiper is expected again in the final start
        // event.
        sm.PlayLoopSound(null);
        Assert.True(sm.audioo.IsPlaying);
        Assert.Equal(sm.BusWiper!.Name, g.Host.Audio.Events.Last(e => e.Kind == "start").Clip);
        Assert.True(g.Host.Audio.Events.Last(e => e.Kind == "start").Loop);
    }

    [Fact]
    public void Pause_all_leaves_the_voice_over_and_unpause_resumes_all()
    {
        using var g = Started();
        var sm = Toolbox.Soundmanager;
        sm.PlayBGSound(sm.gameBG);
        sm.PlayLoopSound(sm.BusWiper);
        sm.playvoiceover(sm.Menucalls[1]);
        sm.Pause_All();
        Assert.False(sm.audioo!.IsPlaying);
        Assert.False(sm.bgMusicSource!.IsPlaying);
        // The voice-over is the one source that plays on through the pause.
        Assert.True(sm.voiceovers!.IsPlaying);
        sm.UnPause_All();
        Assert.True(sm.audioo.IsPlaying);
        Assert.True(sm.bgMusicSource.IsPlaying);
    }

    [Fact]
    public void Settings_screen_toggles_and_the_choice_is_saved()
    {
        var dir = GameFixture.NewDataDir();
        using (var g = Started())
        {
            // The fixture makes its own data directory, so the path to read back has to come from
            // it.
            dir = g.DataDir;
            Toolbox.GameManager.Instantiate_SettingsMenu();
            g.Host.RunFrames(2);
            var s = g.Rt.FindFirst<SettingsListner>()!;
            Assert.True(s.soundBtn!.GetComponentInChildren<Switch>()!.IsOn);
            s.OnMusicToggle();
            Assert.False(g.Prefs.GameMusic);
            Assert.True(Toolbox.Soundmanager.bgMusicSource!.Mute);
            Assert.False(s.musicBtn!.GetComponentInChildren<Switch>()!.IsOn);
            s.OnPress_Close();
            g.Host.RunFrames(1);
            Assert.Null(g.Rt.FindFirst<SettingsListner>());
            g.Rt.Platform.Quit();
            // The file is read only after the shutdown, which is when the quit hooks save the
            // record.
            g.Host.Runtime.Shutdown();
            Assert.False(GameFixture.ReadFile(dir).GameMusic);
        }
    }
}
