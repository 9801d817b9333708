using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Screens;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Passengers;

/// <summary>
/// A bare level around a bus: the registry and the screens (from <see cref="ScreenFixture"/>), a HUD with the door
/// button, a gameplay controller with a main camera and an arrow, and a floating bus (no gravity, so it keeps the
/// speed a test gives it) with its handler, trigger handler, door cameras, five short paths and a passenger anchor.
/// Passengers are small stand-ins: a walking passenger, a mover and an animator with the passenger parameters.
/// </summary>
public sealed class StopFixture : IDisposable
{
    public static readonly AudioClip DoorOpen = Clip("door-open"), DoorClose = Clip("door-close"), Water = Clip("water"),
        StopName = Clip("stop-name"), NextStop = Clip("next-stop"), Male = Clip("male-0"), Female = Clip("female-0");

    static AudioClip Clip(string name) => new(name, 8000, 1, new short[80]);

    public static readonly AnimatorController PassengerAnimator = new AnimatorController("passenger")
        .AddTrigger("Idle", "Walk", "Sit", "EnterVehicle", "ExitVehicle")
        .AddParameter("Speed", AnimatorParameterType.Int)
        .AddBool("isRight");

    public readonly ScreenFixture Screens;
    public HeadlessHost Host => Screens.Host;
    public Runtime Rt => Screens.Rt;
    public Prefs Prefs => Screens.Prefs;

    public readonly HUDListner Hud;
    public readonly Button DoorButton;
    public readonly Animator DoorButtonAnim;
    public readonly Toggle Cruise;
    public readonly GameplayScript Gameplay;
    public readonly Camera MainCam;
    public readonly LookAtTarget Arrow;
    public readonly SceneObject Bus;
    public readonly RigidBody Body;
    public readonly VehicleHandler Vehicle;
    public readonly VehicleTriggerHandler Triggers;
    public readonly Transform[][] Paths = new Transform[5][];

    public StopFixture(int level, VehicleTriggerHandler? triggers = null, int[]? pathLengths = null)
    {
        Screens = new ScreenFixture();
        Prefs.LastSelectedLevel = level;
        var sound = Toolbox.Soundmanager;
        sound.DoorOpen = DoorOpen;
        sound.DoorClose = DoorClose;
        sound.WaterExplosion = Water;
        sound.Male_Shouting = [Male, Male, Male, Male, Male];
        sound.Female_Shouting = [Female, Female, Female, Female, Female];

        var hudObj = new SceneObject("HUD");
        var door = new SceneObject("BusDoor", hudObj.Transform);
        DoorButton = door.AddComponent(new Button { Interactable = false });
        door.AddComponent(new Image());
        DoorButtonAnim = door.AddComponent(new Animator());
        DoorButtonAnim.Enabled = false;
        Cruise = new SceneObject("Cruise", hudObj.Transform).AddComponent(new Toggle());
        Hud = hudObj.AddComponent(new HUDListner
        {
            BusDoorButton = DoorButton,
            cruiseBtn = Cruise,
            fastForwardButton = new SceneObject("FastForward", hudObj.Transform),
            repairBtn = new SceneObject("Repair", hudObj.Transform),
        });
        Hud.repairBtn!.SetActive(false);
        Cruise.OnValueChanged.AddListener(_ => Hud.OnPress_Cruise());

        var camObj = new SceneObject("Main Camera");
        MainCam = camObj.AddComponent(new Camera());
        var arrowObj = new SceneObject("Arrow");
        Arrow = arrowObj.AddComponent(new LookAtTarget { arrowObj = new SceneObject("ArrowMesh", arrowObj.Transform) });
        Gameplay = new SceneObject("Gameplay").AddComponent(new GameplayScript { camListner = MainCam });

        Bus = new SceneObject("Bus");
        Body = Bus.AddComponent(new RigidBody { UseGravity = false });
        var controller = VehicleController.AddTo(Bus, VehicleSettings.CityHopper);
        Gameplay.PlayerObject = Bus;
        Hud.carController = controller;
        var anchor = new SceneObject("Passengers", Bus.Transform).Transform;
        var pathsRoot = new SceneObject("Paths", Bus.Transform);
        for (int k = 0; k < 5; k++)
        {
            int n = pathLengths?[k] ?? 2 + k;
            var path = new SceneObject("Path" + (k + 1), pathsRoot.Transform);
            Paths[k] = new Transform[n];
            for (int i = 0; i < n; i++)
            {
                var p = new SceneObject("P" + i, path.Transform);
                p.Transform.LocalPosition = new Vector3(-1.2f + 0.6f * i, 0.3f, 2f - 0.1f * k);
                p.AddComponent(new BusWaypointHandler());
                Paths[k][i] = p.Transform;
            }
        }
        Vehicle = Bus.AddComponent(new VehicleHandler
        {
            doorViewCamera = Hidden("DoorViewCamera", Bus.Transform),
            Animcam = Hidden("AnimCam", Bus.Transform),
            firstPath = Paths[0], secondPath = Paths[1], thirdPath = Paths[2], fourthPath = Paths[3], fifthPath = Paths[4],
            PedestrianParent = anchor,
        });
        Triggers = Bus.AddComponent(triggers ?? new VehicleTriggerHandler());
        Host.Frame();
        Gameplay.carArrowScript = Arrow;
    }

