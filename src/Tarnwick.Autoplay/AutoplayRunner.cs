using System.Globalization;
using Tarnwick.Content.Levels;
using Tarnwick.Content.Menus;
using Tarnwick.Engine;
using Tarnwick.Game;

using Tarnwick.Content.Driving;

namespace Tarnwick.Autoplay;

/// <summary>One level for the autopilot: mode 1 or 2 and level 0 to 20.</summary>
public readonly record struct AutoplayLevel(int Mode, int Level);

/// <summary>How one autopiloted level ended.</summary>
public sealed record AutoplayResult(AutoplayLevel Level, bool Complete, string Reason, float Seconds, int Penalties)
{
    public string Line => Complete
        ? string.Create(CultureInfo.InvariantCulture, $"autoplay mode {Level.Mode} level {Level.Level}: complete in {Seconds:0.0} s, {Penalties} penalties")
        : string.Create(CultureInfo.InvariantCulture, $"autoplay mode {Level.Mode} level {Level.Level}: fail ({Reason}) after {Seconds:0.0} s, {Penalties} penalties");
}

/// <summary>
/// Plays levels with the autopilot, each started as a player starts one: through the main menu, the bus and mode
/// pages and the level's own button, closing whatever ad or card comes up on the way. The levels to play are made
/// available in the record first (the run is meant for its own data directory). One line per level.
/// </summary>
public sealed class AutoplayRunner : Component
{
    public List<AutoplayLevel> Plan = new();
    public readonly List<AutoplayResult> Results = new();
    /// <summary>Game seconds a level may take before the run gives up on it.</summary>
    public float LevelBudget = 420f;
    public Action<string>? Report;
    /// <summary>Play with the novice driver (keys only, a person's reaction, the HUD's guidance) instead of the autopilot.</summary>
    public bool Novice;

    int index;
    string step = "menus";
    float stepTime, levelTime;
    Autopilot? pilot;
    NoviceDriver? novice;
    string DriverState => pilot != null ? AutopilotStages.Describe(pilot.State) : novice?.State ?? "no bus";

    public bool Finished { get; private set; }
    public bool AllComplete => Finished && Results.TrueForAll(r => r.Complete);

