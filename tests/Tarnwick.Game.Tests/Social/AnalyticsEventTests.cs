/*
 * Sends analytics events through the game manager and compares them with what AnalyticsFile reads
 * back from the game's data directory. Progression events depend on the selected mode and level
 * and on whether a level controller is present. Design events depend on the network state set on
 * the host's platform. The last test reaches a design event through the review menu's button.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Menus;
using Tarnwick.Game.Tests.Startup;

namespace Tarnwick.Game.Tests.Social;

public class AnalyticsEventTests
{
    // The headless host reports no network, so these also show progression is sent while offline.
    [Theory]
    [InlineData("Start", 1, 0, "level", "progression start Mode_1 _Level_0")]
    [InlineData("Complete", 0, 4, "level", "progression complete Mode_0 _Level_4")]
    [InlineData("Fail", 1, 2, "free", "progression fail Mode_1")]
    [InlineData("Start", 0, 3, "none", "progression start Mode_0")]
    [InlineData("Complete", 1, 3, "gone", "progression complete Mode_1")]
    public void Progression_names_the_level_only_in_a_level_scene(string status, int mode, int level, string controller, string expected)
    {
        using var g = new GameFixture();
        g.Host.RunFrames(2);
        // Mode and level come from the preferences, not from arguments. With mode 1 and level 2
        // outside a level scene only "Mode_1" may appear, and the level is left out.
        g.Prefs.LastSelectedMode = mode;
        g.Prefs.LastSelectedLevel = level;
        if (controller != "none")
        {
            // The cases "level" and "gone" both create a controller marked as a level scene,
            // "free" creates one that is not, and "none" creates nothing.
            var c = new SceneObject("Gameplay").AddComponent(new GameplayScript { islevelsScene = controller != "free" });
            // Gone before its start, which sends a level start of its own.
            if (controller == "gone") { c.SceneObject.SetActive(false); Component.Destroy(c.SceneObject); g.Host.Frame(); }
        }
        var gm = Toolbox.GameManager;
        // Any status other than Start or Complete selects the fail event, so a misspelt one in the
        // data would send that.
        Action send = status switch { "Start" => gm.Analytics_LevelStart, "Complete" => gm.Analytics_LevelComplete, _ => gm.Analytics_LevelFail };
        send();
        // A controller that lived a frame sent its own level start first; the event sent here comes last.
        Assert.Equal(expected, AnalyticsFile.Read(g.DataDir)[^1]);
        Assert.True(Log.Contains("analytics: progression " + status));
    }

    [Theory]
    [InlineData("Review Pressed now", true, "design Review_Pressed_now")]
    [InlineData(" two  gaps", true, "design _two__gaps")]
    [InlineData("Pressed_Share", true, "design Pressed_Share")]
    [InlineData("Review Pressed now", false, null)]
    public void Design_events_turn_spaces_to_underscores_and_are_dropped_offline(string name, bool online, string? expected)
    {
        using var g = new GameFixture();
        g.Host.RunFrames(2);
        g.Host.Platform.Reachability = online ? Reachability.ViaLocalNetwork : Reachability.NotReachable;
        Toolbox.GameManager.Analytics_Design(name);
        // The whole file is compared, so a stray event fails too. Spaces are replaced one for one,
        // not trimmed or merged: the leading space and the double gap in " two  gaps" give
        // "_two__gaps". A null expectation means an empty file.
        Assert.Equal(expected == null ? [] : [expected], AnalyticsFile.Read(g.DataDir));
    }

    [Fact]
    public void Rating_now_sends_review_pressed()
    {
        using var m = new MenuFixture();
        // Has to be set before the click, because design events are dropped while the host is
        // offline.
        m.Host.Platform.Reachability = Reachability.ViaLocalNetwork;
        Toolbox.GameManager.Instantiate_ReviewMenu();
        m.Host.Frame();
        m.Host.Click("Review/Panel/Buttons/Rate Now");
        Assert.Equal(["design Review-Pressed"], AnalyticsFile.Read(m.Game.DataDir));
    }
}
