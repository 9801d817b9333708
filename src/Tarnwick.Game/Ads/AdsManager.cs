/*
 * Loads and shows ads through network A, with network B as the fallback for interstitial and
 * rewarded ads, and pays out coins for rewarded ones. Creation prepares the driver and presenter,
 * start builds both networks from them, and initialisation then sets one flag per network, which
 * gates that network's loads and shows. Callers go through RequestAd to load and ShowAd to
 * display. Rewarded ads from either network end in RewardPlayer, which reads the reward type and
 * coin count stored beforehand. A small component asks for the banner when its screen is enabled.
 */
using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game;

/// <summary>
/// The one advertising facade over two networks: A serves banners, interstitials and rewarded ads; B is the
/// fallback whenever A has no interstitial or rewarded ad ready. Every step is traced to an optional text.
/// </summary>
public sealed partial class AdsManager : Component, IAdInitListener, IAdLoadListener, IAdShowListener
{
    /// <summary>
    /// VIDEOINTERSTITIAL and NATIVE have no case in RequestAd or ShowAd, so passing them only
    /// writes trace lines.
    /// </summary>
    public enum AdType { BANNER = 0, INTERSTITIAL = 1, VIDEOINTERSTITIAL = 2, REWARDED = 3, NATIVE = 4 }
    public enum RewardType { FREECOINS = 0, DOUBLEREWARD = 1, SKIPLEVEL = 2 }

    public static AdsManager? instance { get => ServiceStore.OfCurrent<AdsManager>(); set => ServiceStore.SetOfCurrent(value); }
    public Text? testTxt;
    bool initializeOnStart = true;
    /// <summary>
    /// The pending reward, together with coinsToReward. Both are read when the ad pays out, not
    /// when it is shown, so changing either while an ad runs changes what the player gets.
    /// </summary>
    RewardType rewardType;
    int coinsToReward;
    bool admob_isInitialized;
    bool vantor_isInitialized;
    AdBanner? admob_bannerView;
    AdInterstitial? admob_interstitialAd;
    AdRewarded? admob_rewardedAd;

    /// <summary>Network behaviour; content sets these before the object starts.</summary>
    public AdNetworkSettings NetworkASettings { get; set; } = new() { Seed = 101 };
    public AdNetworkSettings NetworkBSettings { get; set; } = new() { Seed = 202 };
    public bool InitializeOnStart { get => initializeOnStart; set => initializeOnStart = value; }

    AdNetworkDriver? driver;
    AdNetworkA? networkA;
    AdNetworkB? networkB;
    AdPresenter? presenter;
    readonly List<string> trace = new();

    /// <summary>Every trace line so far (the debug text shows only the latest).</summary>
    public IReadOnlyList<string> TraceLines => trace;
    public AdPresenter? Presenter => presenter;
    public AdNetworkA? NetworkA => networkA;
    public AdNetworkB? NetworkB => networkB;
    public bool IsAdmobInitialized => admob_isInitialized;
    public bool IsVantorInitialized => vantor_isInitialized;

    public int CoinsToReward { get => coinsToReward; set => coinsToReward = value; }
    public RewardType RewardType1 { get => rewardType; set => rewardType = value; }

    protected override void OnCreate()
    {
        instance = this;
        // The loaded ads and both initialised flags live in this component, so its object has to
        // outlast a scene change to keep them.
        Runtime.Scenes.KeepAcrossLoads(SceneObject);
        // Reuses a driver already on the object and adds one only when there is none. OnStart
        // takes the clock from it, so it must exist by then.
        driver = GetComponent<AdNetworkDriver>() ?? SceneObject.AddComponent(new AdNetworkDriver());
        presenter = new AdPresenter(Runtime);
    }

    protected override void OnStart()
    {
        // Built here, not at creation, so settings given after creation still apply.
        networkA = new AdNetworkA(driver!.Clock, presenter!, NetworkASettings);
        networkB = new AdNetworkB(driver.Clock, presenter!, NetworkBSettings);
        // When this is false the networks are built but not initialised here, and with the flags
        // still false the load and show methods return early.
        if (initializeOnStart) Initialize();
    }

