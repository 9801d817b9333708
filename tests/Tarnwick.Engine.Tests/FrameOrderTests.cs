/*
 * Pins down the order of work inside one frame and how frame time turns into physics steps and
 * delta times. Probes and a journalling physics world write "id:event" entries to one shared list,
 * and the tests compare that list with the expected sequence. Setup calls write to the list too,
 * so the order tests clear it just before the frame they look at. The timing tests instead set the
 * clock's scale, run many frames and compare step counts or summed deltas.
 */
using System.Collections;
using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class FrameOrderTests
{
    /// <summary>
    /// Simulates nothing and only notes when the runtime steps it and when it asks for the events.
    /// Journal has to be set at creation, because the first step writes to it.
    /// </summary>
    sealed class JournalWorld : IPhysicsWorld
    {
        public List<string> Journal = null!;
        public void Step(float dt) => Journal.Add("world:step");
        public void DeliverEvents() => Journal.Add("world:events");
    }

    /// <summary>
    /// Writes nothing before the yield, so the entry marks the moment the frame resumes waiting
    /// routines.
    /// </summary>
    static IEnumerator NoteNextFrame(List<string> j)
    {
        yield return null;
        j.Add("steady:routine");
    }

    [Fact]
    public void One_frame_runs_input_starts_physics_updates_waits_late_destroys_then_scene_activation()
    {
        var j = new List<string>();
        using var host = Kit.Host(rt =>
        {
            rt.Scenes.Register(1, "next", _ => Array.Empty<float>());
            rt.SceneActivated += s => j.Add("scene:" + s.BuildIndex);
            rt.Physics = new JournalWorld { Journal = j };
        });
        host.FrameTime = Clock.FixedStep;   // exactly one physics step a frame
        var canvas = Kit.Canvas();
        var button = Kit.Button(canvas.Transform, "B", new(0.5f, 0.5f), Vector2.Zero, new(200, 80));
        button.OnPointerDown.AddListener(() => j.Add("input:down"));
        var steady = Kit.Object("steady", j).GetComponent<Probe>()!;
        // The canvas and the steady object must outlive the scene change requested below;
        // otherwise their teardown would mix into the order under test.
        host.Runtime.Scenes.KeepAcrossLoads(canvas);
        host.Runtime.Scenes.KeepAcrossLoads(steady.SceneObject);
        var doomed = new SceneObject("doomed");
        doomed.AddComponent(new QuietProbe { Journal = j, Id = "doomed" });
        // Gets the creation and start of the objects made so far out of the way, so that only
        // "new" has a start left to run.
        host.RunFrames(2);

        host.Runtime.Input.SetPointer(Kit.CentrePx(button), true);
        steady.SceneObject.AddComponent(new QuietProbe { Journal = j, Id = "new" });
        steady.Invoke(nameof(Probe.Fire), 0);
        steady.StartRoutine(NoteNextFrame(j));
        Component.Destroy(doomed);
        host.Runtime.Scenes.Load(1);
        // All the work for the coming frame is now pending. Clearing drops what the setup calls
        // wrote at once, such as the creation of "new".
        j.Clear();
        host.Frame();

        // The whole list is compared, so an extra or repeated entry fails as surely as a wrong
        // order.
        Assert.Equal(new[]
        {
            "input:down",
            "new:start",
            "steady:physics", "world:step", "world:events",
            "steady:update",
            "steady:invoke", "steady:routine",
            "steady:late",
            "doomed:disable", "doomed:destroy",
            "scene:1",
        }, j);
    }

    [Fact]
    public void Component_enabled_in_a_physics_step_starts_before_this_frames_updates()
    {
        var j = new List<string>();
        using var host = Kit.Host();
        host.FrameTime = Clock.FixedStep;
        var fresh = new SceneObject("f").AddComponent(new Probe { Journal = j, Id = "fresh", Enabled = false });
        Kit.Object("trigger", j).GetComponent<Probe>()!.OnPhysicsDo = _ => fresh.Enabled = true;
        j.Clear();
        host.Frame();

        // "fresh" has no physics entry because it was switched on during the frame's only step,
        // yet it still gets its start and update in that frame.
        var f = j.Without("late").Where(e => e.StartsWith("fresh") || e.StartsWith("trigger")).ToList();
        Assert.Equal(new[] { "trigger:start", "trigger:physics", "fresh:enable", "fresh:start", "trigger:update", "fresh:update" }, f);
    }

    /// <summary>
    /// Steps are frames × frame time × scale / 0.02: one second at 1.5 gives 75. The 0.25 s stall
    /// would need 12 steps but stops at 5.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f, 1f, 60, 50)]
    [InlineData(1 / 60f, 1.5f, 60, 75)]
    [InlineData(1 / 60f, 0.5f, 60, 25)]
    [InlineData(1 / 60f, 0f, 60, 0)]
    [InlineData(0.25f, 1f, 1, 5)]   // a stall runs at most the per-frame cap
    public void Physics_runs_fixed_steps_of_scaled_time(float frameTime, float scale, int frames, int steps)
    {
        using var host = Kit.Host();
        host.FrameTime = frameTime;
        host.Runtime.Clock.TimeScale = scale;
        host.RunFrames(frames);
        Assert.Equal(steps, host.Runtime.Clock.PhysicsStepCount);
    }

    /// <summary>
    /// Sums the same Time.DeltaTime in both hooks, which shows whether it holds the right length
    /// for the hook that reads it.
    /// </summary>
    sealed class DeltaSum : Component
    {
        public double InUpdate, InPhysics;
        protected internal override void OnUpdate() => InUpdate += Time.DeltaTime;
        protected internal override void OnPhysicsStep() => InPhysics += Time.DeltaTime;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void Per_second_movement_follows_the_time_scale_in_updates_and_physics_steps(float scale)
    {
        using var host = Kit.Host();
        host.Runtime.Clock.TimeScale = scale;
        var d = new SceneObject("d").AddComponent<DeltaSum>();
        host.RunSeconds(2);
        // RunSeconds counts unscaled time, so two seconds at 0.5 sum to 1. The physics sum is
        // checked more loosely because it grows in whole steps and can lag behind the frames.
        Assert.Equal(2 * scale, d.InUpdate, 2);
        Assert.Equal(2 * scale, d.InPhysics, 1);
        Assert.Equal(1f / 60f, host.Runtime.Clock.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_others_still_run()
    {
        var j = new List<string>();
        using var host = Kit.Host();
        // Throws in both frames, so the two updates of "good" show that neither failure cut a
        // frame short.
        Kit.Object("bad", j).GetComponent<Probe>()!.OnUpdateDo = _ => throw new InvalidOperationException("bad update");
        Kit.Object("good", j);
        host.RunFrames(2);
        Assert.Equal(2, j.Count(e => e == "good:update"));
        Assert.True(Log.Contains("Probe on 'bad' failed in update: InvalidOperationException: bad update"));
    }
}
