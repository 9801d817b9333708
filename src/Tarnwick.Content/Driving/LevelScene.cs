using System.Globalization;
using System.Numerics;
using Tarnwick.Content.Buses;
using Tarnwick.Content.City;
using Tarnwick.Content.Levels;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Content.Driving;

/// <summary>
/// Turns the built city into a game scene: the gameplay controller, the level loader, the follow camera, the HUD
/// with its keys, the route arrow and the edge marker. The level loader then creates the chosen level and bus.
/// </summary>
public static class LevelScene
{
    public static void Register(Runtime rt) => CityContent.AfterCityBuilt(rt, Build);

    /// <summary>Colours for anything that asks the controller for a random one; the last is never picked.</summary>
    static readonly Color[] Palette =
    [
        Color.Hex("#e04a4a"), Color.Hex("#3f6fc0"), Color.Hex("#ffd23f"), Color.Hex("#3ccf6e"),
        Color.Hex("#f5f5f5"), Color.Hex("#2b2b2b"), Color.Hex("#8a93a6"), Color.White,
    ];

    static void Build(CityLayout layout)
    {
        var root = new SceneObject("Game");

        var camObj = new SceneObject("Main Camera", root.Transform) { Tag = MainCamera.Tag };
        var cam = camObj.AddComponent(new Camera { FieldOfView = 60f, Near = 0.3f, Far = 900f, Background = CityAtmosphere.DaySky });
        var follow = camObj.AddComponent(new FollowCamera());
        camObj.AddComponent(new FreeLook());
        if (layout.Spawns.Count > 0) camObj.Transform.SetPositionAndRotation(layout.Spawns[0].Position + new Vector3(0, 6, 0), layout.Spawns[0].Rotation);

        var gameplayObj = new SceneObject("Gameplay", root.Transform);
        var gameplay = gameplayObj.AddComponent(new GameplayScript
        {
            rainObj = layout.Rain,
            nightObj = layout.Night,
            map = layout.Navigator,
            mapNavigator = layout.Navigator,
            camListner = cam,
            cameraScript = follow,
            randomColors = Palette,
        });

        var hud = HudScreen.Build(root.Transform);
        gameplay.GamePlayTutorial = Screens.GamePlayHints.Build(root.Transform);
        hud.SceneObject.AddComponent(new HudBindings());
        hud.SceneObject.AddComponent(new HudModes());

        var arrow = RouteArrow.Build(root.Transform);
        new SceneObject("Route Chevrons", root.Transform).AddComponent(new RouteChevrons { Arrow = arrow, Navigator = layout.Navigator });
        new SceneObject("Course Lines", root.Transform).AddComponent(new CourseLines { Arrow = arrow, Camera = follow });
        var marker = new SceneObject("Route Marker", root.Transform);
        marker.AddComponent(new RouteMarker { Arrow = arrow });
        marker.AddComponent(new TargetIndicator
        {
            m_targetIconOnScreen = UI.Icons.Pin, m_targetIconOffScreen = UI.Icons.ArrowRight, m_edgeBuffer = 48,
            canvasOverride = hud.SceneObject.GetComponent<Canvas>(), IconSize = new Vector2(56, 56),
            // Off the HUD's panels and controls, the minimap and the hint card.
            keepOut = [hud.uiParent, layout.Minimap?.Transform.Parent?.Owner, gameplay.GamePlayTutorial],
        });

        var levelsObj = new SceneObject("Levels", root.Transform);
        var levels = levelsObj.AddComponent(new LevelsManager());
        gameplay.levelsManager = levels;
        levels.OnBusSpawned = bus => OnBus(bus, layout, follow, arrow, hud);
        levelsObj.AddComponent(new LevelRules());
        new SceneObject("City Sounds", root.Transform).AddComponent(new Audio.CityAudio { Layout = layout });
    }

    static void OnBus(SceneObject bus, CityLayout layout, FollowCamera follow, LookAtTarget arrow, HUDListner hud)
    {
        var rig = bus.GetComponent<BusRig>();
        follow.SetTarget(bus.Transform, rig?.Size, rig?.Cockpit);
        follow.Snap();
        if (layout.Navigator is { } nav) { nav.Vehicle = bus.Transform; arrow.navigator = nav; }
        // A reset that cannot stand the bus where it is puts it on the nearest clear lane.
        if (bus.GetComponent<Services.VehicleController>() is { } vc) vc.Lanes = layout.Roads;
        arrow.GetComponent<FollowAbove>()!.Target = bus.Transform;
        arrow.GetComponent<FollowAbove>()!.Height = (rig?.Size.Y ?? 3.2f) + 1.3f;
    }
}

/// <summary>
/// The parts of a level that the table adds to the settings asset: the ride briefing at the start (the bus waits
/// until it is closed), the speed limit, and headlights on at night.
/// </summary>
public sealed class LevelRules : Component
{
    bool applied;

