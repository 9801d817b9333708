using Tarnwick.Content.Driving;
using Tarnwick.Content.Screens;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Level;
using Tarnwick.Game.Tests.Startup;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Driving;

/// <summary>Rebinding, the steering settings and the HUD's two faces.</summary>
public sealed class ControlsTests
{
    static string TempPrefs(out string dir)
    {
        dir = GameFixture.NewDataDir();
        return Path.Combine(dir, "preferences.txt");
    }

    static int Row(KeyBindings b, string action)
    {
        int r = b.IndexOf(action);
        Assert.True(r >= 0, $"no row {action}");
        return r;
    }

    [Fact]
    public void A_rebinding_round_trips_through_the_preferences_file_and_is_read_at_start()
    {
        var path = TempPrefs(out var dir);
        try
        {
            var b = new KeyBindings();
            int accel = Row(b, "Accelerate"), horn = Row(b, "Horn"), pause = Row(b, "Pause");
            b.Rebind(accel, 0, Key.I);
            // Pause keeps its Escape beside a new second key.
            b.Rebind(pause, 1, Key.O);
            b.Clear(accel, 1);
            b.RebindPad(horn, GamepadButton.RightBumper);
            b.Save(new KeyValueStore(path));

            var text = File.ReadAllText(path);
            Assert.Contains("bind.Accelerate\tI,-|-", text);
            // Rows left as shipped write nothing.
            Assert.DoesNotContain("bind.Brake", text);

            var again = new KeyBindings();
            again.Load(new KeyValueStore(path));
            for (int r = 0; r < b.Count; r++) Assert.Equal(b.Encode(r), again.Encode(r));

            // The game reads them as it starts, and resetting writes the defaults back (no lines left).
            using var g = new GameFixture(dir);
            var live = ControlSettings.For(g.Rt);
            Assert.Equal(Key.I, live.Bindings.KeyAt(accel, 0));
            Assert.Equal(GamepadButton.RightBumper, live.Bindings.Pad(horn));
            Assert.Equal((Key.Escape, Key.O), (live.Bindings.KeyAt(pause, 0), live.Bindings.KeyAt(pause, 1)));
            live.ResetBindings();
            Assert.DoesNotContain("bind.", File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_clash_swaps_the_two_keys_or_buttons_and_says_so()
    {
        var b = new KeyBindings();
        int accel = Row(b, "Accelerate"), right = Row(b, "Steer right"), horn = Row(b, "Horn"), hand = Row(b, "Hand brake");

        var note = b.Rebind(accel, 0, Key.D);
        Assert.Equal(Key.D, b.KeyAt(accel, 0));
        Assert.Equal(Key.W, b.KeyAt(right, 0));
        Assert.Contains("Steer right", note);

        // Within a row the two slots swap.
        b.Rebind(accel, 1, Key.D);
        Assert.Equal((Key.Up, Key.D), (b.KeyAt(accel, 0), b.KeyAt(accel, 1)));

        // Buttons swap the same way; a key the game keeps is refused and changes nothing.
        note = b.RebindPad(horn, GamepadButton.South);
        Assert.Equal(GamepadButton.South, b.Pad(horn));
        Assert.Equal(GamepadButton.West, b.Pad(hand));
        Assert.Contains("Hand brake", note);
        Assert.NotNull(b.Rebind(accel, 0, Key.Escape));
        Assert.Equal(Key.Up, b.KeyAt(accel, 0));

        // No key is ever on two rows.
        var seen = new HashSet<Key>();
        for (int r = 0; r < b.Count; r++)
            for (int s = 0; s < KeyBindings.KeySlots; s++)
                if (b.KeyAt(r, s) != Key.None) Assert.True(seen.Add(b.KeyAt(r, s)), $"{b.KeyAt(r, s)} twice");
    }

    [Theory]
    [InlineData("Banana,Up|-")]      // no such key
    [InlineData("W")]                // not the shape of a binding
    [InlineData("7,-|-")]            // a number, not a name
    [InlineData("Escape,-|-")]       // a key the game keeps
    [InlineData("Up,Up|-")]          // one key twice
    [InlineData("W,-|Trombone")]     // no such button
    [InlineData("D,-|-")]            // already Steer right's, which comes later and keeps it
    public void A_bad_entry_falls_back_to_the_default_with_a_log_line(string bad)
    {
        var path = TempPrefs(out var dir);
        try
        {
            var kv = new KeyValueStore(path);
            // Steer right is written too, so a clash with it is a clash with something read.
            kv.SetString("bind.Accelerate", bad);
            kv.SetString("bind.Steer right", "D,Right|-");
            var b = new KeyBindings();
            int accel = Row(b, "Accelerate");
            b.Load(new KeyValueStore(path));
            if (bad == "D,-|-")
            {
                // Read first, Accelerate keeps D; the later row loses it and goes back to what is free of its defaults.
                Assert.Equal(Key.D, b.KeyAt(accel, 0));
                Assert.NotEqual(Key.D, b.KeyAt(Row(b, "Steer right"), 0));
                Assert.Contains(Log.Tail(), l => l.Text.Contains("\"Steer right\"", StringComparison.Ordinal) && l.Text.Contains("another action", StringComparison.Ordinal));
                return;
            }
            Assert.Equal((Key.W, Key.Up), (b.KeyAt(accel, 0), b.KeyAt(accel, 1)));
            Assert.Equal((GamepadButton?)null, b.Pad(accel));
            Assert.Contains(Log.Tail(), l => l.Level >= LogLevel.Warning && l.Text.Contains("\"Accelerate\"", StringComparison.Ordinal)
                && l.Text.Contains(bad[..Math.Min(bad.Length, 6)], StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Settings_out_of_range_in_the_file_keep_their_defaults()
    {
        var path = TempPrefs(out var dir);
        try
        {
            var kv = new KeyValueStore(path);
            kv.SetFloat("steer.sensitivity", 40f);
            kv.SetFloat("steer.dead-zone", 0.3f);
            kv.SetString("controls.hud", "sideways");
            kv.SetFloat("controls.ui-scale", 1.25f);
            var s = new ControlSettings();
            s.Load(new KeyValueStore(path));
            Assert.Equal(SteerSettings.Default.Sensitivity, s.Steer.Sensitivity);
            Assert.Equal(0.3f, s.Steer.DeadZone);
            Assert.Equal(HudMode.Auto, s.Hud);
            Assert.Equal(1.25f, s.UiScale);
        }
        finally { Directory.Delete(dir, true); }
    }

    // raw, from keys?, sensitivity, dead zone, speed steering, assist, km/h, expected
    [Theory]
    [InlineData(0.5f, false, 1f, 0f, 0f, false, 0f, 0.5f)]       // straight through
    [InlineData(-1f, false, 0.5f, 0f, 0f, false, 0f, -1f)]       // full input is full lock at any sensitivity
    [InlineData(0.5f, false, 0.5f, 0f, 0f, false, 0f, 0.25f)]    // gentler about the middle
    [InlineData(0.25f, false, 2f, 0f, 0f, false, 0f, 0.5f)]      // sharper
    [InlineData(0.1f, false, 1f, 0.2f, 0f, false, 0f, 0f)]       // inside the dead zone
    [InlineData(0.6f, false, 1f, 0.2f, 0f, false, 0f, 0.5f)]     // the rest spread over the range
    [InlineData(0.1f, true, 1f, 0.2f, 0f, false, 0f, 0.1f)]      // keys have no dead zone
    [InlineData(1f, false, 1f, 0f, 1f, false, 80f, 0.5f)]        // half lock at 80 km/h and up
    [InlineData(1f, false, 1f, 0f, 1f, false, 40f, 0.75f)]
    [InlineData(0.5f, true, 1f, 0f, 0f, true, 0f, 0.5f)]         // assist: half way is still half
    [InlineData(0.2f, true, 1f, 0f, 0f, true, 0f, 0.104f)]       // a tap moves it about half as far
    [InlineData(1f, true, 1f, 0f, 0f, true, 50f, 0.6f)]          // and a held key eases off at speed
    [InlineData(1f, false, 1f, 0f, 0f, true, 50f, 1f)]           // but the stick does not
    public void Sensitivity_and_dead_zone_shape_the_steering_axis(float raw, bool keys, float sens, float dead, float speedSteer, bool assist, float kmh, float want)
    {
        var s = new SteerSettings(sens, speedSteer, dead, 1f, assist, 1f);
        Assert.Equal(want, SteerShaping.Shape(raw, kmh, keys ? SteerSource.Keys : SteerSource.Stick, s), 3);
        Assert.Equal(-want, SteerShaping.Shape(-raw, kmh, keys ? SteerSource.Keys : SteerSource.Stick, s), 3);
    }

    [Fact]
    public void The_trigger_curve_shapes_the_pedal_travel()
    {
        Assert.Equal(0.25f, SteerShaping.Trigger(0.5f, new SteerSettings(TriggerCurve: 2f)), 4);
        Assert.Equal(0.5f, SteerShaping.Trigger(0.5f, SteerSettings.Default), 4);
        Assert.Equal(0f, SteerShaping.Trigger(float.NaN, SteerSettings.Default));
    }

    [Fact]
    public void A_rebinding_drives_the_same_HUD_operation_and_the_pause_table_shows_it()
    {
        using var f = new LevelFixture();
        var settings = ControlSettings.For(f.Rt);
        int accel = settings.Bindings.IndexOf("Accelerate");

        // Rebound on the Controls page, as a player does it: click the cell, press the key.
        ControlsPage.Open(f.Rt);
        f.Host.RunFrames(2);
        Assert.True(ControlsPage.IsOpen(f.Rt));
        f.Host.Click("Controls/" + ControlsPage.Cell("Accelerate", 0));
        Assert.Equal(accel, f.Rt.FindFirst<ControlsPage>()!.CaptureRow);
        f.Host.PressKey(Key.I);
        Assert.Equal(Key.I, settings.Bindings.KeyAt(accel, 0));
        Assert.Contains("I,Up|-", File.ReadAllText(Path.Combine(f.Game.DataDir, "preferences.txt")));
        f.Host.Click("Controls/" + ControlsPage.Close);
        Assert.False(ControlsPage.IsOpen(f.Rt));

        // I is now the accelerator's pointer; W does nothing.
        f.Host.HoldKey(Key.W, 0.2f);
        Assert.Equal(0f, f.Hud.ThrottleTarget);
        f.Rt.Input.SetKey(Key.I, true);
        f.Host.RunFrames(3);
        Assert.Equal(1f, f.Hud.ThrottleTarget);
        Assert.True(f.Hud.StartTime);
        f.Rt.Input.SetKey(Key.I, false);
        f.Host.RunFrames(2);
        Assert.Equal(0f, f.Hud.ThrottleTarget);

        f.Host.PressKey(Key.Escape);
        Assert.True(PauseListner.IsOpen(f.Rt));
        var row = f.Host.Require<Text>("Pause/Keys/Accelerate Keys");
        Assert.StartsWith("I / ", row.Value);

        // Changed again from the pause screen, the table there follows, and Escape on the page leaves the pause up.
        f.Host.Click("Change keys");
        Assert.True(ControlsPage.IsOpen(f.Rt));
        f.Host.Click("Controls/" + ControlsPage.Cell("Accelerate", 0));
        f.Host.PressKey(Key.O);
        f.Host.PressKey(Key.Escape);
        Assert.False(ControlsPage.IsOpen(f.Rt));
        Assert.True(PauseListner.IsOpen(f.Rt));
        Assert.StartsWith("O / ", row.Value);
    }

    [Fact]
    public void From_the_menu_settings_the_page_opens_and_Escape_closes_only_the_page()
    {
        using var f = new LevelFixture(enter: false);
        // The first visit's daily gift comes first.
        f.Host.RunSeconds(1f);
        while (MenuCommon.PopupOpen(f.Rt)) { MenuCommon.CloseTopPopup(f.Rt); f.Host.RunSeconds(0.5f); }
        Toolbox.GameManager.Instantiate_SettingsMenu();
        f.Host.RunSeconds(1f);   // the pop-up grows in
        f.Host.Click("Controls");
        f.Host.Frame();
        Assert.True(ControlsPage.IsOpen(f.Rt));
        f.Host.PressKey(Key.Escape);
        Assert.False(ControlsPage.IsOpen(f.Rt));
        Assert.NotNull(f.Rt.FindFirst<SettingsListner>());
        f.Host.PressKey(Key.Escape);
        Assert.Null(f.Rt.FindFirst<SettingsListner>());
    }

    [Fact]
    public void The_HUD_shows_its_touch_face_on_the_first_mouse_use_and_the_key_hints_on_the_next_key()
    {
        using var f = new LevelFixture();
        var modes = f.Hud.SceneObject.GetComponent<HudModes>()!;
        var pedals = f.Hud.Transform.Find("UI/Controls")!.Owner.GetComponent<FadeGroup>()!;
        var hints = f.Hud.Transform.Find(HudModes.Hints)!.Owner;
        // No touch screen here: a desktop opens on the key hints.
        Assert.Equal(HudMode.Classic, modes.Shown);
        Assert.Equal(0f, pedals.Alpha);
        Assert.True(hints.ActiveSelf);
        Assert.Contains("W / ↑  drive", f.Widget<Text>(HudModes.HintsText).Value);
        // The door's key shows over the door button while the doors can open.
        var badge = f.Hud.Transform.Find(HudScreen.Door + "/Key")!.Owner;
        Assert.False(badge.ActiveSelf);
        f.Hud.BusDoorButton!.Interactable = true;
        f.Host.Frame();
        Assert.True(badge.ActiveSelf);
        Assert.Equal("press E / Enter", f.Widget<Text>(HudScreen.Door + "/Key/Label").Value);
        f.Hud.BusDoorButton.Interactable = false;

        // The faded pedal is still where it was: pressing it drives the bus and brings the touch face.
        f.Host.Hold("Game/HUD/" + HudScreen.Accelerator, 0.3f);
        Assert.Equal(HudMode.Touch, modes.Shown);
        Assert.Equal(1f, pedals.Alpha);
        Assert.False(hints.ActiveSelf);
        Assert.True(f.Hud.StartTime);

        // A key that is not a drive input leaves it; a drive key goes back to the hints.
        f.Host.PressKey(Key.L);
        Assert.Equal(HudMode.Touch, modes.Shown);
        f.Host.HoldKey(Key.A, 0.1f);
        Assert.Equal(HudMode.Classic, modes.Shown);

        // A gamepad drive input turns the hints to the pad's buttons; a key turns them back.
        f.Rt.Input.SetAxis(GamepadAxis.RightTrigger, 0.8f);
        f.Host.Frame();
        f.Rt.Input.SetAxis(GamepadAxis.RightTrigger, 0f);
        f.Host.RunFrames(2);
        Assert.StartsWith("RT  drive", f.Widget<Text>(HudModes.HintsText).Value);
        f.Host.HoldKey(Key.S, 0.1f);
        Assert.StartsWith("W / ↑  drive", f.Widget<Text>(HudModes.HintsText).Value);

        // Held by the setting, it stays put.
        ControlSettings.For(f.Rt).SetHud(HudMode.Touch);
        f.Host.RunFrames(2);
        Assert.Equal(HudMode.Touch, modes.Shown);
        f.Host.HoldKey(Key.W, 0.1f);
        Assert.Equal(HudMode.Touch, modes.Shown);
        ControlSettings.For(f.Rt).SetHud(HudMode.Auto);

        // Colour-safe cues: the warnings carry a shape, and the HUD size reaches the HUD's canvas.
        var shape = f.Hud.Transform.Find(HudScreen.PenaltyMessage + "/Shape")!.Owner;
        Assert.False(shape.ActiveSelf);
        ControlSettings.For(f.Rt).SetColourSafe(true);
        ControlSettings.For(f.Rt).SetUiScale(1.25f);
        f.Host.Frame();
        Assert.True(shape.ActiveSelf);
        Assert.True(f.Hud.Transform.Find(HudScreen.SlowDown + "/Shape")!.Owner.ActiveSelf);
        // The touch face keeps its size; the key hints' face grows.
        var hudCanvas = f.Hud.SceneObject.GetComponent<Canvas>()!;
        Assert.Equal(HudMode.Touch, modes.Shown);
        Assert.Equal(1f, hudCanvas.ScaleFactor);
        f.Host.HoldKey(Key.W, 0.1f);
        Assert.Equal(HudMode.Classic, modes.Shown);
        Assert.Equal(1.25f, hudCanvas.ScaleFactor);
    }

    [Fact]
    public void The_stick_and_triggers_go_through_the_players_settings()
    {
        using var f = new LevelFixture();
        var settings = ControlSettings.For(f.Rt);
        settings.SetSteer(SteerSettings.Default with { DeadZone = 0.2f, TriggerCurve = 2f });
        if (f.Hud.type != HUDListner.ControlType.STEERING) f.Hud.Press_ControlChange();
        var axis = f.Hud.steeringAxis!;

        f.Rt.Input.SetAxis(GamepadAxis.LeftX, 0.15f);
        f.Host.RunFrames(2);
        Assert.Equal(0f, axis.Value);
        f.Rt.Input.SetAxis(GamepadAxis.LeftX, -0.6f);
        f.Host.RunFrames(2);
        Assert.Equal(-0.5f, axis.Value, 3);
        f.Rt.Input.SetAxis(GamepadAxis.LeftX, 0f);

        // Half a pull through the square curve is a quarter: the pedal goes down, but not to the floor.
        f.Rt.Input.SetAxis(GamepadAxis.RightTrigger, 0.5f);
        f.Host.RunFrames(10);
        Assert.Equal(1f, f.Hud.ThrottleTarget);
        Assert.InRange(HUDListner.accelVal, 0.3f, 0.5f);
        f.Rt.Input.SetAxis(GamepadAxis.RightTrigger, 1f);
        f.Host.RunFrames(10);
        Assert.Equal(1f, HUDListner.accelVal, 3);
        f.Rt.Input.SetAxis(GamepadAxis.RightTrigger, 0f);
        f.Host.RunFrames(2);
        Assert.Equal(0f, f.Hud.ThrottleTarget);
        Assert.Equal(1f, f.Hud.ThrottleDepth);
        settings.SetSteer(SteerSettings.Default);
    }

    [Fact]
    public void In_the_arrow_layout_the_keys_steering_is_shaped_too()
    {
        using var f = new LevelFixture();
        if (f.Hud.type != HUDListner.ControlType.ARROWS) f.Hud.Press_ControlChange();
        // A short hold: at a standstill the keys reach full lock in under a quarter of a second.
        f.Rt.Input.SetKey(Key.D, true);
        f.Host.RunSeconds(0.12f);
        float plain = HUDListner.turnVal;
        f.Rt.Input.SetKey(Key.D, false);
        f.Host.RunSeconds(2f);
        Assert.Equal(0f, HUDListner.turnVal, 3);

        // Half the sensitivity: the same hold turns the wheel less (a square of the way over).
        ControlSettings.For(f.Rt).SetSteer(SteerSettings.Default with { Sensitivity = 0.5f });
        f.Rt.Input.SetKey(Key.D, true);
        f.Host.RunSeconds(0.12f);
        Assert.True(plain > 0.3f && plain < 1f, $"a 0.12 s hold gave {plain}");
        Assert.Equal(plain * plain, HUDListner.turnVal, 2);
        f.Rt.Input.SetKey(Key.D, false);
        ControlSettings.For(f.Rt).SetSteer(SteerSettings.Default);
    }

    [Fact]
    public void Free_look_turns_the_seat_view_and_returns_after_the_keys_let_go()
    {
        using var f = new LevelFixture();
        var follow = f.Rt.FindFirst<FollowCamera>()!;
        follow.SetMode(FollowCamera.CameraMode.Cockpit);
        f.Rt.Input.SetKey(Key.Comma, true);
        f.Host.RunSeconds(0.6f);
        Assert.True(follow.LookYaw > 1f, $"looked only {follow.LookYaw} rad left");
        f.Rt.Input.SetKey(Key.Comma, false);
        f.Host.RunSeconds(0.5f);
        Assert.True(follow.LookYaw > 1f, "the view went back at once");
        f.Host.RunSeconds(2.5f);
        Assert.Equal(0f, follow.LookYaw, 3);

        // Behind the bus a drag on the open view swings the camera round; a drag begun on a widget does not.
        follow.SetMode(FollowCamera.CameraMode.Chase);
        var ui = f.Rt.UI;
        var from = new System.Numerics.Vector2(640, 300);
        Assert.Null(ui.HandlerAt(from));
        f.Rt.Input.SetPointer(ui.ReferenceToScreen(from), true);
        f.Host.Frame();
        for (int i = 1; i <= 10; i++) { f.Rt.Input.SetPointer(ui.ReferenceToScreen(from + new System.Numerics.Vector2(i * 12, 0)), true); f.Host.Frame(); }
        f.Rt.Input.SetPointer(ui.ReferenceToScreen(from + new System.Numerics.Vector2(120, 0)), false);
        f.Host.Frame();
        Assert.True(follow.LookYaw > 0.5f, $"the drag swung the camera only {follow.LookYaw} rad");
        f.Host.RunSeconds(3f);
        Assert.Equal(0f, follow.LookYaw, 3);
    }
}
