using Tarnwick.Engine;

namespace Tarnwick.Content.Demo;

/// <summary>Stand-in start scene until the real one exists.</summary>
public static class DemoContent
{
    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(0, "Demo", Build);
    }

    static IEnumerable<float> Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>();
        yield break;
    }
}
