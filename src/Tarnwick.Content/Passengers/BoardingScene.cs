/*
 * Build stages the scene in steps, yielding a number after each, and Register hands it to the
 * scene registry to run. The bus comes before the walkers and the camera, because both are placed
 * from the points of its rig's paths. The walkers are created with their walking switched off, and
 * ReleaseOnStart turns it on when its own start runs.
 */
using System.Numerics;
using Tarnwick.Content.Buses;
using Tarnwick.Content.Screens;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Passengers;

/// <summary>
/// A scene to look at boarding: a bus held at a kerb with its right door open and five passengers walking in from
/// the pavement to their seats, seen from beside the door; the in-level hints are shown on top.
/// </summary>
public static class BoardingScene
{
    public static void Register(Runtime rt) => rt.Scenes.Register(GameContent.BoardingScene, "Boarding", Build);

    static IEnumerable<float> Build(Scene scene)
    {
        var rt = Runtime.Current;
        rt.Render.Environment.Fog = false;
        var sun = new SceneObject("Sun");
        sun.AddComponent(new Light { Color = new Color(0.92f, 0.88f, 0.82f) });
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.5f, -1f, -0.4f), Vector3.UnitY);

        var ground = new MeshBuilder();
        // Centred 0.05 below zero and 0.1 thick, so the road's top lies at height 0, where the bus
        // is placed.
        ground.AddBox(new Vector3(0, -0.05f, 0), new Vector3(60, 0.1f, 60), Color.White);
        Solid("Road", ground, Color.Hex("#5d6166"));
        var kerb = new MeshBuilder();
        // The top is at 0.07 + 0.14 / 2 = 0.14, the height the walkers start at.
        kerb.AddBox(new Vector3(-6.5f, 0.07f, 0), new Vector3(6, 0.14f, 40), Color.White);
        Solid("Pavement", kerb, Color.Hex("#b3aea4"));
        yield return 0.3f;

        int index = DebugSwitches.Current.BoardingBus;
        var bus = rt.Resources.Load<Template>(BusContent.ObjectPath + index)!.Instantiate(new Vector3(0, 0, 0), Quaternion.Identity);
        var rig = bus.GetComponent<BusRig>()!;
        // Has to be added before Wire, which fills in the handler's five paths and passenger
        // anchor only if it finds one on the bus.
        bus.AddComponent(new VehicleHandler { anim = rig.DoorAnimator });
        BusPassengers.Wire(bus);
        bus.GetComponent<RigidBody>()!.IsKinematic = true;
        rig.DoorAnimator?.SetTrigger("right_open");

        var walkers = new List<passengerwalk>();
        // Needs a rig with at least five paths, none of them empty.
        for (int k = 0; k < 5; k++)
        {
            var door = rig.Paths[k][0].Position;
            // Walker 0 starts 2.2 out from its path's first point and 1 back along Z; walker 4
            // starts 5 out and 1 forward.
            var at = new Vector3(door.X - 2.2f - 0.7f * k, 0.14f, door.Z + 0.5f * (k - 2));
            // Picks cast members 1, 4, 7, 10 and 13, each turned to face the bus.
            var o = rt.Resources.Load<Template>(PassengerContent.Path + (k * 3 + 1))!.Instantiate(at, MathUtil.FromEulerDegrees(0, 90, 0));
            walkers.Add(o.GetComponent<passengerwalk>()!);
        }
        var starter = new SceneObject("Boarding").AddComponent(new ReleaseOnStart { walkers = walkers.ToArray() });
        _ = starter;
        GamePlayHints.Build().SetActive(true);
        yield return 0.7f;

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.Near = 0.1f;
        camera.Background = new Color(0.62f, 0.74f, 0.86f);
        var eye = new Vector3(-7.5f, 3.2f, rig.Paths[0][0].Position.Z - 3.5f);
        var look = new Vector3(-0.5f, 1f, rig.Paths[0][0].Position.Z - 1.5f);
        // Six numbers replace both points, eye first and then target; otherwise the view beside
        // the door stays.
        if (DebugSwitches.SixNumbers(DebugSwitches.Current.BoardingCam) is { } v)
        {
            eye = new Vector3(v[0], v[1], v[2]); look = new Vector3(v[3], v[4], v[5]);
        }
        cam.Transform.Position = eye;
        cam.Transform.Rotation = MathUtil.LookRotation(look - eye, Vector3.UnitY);
        yield return 1f;
    }

    /// <summary>Releases the passengers as the door button would, ids in slot order.</summary>
    sealed class ReleaseOnStart : Component
    {
        public passengerwalk[] walkers = [];

        protected override void OnStart()
        {
            for (int i = 0; i < walkers.Length; i++)
            {
                // The passenger template leaves this component disabled, so nobody walks until
                // here.
                walkers[i].Enabled = true;
                walkers[i].passengerID = i + 1;
            }
        }
    }

    /// <summary>
    /// Adds a renderer only, without a collider.
    /// </summary>
    static void Solid(string name, MeshBuilder b, Color c)
    {
        var o = new SceneObject(name);
        o.AddComponent(new MeshRenderer { Mesh = b.ToMesh(name), Material = new Material(c), Static = true });
    }
}
