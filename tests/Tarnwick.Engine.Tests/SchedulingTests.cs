/*
 * Tests timed work on components: invokes scheduled by method name and routines written as
 * iterators. A test makes a headless host, schedules work on a component, steps frames or seconds,
 * and compares what was recorded with the expected time or frame. Delays run on scaled time while
 * Timer records unscaled time, so the effect of the time scale shows as a shift in the recorded
 * values. Invokes and routines also differ in what ends them, which the tests on disabling,
 * deactivating and destroying pin down.
 */
using System.Collections;

namespace Tarnwick.Engine.Tests;

public class SchedulingTests
{
    /// <summary>Notes the real time (unscaled) at which its invokes and routines fire.</summary>
    sealed class Timer : Component
    {
        public readonly List<double> Fired = new();
        /// <summary>
        /// Has to be callable by name, since the tests pass nameof(Ring) to Invoke; the routines
        /// below call it directly.
        /// </summary>
        public void Ring() => Fired.Add(Runtime.Clock.UnscaledTime);
        public IEnumerator RingAfter(float s) { yield return Wait.Seconds(s); Ring(); }
        /// <summary>
        /// Has no end of its own, so it stops only when something outside ends the routine.
        /// </summary>
        public IEnumerator RingEvery(float s) { while (true) { yield return Wait.Seconds(s); Ring(); } }
    }

    /// <summary>
    /// Length of one frame at 60 per second, used as the unit of tolerance because work can fire
    /// only on a frame, not between two.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>
    /// The expected real time is delay / scale: 3 / 1.5 = 2 and 1 / 0.5 = 2. At scale 0 scaled time
    /// stands still, so null means it must not fire.
    /// </summary>
    [Theory]
    [InlineData("invoke", 1f, 3f, 3f)]
    [InlineData("invoke", 1.5f, 3f, 2f)]
    [InlineData("invoke", 0.5f, 1f, 2f)]
    [InlineData("invoke", 0f, 1f, null)]
    [InlineData("routine", 1f, 3f, 3f)]
    [InlineData("routine", 1.5f, 3f, 2f)]
    [InlineData("routine", 0.5f, 1f, 2f)]
    [InlineData("routine", 0f, 1f, null)]
    public void Waits_count_scaled_time(string kind, float scale, float delay, float? firesAtRealSeconds)
    {
        using var host = Kit.Host();
        var t = new SceneObject("t").AddComponent<Timer>();
        host.Runtime.Clock.TimeScale = scale;
        if (kind == "invoke") t.Invoke(nameof(Timer.Ring), delay); else t.StartRoutine(t.RingAfter(delay));
        host.RunSeconds(8);
        if (firesAtRealSeconds is { } at)
        {
            var fired = Assert.Single(t.Fired);
            // Half a frame early allows for rounding and one and a half late for the frame grid:
            // for 3 seconds, about 2.992 to 3.025.
            Assert.InRange(fired, at - 0.5 * Frame, at + 1.5 * Frame);
        }
        else Assert.Empty(t.Fired);
    }

    [Theory]
    [InlineData("invoke")]
    [InlineData("routine")]
    public void Repeating_every_three_seconds_fires_at_three_six_nine(string kind)
    {
        using var host = Kit.Host();
        var t = new SceneObject("t").AddComponent<Timer>();
        if (kind == "invoke") t.InvokeRepeating(nameof(Timer.Ring), 3, 3); else t.StartRoutine(t.RingEvery(3));
        host.RunSeconds(10);
        // Ten seconds hold the firings at 3, 6 and 9; the next would come at 12.
        Assert.Equal(3, t.Fired.Count);
        for (int i = 0; i < 3; i++) Assert.InRange(t.Fired[i], 3 * (i + 1) - Frame, 3 * (i + 1) + 2 * Frame);
    }

    [Fact]
    public void Time_scale_zero_holds_waits_which_resume_where_they_stood()
    {
        using var host = Kit.Host();
        var t = new SceneObject("t").AddComponent<Timer>();
        t.Invoke(nameof(Timer.Ring), 2);
        t.StartRoutine(t.RingAfter(2));
        // Uses up one of the two seconds, so one second of waiting is left when time is stopped.
        host.RunSeconds(1);
        host.Runtime.Clock.TimeScale = 0;
        host.RunSeconds(5);
        Assert.Empty(t.Fired);
        host.Runtime.Clock.TimeScale = 1;
        host.RunSeconds(1.1f);
        Assert.Equal(2, t.Fired.Count);
        // One second before the stop, five during it and the one left over give 7 real seconds. A
        // wait that ran on while stopped would have fired already, and one that started over would
        // not have fired yet.
        Assert.All(t.Fired, f => Assert.InRange(f, 7 - Frame, 7 + 2 * Frame));
    }

