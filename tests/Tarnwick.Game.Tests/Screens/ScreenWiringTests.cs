/*
 * Plays the consent, message, settings, loading, ride and tutorial screens on a headless host,
 * mostly by opening them through Toolbox.GameManager. The buttons are then clicked by label or
 * path, and the result is read from the preferences, the audio events, the active scene or the
 * objects still present. ScreenFixture supplies the registry and named clips, so a button's sound
 * can be recognised by its clip name. Most tests run one frame between opening a screen and
 * clicking on it.
 */
using Tarnwick.Content.Screens;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Screens;

/// <summary>The screens whose behaviour exists, played through their buttons as a player would.</summary>
public class ScreenWiringTests
{
    [Fact]
    public void Consent_opens_the_policy_then_agreeing_loads_the_menu()
    {
        using var f = new ScreenFixture();
        // The fixture's record has FirstRun switched off. It is set here so that the later check
        // proves that agreeing clears it.
        f.Prefs.FirstRun = true;
        Toolbox.GameManager.Instantiate_Consent();
        f.Host.RunFrames(1);
        Assert.Contains("Privacy Policy", f.Rt.FindFirst<PopupMsgListner>()!.msgTxt!.Value);

        f.Host.Click("Privacy Policy");
        // Exactly one address may have been opened, and the popup has to stay, since reading the
        // policy is not yet consent.
        Assert.Equal(Constants.privacyPolicy, Assert.Single(f.Host.Platform.Opened).ToString());
        Assert.NotNull(f.Rt.FindFirst<PopupMsgListner>());

        f.Host.Click("Agree");
        Assert.False(f.Prefs.FirstRun);
        // Build index 1 is the fixture's empty menu scene, which must become active within two
        // seconds.
        Assert.True(f.Host.RunUntil(() => f.Rt.Scenes.ActiveScene.BuildIndex == 1, 2));
        Assert.Null(f.Rt.FindFirst<PopupMsgListner>());
        // One start of the "yes" clip for each of the two clicks, the policy and the agreement.
        Assert.Equal(2, f.Host.Audio.Events.Count(e => e.Kind == "start" && e.Clip == ScreenFixture.Yes.Name));
    }

    [Fact]
    public void Message_popup_shows_the_text_and_ok_closes_it()
    {
        using var f = new ScreenFixture();
        Toolbox.GameManager.InstantiatePopup_Message("Sorry! You don't have enough money.");
        f.Host.RunFrames(1);
        Assert.NotNull(f.Host.Find("Sorry! You don't have enough money."));
        f.Host.Click("OK");
        Assert.Null(f.Rt.FindFirst<PopupMsgListner>());
        Assert.True(f.Played(ScreenFixture.Yes));
    }

    [Fact]
    public void Settings_rows_toggle_the_record_and_their_switches()
    {
        using var f = new ScreenFixture();
        // Set before the window opens, so the two switches start out different and one that
        // ignored the record would show up.
        f.Prefs.GameAudio = false;
        Toolbox.GameManager.Instantiate_SettingsMenu();
        f.Host.RunFrames(1);
        var sound = f.Host.Require<Switch>("Settings/" + SettingsScreen.SoundSwitch);
        var music = f.Host.Require<Switch>("Settings/" + SettingsScreen.MusicSwitch);
        Assert.False(sound.IsOn);
        Assert.True(music.IsOn);

        f.Host.Click("Sound");
        Assert.True(f.Prefs.GameAudio);
        Assert.True(sound.IsOn);
        // Mute is the opposite of the preference: sound turned on means the effects source is not
        // muted, and music turned off below means its source is.
        Assert.False(Toolbox.Soundmanager.audioo!.Mute);

        // A click right on the switch goes to its row, and flips it exactly once.
        f.Host.Click("Settings/" + SettingsScreen.MusicSwitch);
        Assert.False(f.Prefs.GameMusic);
        Assert.False(music.IsOn);
        Assert.True(Toolbox.Soundmanager.bgMusicSource!.Mute);

        f.Host.Click("Settings/" + SettingsScreen.Close);
        Assert.Null(f.Rt.FindFirst<SettingsListner>());
        Assert.True(f.Played(ScreenFixture.No));
    }

