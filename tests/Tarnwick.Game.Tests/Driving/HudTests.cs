/*
 * Checks the driving HUD by feeding key states, widget clicks and direct handler calls into a
 * running level, then reading back its fields, labels and screens. Each test builds its own
 * LevelFixture and disposes of it at the end; the fixture supplies the runtime, the host that
 * steps frames, the HUD, the bus and the gameplay state. A key state set on the input takes effect
 * when a frame runs, so input comes first, then frames, then assertions. The pedal, wheel and
 * brake values are static on HUDListner, and the time scale and audio pause are static too, so
 * they are not tied to one fixture.
 */
using Tarnwick.Content.Driving;
using Tarnwick.Content.Screens;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Level;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Driving;

/// <summary>The driving HUD in a real level, worked through its keys and widgets.</summary>
public sealed class HudTests
{
    /// <summary>
    /// Leaves the key held after its one frame, so a test can look at the state in between; pair it
    /// with Up to let go.
    /// </summary>
    static void Down(LevelFixture f, Key k) { f.Rt.Input.SetKey(k, true); f.Host.Frame(); }
    static void Up(LevelFixture f, Key k) { f.Rt.Input.SetKey(k, false); f.Host.Frame(); }

    /// <summary>
    /// Puts the HUD into arrow steering, whatever control type it starts with. The assertions prove
    /// that a single press of the control change was enough and that the wheel gave way to the
    /// arrows.
    /// </summary>
    static void Arrows(LevelFixture f)
    {
        if (f.Hud.type != HUDListner.ControlType.ARROWS) f.Hud.Press_ControlChange();
        Assert.True(f.Hud.arrowsObj!.ActiveSelf);
        Assert.False(f.Hud.steeringObj!.ActiveSelf);
    }

    [Fact]
    public void A_held_W_is_the_accelerators_pointer_and_full_throttle_takes_five_frames()
    {
        using var f = new LevelFixture();
        Down(f, Key.W);
        Assert.Equal(1f, f.Hud.ThrottleTarget);
        Assert.True(f.Hud.StartTime);
        // The HUD may read the pedal before the key presses it in that frame; from the first movement it is down
        // in five updates and not before.
        if (HUDListner.accelVal == 0f) f.Host.Frame();
        Assert.Equal(0.2f, HUDListner.accelVal, 4);
        // Starts at 1 because the frame that gave 0.2 has already run; four more steps reach 1.0,
        // making 5. The limit of 10 ends the loop if the pedal sticks.
        int frames = 1;
        while (HUDListner.accelVal < 1f && frames < 10) { f.Host.Frame(); frames++; }
        Assert.Equal(5, frames);
        Up(f, Key.W);
        Assert.Equal(0f, f.Hud.ThrottleTarget);
        // The pedal falls gradually as well: the target is 0 at once, but the value gets these
        // five frames on top of the one in Up to run down from 1.
        f.Host.RunFrames(5);
        Assert.Equal(0f, HUDListner.accelVal, 4);
    }

    /// <summary>
    /// Calls the pedal's handler directly instead of using a key, so the press is in place before
    /// the first frame and the value can be checked at each step: 0.2, 0.4, 0.6, 0.8, 1.0.
    /// </summary>
    [Fact]
    public void The_pedal_ramps_by_a_fifth_a_frame()
    {
        using var f = new LevelFixture();
        f.Hud.OnPress_Forward();
        for (int i = 1; i <= 5; i++)
        {
            f.Host.Frame();
            Assert.Equal(0.2f * i, HUDListner.accelVal, 4);
        }
        // A sixth frame must not push the value past 1, hence the exact comparison.
        f.Host.Frame();
        Assert.Equal(1f, HUDListner.accelVal);
    }

    [Fact]
    public void The_gear_key_toggles_drive_and_reverse()
    {
        using var f = new LevelFixture();
        var label = f.Widget<Text>(HudScreen.Gear + "/Mode");
        f.Host.PressKey(Key.G);
        Assert.Equal(-1f, f.Hud.AccelDirection);
        Assert.Equal("R", label.Value);
        // The hold ends with the key released, so the target is back at 0; reverse gear alone does
        // not move the bus.
        f.Host.HoldKey(Key.W, 0.2f);
        Assert.Equal(0f, f.Hud.ThrottleTarget);
        Down(f, Key.W);
        // The target carries the sign of the gear: the same W key that gives 1 in drive gives -1
        // in reverse.
        Assert.Equal(-1f, f.Hud.ThrottleTarget);
        f.Host.RunFrames(6);
        Assert.Equal(-1f, HUDListner.accelVal);
        Up(f, Key.W);
        f.Host.PressKey(Key.G);
        Assert.Equal(1f, f.Hud.AccelDirection);
        Assert.Equal("D", label.Value);
    }

