using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Screens;

/// <summary>
/// The in-level hint overlay: a card low in the middle of the screen with one hint at a time and a pointer at the control
/// the hint is about. Built inactive; the level loader shows it a few seconds into a level that asks for it
/// (put the result into <see cref="GameplayScript.GamePlayTutorial"/>).
/// </summary>
public static class GamePlayHints
{
    public const string Root = "GamePlayTutorial";
    public const string Hint = "Card/Hint";
    public const string Next = "Card/Next";
    // Over the HUD, under the pause and result screens.
    public const int Layer = Layers.Result - 5;

    /// <summary>Which way a hint's pointer points.</summary>
    public enum Points { Down, Left, Right }

    /// <summary>A hint and where its pointer sits on the 1280x720 reference screen (the pointer's tip, anchored to a corner).</summary>
    public readonly record struct Step(string Text, float AnchorX, float AnchorY, float Dx, float Dy, Points Way = Points.Down);

    // Pointer tips touch the HUD's own controls without covering another: on the accelerator pedal itself (the
    // speedometer sits just above it), over the steering wheel, beside the minimap, over the bus, over the door
    // button, beside the timer.
    public static readonly Step[] Steps =
    [
        new("Hold W or the accelerator pedal to drive. S brakes, and reverses once the bus has stopped.", 1f, 1f, -85, -100),
        new("Steer with A and D, or with the wheel on screen.", 0f, 1f, 235, -280),
        new("Follow the arrow over the bus and the minimap to the next stop.", 1f, 0f, -274, 268, Points.Right),
        new("Roll into the glowing stop at 20 km/h or less: the bus pulls in by itself.", 0.5f, 0.5f, 0, 40),
        new("Press the door button to let the passengers on. At the drop-off, press it again to let them off.", 0.5f, 1f, -170, -62, Points.Right),
        new("Mind the clock and the speed limit. Every bump is a penalty, and too many end the ride.", 0f, 0f, 320, 84, Points.Left),
    ];

    public static string[] Texts()
    {
        var t = new string[Steps.Length];
        for (int i = 0; i < t.Length; i++) t[i] = Steps[i].Text;
        return t;
    }

    /// <summary>Builds the overlay under <paramref name="parent"/> (or at the top level), inactive.</summary>
    public static SceneObject Build(Transform? parent = null)
    {
        var root = Kit.Canvas(Root, Layer);
        if (parent != null) root.Transform.SetParent(parent, false);

        // Low in the middle, between the mirrors and the door button: over the bus, never over the road ahead,
        // the timer or the minimap; a little right of centre, clear of the touch face's steering arrows.
        var card = Kit.Panel(root, "Card", At.Point(0.5f, 1, 570, 100, 62, -188), PanelStyle.Card).SceneObject;
        var badge = Kit.Node(card, "Badge", At.Pin(0, 0.5f, 48, 48, 14, 0));
        badge.AddComponent(new Image { Color = Palette.Well, Ellipse = true, RaycastTarget = false });
        Kit.Icon(badge, "Icon", Icons.Bus, At.Fill(8), Palette.Accent);
        var hint = Kit.Label(card, "Hint", Steps[0].Text, At.Inset(74, 6, 156, 6), FontSizes.Body, TextAlign.Left, wrap: true);
        var next = Kit.Button(card, "Next", ButtonStyle.Primary, At.Pin(1, 0.5f, 130, 64, -14, 0), icon: Icons.Next);

        var pointers = Kit.Node(root, "Pointers", At.Fill());
        for (int i = 0; i < Steps.Length; i++)
        {
            var s = Steps[i];
            // The arrow's tip is the step's point; a sideways arrow is the down arrow turned about its centre.
            const float size = 64;
            var (dx, dy, turn) = s.Way switch
            {
                Points.Left => (s.Dx + size / 2, s.Dy, -90f),
                Points.Right => (s.Dx - size / 2, s.Dy, 90f),
                _ => (s.Dx, s.Dy - size / 2, 0f),
            };
            var p = Kit.Icon(pointers, $"Pointer{i + 1}", Icons.ArrowDown, At.Point(s.AnchorX, s.AnchorY, size, size, dx, dy), Palette.Gold).SceneObject;
            if (turn != 0) p.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 0, turn);
            p.SetActive(false);
        }

        var tutorial = root.AddComponent(new GamePlayTutorial { textbox = hint, AllDescriptions = Texts(), Pointers = pointers });
        next.OnClick.AddListener(tutorial.OnPress_Tutorial);
        root.AddComponent(new HintCoach { Tutorial = tutorial });
        root.SetActive(false);
        return root;
    }
}

/// <summary>
/// Moves the hints on by themselves once the player has done what the current one says (driven off, steered, found
/// the stop, opened the doors), so a hint never stays up for the whole ride; Next still skips one. A hint already
/// overtaken (the bus reached the stop before the player read about the arrow) goes at once. Once the level has
/// ended the overlay goes away, so nothing of it shows on the result screens.
/// </summary>
public sealed class HintCoach : Component
{
    public GamePlayTutorial? Tutorial;
    /// <summary>Seconds the last hint, about the clock and the penalties, stays up while the player drives.</summary>
    public float ReadSeconds = 8f;
    int step = -1;
    float seen;
    bool doorPressed;
    Button? door;

    /// <summary>Hint indices of <see cref="GamePlayHints.Steps"/>.</summary>
    const int Drive = 0, Steer = 1, Follow = 2, Stop = 3, Door = 4;

    protected override void OnUpdate()
    {
        var t = Tutorial;
        if (t == null) return;
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive() && (gameplay.levelCompleted || gameplay.levelFailed)) { SceneObject.SetActive(false); return; }
        if (Time.TimeScale <= 0f) return;
        var hud = Toolbox.HUDListner;
        if (!hud.IsAlive()) return;
        if (door == null && hud.BusDoorButton != null)
        {
            door = hud.BusDoorButton;
            door.OnClick.AddListener(OnDoor);
        }
        if (t.Current != step) { step = t.Current; seen = 0f; }
        var bus = VehicleHandler.Instance;
        bool locked = bus.IsAlive() && bus!.IsLocked;
        bool atStop = doorPressed || (locked && door != null && door.Interactable);
        float v = hud.carController.IsAlive() ? MathF.Abs(hud.carController!.ForwardSpeed) : 0f;
        bool done = step switch
        {
            Drive => atStop || v > 5f,
            Steer => atStop || (v > 3f && MathF.Abs(HUDListner.turnVal) > 0.25f),
            Follow => atStop || (v > 5f && hud.StartTime),
            Stop => atStop,
            Door => doorPressed,
            _ => hud.StartTime && !locked,
        };
        if (!done) { if (step <= Steer) seen = 0f; return; }
        seen += Time.UnscaledDeltaTime;
        float need = step switch { Drive => 0.8f, Steer => 0.6f, Follow => 6f, Stop => 0.5f, Door => 1.5f, _ => ReadSeconds };
        // A hint the player has already gone past goes at once.
        if (atStop && step < Stop) need = 0f;
        if (seen >= need) t.OnPress_Tutorial();
    }

    void OnDoor() => doorPressed = true;

    protected override void OnDestroy() => door?.OnClick.RemoveListener(OnDoor);
}
