using Tarnwick.Content.Buses;
using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Content.Driving;

/// <summary>
/// The driver's craft on the HUD: the indicator arrows and hazard switch over the steering, the docking rating and
/// the indicator verdicts over the bus, the passengers' comfort meter with what they say under the status panel, and
/// the mirror insets (the two exterior mirrors either side of the bus, the rear view beside the minimap) with the
/// switch that hides them.
/// </summary>
public static class CraftHud
{
    public const string IndicatorLeft = "UI/Controls/Indicators/Left";
    public const string IndicatorRight = "UI/Controls/Indicators/Right";
    public const string Hazard = "UI/Controls/Indicators/Hazard";
    public const string MirrorSwitch = "UI/Utility/Mirrors";
    public const string Docking = "UI/Docking";
    public const string Note = "UI/Signal Note";
    public const string Comfort = "UI/Comfort";
    public const string Insets = "UI/Mirror Insets";

    /// <summary>Preference that keeps the mirror insets on (1) or off (0).</summary>
    public const string InsetsKey = "mirror-insets";

    static readonly Color Lit = Color.Hex("#ffb21e"), Dark = Color.Hex("#2b3446");
    internal static readonly Color Dim = Color.White.WithAlpha(0.18f);
    internal static Color LitColor => Lit;

    public static void Build(HUDListner hud, SceneObject ui)
    {
        var view = ui.AddComponent(new CraftHudView());

        // With the drive controls, so they go away with them while the bus stands locked at a stop.
        var row = Kit.Node(ui.Child("Controls") ?? ui, "Indicators", At.Pin(0, 1, 250, 64, 110, -290));
        var left = Kit.IconButton(row, "Left", Icons.ArrowLeft, At.Pin(0, 0.5f, 64, 64, 0, 0), hud.OnPress_IndicatorLeft);
        var hazard = Kit.IconButton(row, "Hazard", Icons.Hazard, At.Pin(0.5f, 0.5f, 56, 56, 0, 0), hud.OnPress_Hazard, ButtonStyle.Cancel);
        var right = Kit.IconButton(row, "Right", Icons.ArrowRight, At.Pin(1, 0.5f, 64, 64, 0, 0), hud.OnPress_IndicatorRight);
        view.LeftLamp = Lamp(left.SceneObject);
        view.RightLamp = Lamp(right.SceneObject);
        view.HazardLamp = Lamp(hazard.SceneObject);

        // Telltales on the speedometer, in every face of the HUD: the arrow buttons fade out with the touch widgets.
        if (ui.Child("Speedometer") is { } speedo)
        {
            view.LeftTell = Kit.Icon(speedo, "Indicator Left", Icons.ArrowLeft, At.Pin(0, 0, 28, 28, 10, 6), Dim);
            view.RightTell = Kit.Icon(speedo, "Indicator Right", Icons.ArrowRight, At.Pin(0, 0, 28, 28, 42, 6), Dim);
        }

        var docking = Kit.Label(ui, "Docking", "", At.Point(0.5f, 0, 480, 56, 0, 380), FontSizes.Title, TextAlign.Center, Palette.Accent, bold: true);
        docking.ShadowColor = Color.Black.WithAlpha(0.8f);
        docking.SceneObject.SetActive(false);
        view.Docking = docking;
        var note = Kit.Label(ui, "Signal Note", "", At.Point(0.5f, 0, 480, 40, 0, 424), FontSizes.Body + 2, TextAlign.Center, Color.White, bold: true);
        note.ShadowColor = Color.Black.WithAlpha(0.8f);
        note.SceneObject.SetActive(false);
        view.Note = note;

        var comfort = Kit.Node(ui, "Comfort", At.Pin(0, 0, 262, 60, 100, 304));
        comfort.AddComponent(new Image { Color = new Color(0.04f, 0.08f, 0.18f, 0.62f), CornerRadius = 16, RaycastTarget = false });
        Kit.Icon(comfort, "Icon", Icons.Person, At.Pin(0, 0, 30, 30, 10, 6));
        Kit.Label(comfort, "Label", "Comfort", At.Pin(0, 0, 120, 30, 46, 6), FontSizes.Small + 2, TextAlign.Left, Palette.TextMuted, bold: true);
        var (_, fill) = Kit.ProgressBar(comfort, "Bar", At.Pin(0, 0, 112, 24, 140, 10), 1f);
        view.ComfortFill = fill;
        view.Line = Kit.Label(comfort, "Line", "", At.Pin(0, 1, 252, 26, 10, -2), FontSizes.Small + 1, TextAlign.Left, Color.White, bold: true);
        comfort.SetActive(false);
        view.ComfortPanel = comfort;

        var insets = Kit.Node(ui, "Mirror Insets", At.Fill());
        view.LeftInset = Inset(insets, "Left", MirrorRig.LeftTexture, At.Pin(0, 0.5f, 108, 180, 372, 36));
        view.RightInset = Inset(insets, "Right", MirrorRig.RightTexture, At.Pin(1, 0.5f, 108, 180, -372, 36));
        view.RearInset = Inset(insets, "Rear", MirrorRig.RearTexture, At.Pin(1, 0, 198, 70, -276, 18));

        var util = ui.Child("Utility");
        var switchParent = util ?? ui;
        var toggle = Kit.IconButton(switchParent, "Mirrors", Icons.WingMirror, At.Pin(0, 0, 64, 64, 0, 5 * 74), view.ToggleInsets, ButtonStyle.Secondary);
        view.SwitchLabel = Kit.Label(toggle.SceneObject, "State", "on", At.Pin(1, 1, 34, 24, 6, 6), FontSizes.Small, TextAlign.Center, Palette.Accent, bold: true);
        view.Hud = hud;
    }

