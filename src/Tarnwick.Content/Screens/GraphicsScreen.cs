using Tarnwick.Content.UI;
using Tarnwick.Engine;

namespace Tarnwick.Content.Screens;

// "Menues/Graphics"  root "Graphics" (GraphicsPanel): Panel/Rows/Quality/Low, Panel/Rows/Quality/Medium,
//                    Panel/Rows/Quality/High, Panel/Rows/Smoothing (holds Switch), Panel/Close

/// <summary>The graphics quality (three levels, Low being the plain look at the least cost) and edge smoothing.
/// Opened from the settings window; a change shows at once and is kept in the preferences.</summary>
public static class GraphicsScreen
{
    public const string Resource = "Menues/Graphics";
    public const string Root = "Graphics";
    public const string Low = "Panel/Rows/Quality/Low";
    public const string Medium = "Panel/Rows/Quality/Medium";
    public const string High = "Panel/Rows/Quality/High";
    public const string Smoothing = "Panel/Rows/Smoothing";
    public const string SmoothingSwitch = "Panel/Rows/Smoothing/Switch";

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.MenuPopup + 1, 760, 420, "Graphics", Icons.Gear, ribbonWidth: 360);
        var rows = Kit.Node(panel, "Rows", At.Inset(44, 70, 44, 50));
        var listener = root.AddComponent(new GraphicsPanel());

        var quality = Kit.Panel(rows, "Quality", At.Band(0.25f, 100), PanelStyle.Card).SceneObject;
        Kit.Label(quality, "Label", "Quality", At.Pin(0, 0.5f, 150, 60, 24, 0), FontSizes.Heading, TextAlign.Left, bold: true);
        string[] names = ["Low", "Medium", "High"];
        for (int i = 0; i < 3; i++)
        {
            var level = (GraphicsQuality)i;
            var t = Kit.Toggle(quality, names[i], At.Pin(1, 0.5f, 150, 56, -20 - (2 - i) * 160, 0));
            t.OnValueChanged.AddListener(_ => listener.Choose(level));
            listener.Levels[i] = t;
        }

        var smooth = Kit.Panel(rows, "Smoothing", At.Band(0.75f, 100), PanelStyle.Card).SceneObject;
        smooth.AddComponent(new Button()).OnClick.AddListener(listener.ToggleSmoothing);
        Kit.Label(smooth, "Label", "Smooth edges", At.Inset(24, 8, 150, 8), FontSizes.Heading, TextAlign.Left, bold: true);
        var sw = Kit.Switch(smooth, "Switch", At.Pin(1, 0.5f, 104, 52, -24, 0));
        sw.ToggleOnClick = false;
        listener.Smoothing = sw;
        Kit.CloseButton(panel, listener.Close);
        return root;
    }

    /// <summary>Opens the window over whatever is showing.</summary>
    public static SceneObject? Open(Runtime rt) => rt.Resources.Load<Template>(Resource)?.Instantiate();
}

/// <summary>Keeps the graphics window's toggles and switch in step with the settings, one quality ticked at a time.</summary>
public sealed class GraphicsPanel : Component
{
    public readonly Toggle?[] Levels = new Toggle?[3];
    public Switch? Smoothing;

    protected override void OnStart() => Show();

    public void Close() => Destroy(SceneObject);

    public void Choose(GraphicsQuality q)
    {
        Runtime.Render.Graphics.SetQuality(q);
        Show();
    }

    public void ToggleSmoothing()
    {
        var g = Runtime.Render.Graphics;
        g.SetAntiAliasing(!g.AntiAliasing);
        Show();
    }

    void Show()
    {
        var g = Runtime.Render.Graphics;
        for (int i = 0; i < Levels.Length; i++) Levels[i]?.SetIsOnWithoutNotify((int)g.Quality == i);
        Smoothing?.SetIsOnWithoutNotify(g.AntiAliasing);
    }
}
