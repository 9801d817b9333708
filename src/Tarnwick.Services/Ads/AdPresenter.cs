/*
 * Builds and removes the ad objects that the simulated networks put on screen. AdPresenter tracks
 * one banner and one full-screen card, makes each from nested scene objects when asked, and takes
 * the text of both from one rotating sponsor list. A card carries an AdCard component on its root,
 * which adds up time each update and handles the close button. Closing destroys the whole card and
 * tells the caller's callback whether it was watched to the end. The presenter finds out that a
 * card has gone by testing IsAlive, not through a callback.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

/// <summary>Draws ads in the window: a banner strip at the top and full-screen sponsor cards.</summary>
public sealed class AdPresenter
{
    static readonly string[] Sponsors =
    [
        "Harbour Ferry|Sail across Tarnwick Bay",
        "Night Tram|Ride the city after dark",
        "Mountain Coach|Hairpins, snow and a schedule to keep",
        "Pocket Depot|Build the bus company of your dreams",
    ];

    readonly Runtime rt;
    SceneObject? banner;
    SceneObject? card;
    /// <summary>
    /// Shared by banners and cards, so building either kind moves the rotation on by one.
    /// </summary>
    int sponsorIndex;

    public AdPresenter(Runtime rt) => this.rt = rt;

    public bool BannerVisible => banner.IsAlive() && banner!.ActiveSelf;
    public bool ShowingFullScreen => card.IsAlive();
    /// <summary>The card on screen, for tests that press its close button.</summary>
    public AdCard? Card => card.IsAlive() ? card!.GetComponent<AdCard>() : null;

    public void ShowBanner(string network)
    {
        // The network name and sponsor are fixed when the strip is built. While it is alive, later
        // calls only make it visible again and leave its text alone.
        if (!banner.IsAlive()) banner = BuildBanner(network);
        banner!.SetActive(true);
    }

    /// <summary>
    /// Keeps the object, so the next ShowBanner brings back the same sponsor.
    /// </summary>
    public void HideBanner() { if (banner.IsAlive()) banner!.SetActive(false); }
    /// <summary>
    /// After this the next ShowBanner builds a fresh strip, with the next sponsor and the network
    /// name passed then.
    /// </summary>
    public void DestroyBanner() { if (banner.IsAlive()) Component.Destroy(banner); banner = null; }

    /// <summary>Shows a sponsor card; <paramref name="onClosed"/> gets whether it was watched to the end.</summary>
    public void ShowFullScreen(string network, bool rewarded, float duration, Action<bool> onClosed)
    {
        // The field holds a single card, so one still up is destroyed before its reference is
        // overwritten; otherwise nothing here could reach it.
        if (card.IsAlive()) Component.Destroy(card);
        var (title, line) = NextSponsor();
        card = BuildCard(network, title, line, rewarded, duration, onClosed);
    }

    (string, string) NextSponsor()
    {
        // With four entries, index 3 gives Pocket Depot and index 4 wraps to Harbour Ferry. Each
        // entry needs a '|', because the second part is read without a check.
        var s = Sponsors[sponsorIndex++ % Sponsors.Length].Split('|');
        return (s[0], s[1]);
    }

    SceneObject Root(string name, int sort)
    {
        // The canvas and full-size rectangle are attached before the root is placed, and the root
        // is then kept across loads so that a scene change does not take the ad away.
        var root = rt.Scenes.BuildDetached(() =>
        {
            var o = new SceneObject(name);
            o.AddComponent(new Canvas { SortOrder = sort });
            o.AddComponent(new RectTransform().Stretch());
            return o;
        });
        rt.Scenes.Place(root, null);
        rt.Scenes.KeepAcrossLoads(root);
        return root;
    }

    static SceneObject Child(SceneObject parent, string name, RectTransform rect)
    {
        var o = new SceneObject(name, parent.Transform);
        o.AddComponent(rect);
        return o;
    }

    static Text Label(SceneObject parent, string name, string text, float size, Color color, RectTransform rect, bool bold = false)
    {
        var o = Child(parent, name, rect);
        return o.AddComponent(new Text { Value = text, FontSize = size, Color = color, Bold = bold, ShadowColor = new Color(0, 0, 0, 0.5f) });
    }

    SceneObject BuildBanner(string network)
    {
        var root = Root("AdBanner", 4000);
        var strip = Child(root, "Strip", new RectTransform { AnchorMin = new(0.5f, 0), AnchorMax = new(0.5f, 0), Pivot = new(0.5f, 0), SizeDelta = new(728, 64), AnchoredPosition = new(0, 4) });
        strip.AddComponent(new Image { Color = Color.Hex("#f4f1e8"), CornerRadius = 8, OutlineColor = Color.Hex("#c9c2ad"), OutlineWidth = 2 });
        var (title, line) = NextSponsor();
        Label(strip, "Title", title, 24, Color.Hex("#1d2b53"), new RectTransform { AnchorMin = new(0, 0), AnchorMax = new(0.6f, 1), SizeDelta = new(-20, 0), AnchoredPosition = new(10, -10) }, bold: true);
        Label(strip, "Line", line, 16, Color.Hex("#4a5675"), new RectTransform { AnchorMin = new(0, 0), AnchorMax = new(0.6f, 1), SizeDelta = new(-20, 0), AnchoredPosition = new(10, 14) });
        var tag = Label(strip, "AdTag", "Ad · " + network, 14, Color.Hex("#8a8068"), new RectTransform { AnchorMin = new(0.62f, 0), AnchorMax = new(1, 1), SizeDelta = new(-16, 0) });
        tag.Alignment = TextAlign.Right;
        return root;
    }

    SceneObject BuildCard(string network, string title, string line, bool rewarded, float duration, Action<bool> onClosed)
    {
        // Sorts above the banner's 4000, so the card covers the strip.
        var root = Root(rewarded ? "AdRewarded" : "AdInterstitial", 5000);
        var dim = Child(root, "Dim", new RectTransform().Stretch());
        dim.AddComponent(new Image { Color = new Color(0.02f, 0.03f, 0.08f, 0.88f) });   // takes every click under the card
        var panel = Child(dim, "Card", new RectTransform().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 460)));
        panel.AddComponent(new Image { Color = Color.Hex("#2b6cb0"), GradientBottom = Color.Hex("#123a6b"), CornerRadius = 28, OutlineColor = Color.Hex("#9cc3f0"), OutlineWidth = 3 });
        Label(panel, "Sponsor", title, 56, Color.White, new RectTransform().Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(680, 80)), bold: true);
        Label(panel, "Line", line, 28, Color.Hex("#dbe8fa"), new RectTransform().Place(new Vector2(0.5f, 0.48f), Vector2.Zero, new Vector2(680, 50)));
        Label(panel, "AdTag", "Advertisement · " + network, 18, Color.Hex("#9cc3f0"), new RectTransform().Place(new Vector2(0.5f, 0.08f), new Vector2(0, 10), new Vector2(680, 30)));
        var status = Label(panel, "Countdown", "", 24, Color.Hex("#ffd23f"), new RectTransform().Place(new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(680, 40)));
        var close = Child(panel, "Close", new RectTransform().Place(new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(220, 64)));
        close.AddComponent(new Image { Color = Color.Hex("#ffc93c"), GradientBottom = Color.Hex("#f29f05"), CornerRadius = 20 });
        var button = close.AddComponent(new Button());
        Label(close, "Label", "Close", 30, Color.Hex("#2b1a00"), new RectTransform().Stretch(), bold: true).ShadowColor = Color.Clear;
        // The component sits on the root, so destroying its own scene object takes the dimmer and
        // panel too. It needs the label and button to exist first, which is why the click listener
        // is added last.
        var c = root.AddComponent(new AdCard(rewarded, duration, status, button, onClosed));
        button.OnClick.AddListener(c.Close);
        return root;
    }
}

/// <summary>The card's countdown and close. A rewarded card counts down before its reward is earned.</summary>
public sealed class AdCard : Component
{
    readonly bool rewarded;
    readonly float duration;
    readonly Text status;
    readonly Button close;
    readonly Action<bool> onClosed;
    /// <summary>
    /// Counted in unscaled seconds, so the countdown keeps running when game time is slowed or
    /// stopped.
    /// </summary>
    float shown;
    bool closed;

    public AdCard(bool rewarded, float duration, Text status, Button close, Action<bool> onClosed)
    {
        this.rewarded = rewarded; this.duration = duration; this.status = status; this.close = close; this.onClosed = onClosed;
    }

    public bool Rewarded => rewarded;
    /// <summary>
    /// A card without a reward counts as watched however soon it is closed, so its callback gets
    /// true.
    /// </summary>
    public bool WatchedToEnd => !rewarded || shown >= duration;
    public Button CloseButton => close;

    protected override void OnUpdate()
    {
        shown += Runtime.Clock.UnscaledDeltaTime;
        if (!rewarded) { status.Value = ""; return; }
        float left = duration - shown;
        // Rounding up avoids showing 0 while time remains: with a duration of 5 and 1.2 seconds
        // shown, 3.8 are left and the text says 4. At 5 seconds the text changes, just as
        // WatchedToEnd turns true.
        status.Value = left > 0 ? $"Reward in {MathF.Ceiling(left):0}" : "Reward earned!";
    }

    /// <summary>Closes the card; a rewarded card closed before the countdown ends gives no reward.</summary>
    public void Close()
    {
        // Set before the callback runs, the flag makes a second press, or a Close from inside
        // onClosed, do nothing, so the result is reported at most once.
        if (closed) return;
        closed = true;
        bool done = WatchedToEnd;
        Destroy(SceneObject);
        onClosed(done);
    }
}
