using System.Numerics;
using Tarnwick.Content.Driving;
using Tarnwick.Content.Screens;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Level;

/// <summary>A pause that holds in every state of a level, and the back key closing the top-most pop-up first.</summary>
public sealed class PauseTests
{
    static string Pause(string path) => PauseScreen.Root + "/" + path;

    /// <summary>Puts the bus on the first pickup stop's bay and waits till it has pulled in and the doors are ready.</summary>
    static PassengerPickupHandler AtFirstStop(LevelFixture f)
    {
        var roster = PassengerPickupHandler.Instance!;
        var bay = roster.Transform.GetChild(roster.Transform.ChildCount - 1);
        VehicleHandler.Instance!.GetComponent<RigidBody>()!.Teleport(bay.Position, bay.Rotation);
        Assert.True(f.Host.RunUntil(() => f.Hud.BusDoorButton!.Interactable, 5), "the bus did not pull in at the stop");
        return roster;
    }

    static Vector3[] Places(PassengerPickupHandler roster) => roster.Passenger.Select(p => p.Transform.Position).ToArray();

    [Fact]
    public void Paused_during_boarding_the_timer_the_bus_and_the_passengers_stand_still_and_boarding_goes_on_after()
    {
        using var f = new LevelFixture();
        f.Host.HoldKey(Key.W, 0.5f);   // the timer runs from the first drive input
        var roster = AtFirstStop(f);
        f.Host.PressKey(Key.E);
        Assert.Equal(HUDListner.BoardingTimeScale, Time.TimeScale);
        f.Host.RunSeconds(0.6f);
        Assert.Contains(roster.Passenger, p => p.GetComponent<BusPassengerHandler>()!.hasPath);

        f.Host.PressKey(Key.Escape);
        Assert.Equal(1, f.Count<PauseListner>());
        float left = f.Hud.TempTime;
        var bus = f.Bus.Transform.Position;
        var places = Places(roster);
        var camera = VehicleHandler.Instance!.Animcam!.Transform.Position;
        f.Host.RunSeconds(8f);   // long enough for the whole boarding, had it gone on
        Assert.Equal(camera, VehicleHandler.Instance!.Animcam!.Transform.Position);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(left, f.Hud.TempTime);
        Assert.Equal(bus, f.Bus.Transform.Position);
        Assert.Equal(places, Places(roster));
        Assert.True(VehicleHandler.Instance!.IsLocked);

        // What the game asks for underneath the pause (the end of boarding sets 1) waits for the resume.
        Time.TimeScale = 1f;
        Assert.Equal(0f, Time.TimeScale);
        Time.TimeScale = HUDListner.BoardingTimeScale;

        f.Host.PressKey(Key.Escape);
        f.Host.Frame();
        Assert.Equal(0, f.Count<PauseListner>());
        Assert.Equal(HUDListner.BoardingTimeScale, Time.TimeScale);
        Assert.True(f.Host.RunUntil(() => !VehicleHandler.Instance!.IsLocked, 20), "boarding did not finish after the pause");
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(f.Hud.TempTime < left);
    }

    [Fact]
    public void The_settings_pop_up_in_a_level_pauses_it_and_the_back_key_closes_it_without_pausing()
    {
        using var f = new LevelFixture();
        f.Host.HoldKey(Key.W, 1f);
        f.Host.Click("Game/" + HudScreen.Root + "/" + HudScreen.Settings);
        Assert.Equal(1, f.Count<SettingsListner>());
        float left = f.Hud.TempTime;
        int played = f.Gameplay.GameplayTimeSeconds;
        var bus = f.Bus.Transform.Position;
        f.Host.HoldKey(Key.W, 3f);   // keys do not drive under it either
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(left, f.Hud.TempTime);
        Assert.Equal(played, f.Gameplay.GameplayTimeSeconds);
        Assert.Equal(bus, f.Bus.Transform.Position);
        Assert.Equal(0f, f.Hud.ThrottleTarget);

        f.Host.PressKey(Key.Escape);
        f.Host.Frame();
        Assert.Equal(0, f.Count<SettingsListner>());
        Assert.Equal(0, f.Count<PauseListner>());
        Assert.Equal(1f, Time.TimeScale);
        f.Host.HoldKey(Key.W, 1f);
        Assert.True(f.Hud.TempTime < left);
    }

