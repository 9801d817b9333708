using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class ResourceTests
{
    sealed class LevelSettings { public int Stops = 3; }

    /// <summary>
    /// Both failures give null and do not throw, so the log line is what tells a wrong path from a
    /// wrong type. The second message names the type found and the type asked for.
    /// </summary>
    [Fact]
    public void Missing_or_mistyped_resource_returns_null_and_logs_a_line()
    {
        using var host = Kit.Host();
        host.Runtime.Resources.Register("Prefabs/LevelsScriptables/1", new LevelSettings());
        Assert.Null(Resources.Load("Prefabs/Levels/404"));
        Assert.True(Log.Contains("resource not found: Prefabs/Levels/404"));
        Assert.Null(Resources.Load<Template>("Prefabs/LevelsScriptables/1"));
        Assert.True(Log.Contains("resource Prefabs/LevelsScriptables/1 is a LevelSettings, not a Template"));
    }

    [Fact]
    public void An_asset_is_made_once_and_shared_while_a_template_builds_fresh_trees()
    {
        using var host = Kit.Host();
        int made = 0;
        host.Runtime.Resources.Register("Prefabs/PlayerObjScriptables/0", () => { made++; return new LevelSettings(); });
        host.Runtime.Resources.RegisterTemplate("Prefabs/PlayerObj/0", () =>
        {
            var bus = new SceneObject();
            _ = new SceneObject("Door", bus.Transform);
            return bus;
        });
        Assert.Same(Resources.Load<LevelSettings>("Prefabs/PlayerObjScriptables/0"), Resources.Load<LevelSettings>("Prefabs/PlayerObjScriptables/0"));
        Assert.Equal(1, made);

        var t = Resources.Load<Template>("Prefabs/PlayerObj/0")!;
        var a = t.Instantiate(Vector3.Zero, Quaternion.Identity);
        var b = t.Instantiate(Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.NotSame(a.Transform.GetChild(0), b.Transform.GetChild(0));
        Assert.Equal("Prefabs/PlayerObj/0", a.Name);
        Assert.Same(host.Runtime.Scenes.ActiveScene, a.Scene);
    }

    /// <summary>Notes where its object stands when its creation and enable hooks run.</summary>
    sealed class PoseProbe : Component
    {
        /// <summary>
        /// These keep their zero defaults if a hook never runs. The expected positions are all away
        /// from the origin, so a missed hook fails the test as surely as one that ran too early.
        /// </summary>
        public Vector3 AtCreate, AtEnable;
        public Quaternion RotAtCreate;
        protected internal override void OnCreate() { AtCreate = Transform.Position; RotAtCreate = Transform.Rotation; }
        protected internal override void OnEnable() => AtEnable = Transform.Position;
    }

    public static TheoryData<string> Placements => new() { "world", "world under parent", "under parent" };

    /// <summary>
    /// The builder adds the probe while the new root is still at the origin. Hooks that ran inside
    /// AddComponent would record (0, 0, 0) instead of, say, (3, 0, 4), so Instantiate has to hold
    /// them back until the copy is in place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Template_copy_is_parented_and_placed_before_its_hooks_run(string how)
    {
        using var host = Kit.Host();
        var stop = new SceneObject("Stop");
        // The parent has a position, a turn and a scale that all differ from the defaults, so
        // mixing up local and world values shows in the results.
        stop.Transform.Position = new Vector3(10, 0, 5);
        stop.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        stop.Transform.LocalScale = new Vector3(2, 2, 2);
        var template = new Template("Passenger", () =>
        {
            var root = new SceneObject("Passenger");
            root.AddComponent<PoseProbe>();
            var head = new SceneObject("Head", root.Transform);
            head.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
            return root;
        });
        var pos = new Vector3(3, 0, 4);
        var rot = MathUtil.FromEulerDegrees(0, 30, 0);

        var copy = how switch
        {
            "world" => template.Instantiate(pos, rot),
            "world under parent" => template.Instantiate(pos, rot, stop.Transform),
            _ => template.Instantiate(stop.Transform),
        };

        // A position and rotation passed along with a parent are still world values. Given only a
        // parent, the copy takes over the parent's own pose.
        var (wantPos, wantRot) = how == "under parent" ? (stop.Transform.Position, stop.Transform.Rotation) : (pos, rot);
        Assert.Same(how == "world" ? null : stop.Transform, copy.Transform.Parent);
        AssertNear(wantPos, copy.Transform.Position);
        Assert.True(MathUtil.Angle(wantRot, copy.Transform.Rotation) < 0.01f);
        // Scale is inherited from the parent even when the pose is given in world terms. The
        // head's 1.7 m offset then becomes 3.4 m, and since the turns are about Y it still points
        // straight up: (3, 3.4, 4) for "world under parent".
        var scale = how == "world" ? 1f : 2f;
        AssertNear(wantPos + Vector3.Transform(new Vector3(0, 1.7f * scale, 0), wantRot), copy.Transform.GetChild(0).Position);
        var probe = copy.GetComponent<PoseProbe>()!;
        AssertNear(wantPos, probe.AtCreate);
        AssertNear(wantPos, probe.AtEnable);
        Assert.True(MathUtil.Angle(wantRot, probe.RotAtCreate) < 0.01f);
    }

    /// <summary>
    /// Placing a copy under a turned and scaled parent goes through float arithmetic, so positions
    /// are compared within 0.1 mm and not exactly.
    /// </summary>
    static void AssertNear(Vector3 want, Vector3 got) =>
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"expected {want}, got {got}");
}
