/*
 * Builds and runs the modal page where a player rebinds keys and gamepad buttons and tunes
 * steering, HUD and colour cues. Register hands Build to the runtime as a template, and Open makes
 * a page from it and places it in the scene. A click on a binding cell starts a capture, OnUpdate
 * watches the input until a key or button ends it, and Done saves the bindings and redraws the
 * cells. The Driving controls pass their changes straight to the shared ControlSettings.
 * OnLateUpdate handles Escape after OnUpdate, so one press cannot both cancel a capture and close
 * the page.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Tarnwick.Content.Driving;
using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Screens;

// "Menues/Controls"  root "Controls": Panel/Tabs/Keys, Panel/Tabs/Driving, Panel/Close,
//                    Panel/Keys/Rows/<action>/Key 1, …/Key 2, …/Pad; Panel/Keys/Status; Panel/Keys/Reset to defaults;
//                    Panel/Driving/<setting>/Slider (or a toggle), Panel/Driving/HUD/Auto|Classic|Touch

/// <summary>
/// Every action of the binding table with its keys and gamepad button. A click on a key or button cell waits for
/// the next key or button, which takes the cell (a key used elsewhere swaps over, and the page says so); Delete
/// empties the cell, a second click on it lets it be. The Driving tab holds the steering feel, the HUD mode, the
/// UI scale and the colour-safe cues. Everything is kept in the preferences at once.
/// </summary>
public sealed class ControlsPage : Component
{
    public const string Resource = "Menues/Controls";
    public const string Root = "Controls";
    public const string KeysTab = "Panel/Tabs/Keys", DrivingTab = "Panel/Tabs/Driving";
    public const string Status = "Panel/Keys/Status";
    public const string Reset = "Panel/Keys/Reset to defaults";
    public const string Close = "Panel/Close";

    /// <summary>The path of a row's cell: slot 0 and 1 are keys, 2 the gamepad button.</summary>
    public static string Cell(string action, int slot) => "Panel/Keys/Rows/" + action + "/" + CellNames[slot];
    /// <summary>
    /// These serve both as node names in BuildKeys and as path ends in Cell, so a name's index must
    /// stay its slot number: slot 2 gives a path ending in "/Pad".
    /// </summary>
    static readonly string[] CellNames = ["Key 1", "Key 2", "Pad"];

    /// <summary>
    /// The page last enabled in each runtime. Keys are held weakly, so an entry does not keep a
    /// finished runtime alive.
    /// </summary>
    static readonly ConditionalWeakTable<Runtime, ControlsPage> open = new();

    /// <summary>The page is up in this run: the HUD's keys stand back while it is.</summary>
    public static bool IsOpen(Runtime rt) => open.TryGetValue(rt, out var p) && p.IsAlive() && p.IsActiveAndEnabled;

    /// <summary>
    /// Has to run before Open, which loads the template by the same resource name. IsOpen is handed
    /// over as a delegate, so the answer is worked out when asked, not fixed here.
    /// </summary>
    public static void Register(Runtime rt)
    {
        rt.Resources.RegisterTemplate(Resource, Build);
        // The pause screen's and the menus' back key waits while the page above them takes the keys.
        rt.Services.GetOrAdd<KeysAbove>().Taken = IsOpen;
    }

    /// <summary>Opens the page over whatever is showing.</summary>
    public static void Open(Runtime rt)
    {
        // A second call while the page shows does nothing, so two pages are not stacked and the
        // click sound is not repeated.
        if (IsOpen(rt)) return;
        var t = rt.Resources.Load<Template>(Resource);
        if (t == null) { Log.Warn("controls: no Controls page to open"); return; }
        if (Toolbox.IsReady) Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPressYes);
        var root = t.BuildDetached();
        rt.Scenes.Place(root, null);
    }

    /// <summary>
    /// Set in Build before the panes are made, because BuildKeys, BuildDriving and the input code
    /// use it without a null check.
    /// </summary>
    ControlSettings? settings;
    /// <summary>
    /// One flat array of labels, three per binding row, indexed row * 3 + slot: row 4's gamepad
    /// cell is 14.
    /// </summary>
    Text?[] cells = [];
    Text? status;
    SceneObject? keysPane, drivingPane;
    /// <summary>
    /// Both are −1 while nothing waits. The tests look at captureRow alone, so the two must be set
    /// and cleared together.
    /// </summary>
    int captureRow = -1, captureSlot = -1;
    /// <summary>
    /// openedFrame is the frame the page was enabled or the latest capture began, and input from
    /// that frame is ignored. cancelledFrame is the frame Escape last ended a capture; −1 matches
    /// no real frame.
    /// </summary>
    int openedFrame, cancelledFrame = -1;
    readonly List<(Slider Slider, Text Value, Func<float, string> Show)> sliders = new();
    readonly Dictionary<HudMode, Button> modeButtons = new();
    Toggle? assist, safe;
    Button? keysTab, drivingTab;
    /// <summary>
    /// True while WriteDriving sets the toggles from the settings, so their listeners do not send
    /// the same values back as if the player had changed them.
    /// </summary>
    bool writing;

    /// <summary>The row and slot waiting for a key or button, or −1.</summary>
    public int CaptureRow => captureRow;

    protected override void OnEnable()
    {
        // Replaces any earlier entry, so the page enabled last is the one IsOpen reports on.
        open.AddOrUpdate(Runtime, this);
        openedFrame = Time.FrameCount;
    }

    protected override void OnDestroy()
    {
        // Removes the entry only if it is still this page's; another page enabled since then must
        // stay registered.
        if (open.TryGetValue(Runtime, out var p) && p == this) open.Remove(Runtime);
    }

    // ----- building -----

    static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.Message, 1200, 650, "Controls", Icons.Keyboard, ribbonWidth: 380);
        var page = root.AddComponent(new ControlsPage());
        // Must come before BuildKeys and BuildDriving, which read the settings to fill their
        // controls.
        page.settings = ControlSettings.For(root.Runtime);
        var tabs = Kit.Node(panel, "Tabs", At.Pin(0.5f, 0, 460, 56, 0, 58));
        page.keysTab = Kit.Button(tabs, "Keys", ButtonStyle.Secondary, At.Pin(0, 0, 220, 56), () => page.ShowTab(true), Icons.Keyboard);
        page.drivingTab = Kit.Button(tabs, "Driving", ButtonStyle.Secondary, At.Pin(1, 0, 220, 56), () => page.ShowTab(false), Icons.SteeringWheel);
        page.keysPane = Kit.Node(panel, "Keys", At.Inset(30, 124, 30, 24));
        page.drivingPane = Kit.Node(panel, "Driving", At.Inset(40, 124, 40, 24));
        page.BuildKeys(page.keysPane);
        page.BuildDriving(page.drivingPane);
        Kit.CloseButton(panel, page.Press_Close);
        // Runs last because it switches panes and marks tab buttons that have to exist by then.
        page.ShowTab(true);
        return root;
    }

    void BuildKeys(SceneObject pane)
    {
        var b = settings!.Bindings;
        // The first column takes the extra row when the count is odd: 15 actions give 8 and 7.
        int n = b.Count, perColumn = (n + 1) / 2;
        // Rows shrink once 36 each no longer fits in 384: 8 per column keep 36, while 12 per
        // column get 32.
        float rowH = MathF.Min(36f, 384f / perColumn), colW = 560;
        var rows = Kit.Node(pane, "Rows", At.Inset(0, 30, 0, 70));
        for (int c = 0; c < 2; c++)
        {
            float x = c * (colW + 20);
            Kit.Label(rows, "Head " + c, "Action", At.Pin(0, 0, 200, 26, x + 8, -30), FontSizes.Small - 2, TextAlign.Left, Palette.TextMuted, bold: true);
            Kit.Label(rows, "Head Keys " + c, "Keys", At.Pin(0, 0, 230, 26, x + 216, -30), FontSizes.Small - 2, TextAlign.Center, Palette.TextMuted, bold: true);
            Kit.Label(rows, "Head Pad " + c, "Gamepad", At.Pin(0, 0, 120, 26, x + 440, -30), FontSizes.Small - 2, TextAlign.Center, Palette.TextMuted, bold: true);
        }
        cells = new Text?[n * 3];
        for (int r = 0; r < n; r++)
        {
            // The first column fills from top to bottom before the second starts. With 8 per
            // column, row 9 is column 1, place 1, so x is 580 and y is one row height.
            int c = r / perColumn, i = r % perColumn;
            float x = c * (colW + 20), y = i * rowH;
            var row = Kit.Node(rows, b.Row(r).Action, At.Pin(0, 0, colW, rowH - 4, x, y));
            row.AddComponent(new Image { Color = Palette.Well.WithAlpha(i % 2 == 0 ? 0.45f : 0.25f), CornerRadius = 8, RaycastTarget = false });
            Kit.Label(row, "Action", b.Row(r).Action, At.Pin(0, 0.5f, 204, rowH - 6, 8, 0), FontSizes.Small - 2, TextAlign.Left, bold: true);
            for (int s = 0; s < 3; s++)
            {
                // A for loop's variables are shared by every lambda made in it, so each cell needs
                // its own copies; otherwise all clicks would report the values left when the loops
                // ended.
                int rr = r, ss = s;
                // The cells span 216–326, 332–442 and 448–556, which leaves gaps of 6 and stays
                // inside the 560 column.
                float cx = s == 0 ? 216 : s == 1 ? 332 : 448, w = s == 2 ? 108 : 110;
                var cell = Kit.Node(row, CellNames[s], At.Pin(0, 0.5f, w, rowH - 8, cx, 0));
                var face = cell.AddComponent(new Image { Color = Palette.Well, CornerRadius = 8, OutlineColor = Palette.WellRim, OutlineWidth = 2 });
                cell.AddComponent(new Button { TargetGraphic = face }).OnClick.AddListener(() => StartCapture(rr, ss));
                cells[r * 3 + s] = Kit.Label(cell, "Label", "", At.Fill(2), FontSizes.Small - 3, TextAlign.Center, bold: true, shadow: false);
            }
        }
        Kit.Label(pane, "Sticks", "Left stick steers, the triggers drive and brake, the right stick looks about: their feel is on the Driving tab.",
            At.Pin(0, 1, 760, 26, 10, -52), FontSizes.Small - 4, TextAlign.Left, Palette.TextMuted);
        status = Kit.Label(pane, "Status", "Click a key or button to change it.", At.Pin(0, 1, 760, 44, 10, -6), FontSizes.Small, TextAlign.Left, Palette.TextMuted, wrap: true);
        Kit.Button(pane, "Reset to defaults", ButtonStyle.Cancel, At.Pin(1, 1, 300, 58, -10, -2), Press_Reset, Icons.Restart);
        // The labels were made empty; this fills in the current bindings.
        WriteCells();
    }

    void BuildDriving(SceneObject pane)
    {
        var s = settings!;
        // Shows a fraction as a whole percentage, 0.35 as "35 %", the same in every culture.
        static string Pct(float v) => Math.Round(v * 100).ToString(CultureInfo.InvariantCulture) + " %";
        // In these rows the setter reads s.Steer when the slider moves, not when the row is built,
        // so changing one value starts from the current others instead of restoring old ones.
        SliderRow(pane, "Sensitivity", "Steering sensitivity", 0, SteerSettings.MinSensitivity, SteerSettings.MaxSensitivity, s.Steer.Sensitivity, Pct,
            v => s.SetSteer(s.Steer with { Sensitivity = v }));
        SliderRow(pane, "Speed Steering", "Less lock at speed", 1, 0f, 1f, s.Steer.SpeedSteer, Pct, v => s.SetSteer(s.Steer with { SpeedSteer = v }));
        SliderRow(pane, "Dead Zone", "Stick dead zone", 2, 0f, SteerSettings.MaxDeadZone, s.Steer.DeadZone, Pct, v => s.SetSteer(s.Steer with { DeadZone = v }));
        SliderRow(pane, "Centring", "Key self-centring", 3, SteerSettings.MinCentring, SteerSettings.MaxCentring, s.Steer.Centring, Pct,
            v => s.SetSteer(s.Steer with { Centring = v }));
        // The curve is shown as a word: 0.9 reads "eager", 1.0 "linear" and 1.2 "gentle", with
        // 0.95 and 1.05 both counted as linear.
        SliderRow(pane, "Trigger Curve", "Trigger response", 4, SteerSettings.MinCurve, SteerSettings.MaxCurve, s.Steer.TriggerCurve,
            v => v < 0.95f ? "eager" : v <= 1.05f ? "linear" : "gentle", v => s.SetSteer(s.Steer with { TriggerCurve = v }));
        SliderRow(pane, "UI Scale", "HUD size", 5, ControlSettings.MinUiScale, ControlSettings.MaxUiScale, s.UiScale, Pct, v => s.SetUiScale(v));

        float right = 600;
        assist = Kit.Toggle(pane, "Keyboard steering assist", At.Pin(0, 0, 500, 52, right, 0), s.Steer.KeyAssist);
        assist.OnValueChanged.AddListener(on => { if (!writing) s.SetSteer(s.Steer with { KeyAssist = on }); });
        safe = Kit.Toggle(pane, "Colour-safe cues", At.Pin(0, 0, 500, 52, right, 66), s.ColourSafe);
        safe.OnValueChanged.AddListener(on => { if (!writing) s.SetColourSafe(on); });
        Kit.Label(pane, "Colour-safe Note", "Penalties, limits and ratings carry a shape as well as a colour.", At.Pin(0, 0, 500, 30, right + 6, 120),
            FontSizes.Small - 3, TextAlign.Left, Palette.TextMuted);

        var hud = Kit.Node(pane, "HUD", At.Pin(0, 0, 520, 150, right, 170));
        Kit.Label(hud, "Label", "Driving HUD", At.Pin(0, 0, 300, 34, 4, 0), FontSizes.Body, TextAlign.Left, bold: true);
        (HudMode Mode, string Label)[] modes = [(HudMode.Auto, "Auto"), (HudMode.Classic, "Classic"), (HudMode.Touch, "Touch")];
        for (int i = 0; i < modes.Length; i++)
        {
            // Declared inside the loop so each button's click handler keeps its own mode. The
            // handler stores the mode first, then WriteDriving moves the outline to match.
            var m = modes[i].Mode;
            modeButtons[m] = Kit.Button(hud, modes[i].Label, ButtonStyle.Secondary, At.Pin(0, 0, 160, 56, i * 172, 42), () => { s.SetHud(m); WriteDriving(); });
        }
        Kit.Label(hud, "Note", "Auto: key hints while you drive on the keys or a gamepad, the touch controls once you click or touch one.",
            At.Pin(0, 0, 520, 50, 4, 104), FontSizes.Small - 4, TextAlign.TopLeft, Palette.TextMuted, wrap: true);
        WriteDriving();
    }

    void SliderRow(SceneObject pane, string name, string label, int index, float min, float max, float value, Func<float, string> show, Action<float> set)
    {
        var row = Kit.Node(pane, name, At.Pin(0, 0, 540, 66, 0, index * 74));
        row.AddComponent(new Image { Color = Palette.Well.WithAlpha(0.35f), CornerRadius = 12, RaycastTarget = false });
        Kit.Label(row, "Label", label, At.Pin(0, 0.5f, 220, 40, 14, 0), FontSizes.Small, TextAlign.Left, bold: true);
        var slider = Kit.Slider(row, "Slider", At.Pin(0, 0.5f, 200, 50, 232, 0), 0f);
        slider.MinValue = min;
        slider.MaxValue = max;
        // Set before the listener is attached, so giving the slider its starting value does not
        // store it as a change.
        slider.Value = value;
        var text = Kit.Label(row, "Value", show(value), At.Pin(1, 0.5f, 90, 40, -10, 0), FontSizes.Small, TextAlign.Right, Palette.Accent, bold: true);
        slider.OnValueChanged.AddListener(v =>
        {
            // The text follows the slider in either case; only the storing is held back by
            // writing.
            text.Value = show(v);
            if (!writing) set(v);
        });
        sliders.Add((slider, text, show));
    }

    // ----- showing -----

    void ShowTab(bool keys)
    {
        // A capture must not outlive the tab it began on, or the next key pressed on the Driving
        // tab would be bound in a pane no one sees.
        CancelCapture();
        keysPane?.SetActive(keys);
        drivingPane?.SetActive(!keys);
        Mark(keysTab, keys);
        Mark(drivingTab, !keys);
    }

    static void Mark(Button? b, bool on)
    {
        // Does nothing for a missing button or one whose face is not an Image.
        if (b?.TargetGraphic is not Image face) return;
        face.OutlineColor = on ? Palette.Accent : Color.Clear;
        face.OutlineWidth = on ? 5 : 0;
    }

    /// <summary>
    /// Redraws every cell rather than the changed one, because a rebind can also take a key from
    /// another row. The waiting cell shows a prompt in the accent colour, and an empty key slot
    /// shows a dash.
    /// </summary>
    void WriteCells()
    {
        var b = settings!.Bindings;
        for (int r = 0; r < b.Count; r++)
            for (int s = 0; s < 3; s++)
            {
                var t = cells[r * 3 + s];
                if (t == null) continue;
                bool waiting = r == captureRow && s == captureSlot;
                t.Value = waiting ? (s == 2 ? "press a button" : "press a key")
                    : s == 2 ? b.PadText(r) : b.KeyAt(r, s) == Key.None ? "—" : KeyBindings.KeyName(b.KeyAt(r, s));
                t.Color = waiting ? Palette.Accent : Palette.Text;
            }
    }

    void WriteDriving()
    {
        writing = true;
        var s = settings!;
        if (assist != null) assist.IsOn = s.Steer.KeyAssist;
        if (safe != null) safe.IsOn = s.ColourSafe;
        // Exactly the button whose mode equals the stored one is outlined; the rest lose their
        // outline.
        foreach (var (m, button) in modeButtons) Mark(button, m == s.Hud);
        writing = false;
    }

    // ----- rebinding -----

    /// <summary>A click on a cell: wait for its new key or button (a second click on the same cell lets it be).</summary>
    public void StartCapture(int row, int slot)
    {
        // Clicking a different cell skips this and moves the capture there, leaving the first
        // cell's binding as it was.
        if (row == captureRow && slot == captureSlot) { CancelCapture(); return; }
        captureRow = row;
        captureSlot = slot;
        // Makes OnUpdate skip the rest of this frame, so a press that set off the click is not
        // taken as the new binding.
        openedFrame = Time.FrameCount;
        var action = settings!.Bindings.Row(row).Action;
        Say(slot == 2 ? $"Press the gamepad button for {action}. Delete clears it; click again to keep it." : $"Press the new key for {action}. Delete clears it; click again to keep it.");
        WriteCells();
    }

    void CancelCapture()
    {
        // Without this, switching tabs with nothing waiting would overwrite the status line.
        if (captureRow < 0) return;
        captureRow = captureSlot = -1;
        Say("Click a key or button to change it.");
        WriteCells();
    }

    void Say(string text) { if (status != null) status.Value = text; }

    protected override void OnUpdate()
    {
        if (captureRow < 0 || Time.FrameCount <= openedFrame) return;
        var b = settings!.Bindings;
        // Tested before the key scan, so Escape cancels and is not bound. The frame is noted
        // because captureRow is already −1 when OnLateUpdate sees the same press.
        if (Input.GetKeyDown(Key.Escape)) { CancelCapture(); cancelledFrame = Time.FrameCount; return; }
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace))
        {
            // Clear takes −1 for the gamepad button and 0 or 1 for the keys, unlike the page's own
            // slot 2.
            b.Clear(captureRow, captureSlot == 2 ? -1 : captureSlot);
            Done($"{b.Row(captureRow).Action}: cleared.");
            return;
        }
        // A gamepad cell takes buttons only, so this branch returns even when none is down and
        // other keys are ignored.
        if (captureSlot == 2)
        {
            for (var p = (GamepadButton)0; p < GamepadButton.Count; p++)
                if (Input.GetButtonDown(p)) { Done(b.RebindPad(captureRow, p) ?? $"{b.Row(captureRow).Action}: {KeyBindings.PadName(p)}."); return; }
            return;
        }
        // If several keys go down in one frame, the first in enum order wins.
        for (var k = Key.A; k < Key.Count; k++)
        {
            if (!Input.GetKeyDown(k)) continue;
            var note = b.Rebind(captureRow, captureSlot, k);
            // A reserved key shows its note but does not reach Done, so nothing is saved and the
            // cell goes on waiting for another key.
            if (KeyBindings.Reserved(k)) { Say(note ?? ""); return; }
            Done(note ?? $"{b.Row(captureRow).Action}: {KeyBindings.KeyName(k)}.");
            return;
        }
    }

    void Done(string message)
    {
        // Cleared before WriteCells, or the cell would still show its prompt. Callers build the
        // message from captureRow as an argument, so it is complete before this line runs.
        captureRow = captureSlot = -1;
        settings!.SaveBindings();
        Say(message);
        WriteCells();
    }

    public void Press_Reset()
    {
        // Comes first because it writes its own hint to the status line when a capture was
        // waiting; the reset message has to replace that.
        CancelCapture();
        settings!.ResetBindings();
        Say("Every key and button is back as the game ships.");
        WriteCells();
    }

    public void Press_Close()
    {
        if (Toolbox.IsReady) Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPressNo);
        // OnDestroy then drops the page from the open table.
        Destroy(SceneObject);
    }

    /// <summary>
    /// Relies on running after OnUpdate, which records a cancelling Escape in cancelledFrame. The
    /// page also ignores Escape on the frame it opened and the next: opened on frame 100, it can
    /// first close on 102.
    /// </summary>
    protected override void OnLateUpdate()
    {
        // Escape with nothing waiting backs out of the page (and leaves the pause screen below as it was).
        if (captureRow < 0 && Time.FrameCount > openedFrame + 1 && Time.FrameCount != cancelledFrame && Input.GetKeyDown(Key.Escape)) Press_Close();
    }
}
