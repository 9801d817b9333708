using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>
/// The static service registry. It sits on the start-up scene's registry object next to the long-lived
/// services and keeps that object alive across scene changes. References are non-owning: the scene-bound
/// ones keep pointing at a destroyed component after a scene change until a new one registers.
/// </summary>
public sealed class Toolbox : Component
{
    static GameManager? gameManager;
    static SoundManager? soundManager;
    static DB? db;
    static MenuHandler? menuHandler;
    static GameplayScript? gameplayScript;
    static HUDListner? hudListner;

    public static GameManager GameManager => gameManager!;
    public static SoundManager Soundmanager => soundManager!;
    public static DB DB => db!;
    public static MenuHandler MenuHandler => menuHandler!;
    public static GameplayScript GameplayScript => gameplayScript!;
    public static HUDListner HUDListner => hudListner!;

    /// <summary>True once a registry object has registered its services in this run.</summary>
    public static bool IsReady => gameManager.IsAlive() && db.IsAlive();

    public static void Set_MenuHandler(MenuHandler handler) => menuHandler = handler;
    public static void Set_GameplayScript(GameplayScript script) => gameplayScript = script;
    public static void Set_HudListner(HUDListner hud) => hudListner = hud;

    protected override void OnCreate()
    {
        gameManager = GetComponent<GameManager>();
        soundManager = GetComponent<SoundManager>();
        db = GetComponent<DB>();
        if (gameManager == null || soundManager == null || db == null)
            Log.Error("registry object is missing GameManager, SoundManager or DB");
        Runtime.Scenes.KeepAcrossLoads(SceneObject);
    }

    /// <summary>Forgets every registration; a new run (or test) starts clean.</summary>
    public static void ResetForNewRun()
    {
        gameManager = null; soundManager = null; db = null;
        menuHandler = null; gameplayScript = null; hudListner = null;
    }
}
