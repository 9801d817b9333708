using Xunit.Abstractions;

namespace Tarnwick.Desktop.Tests;

/// <summary>--record-audio writes what the game plays, headless and in a window alike, with its cue list beside it.</summary>
public sealed class RecordAudioTests(ITestOutputHelper output) : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tarnwick-record-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drive_in_the_city_is_recorded_as_a_wav_that_holds_the_engine_and_never_clips(bool window)
    {
        if (window && GameProcess.Which("xvfb-run") == null) { output.WriteLine("SKIPPED: no xvfb-run"); return; }
        Directory.CreateDirectory(dir);
        var wav = Path.Combine(dir, "ride.wav");
        var script = Path.Combine(dir, "drive.txt");
        File.WriteAllText(script, "wait 1\nholdkey W 2\nholdkey S 1\n");
        var r = GameProcess.Run(
            [.. window ? Array.Empty<string>() : ["--headless"], "--scene", "2", "--frames", "300", "--script", script,
             "--data-dir", Path.Combine(dir, "data"), "--record-audio", wav],
            wrapper: window ? ["xvfb-run", "-a", "-s", "-screen 0 1920x1080x24"] : null);
        output.WriteLine(r.ToString());
        Assert.Equal(0, r.ExitCode);

        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        int rate = BitConverter.ToInt32(bytes, 24), channels = BitConverter.ToInt16(bytes, 22), data = BitConverter.ToInt32(bytes, 40);
        Assert.Equal((22050, 2), (rate, channels));
        Assert.Equal(bytes.Length - 44, data);
        double seconds = data / 4.0 / rate;
        // Headless frames are 1/60 s of game time each; a window's follow the clock, so only a lower bound there.
        if (window) Assert.True(seconds > 4.0, $"{seconds} s recorded");
        else Assert.InRange(seconds, 4.95, 5.05);
        int peak = 0;
        double sum = 0;
        for (int i = 44; i + 1 < bytes.Length; i += 2)
        {
            int v = Math.Abs((int)BitConverter.ToInt16(bytes, i));
            peak = Math.Max(peak, v);
            sum += (double)v * v;
        }
        double rms = Math.Sqrt(sum / (data / 2)) / 32768;
        Assert.True(rms > 0.01, $"RMS {rms}: nothing heard");
        Assert.True(peak < 32767, "the mix clipped");
        var cues = File.ReadAllText(wav + ".cues.txt");
        Assert.Contains("\tEngine\tengine (diesel)\t", cues);
    }
}
