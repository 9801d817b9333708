using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>
/// The level complete screen: pays the reward with stars, unlocks the next level (and the second mode after the
/// last), offers a doubled reward for a video, and leads on.
/// </summary>
public class LevelCompleteListner : Component
{
    public SceneObject? nextButton;
    public SceneObject? doubleRewardButton;
    public Text? rewardTxt;
    public SceneObject?[] star = [];
    public int levelReward = 50;
    /// <summary>The ride report under the pay-out: one name, detail and grade text per line, and the overall grade.</summary>
    public Text?[] reportNames = [], reportDetails = [], reportGrades = [];
    public Text? rideGradeTxt, bestGradeTxt;
    /// <summary>The report of the ride just completed, once the screen has started.</summary>
    public RideReport? Report { get; private set; }

    protected override void OnEnable()
    {
        // Reaching this screen ends the level, whichever path opened it, so no later timer or crash can fail it.
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive()) gameplay.EndLevel(LevelOutcome.Completed);
        var s = Sound;
        if (s != null && s.Menucalls.Length > 3) s.playvoiceover(s.Menucalls[3]);
        Time.TimeScale = 0f;
        var hud = Toolbox.HUDListner;
        if (hud.IsAlive()) hud.DisableHUD();
    }

    protected override void OnStart()
    {
        Sound?.PlaySound(Sound.complete);
        if (Toolbox.IsReady) Toolbox.GameManager.Analytics_LevelComplete();
        UnlockNextLevel();
        StarsHandling();
        RideReportHandling();
    }

    /// <summary>Grades the ride from what the bus kept of it, shows the report and keeps the level's best grade in
    /// its own file (the progress record is not touched).</summary>
    void RideReportHandling()
    {
        var hud = Toolbox.HUDListner;
        float used = hud.IsAlive() ? HUDListner.LevelSeconds - hud.TempTime : 0f;
        int penalties = hud.IsAlive() ? hud.PaneltiesRecieved : 0;
        var craft = RideCraft.Instance;
        var facts = craft.IsAlive() ? craft!.Facts(used, penalties) : new RideFacts(used, penalties, 100f, 0, 0, 0, 100f);
        var report = new RideReport(facts);
        Report = report;
        var lines = report.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            if (i < reportNames.Length && reportNames[i] != null) reportNames[i]!.Value = lines[i].Name;
            if (i < reportDetails.Length && reportDetails[i] != null) reportDetails[i]!.Value = lines[i].Detail;
            if (i < reportGrades.Length && reportGrades[i] != null) reportGrades[i]!.Value = lines[i].Grade;
        }
        if (rideGradeTxt != null) rideGradeTxt.Value = report.Grade;
        Log.Info($"ride report: {report.Grade} ({report.Score}): time {report.Time.Grade}, penalties {report.Penalties.Grade}, docking {report.Docking.Grade}, indicators {report.Indicators.Grade}, comfort {report.Comfort.Grade}");
        if (!Toolbox.IsReady) return;
        var prefs = Toolbox.DB.prefs;
        var grades = Progress.BestGrades.For(Runtime);
        bool better = grades.Offer(prefs.LastSelectedMode, prefs.LastSelectedLevel, report.Grade);
        if (bestGradeTxt != null)
            bestGradeTxt.Value = better ? "New best!" : "Best: " + (grades.Best(prefs.LastSelectedMode, prefs.LastSelectedLevel) ?? report.Grade);
    }

    protected override void OnDestroy()
    {
        if (AdsManager.instance.IsAlive()) AdsManager.instance!.ShowAd(AdsManager.AdType.INTERSTITIAL);
    }

    static SoundManager? Sound => Toolbox.IsReady ? Toolbox.Soundmanager : null;

    /// <summary>
    /// Null when the record has no mode list or the saved index lies outside it, negative included;
    /// callers then skip unlocking and advancing.
    /// </summary>
    static GameMode? Mode(Prefs p) =>
        p.GameMode != null && (uint)p.LastSelectedMode < (uint)p.GameMode.Length ? p.GameMode[p.LastSelectedMode] : null;

    void UnlockNextLevel()
    {
        // Lifts the freeze from OnEnable ahead of the early returns, so time runs again even when
        // nothing is unlocked.
        Time.TimeScale = 1f;
        if (!Toolbox.IsReady) return;
        var prefs = Toolbox.DB.prefs;
        var m = Mode(prefs);
        if (m?.LevelUnlocked == null) { Log.Warn("level complete: no such mode in the record; nothing unlocked"); return; }
        int n = prefs.LastSelectedLevel;
        // Replaying a level below the last unlocked one changes nothing.
        if (n < m.GetLastUnlockedLevel()) return;
        // With ten levels, index 9 is the last: there is no entry 10 to unlock, so the next button
        // goes and the second mode opens. Index 8 falls through and unlocks 9.
        if (n >= m.LevelUnlocked.Length - 1)
        {
            nextButton?.SetActive(false);
            prefs.Mode2Unlocked = true;
            return;
        }
        if (n >= 0) m.LevelUnlocked[n + 1] = true;
    }

    void StarsHandling()
    {
        int n = Toolbox.IsReady ? Toolbox.DB.prefs.LastSelectedLevel : 0;
        var gameplay = Toolbox.GameplayScript;
        int t = gameplay.IsAlive() ? gameplay.LevelCompleteTime : 0;
        // Level index 2 with base 50 gives 150; a time above 40 pays that, 21 to 40 pays 300, and
        // 20 or less pays 450. Without a live controller the time counts as 0 and earns the top
        // rate.
        levelReward *= n + 1;
        int shown;
        if (t > 40) shown = 1;
        else if (t > 20) { shown = 2; levelReward *= 2; }
        else { shown = star.Length; levelReward *= 3; }
        // The second bound covers a star array shorter than the number earned.
        for (int i = 0; i < shown && i < star.Length; i++) star[i]?.SetActive(true);
        if (rewardTxt != null) rewardTxt.Value = levelReward.ToString(CultureInfo.InvariantCulture);
        if (Toolbox.IsReady) Toolbox.DB.prefs.GoldCoins += levelReward;
        Log.Info($"level complete: paid {levelReward} coins");
    }

    public void Press_Next()
    {
        // Also undoes the half speed that Press_2XReward leaves behind.
        Time.TimeScale = 1f;
        if (Toolbox.IsReady)
        {
            var prefs = Toolbox.DB.prefs;
            var m = Mode(prefs);
            // Moves on only while a later level is unlocked; otherwise the selection stays on the
            // level just played.
            if (m != null && prefs.LastSelectedLevel < m.GetLastUnlockedLevel()) prefs.LastSelectedLevel++;
        }
        Leave(2);
    }

    public void Press_Restart()
    {
        Time.TimeScale = 1f;
        Leave(2);
    }

    public void Press_Home()
    {
        Time.TimeScale = 1f;
        Leave(1);
    }

    public void Press_2XReward()
    {
        Time.TimeScale = 0.5f;
        Sound?.PlaySound(Sound.buttonPressYes);
        if (AdsManager.instance.IsAlive()) AdsManager.instance!.SetNShowRewardedAd(AdsManager.RewardType.DOUBLEREWARD, levelReward);
        // Hidden whether or not an ads manager was there, so the offer can be taken once per
        // screen.
        doubleRewardButton?.SetActive(false);
    }

    void Leave(int scene)
    {
        Sound?.PlaySound(Sound.buttonPressYes);
        if (Toolbox.IsReady) Toolbox.GameManager.LoadScene(scene, true, 0);
        Destroy(SceneObject);
    }
}

