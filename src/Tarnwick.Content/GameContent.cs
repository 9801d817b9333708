using Tarnwick.Engine;

namespace Tarnwick.Content;

/// <summary>Installs everything authored into a runtime: build scenes, templates and assets.</summary>
public static class GameContent
{
    /// <summary>Registers scenes and resources, then loads build scene 0.</summary>
    public static void Install(Runtime rt, bool loadFirstScene = true)
    {
        Demo.DemoContent.Register(rt);
        City.CityContent.Register(rt);
        Buses.BusContent.Register(rt);
        if (loadFirstScene) rt.Scenes.Load(0);
    }
}