    /// <summary>"M:L" or "all" as the command line gives it, or null when it cannot be read.</summary>
    public static List<AutoplayLevel>? ParsePlan(string text)
    {
        var list = new List<AutoplayLevel>();
        if (text.Trim().Equals("all", StringComparison.OrdinalIgnoreCase))
        {
            for (int m = 1; m <= 2; m++) for (int l = 0; l < LevelTable.LevelCount; l++) list.Add(new(m, l));
            return list;
        }
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ml = part.Split(':');
            if (ml.Length != 2 || !int.TryParse(ml[0], NumberStyles.None, CultureInfo.InvariantCulture, out int m) ||
                !int.TryParse(ml[1], NumberStyles.None, CultureInfo.InvariantCulture, out int l) || m is < 1 or > 2 || l is < 0 or >= LevelTable.LevelCount)
                return null;
            list.Add(new(m, l));
        }
        return list.Count == 0 ? null : list;
    }

    /// <summary>Puts a runner on an object that lives across scene changes.</summary>
    public static AutoplayRunner Attach(Runtime rt, List<AutoplayLevel> plan)
    {
        var o = new SceneObject("Autoplay");
        rt.Scenes.KeepAcrossLoads(o);
        // Nobody sits at the window: another window taking the focus must not pause the drive.
        FocusPause.Suppress(rt);
        return o.AddComponent(new AutoplayRunner { Plan = plan });
    }

    /// <summary>Seconds between looks for cards to close and screens to read: a player glances a few times a second,
    /// and searching the widgets every frame would cost most of a headless frame.</summary>
    public const float LookEvery = 0.2f;
    float sinceLook = LookEvery;

    protected override void OnUpdate()
    {
        if (Finished) return;
        stepTime += Time.UnscaledDeltaTime;
        if (step == "level") levelTime += Time.DeltaTime;
        sinceLook += Time.UnscaledDeltaTime;
        if (sinceLook < LookEvery) return;
        sinceLook = 0f;
        if (CloseCards()) return;
        switch (step)
        {
            case "menus": Menus(); break;
            case "level": InLevel(); break;
            case "leaving": Leaving(); break;
        }
    }

    /// <summary>Ads, gifts and pop-ups in the way are closed as a player would close them.</summary>
    bool CloseCards()
    {
        var ads = AdsManager.instance;
        if (ads.IsAlive() && ads!.Presenter?.Card is { } card)
        {
            if (card.CloseButton.Interactable && card.CloseButton.IsActiveAndEnabled) card.CloseButton.SimulateClick();
            return true;
        }
        if (Click("Agree") || Click("Collect") || Click("Daily Reward/Panel/Close")) return true;
        if (Click("Start Ride")) return true;
        return false;
    }

    bool Click(string target)
    {
        var o = WidgetFinder.Find(Runtime, target);
        var b = o?.GetComponent<Button>();
        if (b == null || !b.Interactable || !b.IsActiveAndEnabled) return false;
        b.SimulateClick();
        return true;
    }

    void Menus()
    {
        if (index >= Plan.Count) { Finish(); return; }
        if (!Toolbox.IsReady || Runtime.Scenes.ActiveScene.BuildIndex != 1 || !Toolbox.MenuHandler.IsAlive()) return;
        var lv = Plan[index];
        Unlock(lv);
        // One click per frame, in the order of the pages.
        if (Click(LevelSelectionPage.Root + "/" + LevelSelectionPage.Level(lv.Level)))
        {
            step = "level"; stepTime = 0; levelTime = 0; pilot = null; novice = null;
            Log.Info($"autoplay: starting mode {lv.Mode} level {lv.Level}");
            return;
        }
        if (Click(ModeSelectionPage.Root + "/" + (lv.Mode == 1 ? ModeSelectionPage.Mode1 : ModeSelectionPage.Mode2))) return;
        if (Click("BusSelection/Info/Play")) return;
        if (WidgetFinder.Find(Runtime, "LevelSelection") == null && WidgetFinder.Find(Runtime, "ModeSelection") == null &&
            WidgetFinder.Find(Runtime, "BusSelection") == null) Click("Play");
        if (stepTime > 60f) Fail(lv, "menus", 0);
    }

    void Unlock(AutoplayLevel lv)
    {
        var p = Toolbox.DB.prefs;
        if (lv.Mode == 2) p.Mode2Unlocked = true;
        if (p.GameMode == null || p.GameMode.Length < lv.Mode) return;
        var mode = p.GameMode[lv.Mode - 1];
        if (mode.LevelUnlocked == null) return;
        for (int i = 0; i <= lv.Level && i < mode.LevelUnlocked.Length; i++) mode.LevelUnlocked[i] = true;
    }

    void InLevel()
    {
        var lv = Plan[index];
        if (Runtime.Scenes.ActiveScene.BuildIndex < 2) { if (stepTime > 60f) Fail(lv, "no level", 0); return; }
        var hud = Toolbox.HUDListner;
        if (pilot == null && novice == null && hud.IsAlive() && VehicleHandler.Instance.IsAlive())
        {
            if (Novice) novice = hud.SceneObject.AddComponent(new NoviceDriver());
            else
            {
                pilot = hud.SceneObject.AddComponent(new Autopilot());
                hud.SceneObject.AddComponent(new AutopilotSignals());
            }
        }
        float used = hud.IsAlive() ? 300f - hud.TempTime : levelTime;
        int penalties = hud.IsAlive() ? hud.PaneltiesRecieved : 0;
        if (Runtime.FindFirst<LevelCompleteListner>() != null)
        {
            Done(new AutoplayResult(lv, true, "", used, penalties));
            return;
        }
        if (Runtime.FindFirst<LevelFailListner>() != null)
        {
            var data = Toolbox.GameplayScript.IsAlive() ? Toolbox.GameplayScript.levelsManager?.CurLevelData : null;
            string why = hud.IsAlive() && hud.TempTime <= 0f ? "timer" : data != null && penalties >= data.allowedPanelties ? "penalties" : "crash";
            if ((pilot.IsAlive() || novice.IsAlive()) && VehicleHandler.Instance.IsAlive())
                Log.Info($"autopilot: ended {DriverState} at {VehicleHandler.Instance!.Transform.Position}");
            Done(new AutoplayResult(lv, false, why, used, penalties));
            return;
        }
        if (levelTime > LevelBudget) Done(new AutoplayResult(lv, false, "stuck: " + DriverState, used, penalties));
    }

    void Done(AutoplayResult r)
    {
        Results.Add(r);
        Log.Info(r.Line);
        Report?.Invoke(r.Line);
        if (pilot.IsAlive())
        {
            pilot!.Enabled = false;
            if (Autopilot.DebugLog && pilot.StateTimes.Any(t => t > 0f))
                Log.Info("autopilot: time " + string.Join(", ", pilot.StateTimes.Select((t, i) => (Stage: (AutopilotStage)i, Time: t)).Where(x => x.Time > 0f)
                    .OrderByDescending(x => x.Time).Select(x => string.Create(CultureInfo.InvariantCulture, $"{AutopilotStages.Describe(x.Stage)} {x.Time:0.0} s"))));
        }
        if (novice.IsAlive()) novice!.Enabled = false;
        step = "leaving";
        stepTime = 0;
    }

    void Fail(AutoplayLevel lv, string why, float t) => Done(new AutoplayResult(lv, false, why, t, 0));

    void Leaving()
    {
        if (Runtime.Scenes.ActiveScene.BuildIndex == 1)
        {
            index++;
            step = "menus";
            stepTime = 0;
            return;
        }
        // Home from the result screen; if none is up (a stuck level), the pause screen's home.
        if (stepTime < 0.5f) return;
        if (Click("Home")) return;
        if (Runtime.FindFirst<PauseListner>() == null && Toolbox.HUDListner.IsAlive() && Toolbox.HUDListner.SceneObject.ActiveInHierarchy)
            Toolbox.HUDListner.Press_Pause();
        if (stepTime > 30f) Finish();
    }

    void Finish()
    {
        Finished = true;
        int ok = Results.Count(r => r.Complete);
        var line = $"autoplay: {ok} of {Results.Count} levels complete";
        Log.Info(line);
        Report?.Invoke(line);
    }
}