/// <summary>The level fail screen: restart or go home.</summary>
public class LevelFailListner : Component
{
    /// <summary>Says why the level was lost; hidden when no reason was recorded.</summary>
    public Text? reasonTxt;

    protected override void OnEnable()
    {
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive()) gameplay.EndLevel(LevelOutcome.Failed);
        var s = Toolbox.IsReady ? Toolbox.Soundmanager : null;
        if (s != null && s.Menucalls.Length > 4) s.playvoiceover(s.Menucalls[4]);
        // The bus stops where it is, whatever ended the level.
        var hud = Toolbox.HUDListner;
        if (hud.IsAlive()) hud.DisableHUD();
    }

    protected override void OnStart()
    {
        if (reasonTxt != null)
        {
            var gameplay = Toolbox.GameplayScript;
            string why = gameplay.IsAlive() ? gameplay.FailMessage() : "";
            reasonTxt.Value = why;
            reasonTxt.SceneObject.SetActive(why.Length > 0);
        }
        if (!Toolbox.IsReady) return;
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.fail);
        Toolbox.GameManager.Analytics_LevelFail();
    }

    protected override void OnDestroy()
    {
        if (AdsManager.instance.IsAlive()) AdsManager.instance!.ShowAd(AdsManager.AdType.INTERSTITIAL);
    }

    /// <summary>Skipping a level is not offered in this game.</summary>
    public void Press_SkipLevel() { }

    public void Press_Restart() => Leave(2);

    public void Press_Home() => Leave(1);

    /// <summary>
    /// Leaves the time scale alone, as this screen does not change it.
    /// </summary>
    void Leave(int scene)
    {
        if (Toolbox.IsReady)
        {
            Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPressYes);
            Toolbox.GameManager.LoadScene(scene, true, 0);
        }
        Destroy(SceneObject);
    }
}

