using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>Small helpers shared by the front-end screens.</summary>
public static class MenuCommon
{
    /// <summary>Plays a click or effect clip if the sound manager is there.</summary>
    public static void Play(Func<SoundManager, AudioClip?> clip)
    {
        var s = Toolbox.Soundmanager;
        if (s.IsAlive()) s.PlaySound(clip(s));
    }

    /// <summary>Plays voice-over <paramref name="index"/> of the menu calls, if there is one.</summary>
    public static void MenuCall(int index)
    {
        var s = Toolbox.Soundmanager;
        if (!s.IsAlive()) return;
        var calls = s.Menucalls;
        if (calls != null && index >= 0 && index < calls.Length) s.playvoiceover(calls[index]);
    }

    /// <summary>The live record, or null before the registry exists.</summary>
    public static Prefs? Prefs => Toolbox.DB.IsAlive() ? Toolbox.DB.prefs : null;

    /// <summary>Shows the balance on a coin display, and keeps it following the record from then on (a reward
    /// granted behind the menu's back, after a rewarded ad, shows at once).</summary>
    public static void ShowCoins(Text? txt)
    {
        if (txt == null) return;
        var counter = txt.GetComponent<CoinCounter>() ?? txt.SceneObject.AddComponent(new CoinCounter());
        counter.Refresh();
    }

    /// <summary>
    /// True when the back key went down this frame and no pop-up sits over the menu screens:
    /// the top-most thing on screen gets the key, not the screen under a pop-up.
    /// </summary>
    public static bool BackPressed(Runtime rt)
    {
        if (!rt.Input.GetKeyDown(Key.Escape) || KeysAbove.In(rt)) return false;
        // One meaning per press, however many screens ask: close the top-most pop-up, else go back.
        var seen = escapeFrames.GetOrCreateValue(rt);
        if (seen.Value == rt.Clock.FrameCount) return false;
        seen.Value = rt.Clock.FrameCount;
        if (!PopupOpen(rt)) return true;
        CloseTopPopup(rt);
        return false;
    }

    /// <summary>The frame each runtime's back key was last taken in.</summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, System.Runtime.CompilerServices.StrongBox<int>> escapeFrames = new();

    /// <summary>
    /// Closes the top-most pop-up the player may close (the one on the highest canvas, the newest among equals) the way
    /// its close button does. A loading screen or a full-screen ad is not closed by the back key. False when there was
    /// none to close.
    /// </summary>
    public static bool CloseTopPopup(Runtime rt)
    {
        Action? best = null;
        int bestOrder = int.MinValue;
        foreach (var scene in rt.Scenes.LiveScenes)
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var r = roots[i];
                if (!r.ActiveInHierarchy) continue;
                var close = Closer(r);
                if (close == null) continue;
                int order = r.GetComponentInChildren<Canvas>()?.SortOrder ?? 0;
                if (order < bestOrder) continue;
                bestOrder = order;
                best = close;
            }
        }
        best?.Invoke();
        return best != null;
    }

    static Action? Closer(SceneObject root)
    {
        if (root.GetComponentInChildren<QuitGameListner>() is { } q) return q.OnPress_No;
        if (root.GetComponentInChildren<SureListner>() is { } s) return s.Press_NoButton;
        if (root.GetComponentInChildren<ReviewListner>() is { } rv) return rv.OnPress_Close;
        if (root.GetComponentInChildren<PopupMsgListner>() is { } m) return m.Dismissable ? m.OnPress_Close : null;
        if (root.GetComponentInChildren<AddressListner>() is { } ad) return ad.OnPress_Close;
        if (root.GetComponentInChildren<ShopListner>() is { } sh) return sh.OnPress_Close;
        if (root.GetComponentInChildren<DailyReward>() is { } d) return d.OnPress_Close;
        if (root.GetComponentInChildren<SettingsListner>() is { } st) return st.OnPress_Close;
        if (root.GetComponentInChildren<LevelLockedListner>() is { } l) return l.Press_CloseButton;
        if (root.GetComponentInChildren<SetNameListner>() is { } n) return n.Click_SetName;
        if (root.GetComponentInChildren<Tarnwick.Services.ShareSheetCard>() is { } c) return c.Close;
        if (root.GetComponentInChildren<DensityController>() is { } dc) return dc.OnPress_Close;
        if (root.GetComponentInChildren<PassengerMsgListner>() is { } card) return card.OnPress_Close;
        if (root.GetComponentInChildren<TutorialListner>() is { } tut) return tut.OnPress_Close;
        return null;
    }

    public static bool PopupOpen(Runtime rt) =>
        rt.FindFirst<PopupMsgListner>() != null || rt.FindFirst<QuitGameListner>() != null || rt.FindFirst<AddressListner>() != null ||
        rt.FindFirst<SureListner>() != null || rt.FindFirst<ReviewListner>() != null ||
        rt.FindFirst<SetNameListner>() != null || rt.FindFirst<ShopListner>() != null ||
        rt.FindFirst<DailyReward>() != null || rt.FindFirst<SettingsListner>() != null ||
        rt.FindFirst<LevelLockedListner>() != null || rt.FindFirst<Loading>() != null ||
        rt.FindFirst<Tarnwick.Services.ShareSheetCard>() != null ||
        rt.FindFirst<DensityController>() != null || rt.FindFirst<PassengerMsgListner>() != null ||
        rt.FindFirst<TutorialListner>() != null ||
        (AdsManager.instance.IsAlive() && AdsManager.instance!.Presenter is { ShowingFullScreen: true });

    /// <summary>
    /// Opens a web address in the browser; where none can be opened (no opener on this machine) the address shows in
    /// a pop-up the player can read and copy.
    /// </summary>
    public static void OpenAddress(Runtime rt, string address)
    {
        if (rt.Platform.OpenUrl(address)) return;
        if (!PlatformServices.TryParseWebAddress(address, out _)) return;   // refused, and logged
        Log.Info($"no browser opened {address}; showing it");
        if (Toolbox.GameManager.IsAlive()) Toolbox.GameManager.InstantiatePopup_Address(address);
    }

    /// <summary>Adds coins without wrapping past the largest balance.</summary>
    public static int AddCoins(int balance, int amount) =>
        (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);
}

/// <summary>Keeps the text beside it showing the record's coin balance; formats only when the balance changes.</summary>
public sealed class CoinCounter : Component
{
    int shown = int.MinValue;
    Text? text;

    public void Refresh()
    {
        text ??= GetComponent<Text>();
        if (text == null || MenuCommon.Prefs is not { } p) return;
        int coins = p.GoldCoins;
        if (coins == shown && text.Value.Length > 0) return;
        shown = coins;
        text.Value = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnLateUpdate() => Refresh();
}
