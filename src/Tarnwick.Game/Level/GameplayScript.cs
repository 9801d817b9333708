using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game;

/// <summary>Where a level stands: it ends once, completed or failed.</summary>
public enum LevelOutcome { Playing, Completed, Failed }

/// <summary>
/// The in-level controller: starts the level's music, analytics and ad preloading, owns the outcome flags and
/// opens exactly one result screen, shows and hides the HUD, counts rides and holds the scene's shared references.
/// </summary>
public partial class GameplayScript : Component
{
    public bool testMode = true;
    /// <summary>True in the level-based game scenes; analytics then name the level too.</summary>
    public bool islevelsScene = true;
    public bool isRideStart;
    public bool isSE_implemented;
    LevelOutcome outcome;
    /// <summary>How the level stands. Only this controller changes it; screens and triggers ask it to.</summary>
    public LevelOutcome Outcome => outcome;
    public bool levelCompleted => outcome == LevelOutcome.Completed;
    public bool levelFailed => outcome == LevelOutcome.Failed;
    sealed class RunFlags { public bool stopmap; }
    public static bool stopmap
    {
        get => ServiceStore.OfCurrent<RunFlags>()?.stopmap ?? false;
        set { if (Runtime.CurrentOrNull is { } rt) rt.Services.GetOrAdd<RunFlags>().stopmap = value; }
    }
    int gameplayTime_Seconds;
    int score;
    int ridesCompleted;
    SceneObject? playerObject;
    /// <summary>The gameplay tutorial overlay; inactive until the level loader switches it on.</summary>
    public SceneObject? GamePlayTutorial;
    public SceneObject? rainObj;
    public Material? NightSkybox, DaySkybox;
    public SceneObject? NightLight, DayLight;
    /// <summary>The navigator whose minimap is shown when the bus spawns.</summary>
    public RoadNavigator? map;
    public RoadNavigator? mapNavigator;
    int levelCompleteTime;
    /// <summary>The main (follow) camera; switched off while the door camera shows.</summary>
    public Camera? camListner;
    public FollowCamera? cameraScript;
    public bool canShowReviewMenu;
    public LevelsManager? levelsManager;
    public LookAtTarget? carArrowScript;
    public Color[] randomColors = [];
#pragma warning disable CS0169, CS0414 // kept as authored
    int screenShotPicName;
#pragma warning restore CS0169, CS0414

    public SceneObject? PlayerObject { get => playerObject; set => playerObject = value; }
    public int LevelCompleteTime { get => levelCompleteTime; set => levelCompleteTime = value; }
    public int GameplayTimeSeconds => gameplayTime_Seconds;
    public int Score => score;
    public int RidesCompleted => ridesCompleted;
    /// <summary>Night levels switch this on: night sky, lit lamps and windows, headlights.</summary>
    public SceneObject? nightObj;

    protected override void OnCreate() => Toolbox.Set_GameplayScript(this);

    protected override void OnStart()
    {
        if (Toolbox.IsReady && !Toolbox.DB.prefs.GameAudio) AudioListener.Volume = 0f;
        if (Toolbox.IsReady) Toolbox.GameManager.Analytics_LevelStart();
        if (AdsManager.instance.IsAlive()) AdsManager.instance!.RequestAd(AdsManager.AdType.INTERSTITIAL);
        if (Toolbox.IsReady) Toolbox.Soundmanager.PlayBGSound(Toolbox.Soundmanager.gameBG);
        StartRoutine(PlayTime());
        if (outcome == LevelOutcome.Completed) outcome = LevelOutcome.Playing;
    }

    /// <summary>Ends the level with <paramref name="result"/> unless it has already ended; true if this call ended it.
    /// The result screens call it when they open, whichever path opened them, so nothing later opens a second.</summary>
    public bool EndLevel(LevelOutcome result)
    {
        if (outcome != LevelOutcome.Playing || result == LevelOutcome.Playing) return false;
        outcome = result;
        return true;
    }

    // One wait for every tick: a wait is read when yielded, so it can be shared, and a new one each second allocated.
    static readonly WaitSeconds OneSecond = Wait.Seconds(1f);

    IEnumerator PlayTime()
    {
        while (true)
        {
            yield return OneSecond;
            gameplayTime_Seconds++;
            if (gameplayTime_Seconds % 60 == 0) canShowReviewMenu = true;
        }
    }

    public void StartGame()
    {
        EnableHud();
        if (Toolbox.IsReady) Toolbox.Soundmanager.PlayBGSound(Toolbox.Soundmanager.gameBG);
        StartRoutine(PlayTime());
    }

    public void EnableHud()
    {
        var hud = Toolbox.HUDListner;
        if (hud.IsAlive()) hud.SceneObject.SetActive(true);
    }

    public void DisableHud()
    {
        var hud = Toolbox.HUDListner;
        if (!hud.IsAlive()) return;
        hud.ResetControls();
        hud.SceneObject.SetActive(false);
    }

    public void IncrementGoldCoins(int cost)
    {
        if (Toolbox.IsReady) Toolbox.DB.prefs.GoldCoins += cost;
    }

    public void DeductGoldCoins(int cost)
    {
        if (Toolbox.IsReady) Toolbox.DB.prefs.GoldCoins -= cost;
    }

    public void IncrementScore(int _val) => score += _val;

    public void CompleteRideHandling()
    {
        isRideStart = false;
        score++;
        ridesCompleted++;
        var hud = Toolbox.HUDListner;
        if (hud.IsAlive()) hud.StartTime = false;
        levelsManager?.CurLevelHandler?.EnablePassengerPoint(ridesCompleted);
    }

    public void RideStartHandling() { }

    public void EnableCurrentPassengerStats() { }

    public void InitEffectOnpoint(Template? effect, Vector3 pos) => effect?.Instantiate(pos, Quaternion.Identity);

    /// <summary>Any entry but the last, as the palette is authored with a spare last colour.</summary>
    public Color Get_RandomColor()
    {
        if (randomColors.Length == 0) return Color.White;
        return randomColors[Runtime.Random.Range(0, randomColors.Length - 1)];
    }

    public void LevelCompleteHandling()
    {
        if (!EndLevel(LevelOutcome.Completed)) return;
        Log.Info("level: complete");
        if (Toolbox.IsReady) Toolbox.GameManager.Instantiate_LevelComplete(1.0f);
        DisableHud();
    }

    public void LevelFailHandling()
    {
        if (!EndLevel(LevelOutcome.Failed)) return;
        Log.Info("level: failed");
        if (Toolbox.IsReady) Toolbox.GameManager.Instantiate_LevelFail(1.0f);
        DisableHud();
    }

    public void RainStatus(bool _val) => rainObj?.SetActive(_val);

    /// <summary>Night sky and lighting, street lamps and the bus's headlights.</summary>
    public void NightStatus(bool _val) => nightObj?.SetActive(_val);
}
