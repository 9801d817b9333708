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
    ];

    /// <summary>Axis units a second a held steering key moves the wheel, and back to centre once let go.</summary>
    public float SteerRate = 2.2f, ReturnRate = 3.5f;
    /// <summary>Trigger travel that counts as a pedal press, and where it lets go again.</summary>
    public float TriggerOn = 0.35f, TriggerOff = 0.2f;

    HUDListner? hud;
    VirtualAxis? axis;
    Selectable?[] widgets = [];
    Selectable?[] alts = [];
    bool[] held = [];
    Button? accel, brake, left, right;
    bool accelByPad, brakeByPad, leftByPad, rightByPad;

    protected override void OnStart()
    {
        hud = GetComponent<HUDListner>();
        axis = hud?.steeringAxis;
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
        // (the settings pop-up).
        return PauseListner.IsOpen(Runtime) || Runtime.Clock.IsHeld;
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
            foreach (var k in b.Keys) { down |= Input.GetKeyDown(k); up |= Input.GetKeyUp(k); isHeld |= Input.GetKey(k); }
            if (b.Pad is { } pb) { down |= Input.GetButtonDown(pb); up |= Input.GetButtonUp(pb); isHeld |= Input.GetButton(pb); }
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
        float rt = Input.GetAxis(GamepadAxis.RightTrigger), lt = Input.GetAxis(GamepadAxis.LeftTrigger);
        Analog(accel, rt, ref accelByPad);
        Analog(brake, lt, ref brakeByPad);
    }

    void Analog(Button? b, float value, ref bool on)
    {
        if (!on && value > TriggerOn && Usable(b)) { on = true; b!.OnPointerDown.Invoke(); }
        else if (on && value < TriggerOff) { on = false; b?.OnPointerUp.Invoke(); }
    }

    void Steering(bool wheelLayout)
    {
        float stick = Input.GetAxis(GamepadAxis.LeftX);
        if (MathF.Abs(stick) < 0.12f) stick = 0f;
        if (!wheelLayout)
        {
            Analog(left, -stick, ref leftByPad);
            Analog(right, stick, ref rightByPad);
            return;
        }
        if (axis == null || axis.Held) return;
        bool l = Input.GetKey(Key.A) || Input.GetKey(Key.Left), r = Input.GetKey(Key.D) || Input.GetKey(Key.Right);
        var controls = hud!.controls;
        if (controls != null && !controls.ActiveInHierarchy) { l = r = false; stick = 0f; }
        if (stick != 0f) { axis.Set(stick); return; }
        float target = (r ? 1f : 0f) - (l ? 1f : 0f);
        float v = axis.Value;
        float rate = target == 0f || MathF.Sign(target) != MathF.Sign(v) ? ReturnRate : SteerRate;
        axis.Set(MathUtil.MoveTowards(v, target, rate * Time.UnscaledDeltaTime));
    }

    void ReleaseAll()
    {
        for (int i = 0; i < held.Length; i++)
            if (held[i]) { held[i] = false; (widgets[i] as Button)?.OnPointerUp.Invoke(); }
        if (accelByPad) { accelByPad = false; accel?.OnPointerUp.Invoke(); }
        if (brakeByPad) { brakeByPad = false; brake?.OnPointerUp.Invoke(); }
        if (leftByPad) { leftByPad = false; left?.OnPointerUp.Invoke(); }
        if (rightByPad) { rightByPad = false; right?.OnPointerUp.Invoke(); }
        if (axis != null && !axis.Held) axis.Set(0f);
    }
}