    static Image Lamp(SceneObject button)
    {
        var lamp = Kit.Node(button, "Lamp", At.Fill(-5)).AddComponent(new Image
        {
            // A faint amber fill: a fully clear image is not drawn at all, outline included.
            Color = Lit.WithAlpha(0.5f), OutlineColor = Lit, OutlineWidth = 6, CornerRadius = 40, RaycastTarget = false,
        });
        lamp.SceneObject.SetActive(false);
        return lamp;
    }

    static RawImage Inset(SceneObject parent, string name, RenderTexture tex, At at)
    {
        var frame = Kit.Node(parent, name, at);
        frame.AddComponent(new Image { Color = Color.Hex("#101318"), CornerRadius = 10, RaycastTarget = false });
        // A mirror shows the world turned left to right.
        var raw = Kit.Node(frame, "View", At.Fill(4)).AddComponent(new RawImage { RenderTexture = tex, UVRect = new Rect(0, 0, -1, 1), RaycastTarget = false });
        frame.SetActive(false);
        return raw;
    }
}

/// <summary>
/// Keeps the craft HUD in step each frame, and switches the mirror cameras on only while something shows them:
/// the side mirrors in the cockpit view or as insets, the rear view as an inset (and in every driving view while the
/// bus backs up); none in the top and door views or while the bus stands locked at a stop.
/// </summary>
public sealed class CraftHudView : Component
{
    public HUDListner? Hud;
    public Image? LeftLamp, RightLamp, HazardLamp, ComfortFill, LeftTell, RightTell;
    public Text? Docking, Note, Line, SwitchLabel;
    public SceneObject? ComfortPanel;
    public RawImage? LeftInset, RightInset, RearInset;

    const float ShowFor = 3f;
    int dockSeen, noteSeen, lineSeen;
    float dockLeft, noteLeft, lineLeft;
    bool insetsOn = true, read;

    public bool InsetsOn => insetsOn;

    public void ToggleInsets()
    {
        insetsOn = !insetsOn;
        Runtime.Platform.Store.SetInt(CraftHud.InsetsKey, insetsOn ? 1 : 0);
    }