    [Fact]
    public void Both_arrows_held_keep_the_wheel_straight_and_one_turns_it()
    {
        using var f = new LevelFixture();
        Arrows(f);
        // Both keys are set before any frame runs, so neither arrow gets a head start that would
        // turn the wheel.
        f.Rt.Input.SetKey(Key.A, true);
        f.Rt.Input.SetKey(Key.D, true);
        f.Host.RunSeconds(1f);
        Assert.True(f.Hud.steerLeft && f.Hud.steerRight);
        Assert.Equal(0f, HUDListner.turnVal, 4);
        f.Rt.Input.SetKey(Key.A, false);
        f.Rt.Input.SetKey(Key.D, false);
        f.Host.Frame();
        Assert.False(f.Hud.steerLeft || f.Hud.steerRight);

        // Left is the negative side of turnVal. After the release the wheel returns to the centre
        // by itself, within the 1.5 s allowed below.
        f.Host.HoldKey(Key.A, 1f);
        Assert.True(HUDListner.turnVal < -0.95f, $"steered only {HUDListner.turnVal}");
        f.Host.RunSeconds(1.5f);
        Assert.Equal(0f, HUDListner.turnVal, 4);
    }

    /// <summary>Cruise is offered from 20 and not while the accelerator is held; held, it keeps the speed it was set at.</summary>
    [Fact]
    public void Cruise_is_refused_below_20_and_while_forward_is_held()
    {
        using var f = new LevelFixture();
        var cruise = f.Hud.cruiseBtn!;
        f.Host.RunFrames(2);
        Assert.False(cruise.Interactable);
        f.Host.PressKey(Key.X);
        Assert.False(cruise.IsOn);
        Assert.False(f.Hud.InCruiseMode);

        // Set directly so that W stays down through the wait and the X press: speed alone, here
        // above 24, must not unlock cruise while the accelerator is held.
        f.Rt.Input.SetKey(Key.W, true);
        Assert.True(f.Host.RunUntil(() => f.Bus.CurrentSpeed > 24f, 15), $"only {f.Bus.CurrentSpeed} km/h");
        Assert.False(cruise.Interactable);
        f.Host.PressKey(Key.X);   // W still held
        Assert.False(f.Hud.InCruiseMode);

        Up(f, Key.W);
        f.Host.Frame();
        Assert.True(cruise.Interactable);
        f.Host.PressKey(Key.X);
        Assert.True(f.Hud.InCruiseMode);
        Assert.Equal(1f, f.Hud.ThrottleTarget);
        // Cruise works by lowering the bus's top speed to the speed it had when set, while the
        // throttle target stays at 1 with no key held. The limit read here is what the bus is then
        // compared with.
        float held = f.Bus.MaxSpeed;
        Assert.True(held > 20f && held < 40f, $"cruise holds {held}");
        f.Host.RunSeconds(2f);
        Assert.True(f.Bus.CurrentSpeed <= held + 1f);

        // The accelerator ends cruise and gives the bus its own top speed back.
        f.Host.PressKey(Key.W);
        Assert.False(f.Hud.InCruiseMode);
        Assert.False(cruise.IsOn);
        Assert.True(f.Bus.MaxSpeed > held + 10f);
    }

    [Fact]
    public void A_second_reset_within_three_seconds_is_refused()
    {
        using var f = new LevelFixture();
        var select = Toolbox.Soundmanager.Select!;
        // Counts how often the select sound has started, which stands for an accepted reset. The
        // count is compared with its value before the first press, so earlier plays do not matter.
        int Selects() => f.Host.Audio.Events.Count(e => e.Kind == "start" && e.Clip == select.Name);
        int before = Selects();
        f.Host.PressKey(Key.R);
        Assert.Equal(before + 1, Selects());
        Assert.False(f.Hud.respawn!.Interactable);
        f.Host.RunSeconds(1f);
        f.Host.PressKey(Key.R);
        // The key and the on-screen button must both be refused during the wait.
        f.Widget<Button>(HudScreen.Reset).SimulateClick();
        Assert.Equal(before + 1, Selects());
        // With the 1 s above, this makes 3.1 s since the first reset, just past the three-second
        // wait.
        f.Host.RunSeconds(2.1f);
        Assert.True(f.Hud.respawn.Interactable);
        f.Host.PressKey(Key.R);
        Assert.Equal(before + 2, Selects());
    }

    [Fact]
    public void The_radio_switches_to_its_music_and_back_to_the_level_music()
    {
        using var f = new LevelFixture();
        var sm = Toolbox.Soundmanager;
        Assert.Same(sm.gameBG, sm.bgMusicSource!.Clip);
        f.Host.PressKey(Key.M);
        Assert.True(f.Hud.RadioOn);
        Assert.Same(sm.RadioMusic, sm.bgMusicSource.Clip);
        Assert.True(sm.bgMusicSource.IsPlaying);
        f.Host.PressKey(Key.M);
        Assert.False(f.Hud.RadioOn);
        Assert.Same(sm.gameBG, sm.bgMusicSource.Clip);
    }

