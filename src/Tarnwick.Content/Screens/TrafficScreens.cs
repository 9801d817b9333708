using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Screens;

// "Menues/TrafficDensity"  root "TrafficDensity": Panel/Pool (poolSizeText), Panel/Density (densityText),
//                          Panel/Slider (densitySlider), Panel/Active (activeText), Panel/Close

/// <summary>How much traffic the city keeps: a slider for how many cars drive, how busy that is, and the cars driving now.</summary>
public static class TrafficDensityScreen
{
    public const string Resource = "Menues/TrafficDensity";
    public const string Root = "TrafficDensity";
    public const string Pool = "Panel/Pool";
    public const string Density = "Panel/Density";
    public const string Slider = "Panel/Slider";
    public const string Active = "Panel/Active";
    public const string Close = "Panel/Close";

    public static SceneObject Build()
    {
        var (root, panel) = Kit.Modal(Root, Layers.Message, 560, 420, "Traffic", Icons.Bus, ribbonWidth: 300);
        var pool = Kit.Label(panel, "Pool", "", At.Band(0, 56, 100), FontSizes.Body + 2, TextAlign.Center, Palette.TextMuted);
        var density = Kit.Label(panel, "Density", "", At.Band(0, 56, 160), FontSizes.Heading, bold: true);
        var slider = Kit.Slider(panel, "Slider", At.Point(0.5f, 0, 420, 56, 0, 234), 0);
        slider.WholeNumbers = true;
        var active = Kit.Label(panel, "Active", "", At.Band(0, 56, 300), FontSizes.Body + 2, TextAlign.Center, Palette.TextMuted);
        var ctl = root.AddComponent(new DensityController { poolSizeText = pool, densityText = density, activeText = active, densitySlider = slider });
        slider.OnValueChanged.AddListener(_ => ctl.SetDensity());
        Kit.CloseButton(panel, ctl.OnPress_Close);
        return root;
    }
}

/// <summary>On the pause screen's "Traffic" button: opens the traffic density panel over it.</summary>
public sealed class OpenTrafficPanel : Component
{
    SceneObject? open;

    protected override void OnStart()
    {
        if (GetComponent<Button>() is { } b) b.OnClick.AddListener(Open);
    }

    public void Open()
    {
        if (open.IsAlive()) return;
        var t = Resources.Load<Template>(TrafficDensityScreen.Resource);
        if (t == null) return;
        if (Toolbox.Soundmanager.IsAlive()) Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.Select);
        open = t.Instantiate();
    }
}
