/*
 * Turns presses on the menus' front page into calls on the shared managers. MenuHandler shows it
 * as screen 0, and each enable plays a voice-over, refreshes the coin text and pops up a progress
 * warning if there is one. Play moves the handler on a screen, while shop, settings, daily reward
 * and quit are opened through GameManager.
 */
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The main menu: coin balance, play, shop, settings, daily reward, links, and quitting.</summary>
public sealed class MainMenuListner : Component
{
    public Text? goldTxt;

    protected override void OnEnable()
    {
        MenuCommon.MenuCall(0);
        UpdateTxt();
        if (Toolbox.DB.TakeProgressWarning() is { } warning) Toolbox.GameManager.InstantiatePopup_Message(warning);
    }

    protected override void OnUpdate()
    {
        // On a desktop the back key on the front page offers to quit.
        if (MenuCommon.BackPressed(Runtime)) OnPress_Quit();
    }

    /// <summary>
    /// The first call attaches a CoinCounter, which then follows the balance on each late update.
    /// </summary>
    public void UpdateTxt() => MenuCommon.ShowCoins(goldTxt);

    public void OnPress_Next()
    {
        MenuCommon.Play(s => s.buttonPressYes);
        Toolbox.MenuHandler.Show_NextUI();
    }

    public void OnPress_Back()
    {
        MenuCommon.Play(s => s.buttonPressNo);
        // At index 0 the handler has no earlier screen, so it only logs and stays here.
        Toolbox.MenuHandler.Show_PrevUI();
    }

    public void OnPress_Shop()
    {
        MenuCommon.Play(s => s.Select);
        Toolbox.GameManager.Instantiate_Shop();
    }

    public void OnPress_Settings()
    {
        MenuCommon.Play(s => s.Select);
        Toolbox.GameManager.Instantiate_SettingsMenu();
    }

    public void OnPress_DailReward()
    {
        MenuCommon.Play(s => s.Select);
        Toolbox.GameManager.Instantiate_DailyRewardMenu();
    }

    public void OnPress_RateUs()
    {
        MenuCommon.Play(s => s.Select);
        MenuCommon.OpenAddress(Runtime, Constants.appLink);
    }

    public void OnPress_MoreGames()
    {
        MenuCommon.Play(s => s.Select);
        MenuCommon.OpenAddress(Runtime, Constants.moreGamesLink);
    }

    public void OnPress_Fb() => MenuCommon.OpenAddress(Runtime, Constants.fb);

    public void CPfirstGame() => MenuCommon.OpenAddress(Runtime, Constants.CP1);
    public void CPsecondGame() => MenuCommon.OpenAddress(Runtime, Constants.CP2);
    public void CPThirdGame() => MenuCommon.OpenAddress(Runtime, Constants.CP3);

    /// <summary>The quit button and the back key: ask before leaving.</summary>
    public void OnPress_Quit()
    {
        MenuCommon.Play(s => s.Select);
        // BackPressed already holds the back key while a pop-up is open; this keeps repeated
        // button presses from stacking quit menus.
        if (Runtime.FindFirst<QuitGameListner>() != null) return;
        Toolbox.GameManager.Instantiate_QuitMenu();
    }
}