    [Fact]
    public void The_timer_waits_for_the_first_input_then_counts_down()
    {
        using var f = new LevelFixture();
        var panel = f.Widget<RectTransform>("UI/Status/Timer").SceneObject;
        f.Host.RunSeconds(3f);
        // Three seconds have passed without input, yet the full 300 are left, so the comparison
        // can be exact.
        Assert.Equal(300f, f.Hud.TempTime);
        Assert.False(panel.ActiveSelf);
        f.Host.HoldKey(Key.S, 0.2f);   // the brake counts as the first input too
        Assert.True(f.Hud.StartTime);
        f.Host.RunSeconds(1f);
        Assert.True(panel.ActiveSelf);
        // About 1.2 s have run since the brake went down, leaving some 298.8; the label reads 04 :
        // 59 and not 04 : 58, so the fraction is not simply cut off.
        Assert.Equal("04 : 59", f.Widget<Text>(HudScreen.Timer).Value);
    }

    /// <summary>The frame that takes the clock from 0.4 s below zero shows "00 : 00" and fails the level at once.</summary>
    [Fact]
    public void The_frame_that_runs_the_timer_out_fails_the_level_at_once()
    {
        using var f = new LevelFixture();
        // Sets the clock and starts it without any key. One frame of 0.25 s at time scale 2 takes
        // off 0.5 s, so 0.4 becomes -0.1, while the label stops at zero.
        f.Hud.SetNStartTime(0.4f);
        Time.TimeScale = 2f;
        f.Host.FrameTime = 0.25f;
        f.Host.Frame();
        Assert.Equal(-0.1f, f.Hud.TempTime, 3);
        Assert.Equal("00 : 00", f.Widget<Text>(HudScreen.Timer).Value);
        Assert.True(f.Gameplay.levelFailed);
        Assert.False(f.Hud.StartTime);
        // Normal time is restored before waiting, as the fail screen opens some time after the
        // levelFailed flag is set. The time scale is static, so it would otherwise stay at 2.
        Time.TimeScale = 1f;
        f.Host.FrameTime = 1f / 60f;
        Assert.True(f.Host.RunUntil(() => f.Count<LevelFailListner>() == 1, 3));
        Assert.Equal(0, f.Count<LevelCompleteListner>());
    }

    /// <summary>The level fails on the penalty that reaches its allowance: five in the first mode, four in the second.</summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 4)]
    public void The_penalty_that_reaches_the_allowance_fails_the_level(int mode, int allowed)
    {
        using var f = new LevelFixture(mode, 2);
        // Stops one short of the allowance: with five allowed it gives four penalties, and the
        // level must still be running.
        for (int i = 1; i < allowed; i++) f.Hud.ShowPanelty("Hit A Car");
        Assert.False(f.Gameplay.levelFailed);
        Assert.Equal((allowed - 1).ToString(), f.Widget<Text>(HudScreen.Penalties).Value);
        f.Hud.ShowPanelty("Hit A Car");
        Assert.True(f.Gameplay.levelFailed);
        Assert.True(f.Host.RunUntil(() => f.Count<LevelFailListner>() == 1, 3));
        // Nothing counts after the end.
        f.Hud.ShowPanelty("Hit A Car");
        Assert.Equal(allowed, f.Hud.PaneltiesRecieved);
    }

    [Fact]
    public void Every_third_penalty_offers_a_repair_that_takes_one_off()
    {
        using var f = new LevelFixture();
        var repair = f.Hud.repairBtn!;
        var msg = f.Widget<Text>(HudScreen.PenaltyMessage);
        // The leading space is deliberate: the message is expected without it.
        f.Hud.ShowPanelty(" Hit A Car");
        Assert.True(msg.SceneObject.ActiveSelf);
        Assert.Equal("Hit A Car", msg.Value);
        f.Hud.ShowPanelty("Hit A Car");
        Assert.False(repair.ActiveSelf);
        f.Hud.ShowPanelty("Hit A Car");
        Assert.True(repair.ActiveSelf);
        // Three messages, read one after another for two seconds each.
        f.Host.RunSeconds(5.9f);
        Assert.True(msg.SceneObject.ActiveSelf);
        // Three messages of two seconds take 6 s; the checks at 5.9 s and 6.1 s stand on either
        // side of that.
        f.Host.RunSeconds(0.2f);
        Assert.False(msg.SceneObject.ActiveSelf);

        f.Host.PressKey(Key.F);
        Assert.Equal(2, f.Hud.PaneltiesRecieved);
        Assert.Equal("2", f.Widget<Text>(HudScreen.Penalties).Value);
        Assert.False(repair.ActiveSelf);
        f.Host.PressKey(Key.F);   // hidden: nothing more
        Assert.Equal(2, f.Hud.PaneltiesRecieved);
    }

