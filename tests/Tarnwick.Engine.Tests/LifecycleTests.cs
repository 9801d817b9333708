/*
 * Runs scene objects under a headless host and checks when their components' hooks fire, from
 * creation and enabling through start and the frame hooks to disabling and destruction. Most tests
 * work through a journal: probes append "id:hook" strings to one shared list, the host advances a
 * set number of frames, and the assertions read the list back, filtered by id or stripped of the
 * physics and late entries. The host has to exist before the objects do, and a test often clears
 * the journal so that only the step under study is compared. Frame-numbered callbacks on a probe
 * make things happen in the middle of a frame.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class LifecycleTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scene_load_creates_every_component_before_any_start(bool async)
    {
        var j = new List<string>();
        // An iterator, so its body runs only as the loader enumerates it. The two yields split the
        // work into three stretches (a, then b with off, then c and hidden); a start fired between
        // stretches would land ahead of c:create and fail the test.
        IEnumerable<float> Build(Scene s)
        {
            var a = Kit.Object("a", j);
            yield return 0.3f;
            var b = Kit.Object("b", j, parent: a.Transform);
            b.AddComponent(new QuietProbe { Journal = j, Id = "off", Enabled = false });
            yield return 0.6f;
            Kit.Object("c", j);
            // The object is active for a moment before this call, yet its journal must stay empty:
            // while a scene is being built, creation hooks wait instead of running inside
            // Kit.Object.
            Kit.Object("hidden", j).SetActive(false);
        }
        using var host = Kit.Host(rt =>
        {
            rt.Scenes.Register(0, "start", Build);
            if (async) rt.Scenes.LoadAsync(0); else rt.Scenes.Load(0);
        });

        // c is the last object left active by the build, so its first update shows that the whole
        // load is over, whether it took one step or several.
        Assert.True(host.RunUntil(() => j.Contains("c:update"), 1));
        var firstStart = j.FindIndex(e => e.EndsWith(":start"));
        foreach (var id in new[] { "a", "b", "off", "c" }) Assert.True(j.At(id + ":create") < firstStart, string.Join(", ", j));
        foreach (var id in new[] { "a", "b", "c" })
        {
            j.Before(id + ":create", id + ":enable");
            Assert.True(j.At(id + ":enable") < firstStart);
            j.Before(id + ":start", id + ":update");
        }
        // A disabled component on an active object still gets its creation hook, but no enable,
        // start or update; an inactive object gets not even creation.
        Assert.Equal(new[] { "off:create" }, j.Of("off"));
        Assert.Empty(j.Of("hidden"));
    }

    [Fact]
    public void Component_disabled_at_creation_starts_at_its_first_enabling_only()
    {
        var j = new List<string>();
        using var host = Kit.Host();
        // The initializer clears Enabled before AddComponent sees the probe, so creation runs
        // without an enable after it.
        var p = new SceneObject("o").AddComponent(new Probe { Journal = j, Id = "p", Enabled = false });
        host.RunFrames(3);
        Assert.Equal(new[] { "p:create" }, j);

        p.Enabled = true;
        // The enable hook runs inside the property setter, with no frame needed; start waits for
        // the next frame.
        Assert.Equal(new[] { "p:create", "p:enable" }, j);
        host.Frame();
        Assert.Equal(new[] { "p:create", "p:enable", "p:start", "p:update" }, j.Without("physics", "late"));

        j.Clear();
        p.Enabled = false;
        // A frame passes while the probe is off, so an update leaking through would show between
        // disable and enable. The expected list also has no second p:start: start runs once, not
        // once per enabling.
        host.Frame();
        p.Enabled = true;
        host.Frame();
        Assert.Equal(new[] { "p:disable", "p:enable", "p:update" }, j.Without("physics", "late"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_activated_later_runs_creation_then(bool viaParent)
    {
        var j = new List<string>();
        using var host = Kit.Host(rt =>
        {
            rt.Scenes.Register(0, "s", _ => Build());
            rt.Scenes.Load(0);
        });
        // The build has to run later than this line, during RunFrames. Had it run inside Kit.Host,
        // this assignment would overwrite the object it stored.
        SceneObject toggled = null!;
        IEnumerable<float> Build()
        {
            var parent = new SceneObject("parent");
            var late = Kit.Object("late", j, parent: parent.Transform);
            // The probe sits on late in both cases; switching off its parent instead must hold
            // back creation just the same.
            toggled = viaParent ? parent : late;
            toggled.SetActive(false);
            yield break;
        }
        host.RunFrames(3);
        Assert.Empty(j);

        toggled.SetActive(true);
        Assert.Equal(new[] { "late:create", "late:enable" }, j);
        host.Frame();
        Assert.Equal(new[] { "late:create", "late:enable", "late:start", "late:update" }, j.Without("physics", "late"));
        // Creation happens once in an object's life, so a second activation may add enable entries
        // but no further late:create.
        toggled.SetActive(false);
        toggled.SetActive(true);
        Assert.Equal(1, j.Count(e => e == "late:create"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Components_enabled_together_start_in_that_order_before_their_next_update(bool fromUpdate)
    {
        var j = new List<string>();
        using var host = Kit.Host();
        var ps = new[] { "x", "y", "z" }.Select(id => new SceneObject(id).AddComponent(new Probe { Journal = j, Id = id, Enabled = false })).ToArray();
        // Enabling runs z, x, y while the objects were made x, y, z, so a start order taken from
        // creation would be noticed.
        var order = new[] { ps[2], ps[0], ps[1] };
        void EnableAll() { foreach (var p in order) p.Enabled = true; }
        // Frames count from 1, so frame 3 is the first one of the second RunFrames. Both cases
        // thus enable the probes at nearly the same point, once from inside an update and once
        // between frames.
        if (fromUpdate)
            Kit.Object("switch", j).GetComponent<Probe>()!.OnUpdateDo = self => { if (Time.FrameCount == 3) EnableAll(); };
        host.RunFrames(2);
        if (!fromUpdate) EnableAll();
        host.RunFrames(2);

        var got = j.Without("physics", "late").Where(e => !e.StartsWith("switch") && !e.EndsWith(":create")).ToList();
        // Three probes times enable, start and update make nine entries. Take(9) cuts off the
        // further updates that follow when the probes were enabled before frame 3 and so update in
        // frame 4 as well.
        Assert.Equal(new[] { "z:enable", "x:enable", "y:enable", "z:start", "x:start", "y:start", "z:update", "x:update", "y:update" }, got.Take(9));
    }

    public static TheoryData<string> SpawnWays => new() { "new object", "template", "template under parent" };

    [Theory]
    [MemberData(nameof(SpawnWays))]
    public void Object_created_during_a_frame_runs_creation_and_enable_in_the_call_and_starts_before_its_first_update(string way)
    {
        var j = new List<string>();
        using var host = Kit.Host();
        var holder = new SceneObject("holder");
        // The factory describes a root with one child, so the template cases also cover hooks on a
        // nested object.
        var template = new Template("spawn", () =>
        {
            var root = Kit.Object("spawn", j);
            Kit.Object("part", j, parent: root.Transform);
            return root;
        });
        SceneObject? spawned = null;
        Kit.Object("spawner", j).GetComponent<Probe>()!.OnUpdateDo = self =>
        {
            if (Time.FrameCount != 2) return;
            // The two markers bracket the spawn: an entry between them ran inside the call itself
            // and not later in the frame.
            j.Add("spawner:call");
            spawned = way switch
            {
                "new object" => Kit.Object("spawn", j),
                "template" => template.Instantiate(new Vector3(1, 2, 3), Quaternion.Identity),
                _ => template.Instantiate(holder.Transform),
            };
            j.Add("spawner:returned");
        };
        host.RunFrames(2);
        var frame2 = j.SkipWhile(e => e != "spawner:call").ToList();
        // Start is absent here although frame 2 has ended: an object spawned during an update gets
        // its start in the following frame. Of compares the whole id, so spawner's entries do not
        // count as spawn's.
        Assert.Equal(new[] { "spawn:create", "spawn:enable" }, frame2.Of("spawn"));
        j.Before("spawn:enable", "spawner:returned");
        Assert.True(spawned!.ActiveInHierarchy);

        host.Frame();
        // This reads the whole journal, not just frame 2, so a template that left creation entries
        // of its own, apart from the instance's, would fail here.
        var life = j.Of("spawn").Without("physics", "late");
        Assert.Equal(new[] { "spawn:create", "spawn:enable", "spawn:start", "spawn:update" }, life);
        if (way != "new object")
        {
            j.Before("part:enable", "spawner:returned");
            j.Before("part:start", "part:update");
        }
    }

    [Fact]
    public void Disabling_a_component_or_deactivating_an_ancestor_stops_its_frame_hooks()
    {
        var j = new List<string>();
        using var host = Kit.Host();
        host.FrameTime = 0.02f;   // one physics step a frame
        var parent = Kit.Object("parent", j);
        var child = Kit.Object("child", j, parent: parent.Transform).GetComponent<Probe>()!;
        // Uses up creation and first start, so that the journals below hold nothing but the
        // effects of switching.
        host.Frame();

        j.Clear();
        child.Enabled = false;
        host.RunFrames(2);
        Assert.Equal(new[] { "child:disable" }, j.Of("child"));

        child.Enabled = true;
        j.Clear();
        parent.SetActive(false);
        // Both sides are sorted because the order between parent and child is not part of what is
        // checked.
        Assert.Equal(new[] { "parent:disable", "child:disable" }.Order(), j.Order());
        Assert.False(child.IsActiveAndEnabled);
        host.RunFrames(2);
        // Still the two disable entries from above, so neither object ran a hook in those two
        // frames.
        Assert.Equal(2, j.Count);

        j.Clear();
        parent.SetActive(true);
        host.Frame();
        // The child's own Enabled stayed true while its parent was off, so it comes back with the
        // parent. The list also fixes the order within a frame (physics, update, late) and shows
        // that start is not repeated.
        Assert.Equal(new[] { "child:enable", "child:physics", "child:update", "child:late" }, j.Of("child"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroy_is_deferred_to_the_end_of_the_frame(bool componentOnly)
    {
        var j = new List<string>();
        using var host = Kit.Host();
        var victim = Kit.Object("victim", j);
        var part = Kit.Object("part", j, parent: victim.Transform);
        var probe = victim.GetComponent<Probe>()!;
        bool aliveRightAfter = false;
        Kit.Object("killer", j).GetComponent<Probe>()!.OnUpdateDo = self =>
        {
            if (Time.FrameCount != 2) return;
            if (componentOnly) Component.Destroy(probe); else Component.Destroy(victim);
            // Taken inside the update, right after the call, because by the end of the frame the
            // answer has changed.
            aliveRightAfter = victim.IsAlive() && probe.IsAlive();
        };
        host.Frame();
        // Drops the first frame's creation and start entries; what remains comes from frame 2,
        // where the killer acts.
        j.Clear();
        host.Frame();

        Assert.True(aliveRightAfter);
        var mine = j.Where(e => e.StartsWith("victim") || e.StartsWith("part")).ToList().Without("physics");
        int lastLate = mine.LastIndexOf("victim:late");
        Assert.True(lastLate >= 0, "victim still gets its late update in the frame of the destroy");
        // Everything after the last late update must be exactly disable, then destroy, which
        // places the removal at the end of the frame.
        Assert.Equal(new[] { "victim:disable", "victim:destroy" }, mine.Skip(lastLate + 1).ToList().Of("victim"));
        Assert.False(probe.IsAlive());
        Assert.True(probe.IsDestroyed);
        Assert.Null(victim.GetComponent<Probe>());
        // Destroying a component leaves its object and the children alone, while destroying the
        // object takes the child down too, with its own disable and destroy hooks.
        if (componentOnly)
        {
            Assert.True(victim.IsAlive());
            Assert.True(part.IsAlive());
        }
        else
        {
            Assert.False(victim.IsAlive());
            Assert.True(victim.IsDestroyed && part.IsDestroyed);
            j.Before("part:disable", "part:destroy");
            Assert.Null(host.Runtime.FindByPath("victim"));
        }

        j.Clear();
        host.RunFrames(2);
        Assert.Empty(j.Of("victim"));
    }

    /// <summary>What a destroyed tree's disable hooks switch on (a used stop revealing the next one) is not enabled
    /// again: before, its renderer stayed in the draw list after the tree was gone, and with it the whole scene.</summary>
    [Fact]
    public void A_disable_hook_that_switches_on_part_of_a_tree_being_destroyed_enables_nothing()
    {
        using var host = Kit.Host();
        var stop = new SceneObject("stop");
        var next = new SceneObject("next", stop.Transform);
        var bay = next.AddComponent(new MeshRenderer { Mesh = Primitives.Cube });
        next.SetActive(false);
        var used = new SceneObject("used", stop.Transform);
        used.AddComponent(new RevealOnDisable { Target = next });
        host.Frame();
        Assert.DoesNotContain(bay, host.Runtime.Render.Renderers);

        // Destroying stop disables used, whose hook then activates next, a sibling in the same
        // dying tree. The renderer must not enter the draw list through that activation.
        Component.Destroy(stop);
        host.RunFrames(2);

        Assert.True(bay.IsDestroyed);
        Assert.DoesNotContain(bay, host.Runtime.Render.Renderers);
    }

    sealed class RevealOnDisable : Component
    {
        public SceneObject? Target;
        protected internal override void OnDisable() => Target?.SetActive(true);
    }

    /// <summary>
    /// The real wait is delay divided by scale: 2 s at half speed takes 4 s, so the object lives at
    /// 3.9 and is gone by 4.1; 3 s at 1.5 takes 2 s. At scale 0 the delay never runs down, so
    /// goneBy is null and only survival is checked.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 1.9f, 2.1f)]
    [InlineData(0.5f, 2f, 3.9f, 4.1f)]
    [InlineData(1.5f, 3f, 1.9f, 2.1f)]
    [InlineData(0f, 1f, 10f, null)]
    public void Destroy_with_a_delay_counts_scaled_time(float scale, float delay, float stillAliveAt, float? goneBy)
    {
        using var host = Kit.Host();
        var o = new SceneObject("o");
        host.Runtime.Clock.TimeScale = scale;
        Component.Destroy(o, delay);
        host.RunSeconds(stillAliveAt);
        Assert.True(o.IsAlive());
        if (goneBy is { } g)
        {
            // RunSeconds adds to the time already run, hence only the difference is passed.
            host.RunSeconds(g - stillAliveAt);
            Assert.False(o.IsAlive());
        }
    }

    [Fact]
    public void Lookups_find_components_on_the_object_in_children_and_in_parents()
    {
        using var host = Kit.Host();
        var root = new SceneObject("root") { Tag = "Bus" };
        var mid = new SceneObject("mid", root.Transform);
        var leafA = new SceneObject("a", mid.Transform);
        var leafB = new SceneObject("b", root.Transform);
        var inA = leafA.AddComponent(new QuietProbe { Journal = new() });
        var inB = leafB.AddComponent(new QuietProbe { Journal = new() });

        // Under root, mid was attached before b, so the search goes down to a at depth two before
        // it looks at b at depth one.
        Assert.Same(inA, root.GetComponentInChildren<QuietProbe>());   // depth first
        // The parent search begins with the object itself. From mid it finds nothing, since it
        // never looks down to a.
        Assert.Same(inA, leafA.GetComponentInParent<QuietProbe>());
        Assert.Null(mid.GetComponentInParent<QuietProbe>());
        Assert.Equal(new[] { inA, inB }, root.GetComponentsInChildren<QuietProbe>());
        mid.SetActive(false);
        Assert.Same(inB, root.GetComponentInChildren<QuietProbe>());
        Assert.Same(inA, root.GetComponentInChildren<QuietProbe>(includeInactive: true));
        // Like the plain child search, the runtime-wide one passes over components under an
        // inactive object. The path lookup below still finds a beneath the inactive mid.
        Assert.Same(inB, host.Runtime.FindFirst<QuietProbe>());
        Assert.Same(root, host.Runtime.FindWithTag("Bus"));
        Assert.Same(leafA, host.Runtime.FindByPath("root/mid/a"));
    }
}
