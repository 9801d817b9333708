/*
 * Simulates two ad networks with different calling styles: network A hands out ad objects that
 * raise events, while network B works with placement names and listener interfaces. In both,
 * initialising and loading queue work on an AdClock, so their results arrive in a later Tick and
 * never inside the call itself. Chance outcomes come from a seeded AdDice owned by each network.
 * Showing is immediate and goes through the AdPresenter, whose close callback becomes the closing
 * event or completion state. An ad must be loaded before it can be shown, and a full-screen show
 * uses it up.
 */
using Tarnwick.Engine;

namespace Tarnwick.Services;

// ----- network A: typed ad objects with events -----

public sealed class AdLoadRequest
{
    public List<string> Keywords { get; } = new();
}

public sealed class AdError
{
    public AdError(string message) => Message = message;
    public string Message { get; }
    public string GetMessage() => Message;
}

public sealed class AdValue
{
    public string CurrencyCode { get; init; } = "USD";
    /// <summary>
    /// AdInterstitial.Show fills this from the network's dice, with a whole number from 1000 to
    /// 9999.
    /// </summary>
    public long Value { get; init; }
}

public sealed class RequestConfiguration
{
    public bool? TagForChildDirectedTreatment { get; init; }
    public List<string> TestDeviceIds { get; init; } = new();
}

public enum BannerPosition { Top, Bottom }

/// <summary>Network A: initialise once, then banner, interstitial and rewarded ad objects that load and show.</summary>
public sealed class AdNetworkA
{
    readonly AdClock clock;
    readonly AdDice dice;
    internal readonly AdNetworkSettings settings;
    internal readonly AdPresenter presenter;
    /// <summary>
    /// Turns true in the clock callback, just before onComplete runs, so a handler there already
    /// sees the network as ready.
    /// </summary>
    bool initialised;

    public AdNetworkA(AdClock clock, AdPresenter presenter, AdNetworkSettings settings)
    {
        this.clock = clock; this.presenter = presenter; this.settings = settings;
        dice = new AdDice(settings);
    }

    public bool PauseOnBackground { get; set; }
    public RequestConfiguration Configuration { get; private set; } = new();
    public void SetRequestConfiguration(RequestConfiguration c) => Configuration = c;
    public bool IsInitialised => initialised;

    /// <summary>Completes later, off the frame, like the real thing; hand state changes to the main-thread executor.</summary>
    public void Initialize(Action<string> onComplete) =>
        clock.After(settings.InitLatency, () => { initialised = true; onComplete("ready"); });

    internal void LoadLater(Action loaded, Action<AdError> failed)
    {
        // Fill and delay are drawn when the load is requested, in this order, so a seed gives the
        // same results whatever order the loads finish in. Swapping the two draws would change
        // every seeded run.
        bool fill = dice.Fills();
        float delay = dice.Latency();
        clock.After(delay, () =>
        {
            // Tested when the load falls due, not when it was requested. A load made right after
            // Initialize can therefore succeed: with initialisation due at 0.5 seconds and the
            // load at 1.0, the network is ready in time.
            if (!initialised) failed(new AdError("network not initialised"));
            else if (fill) loaded();
            else failed(new AdError("No fill"));
        });
    }

    /// <summary>
    /// Draws from the same dice as loads, so each paid show shifts the outcomes of the loads
    /// requested after it.
    /// </summary>
    internal long PaidValue() => dice.PaidValue();
}

public sealed class AdBanner
{
    readonly AdNetworkA net;
    /// <summary>
    /// Because wantShown starts true, a banner appears by itself once loaded unless Hide was called
    /// first.
    /// </summary>
    bool loaded, destroyed, wantShown = true;
    public AdBanner(AdNetworkA net, string unitId, BannerPosition position) { this.net = net; UnitId = unitId; Position = position; }
    public string UnitId { get; }
    public BannerPosition Position { get; }
    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;
    public bool IsLoaded => loaded && !destroyed;

