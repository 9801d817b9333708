using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The root of every level object: the bus's spawn point and the stop groups in ride order.</summary>
public class LevelHandler : Component
{
    public Transform? playerSpawnPoint;
    public SceneObject?[] passengerPoints = [];
    public int curPassengerPoint;

    protected override void OnStart()
    {
        curPassengerPoint = 0;
        EnablePassengerPoint(0);
    }

    /// <summary>Makes group <paramref name="_val"/> the only active one; past the end nothing changes.</summary>
    public void EnablePassengerPoint(int _val)
    {
        if (_val >= passengerPoints.Length || _val < 0) return;
        if ((uint)curPassengerPoint < (uint)passengerPoints.Length) passengerPoints[curPassengerPoint]?.SetActive(false);
        passengerPoints[_val]?.SetActive(true);
        curPassengerPoint = _val;
    }
}

/// <summary>
/// Turns the saved choices into a playable level when the game scene starts: creates the level, spawns the chosen
/// bus at its spawn point, connects camera, HUD and navigator, and applies the level's settings.
/// </summary>
public class LevelsManager : Component
{
    public bool testMode;
    LevelHandler? curLevelHandler;
    LevelData? curLevelData;

    public LevelHandler? CurLevelHandler { get => curLevelHandler; set => curLevelHandler = value; }
    public LevelData? CurLevelData { get => curLevelData; set => curLevelData = value; }

    /// <summary>Wires the spawned bus into whatever drives it (the HUD's values); set by content.</summary>
    public Action<SceneObject>? OnBusSpawned;

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    // Outside a session (a scene started on its own) the first level and bus stand in for the saved choice.
    static int Level => Toolbox.IsReady ? Toolbox.DB.prefs.LastSelectedLevel : 0;
    static int Bus => Toolbox.IsReady ? Toolbox.DB.prefs.LastSelectedPlayerObj : 0;

    protected override void OnStart()
    {
        if (testMode) curLevelHandler = SceneObject.GetComponentInChildren<LevelHandler>();
        else if (!InstantiateLevel()) return;
        if (curLevelHandler == null)
        {
            Log.Error("level: no level handler; the level cannot start");
            return;
        }
        if (!SpawnPlayer()) return;
        LevelDataHandling();
    }

    bool InstantiateLevel()
    {
        string path = Constants.PrefabFolderPath + Constants.LevelsFolderPath + Num(Level);
        var t = Resources.Load<Template>(path);
        if (t == null)
        {
            Log.Error($"level: nothing at {path}; no level");
            return false;
        }
        var level = t.Instantiate(Transform);
        curLevelHandler = level.GetComponent<LevelHandler>();
        return true;
    }

    bool SpawnPlayer()
    {
        string path = Constants.PrefabFolderPath + Constants.PlayerFolderPath + Num(Bus);
        var t = Resources.Load<Template>(path);
        var spawn = curLevelHandler!.playerSpawnPoint;
        if (t == null || spawn == null)
        {
            Log.Error($"level: cannot spawn the bus ({(t == null ? "nothing at " + path : "no spawn point")})");
            return false;
        }
        var bus = t.Instantiate(spawn.Position, spawn.Rotation);
        var gameplay = Toolbox.GameplayScript;
        if (!gameplay.IsAlive())
        {
            Log.Error("level: no gameplay controller in the scene");
            return false;
        }
        gameplay.EnableHud();
        gameplay.PlayerObject = bus;
        if (Toolbox.IsReady) Toolbox.GameManager.Instantiate_Blackout();
        var vehicle = bus.GetComponent<Services.VehicleController>();
        gameplay.cameraScript?.SetCar(vehicle);
        var hud = Toolbox.HUDListner;
        if (hud.IsAlive()) hud.carController = vehicle;
        gameplay.map?.ShowAsNavigator(true);
        OnBusSpawned?.Invoke(bus);
        return true;
    }

    void LevelDataHandling()
    {
        string path = Constants.PrefabFolderPath + Constants.LevelsScriptablesFolderPath + Num(Level);
        curLevelData = Resources.Load<LevelData>(path);
        if (curLevelData == null)
        {
            Log.Error($"level: no level settings at {path}");
            return;
        }
        var gameplay = Toolbox.GameplayScript;
        if (curLevelData.isRaining) gameplay.RainStatus(true);
        if (curLevelData.isNight) gameplay.NightStatus(true);
        if (curLevelData.Showtutorial) Invoke(nameof(PlayTutorial), 3f);
        var hud = Toolbox.HUDListner;
        if (hud.IsAlive()) hud.SetTotalPanelties(curLevelData.allowedPanelties);
    }

    public void PlayTutorial()
    {
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive()) gameplay.GamePlayTutorial?.SetActive(true);
    }
}
