/*
 * Builds the driving HUD's object tree in code and ties its widgets to the HUDListner on the root.
 * Build works group by group: it creates the nodes through Kit, stores in the listener's fields
 * the widgets that are changed later, and adds the listeners for press, release and click. It ends
 * by letting CraftHud add its own widgets and by calling UpdateControls, so both run on a finished
 * tree. The path constants must match the node names used in Build, because HudBindings and
 * HudModes find the widgets by those paths. GearLabel and PulseScale then refresh their own small
 * parts each frame.
 */
using System.Numerics;
using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Content.Driving;

/// <summary>
/// The driving HUD: status top-left (level, timer, penalties, speed limit), the view and comfort buttons along the
/// top and the left edge, the drive controls along the bottom (steering left, pedals right), the bus's own
/// controls under the minimap and the door button in the middle. Paths are relative to the root "HUD".
/// </summary>
public static class HudScreen
{
    public const string Root = "HUD";
    public const int SortOrder = 8;
    /// <summary>
    /// From here on each path spells node names from Build joined by slashes, without Root:
    /// "UI/Top/Pause" is the node "UI", its child "Top" and the "Pause" entry of topRow. If a node
    /// is renamed and its path is not, Transform.Find gives HudBindings nothing, which logs a
    /// warning and leaves that key dead.
    /// </summary>
    public const string UI = "UI";
    public const string Level = "UI/Status/Level";
    public const string Timer = "UI/Status/Timer/Value";
    public const string Penalties = "UI/Status/Penalties/Value";
    public const string PenaltyLimit = "UI/Status/Penalties/Limit";
    public const string SpeedLimit = "UI/Status/Speed Limit/Value";
    public const string PenaltyMessage = "UI/Penalty Message";
    public const string Speed = "UI/Speedometer/Speed";
    public const string SlowDown = "UI/Speedometer/Slow Down";
    public const string Controls = "UI/Controls";
    public const string Steering = "UI/Controls/Steering";
    public const string Wheel = "UI/Controls/Steering/Wheel";
    public const string Arrows = "UI/Controls/Arrows";
    public const string Left = "UI/Controls/Arrows/Left";
    public const string Right = "UI/Controls/Arrows/Right";
    public const string Brake = "UI/Controls/Brake";
    public const string Accelerator = "UI/Controls/Accelerator";
    public const string HandBrake = "UI/Controls/Hand Brake";
    public const string Pause = "UI/Top/Pause";
    public const string Camera = "UI/Top/Camera";
    public const string Settings = "UI/Top/Settings";
    public const string Layout = "UI/Top/Layout";
    public const string Radio = "UI/Top/Radio";
    public const string Headlight = "UI/Utility/Headlight";
    public const string Dipper = "UI/Utility/Dipper";
    public const string Wipers = "UI/Utility/Wipers";
    public const string Horn = "UI/Utility/Horn";
    /// <summary>
    /// The two belt buttons share one row of the key table: HudBindings tries this one first and
    /// turns to Belt Off when this one is hidden or disabled.
    /// </summary>
    public const string BeltOn = "UI/Utility/Belt On";
    public const string BeltOff = "UI/Utility/Belt Off";
    public const string Gear = "UI/Drive/Gear";
    public const string Cruise = "UI/Drive/Cruise";
    public const string Turbo = "UI/Drive/Turbo";
    public const string Reset = "UI/Drive/Reset";
    public const string Repair = "UI/Drive/Repair";
    /// <summary>
    /// The door and skip buttons sit directly under "UI", outside the groups in HudModes.TouchOnly,
    /// so they stay visible when Classic fades those groups out.
    /// </summary>
    public const string Door = "UI/Door";
    public const string FastForward = "UI/Fast Forward";
    public const string TurnPrompt = "UI/Turn Prompt";
    public const string LookLeft = "UI/Look/Left";
    public const string LookRight = "UI/Look/Right";

    static readonly Color Glass = new(0.04f, 0.08f, 0.18f, 0.62f);