    void Initialize()
    {
        networkA!.PauseOnBackground = true;
        networkA.SetRequestConfiguration(new RequestConfiguration
        {
            TagForChildDirectedTreatment = null,
            TestDeviceIds = { "SIMULATOR", Constants.admobTestDevice },
        });
        networkA.Initialize(_ =>
        {
            // The completion work goes through the driver's executor instead of running directly
            // in the network's callback.
            driver!.Executor.ExecuteInUpdate(() =>
            {
                Log("Initialization complete");
                // Must be set before the two requests below, since each returns at once while the
                // flag is false.
                admob_isInitialized = true;
                Admob_RequestAndLoadInterstitialAd();
                Admob_RequestAndLoadRewardedAd();
            });
            if (!admob_isInitialized) Log("Initialization not completed");
        });
        // B reports back through this object's IAdInitListener methods, so its flag is set
        // independently of A's.
        networkB!.Initialize(Constants.vantorId_Appkey, false, this);
    }

    // ----- the game's entry points -----

    public void RequestAd(AdType _type)
    {
        // Loads from both networks for rewarded and interstitial ads, so that B has one to offer
        // if A's is not ready at show time. Banners come from A alone.
        Log("RequestAdFunc = Type = " + _type);
        switch (_type)
        {
            case AdType.REWARDED:
                Admob_RequestAndLoadRewardedAd();
                Vantor_LoadRAd();
                break;
            case AdType.INTERSTITIAL:
                Log("Requesting Interstitial");
                Admob_RequestAndLoadInterstitialAd();
                Vantor_LoadIAd();
                break;
            case AdType.BANNER:
                Admob_RequestBannerAd();
                break;
        }
    }

    public void ShowAd(AdType _type)
    {
        Log("ShowAdFunc = Type = " + _type);
        // A's flag gates every type here: until A is initialised, B's fallback is not reached
        // either.
        if (!admob_isInitialized) { Log("Not Initialized"); return; }
        Log("Trying to Show = " + _type);
        switch (_type)
        {
            case AdType.REWARDED:
                if (admob_rewardedAd != null && admob_rewardedAd.IsLoaded()) Admob_ShowRewardedAd();
                else Vantor_ShowRAd();
                break;
            case AdType.INTERSTITIAL:
                if (admob_interstitialAd != null && admob_interstitialAd.IsLoaded()) Admob_ShowInterstitialAd();
                else Vantor_ShowIAd();
                break;
            case AdType.BANNER:
                admob_bannerView?.Show();
                break;
        }
    }

    public void SetNShowRewardedAd(RewardType _type, int _coins)
    {
        // Stored before showing because RewardPlayer takes no arguments. The values stay
        // afterwards, so a later ShowAd for a rewarded ad pays by the same ones unless they are
        // set again.
        rewardType = _type;
        coinsToReward = _coins;
        ShowAd(AdType.REWARDED);
    }

    /// <summary>
    /// Loads nothing despite the name: it shows the banner view already held, and has no effect
    /// until RequestAd or Admob_RequestBannerAd has created one.
    /// </summary>
    public void RequestBannerWithSpecs() => ShowAd(AdType.BANNER);

    public void HideBannerAd()
    {
        Log("Hiding banner");
        admob_bannerView?.Hide();
    }

    /// <summary>
    /// Only hides the view and keeps the reference, so ShowAd can show the same banner again.
    /// </summary>
    public void Admob_DestroyBannerAd() => admob_bannerView?.Hide();

    public void Admob_DestroyInterstitialAd()
    {
        admob_interstitialAd?.Destroy();
        // Clearing the reference makes ShowAd turn to B until another interstitial is requested.
        admob_interstitialAd = null;
    }

    public bool IsRewardedAdAvailable() => true;
    bool isRewardedAdAvailable() => true;

    // ----- network A -----

