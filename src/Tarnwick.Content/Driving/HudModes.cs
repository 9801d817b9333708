using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Content.Driving;

/// <summary>
/// Two faces of the driving HUD. Touch shows every widget. Classic, for the keyboard and gamepad, fades the wheel,
/// pedals and round buttons out and shows small key hints instead; the speed, limit, timer, penalties, minimap and
/// door prompt show in both. The faded widgets stay where they were and still take the pointer, so the keys press
/// them as before and a click or touch on one brings the touch face back at once; the next key or stick drive
/// input goes back to Classic. A setting can hold either face. It also applies the UI scale and the colour-safe
/// cues to the HUD.
/// </summary>
public sealed class HudModes : Component
{
    public const string Hints = "UI/Key Hints";
    public const string HintsText = "UI/Key Hints/Text";
    public const string TouchButton = "UI/Key Hints/Touch";
    /// <summary>The groups that Classic fades out.</summary>
    public static readonly string[] TouchOnly = ["UI/Controls", "UI/Top", "UI/Utility", "UI/Drive", "UI/Look"];

    HUDListner? hud;
    ControlSettings? settings;
    Canvas? canvas;
    readonly List<FadeGroup> groups = new();
    SceneObject? hints;
    Text? hintText;
    Text? doorKey, skipKey;
    SceneObject? penaltyShape, slowShape;
    Text? penaltyMsg;
    SceneObject? touchButton;
    string? shapedFor;
    int seen = -1;
    bool repairShown, doorBadge, padHints;
    RectTransform? speedo;
    System.Numerics.Vector2 speedoHome;

    public HudMode Shown { get; private set; } = HudMode.Touch;

    protected override void OnStart()
    {
        hud = GetComponent<HUDListner>();
        settings = ControlSettings.For(Runtime);
        canvas = GetComponent<Canvas>();
        var ui = hud?.uiParent;
        if (hud == null || ui == null) { Enabled = false; return; }
        foreach (var path in TouchOnly)
        {
            var o = Transform.Find(path)?.Owner;
            if (o == null) continue;
            groups.Add(o.GetComponent<FadeGroup>() ?? o.AddComponent(new FadeGroup()));
        }
        speedo = Transform.Find("UI/Speedometer")?.Owner.GetComponent<RectTransform>();
        if (speedo != null) speedoHome = speedo.AnchoredPosition;
        BuildHints(ui);
        BuildShapes();
        Shown = Start(settings);
        Apply();
    }

    HudMode Start(ControlSettings s) => s.EffectiveSetting switch
    {
        HudMode.Classic => HudMode.Classic,
        HudMode.Touch => HudMode.Touch,
        _ => s.AutoShown != HudMode.Auto ? s.AutoShown : Runtime.Input.TouchScreen ? HudMode.Touch : HudMode.Classic,
    };

    void BuildHints(SceneObject ui)
    {
        hints = Kit.Node(ui, "Key Hints", At.Pin(0, 1, 262, 158, 16, -16));
        hints.AddComponent(new Image { Color = new Color(0.04f, 0.08f, 0.18f, 0.55f), CornerRadius = 16, RaycastTarget = false });
        hintText = Kit.Label(hints, "Text", "", At.Inset(12, 8, 10, 50), FontSizes.Small - 2, TextAlign.TopLeft, Palette.Text);
        hintText.ShrinkToFit = true;
        var touch = Kit.Button(hints, "Touch controls", ButtonStyle.Secondary, At.Pin(0, 1, 220, 38, 10, -8), icon: Icons.Touch, name: "Touch");
        touch.OnClick.AddListener(() => Show(HudMode.Touch));
        touchButton = touch.SceneObject;
        var door = Transform.Find(HudScreen.Door)?.Owner;
        if (door != null) doorKey = KeyBadge(door);
        var skip = Transform.Find(HudScreen.FastForward)?.Owner;
        if (skip != null) skipKey = KeyBadge(skip);
    }

    static Text KeyBadge(SceneObject button)
    {
        var badge = Kit.Node(button, "Key", At.Pin(0.5f, 0, 120, 30, 0, -34));
        badge.AddComponent(new Image { Color = new Color(0.04f, 0.08f, 0.18f, 0.75f), CornerRadius = 10, RaycastTarget = false });
        return Kit.Label(badge, "Label", "", At.Fill(2), FontSizes.Small - 3, TextAlign.Center, Palette.Accent, bold: true);
    }

