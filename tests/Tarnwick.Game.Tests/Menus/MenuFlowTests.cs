/*
 * Walks through the menu scene: its four pages forward and back, the Escape key, and the pop-ups
 * that open over it. MenuHandler keeps the pages in menuList and the shown one in currentMenuNum;
 * Show_NextUI and Show_PrevUI step through them, and a step past the last page loads the city.
 * Pop-ups are not part of that list: tests find them by type, and Escape closes the topmost before
 * it acts on the page below. Scene 2 is the fixture's stub, so no real city is built.
 */
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Menus;

public class MenuFlowTests
{
    [Fact]
    public void Four_pages_then_the_fourth_next_loads_the_city_and_stays_on_the_last_page()
    {
        using var m = new MenuFixture();
        var pages = m.Menu.menuList;
        Assert.Equal(4, pages.Length);
        // The order of the pages is fixed here because other code and tests address them by
        // number.
        Assert.NotNull(pages[0]!.GetComponent<MainMenuListner>());
        Assert.NotNull(pages[1]!.GetComponent<PlayerObjSelectionListner>());
        Assert.NotNull(pages[2]!.GetComponent<ModeSelectionListner>());
        Assert.NotNull(pages[3]!.GetComponent<LevelSelectionMenuListner>());

        for (int i = 1; i <= 3; i++)
        {
            m.Menu.Show_NextUI();
            Assert.Equal(i, m.Menu.currentMenuNum);
            // Collects the indices of all active pages, so it fails both when the new page is
            // hidden and when the old one stays visible.
            Assert.Equal(new[] { i }, Enumerable.Range(0, 4).Where(k => pages[k]!.ActiveSelf));
        }
        // A recognisable balance changed in memory only; finding it in the file later proves that
        // leaving the scene saved the record.
        m.Prefs.GoldCoins = 777;
        m.Menu.Show_NextUI();
        // There is no page 4, so the index stays on 3 while the loading screen takes over.
        Assert.Equal(3, m.Menu.currentMenuNum);
        Assert.True(Log.Contains("Menu List has reached at last menu. Loading GameScene!"));
        Assert.NotNull(m.Find<Loading>());
        Assert.False(Toolbox.Soundmanager.bgMusicSource!.IsPlaying);
        Assert.True(m.Host.RunUntil(() => m.Game.ActiveScene == 2, 3));
        // Every scene change saves first.
        Assert.Equal(777, Startup.GameFixture.ReadFile(m.Game.DataDir).GoldCoins);
    }

    [Fact]
    public void Back_on_the_main_menu_only_logs()
    {
        using var m = new MenuFixture();
        m.Menu.Show_PrevUI();
        // The index stays at 0; going down to -1 would point outside the page list.
        Assert.Equal(0, m.Menu.currentMenuNum);
        Assert.True(m.Page(0)!.ActiveSelf);
        Assert.True(Log.Contains("Menu List has reached at First menu. This is the limit!"));
    }

    [Theory]
    [InlineData(23 * 60 + 59, false)]
    [InlineData(24 * 60, true)]
    public void Daily_reward_opens_by_itself_only_after_a_full_day(int minutesSinceClaim, bool opens)
    {
        // rewardDue keeps the claim time set here; otherwise the fixture would count as claimed
        // just now. 1439 minutes are one short of a day, 1440 are exactly one.
        using var m = new MenuFixture(p => p.LastClaimedRewardTime = MenuFixture.Noon.AddMinutes(-minutesSinceClaim), rewardDue: true);
        // Nothing is clicked, so a pop-up found here was opened by the menu itself.
        Assert.Equal(opens, m.Find<DailyReward>() != null);
    }

    [Fact]
    public void Escape_closes_stacked_popups_top_first_one_per_press_before_it_means_back()
    {
        using var m = new MenuFixture();
        m.Host.Click("MainMenu/TopBar/Shop");
        Assert.NotNull(m.Find<ShopListner>());
        // Created straight through the game manager to get a second pop-up above the shop.
        Toolbox.GameManager.InstantiatePopup_Message("On top of the shop");
        m.Host.Frame();
        Assert.NotNull(m.Find<PopupMsgListner>());

        m.Host.PressKey(Key.Escape);
        Assert.Null(m.Find<PopupMsgListner>());
        // The same press must not reach the shop underneath.
        Assert.NotNull(m.Find<ShopListner>());
        m.Host.PressKey(Key.Escape);
        Assert.Null(m.Find<ShopListner>());
        Assert.Null(m.Find<QuitGameListner>());   // closing the shop was all that press did
        Assert.True(m.Page(0)!.ActiveSelf);
        // With no pop-up left, this third press reaches the main menu and asks about quitting.
        m.Host.PressKey(Key.Escape);
        Assert.NotNull(m.Find<QuitGameListner>());
    }