    public void LoadAd(AdLoadRequest request) => net.LoadLater(() =>
    {
        if (destroyed) return;
        loaded = true;
        // Raised before wantShown is read, so a handler that calls Hide here keeps the banner off
        // the screen.
        Loaded?.Invoke();
        if (wantShown) net.presenter.ShowBanner("A");
    }, e => { if (!destroyed) LoadFailed?.Invoke(e); });

    public void Show()
    {
        // Before the load finishes this only records the wish, and the load callback then shows
        // the strip.
        wantShown = true;
        if (IsLoaded) net.presenter.ShowBanner("A");
    }

    public void Hide()
    {
        wantShown = false;
        net.presenter.HideBanner();
    }

    public void Destroy()
    {
        // A load still waiting on the clock finds this flag and ends without raising an event.
        destroyed = true;
        net.presenter.DestroyBanner();
    }
}

public sealed class AdInterstitial
{
    readonly AdNetworkA net;
    bool loaded, destroyed, used;
    public AdInterstitial(AdNetworkA net, string unitId) { this.net = net; UnitId = unitId; }
    public string UnitId { get; }
    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action? Opened;
    public event Action? Closed;
    public event Action? ImpressionRecorded;
    public event Action<AdError>? ShowFailed;
    public event Action<AdValue>? Paid;

    public bool IsLoaded() => loaded && !destroyed && !used;

    public void LoadAd(AdLoadRequest request) => net.LoadLater(() =>
    {
        if (destroyed) return;
        loaded = true;
        Loaded?.Invoke();
    }, e => { if (!destroyed) LoadFailed?.Invoke(e); });

    public void Show()
    {
        if (!IsLoaded()) { ShowFailed?.Invoke(new AdError("ad not ready")); return; }
        // Set before Opened, so a handler that calls Show again gets ShowFailed. Nothing resets
        // it, so another showing needs a new object, even if LoadAd is called again.
        used = true;   // an interstitial shows once
        Opened?.Invoke();
        net.presenter.ShowFullScreen("A", false, 0, _ => Closed?.Invoke());
        // The impression and payment are raised as soon as the card is up, while Closed waits for
        // the player to close it.
        ImpressionRecorded?.Invoke();
        Paid?.Invoke(new AdValue { Value = net.PaidValue() });
    }

    /// <summary>
    /// Silences a pending load and blocks later shows; a card already on screen stays until it is
    /// closed.
    /// </summary>
    public void Destroy() => destroyed = true;
}

public sealed class AdRewarded
{
    readonly AdNetworkA net;
    bool loaded, used;
    public AdRewarded(AdNetworkA net, string unitId) { this.net = net; UnitId = unitId; }
    public string UnitId { get; }
    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;
    public event Action? Closed;

    public bool IsLoaded() => loaded && !used;

    public void LoadAd(AdLoadRequest request) => net.LoadLater(() => { loaded = true; Loaded?.Invoke(); }, e => LoadFailed?.Invoke(e));

    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs only when it was watched to the end.</summary>
    public void Show(Action onUserEarnedReward)
    {
        // An ad that is not ready is ignored without an event, unlike AdInterstitial, so callers
        // should check IsLoaded first.
        if (!IsLoaded()) return;
        used = true;
        net.presenter.ShowFullScreen("A", true, net.settings.RewardedDuration, watched =>
        {
            // The reward comes before Closed, so a Closed handler can rely on it having been
            // given.
            if (watched) onUserEarnedReward();
            Closed?.Invoke();
        });
    }
}

// ----- network B: placements by name with listeners -----

public enum AdInitError { UNKNOWN, INTERNAL_ERROR, INVALID_ARGUMENT, AD_BLOCKER_DETECTED }
public enum AdLoadError { UNKNOWN, INITIALIZE_FAILED, INTERNAL_ERROR, INVALID_ARGUMENT, NO_FILL, TIMEOUT }
public enum AdShowError { UNKNOWN, NOT_INITIALIZED, NOT_READY, VIDEO_PLAYER_ERROR, INVALID_ARGUMENT, NO_CONNECTION, ALREADY_SHOWING, INTERNAL_ERROR }
/// <summary>
/// AdNetworkB.Show reports SKIPPED for a rewarded card closed before its countdown ended, and
/// COMPLETED for other closes.
/// </summary>
public enum AdShowCompletion { SKIPPED, COMPLETED, UNKNOWN }