    /// <summary>Shapes beside the coloured warnings, shown in colour-safe mode.</summary>
    void BuildShapes()
    {
        if (Transform.Find(HudScreen.PenaltyMessage)?.Owner is { } msg)
        {
            penaltyMsg = msg.GetComponent<Text>();
            penaltyShape = Kit.Icon(msg, "Shape", Icons.Warning, At.Point(0.5f, 0.5f, 50, 50), Palette.CoralTop).SceneObject;
        }
        if (Transform.Find(HudScreen.SlowDown)?.Owner is { } slow)
            slowShape = Kit.Icon(slow, "Shape", Icons.Warning, At.Pin(0, 0.5f, 34, 34, -40, 0), Color.White).SceneObject;
    }

    /// <summary>Switches the face at once (the touch button, and Auto's own switching).</summary>
    public void Show(HudMode m)
    {
        if (m == HudMode.Auto || m == Shown) return;
        Shown = m;
        if (settings != null && settings.EffectiveSetting == HudMode.Auto) settings.AutoShown = m;
        Apply();
    }

    void Apply()
    {
        bool classic = Shown == HudMode.Classic;
        for (int i = 0; i < groups.Count; i++) groups[i].Alpha = classic ? 0f : 1f;
        Scale();
        hints?.SetActive(classic);
        // Held to Classic by the setting, the hints offer no way out of it.
        touchButton?.SetActive(settings == null || settings.EffectiveSetting == HudMode.Auto);
        doorBadge = false;
        skipKey?.SceneObject.Transform.Parent!.Owner.SetActive(classic);
        PointHints(classic);
        Log.Info($"hud: {(classic ? "classic" : "touch")} controls");
    }

    /// <summary>The first two hints point at the pedal and the wheel; Classic fades those out, so there the hints
    /// point at the key hints, which say the same keys.</summary>
    void PointHints(bool classic)
    {
        var gameplay = Toolbox.GameplayScript;
        var tutorial = gameplay.IsAlive() ? gameplay.GamePlayTutorial : null;
        if (tutorial == null) return;
        for (int i = 0; i < 2 && i < Screens.GamePlayHints.Steps.Length; i++)
        {
            var rt = tutorial.Transform.Find($"Pointers/Pointer{i + 1}")?.Owner.GetComponent<RectTransform>();
            if (rt == null) continue;
            var s = Screens.GamePlayHints.Steps[i];
            // Down arrows: the box's centre sits half an arrow above its tip.
            var (ax, ay, dx, dy) = classic ? (0f, 1f, 90f + 70f * i, -16f - 158f - 32f) : (s.AnchorX, s.AnchorY, s.Dx, s.Dy - 32f);
            rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(ax, ay);
            rt.AnchoredPosition = new System.Numerics.Vector2(dx, dy);
        }
    }

    protected override void OnUpdate()
    {
        if (hud == null || settings == null) return;
        if (settings.Version != seen) Refresh();
        bool repair = hud.repairBtn != null && hud.repairBtn.ActiveSelf;
        if (repair != repairShown) { repairShown = repair; WriteHints(); }
        // The warning shape sits just before the penalty's words, however long they are.
        if (penaltyMsg != null && penaltyShape != null && !ReferenceEquals(penaltyMsg.Value, shapedFor))
        {
            shapedFor = penaltyMsg.Value;
            float half = MathF.Min(Kit.TextWidth(shapedFor, penaltyMsg.FontSize), 700f) / 2f;
            var rt = penaltyShape.GetComponent<RectTransform>();
            if (rt != null) rt.AnchoredPosition = new System.Numerics.Vector2(-half - 34f, 0f);
        }
        // The door's key shows over the door button while the doors can be opened.
        bool badge = Shown == HudMode.Classic && hud.BusDoorButton != null && hud.BusDoorButton.Interactable;
        if (badge != doorBadge || doorKey != null && doorKey.SceneObject.Transform.Parent!.Owner.ActiveSelf != badge)
        {
            doorBadge = badge;
            doorKey?.SceneObject.Transform.Parent!.Owner.SetActive(badge);
        }
        var want = settings.EffectiveSetting;
        if (want != HudMode.Auto)
        {
            Show(want);
            int d = DriveInput();
            if (d != 0 && (d == 2) != padHints) { padHints = d == 2; WriteHints(); }
            return;
        }
        int drive = DriveInput();
        // The hints speak the language of the last drive input: keys or the gamepad.
        if (drive != 0 && (drive == 2) != padHints) { padHints = drive == 2; WriteHints(); }
        if (PointerOnHud()) Show(HudMode.Touch);
        else if (Shown == HudMode.Touch && drive != 0) Show(HudMode.Classic);
    }

