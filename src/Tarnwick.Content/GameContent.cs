using Tarnwick.Engine;

namespace Tarnwick.Content;

/// <summary>Installs everything authored into a runtime: build scenes, templates and assets.</summary>
public static class GameContent
{
    /// <summary>Build index of the widget and rendering demo.</summary>
    public const int DemoScene = 90;
    /// <summary>Build index of the scene that shows the cast of people standing, walking, sitting and dead.</summary>
    public const int PeopleScene = 91;

    /// <summary>Registers scenes and resources, then loads the first scene (the start-up scene unless told otherwise).</summary>
    public static void Install(Runtime rt, int firstScene = 0)
    {
        Register(rt);
        Demo.DemoContent.Register(rt);
        // Drivable bus in the city until the level loader spawns the chosen one.
        Driving.TemporaryDriving.Register(rt);
        if (!rt.Scenes.Exists(firstScene))
        {
            Log.Warn($"no build scene {firstScene}; starting at the start-up scene");
            firstScene = 0;
        }
        rt.Scenes.Load(firstScene);
    }

    /// <summary>The game proper: start-up, menu and city scenes, screens, buses and levels.</summary>
    public static void Register(Runtime rt)
    {
        Game.Toolbox.ResetForNewRun();
        rt.Scenes.Register(0, "Startup", Scenes.StartupScene.Build);
        rt.Scenes.Register(1, "Menu", Scenes.MenuScene.Build);
        City.CityContent.Register(rt);
        Buses.BusContent.Register(rt);
        People.PeopleContent.Register(rt);
        Levels.LevelContent.Register(rt);
        Screens.ScreenContent.Register(rt);
        Menus.MenuWiring.Register(rt);
        // People and cars in the city, in every level.
        Traffic.Crowds.Register(rt);
    }
}
