/*
 * Follows the game from launch to the menu and through scene changes: first-run consent, loading
 * screens, level lookup, and how the saved record is read, repaired, migrated and written. Each
 * test builds a GameFixture, over a prepared data directory where the stored file matters, and
 * advances it by frames or by seconds of game time. Two views are compared throughout: g.Prefs is
 * the record in memory, while ReadFile shows what has reached the disk. The tests rely on the two
 * differing until something saves, such as a scene change or a shutdown.
 */
using Tarnwick.Content.Progress;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Game.Progress;

namespace Tarnwick.Game.Tests.Startup;

public class StartupFlowTests
{
    [Fact]
    public void First_run_shows_consent_and_waits_for_agree()
    {
        using var g = new GameFixture();
        g.Host.RunFrames(3);
        // The first file holds the built-in record as it was before start-up changed it.
        var onDisk = GameFixture.ReadFile(g.DataDir);
        Assert.True(onDisk.FirstRun);
        Assert.Equal(BuiltInRecord.StartingCoins, onDisk.GoldCoins);
        Assert.Equal(default, onDisk.FirstTimeOpenTime);
        // In memory the first run is over and its time is kept.
        Assert.False(g.Prefs.FirstRun);
        Assert.True((DateTime.Now - g.Prefs.FirstTimeOpenTime).TotalMinutes < 1);
        Assert.NotNull(g.Rt.FindFirst<PopupMsgListner>());

        g.Host.RunSeconds(3);
        Assert.Equal(0, g.ActiveScene);   // no menu until the player agrees

        g.Host.Click("Agree");
        Assert.True(g.Host.RunUntil(() => g.ActiveScene == 1, 2));
        Assert.Null(g.Rt.FindFirst<PopupMsgListner>());
        Assert.False(GameFixture.ReadFile(g.DataDir).FirstRun);
    }

    [Fact]
    public void Quitting_on_consent_then_restarting_goes_straight_to_the_menu()
    {
        var dir = GameFixture.NewDataDir();
        using (var first = new GameFixture(dir))
        {
            first.Host.RunFrames(5);
            first.Rt.Platform.Quit();
        }   // shutdown runs the quit hooks, which save
        using var second = new GameFixture(dir);
        // The menu must not open before 0.9 seconds and must be open within a further 0.5, so the
        // opening delay is held between those bounds.
        second.Host.RunSeconds(0.9f);
        Assert.Equal(0, second.ActiveScene);
        Assert.Null(second.Rt.FindFirst<PopupMsgListner>());
        Assert.True(second.Host.RunUntil(() => second.ActiveScene == 1, 0.5f));
        Assert.Null(second.Rt.FindFirst<Loading>());
    }

    [Fact]
    public void Load_scene_resolves_the_levels_city()
    {
        using var g = new GameFixture(extra: rt =>
        {
            rt.Scenes.Register(3, "Second city", _ => Array.Empty<float>());
            // The level's city index is added to the requested scene: LoadScene(2) with
            // gameSceneIndex 1 goes to scene 3, which is why 3 is registered above.
            rt.Resources.Register("Prefabs/LevelsScriptables/5", new LevelData { gameSceneIndex = 1 });
        });
        g.Host.RunFrames(2);
        var gm = Toolbox.GameManager;
        g.Prefs.LastSelectedLevel = 5;
        gm.LoadScene(2, false, 0);
        Assert.Equal(3, gm.gameSceneIndex);
        Assert.Equal(3, gm.nextSceneIndex);
        Assert.True(g.Host.RunUntil(() => g.ActiveScene == 3, 2));

        gm.LoadScene(1, false, 0);
        // Going to the menu leaves the resolved city scene as it was; only nextSceneIndex changes.
        Assert.Equal(3, gm.gameSceneIndex);
        Assert.Equal(1, gm.nextSceneIndex);
        Assert.True(g.Host.RunUntil(() => g.ActiveScene == 1, 2));
        // The load handle is expected to be cleared only after one more frame in the new scene.
        g.Host.Frame();
        Assert.Null(gm.async);
    }

    [Fact]
    public void Missing_level_settings_loads_nothing_but_still_saves()
    {
        using var g = new GameFixture();
        g.Host.RunFrames(2);
        // No settings are registered for level 77, so the lookup made by LoadScene(2) fails and
        // the game stays in scene 0.
        g.Prefs.LastSelectedLevel = 77;
        g.Prefs.GoldCoins = 4321;
        Toolbox.GameManager.LoadScene(2, true, 0);
        g.Host.RunFrames(10);
        Assert.Equal(0, g.ActiveScene);
        Assert.Equal(4321, GameFixture.ReadFile(g.DataDir).GoldCoins);
        Assert.True(Log.Contains("no level settings at Prefabs/LevelsScriptables/77"));
    }

