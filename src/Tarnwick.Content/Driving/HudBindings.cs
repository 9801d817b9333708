using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Content.Driving;

/// <summary>How a key works its widget: held like a finger on it, clicked once, or flipping a toggle.</summary>
public enum BindingKind { Hold, Click, Toggle }

/// <summary>One row of the binding table: keys and a gamepad button for one HUD widget.</summary>
public sealed record HudBinding(string Action, Key[] Keys, GamepadButton? Pad, string Widget, BindingKind Kind, string? AltWidget = null);

/// <summary>
/// Keyboard and gamepad press the HUD's own widgets, so the game sees exactly what a touch would send: a held key
/// is the widget's pointer down and its release the pointer up. Steering goes through the "Horizontal" axis in the
/// wheel layout (keys ease it over, so a tap is a small correction and a hold is full lock; the stick gives its own
/// value) or through the arrow buttons in the arrows layout. Nothing is pressed under a full-screen ad card or on a
/// hidden or disabled widget.
/// </summary>
public sealed class HudBindings : Component
{
    /// <summary>The one binding table; the pause screen lists it.</summary>
    public static readonly HudBinding[] Table =
    [
        new("Accelerate", [Key.W, Key.Up], null, HudScreen.Accelerator, BindingKind.Hold),
        new("Brake / reverse", [Key.S, Key.Down], null, HudScreen.Brake, BindingKind.Hold),
        new("Steer left", [Key.A, Key.Left], null, HudScreen.Left, BindingKind.Hold),
        new("Steer right", [Key.D, Key.Right], null, HudScreen.Right, BindingKind.Hold),
        new("Hand brake", [Key.Space], GamepadButton.South, HudScreen.HandBrake, BindingKind.Hold),
        new("Open the doors", [Key.E, Key.Enter], GamepadButton.East, HudScreen.Door, BindingKind.Click),
        new("Skip boarding", [Key.Tab], GamepadButton.DpadRight, HudScreen.FastForward, BindingKind.Click),
        new("Gear (drive / reverse)", [Key.G], GamepadButton.DpadDown, HudScreen.Gear, BindingKind.Click),
        new("Cruise control", [Key.X], GamepadButton.DpadUp, HudScreen.Cruise, BindingKind.Toggle),
        new("Turbo", [Key.T], GamepadButton.LeftBumper, HudScreen.Turbo, BindingKind.Toggle),
        new("Next camera", [Key.C], GamepadButton.North, HudScreen.Camera, BindingKind.Click),
        new("Reset the bus", [Key.R], GamepadButton.Back, HudScreen.Reset, BindingKind.Click),
        new("Repair", [Key.F], null, HudScreen.Repair, BindingKind.Click),
        new("Horn", [Key.H], GamepadButton.West, HudScreen.Horn, BindingKind.Click),
        new("Headlights", [Key.L], null, HudScreen.Headlight, BindingKind.Click),
        new("Dipper", [Key.J], null, HudScreen.Dipper, BindingKind.Click),
        new("Wipers", [Key.K], null, HudScreen.Wipers, BindingKind.Click),
        new("Radio", [Key.M], null, HudScreen.Radio, BindingKind.Click),
        new("Seat belt", [Key.B], null, HudScreen.BeltOn, BindingKind.Click, HudScreen.BeltOff),
        new("Steering layout", [Key.V], null, HudScreen.Layout, BindingKind.Click),
        new("Pause", [Key.Escape, Key.P], GamepadButton.Start, HudScreen.Pause, BindingKind.Click),
        new("Look left", [Key.Comma], null, HudScreen.LookLeft, BindingKind.Hold),
        new("Look right", [Key.Period], null, HudScreen.LookRight, BindingKind.Hold),
        new("Indicator left", [Key.Digit1], GamepadButton.DpadLeft, CraftHud.IndicatorLeft, BindingKind.Click),
        new("Indicator right", [Key.Digit3], GamepadButton.RightBumper, CraftHud.IndicatorRight, BindingKind.Click),
        new("Hazard lights", [Key.Digit2], GamepadButton.LeftStick, CraftHud.Hazard, BindingKind.Click),
        new("Mirror insets", [Key.I], null, CraftHud.MirrorSwitch, BindingKind.Click),
    ];

