using Tarnwick.Engine;
using Tarnwick.Game.Progress;

namespace Tarnwick.Game;

/// <summary>Owns the live progress record and its file; also the debug screenshot key.</summary>
public sealed partial class DB : Component
{
    /// <summary>The live record. Before loading it is the built-in record set by the start-up scene.</summary>
    public Prefs prefs = new();
    /// <summary>The live remote configuration; until a document arrives, the one authored in the start-up scene.</summary>
    public ServerPrefs serverPrefs = new();
    /// <summary>This app's entry of <see cref="serverPrefs"/>, found on first use.</summary>
    public GameData? mygameData;
    public bool getServerData;

    ProgressFileStore? store;
    string? progressWarning;

    /// <summary>The one line the player sees about damaged saves moved aside.</summary>
    public static string SetAsideMessage(IReadOnlyList<string> files, bool olderSaveLoaded)
    {
        var names = new List<string>(files.Count);
        foreach (var f in files) names.Add(Path.GetFileName(f));
        return $"Your saved progress could not be read. It is kept as {string.Join(" and ", names)} in the data folder, and " +
            (olderSaveLoaded ? "your previous save was loaded." : "the game starts from the beginning.");
    }

    public const string UnreadableProgressMessage =
        "Your saved progress could not be read. It is left untouched, and this session will not be saved.";

    /// <summary>The message for the player about a progress file that could not be read, once; then null.</summary>
    public string? TakeProgressWarning()
    {
        var w = progressWarning;
        progressWarning = null;
        return w;
    }
    Prefs? builtIn;

    ProgressFileStore Store => store ??= new ProgressFileStore(Runtime.Platform.DataDirectory);

    protected override void OnCreate()
    {
        Load_Binary_Prefs();
        if (getServerData && Runtime.Platform.InternetReachability != Reachability.NotReachable)
            RequestServerData();
    }

    /// <summary>Remote configuration hooks in here.</summary>
    partial void RequestServerData();

    public string Get_FilePath() => Store.FilePath;

    public const string SaveFailedMessage =
        "Your progress could not be saved just now. It is kept in the game, and saving is tried again at the next chance.";

    // A failed save is told once, until a save works again; shown when no scene change is on its way,
    // so the notice is not lost with the scene it was put up in.
    bool saveNoticeDue, saveNoticeShown;

    /// <summary>True when the last save reached the disk.</summary>
    public bool LastSaveSucceeded { get; private set; } = true;

    public void Save_Binary_Prefs()
    {
        LastSaveSucceeded = Store.Save(prefs);
        if (LastSaveSucceeded) { saveNoticeShown = false; return; }
        // A store that refuses on purpose was explained at start.
        if (!Store.SavesBlocked && !saveNoticeShown) saveNoticeDue = true;
    }

    /// <summary>The last save before an exit that cannot wait for the frame loop; from any thread.</summary>
    public bool EmergencySave() => Store.TrySave(prefs, TimeSpan.FromSeconds(2));

    void ShowSaveNotice()
    {
        if (!saveNoticeDue || !Toolbox.IsReady) return;
        var gm = Toolbox.GameManager;
        if (gm.async != null || Runtime.Scenes.ActiveScene.BuildIndex != gm.nextSceneIndex) return;
        saveNoticeDue = false;
        saveNoticeShown = true;
        gm.InstantiatePopup_Message(SaveFailedMessage);
    }

    public void Load_Binary_Prefs()
    {
        builtIn = prefs;
        var result = Store.Load();
        if (Store.SetAsideFiles.Count > 0)
            progressWarning = SetAsideMessage(Store.SetAsideFiles, result.IsLoaded);
        switch (result.Status)
        {
            case ProgressLoadStatus.Missing:
                Save_Binary_Prefs();
                return;
            case ProgressLoadStatus.Unreadable:
                // The built-in record stays live; the bad file was moved aside, so no save replaces it.
                return;
            case ProgressLoadStatus.CannotRead:
                // The file may hold good progress that is only out of reach: the built-in record is
                // played, and the store saves nothing over it this run.
                progressWarning = UnreadableProgressMessage;
                return;
        }
        if (Store.SavesBlocked) progressWarning = UnreadableProgressMessage;
        var loaded = result.Prefs!;
        if (isArrayStructureSame(loaded)) prefs = loaded;
        else HandleChanges(loaded);
    }

    public bool isArrayStructureSame(Prefs _loadedPref) => ProgressMigration.IsArrayStructureSame(builtIn ?? prefs, _loadedPref);

    public void HandleChanges(Prefs _loadedPrefs) => prefs = ProgressMigration.HandleChanges(builtIn ?? prefs, _loadedPrefs);

    protected override void OnUpdate()
    {
        ShowSaveNotice();
        if (!Runtime.Input.GetKeyDown(Key.F1)) return;
        Log.Info("Screenshot Captured!");
        Runtime.Platform.Screenshot("Screenshot_" + LocalClock.Read().ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture) + ".png");
    }
}
