/*
 * Checks what a running level tells the player on the fail screen, in the penalty message, on the
 * hint cards and in the gear label, and that these do not cover one another. The tests build their
 * own LevelFixture, which brings a headless game to a level with the ride already started. They
 * then cause an event with keys, direct HUD calls or a teleport, let frames run, and read the
 * widgets back. Text is compared exactly, so the spellings in the expected strings must match what
 * the game shows. The layout tests compare screen rectangles and pass when the overlap has no
 * area.
 */
using System.Numerics;
using Tarnwick.Content.City;
using Tarnwick.Content.Driving;
using Tarnwick.Content.Screens;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Level;

/// <summary>What the player is told: why a level was lost, every penalty read in turn, hints that move on.</summary>
public sealed class FeedbackTests
{
    /// <summary>
    /// Puts the bus 16 m short of the first barrier, facing the second, so that holding W drives it
    /// into the works. With barriers at z = 0 and z = 10 the direction is +Z and the bus lands at z
    /// = -16.
    /// </summary>
    static void RoadWorksAhead(LevelFixture f)
    {
        var layout = f.Rt.FindFirst<CityInfo>()!.Layout!;
        // The two barriers close the same lane, one at each end of the works.
        var barrier = layout.Obstacles.First(o => o.Name == "Barrier 0").Transform;
        // The shared parent keeps the pair to one site. A barrier from another site would give a
        // direction that does not run along the closed lane.
        var other = layout.Obstacles.First(o => o.Name == "Barrier 1" && o.Transform.Parent == barrier.Parent).Transform;
        var dir = other.Position - barrier.Position;
        // Dropping Y keeps the bus level, and the unit length makes the 16 below a distance in
        // metres. Two barriers at the same X and Z would give NaN here.
        dir = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
        var bus = f.Bus.Transform.Position;
        // The height is the bus's own, not the barrier's, so the teleport neither lifts it nor
        // sinks it into the road.
        var from = new Vector3(barrier.Position.X, bus.Y, barrier.Position.Z) - dir * 16f;
        VehicleHandler.Instance!.GetComponent<RigidBody>()!.Teleport(from, MathUtil.LookRotation(dir, Vector3.UnitY));
        f.Host.RunFrames(2);
    }

    /// <summary>
    /// The three causes end in the same fail screen and differ just in the reason line, which is
    /// compared whole, line break included.
    /// </summary>
    [Theory]
    [InlineData("time", "Time's up! The clock ran out before the last stop.")]
    [InlineData("penalties", "Too many penalties: 5 of 5.\nThe last one: Accident Panelty!")]
    [InlineData("obstacle", "You crashed into the road works.")]
    public void The_fail_screen_says_why_the_level_was_lost(string how, string reason)
    {
        using var f = new LevelFixture();
        // The clock runs from the first drive input, so without this short press the "time" case
        // would never run out.
        f.Host.HoldKey(Key.W, 0.2f);
        switch (how)
        {
            case "time":
                f.Hud.TempTime = 0.3f;
                break;
            case "penalties":
                // Four speeding penalties leave the level one short of its limit of 5, and the
                // accident is the fifth. Its different text shows that the screen quotes the last
                // penalty, not the first.
                for (int i = 0; i < 4; i++) Toolbox.GameManager.Instantiate_PaneltyMsg(" SpeedLimit Exceeded");
                Toolbox.GameManager.Instantiate_PaneltyMsg("Accident Panelty!");
                break;
            case "obstacle":
                RoadWorksAhead(f);
                // The key stays down because the moment of the crash is not known beforehand. It
                // is released once the wait below ends.
                f.Rt.Input.SetKey(Key.W, true);
                break;
        }
        Assert.True(f.Host.RunUntil(() => f.Count<LevelFailListner>() == 1, 12), $"no fail screen; bus at {f.Bus.Transform.Position} {f.Bus.ForwardSpeed} km/h, barrier {f.Rt.FindFirst<CityInfo>()!.Layout!.Obstacles.First(o => o.Name == "Barrier 0").Transform.Position}");
        f.Rt.Input.SetKey(Key.W, false);
        f.Host.Frame();
        var text = f.Host.Find(LevelFailScreen.Root + "/" + LevelFailScreen.Reason)!.GetComponent<Text>()!;
        Assert.Equal(reason, text.Value);
        // Counted again after the extra frame, so a second fail screen opened by the same loss
        // would show up.
        Assert.Equal(1, f.Count<LevelFailListner>());
    }

