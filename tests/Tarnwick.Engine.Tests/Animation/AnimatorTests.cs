/*
 * Drives an Animator inside a headless host and checks which state it is in and what pose it has
 * written. Rig builds a one-object scene with a child named Leaf, runs a first frame and hands
 * back the host, which the caller must dispose. A test then sets parameters, advances frames or
 * seconds, and reads the state name, the trigger flags or the leaf's yaw; a parameter change is
 * acted on only when a frame runs. Most of them share the door controller, whose leaf turns at 90°
 * a second, so a yaw can be read as elapsed clip time. The last test samples a clip directly, with
 * no host.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class AnimatorTests
{
    const float Dt = 1f / 60f;

    /// <summary>A hinged leaf that swings 90° about Y in one second, with open/close triggers.</summary>
    static AnimatorController DoorController(string name = "door", float blend = 0f)
    {
        // Keys are pairs of seconds and Euler degrees on the child called Leaf, so the name here
        // must match the one Rig gives the object.
        var open = new AnimationClip("open").Turn("Leaf", (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)));
        var close = new AnimationClip("close").Turn("Leaf", (0f, new Vector3(0, 90, 0)), (1f, Vector3.Zero));
        var c = new AnimatorController(name).AddTrigger("open", "close");
        // The first state added is the one the animator starts in. It has no clip and only "open"
        // leads out of it, which the tests of waiting triggers depend on.
        c.AddState("Closed");
        c.AddState("Opening", open);
        c.AddState("Closing", close);
        c.AddTransition("Closed", "Opening").When("open");
        // The blend applies only between Opening and Closing; the step out of Closed is an
        // immediate cut whatever value is passed.
        c.AddTransition("Opening", "Closing").When("close").Over(blend);
        c.AddTransition("Closing", "Opening").When("open").Over(blend);
        return c;
    }

    static (HeadlessHost Host, Animator Anim, Transform Leaf) Rig(AnimatorController controller, bool enabled = true)
    {
        // Build is an iterator, so its body runs only when the scene load enumerates it. These
        // captured locals are filled then, and must not be read before the frame below has run.
        Animator anim = null!;
        Transform leaf = null!;
        IEnumerable<float> Build(Scene s)
        {
            var root = new SceneObject("Rig");
            leaf = new SceneObject("Leaf", root.Transform).Transform;
            anim = root.AddComponent(new Animator { Controller = controller, Enabled = enabled });
            yield break;
        }
        var host = Kit.Host(rt =>
        {
            rt.Scenes.Register(0, "t", Build);
            rt.Scenes.Load(0);
        });
        host.Frame();
        return (host, anim, leaf);
    }

    /// <summary>
    /// Reads the local rotation, so a turn of the parent object would not show up in the result.
    /// </summary>
    static float Yaw(Transform t) => MathUtil.ToEulerDegrees(t.LocalRotation).Y;

    [Fact]
    public void Triggers_move_between_states_and_are_used_up()
    {
        var (host, anim, leaf) = Rig(DoorController());
        using var _ = host;
        Assert.Equal("Closed", anim.CurrentStateName);

        anim.SetTrigger("open");
        host.Frame();
        Assert.Equal("Opening", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("open"));

        // 1.2 s runs past the clip's 1 s, so the yaw is checked after the end, where it must stay
        // at 90° and not wrap or fall back.
        host.RunSeconds(1.2f);
        Assert.Equal(90f, Yaw(leaf), 2);
        Assert.Equal("Opening", anim.CurrentStateName);   // a one-shot clip holds its last pose

        anim.SetTrigger("close");
        host.RunSeconds(0.5f);
        Assert.Equal("Closing", anim.CurrentStateName);
        // Half a second of closing gives 90 - 90 * 0.5 = 45°. The range accepts about 0.42 to 0.56
        // s of clip time, which leaves room for the frame on which the state changes.
        Assert.InRange(Yaw(leaf), 40f, 52f);
    }

    [Fact]
    public void A_trigger_with_no_way_out_waits_until_one_opens_and_reset_clears_it()
    {
        var (host, anim, _) = Rig(DoorController());
        using var _h = host;

        anim.SetTrigger("close");   // nothing leaves Closed on "close"
        host.RunFrames(3);
        Assert.Equal("Closed", anim.CurrentStateName);
        Assert.True(anim.IsTriggerSet("close"));

        // Both triggers are now set, yet one frame takes one transition only: "open" leads to
        // Opening, and "close" is left for the frame after.
        anim.SetTrigger("open");
        host.Frame();
        Assert.Equal("Opening", anim.CurrentStateName);
        host.Frame();
        Assert.Equal("Closing", anim.CurrentStateName);   // the waiting "close" is used at once

        // Resetting a trigger that is not set does no harm, and a set followed by a reset before
        // any frame leaves nothing to fire, so Closing is not turned back to Opening.
        anim.ResetTrigger("open");
        anim.SetTrigger("open");
        anim.ResetTrigger("open");
        host.RunFrames(3);
        Assert.Equal("Closing", anim.CurrentStateName);
    }

    /// <summary>
    /// Each row is the Fast flag, the Speed number and the state expected. The rows with 0 and -1
    /// cover the idle side of the threshold, with Fast both on and off.
    /// </summary>
    public static TheoryData<bool, int, string> Gaits => new()
    {
        { false, 0, "Idle" },
        { false, 1, "Walk" },
        { true, 0, "Idle" },
        { true, 2, "Run" },
        { false, -1, "Idle" },
        { true, 1, "Run" },
    };

    [Theory]
    [MemberData(nameof(Gaits))]
    public void Bool_and_integer_conditions_pick_the_state(bool fast, int speed, string expected)
    {
        var c = new AnimatorController("gait").AddBool("Fast").AddInt("Speed");
        c.AddState("Idle");
        c.AddState("Walk");
        c.AddState("Run");
        // All conditions of a transition must hold together. For whole numbers "greater than 0"
        // and "less than 1" leave no gap and no overlap, so exactly one of the three transitions
        // fits any pair of values: Fast with speed 0 gives Idle, not Run.
        c.AddAnyStateTransition("Run").WhenBool("Fast", true).WhenInt("Speed", ConditionMode.Greater, 0);
        c.AddAnyStateTransition("Walk").WhenBool("Fast", false).WhenInt("Speed", ConditionMode.Greater, 0);
        c.AddAnyStateTransition("Idle").WhenInt("Speed", ConditionMode.Less, 1);

        var (host, anim, _) = Rig(c);
        using var _h = host;
        anim.SetBool("Fast", fast);
        anim.SetInteger("Speed", speed);
        // The chosen transition's conditions still hold after it is taken, so the further frames
        // check that the state stays put.
        host.RunFrames(3);

        Assert.Equal(expected, anim.CurrentStateName);
        Assert.Equal(fast, anim.GetBool("Fast"));
        Assert.Equal(speed, anim.GetInteger("Speed"));
    }

    [Theory]
    [InlineData(true, "Walk")]    // the repeated "sit" was used up while seated
    [InlineData(false, "Sit")]    // kept waiting, it pulls the figure straight back down
    public void A_trigger_for_the_state_already_playing_is_used_up_when_asked(bool usedUp, string expected)
    {
        var c = new AnimatorController("seat").AddTrigger("sit", "walk");
        c.AddState("Walk");
        c.AddState("Sit");
        // With the flag on, a trigger whose target is already playing is cleared; with it off, the
        // trigger stays set until the figure has left that state.
        c.AddAnyStateTransition("Sit").When("sit").UseUpInTarget(usedUp);
        c.AddAnyStateTransition("Walk").When("walk").UseUpInTarget(usedUp);
        var (host, anim, _) = Rig(c);
        using var _h = host;
        anim.SetTrigger("sit");
        host.Frame();
        anim.SetTrigger("sit");
        host.Frame();
        Assert.Equal("Sit", anim.CurrentStateName);
        Assert.Equal(!usedUp, anim.IsTriggerSet("sit"));
        anim.SetTrigger("walk");
        // Two frames are needed to tell the cases apart. The first goes to Walk; on the second a
        // "sit" still waiting takes the figure back to Sit, while a used-up one leaves it walking.
        host.RunFrames(2);
        Assert.Equal(expected, anim.CurrentStateName);
    }

    [Fact]
    public void A_disabled_animator_is_frozen_and_takes_up_where_it_stopped()
    {
        var (host, anim, leaf) = Rig(DoorController());
        using var _h = host;
        anim.SetTrigger("open");
        host.RunSeconds(0.5f);
        float yaw = Yaw(leaf), time = anim.StateTime;

        anim.Enabled = false;
        // A trigger set while disabled is stored, not lost: it has no effect during the frozen
        // second and fires on the first frame after enabling.
        anim.SetTrigger("close");
        host.RunSeconds(1f);
        Assert.Equal(yaw, Yaw(leaf), 3);
        Assert.Equal(time, anim.StateTime, 5);
        Assert.Equal("Opening", anim.CurrentStateName);

        anim.Enabled = true;
        host.Frame();
        Assert.Equal("Closing", anim.CurrentStateName);
    }

    [Fact]
    public void A_never_enabled_animator_leaves_its_parts_alone()
    {
        var (host, anim, leaf) = Rig(DoorController(), enabled: false);
        using var _h = host;
        // 30° is neither end of the opening clip, so any pose written by the animator would show.
        leaf.LocalRotation = MathUtil.FromEulerDegrees(0, 30, 0);
        anim.SetTrigger("open");
        host.RunSeconds(1f);
        Assert.Equal(30f, Yaw(leaf), 3);
    }

    [Fact]
    public void Scaled_animators_stop_with_game_time_and_unscaled_ones_keep_going()
    {
        // 359° in 4 s is about 90° a second, which is where the 80 to 100 range for one second
        // comes from.
        var spin = new AnimationClip("spin", loop: true).Turn("Leaf", (0f, Vector3.Zero), (4f, new Vector3(0, 359, 0)));
        var c = new AnimatorController("spinner");
        c.AddState("Spin", spin);
        var (host, scaled, leaf) = Rig(c);
        using var _h = host;
        var other = new SceneObject("UI");
        var uiLeaf = new SceneObject("Leaf", other.Transform).Transform;
        // Both animators share one controller but each moves the Leaf under its own object, so
        // state and pose belong to the animator.
        var unscaled = other.AddComponent(new Animator { Controller = c, UnscaledTime = true });
        // Lets the second animator start before game time stops.
        host.Frame();

        host.Runtime.Clock.TimeScale = 0f;
        float before = Yaw(leaf), uiBefore = Yaw(uiLeaf);
        host.RunSeconds(1f);
        Assert.Equal(before, Yaw(leaf), 3);
        Assert.InRange(Yaw(uiLeaf) - uiBefore, 80f, 100f);
        Assert.Equal("Spin", scaled.CurrentStateName);
        Assert.True(unscaled.StateTime > 0.9f);
    }

    [Fact]
    public void A_finished_one_shot_stops_writing_its_pose()
    {
        var (host, anim, leaf) = Rig(DoorController());
        using var _h = host;
        anim.SetTrigger("open");
        host.RunSeconds(1.3f);
        Assert.Equal(90f, Yaw(leaf), 2);
        int version = leaf.Version;
        host.RunFrames(5);
        Assert.Equal(version, leaf.Version);   // nothing rewrites a pose that no longer changes

        // Shows that the version does change once a state writes again, without which the equality
        // above would prove little.
        anim.SetTrigger("close");
        host.Frame();
        Assert.NotEqual(version, leaf.Version);
    }

    [Fact]
    public void Exit_time_returns_a_one_shot_to_its_idle_state()
    {
        var wave = new AnimationClip("wave").Move("Leaf", (0f, Vector3.Zero), (0.5f, Vector3.UnitY));
        var c = new AnimatorController("waver").AddTrigger("Wave");
        c.AddState("Idle");
        c.AddState("Waving", wave);
        c.AddTransition("Idle", "Waving").When("Wave");
        // Exit time counts in clip lengths, not seconds: 1 means the end of the 0.5 s wave, so the
        // state is still Waving at 0.3 s and Idle at 0.6 s.
        c.AddTransition("Waving", "Idle").AfterExitTime(1f);
        var (host, anim, _) = Rig(c);
        using var _h = host;

        anim.SetTrigger("Wave");
        host.RunSeconds(0.3f);
        Assert.Equal("Waving", anim.CurrentStateName);
        host.RunSeconds(0.3f);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void Blended_transition_starts_from_the_pose_it_interrupts()
    {
        var (host, anim, leaf) = Rig(DoorController(blend: 0.5f));
        using var _h = host;
        anim.SetTrigger("open");
        host.RunSeconds(0.5f);
        float mid = Yaw(leaf);
        Assert.InRange(mid, 40f, 52f);

        anim.SetTrigger("close");
        host.Frame();
        Assert.Equal(mid, Yaw(leaf), 0);   // no snap to the closing clip's first key
        Assert.True(anim.IsInTransition);
        // 1.2 s is enough only because the closing clip runs during the 0.5 s blend; one after the
        // other they would take 1.5 s.
        host.RunSeconds(1.2f);
        Assert.Equal(0f, Yaw(leaf), 1);
        Assert.False(anim.IsInTransition);
    }

    [Fact]
    public void Unknown_parameter_names_are_ignored_with_one_log_line()
    {
        // The name is used by no other test here, so the log lines counted below can be picked out
        // by it.
        var c = DoorController("door-unknown-names");
        var (host, anim, _) = Rig(c);
        using var _h = host;
        for (int i = 0; i < 5; i++)
        {
            anim.SetTrigger("opne");
            anim.SetBool("open", true);   // right name, wrong kind
        }
        host.Frame();

        Assert.Equal("Closed", anim.CurrentStateName);
        Assert.False(anim.GetBool("opne"));
        var lines = Log.Tail().Count(l => l.Level == LogLevel.Warning && l.Text.Contains("'door-unknown-names'"));
        // Ten wrong calls give two lines, one for each misused name; the read of "opne" above adds
        // none.
        Assert.Equal(2, lines);
    }

    /// <summary>
    /// Times outside the keys are held at the nearest end, while a loop wraps at 2 s: 4.25 s reads
    /// as 0.25 s, giving 2.5. Smooth eases by 3t² - 2t³, so 0.25 gives 0.15625 of the way to 10.
    /// Step keeps the earlier key until the next is reached.
    /// </summary>
    public static TheoryData<KeyInterpolation, bool, float, float> Samples => new()
    {
        // mode, loop, seconds since start, expected x (keys: 0 s → 0, 1 s → 10, 2 s → 20)
        { KeyInterpolation.Linear, false, 0f, 0f },
        { KeyInterpolation.Linear, false, 0.25f, 2.5f },
        { KeyInterpolation.Linear, false, 1.5f, 15f },
        { KeyInterpolation.Linear, false, 5f, 20f },
        { KeyInterpolation.Linear, true, 2.5f, 5f },
        { KeyInterpolation.Linear, true, 4.25f, 2.5f },
        { KeyInterpolation.Smooth, false, 0.25f, 1.5625f },
        { KeyInterpolation.Smooth, false, 0.5f, 5f },
        { KeyInterpolation.Step, false, 0.99f, 0f },
        { KeyInterpolation.Step, false, 1.5f, 10f },
        { KeyInterpolation.Linear, false, -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Clips_sample_their_keys_at_a_time(KeyInterpolation mode, bool loop, float t, float expected)
    {
        var clip = new AnimationClip("slide", loop).Move("Part", mode, (0f, Vector3.Zero), (1f, new Vector3(10, 0, 0)), (2f, new Vector3(20, 0, 0)));
        Assert.Equal(expected, clip.Sample("Part", AnimatedProperty.Position, t)!.Value.X, 4);
        // A property or part the clip has no keys for gives null, not a zero value.
        Assert.Null(clip.Sample("Part", AnimatedProperty.Scale, t));
        Assert.Null(clip.Sample("Other", AnimatedProperty.Position, t));
    }
}
