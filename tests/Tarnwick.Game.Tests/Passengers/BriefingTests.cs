/*
 * Tests the texts that brief the player: the tutorial pop-up that types its message, the
 * passenger's ride card and the step-by-step hint overlay. The pop-ups are opened through
 * Toolbox.GameManager and need one frame to start before their state is read; after that, time
 * passes only as the host runs frames, so typing can be checked to the letter. The overlay tests
 * switch the object on and step it with presses, comparing its text and pointers with
 * GamePlayHints.Steps or with a small overlay built by hand.
 */
using Tarnwick.Content.Screens;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Screens;

namespace Tarnwick.Game.Tests.Passengers;

/// <summary>The tutorial pop-up's typewriter and buttons, the ride card's start button and the in-level hints.</summary>
public sealed class BriefingTests
{
    static Text Message(SceneObject popup) => popup.Transform.Find(TutorialMsgScreen.Message)!.Owner.GetComponent<Text>()!;

    /// <summary>
    /// The first letter is there as soon as typing starts and another follows every 0.05 s, which
    /// is three frames: 0 frames show "H", 3 show "Hi", 6 show "Hi!". Running on to 30 must add
    /// nothing, and an empty message must stay empty without failing.
    /// </summary>
    [Theory]
    [InlineData("Hi!", 0, "H")]
    [InlineData("Hi!", 3, "Hi")]
    [InlineData("Hi!", 6, "Hi!")]
    [InlineData("Hi!", 30, "Hi!")]
    [InlineData("", 0, "")]
    [InlineData("", 10, "")]
    public void The_pop_up_types_its_message_a_letter_every_twentieth_of_a_second(string message, int frames, string shown)
    {
        using var f = new ScreenFixture();
        Toolbox.GameManager.InstantiatePopup_Tutorial(message, 1);
        var popup = f.Rt.FindByPath(TutorialMsgScreen.Root)!;
        f.Host.Frame();   // starts: the text is taken and typing begins
        f.Host.RunFrames(frames);
        Assert.Equal(shown, Message(popup).Value);
        // Story holds the full message from the start, while the label shows only the part typed
        // so far.
        Assert.Equal(message, popup.GetComponent<TutorialListner>()!.Story);
        Assert.Equal("Welcome to Corvanta.", popup.Transform.Find(TutorialMsgScreen.Title)!.Owner.GetComponent<Text>()!.Value);
        Assert.True(popup.Transform.Find(TutorialMsgScreen.Characters[0])!.Owner.ActiveSelf);
        Assert.True(popup.Transform.Find(TutorialMsgScreen.Next)!.Owner.ActiveSelf);
    }

    [Fact]
    public void The_authored_message_is_typed_when_nobody_wrote_another()
    {
        using var f = new ScreenFixture();
        Toolbox.GameManager.InstantiatePopup_Tutorial();
        f.Host.Frame();
        var popup = f.Rt.FindByPath(TutorialMsgScreen.Root)!;
        int n = TutorialMsgScreen.DefaultMessage.Length;
        // With the first letter typed at once, letter n appears after (n - 1) * 0.05 s. The text
        // is checked 0.03 s before that moment and again 0.03 s after it, a margin of nearly two
        // frames on either side.
        f.Host.RunSeconds((n - 1) * 0.05f - 0.03f);
        Assert.NotEqual(TutorialMsgScreen.DefaultMessage, Message(popup).Value);
        f.Host.RunSeconds(0.06f);
        Assert.Equal(TutorialMsgScreen.DefaultMessage, Message(popup).Value);
    }

    [Theory]
    [InlineData("Next", true, false)]
    [InlineData("Close", false, false)]
    [InlineData("Close", false, true)]
    public void Its_buttons_close_the_pop_up_and_close_brings_the_hud_back_in_a_level(string button, bool clicks, bool inLevel)
    {
        using var f = new ScreenFixture();
        SceneObject? hud = null;
        if (inLevel)
        {
            // Stands up just enough of a level: the gameplay script and a HUD, given a frame to
            // start. The HUD is then hidden, so finding it active at the end is the work of the
            // Close button.
            new SceneObject("Gameplay").AddComponent(new GameplayScript());
            hud = new SceneObject("HUD");
            hud.AddComponent(new HUDListner());
            f.Host.Frame();
            hud.SetActive(false);
        }
        Toolbox.GameManager.InstantiatePopup_Tutorial("Go!", 0);
        f.Host.Frame();
        // Counted beforehand, so that the difference measures this press alone and ignores sounds
        // played while opening.
        var yesBefore = f.Host.Audio.Events.Count(e => e.Kind == "start" && e.Clip == ScreenFixture.Yes.Name);
        f.Host.Click(TutorialMsgScreen.Root + "/" + (button == "Next" ? TutorialMsgScreen.Next : TutorialMsgScreen.Close));
        f.Host.Frame();
        Assert.Null(f.Rt.FindFirst<TutorialListner>());
        Assert.Equal(clicks ? 1 : 0, f.Host.Audio.Events.Count(e => e.Kind == "start" && e.Clip == ScreenFixture.Yes.Name) - yesBefore);
        if (inLevel) Assert.True(hud!.ActiveSelf);
    }

