using Xunit.Abstractions;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// The game executable as a player starts it: in a window under Xvfb, without any display, and headless,
/// all driven by the same script of player actions.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    // Hold W, press the demo's button, take a picture: short enough for 60 headless frames.
    const string Script = """
        # the same actions in the window and headless
        wait 0.1
        holdkey W 0.5
        click Click me
        screenshot script-shot.png
        """;

    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "tarnwick-desktop-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string Data => Path.Combine(dir, "data");

    string WriteScript(string text)
    {
        var path = Path.Combine(dir, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    string GameLog => File.ReadAllText(Path.Combine(Data, "tarnwick.log"));

    [Fact]
    public void In_a_window_the_held_key_and_the_click_reach_the_widgets_and_the_screenshot_is_a_real_picture()
    {
        if (GameProcess.Which("xvfb-run") == null)
        {
            output.WriteLine("SKIPPED: xvfb-run is not installed (Debian package xvfb), so no X server can be started for the window smoke test.");
            return;
        }
        var shot = Path.Combine(dir, "final.png");
        var r = GameProcess.Run(
            ["--demo", "--frames", "300", "--screenshot", shot, "--data-dir", Data, "--script", WriteScript(Script)],
            // A screen with room for the whole 1280×720 window (it opens at most 90 % of the monitor).
            wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1920x1080x24"]);
        output.WriteLine(r.ToString());
        if (r.ExitCode != 0 && r.Error.Contains("Xvfb failed to start"))
        {
            output.WriteLine("SKIPPED: xvfb-run is installed but could not start an X server here.");
            return;
        }

        Assert.Equal(0, r.ExitCode);
        var log = GameLog;
        Assert.Contains("demo: W held", log);
        Assert.Contains("demo: button clicked 1", log);
        foreach (var path in new[] { shot, Path.Combine(Data, "script-shot.png") })
        {
            var png = Png.Read(path);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // A lit, fogged city under a UI has thousands of colours; a blank or failed frame has a handful.
            Assert.True(png.DistinctColours > 2000, $"{path}: only {png.DistinctColours} colours");
            Assert.True(png.LargestColourShare < 0.5, $"{path}: one colour covers {png.LargestColourShare:P0}");
        }
    }

    [Fact]
    public void Without_a_display_it_says_so_in_one_line_and_fails()
    {
        var r = GameProcess.Run(["--frames", "5", "--data-dir", Data], unset: ["DISPLAY", "WAYLAND_DISPLAY"], timeoutSeconds: 60);
        output.WriteLine(r.ToString());

        Assert.NotEqual(0, r.ExitCode);
        var lines = r.All.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        Assert.Contains("display", line, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Headless_the_same_script_plays_through()
    {
        var r = GameProcess.Run(["--demo", "--headless", "--frames", "60", "--data-dir", Data, "--script", WriteScript(Script)], timeoutSeconds: 60);
        output.WriteLine(r.ToString());

        Assert.Equal(0, r.ExitCode);
        var log = GameLog;
        Assert.Contains("demo: W held", log);
        Assert.Contains("demo: button clicked 1", log);
        Assert.Contains("screenshot not taken (no window)", log);
    }

    [Fact]
    public void A_failed_script_line_is_named_and_the_run_fails()
    {
        var r = GameProcess.Run(["--headless", "--frames", "60", "--data-dir", Data, "--script", WriteScript("wait 2 frames\npress NoSuchKey\nquit\n")], timeoutSeconds: 60);
        output.WriteLine(r.ToString());

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("script line 2 failed", r.All);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--seed", "abc")]
    [InlineData("--data-dir")]
    [InlineData("--no-such-option")]
    [InlineData("--headless", "--benchmark")]
    [InlineData("--crowds", "maybe")]
    [InlineData("--crowds")]
    public void A_bad_command_line_is_refused_with_a_message(params string[] args)
    {
        var r = GameProcess.Run(args, timeoutSeconds: 60);
        output.WriteLine(r.ToString());

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("Tarnwick: ", r.Error);
    }
}

public class CrowdsOptionTests
{
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--crowds", "off" }, false)]
    [InlineData(new[] { "--crowds", "off", "--crowds", "on" }, true)]
    public void Crowds_are_on_unless_switched_off(string[] args, bool on)
    {
        var o = Tarnwick.Desktop.Options.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(on, o!.Crowds);
    }

    [Theory]
    [InlineData("80:40", 80, 40)]
    [InlineData("0:0", 0, 0)]
    [InlineData("160:80", 160, 80)]
    [InlineData("40", -1, -1)]
    [InlineData("40:", -1, -1)]
    [InlineData("-1:5", -1, -1)]
    [InlineData("5:1001", -1, -1)]
    [InlineData("2:3:4", -1, -1)]
    public void Crowds_take_pedestrians_and_cars_as_N_M(string value, int pedestrians, int cars)
    {
        var o = Tarnwick.Desktop.Options.Parse(["--crowds", value], out var error);
        if (pedestrians < 0) { Assert.Null(o); Assert.Contains("N:M", error); return; }
        Assert.Null(error);
        Assert.True(o!.Crowds);
        Assert.Equal((pedestrians, cars), o.CrowdCounts);
    }
}