    protected override void OnLateUpdate()
    {
        if (!read) { read = true; insetsOn = Runtime.Platform.Store.GetInt(CraftHud.InsetsKey, 1) != 0; }
        if (SwitchLabel != null) SwitchLabel.Value = insetsOn ? "on" : "off";
        var bus = VehicleHandler.Instance;
        var stalk = TurnIndicators.Instance;
        Show(LeftLamp, stalk != null && stalk.SideLit(false) && stalk.State == IndicatorState.Left);
        Show(RightLamp, stalk != null && stalk.SideLit(true) && stalk.State == IndicatorState.Right);
        Show(HazardLamp, stalk != null && stalk.LampOn && stalk.State == IndicatorState.Hazard);
        Tell(LeftTell, stalk != null && stalk.SideLit(false));
        Tell(RightTell, stalk != null && stalk.SideLit(true));

        float dt = Time.UnscaledDeltaTime;
        var craft = RideCraft.Instance;
        if (craft != null)
        {
            if (craft.DockingVersion != dockSeen && craft.LastDocking is { } r)
            {
                dockSeen = craft.DockingVersion;
                if (Docking != null) { Docking.Value = r.Label; Docking.Color = r.Score >= 90 ? Palette.Green : r.Score >= 70 ? Palette.Accent : Palette.CoralTop; }
                dockLeft = ShowFor;
            }
            if (craft.NoteVersion != noteSeen) { noteSeen = craft.NoteVersion; if (Note != null) Note.Value = craft.Note; noteLeft = ShowFor; }
            if (craft.LineVersion != lineSeen) { lineSeen = craft.LineVersion; if (Line != null) Line.Value = craft.PassengerLine; lineLeft = ShowFor; }
            if (ComfortFill != null) ComfortFill.FillAmount = craft.Comfort / 100f;
            Show(ComfortPanel, craft.Riding);
        }
        dockLeft -= dt; noteLeft -= dt; lineLeft -= dt;
        Show(Docking?.SceneObject, dockLeft > 0f);
        Show(Note?.SceneObject, noteLeft > 0f);
        if (lineLeft <= 0f && Line != null && Line.Value.Length > 0) Line.Value = "";
        Mirrors(bus);
    }

    void Mirrors(VehicleHandler? bus)
    {
        var rig = bus.IsAlive() ? bus!.GetComponent<MirrorRig>() : null;
        var gameplay = Toolbox.IsReady ? Toolbox.GameplayScript : null;
        var main = gameplay.IsAlive() ? gameplay!.camListner : null;
        var follow = gameplay.IsAlive() ? gameplay!.cameraScript : null;
        bool driving = rig != null && main != null && main.Enabled && bus!.IsLocked == false && Hud.IsAlive() && Hud!.uiParent?.ActiveSelf != false;
        var mode = follow?.Mode ?? FollowCamera.CameraMode.Chase;
        bool cockpit = driving && mode == FollowCamera.CameraMode.Cockpit;
        bool chase = driving && mode is FollowCamera.CameraMode.Chase or FollowCamera.CameraMode.CloseChase;
        // From the driver's seat the exterior mirrors sit beyond the view's edges, so they show as the side insets
        // there whatever the switch says; the switch is for the outside views.
        bool insets = chase && insetsOn;
        bool sides = cockpit || insets;
        // Backing up, the rear view shows in every driving view, the top one included, whatever the switch says:
        // it is the only way to see what stands behind the bus.
        bool backing = driving && Hud!.carController.IsAlive() && Hud.carController!.IsReversing;
        bool rear = ((chase || cockpit) && insetsOn) || (backing && mode != FollowCamera.CameraMode.DoorSide);
        Show(LeftInset?.Transform.Parent?.Owner, sides);
        Show(RightInset?.Transform.Parent?.Owner, sides);
        Show(RearInset?.Transform.Parent?.Owner, rear);
        if (rig == null) return;
        var sky = main?.Background ?? Color.Black;
        Switch(rig.Left, sides, sky, 0);
        Switch(rig.Right, sides, sky, 2);
        Switch(rig.Rear, rear, sky, 4);
        // The glass shows the live picture only while it is being drawn; else plain mirror grey.
        Glass(rig.LeftGlass, rig.LiveLeft, sides);
        Glass(rig.RightGlass, rig.LiveRight, sides);
    }

    static void Switch(Camera? cam, bool on, Color sky, int phase)
    {
        if (cam == null) return;
        cam.RenderPhase = phase;
        cam.Background = sky;
        if (cam.Enabled != on) cam.Enabled = on;
    }

    readonly Dictionary<MeshRenderer, Material> plain = new();

    void Glass(MeshRenderer? glass, Material? live, bool on)
    {
        if (glass == null || live == null) return;
        if (!plain.ContainsKey(glass)) plain[glass] = glass.Material;
        var want = on ? live : plain[glass];
        if (!ReferenceEquals(glass.Material, want)) glass.Material = want;
    }

    static void Show(Image? i, bool on) => Show(i?.SceneObject, on);

    static void Tell(Image? i, bool lit)
    {
        if (i == null) return;
        var want = lit ? CraftHud.LitColor : CraftHud.Dim;
        if (i.Color != want) i.Color = want;
    }

    static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }
}
