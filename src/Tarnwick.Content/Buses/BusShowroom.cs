/*
 * Registers a scene whose builder lays out sun, yard, buses and camera in a single pass. Debug
 * switches, read as the builder runs, choose the lighting, which buses appear and the viewpoint.
 * Each bus comes from the factory, and its rig is needed here only to light the lamps at dusk.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.Buses;

/// <summary>
/// All five buses side by side on a plain yard, for looking at the models (build scene 95, "--scene 95").
/// TARNWICK_SHOWROOM_BUS=i shows one bus alone, TARNWICK_SHOWROOM_VIEW="eye x,y,z,target x,y,z[,fov]" places the
/// camera, TARNWICK_SHOWROOM_DUSK=1 dims the sun and lights the lamps.
/// </summary>
public static class BusShowroom
{
    public const int SceneIndex = 95;

    public static void Register(Runtime rt) => rt.Scenes.Register(SceneIndex, "Bus showroom", Build);

    public static IEnumerable<float> Build(Scene scene)
    {
        // Dusk shows the lamps: a weak sun and dim sky.
        bool dusk = DebugSwitches.Current.ShowroomDusk;
        var sun = new SceneObject("Sun");
        sun.AddComponent(new Light { Kind = LightKind.Directional, Intensity = dusk ? 0.15f : 0.85f });
        // The environment belongs to the renderer, not to this scene, so by day whatever is
        // already set stays in force.
        if (dusk)
            Runtime.Current.Render.Environment = new Environment3D { SkyAmbient = Color.Hex("#2a3550"), GroundAmbient = Color.Hex("#15161c"), FogColor = Color.Hex("#1b2236") };
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.45f, -1f, 0.35f)), Vector3.UnitY);

        var ground = new SceneObject("Yard");
        ground.AddComponent(new MeshRenderer { Mesh = Primitives.Plane, Material = new Material(Color.Hex("#8d9096")) });
        ground.Transform.LocalScale = new Vector3(120, 1, 120);
        var floor = new SceneObject("Yard Floor");
        // Half the box's one-metre height below zero, so its top is level with the ground the
        // buses stand on.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(120, 1, 120) });

        int only = DebugSwitches.Current.ShowroomBus;
        for (int i = 0; i < BusDesigns.All.Length; i++)
        {
            // A negative switch keeps all buses; an index past the end matches none and leaves the
            // yard empty.
            if (only >= 0 && i != only) continue;
            var bus = BusFactory.Build(i, BusDesigns.All[i]);
            if (dusk) bus.GetComponent<BusRig>()!.Headlight!.SetActive(true);
            // Seven metres apart and centred on x = 0, odd ones two metres forward in z: bus 0 at
            // (-14, 0, 0), bus 1 at (-7, 0, 2).
            bus.Transform.Position = only >= 0 ? Vector3.Zero : new Vector3(-14f + i * 7f, 0, i % 2 * 2f);
        }
        var view = DebugSwitches.Current.ShowroomView ?? "";
        var parts = view.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(float.Parse).ToArray();
        // Three to five numbers set only the eye, six add the target, a seventh the field of view;
        // whatever is missing keeps its default.
        var eye = parts.Length >= 3 ? new Vector3(parts[0], parts[1], parts[2]) : new Vector3(-26f, 7f, 26f);
        var at = parts.Length >= 6 ? new Vector3(parts[3], parts[4], parts[5]) : new Vector3(0f, 1.5f, 0f);
        var cam = new SceneObject("Camera");
        cam.AddComponent(new Camera { FieldOfView = parts.Length >= 7 ? parts[6] : 40f, Background = dusk ? Color.Hex("#1b2236") : new Color(0.53f, 0.71f, 0.88f) });
        cam.Transform.Position = eye;
        cam.Transform.LookAt(at);
        // Makes the method an iterator that yields no values, so nothing above runs until the
        // result is enumerated.
        yield break;
    }
}