    [Fact]
    public void Temporary_loading_screen_stays_two_seconds_after_a_fast_load()
    {
        using var g = new GameFixture(extra: rt =>
        {
            // The original is fetched before the same path is registered again; looking it up
            // inside the new template would find that template itself.
            var real = rt.Resources.Load<Template>("Menues/Loading")!;
            rt.Resources.Register("Menues/Loading", new Template("Loading", () =>
            {
                var o = real.BuildDetached();
                o.GetComponentInChildren<Loading>(true)!.isTemporaryLoading = true;
                return o;
            }));
        });
        g.Host.RunFrames(2);
        Toolbox.GameManager.LoadScene(1, true, 0);
        Assert.True(g.Host.RunUntil(() => g.ActiveScene == 1, 1));
        Assert.NotNull(g.Rt.FindFirst<Loading>());   // survived the scene change
        // The two waits add up to 2.1 seconds. The screen must still be there after 1.5 and be
        // gone just past 2.
        g.Host.RunSeconds(1.5f);
        Assert.NotNull(g.Rt.FindFirst<Loading>());
        g.Host.RunSeconds(0.6f);
        Assert.Null(g.Rt.FindFirst<Loading>());
    }

    [Fact]
    public void Debug_overlay_is_a_ring()
    {
        using var g = new GameFixture();
        g.Host.RunFrames(2);
        var gm = Toolbox.GameManager;
        var lines = gm.debugTxt.Take(3).ToArray();
        gm.debugTxt = lines;
        gm.showDebug = true;
        // With three lines the fourth message wraps round and overwrites "one" at index 0. The
        // cursor then points at index 1, the next to be overwritten, and only the newest line is
        // yellow.
        foreach (var m in new[] { "one", "two", "three", "four" }) gm.Set_DebugLog(m);
        Assert.Equal(new[] { "four", "two", "three" }, lines.Select(l => l.Value));
        Assert.Equal(Color.Yellow, lines[0].Color);
        Assert.Equal(Color.White, lines[1].Color);
        Assert.Equal(Color.White, lines[2].Color);
        Assert.Equal(1, gm.debugCursor);
    }

    [Fact]
    public void Call_after_time_repeats_every_delay()
    {
        using var g = new GameFixture();
        g.Host.RunFrames(2);
        int made = 0;
        var copy = new Template("Copy", () => new SceneObject("Copy"));
        var o = new SceneObject("Spawner");
        // A position away from the origin, so the check at the end can tell that the copies take
        // it from the spawner.
        o.Transform.Position = new System.Numerics.Vector3(4, 0, 2);
        o.AddComponent(new CallAfterTime { DelayTime = 3, state = CallAfterTime.State.INSTANTIATE_OBJ_NonStop, objToInstantiate = copy });
        var times = new List<double>();
        g.Rt.AfterFrame += () =>
        {
            int n = g.Rt.FindAllWithTag("Untagged").Count(x => x.Name == "Copy");
            // Compares the number of copies with the last one seen, so a time is noted in the
            // frame in which a new copy appears.
            if (n > made) { made = n; times.Add(g.Rt.Clock.Time); }
        };
        double t0 = g.Rt.Clock.Time;
        g.Host.RunSeconds(10);
        // In 10 seconds a 3-second delay passes three times, near 3, 6 and 9; the fourth would
        // come at 12.
        Assert.Equal(3, times.Count);
        // Each time is measured against its ideal moment from t0 and not against the previous
        // copy, so lateness that builds up from one repeat to the next would also fail.
        for (int i = 0; i < 3; i++) Assert.InRange(times[i] - t0 - 3 * (i + 1), -0.05, 0.12);
        Assert.All(g.Rt.FindAllWithTag("Untagged").Where(x => x.Name == "Copy"), c => Assert.Equal(new System.Numerics.Vector3(4, 0, 2), c.Transform.Position));
    }

    [Theory]
    [InlineData("empty", new byte[0])]
    [InlineData("garbage", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 })]
    public void A_bad_file_leaves_the_built_in_record_and_is_replaced_at_the_first_scene_change(string kind, byte[] content)
    {
        var dir = GameFixture.NewDataDir();
        File.WriteAllBytes(Path.Combine(dir, "file"), content);
        using var g = new GameFixture(dir);
        g.Host.RunFrames(2);
        Assert.Equal(BuiltInRecord.StartingCoins, g.Prefs.GoldCoins);
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(dir, "file")));   // untouched until a save
        g.Prefs.GoldCoins = 900;
        Toolbox.GameManager.LoadScene(1, false, 0);
        // No frame runs between LoadScene and this read, so the save has to happen within the call
        // itself.
        Assert.Equal(900, GameFixture.ReadFile(dir).GoldCoins);
        Assert.False(string.IsNullOrEmpty(kind));
    }

    [Fact]
    public void An_older_file_is_migrated_at_start_up()
    {
        var dir = GameFixture.NewDataDir();
        var old = BuiltInRecord.Create();
        old.FirstRun = false;
        old.GoldCoins = 500 + 1;
        // Imitates a shorter record by cutting the arrays to 15 levels, and unlocks level index 3
        // as a mark that must survive.
        foreach (var m in old.GameMode) { m.LevelUnlocked = m.LevelUnlocked[..15]; m.LevelStars = m.LevelStars[..15]; m.LevelUnlocked[3] = true; }
        GameFixture.WriteFile(dir, old);
        using var g = new GameFixture(dir);
        g.Host.RunFrames(2);
        Assert.Equal(501, g.Prefs.GoldCoins);
        // The arrays are grown to 21 entries: index 3 keeps its old value, and index 16, which the
        // file did not have, starts out locked.
        Assert.All(g.Prefs.GameMode, m => { Assert.Equal(21, m.LevelUnlocked.Length); Assert.True(m.LevelUnlocked[3]); Assert.False(m.LevelUnlocked[16]); });
    }
}