    /// <summary>
    /// Timeline from the first message: the second arrives at 0.2 s and waits, the first still
    /// shows at 1.9 s, the second has taken over by 2.1 s, still shows at 3.9 s and is gone at 4.2
    /// s. Checks sit just before and after the changes at about 2 s and 4 s, so altering one wait
    /// shifts the later ones.
    /// </summary>
    [Fact]
    public void Penalty_messages_wait_their_turn_and_each_shows_for_two_seconds_while_both_count_at_once()
    {
        using var f = new LevelFixture();
        var msg = f.Widget<Text>(HudScreen.PenaltyMessage);
        // The text goes in with a leading space and is expected without it below, so the HUD has
        // to trim it.
        f.Hud.ShowPanelty(" SpeedLimit Exceeded");
        f.Host.RunSeconds(0.2f);
        f.Hud.ShowPanelty("Accident Panelty!");
        // The count rises at the call and does not wait for the display, so a queued penalty
        // already counts towards losing the level.
        Assert.Equal(2, f.Hud.PaneltiesRecieved);
        Assert.Equal(1, f.Hud.PaneltyMsgsWaiting);
        f.Host.RunSeconds(1.7f);   // 1.9 s after the first
        Assert.Equal("SpeedLimit Exceeded", msg.Value);
        Assert.True(msg.SceneObject.ActiveSelf);
        f.Host.RunSeconds(0.2f);
        Assert.Equal("Accident Panelty!", msg.Value);
        Assert.True(msg.SceneObject.ActiveSelf);
        f.Host.RunSeconds(1.8f);
        Assert.True(msg.SceneObject.ActiveSelf);
        f.Host.RunSeconds(0.3f);
        Assert.False(msg.SceneObject.ActiveSelf);
        Assert.Equal(0, f.Hud.PaneltyMsgsWaiting);
    }

    /// <summary>
    /// Uses the fixture's default, level 0, which is the one level the table marks as a tutorial.
    /// </summary>
    [Fact]
    public void The_first_hints_move_on_once_the_player_drives_and_steers_and_none_shows_on_level_complete()
    {
        using var f = new LevelFixture();
        var tutorial = f.Gameplay.GamePlayTutorial!;
        Assert.True(f.Host.RunUntil(() => tutorial.ActiveSelf, 5), "the hints did not come");
        var hints = tutorial.GetComponent<GamePlayTutorial>()!;
        Assert.Equal(0, hints.Current);
        // Standing still, the first hint stays.
        f.Host.RunSeconds(3f);
        Assert.Equal(0, hints.Current);
        // W stays down while D is pressed, so the bus is still being driven when the steering hint
        // is tested.
        f.Rt.Input.SetKey(Key.W, true);
        Assert.True(f.Host.RunUntil(() => hints.Current == 1, 6), "driving off did not move the first hint on");
        f.Rt.Input.SetKey(Key.D, true);
        Assert.True(f.Host.RunUntil(() => hints.Current == 2, 4), "steering did not move the second hint on");
        f.Rt.Input.SetKey(Key.D, false);
        f.Rt.Input.SetKey(Key.W, false);

        f.Gameplay.LevelCompleteHandling();
        f.Host.RunSeconds(1.5f);
        // ActiveInHierarchy also turns false when a parent is hidden, so the check holds whether
        // the hints or something above them are switched off.
        Assert.False(tutorial.ActiveInHierarchy);
    }

    /// <summary>No hint pointer lies over a HUD panel it is not about (the first one used to cover the speedometer).</summary>
    [Fact]
    public void The_hint_pointers_do_not_cover_the_speedometer()
    {
        using var f = new LevelFixture();
        // The Speed widget is just a part of the panel, so its parent is measured.
        var speedo = f.Hud.Transform.Find(HudScreen.Speed)!.Parent!.Owner.GetComponent<RectTransform>()!.GetRect();
        var pointers = f.Gameplay.GamePlayTutorial!.Transform.Find("Pointers")!;
        // The pointers are all measured, not just the one for the current hint, so a later hint
        // cannot hide a clash.
        for (int i = 0; i < pointers.ChildCount; i++)
        {
            var r = pointers.GetChild(i).Owner.GetComponent<RectTransform>()!.GetRect();
            var overlap = r.Intersect(speedo);
            Assert.True(overlap.W * overlap.H <= 0, $"pointer {i + 1} {r} covers the speedometer {speedo}");
        }
    }