    /// <summary>
    /// Pairs an overlay with whether it must stop clicks from reaching the menu under it.
    /// </summary>
    public static TheoryData<string, bool> Overlays => new()
    {
        { PopupMsgScreen.Resource, true },
        { LoadingScreen.Resource, true },
        { PauseScreen.Resource, true },
        { BlackoutScreen.Resource, false },
        { CoinsEffectScreen.Resource, false },
        { RewardEffectScreen.Resource, false },
    };

    [Theory]
    [MemberData(nameof(Overlays))]
    public void Popups_take_the_clicks_meant_for_what_is_behind_but_effects_do_not(string overlay, bool blocks)
    {
        using var f = new ScreenFixture();
        f.Open(MainMenuScreen.Resource);
        int plays = 0;
        // Counts the presses that really reach the Play button. The listener is added before the
        // overlay opens, and the click is still aimed at Play afterwards, so a blocking overlay
        // leaves the count at 0 and an effect lets it reach 1.
        f.Host.Require<Button>("MainMenu/" + MainMenuScreen.Play).OnClick.AddListener(() => plays++);
        f.Open(overlay);
        f.Host.RunFrames(1);
        f.Host.Click("MainMenu/" + MainMenuScreen.Play);
        Assert.Equal(blocks ? 0 : 1, plays);
    }

    [Fact]
    public void Loading_bar_follows_the_scene_load()
    {
        // Twelve load steps report progress as 1/12, 2/12 and so on, which gives the bar
        // intermediate values to show. The default single step would jump straight to 1.
        using var f = new ScreenFixture(menuLoadSteps: 12);
        Toolbox.GameManager.LoadScene(1, true, 0);
        var fills = new List<float>();
        // Stops as soon as the menu scene is active, and after 40 frames at the latest, so a load
        // that hangs fails the next assertion instead of looping forever.
        for (int i = 0; i < 40 && f.Rt.Scenes.ActiveScene.BuildIndex != 1; i++)
        {
            f.Host.Frame();
            if (f.Rt.FindFirst<Loading>() is { } l) fills.Add(l.loadingBar!.FillAmount);
        }
        Assert.Equal(1, f.Rt.Scenes.ActiveScene.BuildIndex);
        Assert.True(fills.Distinct().Count() > 2, "the bar never moved");
        // Equal to its own sorted copy means that the fill never went backwards; repeated values
        // are allowed.
        Assert.Equal(fills.OrderBy(x => x), fills);
        Assert.True(f.Played(ScreenFixture.Loading));
    }

    [Fact]
    public void Ride_card_and_tutorial_popup_show_what_they_are_given()
    {
        using var f = new ScreenFixture();
        // The numbers must appear without padding, 90 as "90" and 40.5 as "40.5". The texts are
        // read with no frame run in between, so they have to be filled in by the call itself.
        Toolbox.GameManager.InstantiateRide_Msg("Ann Pryce", "Mill Lane", "Off to the dentist.", 90, 40.5f);
        var ride = f.Rt.FindByPath(RideMsgScreen.Root)!;
        Assert.Equal(["Ann Pryce", "Mill Lane", "Off to the dentist.", "90", "40.5"],
            new[] { RideMsgScreen.Name, RideMsgScreen.Destination, RideMsgScreen.Description, RideMsgScreen.TimeLimit, RideMsgScreen.SpeedLimit }
                .Select(p => ride.Transform.Find(p)!.Owner.GetComponent<Text>()!.Value));

        Toolbox.GameManager.InstantiatePopup_Tutorial("Watch the crossing!", 2);
        var tut = f.Rt.FindByPath(TutorialMsgScreen.Root)!;
        // The argument 2 is a zero-based index: of the three character pictures only the last is
        // active.
        Assert.Equal([false, false, true], TutorialMsgScreen.Characters.Select(p => tut.Transform.Find(p)!.Owner.ActiveSelf));
        Assert.Equal("Watch the crossing!", tut.Transform.Find(TutorialMsgScreen.Message)!.Owner.GetComponent<Text>()!.Value);
    }
}