    /// <summary>Builds the HUD under a new canvas and wires every widget to its <see cref="HUDListner"/> operation.</summary>
    public static HUDListner Build(Transform? parent = null)
    {
        var root = Kit.Canvas(Root, SortOrder);
        if (parent != null) root.Transform.SetParent(parent, false);
        var ui = Kit.Node(root, "UI", At.Fill());
        // The listener goes on the root before any widget is made, since the handlers below bind
        // to this instance. HudBindings and HudModes fetch it with GetComponent, so they have to
        // live on the same object.
        var hud = root.AddComponent(new HUDListner());
        hud.uiParent = ui;
        // One axis object serves both ways of steering: the on-screen wheel receives it below, and
        // HudBindings takes it from this field to write key and stick steering.
        hud.steeringAxis = VirtualAxis.Get("Horizontal");

        // ----- status -----
        var status = Kit.Node(ui, "Status", At.Pin(0, 0, 300, 214, 16, 16));
        status.AddComponent(new Image { Color = Glass, CornerRadius = 20, OutlineColor = Palette.WellRim.WithAlpha(0.6f), OutlineWidth = 2, RaycastTarget = false });
        hud.levelTxt = Kit.Label(status, "Level", "Level 1", At.Pin(0, 0, 270, 40, 18, 10), FontSizes.Heading - 4, TextAlign.Left, Palette.Accent, bold: true);
        var timer = Kit.Node(status, "Timer", At.Pin(0, 0, 270, 46, 14, 56));
        Kit.Icon(timer, "Icon", Icons.Clock, At.Pin(0, 0.5f, 38, 38, 4, 0));
        hud.timeTxt = Kit.Label(timer, "Value", "05 : 00", At.Inset(52, 0, 0, 0), FontSizes.Heading, TextAlign.Left, bold: true);
        var pen = Kit.Node(status, "Penalties", At.Pin(0, 0, 270, 40, 14, 108));
        Kit.Icon(pen, "Icon", Icons.Info, At.Pin(0, 0.5f, 34, 34, 6, 0), Palette.CoralTop);
        Kit.Label(pen, "Label", "Penalties", At.Pin(0, 0.5f, 120, 36, 52, 0), FontSizes.Small + 2, TextAlign.Left, Palette.TextMuted, bold: true);
        // The count is right-aligned and the limit left-aligned on either side of the slash, so "3
        // / 5" stays tight around it whatever the number of digits.
        hud.paneltiesTxt = Kit.Label(pen, "Value", "0", At.Pin(0, 0.5f, 40, 36, 170, 0), FontSizes.Body + 2, TextAlign.Right, bold: true);
        Kit.Label(pen, "Slash", "/", At.Pin(0, 0.5f, 20, 36, 212, 0), FontSizes.Body, TextAlign.Center, Palette.TextMuted);
        hud.paneltiesLimitTxt = Kit.Label(pen, "Limit", "5", At.Pin(0, 0.5f, 40, 36, 232, 0), FontSizes.Body + 2, TextAlign.Left, Palette.TextMuted, bold: true);
        var limit = Kit.Node(status, "Speed Limit", At.Pin(0, 0, 270, 52, 14, 152));
        // A corner radius of 26 is half the row's height of 52, which gives the plate fully round
        // ends.
        limit.AddComponent(new Image { Color = Color.White, CornerRadius = 26, OutlineColor = Palette.CoralBottom, OutlineWidth = 6, RaycastTarget = false });
        hud.speedTxt = Kit.Label(limit, "Value", "50 km/h", At.Fill(4), FontSizes.Body + 2, TextAlign.Center, Color.Hex("#14264a"), bold: true, shadow: false);
        // The speed limit and timer rows start hidden. The listener holds only their value texts,
        // which are children of these rows, so showing a row means activating the text's parent
        // and not the text.
        limit.SetActive(false);
        timer.SetActive(false);

        // Under the hint card, which may sit at the top.
        var msg = Kit.Label(ui, "Penalty Message", "", At.Point(0.5f, 0, 720, 64, 0, 290), FontSizes.Title, TextAlign.Center, Palette.CoralTop, bold: true);
        msg.ShadowColor = Color.Black.WithAlpha(0.8f);
        hud.paneltyMsgTxt = msg;
        // Hidden until there is a message. HudModes hangs its colour-safe warning icon under this
        // object, so the icon appears and disappears with the text.
        msg.SceneObject.SetActive(false);

        // The next turn, under the status panel: beside the road ahead rather than over it, and clear of the
        // penalty message and the hint card at the top.
        var prompt = Kit.Node(ui, "Turn Prompt", At.Pin(0, 0, 400, 58, 100, 240));
        prompt.AddComponent(new Image { Color = Glass, CornerRadius = 18, OutlineColor = Palette.Accent.WithAlpha(0.8f), OutlineWidth = 2, RaycastTarget = false });
        var promptIcon = Kit.Icon(prompt, "Icon", Icons.ArrowRight, At.Pin(0, 0.5f, 44, 44, 12, 0), Palette.Accent);
        var promptText = Kit.Label(prompt, "Text", "", At.Inset(64, 0, 12, 0), FontSizes.Body + 4, TextAlign.Left, bold: true);
        // The component sits on the root and only refers to the panel, so switching the panel off
        // does not switch the component off with it.
        root.AddComponent(new TurnPrompt
        {
            hud = hud, panel = prompt, label = promptText, icon = promptIcon,
            leftIcon = Icons.ArrowLeft, rightIcon = Icons.ArrowRight, uTurnIcon = Icons.Restart,
        });

        // ----- view and comfort -----
        var top = Kit.Node(ui, "Top", At.Pin(0.5f, 0, 420, 76, -40, 14));
        (string Name, Sprite Icon, Action<HUDListner> Op)[] topRow =
        [
            ("Pause", Icons.Pause, h => h.Press_Pause()), ("Camera", Icons.Camera, h => h.Press_Camera()),
            ("Settings", Icons.Gear, h => h.Press_Settings()), ("Layout", Icons.Layout, h => h.Press_ControlChange()),
            ("Radio", Icons.Radio, h => h.onPress_radio()),
        ];
        for (int i = 0; i < topRow.Length; i++)
        {
            // A for loop has one i for all its passes, so a handler reading topRow[i] at click
            // time would find i at 5, past the last entry. The local copy gives each button its
            // own operation.
            var op = topRow[i].Op;
            // Buttons are 70 wide and start 84 apart, leaving gaps of 14; the fifth runs from 336
            // to 406, inside the group's width of 420.
            Kit.IconButton(top, topRow[i].Name, topRow[i].Icon, At.Pin(0, 0, 70, 70, i * 84, 0), () => op(hud));
        }

        var util = Kit.Node(ui, "Utility", At.Pin(0, 0, 72, 400, 18, 246));
        (string Name, Sprite Icon, Action<HUDListner> Op)[] utilCol =
        [
            ("Headlight", Icons.Headlight, h => h.onPress_LightBeem()), ("Dipper", Icons.Dipper, h => h.onPress_Dipper()),
            ("Wipers", Icons.Wiper, h => h.onpress_wiper()), ("Horn", Icons.Horn, h => h.OnPress_Horn()),
        ];
        for (int i = 0; i < utilCol.Length; i++)
        {
            // Copied out of the array for the same reason as in the top row: the click comes long
            // after the loop has moved i on.
            var op = utilCol[i].Op;
            Kit.IconButton(util, utilCol[i].Name, utilCol[i].Icon, At.Pin(0, 0, 64, 64, 0, i * 74), () => op(hud));
        }
        // Both belt buttons take the fifth place in the column, 4 * 74 = 296 down, and only one is
        // meant to show at a time. Belt Off is hidden below, so the HUD starts with Belt On.
        hud.seatBelton = Kit.IconButton(util, "Belt On", Icons.SeatBelt, At.Pin(0, 0, 64, 64, 0, 4 * 74), () => hud.OnPress_seatBelton(), ButtonStyle.Cancel).SceneObject;
        hud.seatBeltoff = Kit.IconButton(util, "Belt Off", Icons.SeatBelt, At.Pin(0, 0, 64, 64, 0, 4 * 74), () => hud.OnPress_SeatBeltoff(), ButtonStyle.Secondary).SceneObject;
        hud.seatBeltoff.SetActive(false);

        // Free look: held, the view turns that way (from the seat) or swings round the bus (from behind).
        var look = Kit.Node(ui, "Look", At.Pin(0.5f, 0, 164, 64, 272, 17));
        var lookLeft = Kit.IconButton(look, "Left", Icons.ArrowLeft, At.Pin(0, 0, 62, 62, 0, 0));
        var lookRight = Kit.IconButton(look, "Right", Icons.ArrowRight, At.Pin(1, 0, 62, 62, 0, 0));
        Kit.Icon(look, "Eye", Icons.Eye, At.Point(0.5f, 0.5f, 34, 34), Color.White);
        // Looking is held and not clicked: the press passes true and the release false for the
        // same direction, -1 for left and 1 for right. HudBindings raises these same two events
        // for its look keys, so each press listener needs its matching release.
        lookLeft.OnPointerDown.AddListener(() => FreeLook.Hold(root.Runtime, -1, true));
        lookLeft.OnPointerUp.AddListener(() => FreeLook.Hold(root.Runtime, -1, false));
        lookRight.OnPointerDown.AddListener(() => FreeLook.Hold(root.Runtime, 1, true));
        lookRight.OnPointerUp.AddListener(() => FreeLook.Hold(root.Runtime, 1, false));

        // ----- speed -----
        var speedo = Kit.Node(ui, "Speedometer", At.Pin(1, 1, 200, 96, -26, -214));
        speedo.AddComponent(new Image { Color = Glass, CornerRadius = 24, RaycastTarget = false });
        hud.playerSpeed = Kit.Label(speedo, "Speed", "0", At.Inset(10, 4, 70, 10), FontSizes.Title + 8, TextAlign.Right, bold: true);
        Kit.Label(speedo, "Unit", "km/h", At.Pin(1, 1, 64, 34, -8, -14), FontSizes.Small, TextAlign.Left, Palette.TextMuted, bold: true);
        var slow = Kit.Node(speedo, "Slow Down", At.Point(0, 0.5f, 170, 40, -100, 0));
        slow.AddComponent(new Image { Color = Palette.CoralBottom, CornerRadius = 18, RaycastTarget = false });
        Kit.Label(slow, "Label", "SLOW DOWN", At.Fill(2), FontSizes.Small, TextAlign.Center, bold: true);
        // The pulse scales the whole plate, so the label inside beats with it.
        slow.AddComponent(new PulseScale());
        slow.SetActive(false);
        hud.speedLimitIndicator = slow;

        // ----- drive controls -----
        var controls = Kit.Node(ui, "Controls", At.Fill());
        // HudBindings checks whether this group is active: in the wheel layout, while it is
        // hidden, steering keys and the stick count as untouched.
        hud.controls = controls;
        var steering = Kit.Node(controls, "Steering", At.Pin(0, 1, 250, 250, 110, -24));
        var wheelObj = Kit.Node(steering, "Wheel", At.Fill());
        // A nearly invisible ellipse gives the wheel its round touch area. The visible picture is
        // a separate child, whose transform is what SteeringWheel receives.
        wheelObj.AddComponent(new Image { Color = Color.Clear.WithAlpha(0.003f), Ellipse = true });
        var wheelButton = wheelObj.AddComponent(new Button());
        var picture = Kit.Icon(wheelObj, "Picture", Icons.SteeringWheel, At.Fill(), Color.White.WithAlpha(0.92f));
        wheelObj.AddComponent(new SteeringWheel { Axis = hud.steeringAxis, Wheel = picture.Transform });
        hud.steeringObj = steering;

        var arrows = Kit.Node(controls, "Arrows", At.Pin(0, 1, 300, 140, 110, -30));
        var left = Kit.IconButton(arrows, "Left", Icons.ArrowLeft, At.Pin(0, 0.5f, 128, 128, 0, 0));
        var right = Kit.IconButton(arrows, "Right", Icons.ArrowRight, At.Pin(1, 0.5f, 128, 128, 0, 0));
        left.OnPointerDown.AddListener(hud.OnPress_TurnLeft);
        right.OnPointerDown.AddListener(hud.OnPress_TurnRight);
        // Both arrows share one release operation, so it is not told which arrow was let go.
        left.OnPointerUp.AddListener(hud.OnRelease_TurnRightOrLeft);
        right.OnPointerUp.AddListener(hud.OnRelease_TurnRightOrLeft);
        // The arrows stand in the same corner as the wheel, both 110 from the left edge, so the
        // listener gets both groups and only one should be visible at once.
        hud.arrowsObj = arrows;

        var brake = Pedal(controls, "Brake", At.Pin(1, 1, 110, 150, -176, -24), Palette.CoralTop);
        brake.OnPointerDown.AddListener(hud.OnPress_Reverse);
        brake.OnPointerUp.AddListener(hud.OnRelease_Reverse);
        var accel = Pedal(controls, "Accelerator", At.Pin(1, 1, 110, 178, -30, -24), Palette.Green);
        accel.OnPointerDown.AddListener(hud.OnPress_Forward);
        // The accelerator has two press listeners, so one press runs both operations. Keys and the
        // gamepad trigger invoke OnPointerDown too, and so get the same pair.
        accel.OnPointerDown.AddListener(hud.onClick_Forward);
        accel.OnPointerUp.AddListener(hud.OnRelease_Forward);
        hud.accelBtn = accel;
        var hand = Kit.IconButton(controls, "Hand Brake", Icons.HandBrake, At.Pin(1, 1, 76, 76, -310, -30), style: ButtonStyle.Cancel);
        // The brake is held, so it is wired to press and release and is given no click operation.
        hand.OnPointerDown.AddListener(hud.OnPress_HandBrake);
        hand.OnPointerUp.AddListener(hud.OnRelease_Handbrake);

        // ----- the bus's own controls, under the minimap -----
        var drive = Kit.Node(ui, "Drive", At.Pin(1, 0, 320, 76, -18, 306));
        Kit.IconButton(drive, "Gear", Icons.GearLever, At.Pin(0, 0, 70, 70, 0, 0), () => hud.OnPress_ToggleGear());
        // The lookup needs the button made on the line above and its exact name; the "!" only
        // silences the compiler and would not help if the child were missing.
        var gearLabel = Kit.Label(drive.Child("Gear")!, "Mode", "D", At.Pin(1, 1, 30, 30, 4, 4), FontSizes.Small, TextAlign.Center, Palette.Accent, bold: true);
        drive.AddComponent(new GearLabel { Hud = hud, Label = gearLabel });
        hud.cruiseBtn = RoundToggle(drive, "Cruise", Icons.Cruise, At.Pin(0, 0, 70, 70, 83, 0));
        // The handler ignores the new value and runs on every change, including the flip
        // HudBindings makes. Code that only wants to bring the picture in line with the bus should
        // use SetIsOnWithoutNotify, or it will run the operation again.
        hud.cruiseBtn.OnValueChanged.AddListener(_ => hud.OnPress_Cruise());
        hud.sportsBtn = RoundToggle(drive, "Turbo", Icons.Lightning, At.Pin(0, 0, 70, 70, 166, 0));
        hud.sportsBtn.OnValueChanged.AddListener(_ => hud.OnPress_Turbo());
        hud.respawn = Kit.IconButton(drive, "Reset", Icons.Restart, At.Pin(0, 0, 70, 70, 250, 0), () => hud.OnPress_Reset());
        // Left of the row, clear of the speedometer below it.
        hud.repairBtn = Kit.IconButton(drive, "Repair", Icons.Wrench, At.Pin(0, 0, 70, 70, -84, 0), () => hud.Onpress_Repair(), ButtonStyle.Primary).SceneObject;
        // Hidden until repair is offered. HudModes watches this object's active state to add the
        // repair line to the key hints, and the repair key does nothing while it is hidden.
        hud.repairBtn.SetActive(false);

        // ----- doors -----
        var door = Kit.Button(ui, "Open Doors", ButtonStyle.Primary, At.Point(0.5f, 1, 300, 92, 0, -66), icon: Icons.Door, name: "Door");
        // While this is false the door key is ignored, and HudModes hides the key badge over the
        // button.
        door.Interactable = false;
        hud.BusDoorButton = door;
        // The handler is called by name, so the compiler does not check it: renaming
        // onpress_BusDoor without changing this string would cut the button off from the doors.
        door.OnClick.AddListener(() => hud.SceneObject.SendMessage("onpress_BusDoor", null, false));
        var doorAnim = door.SceneObject.AddComponent(new Animator { Controller = DoorButtonPulse });
        // Starts disabled, so the button stays still until the animator is switched on.
        doorAnim.Enabled = false;
        var ff = Kit.Button(ui, "Skip", ButtonStyle.Secondary, At.Point(0.5f, 1, 190, 68, 260, -66), icon: Icons.FastForward, name: "Fast Forward");
        ff.OnClick.AddListener(() => hud.Press_FastForward());
        hud.fastForwardButton = ff.SceneObject;
        // Hidden at first. When shown it clears the door button: the door reaches 150 right of
        // centre, and this one, centred at 260 and 190 wide, begins at 165.
        ff.SceneObject.SetActive(false);

        // The key table also names CraftHud's widgets, and HudBindings looks them up once, at its
        // start, so they are built here with the rest.
        CraftHud.Build(hud, ui);
        // Comes last because by now the listener's fields for both steering layouts are filled.
        hud.UpdateControls();
        return hud;
    }