    static SceneObject Hidden(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new Camera());
        o.SetActive(false);
        return o;
    }

    /// <summary>A passenger stand-in as the roster's templates are: its walking component starts disabled.</summary>
    public static Template PassengerTemplate(string tag = "Male") => new("passenger", () =>
    {
        var o = new SceneObject("Passenger") { Tag = tag };
        var anim = o.AddComponent(new Animator { Controller = PassengerAnimator });
        // Brisk and nimble, so the short test paths are walked in a few frames.
        o.AddComponent(new BusPassengerHandler { ZSpeed = 0.05f, RotationSpeed = 10f });
        o.AddComponent(new passengerwalk { anim = anim }).Enabled = false;
        return o;
    });

    /// <summary>A stop trigger with its alignment point as last child, placed around <paramref name="at"/>.</summary>
    public SceneObject Stop(string tag, Vector3 at, float yaw = 0f)
    {
        var stop = new SceneObject(tag == "PickPoint" ? "PickStop" : "DropStop") { Tag = tag };
        stop.Transform.Position = at;
        stop.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(6, 4, 24) });
        _ = new SceneObject("Sign", stop.Transform);
        var align = new SceneObject("Align", stop.Transform);
        align.Transform.SetPositionAndRotation(at + new Vector3(1.5f, 0, 3f), MathUtil.FromEulerDegrees(0, yaw, 0));
        return stop;
    }

    /// <summary>The level's roster on a stop object, with stand-in templates and wait points beside the road.</summary>
    public PassengerPickupHandler Roster(SceneObject on, bool twoStop, int point1 = 0, int total = 0)
    {
        var templates = new Template?[5];
        var waits = new Transform?[5];
        for (int i = 0; i < 5; i++)
        {
            templates[i] = PassengerTemplate(i % 2 == 0 ? "Male" : "Female");
            // In line with its path, facing the door.
            var w = new SceneObject("Wait" + i);
            w.Transform.SetPositionAndRotation(new Vector3(-2.5f - 0.4f * i, 0, 2f - 0.1f * i), MathUtil.FromEulerDegrees(0, 90, 0));
            waits[i] = w.Transform;
        }
        return on.AddComponent(new PassengerPickupHandler
        {
            passengerPrefab = templates,
            passengerWaitPoint = waits,
            stopName = StopName,
            nextStop = NextStop,
            doublebool = twoStop,
            Point1passenger = point1,
            totalPassenger = total,
            dropOffPoint = new SceneObject("DropOff"),
            seconddropoff = new SceneObject("SecondDropOff"),
        });
    }

    /// <summary>Sets the bus moving along its heading at <paramref name="kmh"/>.</summary>
    public void Drive(float kmh) => Body.Velocity = Bus.Transform.Forward * (kmh / 3.6f);

    public float Kmh => Hud.carController!.CurrentSpeed;

    public bool Played(AudioClip clip) => Screens.Played(clip);
    public int Starts(AudioClip clip) => Host.Audio.Events.Count(e => e.Kind == "start" && e.Clip == clip.Name);

    /// <summary>Result screens of that name now in the game.</summary>
    public int ScreenCount(string root)
    {
        int n = 0;
        foreach (var scene in Rt.Scenes.LiveScenes)
            foreach (var r in scene.Roots)
                if (r.Name == root && !r.IsDestroyed) n++;
        return n;
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        Screens.Dispose();
    }
}