    /// <summary>The window losing focus pauses a level unless the player switched that off in the settings.</summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Losing_the_windows_focus_pauses_the_level_as_the_setting_says(bool switchedOn, bool pauses)
    {
        using var f = new LevelFixture();
        Assert.True(FocusPause.Wanted(f.Rt));   // on by default
        if (!switchedOn)
        {
            // Switched off on the settings screen, as a player does it; kept in the preferences file.
            f.Host.Click("Game/" + HudScreen.Root + "/" + HudScreen.Settings);
            f.Host.Click(SettingsScreen.Root + "/" + SettingsScreen.AutoPause);
            Assert.False(f.Rt.Platform.Store.GetInt(FocusPause.PreferenceKey, 1) != 0);
            Assert.False(f.Host.Find(SettingsScreen.Root + "/" + SettingsScreen.AutoPauseSwitch)!.GetComponent<Switch>()!.IsOn);
            f.Host.Click(SettingsScreen.Root + "/" + SettingsScreen.Close);
            f.Host.Frame();
            Assert.True(new KeyValueStore(f.Rt.Platform.Store.FilePath).GetInt(FocusPause.PreferenceKey, 1) == 0);
        }
        f.Host.HoldKey(Key.W, 0.5f);
        float left = f.Hud.TempTime;
        f.Rt.Platform.SetFocus(false);
        f.Host.RunSeconds(2f);
        f.Rt.Platform.SetFocus(true);
        f.Host.RunSeconds(1f);
        Assert.Equal(pauses ? 1 : 0, f.Count<PauseListner>());
        Assert.Equal(pauses ? 0f : 1f, Time.TimeScale);
        if (pauses) Assert.Equal(left, f.Hud.TempTime);
    }

    [Fact]
    public void Losing_focus_after_the_level_has_ended_opens_no_pause()
    {
        using var f = new LevelFixture();
        f.Gameplay.LevelFailHandling();
        f.Rt.Platform.SetFocus(false);
        f.Host.RunSeconds(1.5f);
        Assert.Equal(0, f.Count<PauseListner>());
        Assert.Equal(1, f.Count<LevelFailListner>());
    }

    /// <summary>A pop-up over the pause screen takes the back key first; the next press resumes.</summary>
    [Theory]
    [InlineData("Traffic")]
    [InlineData("Settings")]
    [InlineData("Ride card")]
    public void The_back_key_closes_a_pop_up_over_the_pause_before_the_pause(string popup)
    {
        using var f = new LevelFixture(startRide: popup != "Ride card");
        if (popup == "Ride card") f.Host.PressKey(Key.P);
        else f.Host.PressKey(Key.Escape);
        Assert.Equal(1, f.Count<PauseListner>());
        int Open() => popup switch
        {
            "Traffic" => f.Count<DensityController>(),
            "Settings" => f.Count<SettingsListner>(),
            _ => f.Count<PassengerMsgListner>(),
        };
        if (popup == "Traffic") f.Host.Click(Pause(PauseScreen.Traffic));
        if (popup == "Settings") f.Host.Click(Pause(PauseScreen.Settings));
        Assert.Equal(1, Open());

        f.Host.PressKey(Key.Escape);
        f.Host.Frame();
        Assert.Equal(0, Open());
        Assert.Equal(1, f.Count<PauseListner>());
        Assert.Equal(0f, Time.TimeScale);

        f.Host.PressKey(Key.Escape);
        f.Host.Frame();
        Assert.Equal(0, f.Count<PauseListner>());
        Assert.Equal(1f, Time.TimeScale);
        // The ride card's close is its Start Ride: the bus is free.
        Assert.False(VehicleHandler.Instance!.IsLocked);
    }

    [Fact]
    public void The_back_key_on_the_ride_card_starts_the_ride_and_opens_no_pause()
    {
        using var f = new LevelFixture(startRide: false);
        Assert.True(VehicleHandler.Instance!.IsLocked);
        f.Host.PressKey(Key.Escape);
        f.Host.Frame();
        Assert.Equal(0, f.Count<PassengerMsgListner>());
        Assert.Equal(0, f.Count<PauseListner>());
        Assert.False(VehicleHandler.Instance!.IsLocked);
        f.Host.PressKey(Key.Escape);
        Assert.Equal(1, f.Count<PauseListner>());
    }
}