/// <summary>The pause screen: the game and its sounds stand still until the player resumes, restarts or goes home.</summary>
public class PauseListner : Component
{
    int openedFrame = -1;
    /// <summary>
    /// One entry per runtime; keys are held weakly, so the table does not keep a finished runtime
    /// alive.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, PauseListner> open = new();

    /// <summary>A pause screen is up in this runtime.</summary>
    public static bool IsOpen(Runtime rt) => open.TryGetValue(rt, out var p) && p.IsAlive() && p.IsActiveAndEnabled;

    // The screen holds the clock rather than setting the time scale to 0: a scale the game sets underneath it (the
    // end of boarding sets 1) then waits for the resume instead of starting the level again behind the screen.
    protected override void OnEnable()
    {
        openedFrame = Time.FrameCount;
        open.AddOrUpdate(Runtime, this);
        Runtime.Clock.Hold(this);
        if (Toolbox.IsReady) Toolbox.Soundmanager.Pause_All();
        AudioListener.Pause = true;
    }

    protected override void OnDisable() => Runtime.Clock.Release(this);

    protected override void OnUpdate()
    {
        // A page over this one has the keys, its Escape among them.
        if (KeysAbove.In(Runtime)) { openedFrame = Time.FrameCount; return; }
        // The key that opened the screen must not close it in the same frame; a pop-up over the screen (Traffic,
        // Settings, the ride card) takes the back key first and closes.
        if (Time.FrameCount <= openedFrame + 1) return;
        if (Input.GetKeyDown(Key.Escape)) { if (MenuCommon.BackPressed(Runtime)) Press_Play(); return; }
        if (Input.GetButtonDown(GamepadButton.Start) && !MenuCommon.PopupOpen(Runtime)) Press_Play();
    }

    public void Press_Play()
    {
        Play();
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive()) gameplay.EnableHud();
        Destroy(SceneObject);
    }

    public void Press_Restart() => Leave(2);

    public void Press_Home() => Leave(1);

    void Leave(int scene)
    {
        if (AdsManager.instance.IsAlive()) AdsManager.instance!.ShowAd(AdsManager.AdType.INTERSTITIAL);
        Play();
        // A scale the level had asked for (boarding's) ends with the level.
        Time.TimeScale = 1f;
        if (Toolbox.IsReady) Toolbox.GameManager.LoadScene(scene, true, 0);
        Destroy(SceneObject);
    }

    static void Play()
    {
        if (Toolbox.IsReady) Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPressYes);
    }

    protected override void OnDestroy()
    {
        if (open.TryGetValue(Runtime, out var p) && p == this) open.Remove(Runtime);
        if (Toolbox.IsReady) Toolbox.Soundmanager.UnPause_All();
        Runtime.Clock.Release(this);
        AudioListener.Pause = false;
    }
}