    /// <summary>
    /// Makes only the look and the button; the caller adds the press and release listeners, since a
    /// pedal acts for as long as it is held.
    /// </summary>
    static Button Pedal(SceneObject parent, string name, At at, Color tint)
    {
        var o = Kit.Node(parent, name, at);
        var face = o.AddComponent(new Image { Color = Color.Hex("#2b3446"), GradientBottom = Color.Hex("#151a24"), CornerRadius = 22, OutlineColor = tint, OutlineWidth = 4 });
        var b = o.AddComponent(new Button { TargetGraphic = face });
        Kit.Icon(o, "Icon", Icons.Pedal, At.Fill(16), tint);
        return b;
    }

    static Toggle RoundToggle(SceneObject parent, string name, Sprite icon, At at)
    {
        var o = Kit.Node(parent, name, at);
        // Half the height as corner radius turns a square into a circle: 35 for the 70 by 70
        // toggles used here.
        var face = o.AddComponent(new Image { Color = Palette.RoundTop, GradientBottom = Palette.RoundBottom, OutlineColor = Palette.RoundRim, OutlineWidth = 3, CornerRadius = at.Size.Y / 2 });
        // The ring reaches 5 beyond the face on each side, so its radius grows by 5 as well, from
        // 35 to 40, and it stays concentric. As the toggle's checkmark it marks the on state.
        var on = Kit.Node(o, "On", At.Fill(-5)).AddComponent(new Image { Color = Color.Clear, OutlineColor = Palette.Accent, OutlineWidth = 5, CornerRadius = at.Size.Y / 2 + 5, RaycastTarget = false });
        Kit.Icon(o, "Icon", icon, At.Fill(at.Size.Y * 0.22f));
        var t = o.AddComponent(new Toggle { TargetGraphic = face, Checkmark = on });
        // Callers add their listeners after this returns, so setting the first state does not run
        // the cruise or turbo operation.
        t.SetIsOnWithoutNotify(false);
        return t;
    }