    AdLoadRequest Admob_CreateAdRequest()
    {
        var r = new AdLoadRequest();
        r.Keywords.Add("vantor-admob-sample");
        return r;
    }

    public void Admob_RequestBannerAd()
    {
        if (!admob_isInitialized) { Log("Not Initialized"); return; }
        Log("Admob Requesting Banner Ad.");
        // Each request replaces the previous banner, even a loaded one, whereas the interstitial
        // and rewarded requests keep an ad that is ready.
        admob_bannerView?.Destroy();
        admob_bannerView = new AdBanner(networkA!, Constants.admobId_Banner, BannerPosition.Top);
        admob_bannerView.LoadAd(Admob_CreateAdRequest());
    }

    public void Admob_RequestAndLoadInterstitialAd()
    {
        if (!admob_isInitialized) { Log("Not Initialized"); return; }
        // A ready ad is kept. One that is still loading, failed or used up is destroyed below and
        // replaced.
        if (admob_interstitialAd != null && admob_interstitialAd.IsLoaded()) return;
        Log("Admob Requesting Interstitial Ad.");
        admob_interstitialAd?.Destroy();
        var ad = new AdInterstitial(networkA!, Constants.admobId_Interstitial);
        admob_interstitialAd = ad;
        ad.Loaded += () => Log("Admob Interstitial ad loaded.");
        ad.LoadFailed += e => Log("Admob Interstitial ad failed to load with error: " + e.GetMessage());
        ad.Opened += () => Log("Admob Interstitial ad opening.");
        // Closing only traces and starts no new load, so the next interstitial needs another
        // request.
        ad.Closed += () => Log("Admob Interstitial ad closed.");
        ad.ImpressionRecorded += () => Log("Admob Interstitial ad recorded an impression.");
        ad.ShowFailed += _ => Log("Admob Interstitial ad failed to show.");
        // The invariant culture keeps the decimal point the same on every device: 0.5 prints as
        // 0.5, not 0,5.
        ad.Paid += v => Log(string.Format(CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}", "Interstitial ad received a paid event.", v.CurrencyCode, v.Value));
        ad.LoadAd(Admob_CreateAdRequest());
    }

    public void Admob_RequestAndLoadRewardedAd()
    {
        if (!admob_isInitialized) { Log("Not Initialized"); return; }
        if (admob_rewardedAd != null && admob_rewardedAd.IsLoaded()) return;
        Log("Requesting Rewarded Ad.");
        var ad = new AdRewarded(networkA!, Constants.admobId_RewardedVid);
        admob_rewardedAd = ad;
        ad.LoadFailed += e => Log("Admob RAD ad failed to load with error: " + e.GetMessage());
        ad.LoadAd(Admob_CreateAdRequest());
    }

    public void Admob_ShowInterstitialAd()
    {
        if (!admob_isInitialized) { Log("Admob Not Initialized"); return; }
        if (admob_interstitialAd != null && admob_interstitialAd.IsLoaded()) admob_interstitialAd.Show();
        else Log("Admob Interstitial ad is not ready yet");
    }

    public void Admob_ShowRewardedAd()
    {
        if (!admob_isInitialized) { Log("Not Initialized"); return; }
        // RewardPlayer is handed over as the callback, so the payout is left to the ad, not made
        // here.
        if (admob_rewardedAd != null) admob_rewardedAd.Show(RewardPlayer);
        else Log("Rewarded ad is not ready yet.");
    }

    // ----- network B -----

    public void Vantor_LoadIAd()
    {
        if (!vantor_isInitialized) return;
        // Qualified because plain Log is this class's own method. This line goes to the engine log
        // and so appears neither in TraceLines nor in the debug text.
        Engine.Log.Info("Loading VANTOR IAd: ");
        networkB!.Load(Constants.vantorId_IADkey, this);
    }

    public void Vantor_LoadRAd()
    {
        if (!vantor_isInitialized) return;
        Engine.Log.Info("Loading Ad: Vantor RAd");
        networkB!.Load(Constants.vantorId_RADkey, this);
    }

    public void Vantor_ShowIAd()
    {
        if (!vantor_isInitialized) return;
        Log("Showing Ad: VANTOR IAd");
        networkB!.Show(Constants.vantorId_IADkey, this);
    }

    public void Vantor_ShowRAd()
    {
        if (!vantor_isInitialized) return;
        Log("Showing Ad: VANTOR RAd");
        networkB!.Show(Constants.vantorId_RADkey, this);
    }

    void IAdInitListener.OnInitializationComplete()
    {
        Log("Vantor Ads initialization complete.");
        // Set before the loads, which return early without it.
        vantor_isInitialized = true;
        Vantor_LoadIAd();
        Vantor_LoadRAd();
    }

    void IAdInitListener.OnInitializationFailed(AdInitError error, string message)
    {
        Log("Vantor Ads Initialization Failed: " + error + " - " + message);
        vantor_isInitialized = false;
    }

    void IAdLoadListener.OnAdLoaded(string placementId) => Log("Ad Loaded: " + placementId);

    /// <summary>
    /// A failed load is only traced; nothing here retries it.
    /// </summary>
    void IAdLoadListener.OnAdFailedToLoad(string placementId, AdLoadError error, string message) =>
        Log("Error loading Ad Unit: " + placementId + " - " + error + " - " + message);

    void IAdShowListener.OnShowFailure(string placementId, AdShowError error, string message) =>
        Log("Error showing Ad Unit " + placementId + ": " + error + " - " + message);

    void IAdShowListener.OnShowStart(string placementId) { }
    void IAdShowListener.OnShowClick(string placementId) { }

    void IAdShowListener.OnShowComplete(string placementId, AdShowCompletion state)
    {
        // The same listener serves B's interstitials, so both tests matter: a completed
        // interstitial pays nothing, and neither does a rewarded ad that ends in any other state.
        if (placementId == Constants.vantorId_RADkey && state == AdShowCompletion.COMPLETED)
        {
            Log("Vantor Ads Rewarded Ad Completed");
            RewardPlayer();
        }
    }

    /// <summary>Grants the stored reward; called only for a rewarded ad watched to the end.</summary>
    void RewardPlayer()
    {
        // Without a ready Toolbox there is no balance to add to, so the method ends with no coins,
        // trace line or event.
        if (!Toolbox.IsReady) return;
        var prefs = Toolbox.DB.prefs;
        switch (rewardType)
        {
            case RewardType.FREECOINS:
            case RewardType.DOUBLEREWARD:
                // A negative amount adds nothing: -50 leaves the balance unchanged, though the
                // trace and the event still carry -50.
                prefs.GoldCoins += Math.Max(0, coinsToReward);
                Log("Reward granted: " + rewardType + " " + coinsToReward);
                break;
            default:
                Log("Reward " + rewardType + " has nothing to grant");
                break;
        }
        // Also reached from the default branch, so listeners hear of SKIPLEVEL although no coins
        // were added, and must check the type themselves.
        RewardGranted?.Invoke(rewardType, coinsToReward);
    }

    /// <summary>Raised after a reward was granted, so an open screen can refresh its coin text.</summary>
    public event Action<RewardType, int>? RewardGranted;

    public void Log(string _str)
    {
        trace.Add(_str);
        // Caps the trace by dropping the oldest lines in blocks: the 501st entry removes 100 and
        // leaves 401. Indexes into TraceLines therefore shift over time.
        if (trace.Count > 500) trace.RemoveRange(0, 100);
        if (testTxt != null) testTxt.Value = _str;
    }
}

/// <summary>Shows the banner whenever the screen that carries it is enabled.</summary>
public sealed class ShowBannerHandling : Component
{
    /// <summary>
    /// Does nothing when no manager is registered, and the banner must have been requested earlier
    /// to appear.
    /// </summary>
    protected override void OnEnable() => AdsManager.instance?.RequestBannerWithSpecs();
}