    /// <summary>How a held steering key moves the wheel: the HUD's own easing, shared with the arrow buttons.</summary>
    KeySteering Keys => hud?.keySteering ?? fallbackKeys;
    readonly KeySteering fallbackKeys = new();
    /// <summary>Trigger travel that counts as a pedal press, and where it lets go again.</summary>
    public float TriggerOn = 0.15f, TriggerOff = 0.08f;

    HUDListner? hud;
    VirtualAxis? axis;
    ControlSettings? settings;
    KeyBindings? keys;
    int leftRow = -1, rightRow = -1;
    // The key easing's own position, before the settings shape it onto the axis.
    float keySteer, lastShaped;
    Selectable?[] widgets = [];
    Selectable?[] alts = [];
    bool[] held = [];
    Button? accel, brake, left, right;
    bool accelByPad, brakeByPad, leftByPad, rightByPad;

    protected override void OnStart()
    {
        hud = GetComponent<HUDListner>();
        axis = hud?.steeringAxis;
        settings = ControlSettings.For(Runtime);
        keys = settings.Bindings;
        leftRow = keys.IndexOfWidget(HudScreen.Left);
        rightRow = keys.IndexOfWidget(HudScreen.Right);
        // The arrow layout eases its own steering; the settings shape what it gives, as they shape the wheel's.
        if (hud != null) hud.arrowShaper = ShapeArrows;
        widgets = new Selectable?[Table.Length];
        alts = new Selectable?[Table.Length];
        held = new bool[Table.Length];
        for (int i = 0; i < Table.Length; i++)
        {
            widgets[i] = Find(Table[i].Widget);
            if (Table[i].AltWidget is { } alt) alts[i] = Find(alt);
            if (widgets[i] == null) Log.Warn($"hud keys: no widget at {Table[i].Widget}");
        }
        accel = Find(HudScreen.Accelerator) as Button;
        brake = Find(HudScreen.Brake) as Button;
        left = Find(HudScreen.Left) as Button;
        right = Find(HudScreen.Right) as Button;
    }

    Selectable? Find(string path) => Transform.Find(path)?.Owner.GetComponent<Selectable>();

    static bool Usable(Selectable? s) => s != null && s.IsActiveAndEnabled && s.Interactable;

    bool Blocked()
    {
        var ads = AdsManager.instance;
        if (ads.IsAlive() && ads!.Presenter?.ShowingFullScreen == true) return true;
        // The pause screen takes the keys (its own back key resumes), and so does anything else holding game time
        // (the settings pop-up) and the Controls page.
        return PauseListner.IsOpen(Runtime) || Runtime.Clock.IsHeld || Screens.ControlsPage.IsOpen(Runtime);
    }

    protected override void OnDisable() => ReleaseAll();

    protected override void OnUpdate()
    {
        if (hud == null) return;
        // The back key closes the top-most pop-up (settings, the ride card) before it means pause; under the pause
        // screen that screen takes it.
        bool backTaken = Input.GetKeyDown(Key.Escape) && !PauseListner.IsOpen(Runtime) && !MenuCommon.BackPressed(Runtime);
        if (Blocked()) { ReleaseAll(); return; }
        bool wheelLayout = hud.type == HUDListner.ControlType.STEERING;
        for (int i = 0; i < Table.Length; i++)
        {
            var b = Table[i];
            if (wheelLayout && (b.Widget == HudScreen.Left || b.Widget == HudScreen.Right)) continue;
            bool down = false, up = false, isHeld = false;
            for (int s = 0; s < KeyBindings.KeySlots; s++)
            {
                var k = keys!.KeyAt(i, s);
                if (k == Key.None) continue;
                down |= Input.GetKeyDown(k); up |= Input.GetKeyUp(k); isHeld |= Input.GetKey(k);
            }
            if (keys!.Pad(i) is { } pb) { down |= Input.GetButtonDown(pb); up |= Input.GetButtonUp(pb); isHeld |= Input.GetButton(pb); }
            var w = widgets[i];
            if (!Usable(w) && alts[i] is { } alt && Usable(alt)) w = alt;
            switch (b.Kind)
            {
                case BindingKind.Hold:
                    if (down && !held[i] && Usable(w) && w is Button hb) { held[i] = true; hb.OnPointerDown.Invoke(); }
                    else if (held[i] && (up || !isHeld)) { held[i] = false; (w as Button)?.OnPointerUp.Invoke(); }
                    break;
                case BindingKind.Click:
                    if (backTaken && b.Widget == HudScreen.Pause) break;
                    if (down && Usable(w) && w is Button cb) cb.OnClick.Invoke();
                    break;
                case BindingKind.Toggle:
                    if (down && Usable(w) && w is Toggle t) t.IsOn = !t.IsOn;
                    break;
            }
        }
        Pedals();
        Steering(wheelLayout);
    }

