using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>
/// The menu scene's screen sequencer: shows one screen of <see cref="menuList"/> at a time, starts the menu
/// music, opens the daily reward when one is due, and loads the chosen level after the last screen.
/// </summary>
public partial class MenuHandler : Component
{
    public int currentMenuNum;
    /// <summary>Main menu first; the other screens are authored inactive.</summary>
    public SceneObject?[] menuList = [];
    public DateTime lastRewardTime;

    protected override void OnCreate()
    {
        Toolbox.Set_MenuHandler(this);
        AdsManager.instance?.RequestAd(AdsManager.AdType.INTERSTITIAL);
        var first = menuList.Length > 0 ? menuList[0] : null;
        if (first == null)
        {
            Log.Error("MainMenu is not initialized in MenuHandler");
            return;
        }
        first.SetActive(true);
        currentMenuNum = 0;
    }

    protected override void OnStart()
    {
        var sound = Toolbox.Soundmanager;
        if (sound.IsAlive()) sound.PlayBGSound(sound.menuBG);
        if (MenuCommon.Prefs is not { } prefs) return;
        lastRewardTime = prefs.LastClaimedRewardTime;
        if (DailyReward.IsDue(lastRewardTime, LocalClock.Read())) Toolbox.GameManager.Instantiate_DailyRewardMenu();
    }

    /// <summary>The main menu's listener, for screens that refresh its coin text.</summary>
    public MainMenuListner? MainMenu => menuList.Length > 0 ? menuList[0]?.GetComponent<MainMenuListner>() : null;

    public void Show_NextUI()
    {
        if (currentMenuNum + 1 >= menuList.Length)
        {
            // A second press while the level loads would save, load and show an ad twice.
            if (Runtime.Scenes.IsLoading)
            {
                Log.Info("Game scene is already loading");
                return;
            }
            Log.Info("Menu List has reached at last menu. Loading GameScene!");
            var sound = Toolbox.Soundmanager;
            if (sound.IsAlive()) sound.Stop_PlayingBGSound();
            Toolbox.GameManager.LoadScene(Constants.sceneIndex_Game, true, 0);
            AdsManager.instance?.ShowAd(AdsManager.AdType.INTERSTITIAL);
            return;
        }
        Switch(currentMenuNum, currentMenuNum + 1);
        currentMenuNum++;
    }

    public void Show_PrevUI()
    {
        if (currentMenuNum - 1 < 0)
        {
            Log.Info("Menu List has reached at First menu. This is the limit!");
            return;
        }
        Switch(currentMenuNum, currentMenuNum - 1);
        currentMenuNum--;
    }

    void Switch(int from, int to)
    {
        if (from >= 0 && from < menuList.Length) menuList[from]?.SetActive(false);
        if (to >= 0 && to < menuList.Length) menuList[to]?.SetActive(true);
    }
}
