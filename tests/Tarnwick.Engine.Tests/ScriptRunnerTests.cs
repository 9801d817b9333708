using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class ScriptRunnerTests
{
    /// <summary>
    /// EscapeDowns counts presses, one per key-down edge, while WFrames counts the frames on which
    /// the key is held.
    /// </summary>
    sealed class Keys : Component
    {
        public int EscapeDowns, WFrames;
        protected internal override void OnUpdate()
        {
            if (Input.GetKeyDown(Key.Escape)) EscapeDowns++;
            if (Input.GetKey(Key.W)) WFrames++;
        }
    }

    sealed class Menu
    {
        public Kit.Clicks Play = null!, Options = null!, Gas = null!;
        public double GasDown, GasUp;
        public InputField Name = null!;
        public Keys Keys = null!;
    }

    /// <summary>
    /// Must run before a script that names these widgets. "PLAY" is a label on the object "Play",
    /// Gas has no label and hangs directly under the canvas, and the name field is reached by its
    /// path, so different ways of finding a widget are covered.
    /// </summary>
    static Menu BuildMenu(HeadlessHost host)
    {
        var m = new Menu();
        var canvas = Kit.Canvas();
        var menu = Kit.Box(canvas.Transform, "Menu", new(0.5f, 0.5f), Vector2.Zero, new(800, 600));
        m.Play = new Kit.Clicks(Kit.Button(menu.Transform, "Play", new(0.5f, 0.2f), Vector2.Zero, new(240, 80), label: "PLAY"));
        m.Options = new Kit.Clicks(Kit.Button(menu.Transform, "Options", new(0.5f, 0.4f), Vector2.Zero, new(240, 80), label: "Options"));
        var gas = Kit.Button(canvas.Transform, "Gas", new(0.9f, 0.8f), Vector2.Zero, new(120, 160));
        m.Gas = new Kit.Clicks(gas);
        // Real time of press and release, so their difference gives the length of a hold.
        gas.OnPointerDown.AddListener(() => m.GasDown = host.Runtime.Clock.UnscaledTime);
        gas.OnPointerUp.AddListener(() => m.GasUp = host.Runtime.Clock.UnscaledTime);
        var field = Kit.Box(menu.Transform, "Name", new(0.5f, 0.7f), Vector2.Zero, new(300, 60));
        field.AddComponent(new Image());
        m.Name = field.AddComponent(new InputField());
        m.Keys = new SceneObject("keys").AddComponent<Keys>();
        return m;
    }

    [Fact]
    public void A_script_clicks_by_label_and_path_holds_presses_types_and_screenshots()
    {
        using var host = Kit.Host();
        var m = BuildMenu(host);
        var failure = host.RunScript("""
            # a short menu run
            wait 3 frames

            click PLAY
            click Canvas/Menu/Options
            hold Gas 0.5
            press Escape
            holdkey W 0.25
            click Canvas/Menu/Name
            type Jörg
            wait 0.1
            screenshot shot.png
            quit
            """);

        Assert.Null(failure);
        Assert.Equal((1, 1, 1), m.Play.All);
        Assert.Equal((1, 1, 1), m.Options.All);
        Assert.Equal((1, 1, 1), m.Gas.All);
        // From 0.5 to 0.55 seconds: a hold may run up to three frames over but must not be cut
        // short.
        Assert.InRange(m.GasUp - m.GasDown, 0.5 - 1e-6, 0.5 + 3 / 60.0);
        Assert.Equal(1, m.Keys.EscapeDowns);
        // 0.25 seconds are 15 frames at 60 per second, with up to two more for the edges.
        Assert.InRange(m.Keys.WFrames, 15, 17);
        Assert.Equal("Jörg", m.Name.Value);
        // The script gives a bare file name, which is placed in the platform's data directory.
        Assert.Equal(Path.Combine(host.Runtime.Platform.DataDirectory, "shot.png"), Assert.Single(host.Platform.Screenshots));
        Assert.True(host.Runtime.Platform.QuitRequested);
    }

    /// <summary>
    /// Two presses of one key count as two only if the key is seen released in between. The last
    /// case also shows that "Esc" and "escape" name the same key as "Escape".
    /// </summary>
    [Theory]
    [InlineData("press Escape", 1)]
    [InlineData("press Escape\npress Escape", 2)]
    [InlineData("press Escape\npress Esc\npress escape", 3)]
    public void Each_press_is_a_whole_press_even_of_the_same_key_on_the_next_line(string script, int downs)
    {
        using var host = Kit.Host();
        var m = BuildMenu(host);
        Assert.Null(host.RunScript(script + "\nwait 2 frames"));
        Assert.Equal(downs, m.Keys.EscapeDowns);
    }

    /// <summary>
    /// A bare number or the suffix "s" means seconds, so 1.5s is 90 frames; "frames" or "f" counts
    /// frames directly.
    /// </summary>
    [Theory]
    [InlineData("wait 1", 60)]
    [InlineData("wait 1.5s", 90)]
    [InlineData("wait 30 frames", 30)]
    [InlineData("wait 12f", 12)]
    [InlineData("wait 0", 0)]
    public void Waits_take_real_seconds_or_frames(string line, int frames)
    {
        using var host = Kit.Host();
        host.Runtime.Clock.TimeScale = 0;   // script waits are in real time
        Assert.Null(host.RunScript(line));
        Assert.InRange(host.Runtime.Clock.FrameCount, frames, frames + 2);
    }

    [Theory]
    [InlineData("wait 1\nclick Nowhere", 2, "'click Nowhere': no such widget")]
    [InlineData("\n# setup\n\nfrobnicate now", 4, "unknown action")]
    [InlineData("wait soon", 1, "bad duration")]
    [InlineData("wait 1 frames\npress NotAKey", 2, "unknown key")]
    [InlineData("holdkey W", 1, "needs a key and seconds")]
    [InlineData("click PLAY\nhold", 2, "needs a widget")]
    // Durations that would run a headless script for ever, or are no duration at all.
    [InlineData("wait 1 frames\nwait NaN", 2, "must be a number from 0 to")]
    [InlineData("wait Infinity", 1, "must be a number from 0 to")]
    [InlineData("wait 1e30", 1, "must be a number from 0 to")]
    [InlineData("wait 1e30 frames", 1, "must be a number from 0 to")]
    [InlineData("wait -1", 1, "must be a number from 0 to")]
    [InlineData("\nwaitfor PLAY 1e30", 2, "must be a number from 0 to")]
    [InlineData("holdkey W 1e30", 1, "must be a number from 0 to")]
    [InlineData("holdkey W NaN", 1, "must be a number from 0 to")]
    [InlineData("holdkey W -Infinity", 1, "must be a number from 0 to")]
    [InlineData("hold PLAY 1e30", 1, "must be a number from 0 to")]
    public void A_failing_line_reports_its_number(string script, int line, string why)
    {
        using var host = Kit.Host();
        // The menu has to exist so that cases such as "click PLAY" followed by "hold" get past
        // their first line.
        BuildMenu(host);
        var failure = host.RunScript(script);
        Assert.NotNull(failure);
        Assert.StartsWith($"script line {line} failed", failure);
        Assert.Contains(why, failure);
        // The returned message is also written to the log.
        Assert.True(Log.Contains(failure));
    }

    /// <summary>A script is outside text: its failed line is echoed once, cut short, with no raw control byte.</summary>
    [Fact]
    public void A_failed_line_is_echoed_once_cut_short_and_with_its_control_bytes_escaped()
    {
        using var host = Kit.Host();
        BuildMenu(host);
        var failure = host.RunScript("wait 1e99\u001b[2J\u0007\u0085\u2028forged line " + new string('x', 100_000));
        Assert.NotNull(failure);
        Assert.DoesNotContain('\u001b', failure);
        Assert.DoesNotContain('\u2028', failure);
        Assert.Contains("\\x1b[2J\\x07", failure);
        Assert.True(failure!.Length < 400, failure);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(failure, "forged"));
    }

    [Fact]
    public void A_click_waits_for_its_widget_to_appear()
    {
        using var host = Kit.Host();
        var m = BuildMenu(host);
        var menu = host.Runtime.FindByPath("Canvas/Menu")!;
        menu.SetActive(false);
        // Sits outside the menu so it keeps updating while the menu is inactive. It needs a
        // journal of its own because its hooks write to it.
        var waker = new SceneObject("w").AddComponent(new Probe { Journal = new() });
        waker.OnUpdateDo = _ => { if (Time.UnscaledTime > 1) menu.SetActive(true); };
        Assert.Null(host.RunScript("click PLAY"));
        Assert.Equal(1, m.Play.Click);
        // The menu appears just after one second, about frame 61, and the click has to follow
        // within a few frames.
        Assert.InRange(host.Runtime.Clock.FrameCount, 60, 66);
    }

    [Theory]
    [InlineData(true, 1, 3)]     // the card is there: clicked at once
    [InlineData(false, 0, 90)]   // not there: passed over when its time is up
    public void Clickif_clicks_a_card_that_shows_and_passes_over_one_that_does_not(bool shown, int clicks, int frames)
    {
        using var host = Kit.Host();
        var m = BuildMenu(host);
        host.Runtime.FindByPath("Canvas/Menu")!.SetActive(shown);
        Assert.Null(host.RunScript("clickif PLAY 1.5"));
        Assert.Equal(clicks, m.Play.Click);
        // A missing card costs the full 1.5 seconds, 90 frames, and then the script goes on
        // without a failure.
        Assert.InRange(host.Runtime.Clock.FrameCount, frames, frames + 3);
    }

    [Fact]
    public void A_restarted_script_plays_again_and_playing_it_allocates_nothing()
    {
        using var host = Kit.Host();
        var m = BuildMenu(host);
        var runner = new ScriptRunner(host.Runtime, ScriptRunner.Parse("holdkey W 0.5\nwait 3 frames\npress Escape"));
        // The runner acts only when this event is raised, so it advances with the frames stepped
        // below.
        host.Runtime.BeforeInput += runner.BeforeInput;
        int passes = 0;
        void Until() { while (!runner.Finished) host.Frame(); passes++; }
        // An unmeasured first pass, so that one-time costs such as compiling methods do not count
        // in the second.
        Until();
        runner.Restart();
        // Counts only this thread's allocations, over whole frames and not just the runner's own
        // work.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Until();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2, passes);
        Assert.Null(runner.Failure);
        Assert.Equal(2, m.Keys.EscapeDowns);
        // Two passes of 0.5 seconds give 60 frames, with two frames of slack for each pass.
        Assert.InRange(m.Keys.WFrames, 2 * 30, 2 * 30 + 4);
        Assert.Equal(0, bytes);
    }
}
