/*
 * Lists the screens in one table and hands their builders to a runtime's resources, so that a
 * screen can be loaded by path as a Template and instantiated, as OpenTrafficPanel does. Each
 * entry takes its path, root name and builder from the screen's own class, and the table holds
 * method references, so creating it builds no screen. A new screen needs an entry here to be
 * registered by this class.
 */
using Tarnwick.Engine;

namespace Tarnwick.Content.Screens;

/// <summary>Every screen, overlay and effect of the screen factory, by resource path.</summary>
public static class ScreenContent
{
    /// <summary>Resource path, the root object's name and the builder of each screen.</summary>
    public static readonly IReadOnlyList<(string Resource, string Root, Func<SceneObject> Build)> All =
    [
        (ConsentScreen.Resource, ConsentScreen.Root, ConsentScreen.Build),
        (LoadingScreen.Resource, LoadingScreen.Root, LoadingScreen.Build),
        (MainMenuScreen.Resource, MainMenuScreen.Root, MainMenuScreen.Build),
        (SettingsScreen.Resource, SettingsScreen.Root, SettingsScreen.Build),
        (OptionsScreen.Resource, OptionsScreen.Root, OptionsScreen.Build),
        (GraphicsScreen.Resource, GraphicsScreen.Root, GraphicsScreen.Build),
        (DailyRewardScreen.Resource, DailyRewardScreen.Root, DailyRewardScreen.Build),
        (DailyBonusScreen.Resource, DailyBonusScreen.Root, DailyBonusScreen.Build),
        (ShopScreen.Resource, ShopScreen.Root, ShopScreen.Build),
        (LowCoinsScreen.Resource, LowCoinsScreen.Root, LowCoinsScreen.Build),
        (QuitMenuScreen.Resource, QuitMenuScreen.Root, QuitMenuScreen.Build),
        (SureMenuScreen.Resource, SureMenuScreen.Root, SureMenuScreen.Build),
        (ReviewScreen.Resource, ReviewScreen.Root, ReviewScreen.Build),
        (SetNameScreen.Resource, SetNameScreen.Root, SetNameScreen.Build),
        (LeaderboardScreen.Resource, LeaderboardScreen.Root, LeaderboardScreen.Build),
        (CrossPromotionScreen.Resource, CrossPromotionScreen.Root, CrossPromotionScreen.Build),
        (PopupMsgScreen.Resource, PopupMsgScreen.Root, PopupMsgScreen.Build),
        (AddressScreen.Resource, AddressScreen.Root, AddressScreen.Build),
        (CoinsEffectScreen.Resource, CoinsEffectScreen.Root, CoinsEffectScreen.Build),
        (RewardEffectScreen.Resource, RewardEffectScreen.Root, RewardEffectScreen.Build),
        (PauseScreen.Resource, PauseScreen.Root, PauseScreen.Build),
        (LevelCompleteScreen.Resource, LevelCompleteScreen.Root, LevelCompleteScreen.Build),
        (LevelFailScreen.Resource, LevelFailScreen.Root, LevelFailScreen.Build),
        (TryAgainScreen.Resource, TryAgainScreen.Root, TryAgainScreen.Build),
        (RideMsgScreen.Resource, RideMsgScreen.Root, RideMsgScreen.Build),
        (TutorialMsgScreen.Resource, TutorialMsgScreen.Root, TutorialMsgScreen.Build),
        (TutorialScreen.Resource, TutorialScreen.Root, TutorialScreen.Build),
        (BlackoutScreen.Resource, BlackoutScreen.Root, BlackoutScreen.Build),
        (TrafficDensityScreen.Resource, TrafficDensityScreen.Root, TrafficDensityScreen.Build),
    ];

    /// <summary>
    /// Call this before a screen is loaded by its path: OpenTrafficPanel.Open, for one, quietly
    /// returns when its load gives null. LoadingScreen.Build reads Runtime.Current, so that builder
    /// also needs a current runtime by the time it runs.
    /// </summary>
    public static void Register(Runtime rt)
    {
        // Root is skipped because only the path is the key: "Menues/Settings" leads to
        // SettingsScreen.Build, which names its root itself.
        foreach (var (resource, _, build) in All) rt.Resources.RegisterTemplate(resource, build);
    }
}
