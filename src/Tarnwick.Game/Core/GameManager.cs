/*
 * Moves the game between scenes and keeps progress saved along the way. LoadScene saves the
 * record, turns a level request into a build index and starts LoadRoutine, which waits, optionally
 * shows a loading screen and loads asynchronously. The running load is shared through a field that
 * OnLateUpdate clears once it completes. Start-up either shows consent or leaves scene 0, and
 * quitting saves again.
 */
using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>Scene flow, the debug-log overlay, focus and quit, and the screen factory.</summary>
public sealed partial class GameManager : Component
{
    public int nextSceneIndex;
    public int gameSceneIndex;
    public SceneLoad? async;
    public float SceneDelay = 1f;
    public bool showDebug;
    public SceneObject? debugCanvas;
    public Text[] debugTxt = [];
    public int debugCursor;

    static readonly Color DebugOld = Color.White, DebugNew = Color.Yellow;

    protected override void OnStart()
    {
        InitAnalytics();
        var prefs = Toolbox.DB.prefs;
        // The first run ends here without a scene change. The cleared flag is only in memory until
        // the next save, in LoadScene or OnQuit.
        if (prefs.FirstRun)
        {
            Instantiate_Consent();
            prefs.FirstTimeOpenTime = LocalClock.Read();
            prefs.FirstRun = false;
            return;
        }
        if (Runtime.Scenes.ActiveScene.BuildIndex == 0)
            LoadScene(1, false, SceneDelay);
    }

    /// <summary>Analytics start-up; the analytics service hooks in here.</summary>
    partial void InitAnalytics();

    /// <summary>Saves progress, resolves a level's city, then loads the scene after a delay.</summary>
    public void LoadScene(int _index, bool _showLoading, float _delay)
    {
        CancelPendingScreens();
        Toolbox.DB.Save_Binary_Prefs();
        int index = _index;
        // Callers set LastSelectedLevel first, because it picks the settings asset. The scene
        // comes from that asset: a gameSceneIndex of 3 loads build index 5. With no asset,
        // progress is already saved but both index fields keep their old values.
        if (_index == Constants.sceneIndex_Game)
        {
            var path = Constants.PrefabFolderPath + Constants.LevelsScriptablesFolderPath + Toolbox.DB.prefs.LastSelectedLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var data = Resources.Load<LevelData>(path);
            if (data == null)
            {
                Log.Error($"no level settings at {path}; scene not loaded");
                return;
            }
            gameSceneIndex = data.gameSceneIndex + 2;
            index = gameSceneIndex;
        }
        nextSceneIndex = index;
        StartRoutine(LoadRoutine(index, _showLoading, _delay));
    }

    IEnumerator LoadRoutine(int index, bool showLoading, float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        SceneObject? loading = showLoading ? Instantiate_Loading() : null;
        var op = Runtime.Scenes.LoadAsync(index);
        if (op == null) yield break;
        // The loop below polls the local op, so OnLateUpdate can null this field without
        // disturbing it.
        async = op;
        while (!op.IsDone) yield return null;
        // The scene change may already have destroyed the loading screen, hence the liveness
        // check; one marked temporary is left alone.
        if (loading.IsAlive() && loading!.GetComponent<Loading>() is { IsTemporaryLoading: false })
            Destroy(loading);
    }

    protected override void OnLateUpdate()
    {
        if (async != null && async.Progress >= 1f) async = null;
    }

    public void Set_DefaultValues() => Runtime.Clock.TimeScale = 1f;

    public void DebugLogs_Status(bool val) => debugCanvas?.SetActive(val);

    public void Set_DebugLog(string str)
    {
        if (!showDebug || debugTxt.Length == 0) return;
        foreach (var t in debugTxt) if (t != null) t.Color = DebugOld;
        // The cursor is a public field, so it is checked before indexing. With three lines, writes
        // go 0, 1, 2, 0, and only the newest is yellow.
        if (debugCursor < 0 || debugCursor >= debugTxt.Length) debugCursor = 0;
        var line = debugTxt[debugCursor];
        if (line != null) { line.Value = str; line.Color = DebugNew; }
        debugCursor++;
        if (debugCursor >= debugTxt.Length) debugCursor = 0;
    }

    public bool IsNetworkAvailable() => Runtime.Platform.InternetReachability != Reachability.NotReachable;

    protected override void OnFocusChanged(bool focused)
    {
        if (!focused) Log.Info("Out of fucus");
    }

    protected override void OnQuit() => Toolbox.DB.Save_Binary_Prefs();
}
