/*
 * Checks tweens of position and rotation: end values, easing, time scale, replacement, cancelling,
 * completion callbacks and allocation. Rig builds a small scene and runs one frame, after which a
 * test starts tweens through the static Tween calls and advances them by running host frames. A
 * tween moves on only as frames run, so each check states where things stand after a known stretch
 * of game time. Log.Written is shared by all tests, so those that listen to it filter the lines
 * and unsubscribe in a finally block.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Length of one host frame in seconds; a duration of 60 * Dt is therefore half done after 30
    /// frames.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>A host with a parent object at (10, 0, 0) turned 90° and a child under it, and a free-standing mover.</summary>
    static (HeadlessHost Host, Transform Mover, Transform Child) Rig()
    {
        // Assigned inside Build, whose body runs only when the scene load enumerates it, so
        // neither may be used before that.
        Transform mover = null!, child = null!;
        IEnumerable<float> Build(Scene s)
        {
            mover = new SceneObject("Mover").Transform;
            var parent = new SceneObject("Parent").Transform;
            parent.Position = new Vector3(10, 0, 0);
            parent.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
            child = new SceneObject("Child", parent).Transform;
            yield break;
        }
        var host = Kit.Host(rt => { rt.Scenes.Register(0, "t", Build); rt.Scenes.Load(0); });
        host.Frame();
        // The host is handed over undisposed: each caller puts it in a using variable of its own.
        return (host, mover, child);
    }

    static void Close(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Same rotation within <paramref name="degrees"/> (from the dot product: an arc cosine near 1 is too coarse).</summary>
    static void Close(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        // Normalising first keeps a slightly off-length quaternion from shifting the dot product,
        // and the absolute value accepts the negated form of the same rotation.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        // The dot product is the cosine of half the angle, so the tolerance is halved too. For
        // 0.01 degrees the cosine is only about 4e-9 below 1, less than a float can show, which is
        // why the comparison adds a slack of 1e-7.
        float half = degrees * MathUtil.Deg2Rad / 2f;
        Assert.True(dot >= MathF.Cos(half) - 1e-7f, $"expected {expected}, got {actual}");
    }

    public enum What { Move, MoveLocal, Rotate, RotateLocal }

    [Theory]
    [InlineData(What.Move, false)]
    [InlineData(What.MoveLocal, false)]
    [InlineData(What.Rotate, false)]
    [InlineData(What.RotateLocal, false)]
    [InlineData(What.Move, true)]
    [InlineData(What.Rotate, true)]
    [InlineData(What.MoveLocal, true)]
    [InlineData(What.RotateLocal, true)]
    public void Ends_exactly_on_the_value_and_calls_its_completion_once(What what, bool underParent)
    {
        var (host, mover, child) = Rig();
        using var _ = host;
        var t = underParent ? child : mover;
        var target = new Vector3(3, 1, -2);
        var euler = new Vector3(0, 135, 0);
        int done = 0;
        var h = what switch
        {
            What.Move => Tween.Move(t, target, 0.5f, Ease.InOutSine, () => done++),
            What.MoveLocal => Tween.MoveLocal(t, target, 0.5f, Ease.InOutSine, () => done++),
            What.Rotate => Tween.Rotate(t, euler, 0.5f, Ease.InOutSine, () => done++),
            _ => Tween.RotateLocal(t, euler, 0.5f, Ease.InOutSine, () => done++),
        };
        // 0.4 s of a 0.5 s tween leaves it running; the 0.2 s that follow carry it past its end.
        host.RunSeconds(0.4f);
        Assert.True(h.IsActive);
        Assert.Equal(0, done);
        host.RunSeconds(0.2f);
        Assert.False(h.IsActive);
        Assert.Equal(1, done);
        switch (what)
        {
            // Without a parent, world and local position are the same number, so equality can be
            // exact. Under the parent a world target has to go through the parent's turn and
            // offset, which rounds, so the next case allows a tolerance.
            case What.Move when !underParent: Assert.Equal(target, t.Position); break;   // to the bit
            case What.Move: Close(target, t.Position); break;
            case What.MoveLocal: Assert.Equal(target, t.LocalPosition); break;
            case What.Rotate: Close(MathUtil.FromEulerDegrees(euler), t.Rotation); break;
            default: Close(MathUtil.FromEulerDegrees(euler), t.LocalRotation); break;
        }
        // More frames after the end show that the completion does not repeat and that the runtime
        // no longer holds the tween.
        host.RunSeconds(0.5f);
        Assert.Equal(1, done);
        Assert.Equal(0, host.Runtime.Tweens.Count);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    public void Halfway_through_the_value_is_where_the_ease_says(Ease ease, float fraction)
    {
        var (host, mover, _) = Rig();
        using var _h = host;
        mover.Position = new Vector3(0, 0, 0);
        // Position and rotation are separate properties, so both tweens run on one object. With
        // OutQuad, half the time gives 1 - 0.5 * 0.5 = 0.75, so the mover stands at (6, 0, 3) with
        // a yaw of 67.5 degrees.
        Tween.Move(mover, new Vector3(8, 0, 4), 60 * Dt, ease);
        Tween.Rotate(mover, new Vector3(0, 90, 0), 60 * Dt, ease);
        host.RunFrames(30);
        Close(new Vector3(8, 0, 4) * fraction, mover.Position, 1e-3f);
        Close(MathUtil.FromEulerDegrees(0, 90 * fraction, 0), mover.Rotation, 0.05f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.5f)]
    [InlineData(1.5f, 0.75f)]
    [InlineData(0.5f, 0.25f)]
    public void Runs_on_scaled_game_time(float timeScale, float after30Frames)
    {
        var (host, mover, _) = Rig();
        using var _h = host;
        mover.Position = Vector3.Zero;
        host.Runtime.Clock.TimeScale = timeScale;
        var h = Tween.Move(mover, new Vector3(0, 0, 10), 60 * Dt, Ease.Linear);
        // 30 of 60 frames is half the duration, multiplied by the time scale: 1.5 gives 0.75 of
        // the way, and 0 leaves the mover at its start with the tween still active.
        host.RunFrames(30);
        Close(new Vector3(0, 0, 10 * after30Frames), mover.Position, 1e-3f);
        Assert.True(h.IsActive);
        host.RunFrames(31);   // one frame over: sixty sixtieths of a second sum to a hair under one
        // After 61 frames a scale of 1 or 1.5 has covered the full second, whereas 0.5 has covered
        // only about 0.51 s and 0 none.
        Assert.Equal(timeScale >= 1f, !h.IsActive);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_quietly()
    {
        var lines = new List<LogLine>();
        // Other tests log alongside: keep what names this test's object or the tweens.
        void Grab(LogLine l) { if (l.Level != LogLevel.Info && (l.Text.Contains("Mover") || l.Text.Contains("tween"))) lock (lines) lines.Add(l); }
        var (host, mover, _) = Rig();
        using var _h = host;
        Log.Written += Grab;
        try
        {
            int done = 0;
            var move = Tween.Move(mover, new Vector3(5, 0, 0), 1f, Ease.Linear, () => done++);
            var turn = Tween.Rotate(mover, new Vector3(0, 45, 0), 1f, Ease.Linear, () => done++);
            host.RunSeconds(0.3f);
            Component.Destroy(mover.Owner);
            // Runs well past the 1 s both tweens would have needed, so a completion that still
            // fired would be counted.
            host.RunSeconds(1.5f);
            Assert.False(move.IsActive);
            Assert.False(turn.IsActive);
            Assert.Equal(0, done);
            Assert.Equal(0, host.Runtime.Tweens.Count);
            Assert.False(move.Kill(complete: true));
            // Asking again of the dead object, or of none, starts nothing.
            Assert.False(Tween.Move(mover, Vector3.One, 1f).IsActive);
            // A null target yields an inactive handle instead of an exception.
            Assert.False(Tween.Rotate(null!, Vector3.One, 1f).IsActive);
            Assert.Equal(0, host.Runtime.Tweens.Count);
        }
        finally { Log.Written -= Grab; }
        Assert.Equal(2, lines.Count);   // the two refused requests, and nothing about the tweens that ended
        Assert.All(lines, l => Assert.Contains("not there", l.Text));
    }

    [Fact]
    public void A_second_tween_of_the_same_property_replaces_the_first_and_the_other_property_runs_on()
    {
        var (host, mover, _) = Rig();
        using var _h = host;
        mover.Position = Vector3.Zero;
        var calls = new List<string>();
        var first = Tween.Move(mover, new Vector3(10, 0, 0), 1f, Ease.Linear, () => calls.Add("first"));
        var turn = Tween.Rotate(mover, new Vector3(0, 90, 0), 1f, Ease.Linear, () => calls.Add("turn"));
        host.RunSeconds(0.5f);
        var at = mover.Position;
        // MoveLocal replaces Move because world and local position count as one property; the
        // rotation tween is left alone.
        var second = Tween.MoveLocal(mover, new Vector3(0, 0, 4), 1f, Ease.Linear, () => calls.Add("second"));
        Assert.False(first.IsActive);
        Assert.True(turn.IsActive);
        host.Frame();
        // The second starts from where the first had got to, not from the first's start or end.
        Close(Vector3.Lerp(at, new Vector3(0, 0, 4), Dt), mover.Position, 1e-3f);
        // The turn started half a second earlier, so it completes at 1.0 s and the second move at
        // 1.5 s. That fixes the order of the calls, and the replaced tween's completion is never
        // among them.
        host.RunSeconds(1.1f);
        Assert.Equal(new Vector3(0, 0, 4), mover.Position);
        Close(MathUtil.FromEulerDegrees(0, 90, 0), mover.Rotation);
        Assert.Equal(["turn", "second"], calls);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void Cancelling_by_handle_or_transform_stops_it_and_completing_jumps_to_the_end()
    {
        var (host, mover, child) = Rig();
        using var _h = host;
        mover.Position = Vector3.Zero;
        int done = 0;
        var a = Tween.Move(mover, new Vector3(4, 0, 0), 1f, Ease.Linear, () => done++);
        host.RunSeconds(0.25f);
        // Kill answers whether it stopped something: true here, false when asked again below.
        // Without complete, the object stays where it was and the callback is skipped.
        Assert.True(a.Kill());
        var stopped = mover.Position;
        host.RunSeconds(1f);
        Assert.Equal(stopped, mover.Position);
        Assert.Equal(0, done);
        Assert.False(a.Kill());

        Tween.MoveLocal(child, new Vector3(0, 2, 0), 1f, Ease.Linear, () => done++);
        Tween.RotateLocal(child, new Vector3(0, 0, 30), 1f, Ease.Linear, () => done++);
        Assert.True(Tween.IsTweening(child));
        // Killing by transform returns how many tweens it ended. No frame has run since they
        // started, so the end values and both callbacks come from the call itself.
        Assert.Equal(2, Tween.Kill(child, complete: true));
        Assert.Equal(2, done);
        Assert.Equal(new Vector3(0, 2, 0), child.LocalPosition);
        Assert.False(Tween.IsTweening(child));
        Assert.Equal(0, Tween.Kill(child));
        // A default handle belongs to no tween and can be asked without a null check.
        Assert.False(default(TweenHandle).IsActive);
    }

    [Fact]
    public void A_completion_may_chain_the_next_tween_and_a_failing_one_is_logged_without_stopping_the_others()
    {
        var errors = new List<LogLine>();
        void Grab(LogLine l) { if (l.Level == LogLevel.Error && l.Text.Contains("tween")) lock (errors) errors.Add(l); }
        var (host, mover, child) = Rig();
        using var _h = host;
        mover.Position = Vector3.Zero;
        Log.Written += Grab;
        try
        {
            // The chained move starts from within the first one's completion at about 0.2 s and
            // ends at about 0.4 s, inside the 0.6 s run below.
            Tween.Move(mover, new Vector3(1, 0, 0), 0.2f, Ease.Linear,
                () => Tween.Move(mover, new Vector3(1, 0, 3), 0.2f, Ease.Linear));
            Tween.MoveLocal(child, new Vector3(0, 1, 0), 0.1f, Ease.Linear, () => throw new InvalidOperationException("boom"));
            // Outlasts the tween whose callback throws at about 0.1 s, so it shows that the others
            // go on after the failure.
            var other = Tween.RotateLocal(child, new Vector3(0, 0, 40), 0.5f, Ease.Linear);
            host.RunSeconds(0.3f);
            Assert.True(other.IsActive);
            host.RunSeconds(0.3f);
            Assert.Equal(new Vector3(1, 0, 3), mover.Position);
            Close(MathUtil.FromEulerDegrees(0, 0, 40), child.LocalRotation);
        }
        finally { Log.Written -= Grab; }
        // Exactly one line means the failing completion was dropped after its first run and not
        // tried again on later frames.
        Assert.Single(errors);
        Assert.Contains("boom", errors[0].Text);
    }

    [Fact]
    public void Steady_frames_of_many_tweens_allocate_nothing()
    {
        var (host, mover, _) = Rig();
        using var _h = host;
        var movers = new List<Transform>();
        for (int i = 0; i < 64; i++) movers.Add(new SceneObject("m" + i).Transform);
        host.Frame();
        for (int i = 0; i < movers.Count; i++)
        {
            // The 1000 s duration keeps every tween running through the 660 frames, about 11 s, so
            // no ending falls into the measurement.
            Tween.Move(movers[i], new Vector3(i, 0, 100), 1000f, Ease.InOutQuad);
            Tween.Rotate(movers[i], new Vector3(0, i * 3, 0), 1000f, Ease.OutCubic);
        }
        // Warm-up frames, so that one-time allocations are over before counting starts.
        host.RunFrames(60);
        Assert.Equal(0, Kit.SteadyBytes(() => host.RunFrames(600)));
        // 64 objects with two tweens each: all are still running, so the measured frames had real
        // work to do.
        Assert.Equal(128, host.Runtime.Tweens.Count);
    }
}
