using System.Diagnostics;
using Tarnwick.Game.Progress;

namespace Tarnwick.Desktop.Tests;

/// <summary>The game executable as a desktop session treats it: signals at logout, a second start, bad options.</summary>
public sealed class QuitAndLockTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("tarnwick-quit-").FullName;

    public void Dispose()
    {
        // A directory that cannot be removed must not fail a test that has otherwise passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    string LogText()
    {
        try
        {
            // The game may still have the log open for writing, so the share mode has to allow a
            // writer.
            using var f = new FileStream(Path.Combine(dir, "tarnwick.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(f).ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
    }

    /// <summary>Starts the game headless on a script that collects the first daily gift, then idles a long while.</summary>
    Process StartCollecting()
    {
        var script = Path.Combine(dir, "collect.txt");
        // Headless frames run as fast as they compute: a day of game time passes in seconds, so idle for many.
        File.WriteAllText(script, "waitfor Agree 10\nclick Agree\nwaitfor Collect 10\nclick Collect\n" + string.Concat(Enumerable.Repeat("wait 86400\n", 30)));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameProcess.GameDll, "--headless", "--script", script, "--data-dir", dir }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    bool WaitForLog(string text, Process p)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        // Also stops once the game has exited, so an early crash fails the test without waiting
        // out the 60 seconds.
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            if (LogText().Contains(text, StringComparison.Ordinal)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    static void Signal(Process p, string signal)
    {
        // Process.Kill cannot send a chosen signal, so the system's kill command does it.
        using var kill = Process.Start("kill", ["-s", signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void A_quit_signal_saves_the_collected_gift_and_quits(string signal)
    {
        using var p = StartCollecting();
        try
        {
            // Signalling before the gift is logged would test a save without it.
            Assert.True(WaitForLog("Gold Collected", p), "the gift was not collected\n" + LogText());
            Signal(p, signal);
            Assert.True(p.WaitForExit(60_000), "the game did not quit");
        }
        finally
        {
            // Disposing a Process only releases the handle; without this a failed assertion would
            // leave the game running.
            if (!p.HasExited) p.Kill();
        }
        Assert.Contains($"SIG{signal} received: saving and quitting", LogText());
        // The save is read only after the exit, when the game can no longer be writing it.
        Assert.True(ProgressCodec.TryRead(File.ReadAllBytes(Path.Combine(dir, "file")), out var saved, out var error), error);
        Assert.Equal(1, saved.RewardDay);   // only the save at quit has the gift
    }

    [Fact]
    public void A_second_game_on_the_same_data_directory_says_so_and_exits_non_zero()
    {
        using var first = StartCollecting();
        try
        {
            // Waits until the first game is up, so that the second start is the one turned away.
            Assert.True(WaitForLog("scene 0 (Startup) active", first), LogText());
            var second = GameProcess.Run(["--headless", "--frames", "10", "--data-dir", dir]);
            Assert.NotEqual(0, second.ExitCode);
            Assert.Contains("already running", second.Error);
        }
        finally
        {
            // Ends the first game even when an assertion failed, and waits for it, because the
            // last start below needs the directory free.
            Signal(first, "TERM");
            if (!first.WaitForExit(60_000)) first.Kill();
        }
        // The lock went with the first game: the next one starts.
        Assert.Equal(0, GameProcess.Run(["--headless", "--frames", "10", "--data-dir", dir]).ExitCode);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "5", "--scene", "999" }, "no build scene 999")]
    [InlineData(new[] { "--headless", "--frames", "5", "--data-dir", "" }, "--data-dir needs a directory")]
    [InlineData(new[] { "--headless", "--frames", "5", "--data-dir", "  " }, "--data-dir needs a directory")]
    public void A_bad_start_option_is_refused_with_exit_2(string[] args, string said)
    {
        // Cases that test --data-dir keep their own value; the rest get the temporary directory.
        var r = GameProcess.Run(args.Contains("--data-dir") ? args : [.. args, "--data-dir", dir]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(said, r.Error);
    }
}
