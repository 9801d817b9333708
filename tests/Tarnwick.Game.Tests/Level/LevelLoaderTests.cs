/*
 * Runs LevelsManager, LevelHandler and GameplayScript on small objects built in code, without the
 * real city or menus. LevelObject builds a level with a spawn point and two stop groups, and each
 * test registers or links what it needs before running frames, so the components find it when they
 * start. One test follows the choice of level through to the bus's position; the others step
 * through the stop groups, directly or by completing rides.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Screens;

namespace Tarnwick.Game.Tests.Level;

/// <summary>The level loader and the level's stop groups, with stand-in level and bus templates.</summary>
public sealed class LevelLoaderTests
{
    /// <summary>
    /// The two spawns differ so that the bus's position alone tells which level was used.
    /// </summary>
    static readonly Vector3 TemplateSpawn = new(40, 0, 10), SceneSpawn = new(-20, 0, 5);

    static SceneObject LevelObject(string name, Vector3 spawn, Transform? parent = null)
    {
        var root = new SceneObject(name, parent);
        var h = root.AddComponent(new LevelHandler());
        var sp = new SceneObject("Spawn", root.Transform);
        sp.Transform.Position = spawn;
        h.playerSpawnPoint = sp.Transform;
        h.passengerPoints = [new SceneObject("Group 0", root.Transform), new SceneObject("Group 1", root.Transform)];
        // Authored as the levels are: only the first group starts on.
        h.passengerPoints[1]!.SetActive(false);
        return root;
    }

    /// <summary>testMode takes the level already under the loader; otherwise the level comes from its template.</summary>
    [Theory]
    [InlineData(true, true, "Scene level")]
    [InlineData(false, true, "Template level")]
    [InlineData(false, false, null)]
    public void The_loader_takes_the_level_from_the_scene_in_test_mode_and_from_the_template_otherwise(bool testMode, bool haveTemplate, string? used)
    {
        using var f = new ScreenFixture();
        // In the row without a template nothing is registered at this path, and the loader has to
        // cope with the failed load.
        if (haveTemplate) f.Rt.Resources.RegisterTemplate("Prefabs/Levels/4", () => LevelObject("Template level", TemplateSpawn));
        f.Rt.Resources.RegisterTemplate("Prefabs/PlayerObj/2", () => new SceneObject("Bus 2"));
        f.Rt.Resources.Register("Prefabs/LevelsScriptables/4", new LevelData { allowedPanelties = 3, isRaining = true });
        f.Prefs.LastSelectedLevel = 4;
        f.Prefs.LastSelectedPlayerObj = 2;
        var rain = new SceneObject("Rain");
        rain.SetActive(false);
        var gameplay = new SceneObject("Gameplay").AddComponent(new GameplayScript { rainObj = rain });
        var lmObj = new SceneObject("Levels");
        var lm = new LevelsManager { testMode = testMode };
        // The scene level goes under the loader's object before the loader component is added, so
        // it is already there when the loader starts. It is there in each row, also when testMode
        // is off.
        LevelObject("Scene level", SceneSpawn, lmObj.Transform);
        lmObj.AddComponent(lm);
        // Gameplay was created before the loader, so the link is made by hand here, ahead of the
        // first frames.
        gameplay.levelsManager = lm;
        f.Host.RunFrames(2);

        if (used == null)
        {
            // Without a level there is no spawn point, so no bus is made either, and the failure
            // shows as a logged line.
            Assert.Null(lm.CurLevelHandler);
            Assert.Null(gameplay.PlayerObject);
            Assert.Contains(f.Problems, l => l.Text.Contains("nothing at Prefabs/Levels/4"));
            return;
        }
        Assert.Equal(used, lm.CurLevelHandler!.Name);
        // Handlers are counted by name because the scene level has one too. In test mode the count
        // is 0 although the template is registered, so the template was not used.
        Assert.Equal(testMode ? 0 : 1, f.Rt.FindAll<LevelHandler>().Count(h => h.Name == "Template level"));
        var bus = gameplay.PlayerObject!;
        Assert.Equal("Bus 2", bus.Name);
        Assert.Equal(testMode ? SceneSpawn : TemplateSpawn, bus.Transform.Position);
        Assert.Equal(3, lm.CurLevelData!.allowedPanelties);
        Assert.True(rain.ActiveSelf);
    }

    /// <summary>Each row enables a group; past either end nothing changes.</summary>
    [Theory]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 2 }, 0)]
    [InlineData(new[] { 1, 2 }, 1)]
    [InlineData(new[] { 1, -1 }, 1)]
    [InlineData(new[] { 1, 0 }, 0)]
    public void Enabling_a_stop_group_leaves_only_it_on_and_past_the_end_nothing_changes(int[] calls, int active)
    {
        using var f = new ScreenFixture();
        var root = LevelObject("Level", Vector3.Zero);
        var h = root.GetComponent<LevelHandler>()!;
        // A frame runs first to show that starting up leaves the groups as they were authored.
        f.Host.RunFrames(1);
        Assert.True(h.passengerPoints[0]!.ActiveSelf);
        Assert.False(h.passengerPoints[1]!.ActiveSelf);
        // Valid indices here are 0 and 1. A lone 2 leaves group 0 on, and -1 after 1 leaves group
        // 1 on, while 0 after 1 shows that going back is allowed.
        foreach (var c in calls) h.EnablePassengerPoint(c);
        Assert.Equal(active, h.curPassengerPoint);
        for (int i = 0; i < 2; i++) Assert.Equal(i == active, h.passengerPoints[i]!.ActiveSelf);
    }

    [Fact]
    public void A_completed_ride_moves_to_the_next_group_and_past_the_last_keeps_it()
    {
        using var f = new ScreenFixture();
        var lmObj = new SceneObject("Levels");
        var level = LevelObject("Level", Vector3.Zero, lmObj.Transform);
        var lm = new LevelsManager { testMode = true };
        lmObj.AddComponent(lm);
        var gameplay = new SceneObject("Gameplay").AddComponent(new GameplayScript { levelsManager = lm });
        f.Host.RunFrames(2);
        var h = level.GetComponent<LevelHandler>()!;
        gameplay.CompleteRideHandling();
        Assert.Equal(1, h.curPassengerPoint);
        // The second ride would lead to group 2, which does not exist, so group 1 stays on. The
        // ride still counts, which is why rides and score both reach 2.
        gameplay.CompleteRideHandling();
        Assert.Equal(1, h.curPassengerPoint);
        Assert.True(h.passengerPoints[1]!.ActiveSelf);
        Assert.Equal(2, gameplay.RidesCompleted);
        Assert.Equal(2, gameplay.Score);
    }
}
