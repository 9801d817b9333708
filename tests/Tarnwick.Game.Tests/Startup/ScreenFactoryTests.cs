/*
 * Checks the rules under which the game manager's factory methods open menus, pop-ups and effects:
 * when one is refused, replaced, delayed or removed. Each test starts from InMenu, which boots a
 * game past its first run into the menu scene, then calls the factory through the static Toolbox
 * and inspects the scene's root objects or looks a screen up by type. The fixture must stay alive
 * until the end of the test, because Toolbox reaches the game it started.
 */
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Game.Tests.Startup;

public class ScreenFactoryTests
{
    /// <summary>
    /// A scene that InMenu registers with nothing in it, so a test has somewhere to go when it
    /// leaves the menu.
    /// </summary>
    const int EmptyScene = 7;

    static GameFixture InMenu()
    {
        var dir = GameFixture.NewDataDir();
        var p = Content.Progress.BuiltInRecord.Create();
        p.FirstRun = false;
        GameFixture.WriteFile(dir, p);
        var g = new GameFixture(dir, rt => rt.Scenes.Register(EmptyScene, "Empty", _ => Array.Empty<float>()));
        Assert.True(g.Host.RunUntil(() => g.ActiveScene == 1, 3));
        return g;
    }

    [Fact]
    public void Review_prompt_is_not_shown_after_rating()
    {
        using var g = InMenu();
        g.Prefs.AppRated = true;
        // A prompt adds one root object to the scene, so comparing counts shows whether it was
        // created.
        int before = g.Rt.Scenes.ActiveScene.Roots.Count;
        Toolbox.GameManager.Instantiate_ReviewMenu();
        Assert.Equal(before, g.Rt.Scenes.ActiveScene.Roots.Count);
        g.Prefs.AppRated = false;
        Toolbox.GameManager.Instantiate_ReviewMenu();
        Assert.Equal(before + 1, g.Rt.Scenes.ActiveScene.Roots.Count);
    }

    [Fact]
    public void One_name_entry_and_one_tutorial_at_a_time()
    {
        using var g = InMenu();
        Toolbox.GameManager.Instantiate_SetNameMenu();
        Toolbox.GameManager.Instantiate_SetNameMenu();
        Assert.Single(g.Rt.FindAll<SetNameListner>());
        Toolbox.GameManager.InstantiatePopup_Tutorial();
        Toolbox.GameManager.InstantiatePopup_Tutorial("Drive to the stop", 0);
        g.Host.RunFrames(1);
        Assert.Single(g.Rt.FindAll<TutorialListner>());
        // The pop-up types the message it was given, a letter at a time.
        Assert.Equal("Drive to the stop", g.Rt.FindFirst<TutorialListner>()!.Story);
        // After a single frame only the first letter has been typed, while Story already holds the
        // whole message of the later call.
        Assert.Equal("D", g.Rt.FindFirst<TutorialListner>()!.msgTxt!.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_delayed_result_screen_opens_in_its_own_scene_and_is_dropped_by_a_scene_change(bool leave)
    {
        using var g = InMenu();
        Toolbox.GameManager.Instantiate_LevelComplete(2);
        // The delay is 2 seconds. The scene change comes after 1, while the screen is still
        // pending, and the 1.5 run afterwards carry the clock past the moment it was due.
        g.Host.RunSeconds(1);
        if (leave)
        {
            Toolbox.GameManager.LoadScene(EmptyScene, false, 0);
            Assert.True(g.Host.RunUntil(() => g.ActiveScene == EmptyScene, 1));
        }
        g.Host.RunSeconds(1.5f);
        // A level's result opening over the next scene would pay and unlock a second time.
        Assert.Equal(!leave, g.Rt.FindFirst<LevelCompleteListner>() != null);
    }

    [Fact]
    public void Popup_shows_exactly_the_message()
    {
        using var g = InMenu();
        Toolbox.GameManager.InstantiatePopup_Message("Sorry! You don't have enough money.");
        var p = g.Rt.FindFirst<PopupMsgListner>()!;
        Assert.Equal("Sorry! You don't have enough money.", p.msgTxt!.Value);
    }

    [Fact]
    public void Effects_end_themselves()
    {
        using var g = InMenu();
        string[] effects = ["Blackout", "Coins Effect", "RewardEffect"];
        // Counts only roots that are neither destroyed nor inactive, so an effect may end in
        // either way.
        int Alive() => g.Rt.Scenes.ActiveScene.Roots.Count(r => !r.IsDestroyed && r.ActiveSelf && effects.Contains(r.Name));
        Toolbox.GameManager.Instantiate_Blackout();
        Toolbox.GameManager.Instantiate_CoinsEffect();
        Toolbox.GameManager.Instantiate_Reward();
        Assert.True(3 == Alive(), string.Join(", ", g.Rt.Scenes.ActiveScene.Roots.Select(r => r.Name)));
        g.Host.RunSeconds(6);
        Assert.Equal(0, Alive());
    }
}