public interface IAdInitListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdInitError error, string message);
}

public interface IAdLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, AdLoadError error, string message);
}

/// <summary>
/// A refused show gets OnShowFailure alone, from inside the Show call. An accepted one gets
/// OnShowStart at once and OnShowComplete when the card is closed.
/// </summary>
public interface IAdShowListener
{
    void OnShowFailure(string placementId, AdShowError error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, AdShowCompletion state);
}

/// <summary>Network B: initialise with a game id, then load and show placements by name.</summary>
public sealed class AdNetworkB
{
    readonly AdClock clock;
    readonly AdDice dice;
    readonly AdNetworkSettings settings;
    readonly AdPresenter presenter;
    /// <summary>
    /// Placements loaded and not yet shown. Names are case-sensitive, and loading one twice still
    /// allows a single show.
    /// </summary>
    readonly HashSet<string> ready = new(StringComparer.Ordinal);
    public bool IsInitialized { get; private set; }
    public string GameId { get; private set; } = "";

    public AdNetworkB(AdClock clock, AdPresenter presenter, AdNetworkSettings settings)
    {
        this.clock = clock; this.presenter = presenter; this.settings = settings;
        dice = new AdDice(settings);
    }

    public bool IsReady(string placement) => ready.Contains(placement);

    public void Initialize(string gameId, bool testMode, IAdInitListener listener)
    {
        GameId = gameId;
        // The dice roll comes first, so it uses up one random number even when the id is bad.
        // "1234567" passes the id tests; "123456" fails on length, and "12345a7" fails on its
        // letter with the "initialisation refused" message.
        bool fail = dice.InitFails() || gameId.Length != 7 || !gameId.All(char.IsAsciiDigit);
        clock.After(settings.InitLatency, () =>
        {
            if (fail) { IsInitialized = false; listener.OnInitializationFailed(AdInitError.INVALID_ARGUMENT, gameId.Length != 7 ? "game id must be 7 digits" : "initialisation refused"); }
            else { IsInitialized = true; listener.OnInitializationComplete(); }
        });
    }

    public void Load(string placement, IAdLoadListener listener)
    {
        bool fill = dice.Fills();
        clock.After(dice.Latency(), () =>
        {
            // As in network A, readiness is judged when the load falls due. The placement joins
            // the set before the listener hears of it, so OnAdLoaded may call Show directly.
            if (!IsInitialized) listener.OnAdFailedToLoad(placement, AdLoadError.INITIALIZE_FAILED, "not initialised");
            else if (!fill) listener.OnAdFailedToLoad(placement, AdLoadError.NO_FILL, "no ad to show");
            else { ready.Add(placement); listener.OnAdLoaded(placement); }
        });
    }

    public void Show(string placement, IAdShowListener listener)
    {
        if (!IsInitialized) { listener.OnShowFailure(placement, AdShowError.NOT_INITIALIZED, "not initialised"); return; }
        if (presenter.ShowingFullScreen) { listener.OnShowFailure(placement, AdShowError.ALREADY_SHOWING, "an ad is showing"); return; }
        // Remove both tests for the ad and uses it up. It comes after the ALREADY_SHOWING check so
        // that a show refused for that reason leaves the placement loaded.
        if (!ready.Remove(placement)) { listener.OnShowFailure(placement, AdShowError.NOT_READY, "placement not loaded"); return; }
        listener.OnShowStart(placement);
        // The name alone picks the kind, in any letter case: "rewardedVideo" gets the countdown,
        // while "Interstitial" gets a duration of 0 and completes whenever it is closed.
        bool rewarded = placement.Contains("Rewarded", StringComparison.OrdinalIgnoreCase);
        presenter.ShowFullScreen("B", rewarded, rewarded ? settings.RewardedDuration : 0, watched =>
            listener.OnShowComplete(placement, watched ? AdShowCompletion.COMPLETED : AdShowCompletion.SKIPPED));
    }
}
