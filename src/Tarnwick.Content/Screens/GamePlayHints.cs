using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Screens;

/// <summary>
/// The in-level hint overlay: a card at the top of the screen with one hint at a time and a pointer at the control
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

    /// <summary>A hint and where its pointer sits on the 1280x720 reference screen (the pointer's tip, anchored to a corner).</summary>
    public readonly record struct Step(string Text, float AnchorX, float AnchorY, float Dx, float Dy);

    // Pointer tips sit just above the HUD's own controls: pedals bottom right, steering bottom left, the minimap
    // top right, the door button bottom centre, the timer and penalties top left.
    public static readonly Step[] Steps =
    [
        new("Hold W or the accelerator pedal to drive. S brakes, and reverses once the bus has stopped.", 1f, 1f, -85, -208),
        new("Steer with A and D, or with the wheel on screen.", 0f, 1f, 235, -280),
        new("Follow the arrow over the bus and the minimap to the next stop.", 1f, 0f, -150, 250),
        new("Roll into the glowing stop at 20 km/h or less: the bus pulls in by itself.", 0.5f, 0.5f, 0, 40),
        new("Press the door button to let the passengers on. At the drop-off, press it again to let them off.", 0.5f, 1f, 0, -118),
        new("Mind the clock and the speed limit. Every bump is a penalty, and too many end the ride.", 0f, 0f, 200, 150),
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

        var card = Kit.Panel(root, "Card", At.Point(0.5f, 0, 700, 140, 0, 170), PanelStyle.Card).SceneObject;
        var badge = Kit.Node(card, "Badge", At.Pin(0, 0.5f, 64, 64, 20, 0));
        badge.AddComponent(new Image { Color = Palette.Well, Ellipse = true, RaycastTarget = false });
        Kit.Icon(badge, "Icon", Icons.Bus, At.Fill(12), Palette.Accent);
        var hint = Kit.Label(card, "Hint", Steps[0].Text, At.Inset(100, 18, 200, 18), FontSizes.Body, TextAlign.Left, wrap: true);
        var next = Kit.Button(card, "Next", ButtonStyle.Primary, At.Pin(1, 0.5f, 160, 72, -20, 0), icon: Icons.Next);

        var pointers = Kit.Node(root, "Pointers", At.Fill());
        for (int i = 0; i < Steps.Length; i++)
        {
            var s = Steps[i];
            // The arrow points down at its tip, which is the step's point.
            var p = Kit.Icon(pointers, $"Pointer{i + 1}", Icons.ArrowDown, At.Point(s.AnchorX, s.AnchorY, 72, 72, s.Dx, s.Dy - 36), Palette.Gold).SceneObject;
            p.SetActive(false);
        }

        var tutorial = root.AddComponent(new GamePlayTutorial { textbox = hint, AllDescriptions = Texts(), Pointers = pointers });
        next.OnClick.AddListener(tutorial.OnPress_Tutorial);
        root.SetActive(false);
        return root;
    }
}