    protected override void OnUpdate()
    {
        if (applied) return;
        applied = true;
        int level = Toolbox.IsReady ? Toolbox.DB.prefs.LastSelectedLevel : 0;
        var def = LevelContent.Def(level);
        var hud = Toolbox.HUDListner;
        if (def == null || !hud.IsAlive()) return;
        hud.SetSpeedLimit(def.SpeedLimit);
        if (def.Night && !hud.HeadlightOn) hud.onPress_LightBeem();
        var bus = VehicleHandler.Instance;
        if (!Toolbox.IsReady || !bus.IsAlive()) return;
        var drop = Runtime.FindFirst<CityInfo>()?.Layout?.Stop(def.DropOff);
        bus!.DisableDriving();
        Toolbox.GameManager.InstantiateRide_Msg(def.Passenger, drop?.Name ?? "", def.Description, 300, def.SpeedLimit);
        Log.Info($"level {level + 1} (mode {LevelContent.CurrentMode + 1}): {string.Join(" > ", def.Route)}");
    }
}

/// <summary>Keeps an object over a target (the route arrow over the bus roof), not turning with it.</summary>
public sealed class FollowAbove : Component
{
    public Transform? Target;
    public float Height = 4.8f;

    protected override void OnLateUpdate()
    {
        if (Target == null || Target.Owner.IsDestroyed) return;
        Transform.Position = Target.Position + new Vector3(0, Height, 0);
    }
}

/// <summary>Puts the edge marker where the route arrow points, so it always shows the current target.</summary>
public sealed class RouteMarker : Component
{
    public LookAtTarget? Arrow;
    TargetIndicator? indicator;

    protected override void OnStart() => indicator = GetComponent<TargetIndicator>();

    protected override void OnUpdate()
    {
        var t = Arrow?.target;
        bool on = t != null && !t.Owner.IsDestroyed && t.Owner.ActiveInHierarchy && Arrow!.arrowObj?.ActiveSelf != false;
        if (on) Transform.Position = t!.Position + new Vector3(0, 2f, 0);
        if (indicator != null && indicator.Enabled != on)
        {
            indicator.Enabled = on;
            if (!on && indicator.Icon.IsAlive()) indicator.Icon!.SceneObject.SetActive(false);
        }
    }
}

/// <summary>The 3D arrow: a chevron that floats over the bus and turns toward the current target.</summary>
public static class RouteArrow
{
    public static LookAtTarget Build(Transform parent)
    {
        var o = new SceneObject("Route Arrow", parent);
        o.AddComponent(new FollowAbove());
        var visual = new SceneObject("Arrow", o.Transform);
        visual.AddComponent(new MeshRenderer { Mesh = Mesh, Material = Material });
        visual.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        return o.AddComponent(new LookAtTarget { arrowObj = visual });
    }

    static readonly Material Material = new() { Name = "route arrow", Color = new Color(1f, 0.8f, 0.15f), Emission = new Color(0.5f, 0.35f, 0.02f) };

    static readonly Mesh Mesh = BuildMesh();

    /// <summary>A round shaft and cone along +Z: reads as an arrow from whichever side the camera sees it.</summary>
    static Mesh BuildMesh()
    {
        var b = new MeshBuilder();
        var c = Color.White;
        const int n = 14;
        const float shaftR = 0.22f, shaftFrom = -1.3f, shaftTo = 0.2f, headR = 0.62f, tip = 1.4f;
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
            var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
            // Shaft side and back cap.
            b.AddQuad(d0 * shaftR + new Vector3(0, 0, shaftFrom), d1 * shaftR + new Vector3(0, 0, shaftFrom), d1 * shaftR + new Vector3(0, 0, shaftTo), d0 * shaftR + new Vector3(0, 0, shaftTo), c, Vector2.Zero, Vector2.One);
            Tri(b, new Vector3(0, 0, shaftFrom), d1 * shaftR + new Vector3(0, 0, shaftFrom), d0 * shaftR + new Vector3(0, 0, shaftFrom), c);
            // Cone and its base.
            Tri(b, d0 * headR + new Vector3(0, 0, shaftTo), d1 * headR + new Vector3(0, 0, shaftTo), new Vector3(0, 0, tip), c);
            Tri(b, new Vector3(0, 0, shaftTo), d1 * headR + new Vector3(0, 0, shaftTo), d0 * headR + new Vector3(0, 0, shaftTo), c);
        }
        return b.ToMesh("route-arrow");
    }

    /// <summary>A triangle seen from both sides, with a flat normal.</summary>
    static void Tri(MeshBuilder b, Vector3 p, Vector3 q, Vector3 r, Color c)
    {
        var nrm = Vector3.Normalize(Vector3.Cross(q - p, r - p));
        if (!float.IsFinite(nrm.X)) nrm = Vector3.UnitY;
        int i0 = b.AddVertex(p, nrm, Vector2.Zero, c), i1 = b.AddVertex(q, nrm, Vector2.Zero, c), i2 = b.AddVertex(r, nrm, Vector2.Zero, c);
        b.AddTriangle(i0, i1, i2);
        b.AddTriangle(i0, i2, i1);
    }
}