    /// <summary>The door button swells gently while the doors are ready.</summary>
    static readonly AnimatorController DoorButtonPulse = BuildPulse();

    /// <summary>
    /// Runs once, from the static field above, so every HUD that is built shares one controller.
    /// </summary>
    static AnimatorController BuildPulse()
    {
        var c = new AnimatorController("door-button-pulse");
        // The loop lasts 0.9 seconds and begins and ends at normal size, so it repeats without a
        // jump. At the middle key the 300 wide door button measures 324.
        var clip = new AnimationClip("pulse", loop: true).Scale("", KeyInterpolation.Smooth,
            (0f, Vector3.One), (0.45f, new Vector3(1.08f, 1.08f, 1)), (0.9f, Vector3.One));
        c.AddState("Pulse", clip);
        // Must name a state that has been added, here the one from the line above.
        c.EntryState = "Pulse";
        return c;
    }
}

/// <summary>Shows D or R on the gear button: R after the gear toggle, and while the bus backs up on the brake pedal.</summary>
public sealed class GearLabel : Component
{
    /// <summary>
    /// Build sets both fields when it adds the component; while either is null, OnUpdate does
    /// nothing.
    /// </summary>
    public HUDListner? Hud;
    public Text? Label;

    protected override void OnUpdate()
    {
        if (Hud == null || Label == null) return;
        var car = Hud.carController;
        // Without a live bus this is false, and the letter then depends on AccelDirection alone.
        bool reversing = car.IsAlive() && car!.IsReversing;
        // D needs both a positive direction and a bus that is not backing up. A direction of 1
        // while reversing gives R, and so does any direction of 0 or less.
        var want = Hud.AccelDirection > 0 && !reversing ? "D" : "R";
        // Writes the text only when the letter changes. Comparing references is enough because
        // equal string literals are the same object; an equal string from elsewhere would merely
        // cause one extra write.
        if (!ReferenceEquals(Label.Value, want)) Label.Value = want;
    }
}

/// <summary>A warning that beats: grows and shrinks on the unscaled clock.</summary>
public sealed class PulseScale : Component
{
    /// <summary>
    /// Rate is in radians per second, so 5 gives a beat about every 1.26 seconds; Amount 0.06
    /// swings the scale between 0.94 and 1.06.
    /// </summary>
    public float Rate = 5f, Amount = 0.06f;

    protected override void OnUpdate()
    {
        float s = 1f + MathF.Sin(Time.UnscaledTime * Rate) * Amount;
        // Sets the scale outright each frame, so any other scale given to this object is
        // overwritten while the component runs.
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
