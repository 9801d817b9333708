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

    public void Save_Binary_Prefs() => Store.Save(prefs);

    public void Load_Binary_Prefs()
    {
        builtIn = prefs;
        var result = Store.Load();
        switch (result.Status)
        {
            case ProgressLoadStatus.Missing:
                Save_Binary_Prefs();
                return;
            case ProgressLoadStatus.Unreadable:
                // The built-in record stays live; the next save replaces the bad file.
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
        if (!Runtime.Input.GetKeyDown(Key.F1)) return;
        Log.Info("Screenshot Captured!");
        Runtime.Platform.Screenshot("Screenshot_" + LocalClock.Read().ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture) + ".png");
    }
}
