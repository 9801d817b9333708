using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>
/// The static service registry. It sits on the start-up scene's registry object next to the long-lived
/// services and keeps that object alive across scene changes. References are non-owning: the scene-bound
/// ones keep pointing at a destroyed component after a scene change until a new one registers.
/// </summary>
public sealed class Toolbox : Component
{
    // The registrations belong to the running game (its runtime's store), not to the process.
    sealed class Slots
    {
        public GameManager? gameManager;
        public SoundManager? soundManager;
        public DB? db;
        public MenuHandler? menuHandler;
        public GameplayScript? gameplayScript;
        public HUDListner? hudListner;
    }

    static readonly Slots None = new();

    static Slots Current => Runtime.CurrentOrNull?.Services.GetOrAdd<Slots>() ?? None;

    public static GameManager GameManager => Current.gameManager!;
    public static SoundManager Soundmanager => Current.soundManager!;
    public static DB DB => Current.db!;
    public static MenuHandler MenuHandler => Current.menuHandler!;
    public static GameplayScript GameplayScript => Current.gameplayScript!;
    public static HUDListner HUDListner => Current.hudListner!;

    /// <summary>True once a registry object has registered its services in this run.</summary>
    public static bool IsReady => Current.gameManager.IsAlive() && Current.db.IsAlive();

    public static void Set_MenuHandler(MenuHandler handler) => Writable.menuHandler = handler;
    public static void Set_GameplayScript(GameplayScript script) => Writable.gameplayScript = script;
    public static void Set_HudListner(HUDListner hud) => Writable.hudListner = hud;

    static Slots Writable => Runtime.Current.Services.GetOrAdd<Slots>();

    protected override void OnCreate()
    {
        var s = Runtime.Services.GetOrAdd<Slots>();
        s.gameManager = GetComponent<GameManager>();
        s.soundManager = GetComponent<SoundManager>();
        s.db = GetComponent<DB>();
        if (s.gameManager == null || s.soundManager == null || s.db == null)
            Log.Error("registry object is missing GameManager, SoundManager or DB");
        Runtime.Scenes.KeepAcrossLoads(SceneObject);
    }

    /// <summary>Forgets every registration of the current run; a new run (or test) starts clean.</summary>
    public static void ResetForNewRun() => Runtime.CurrentOrNull?.Services.Set<Slots>(null);
}