    [Fact]
    public void Starting_the_ride_from_its_card_releases_the_bus()
    {
        using var f = new StopFixture(level: 0);
        // Locks the bus first; otherwise finding it unlocked at the end would prove nothing.
        f.Vehicle.DisableDriving();
        Toolbox.GameManager.InstantiateRide_Msg("Ann Pryce", "Mill Lane", "Off to the dentist.", 90, 40.5f);
        f.Host.Frame();
        f.Host.Click("Start Ride");
        f.Host.Frame();
        Assert.False(f.Vehicle.IsLocked);
        Assert.Null(f.Rt.FindFirst<PassengerMsgListner>());
        Assert.True(f.Played(ScreenFixture.Yes));
    }

    static SceneObject Pointer(SceneObject overlay, int k) => overlay.Transform.Find("Pointers")!.GetChild(k).Owner;

    [Fact]
    public void The_hint_overlay_steps_through_its_hints_with_their_pointers_and_goes_away_after_the_last()
    {
        using var f = new ScreenFixture();
        var overlay = GamePlayHints.Build();
        f.Host.Frame();
        Assert.False(overlay.ActiveSelf);
        // The overlay is built switched off, and switching it on starts the first hint.
        overlay.SetActive(true);
        f.Host.Frame();
        var hint = overlay.Transform.Find(GamePlayHints.Hint)!.Owner.GetComponent<Text>()!;
        Assert.Equal(GamePlayHints.Steps[0].Text, hint.Value);
        Assert.True(Pointer(overlay, 0).ActiveSelf);
        // The first pointer stands still; the second, checked below, pulses between 0.9 and full
        // size.
        Assert.Null(Pointer(overlay, 0).GetComponent<SizeAnimation>());

        f.Host.Click(GamePlayHints.Root + "/" + GamePlayHints.Next);
        Assert.Equal(GamePlayHints.Steps[1].Text, hint.Value);
        Assert.False(Pointer(overlay, 0).ActiveSelf);
        Assert.True(Pointer(overlay, 1).ActiveSelf);
        var pulse = Pointer(overlay, 1).GetComponent<SizeAnimation>()!;
        Assert.Equal((0.9f, 1f, 0.01f), (pulse.minSize, pulse.maxSize, pulse.speed));

        // Steps 0 and 1 were checked above, so the loop starts at 2 and ends on the last hint,
        // leaving one more press to close the overlay.
        for (int i = 2; i < GamePlayHints.Steps.Length; i++)
        {
            f.Host.Click(GamePlayHints.Root + "/" + GamePlayHints.Next);
            Assert.Equal(GamePlayHints.Steps[i].Text, hint.Value);
            Assert.Equal(i, overlay.GetComponent<GamePlayTutorial>()!.Current);
        }
        f.Host.Click(GamePlayHints.Root + "/" + GamePlayHints.Next);
        Assert.False(overlay.ActiveSelf);

        // Once finished, the overlay must put itself away again when something switches it back
        // on.
        overlay.SetActive(true);
        f.Host.Frame();
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void An_overlay_with_one_hint_goes_away_on_the_first_press()
    {
        using var f = new ScreenFixture();
        var o = new SceneObject("Overlay");
        var pointers = new SceneObject("Pointers", o.Transform);
        new SceneObject("Pointer1", pointers.Transform).SetActive(false);
        var text = new SceneObject("Hint", o.Transform).AddComponent(new Text());
        // Switched off before the component is added, so that activation happens at the
        // SetActive(true) below, with the text box, hints and pointers already in place.
        o.SetActive(false);
        var t = o.AddComponent(new GamePlayTutorial { textbox = text, AllDescriptions = ["Drive!"], Pointers = pointers });
        o.SetActive(true);
        Assert.Equal("Drive!", text.Value);
        // The only hint is also the last, so the first press must close the overlay instead of
        // looking for a second hint or pointer.
        t.OnPress_Tutorial();
        Assert.False(o.ActiveSelf);
    }
}
