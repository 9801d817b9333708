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
    /// <summary>Bus to drive; the saved record's choice replaces this once the level loader exists.
    /// TARNWICK_DRIVE_BUS picks another one for a look round.</summary>
    public static int BusIndex = int.TryParse(Environment.GetEnvironmentVariable("TARNWICK_DRIVE_BUS"), out var i) ? i : 0;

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
    }
}