    /// <summary>The hint card sits low, over the bus: the chase view shows the road ahead in the upper half of
    /// the screen, and the card used to hide the first junction there.</summary>
    [Fact]
    public void The_hint_card_keeps_off_the_road_ahead_and_the_HUD_panels()
    {
        using var f = new LevelFixture();
        Rect Of(Transform t) => t.Owner.GetComponent<RectTransform>()!.GetRect();
        var card = Of(f.Gameplay.GamePlayTutorial!.Transform.Find("Card")!);
        // Y counts down from the top edge. On a screen 1080 px high the card must start at 648 px
        // or lower.
        Assert.True(card.Y >= 0.6f * f.Rt.Screen.Height, $"card {card} reaches into the upper part of a {f.Rt.Screen.Height} px screen");
        // Panels are reached through a widget inside them where needed: one parent up for the
        // speed, two for the timer. The names go into the failure message.
        var panels = new (string Name, Rect Box)[]
        {
            ("speedometer", Of(f.Hud.Transform.Find(HudScreen.Speed)!.Parent!)),
            ("status", Of(f.Hud.Transform.Find(HudScreen.Timer)!.Parent!.Parent!)),
            ("door button", Of(f.Hud.BusDoorButton!.Transform)),
            ("key hints", Of(f.Hud.Transform.Find(HudModes.Hints)!)),
            ("left arrow", Of(f.Hud.Transform.Find(HudScreen.Left)!)),
            ("right arrow", Of(f.Hud.Transform.Find(HudScreen.Right)!)),
            ("steering wheel", Of(f.Hud.Transform.Find(HudScreen.Wheel)!)),
            ("brake pedal", Of(f.Hud.Transform.Find(HudScreen.Brake)!)),
            ("accelerator", Of(f.Hud.Transform.Find(HudScreen.Accelerator)!)),
            ("hand brake", Of(f.Hud.Transform.Find(HudScreen.HandBrake)!)),
        };
        foreach (var (name, box) in panels)
        {
            var overlap = card.Intersect(box);
            Assert.True(overlap.W * overlap.H <= 0, $"card {card} covers the {name} {box}");
        }
    }

    [Fact]
    public void The_gear_shows_R_while_the_bus_backs_up_on_the_brake()
    {
        using var f = new LevelFixture();
        var label = f.Widget<Text>(HudScreen.Gear + "/Mode");
        // From a standstill S first acts as the brake and then as reverse, so 2.5 s is enough to
        // get the bus rolling backwards.
        f.Host.HoldKey(Key.S, 2.5f);
        Assert.True(f.Bus.ForwardSpeed < -1f, "the bus did not back up");
        // The label is read with S down, as the player sees it while backing up. W then has 3 s to
        // cancel the backward roll before D is expected.
        f.Rt.Input.SetKey(Key.S, true);
        f.Host.Frame();
        Assert.Equal("R", label.Value);
        f.Rt.Input.SetKey(Key.S, false);
        f.Host.HoldKey(Key.W, 3f);
        Assert.Equal("D", label.Value);
    }

    [Fact]
    public void The_repair_button_does_not_overlap_the_speedometer()
    {
        using var f = new LevelFixture();
        // Switched on by hand, so the test needs no damage to the bus to bring the button up.
        f.Hud.repairBtn!.SetActive(true);
        var speedo = f.Hud.Transform.Find(HudScreen.Speed)!.Parent!.Owner.GetComponent<RectTransform>()!.GetRect();
        var repair = f.Hud.repairBtn.GetComponent<RectTransform>()!.GetRect();
        var overlap = repair.Intersect(speedo);
        Assert.True(overlap.W * overlap.H <= 0, $"repair {repair} over the speedometer {speedo}");
    }
}
