using Tarnwick.Content.Buses;
using Tarnwick.Content.City;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Content.Driving;

/// <summary>
/// Until the level logic spawns the chosen bus, the city scene gets bus 0 at its first spawn point, a follow camera
/// and keyboard and gamepad driving. Hooked in through <see cref="CityContent.AfterCityBuilt"/>.
/// </summary>
public static class TemporaryDriving
{
    /// <summary>TARNWICK_DRIVE_BUS picks a bus for a look round; otherwise the player's chosen bus is driven.</summary>
    public static int? BusOverride = int.TryParse(Environment.GetEnvironmentVariable("TARNWICK_DRIVE_BUS"), out var i) ? i : null;

    /// <summary>The saved choice when the game's services are running (the city reached from the menus), else bus 0.</summary>
    public static int BusIndex
    {
        get
        {
            if (BusOverride is { } o) return o;
            if (!Game.Toolbox.IsReady) return 0;
            int chosen = Game.Toolbox.DB.prefs.LastSelectedPlayerObj;
            if (Resources.Load<Template>(BusContent.ObjectPath + chosen) != null) return chosen;
            Log.Warn($"driving: no bus {chosen}; driving bus 0");
            return 0;
        }
    }

    public static void Register(Runtime rt) => CityContent.AfterCityBuilt(rt, Spawn);

    static void Spawn(CityLayout layout)
    {
        var template = Resources.Load<Template>(BusContent.ObjectPath + BusIndex);
        if (template == null) return;
        if (layout.Spawns.Count == 0)
        {
            Log.Warn("driving: the city has no spawn point; no bus");
            return;
        }
        // A city without colliders yet still gets a road surface to drive on.
        if (layout.Root.GetComponentsInChildren<Collider>(true).Count == 0)
        {
            var ground = new SceneObject("Temporary Ground", layout.Root.Transform);
            var size = layout.WorldSize;
            ground.Transform.Position = new System.Numerics.Vector3(size.X / 2, -0.5f, size.Y / 2);
            ground.AddComponent(new BoxCollider { Size = new System.Numerics.Vector3(size.X + 200f, 1f, size.Y + 200f) });
            ground.Tag = "Roads";
        }
        var spawn = layout.Spawns[0];
        var bus = template.Instantiate(spawn.Position, spawn.Rotation);
        var rig = bus.GetComponent<BusRig>();

        var camObj = new SceneObject("Main Camera");
        camObj.AddComponent(new Camera { FieldOfView = 60f, Near = 0.3f, Far = 900f });
        var follow = camObj.AddComponent(new FollowCamera());
        follow.SetTarget(bus.Transform, rig?.Size, rig?.Cockpit);

        var keys = bus.AddComponent(new DriveKeys { Camera = follow, Rig = rig });
        if (bus.GetComponent<VehicleController>() is { } vehicle) vehicle.Input = keys;

        // The navigator follows the bus and routes to a stop; N picks the next stop.
        if (layout.Navigator is { } nav && layout.Stops.Count > 0)
        {
            nav.Vehicle = bus.Transform;
            nav.ShowAsNavigator(true);
            bus.AddComponent(new StopTargets { Navigator = nav, Stops = layout.Stops });
        }
    }
}

/// <summary>Points the navigator at one stop after another (N), so a route can be followed on the minimap.</summary>
public sealed class StopTargets : Component
{
    public RoadNavigator? Navigator;
    public IReadOnlyList<StopSite> Stops = [];
    public int Current { get; private set; } = -1;

    protected override void OnStart() => Next();

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.N) || Runtime.Input.GetButtonDown(GamepadButton.RightBumper)) Next();
    }

    public void Next()
    {
        if (Navigator == null || Stops.Count == 0) return;
        Current = (Current + 1) % Stops.Count;
        var stop = Stops[Current];
        Navigator.SetTargetPoint(stop.Alignment);
        Log.Info($"driving: next stop {stop.Name}");
    }
}