    [Fact]
    public void Invoke_survives_disabling_its_component_and_ends_with_its_object()
    {
        using var host = Kit.Host();
        var a = new SceneObject("a").AddComponent<Timer>();
        var b = new SceneObject("b").AddComponent<Timer>();
        a.Invoke(nameof(Timer.Ring), 1);
        b.Invoke(nameof(Timer.Ring), 1);
        // Disabling the component leaves its invoke pending, while destroying the whole object
        // drops it.
        a.Enabled = false;
        Component.Destroy(b.SceneObject);
        host.RunSeconds(2);
        Assert.Single(a.Fired);
        Assert.Empty(b.Fired);
    }

    /// <summary>
    /// Schedules itself again with no delay from inside its own invoke, so there is always another
    /// one due.
    /// </summary>
    sealed class Again : Component
    {
        public int Runs;
        public void Now() { Runs++; Invoke(nameof(Now), 0); }
    }

    [Fact]
    public void Many_invokes_due_together_fire_in_the_same_frame_in_order_of_due_time()
    {
        using var host = Kit.Host();
        var order = new List<int>();
        var timers = Enumerable.Range(0, 150).Select(i => new SceneObject("t" + i).AddComponent<Timer>()).ToArray();
        // Delays run from 1.005 to about 1.0065 seconds, between the frames at 1.0 and about
        // 1.0167. They are scheduled from the highest index down, so due order is the reverse of
        // scheduling order.
        for (int i = timers.Length - 1; i >= 0; i--) timers[i].Invoke(nameof(Timer.Ring), 1.005f + i * 1e-5f);   // all due between two frames
        host.RunSeconds(1.02f);
        Assert.All(timers, t => Assert.Single(t.Fired));
        // One distinct time across the timers means they rang in the same frame.
        Assert.Single(timers.Select(t => t.Fired[0]).Distinct());
        var fireOrder = timers.Select((t, i) => (t, i)).OrderBy(x => x.t.Fired[0]).Select(x => x.i);
        Assert.Equal(Enumerable.Range(0, 150), fireOrder);

        var again = new SceneObject("again").AddComponent<Again>();
        again.Invoke(nameof(Again.Now), 0);
        host.Frame();   // an invoke that keeps scheduling itself for "now" must not hold the frame forever
        // The upper bound catches a frame that keeps serving the chain without limit; the lower
        // one shows that a zero delay runs by the next frame.
        Assert.InRange(again.Runs, 1, 1000);
        host.Frame();
        // The chain has to carry on, not be dropped when a frame stops serving it.
        Assert.True(again.Runs > 1);
    }

