/*
 * Takes the finished main menu layout, finds or adds its listener, and binds the buttons through
 * MenuWiring.On, which leaves alone a button the layout has already bound.
 */
using Tarnwick.Content.Screens;
using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Menus;

/// <summary>The menu scene's front page: the main menu layout with its listener and buttons bound.</summary>
public static class MainMenuPage
{
    public static SceneObject Build()
    {
        var root = MainMenuScreen.Build();
        // Reuses a listener the layout brought along, since a second one would split the state
        // from the bound buttons.
        var m = root.GetComponent<MainMenuListner>() ?? root.AddComponent(new MainMenuListner());
        m.goldTxt = root.Find<Text>(MainMenuScreen.GoldTxt);
        MenuWiring.On(root, MainMenuScreen.Play, m.OnPress_Next);
        MenuWiring.On(root, MainMenuScreen.Shop, m.OnPress_Shop);
        MenuWiring.On(root, MainMenuScreen.Settings, m.OnPress_Settings);
        MenuWiring.On(root, MainMenuScreen.Quit, m.OnPress_Quit);
        MenuWiring.On(root, MainMenuScreen.DailyReward, m.OnPress_DailReward);
        MenuWiring.On(root, MainMenuScreen.RateUs, m.OnPress_RateUs);
        MenuWiring.On(root, MainMenuScreen.MoreGames, m.OnPress_MoreGames);
        var share = root.AddComponent(new NativeAndroidShareToParticularApp());
        // Plays the click sound here because the share component is called directly, not through
        // the menu listener.
        MenuWiring.On(root, MainMenuScreen.Share, () => { MenuCommon.Play(s => s.Select); share.ShareText(); });
        return root;
    }
}
