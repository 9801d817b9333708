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

    public static void ShowCoins(Text? txt)
    {
        if (txt != null && Prefs is { } p) txt.Value = p.GoldCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// True when the back key went down this frame and no pop-up sits over the menu screens:
    /// the top-most thing on screen gets the key, not the screen under a pop-up.
    /// </summary>
    public static bool BackPressed(Runtime rt) => rt.Input.GetKeyDown(Key.Escape) && !PopupOpen(rt);

    public static bool PopupOpen(Runtime rt) =>
        rt.FindFirst<PopupMsgListner>() != null || rt.FindFirst<QuitGameListner>() != null ||
        rt.FindFirst<SureListner>() != null || rt.FindFirst<ReviewListner>() != null ||
        rt.FindFirst<SetNameListner>() != null || rt.FindFirst<ShopListner>() != null ||
        rt.FindFirst<DailyReward>() != null || rt.FindFirst<SettingsListner>() != null ||
        rt.FindFirst<LevelLockedListner>() != null || rt.FindFirst<Loading>() != null ||
        rt.FindFirst<Tarnwick.Services.ShareSheetCard>() != null ||
        (AdsManager.instance.IsAlive() && AdsManager.instance!.Presenter is { ShowingFullScreen: true });

    /// <summary>Adds coins without wrapping past the largest balance.</summary>
    public static int AddCoins(int balance, int amount) =>
        (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);
}
