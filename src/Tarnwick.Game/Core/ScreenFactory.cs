using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>Every pop-up screen, overlay and effect, created from its resource path.</summary>
public sealed partial class GameManager
{
    /// <summary>Creates a copy of the screen at <paramref name="path"/> as a new top-level object, at its own pose.</summary>
    SceneObject? Create(string path)
    {
        var t = Resources.Load<Template>(path);
        if (t == null) return null;
        return CreateFrom(t);
    }

    SceneObject CreateFrom(Template t)
    {
        var root = t.BuildDetached();
        Runtime.Scenes.Place(root, null);
        return root;
    }

    static string Menu(string name) => Constants.menuFolderPath + name;

    public void Instantiate_Consent() => Create(Menu("Consent"));
    public SceneObject? Instantiate_Loading() => Create(Menu("Loading"));
    public void Instantiate_MainMenu() => Create(Menu("MainMenu"));
    public void Instantiate_SettingsMenu() => Create(Menu("Settings"));
    public void Instantiate_OptionsMenu() => Create(Menu("Options"));
    public void Instantiate_DailyRewardMenu() => Create(Menu("Daily Reward"));
    public void Instantiate_DailyReward() => Create(Menu("DailyReward"));
    public void Instantiate_Shop() => Create(Menu("Shop"));
    public void Instantiate_LowCoins() => Create(Menu("LowCoins"));
    public void Instantiate_QuitMenu() => Create(Menu("QuitMenu"));
    public void Instantiate_SureMenu() => Create(Menu("SureMenu"));

    public void Instantiate_ReviewMenu()
    {
        var t = Resources.Load<Template>(Menu("Review"));
        if (t == null || Toolbox.DB.prefs.AppRated) return;
        CreateFrom(t);
    }

    public void Instantiate_SetNameMenu()
    {
        var t = Resources.Load<Template>(Menu("SetName"));
        if (t == null || Runtime.FindFirst<SetNameListner>() != null) return;
        CreateFrom(t);
    }

    public void Instantiate_Leaderboard() => Create(Menu("Leaderboard"));
    public void Instantiate_CrossPromotionListner() => Create(Menu("CrossPromotion"));

    public void InstantiatePopup_Message(string str)
    {
        var o = Create(Menu("Popup-Msg"));
        o?.GetComponentInChildren<PopupMsgListner>(true)?.UpdateMsg(str);
    }

    /// <summary>Shows an address that could not be opened, for the player to read or copy.</summary>
    public void InstantiatePopup_Address(string address)
    {
        var o = Create(Menu("Address"));
        o?.GetComponentInChildren<AddressListner>(true)?.Show(address);
    }

    public void Instantiate_CoinsEffect() => Create(Menu("Coins Effect"));
    public void Instantiate_Reward() => Create("RewardEffect");
    public void Instantiate_PauseMenu() => Create(Menu("Pause"));

    public void Instantiate_LevelComplete(float _delay) => Delayed(Menu("LevelComplete"), _delay);
    public void Instantiate_LevelFail(float _delay) => Delayed(Menu("LevelFail"), _delay);

    readonly List<Routine> pendingScreens = new();

    /// <summary>A result screen after a delay. It belongs to the level that asked for it: a scene change before it
    /// is due drops it, so no level's result opens over the next scene (and pays or unlocks twice).</summary>
    void Delayed(string path, float delay)
    {
        var t = Resources.Load<Template>(path);
        if (t == null) return;
        pendingScreens.Add(StartRoutine(CreateAfter(t, delay)));
    }

    /// <summary>Drops result screens still waiting for their delay.</summary>
    internal void CancelPendingScreens()
    {
        for (int i = 0; i < pendingScreens.Count; i++) StopRoutine(pendingScreens[i]);
        pendingScreens.Clear();
    }

    IEnumerator CreateAfter(Template t, float delay)
    {
        yield return Wait.Seconds(delay);
        CreateFrom(t);
    }

    void Instantiate_TryAgainMenu() => Create(Menu("TryAgain"));

    public void InstantiateRide_Msg(string _name, string _destination, string _description, float _timeLimit, float _speedLimit)
    {
        var o = Create(Menu("Ride-Msg"));
        o?.GetComponentInChildren<PassengerMsgListner>(true)?.UpdateMsg(_name, _destination, _description, _timeLimit, _speedLimit);
    }

    public void InstantiatePopup_Tutorial()
    {
        var t = Resources.Load<Template>(Menu("Tutorial_Msg"));
        if (t == null) return;
        DestroyOldTutorial();
        CreateFrom(t);
    }

    public void InstantiatePopup_Tutorial(string str, int charac)
    {
        var t = Resources.Load<Template>(Menu("Tutorial_Msg"));
        if (t == null) return;
        DestroyOldTutorial();
        var o = CreateFrom(t);
        o.GetComponentInChildren<TutorialListner>(true)?.UpdateMsg(str, charac);
    }

    void DestroyOldTutorial()
    {
        var old = Runtime.FindFirst<TutorialListner>();
        if (old != null) DestroyNowish(old.SceneObject);
    }

    // The replaced pop-up must not be found again by lookups this frame.
    static void DestroyNowish(SceneObject o)
    {
        o.SetActive(false);
        Destroy(o);
    }

    public void Instantiate_Tutorial() => Create("Tutorial");
    public void Instantiate_Blackout() => Create(Menu("Blackout"));

    /// <summary>The HUD shows the penalty and counts it; outside a level there is nothing to show.</summary>
    public void Instantiate_PaneltyMsg(string str)
    {
        var hud = Toolbox.HUDListner;
        if (hud.IsAlive()) hud.ShowPanelty(str);
    }
}