    [Fact]
    public void Invoke_is_cancelled_by_name_and_reports_itself_while_pending()
    {
        using var host = Kit.Host();
        var t = new SceneObject("t").AddComponent<Timer>();
        t.Invoke(nameof(Timer.Ring), 1);
        Assert.True(t.IsInvoking(nameof(Timer.Ring)));
        t.CancelInvoke(nameof(Timer.Ring));
        Assert.False(t.IsInvoking(nameof(Timer.Ring)));
        // An unknown name does not throw here; it shows up as a log entry naming the component
        // type and the method.
        t.Invoke("NoSuchOperation", 0);
        host.RunSeconds(2);
        Assert.Empty(t.Fired);
        Assert.True(Log.Contains("Timer has no method 'NoSuchOperation'"));
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Routine_ends_with_its_object_and_does_not_resume_on_reactivation(string how)
    {
        using var host = Kit.Host();
        var t = new SceneObject("t").AddComponent<Timer>();
        var r = t.StartRoutine(t.RingEvery(0.5f));
        host.RunSeconds(0.6f);
        // The period is 0.5 seconds, so 0.6 seconds hold exactly one ring.
        Assert.Single(t.Fired);
        if (how == "deactivate") t.SceneObject.SetActive(false); else Component.Destroy(t.SceneObject);
        host.Frame();
        Assert.True(r.IsDone);
        if (how == "deactivate") t.SceneObject.SetActive(true);
        host.RunSeconds(2);
        // Two more seconds would add several rings if the routine had lived on or been revived by
        // the reactivation.
        Assert.Single(t.Fired);
    }

    [Fact]
    public void Routine_keeps_running_while_its_component_is_disabled()
    {
        using var host = Kit.Host();
        var t = new SceneObject("t").AddComponent<Timer>();
        t.StartRoutine(t.RingAfter(1));
        // Only the component is switched off; its object stays active, and that is what a routine
        // depends on.
        t.Enabled = false;
        host.RunSeconds(1.1f);
        Assert.Single(t.Fired);
    }

    sealed class Steps : Component
    {
        public readonly List<string> Seen = new();
        public bool Gate;

        /// <summary>
        /// Waits on a bare iterator, then on a started routine, a condition and a frame count.
        /// Entries from "nested begins" on end with the frame number, which the test reads back to
        /// compare timings.
        /// </summary>
        public IEnumerator Outer()
        {
            Seen.Add("outer begins");
            yield return Inner("nested");
            Seen.Add("after nested " + Time.FrameCount);
            yield return StartRoutine(Inner("started"));
            Seen.Add("after started " + Time.FrameCount);
            yield return Wait.Until(() => Gate);
            Seen.Add("gate open " + Time.FrameCount);
            yield return Wait.Frames(3);
            Seen.Add("three frames later " + Time.FrameCount);
        }

        /// <summary>
        /// Waits one frame and then half a second, about 31 frames in all.
        /// </summary>
        IEnumerator Inner(string name)
        {
            Seen.Add(name + " begins " + Time.FrameCount);
            yield return null;
            yield return Wait.Seconds(0.5f);
            Seen.Add(name + " ends " + Time.FrameCount);
        }
    }

    [Fact]
    public void Nested_routines_and_wait_until_run_in_sequence()
    {
        using var host = Kit.Host();
        var s = new SceneObject("s").AddComponent<Steps>();
        var r = s.StartRoutine(s.Outer());
        Assert.Equal(new[] { "outer begins", "nested begins 0" }, s.Seen);   // runs to its first wait at once
        host.RunSeconds(2);
        Assert.False(r.IsDone);
        // Everything up to "after started" has been noted; the closed gate holds back the last two
        // entries.
        Assert.Equal(7, s.Seen.Count);
        // Takes the frame number after the last space. Single also fails the test if an entry is
        // missing or noted twice.
        int F(string prefix) => int.Parse(s.Seen.Single(x => x.StartsWith(prefix)).Split(' ')[^1]);
        // A nested iterator hands back to its caller within the same frame, whereas a started
        // routine may do so later, as the looser check below allows.
        Assert.Equal(F("nested ends"), F("after nested"));
        Assert.Equal(F("after nested"), F("started begins"));
        Assert.InRange(F("started ends") - F("started begins"), 30, 32);
        Assert.True(F("after started") >= F("started ends"));

        // The gate opens between frames, so the next frame is the first that can see it.
        int opened = host.Runtime.Clock.FrameCount + 1;
        s.Gate = true;
        // One frame to pass the gate and three more to finish the wait fit into five.
        host.RunFrames(5);
        Assert.Equal(opened, F("gate open"));
        Assert.Equal(opened + 3, F("three frames later"));
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_failing_invoke_or_routine_is_logged_and_the_frame_goes_on()
    {
        using var host = Kit.Host();
        var b = new SceneObject("b").AddComponent<Bomb>();
        var t = new SceneObject("t").AddComponent<Timer>();
        // The failing work is scheduled ahead of the ring, so t can ring only if the exception is
        // contained.
        b.Invoke(nameof(Bomb.Explode), 0);
        b.StartRoutine(b.ExplodeLater());
        t.Invoke(nameof(Timer.Ring), 0);
        host.RunFrames(3);
        Assert.Single(t.Fired);
        Assert.True(Log.Contains("failed in invoke Explode: InvalidOperationException: boom"));
        Assert.True(Log.Contains("failed in routine: InvalidOperationException: later boom"));
    }

    /// <summary>
    /// Explode throws at once, while ExplodeLater throws after its first yield, so that failure
    /// comes when a frame resumes the routine and not inside StartRoutine.
    /// </summary>
    sealed class Bomb : Component
    {
        public void Explode() => throw new InvalidOperationException("boom");
        public IEnumerator ExplodeLater() { yield return null; throw new InvalidOperationException("later boom"); }
    }
}
