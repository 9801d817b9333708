using Tarnwick.Engine;

namespace Tarnwick.Content;

/// <summary>Installs everything authored into a runtime: build scenes, templates and assets.</summary>
public static class GameContent
{
    /// <summary>Build index of the widget and rendering demo.</summary>
    public const int DemoScene = 90;

    /// <summary>Registers scenes and resources, then loads build scene 0.</summary>
    public static void Install(Runtime rt, bool loadFirstScene = true)
    {
        Register(rt);
        // The demo stands in for build scene 0 until the start-up flow is switched on in the window host.
        Demo.DemoContent.Register(rt);
        if (loadFirstScene) rt.Scenes.Load(0);
    }

    /// <summary>The game proper: start-up, menu and city scenes, screens, buses and levels.</summary>
    public static void Register(Runtime rt)
    {
        Game.Toolbox.ResetForNewRun();
        rt.Scenes.Register(0, "Startup", Scenes.StartupScene.Build);
        rt.Scenes.Register(1, "Menu", Scenes.MenuPlaceholderScene.Build);
        City.CityContent.Register(rt);
        Buses.BusContent.Register(rt);
        Levels.LevelContent.Register(rt);
    }
}