    void Refresh()
    {
        seen = settings!.Version;
        Scale();
        bool safe = settings.ColourSafe;
        penaltyShape?.SetActive(safe);
        slowShape?.SetActive(safe);
        WriteHints();
        var want = settings.EffectiveSetting;
        if (want != HudMode.Auto) Show(want);
        touchButton?.SetActive(want == HudMode.Auto);
    }

    /// <summary>The HUD size setting. The touch face's widgets are finger-sized already and cover the screen, so it
    /// does not grow past <see cref="TouchMaxScale"/> (it can shrink); the sparse classic face takes the whole range.</summary>
    void Scale()
    {
        if (settings == null) return;
        bool classic = Shown == HudMode.Classic;
        float s = classic ? settings.UiScale : MathF.Min(settings.UiScale, TouchMaxScale);
        // Grown past its size, with no pedals below it, the speed drops to the corner, out of the minimap's way.
        if (speedo != null) speedo.AnchoredPosition = classic && s > 1.05f ? speedoHome with { Y = -20 } : speedoHome;
        if (canvas != null) canvas.ScaleFactor = s;
        var map = Runtime.FindFirst<Minimap>();
        if (map?.SceneObject.GetComponentInParent<Canvas>() is { } mc) mc.ScaleFactor = s;
    }

    public const float TouchMaxScale = 1f;

    void WriteHints()
    {
        var b = settings!.Bindings;
        string K(string widget) { int r = b.IndexOfWidget(widget); return r < 0 ? "—" : b.KeysText(r); }
        string P(string widget) { int r = b.IndexOfWidget(widget); return r < 0 ? "—" : b.PadText(r); }
        if (padHints)
        {
            if (hintText != null)
                hintText.Value = $"RT  drive   LT  brake\nleft stick  steer\n{P(HudScreen.HandBrake)}  hand brake   {P(HudScreen.Camera)}  camera\n" +
                    $"right stick  look   {P(HudScreen.Pause)}  all keys" + (repairShown ? $"\n{K(HudScreen.Repair)}  repair offered" : "");
            if (doorKey != null) doorKey.Value = "press " + P(HudScreen.Door);
            if (skipKey != null) skipKey.Value = "press " + P(HudScreen.FastForward);
            return;
        }
        string text =
            $"{K(HudScreen.Accelerator)}  drive   {K(HudScreen.Brake)}  brake\n" +
            $"{K(HudScreen.Left)} · {K(HudScreen.Right)}  steer\n" +
            $"{K(HudScreen.HandBrake)}  hand brake   {K(HudScreen.Camera)}  camera\n" +
            $"{K(HudScreen.LookLeft)} {K(HudScreen.LookRight)}  look   {K(HudScreen.Pause)}  all keys" +
            (repairShown ? $"\n{K(HudScreen.Repair)}  repair offered" : "");
        if (hintText != null) hintText.Value = text;
        if (doorKey != null) doorKey.Value = "press " + K(HudScreen.Door);
        if (skipKey != null) skipKey.Value = "press " + K(HudScreen.FastForward);
    }

    /// <summary>A press of the mouse or a finger on one of the HUD's own widgets.</summary>
    bool PointerOnHud()
    {
        var input = Runtime.Input;
        if (!input.PointerPressed) return false;
        var s = Runtime.UI.HandlerAt(Runtime.UI.ScreenToReference(input.PointerPosition));
        return s != null && Under(s.Transform, Transform) && !Under(s.Transform, hints!.Transform);
    }

    static bool Under(Transform t, Transform parent)
    {
        for (var p = t; p != null; p = p.Parent) if (p == parent) return true;
        return false;
    }

    /// <summary>A key of a driving row this frame (1), or its gamepad button or a stick or trigger pushed well
    /// over (2); 0 for none.</summary>
    int DriveInput()
    {
        var b = settings!.Bindings;
        for (int r = 0; r < b.Count; r++)
        {
            if (b.Row(r).Kind != BindingKind.Hold) continue;
            for (int s = 0; s < KeyBindings.KeySlots; s++) { var k = b.KeyAt(r, s); if (k != Key.None && Input.GetKeyDown(k)) return 1; }
            if (b.Pad(r) is { } p && Input.GetButtonDown(p)) return 2;
        }
        return MathF.Abs(Input.GetAxis(GamepadAxis.LeftX)) > 0.5f || Input.GetAxis(GamepadAxis.RightTrigger) > 0.5f
            || Input.GetAxis(GamepadAxis.LeftTrigger) > 0.5f ? 2 : 0;
    }
}