    [Fact]
    public void Locking_the_bus_releases_every_held_input_and_hides_the_controls()
    {
        using var f = new LevelFixture();
        Arrows(f);
        f.Rt.Input.SetKey(Key.W, true);
        f.Rt.Input.SetKey(Key.A, true);
        f.Host.RunSeconds(1f);
        // Presses the brake as well, through its handler, so that throttle, steering and brake are
        // all held when the bus is locked.
        f.Hud.OnPress_Reverse();
        Assert.Equal(1f, f.Hud.ThrottleTarget);
        Assert.True(f.Hud.steerLeft);

        var bus = VehicleHandler.Instance!;
        // No frame runs between this call and the checks below, so the release has to happen
        // within the call itself.
        bus.DisableDriving();
        Assert.True(bus.IsLocked);
        Assert.Equal(0f, f.Hud.ThrottleTarget);
        Assert.Equal(0f, HUDListner.brakeVal);
        Assert.Equal(1f, HUDListner.handBrakeVal);
        Assert.False(f.Hud.steerLeft);
        Assert.False(f.Hud.controls!.ActiveSelf);
        Assert.False(f.Hud.respawn!.SceneObject.ActiveSelf);
        // The keys still down press nothing while the controls are away.
        f.Host.RunSeconds(1f);
        Assert.Equal(0f, f.Hud.ThrottleTarget);
        Assert.Equal(0f, HUDListner.accelVal, 4);
        Assert.False(f.Hud.steerLeft);

        bus.EnableDriving();
        f.Host.Frame();
        Assert.Equal(0f, HUDListner.handBrakeVal);
        Assert.True(f.Hud.controls.ActiveSelf);
        // W has been down all through the lock, but a key held over from before does not count as
        // a new press. It has to be let go for a frame and pressed again, as the steps below do.
        Assert.Equal(0f, f.Hud.ThrottleTarget);
        f.Rt.Input.SetKey(Key.W, false);
        f.Rt.Input.SetKey(Key.A, false);
        f.Host.Frame();
        Down(f, Key.W);
        Assert.Equal(1f, f.Hud.ThrottleTarget);
    }

    /// <summary>Escape opens the pause screen, which stops the clock; Escape there resumes just as its button does.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_pauses_and_resumes_like_the_resume_button(bool escapeResumes)
    {
        using var f = new LevelFixture();
        f.Host.PressKey(Key.Escape);
        Assert.Equal(1, f.Count<PauseListner>());
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        // Taken after the pause has begun, so position and play time can be compared for exact
        // equality after two seconds of holding W.
        var pos = f.Bus.Transform.Position;
        int played = f.Gameplay.GameplayTimeSeconds;
        // Keys do not drive under the pause screen.
        f.Host.HoldKey(Key.W, 2f);
        Assert.Equal(0f, f.Hud.ThrottleTarget);
        Assert.Equal(pos, f.Bus.Transform.Position);
        Assert.Equal(played, f.Gameplay.GameplayTimeSeconds);
        Assert.Equal(1, f.Count<PauseListner>());

        if (escapeResumes) f.Host.PressKey(Key.Escape);
        else f.Host.Click(PauseScreen.Root + "/" + PauseScreen.Resume);
        f.Host.Frame();
        Assert.Equal(0, f.Count<PauseListner>());
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Assert.True(f.Hud.SceneObject.ActiveSelf);
        Assert.True(f.Hud.uiParent!.ActiveSelf);
        // One more frame shows that the Escape that closed the pause screen does not open it
        // again.
        f.Host.Frame();
        Assert.Equal(0, f.Count<PauseListner>());
    }

    [Fact]
    public void Under_a_full_screen_ad_card_the_keys_do_nothing()
    {
        using var f = new LevelFixture();
        var ads = AdsManager.instance!;
        // The card is still up during the key presses below, and Close takes it away by hand
        // afterwards. The callback is empty because the result of the ad plays no part here.
        ads.Presenter!.ShowFullScreen("A", rewarded: false, duration: 5, _ => { });
        f.Host.HoldKey(Key.W, 0.5f);
        f.Host.PressKey(Key.Escape);
        f.Host.PressKey(Key.G);
        Assert.False(f.Hud.StartTime);
        Assert.Equal(0f, f.Hud.ThrottleTarget);
        Assert.Equal(0, f.Count<PauseListner>());
        // A G that got through would have made this -1, just as W would have started the timer.
        Assert.Equal(1f, f.Hud.AccelDirection);
        ads.Presenter.Card!.Close();
        f.Host.RunFrames(2);
        Down(f, Key.W);
        Assert.Equal(1f, f.Hud.ThrottleTarget);
    }
}
