using Tarnwick.Content.Menus;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Scenes;

/// <summary>Build scene 1: the front-end pages in their order and the depot the bus selection shows.</summary>
public static class MenuScene
{
    public const string Handler = "MenuHandler";

    public static IEnumerable<float> Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera");
        // The pages cover the window; this camera only clears behind them.
        cam.AddComponent(new Camera { Background = Color.Hex("#0e2247"), CullingMask = 0 });
        Runtime.Current.Render.Environment = new Environment3D
        {
            SkyAmbient = new Color(0.5f, 0.55f, 0.66f),
            GroundAmbient = new Color(0.26f, 0.25f, 0.27f),
        };
        var (tw, th) = BusSelectionPage.TextureSize;
        var stage = BusPreviewStage.Build(tw, th);
        yield return 0.3f;

        var main = MainMenuPage.Build();
        // Authored hidden like the other pages; the sequencer shows the first one.
        main.SetActive(false);
        var bus = BusSelectionPage.Build(stage);
        yield return 0.6f;
        var mode = ModeSelectionPage.Build();
        var level = LevelSelectionPage.Build();
        yield return 0.9f;

        new SceneObject(Handler).AddComponent(new MenuHandler { menuList = [main, bus, mode, level] });
    }
}
