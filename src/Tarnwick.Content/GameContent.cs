using Tarnwick.Engine;

namespace Tarnwick.Content;

/// <summary>Installs everything authored into a runtime: build scenes, templates and assets.</summary>
public static class GameContent
{
    /// <summary>Build index of the widget and rendering demo.</summary>
    public const int DemoScene = 90;
    /// <summary>Build index of the scene that shows the cast of people standing, walking, sitting and dead.</summary>
    public const int PeopleScene = 91;
    /// <summary>Build index of the scene where passengers board a bus at a stop, with the in-level hints shown.</summary>
    public const int BoardingScene = 92;

    /// <summary>
    /// Registers scenes and resources, then loads the first scene (the start-up scene unless told
    /// otherwise). False, with a log line and nothing loaded, when there is no such scene.
    /// </summary>
    public static bool Install(Runtime rt, int firstScene = 0)
    {
        Register(rt);
        Demo.DemoContent.Register(rt);
        if (!rt.Scenes.Exists(firstScene))
        {
            Log.Error($"no build scene {firstScene}");
            return false;
        }
        rt.Scenes.Load(firstScene);
        return true;
    }

    /// <summary>The game proper: start-up, menu and city scenes, screens, buses and levels.</summary>
    public static void Register(Runtime rt)
    {
        Game.Toolbox.ResetForNewRun();
        // The player's graphics choices, before anything is drawn.
        rt.Render.Graphics.Load(rt.Platform.Store);
        rt.Scenes.Register(0, "Startup", Scenes.StartupScene.Build);
        rt.Scenes.Register(1, "Menu", Scenes.MenuScene.Build);
        City.CityContent.Register(rt);
        Buses.BusContent.Register(rt);
        Driving.BusWiring.Register(rt);
        People.PeopleContent.Register(rt);
        Passengers.PassengerContent.Register(rt);
        Passengers.NavigatingPassengerContent.Register(rt);
        Passengers.BoardingScene.Register(rt);
        Levels.LevelContent.Register(rt);
        Driving.LevelScene.Register(rt);
        Screens.ScreenContent.Register(rt);
        Menus.MenuWiring.Register(rt);
        Levels.LevelWiring.Register(rt);
        Screens.ControlsPage.Register(rt);
        // The player's bindings and control settings are read at start, so a bad entry is logged at once.
        Driving.ControlSettings.For(rt);
        // People and cars in the city, in every level.
        Traffic.Crowds.Register(rt);
    }
}
