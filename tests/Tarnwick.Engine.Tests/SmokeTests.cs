/*
 * Checks the basic path once: a scene built in steps gets its hooks in the right order, and a
 * routine then waits out its time. Both show in one static list that the nested Probe writes to.
 */
using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Engine.Tests;

public class SmokeTests
{
    sealed class Probe : Component
    {
        /// <summary>
        /// Hides the engine's Log inside this class, so the hooks add to this list.
        /// </summary>
        public static List<string> Log = new();
        public string Id = "";
        protected internal override void OnCreate() => Log.Add(Id + ":create");
        protected internal override void OnEnable() => Log.Add(Id + ":enable");
        protected internal override void OnStart() => Log.Add(Id + ":start");
        protected internal override void OnUpdate() => Log.Add(Id + ":update");
        protected internal override void OnDestroy() => Log.Add(Id + ":destroy");
        public IEnumerator Wait2() { yield return Wait.Seconds(2); Log.Add(Id + ":waited"); }
    }

    [Fact]
    public void SceneLoadCreatesAllBeforeStarts()
    {
        // Has to come before the host, whose callback already loads the scene.
        Probe.Log = new();
        using var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register(0, "start", s => Build(s));
            rt.Scenes.Load(0);
        });
        static IEnumerable<float> Build(Scene s)
        {
            var a = new SceneObject("a"); a.AddComponent(new Probe { Id = "a" });
            // Splits the build, yet "a" must not be enabled until "b" is created.
            yield return 0.5f;
            var b = new SceneObject("b"); b.AddComponent(new Probe { Id = "b" });
        }
        host.RunFrames(2);
        Assert.Equal(new[] { "a:create", "b:create", "a:enable", "b:enable", "a:start", "b:start", "a:update", "b:update" }, Probe.Log.Take(8));
        var p = host.Runtime.FindFirst<Probe>()!;
        p.StartRoutine(p.Wait2());
        // 1.9 seconds fall short of the two-second wait, and 0.2 more pass it.
        host.RunSeconds(1.9f);
        Assert.DoesNotContain("a:waited", Probe.Log);
        host.RunSeconds(0.2f);
        Assert.Contains("a:waited", Probe.Log);
    }
}
