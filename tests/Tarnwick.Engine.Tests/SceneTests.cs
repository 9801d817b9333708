using System.Collections;
using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Creations and Starts staying at 1 while Updates grows tells an object that survived a load
    /// from one that was made again.
    /// </summary>
    sealed class Counter : Component
    {
        public int Updates, Creations, Starts;
        public string Note = "";
        protected internal override void OnCreate() => Creations++;
        protected internal override void OnStart() => Starts++;
        protected internal override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// Makes one probe object per step, so the work is spread over as many steps as there are
    /// parts. With parts = 4 it yields 0.2, 0.4, 0.6 and 0.8; it never yields 1, so a progress of 1
    /// must come from the load itself.
    /// </summary>
    static IEnumerable<float> Spread(Scene s, List<string> j, int parts)
    {
        for (int i = 0; i < parts; i++)
        {
            Kit.Object("part" + i, j);
            yield return (i + 1f) / (parts + 1f);
        }
    }

    [Fact]
    public void Asynchronous_load_reports_rising_progress_and_activates_only_when_complete()
    {
        var j = new List<string>();
        using var host = Kit.Host(rt =>
        {
            rt.Scenes.Register(0, "old", _ => Array.Empty<float>());
            rt.Scenes.Register(1, "new", s => Spread(s, j, 4));
            rt.Scenes.Load(0);
        });
        host.Frame();
        var old = Kit.Object("old", j);
        var op = host.Runtime.Scenes.LoadAsync(1)!;
        // Requesting the load must not advance the builder far enough to report progress.
        Assert.Equal(0f, op.Progress);

        var seen = new List<(float Progress, bool Done, int Active, bool OldAlive)>();
        for (int i = 0; i < 10; i++)
        {
            host.Frame();
            seen.Add((op.Progress, op.IsDone, host.Runtime.Scenes.ActiveScene.BuildIndex, old.IsAlive()));
        }

        // FindIndex gives -1 if the load never finishes, which fails the next assertion too.
        int done = seen.FindIndex(x => x.Done);
        Assert.True(done >= 3, "the load is spread over several frames");
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].Progress >= seen[i - 1].Progress);
        Assert.True(seen.Take(done).Select(x => x.Progress).Distinct().Count(p => p is > 0 and < 1) >= 3);
        // Until the load is done, the old scene stays active and its object alive; from the first
        // done frame on, both have switched together.
        Assert.All(seen.Take(done), x => Assert.True(x.Progress < 1 && x.Active == 0 && x.OldAlive));
        Assert.All(seen.Skip(done), x => Assert.True(x.Progress == 1f && x.Active == 1 && !x.OldAlive));
        // Nothing of the new scene ran before it became active.
        Assert.True(j.At("old:destroy") < j.At("part0:create"));
        // Only part0 to part3 are left, because the probe on "old" went with its scene.
        Assert.Equal(4, host.Runtime.FindAll<Probe>().Count);
    }

    [Fact]
    public void A_routine_waiting_on_a_load_resumes_after_the_new_scene_is_active()
    {
        using var host = Kit.Host(rt => rt.Scenes.Register(1, "new", s => Spread(s, new(), 3)));
        var keeper = new SceneObject("keeper").AddComponent<Counter>();
        // A routine ends with its object, so the owner has to outlive the load for the line after
        // the yield to run.
        host.Runtime.Scenes.KeepAcrossLoads(keeper.SceneObject);
        // Stays null if the routine never resumes, which the final assertion would report.
        int? activeWhenResumed = null;
        IEnumerator LoadThenNote()
        {
            yield return host.Runtime.Scenes.LoadAsync(1);
            activeWhenResumed = host.Runtime.Scenes.ActiveScene.BuildIndex;
        }
        keeper.StartRoutine(LoadThenNote());
        host.RunFrames(8);
        Assert.Equal(1, activeWhenResumed);
    }

    [Fact]
    public void Objects_kept_across_loads_keep_their_state_and_do_not_restart()
    {
        using var host = Kit.Host(rt =>
        {
            rt.Scenes.Register(1, "a", _ => Array.Empty<float>());
            rt.Scenes.Register(2, "b", s => Spread(s, new(), 2));
        });
        var kept = new SceneObject("registry");
        var counter = kept.AddComponent<Counter>();
        var child = new SceneObject("child", kept.Transform).AddComponent<Counter>();
        counter.Note = "saved";
        var gone = new SceneObject("scenery");
        host.Runtime.Scenes.KeepAcrossLoads(child.SceneObject);   // marks the whole tree
        host.RunFrames(3);
        // Baseline taken after the warm-up frames, so only updates made during and after the two
        // loads are counted below.
        int before = counter.Updates;

        host.Runtime.Scenes.Load(1);
        host.RunFrames(3);
        host.Runtime.Scenes.LoadAsync(2);
        host.RunFrames(6);

        Assert.Equal(2, host.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.False(gone.IsAlive());
        Assert.True(kept.IsAlive() && kept.ActiveInHierarchy && child.IsAlive());
        Assert.Same(host.Runtime.Scenes.SurvivorScene, kept.Scene);
        Assert.Equal("saved", counter.Note);
        // Three frames around the first load and six around the second make 9, so no frame is
        // skipped or updated twice while scenes change.
        Assert.Equal(before + 9, counter.Updates);
        Assert.Equal((1, 1), (counter.Creations, counter.Starts));
        Assert.Same(counter, host.Runtime.FindFirst<Counter>());
    }

    [Fact]
    public void Synchronous_load_replaces_the_scene_at_the_end_of_the_frame()
    {
        var j = new List<string>();
        using var host = Kit.Host(rt => rt.Scenes.Register(1, "next", s => Spread(s, j, 2)));
        var old = new SceneObject("old");
        // -99 marks "not yet noted"; the handler below replaces it once and then keeps the first
        // value it saw.
        int activeInLate = -99;
        var loader = Kit.Object("loader", j).GetComponent<Probe>()!;
        // Frame counting starts at 1 for the first frame, so the load is requested in the middle
        // of the second one.
        loader.OnUpdateDo = _ => { if (Time.FrameCount == 2) host.Runtime.Scenes.Load(1); };
        host.Frame();
        host.Runtime.AfterFrame += () => activeInLate = activeInLate == -99 ? host.Runtime.Scenes.ActiveScene.BuildIndex : activeInLate;
        host.Frame();
        Assert.Equal(1, activeInLate);
        Assert.False(old.IsAlive());
        // The requesting frame still runs its late updates on the old scene, then destroys it, and
        // only then builds the new one.
        j.Before("loader:late", "loader:destroy");
        j.Before("loader:destroy", "part0:create");
        // Objects of the new scene are created in this frame but get their start hook in the next.
        Assert.DoesNotContain("part0:start", j);
        host.Frame();
        Assert.Contains("part0:start", j);
    }

    [Fact]
    public void Objects_made_while_a_scene_is_built_belong_to_that_scene()
    {
        var made = new List<SceneObject>();
        var chair = new Template("Chair", () => new SceneObject("Chair"));
        // Makes objects on both sides of a yield, directly and from a template, with and without a
        // parent, so ownership is checked across builder steps.
        IEnumerable<float> Build(Scene s)
        {
            made.Add(new SceneObject("room"));
            yield return 0.5f;
            made.Add(chair.Instantiate(new Vector3(1, 0, 0), Quaternion.Identity));
            made.Add(chair.Instantiate(made[0].Transform));
        }
        using var host = Kit.Host(rt => rt.Scenes.Register(1, "room", Build));
        host.Runtime.Scenes.LoadAsync(1);
        host.RunFrames(4);
        Assert.Equal(1, host.Runtime.Scenes.ActiveScene.BuildIndex);
        Assert.All(made, o => Assert.True(o.IsAlive() && o.ActiveInHierarchy, o.Name));
        Assert.All(made, o => Assert.Same(host.Runtime.Scenes.ActiveScene, o.Scene));
    }

    [Fact]
    public void Unknown_scene_or_failing_builder_is_logged_and_play_goes_on()
    {
        using var host = Kit.Host(rt => rt.Scenes.Register(3, "broken", Broken));
        static IEnumerable<float> Broken(Scene s)
        {
            _ = new SceneObject("first");
            yield return 0.5f;
            throw new InvalidOperationException("no city");
        }
        Assert.Null(host.Runtime.Scenes.Load(42));
        Assert.True(Log.Contains("no scene with build index 42"));
        host.Runtime.Scenes.LoadAsync(3);
        host.RunFrames(4);
        Assert.True(Log.Contains("building scene 3 failed: InvalidOperationException: no city"));
        Assert.False(host.Runtime.Scenes.IsLoading);
    }
}
