using Xunit.Abstractions;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// The UI's still items kept in a picture look as they do drawn every frame: the same panel, button and text
/// pixels (to a rounding step) with the picture on and off.
/// </summary>
public sealed class KeptUiPictureTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "tarnwick-kept-ui-" + Guid.NewGuid().ToString("N"));

    public KeptUiPictureTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_kept_picture_shows_the_demo_panel_as_drawing_it_every_frame_does()
    {
        if (GameProcess.Which("xvfb-run") == null)
        {
            output.WriteLine("SKIPPED: xvfb-run is not installed (Debian package xvfb).");
            return;
        }
        Png Shot(string cache)
        {
            var data = Path.Combine(dir, "data-" + cache);
            var shot = Path.Combine(dir, $"shot-{cache}.png");
            // Past the five seconds an item must stay the same before it is kept.
            var r = GameProcess.Run(["--demo", "--frames", "420", "--screenshot", shot, "--data-dir", data],
                wrapper: ["xvfb-run", "-a", "-s", "-screen 0 1920x1080x24", "env", "TARNWICK_UI_CACHE=" + cache]);
            output.WriteLine(r.ToString());
            Assert.Equal(0, r.ExitCode);
            var log = File.ReadAllText(Path.Combine(data, "tarnwick.log"));
            Assert.Equal(cache == "1", log.Contains("still items kept in a picture"));
            return Png.Read(shot);
        }
        var whole = Shot("0");
        var kept = Shot("1");
        Assert.Equal((whole.Width, whole.Height), (kept.Width, kept.Height));
        // The demo panel's title, subtitle and button (over the sky, which does not move); the 3D city turns.
        int worst = 0, off = 0;
        for (int y = 30; y < 170; y++)
            for (int x = 40; x < 400; x++)
            {
                int a = whole.Pixels[y * whole.Width + x], b = kept.Pixels[y * kept.Width + x], d = 0;
                for (int s = 0; s < 24; s += 8) d = Math.Max(d, Math.Abs((a >> s & 0xff) - (b >> s & 0xff)));
                worst = Math.Max(worst, d);
                if (d > 3) off++;
            }
        Assert.True(off == 0, $"{off} panel pixels differ by more than 3 (worst {worst})");
    }
}