    void Pedals()
    {
        var st = settings!.Steer;
        float rt = SteerShaping.Trigger(Input.GetAxis(GamepadAxis.RightTrigger), st), lt = SteerShaping.Trigger(Input.GetAxis(GamepadAxis.LeftTrigger), st);
        Analog(accel, rt, ref accelByPad);
        Analog(brake, lt, ref brakeByPad);
        // A trigger presses its pedal as deep as it is pulled, through the curve; keys and touch press it fully.
        hud!.SetPedalDepth(accelByPad ? Depth(rt) : 1f, brakeByPad ? Depth(lt) : 1f);
    }

    // From where the trigger counts as a press to fully pulled, the pedal goes from a light touch to the floor.
    float Depth(float v) => Math.Clamp(0.25f + 0.75f * (v - TriggerOff) / (1f - TriggerOff), 0.25f, 1f);

    void Analog(Button? b, float value, ref bool on)
    {
        if (!on && value > TriggerOn && Usable(b)) { on = true; b!.OnPointerDown.Invoke(); }
        else if (on && value < TriggerOff) { on = false; b?.OnPointerUp.Invoke(); }
    }

    void Steering(bool wheelLayout)
    {
        var st = settings!.Steer;
        hud!.arrowCentring = st.Centring;
        float rawStick = Input.GetAxis(GamepadAxis.LeftX);
        float stick = SteerShaping.DeadZone(rawStick, st.DeadZone);
        if (!wheelLayout)
        {
            Analog(left, -stick, ref leftByPad);
            Analog(right, stick, ref rightByPad);
            return;
        }
        if (axis == null || axis.Held) return;
        bool l = keys!.KeyHeld(leftRow), r = keys.KeyHeld(rightRow);
        var controls = hud!.controls;
        if (controls != null && !controls.ActiveInHierarchy) { l = r = false; stick = 0f; }
        float speed = hud.carController.IsAlive() ? hud.carController!.CurrentSpeed : 0f;
        // Someone else (the on-screen wheel) moved the axis: the keys carry on from there.
        if (axis.Value != lastShaped) keySteer = axis.Value;
        if (stick != 0f) { keySteer = 0f; SetAxis(SteerShaping.Shape(rawStick, speed, SteerSource.Stick, st)); return; }
        keySteer = Keys.Step(keySteer, l, r, speed, Time.UnscaledDeltaTime, st.Centring);
        SetAxis(SteerShaping.Shape(keySteer, speed, SteerSource.Keys, st));
    }

    float ShapeArrows(float raw)
    {
        float speed = hud!.carController.IsAlive() ? hud.carController!.CurrentSpeed : 0f;
        return SteerShaping.Shape(raw, speed, SteerSource.Keys, settings!.Steer);
    }

    void SetAxis(float v)
    {
        axis!.Set(v);
        lastShaped = axis.Value;
    }

    void ReleaseAll()
    {
        for (int i = 0; i < held.Length; i++)
            if (held[i]) { held[i] = false; (widgets[i] as Button)?.OnPointerUp.Invoke(); }
        if (accelByPad) { accelByPad = false; accel?.OnPointerUp.Invoke(); }
        if (brakeByPad) { brakeByPad = false; brake?.OnPointerUp.Invoke(); }
        if (leftByPad) { leftByPad = false; left?.OnPointerUp.Invoke(); }
        if (rightByPad) { rightByPad = false; right?.OnPointerUp.Invoke(); }
        if (axis != null && !axis.Held) { axis.Set(0f); lastShaped = keySteer = 0f; }
        hud?.SetPedalDepth(1f, 1f);
    }
}
