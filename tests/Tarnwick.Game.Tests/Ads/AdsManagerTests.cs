/*
 * Runs the game with two ad networks of set behaviour and checks what AdsManager traces, shows and
 * pays out. Game writes a progress record, builds a GameFixture on it and hands the settings to
 * the manager when scene 0 becomes active. A test then runs the host for some game time so that
 * loads can finish, calls the manager, and compares the new trace lines, the presenter's state or
 * the coin balance. Ads reads a static instance, so a fixture must be up before a test touches it.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Startup;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Ads;

public class AdsManagerTests
{
    /// <summary>The real game with its ads facade, networks set to the given behaviour.</summary>
    static GameFixture Game(AdNetworkSettings a, AdNetworkSettings b, bool initialise = true)
    {
        var dir = GameFixture.NewDataDir();
        // The record has to be in the folder before the fixture is created on it, so that the game
        // comes up with FirstRun already off.
        var p = Content.Progress.BuiltInRecord.Create();
        p.FirstRun = false;
        GameFixture.WriteFile(dir, p);
        return new GameFixture(dir, rt => rt.SceneActivated += s =>
        {
            // The handler runs for each scene that is activated. Without this check it would look
            // for a manager, and set its networks again, in scenes other than the first.
            if (s.BuildIndex != 0) return;
            var ads = rt.FindFirst<AdsManager>()!;
            ads.NetworkASettings = a;
            ads.NetworkBSettings = b;
            // Set together with the network settings while the scene is being activated, so that
            // start-up initialisation finds the chosen behaviour and not the defaults.
            ads.InitializeOnStart = initialise;
        });
    }

    static AdsManager Ads => AdsManager.instance!;

    /// <summary>
    /// Notes how many lines the trace holds, runs the action and returns what was added behind
    /// them. ToList copies the lines, so tracing that happens later can't change a result already
    /// taken.
    /// </summary>
    static List<string> TraceAfter(Action act)
    {
        int from = Ads.TraceLines.Count;
        act();
        return Ads.TraceLines.Skip(from).ToList();
    }

    [Fact]
    public void Nothing_shows_before_network_a_has_initialised()
    {
        // Network A needs 30 s to initialise and the test runs 1 s, so A is still waiting while B
        // is ready. The refusals below therefore come from A's state alone.
        var slowA = AdNetworkSettings.Instant(3) with { InitLatency = 30 };
        using var g = Game(slowA, AdNetworkSettings.Instant(4));
        g.Host.RunSeconds(1);
        Assert.True(Ads.IsVantorInitialized);
        Assert.True(Ads.NetworkB!.IsReady("Interstitial_Android"));
        foreach (var t in new[] { AdsManager.AdType.INTERSTITIAL, AdsManager.AdType.REWARDED, AdsManager.AdType.BANNER })
        {
            var lines = TraceAfter(() => Ads.ShowAd(t));
            Assert.Equal(new[] { "ShowAdFunc = Type = " + t, "Not Initialized" }, lines);
        }
        Assert.False(Ads.Presenter!.ShowingFullScreen);
    }

    [Fact]
    public void Initialisation_traces_and_loads_on_the_next_frame()
    {
        using var g = Game(AdNetworkSettings.Instant(5), AdNetworkSettings.Instant(6));
        g.Host.RunSeconds(0.5f);
        var t = Ads.TraceLines;
        int notDone = t.ToList().IndexOf("Initialization not completed");
        int done = t.ToList().IndexOf("Initialization complete");
        // IndexOf gives -1 for a missing line. Asking for notDone >= 0 and done > notDone thus
        // proves that both lines are there as well as their order.
        Assert.True(notDone >= 0 && done > notDone);
        Assert.Contains("Admob Requesting Interstitial Ad.", t);
        Assert.Contains("Requesting Rewarded Ad.", t);
        Assert.Contains("Vantor Ads initialization complete.", t);
        Assert.Contains("Ad Loaded: Interstitial_Android", t);
    }

    [Fact]
    public void Falls_back_to_network_b_when_a_has_no_interstitial()
    {
        // A fill rate of 0 leaves A initialised but without an ad, which is a different path from
        // the slow start-up above.
        var emptyA = AdNetworkSettings.Instant(7) with { FillRate = 0 };
        using var g = Game(emptyA, AdNetworkSettings.Instant(8));
        g.Host.RunSeconds(0.5f);
        Assert.Contains("Admob Interstitial ad failed to load with error: No fill", Ads.TraceLines);
        var lines = TraceAfter(() => Ads.ShowAd(AdsManager.AdType.INTERSTITIAL));
        Assert.Equal("Showing Ad: VANTOR IAd", lines.Last());
        Assert.True(Ads.Presenter!.ShowingFullScreen);
    }

    [Fact]
    public void With_neither_ready_only_the_first_lines_are_traced()
    {
        var emptyA = AdNetworkSettings.Instant(9) with { FillRate = 0 };
        var deadB = AdNetworkSettings.Instant(10) with { InitFailureRate = 1 };
        using var g = Game(emptyA, deadB);
        g.Host.RunSeconds(0.5f);
        Assert.Contains(Ads.TraceLines, l => l.StartsWith("Vantor Ads Initialization Failed: "));
        var lines = TraceAfter(() => Ads.ShowAd(AdsManager.AdType.INTERSTITIAL));
        // The whole list is compared, so a "Showing Ad" line from either network would fail the
        // test.
        Assert.Equal(new[] { "ShowAdFunc = Type = INTERSTITIAL", "Trying to Show = INTERSTITIAL" }, lines);
    }

    [Fact]
    public void Requesting_keeps_a_loaded_interstitial_but_asks_b_again()
    {
        using var g = Game(AdNetworkSettings.Instant(11), AdNetworkSettings.Instant(12));
        g.Host.RunSeconds(0.5f);
        int bLoads = Engine.Log.Tail().Count(l => l.Text == "Loading VANTOR IAd: ");
        var lines = TraceAfter(() => Ads.RequestAd(AdsManager.AdType.INTERSTITIAL));
        // The exact list shows that A, which still holds its ad, was not asked to load another.
        // B's load doesn't appear in this trace, so it is counted in the engine log, before and
        // after the call.
        Assert.Equal(new[] { "RequestAdFunc = Type = INTERSTITIAL", "Requesting Interstitial" }, lines);
        Assert.Equal(bLoads + 1, Engine.Log.Tail().Count(l => l.Text == "Loading VANTOR IAd: "));
    }

    [Fact]
    public void Banner_needs_a_request_first()
    {
        using var g = Game(AdNetworkSettings.Instant(13), AdNetworkSettings.Instant(14));
        g.Host.RunSeconds(0.5f);
        // Giving the specs alone must leave the banner hidden. The two frames give a wrongly shown
        // one time to appear.
        Ads.RequestBannerWithSpecs();
        g.Host.RunFrames(2);
        Assert.False(Ads.Presenter!.BannerVisible);
        Ads.RequestAd(AdsManager.AdType.BANNER);
        g.Host.RunFrames(2);
        Assert.True(Ads.Presenter.BannerVisible);
        Ads.HideBannerAd();
        Assert.False(Ads.Presenter.BannerVisible);
    }

    [Theory]
    [InlineData(AdsManager.AdType.VIDEOINTERSTITIAL)]
    [InlineData(AdsManager.AdType.NATIVE)]
    public void Other_types_only_trace(AdsManager.AdType type)
    {
        using var g = Game(AdNetworkSettings.Instant(15), AdNetworkSettings.Instant(16));
        g.Host.RunSeconds(0.5f);
        Assert.Equal(new[] { "RequestAdFunc = Type = " + type }, TraceAfter(() => Ads.RequestAd(type)));
        Assert.Equal(new[] { "ShowAdFunc = Type = " + type, "Trying to Show = " + type }, TraceAfter(() => Ads.ShowAd(type)));
    }

    [Theory]
    [InlineData(true, 100)]     // watched to the end
    [InlineData(false, 0)]      // closed early: no reward
    public void Reward_is_granted_only_when_watched_to_the_end(bool waitFullLength, int expectedGain)
    {
        // The ad lasts 5 s: closing after 5.2 s counts as watched, closing after 1 s does not.
        var a = AdNetworkSettings.Instant(17) with { RewardedDuration = 5 };
        using var g = Game(a, AdNetworkSettings.Instant(18));
        g.Host.RunSeconds(0.5f);
        int coins = g.Prefs.GoldCoins;
        Ads.SetNShowRewardedAd(AdsManager.RewardType.FREECOINS, 100);
        Assert.True(Ads.Presenter!.ShowingFullScreen);
        g.Host.RunSeconds(waitFullLength ? 5.2f : 1f);
        g.Host.Click("Close");
        Assert.False(Ads.Presenter.ShowingFullScreen);
        // The balance is compared with the one read before the ad, so the test doesn't depend on
        // the coins the record starts with.
        Assert.Equal(coins + expectedGain, g.Prefs.GoldCoins);
    }

    [Fact]
    public void Reward_from_network_b_adds_the_level_reward_once()
    {
        var emptyA = AdNetworkSettings.Instant(19) with { FillRate = 0 };
        using var g = Game(emptyA, AdNetworkSettings.Instant(20) with { RewardedDuration = 2 });
        g.Host.RunSeconds(0.5f);
        int coins = g.Prefs.GoldCoins;
        Ads.SetNShowRewardedAd(AdsManager.RewardType.DOUBLEREWARD, 250);
        Assert.Contains("Showing Ad: VANTOR RAd", Ads.TraceLines);
        g.Host.RunSeconds(2.2f);
        g.Host.Click("Close");
        // An exact sum catches a double payment: granting twice would give 500 more, not 250.
        Assert.Equal(coins + 250, g.Prefs.GoldCoins);
        Assert.Contains("Vantor Ads Rewarded Ad Completed", Ads.TraceLines);
    }

    [Fact]
    public void Same_seed_same_outcomes()
    {
        static string Run()
        {
            // A fill rate of one half and a spread of latencies make the outcome hang on the
            // random draws, which Instant settings would hide. The two networks get different
            // seeds, and both runs use the same pair.
            var s = new AdNetworkSettings { FillRate = 0.5, Seed = 77, MinLatency = 0.1f, MaxLatency = 0.9f, InitLatency = 0.2f };
            using var g = Game(s, s with { Seed = 78 });
            g.Host.RunSeconds(1);
            for (int i = 0; i < 6; i++) { Ads.RequestAd(AdsManager.AdType.INTERSTITIAL); g.Host.RunSeconds(1); }
            // The trace is joined to a string before the fixture is disposed, so the first run's
            // result outlives its game and the second starts a new one.
            return string.Join("\n", Ads.TraceLines);
        }
        Assert.Equal(Run(), Run());
    }
}
