/*
 * Checks the shop screen, the coin displays and the Shine effect by clicking through the real menu
 * and stepping frames by hand. Sounds are judged from the audio event log, which is cleared just
 * before the action under test. Shown values are read after at least one frame where the record
 * was changed behind the screens' backs.
 */
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Menus;

public class ShopAndShineTests
{
    [Fact]
    public void Shop_shows_the_balance_and_both_buttons_click_the_same()
    {
        using var m = new MenuFixture(p => p.GoldCoins = 1234);
        m.Host.Click("MainMenu/TopBar/Shop");
        var shop = m.Require<ShopListner>();
        Assert.Equal("1234", shop.goldTxt!.Value);

        m.Host.Audio.ClearEvents();
        m.Host.Click("Free Coins");
        // The whole list is compared, so a doubled sound fails just as a missing one does.
        var clicks = m.Host.Audio.Events.Where(e => e.Source == "Effects").Select(e => e.Clip).ToList();
        Assert.Equal([Toolbox.Soundmanager.buttonPressNo!.Name], clicks);
        var ads = AdsManager.instance!;
        Assert.Equal((AdsManager.RewardType.FREECOINS, 100), (ads.RewardType1, ads.CoinsToReward));
        Assert.Equal(1234, m.Prefs.GoldCoins);   // nothing until a video is watched to the end

        // Cleared before the ad card is closed, so that step must add no effect sound: the one
        // expected click belongs to the shop's Close button.
        m.Host.Audio.ClearEvents();
        ads.Presenter?.Card?.CloseButton.SimulateClick();
        m.Host.Frame();
        m.Host.Click("Shop/Panel/Close");
        Assert.Equal([Toolbox.Soundmanager.buttonPressNo!.Name], m.Host.Audio.Events.Where(e => e.Source == "Effects").Select(e => e.Clip));
        Assert.Null(m.Find<ShopListner>());
        Assert.True(m.Page(0)!.ActiveSelf);
    }

    [Fact]
    public void Every_coin_display_follows_the_record_when_it_changes()
    {
        using var m = new MenuFixture();
        m.Host.Click("MainMenu/TopBar/Shop");
        var shop = m.Require<ShopListner>();
        int before = m.Prefs.GoldCoins;
        // A reward granted outside the menu, as the rewarded ad's does: neither screen is rebuilt.
        m.Prefs.GoldCoins = before + 100;
        // One frame is all the displays get to pick up the new amount.
        m.Host.Frame();
        Assert.Equal((before + 100).ToString(), shop.goldTxt!.Value);
        Assert.Equal((before + 100).ToString(), m.Menu.MainMenu!.goldTxt!.Value);
        m.Host.Click("Shop/Panel/Close");
        m.Prefs.GoldCoins = before + 250;
        m.Host.Frame();
        Assert.Equal((before + 250).ToString(), m.Menu.MainMenu!.goldTxt!.Value);
    }

    [Fact]
    public void Shine_sweeps_loops_and_stops_back_at_the_start()
    {
        using var m = new MenuFixture();
        var target = m.Host.Require("MainMenu/Play");
        var shine = Shine.On(target);
        // Asking twice gives the same component, so repeated calls do not stack bands on one
        // button.
        Assert.Same(shine, Shine.On(target));
        shine.Loop = true;
        shine.Duration = 1f;
        shine.Play();
        var layer = target.Transform.Find(Shine.ChildName)!.Owner;
        Assert.NotNull(layer.GetComponent<RectMask>());

        var seen = new List<float>();
        // 90 frames run well past the one-second duration, so a restart falls inside the samples.
        for (int i = 0; i < 90; i++) { m.Host.Frame(); seen.Add(shine.BandCentre); }
        // Crosses from off the left edge to off the right, rests, and starts again.
        Assert.Contains(seen, c => c < 0.1f && c > -1f);
        Assert.Contains(seen, c => c > 0.9f && c < 2f);
        Assert.True(shine.IsPlaying);
        // Pairs each sample with the next. The centre grows during a sweep, so a drop of more than
        // 0.5, say from 1.2 to -0.2, is a jump back to the start.
        int restarts = seen.Zip(seen.Skip(1)).Count(p => p.Second < p.First - 0.5f);
        Assert.True(restarts >= 1);

        shine.Stop();
        Assert.False(shine.IsPlaying);
        Assert.Equal(0, shine.Elapsed);
        Assert.False(layer.ActiveSelf);
        // The band lets clicks through to the button under it.
        shine.Play();
        // The band is up again for this frame, so reaching page 1 shows that the click went
        // through it.
        m.Host.Frame();
        m.Host.Click("MainMenu/Play");
        Assert.Equal(1, m.Menu.currentMenuNum);
    }
}