    public static TheoryData<string, string> Links => new()
    {
        { "Rate Us", Constants.appLink },
        { "More Games", Constants.moreGamesLink },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void With_no_browser_the_address_shows_in_a_popup_to_read_and_copy(string button, string address)
    {
        using var m = new MenuFixture();
        // Makes the test platform refuse to open pages, as on a machine without a browser.
        m.Host.Platform.CanOpen = false;
        m.Host.Click(button);
        var popup = m.Require<AddressListner>();
        Assert.Equal(address, popup.addressTxt!.Value);
        // The refused page must not count as opened; the pop-up takes its place.
        Assert.Empty(m.Host.Platform.Opened);
        m.Host.Click("Copy");
        Assert.Equal([address], m.Host.Platform.Copied);
        Assert.Equal(AddressListner.CopiedLine, popup.statusTxt!.Value);
        m.Host.PressKey(Key.Escape);
        Assert.Null(m.Find<AddressListner>());
        // Escape was used up by the address pop-up, so the quit question does not follow.
        Assert.Null(m.Find<QuitGameListner>());

        // With a browser, the page just opens.
        m.Host.Platform.CanOpen = true;
        m.Host.Click(button);
        Assert.Null(m.Find<AddressListner>());
        Assert.Contains(m.Host.Platform.Opened, u => u.ToString() == address);
    }

    [Fact]
    public void Escape_on_the_main_menu_asks_to_quit_and_escape_again_says_no()
    {
        using var m = new MenuFixture();
        m.Host.PressKey(Key.Escape);
        Assert.NotNull(m.Find<QuitGameListner>());
        m.Host.Frame();
        Assert.NotNull(m.Find<QuitGameListner>());   // the opening press does not close it again

        // Escape now goes to the question itself and counts as No: it closes and no quit is
        // requested.
        m.Host.PressKey(Key.Escape);
        Assert.Null(m.Find<QuitGameListner>());
        Assert.False(m.Rt.Platform.QuitRequested);
        Assert.True(m.Page(0)!.ActiveSelf);

        m.Host.Click("MainMenu/TopBar/Quit");
        m.Host.Click("Yes");
        // Yes raises a request on the platform, which the test can still read afterwards.
        Assert.True(m.Rt.Platform.QuitRequested);
    }

    [Fact]
    public void Name_entry_wakes_at_three_characters()
    {
        using var m = new MenuFixture();
        // Opened directly, because the fixture starts past the first run.
        Toolbox.GameManager.Instantiate_SetNameMenu();
        m.Host.Frame();
        var ok = m.Host.Require<Button>("SetName/Panel/OK");
        Assert.False(ok.Interactable);
        // The field needs the focus before typed characters reach it.
        m.Host.Click("SetName/Panel/Field");
        m.Host.Type("Jo");
        Assert.False(ok.Interactable);
        m.Host.Type("e");
        Assert.True(ok.Interactable);
        // Back to two characters: the length is checked on each change, so the button goes to
        // sleep again.
        m.Host.PressKey(Key.Backspace);
        Assert.False(ok.Interactable);
        m.Host.Type("y");
        m.Host.Click("SetName/Panel/OK");
        Assert.Null(m.Find<SetNameListner>());
    }

    [Fact]
    public void Following_the_rating_prompt_means_it_is_never_asked_again()
    {
        using var m = new MenuFixture();
        Toolbox.GameManager.Instantiate_ReviewMenu();
        m.Host.Click("Rate Now");
        Assert.True(m.Prefs.AppRated);
        Assert.Null(m.Find<ReviewListner>());
        Assert.Contains(m.Host.Platform.Opened, u => u.ToString() == Constants.appLink);
        // AppRated is now set, so the same call creates no prompt; the check sits behind this call
        // and callers need not make it.
        Toolbox.GameManager.Instantiate_ReviewMenu();
        Assert.Null(m.Find<ReviewListner>());
    }
}
