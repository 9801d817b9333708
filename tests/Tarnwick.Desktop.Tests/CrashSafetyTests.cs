using System.Diagnostics;
using System.Globalization;
using Tarnwick.Game.Progress;

namespace Tarnwick.Desktop.Tests;

/// <summary>The game killed, or fed hostile files, at the moments that matter: nothing the player won is lost.</summary>
public sealed class CrashSafetyTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("tarnwick-crash-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Kill -9 the moment the complete screen says it paid: the restart finds the coins and the next level. The
    /// autopilot leaves that screen within half a second of game time, so without a save at the pay-out the kill
    /// lands before anything reaches the disk.
    /// </summary>
    [Fact]
    public void A_kill_right_after_the_pay_out_keeps_the_coins_and_the_unlock()
    {
        // A player who has been here before and took today's gift, so nothing but the ride pays.
        var before = Tarnwick.Content.Progress.BuiltInRecord.Create();
        before.FirstRun = false;
        before.LastClaimedRewardTime = DateTime.Now;
        before.GoldCoins = 1234;
        File.WriteAllBytes(Path.Combine(dir, "file"), ProgressCodec.Write(before));
        using var p = Start("--headless", "--autoplay", "1:0", "--crowds", "off", "--seed", "5", "--data-dir", dir);
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? paid = null;
        var until = DateTime.UtcNow.AddSeconds(170);
        try
        {
            while (DateTime.UtcNow < until && p.StandardOutput.ReadLine() is { } line)
            {
                if (!line.StartsWith("level complete: paid ", StringComparison.Ordinal)) continue;
                p.Kill();
                paid = line;
                break;
            }
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
        }
        Assert.NotNull(paid);
        int coins = int.Parse(paid!.Split(' ')[3], CultureInfo.InvariantCulture);
        Assert.True(coins > 0, paid);

        var restart = new ProgressFileStore(dir).Load();
        Assert.True(restart.IsLoaded, restart.Status.ToString());
        Assert.Equal(1234 + coins, restart.Prefs!.GoldCoins);
        Assert.True(restart.Prefs.GameMode![0].LevelUnlocked![1]);
    }
    static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    string Script(string text)
    {
        var path = Path.Combine(dir, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Things put where the game reads or appends (a named pipe nobody writes, a link to someone else's file):
    /// the game goes on with one line saying so, and writes nothing through the link. Before, a pipe hung it in
    /// open() for good and a link was followed.
    /// </summary>
    [Theory]
    [InlineData("analytics.jsonl", "fifo", "analytics events not written")]
    [InlineData("analytics.jsonl", "link", "analytics events not written")]
    [InlineData("tarnwick.log", "fifo", "cannot open log file")]
    [InlineData("tarnwick.log", "link", "cannot open log file")]
    public void A_pipe_or_a_link_in_place_of_a_file_the_game_appends_to_is_refused_with_a_line(string name, string kind, string said)
    {
        var path = Path.Combine(dir, name);
        var outside = Path.Combine(Directory.CreateTempSubdirectory("tarnwick-other-").FullName, "theirs.txt");
        File.WriteAllText(outside, "someone else's file\n");
        if (kind == "fifo") MakeFifo(path);
        else File.CreateSymbolicLink(path, outside);
        try
        {
            // Through the menus into a level and through it: its start is an analytics event.
            var r = GameProcess.Run(["--headless", "--autoplay", "1:0", "--crowds", "off", "--seed", "5", "--data-dir", dir], timeoutSeconds: 120);
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Contains(said, r.All);
            Assert.Equal("someone else's file\n", File.ReadAllText(outside));
        }
        finally { Directory.Delete(Path.GetDirectoryName(outside)!, true); }
    }

    /// <summary>Start options the game cannot safely play with are refused up front with a clear line.</summary>
    [Theory]
    [InlineData("script-fifo", 2, "not a regular file")]
    [InlineData("script-huge", 2, "larger than")]
    [InlineData("data-dir-file", 2, "is a file, not a directory")]
    [InlineData("data-dir-root", 2, "is the root of the file system")]
    [InlineData("lock-directory", 4, "cannot lock the data directory")]
    [InlineData("lock-fifo", 4, "cannot lock the data directory")]
    [InlineData("lock-link", 4, "cannot lock the data directory")]
    public void A_start_the_game_cannot_play_safely_is_refused(string setup, int exit, string said)
    {
        string data = dir;
        var args = new List<string> { "--headless", "--frames", "30" };
        switch (setup)
        {
            case "script-fifo":
                MakeFifo(Path.Combine(dir, "pipe"));
                args.AddRange(["--script", Path.Combine(dir, "pipe")]);
                break;
            case "script-huge":
                args.AddRange(["--script", Script(string.Concat(Enumerable.Repeat("wait 1 frames\n", 100_000)))]);
                break;
            case "data-dir-file":
                data = Path.Combine(dir, "a-file");
                File.WriteAllText(data, "not a directory");
                break;
            case "data-dir-root":
                data = "/";
                break;
            case "lock-directory":
                Directory.CreateDirectory(Path.Combine(dir, "tarnwick.lock"));
                break;
            case "lock-fifo":
                MakeFifo(Path.Combine(dir, "tarnwick.lock"));
                break;
            case "lock-link":
                File.CreateSymbolicLink(Path.Combine(dir, "tarnwick.lock"), Path.Combine(dir, "elsewhere"));
                break;
        }
        args.AddRange(["--data-dir", data]);
        var r = GameProcess.Run(args, timeoutSeconds: 60);
        Assert.True(r.ExitCode == exit, r.ToString());
        Assert.Contains(said, r.Error);
        Assert.False(File.Exists(Path.Combine(dir, "file")), "a refused start saved progress");
    }

    /// <summary>A NUL in a screenshot's name is one log line, not a crash that skips the save at quit.</summary>
    [Fact]
    public void A_screenshot_name_with_a_nul_is_a_log_line_and_the_game_goes_on()
    {
        var r = GameProcess.Run(["--headless", "--script", Script("wait 5 frames\nscreenshot sub\0dir/shot.png\nwait 5 frames\nquit\n"), "--data-dir", dir], timeoutSeconds: 60);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("not a usable file name", r.All);
        Assert.DoesNotContain("could not run", r.All);
        Assert.True(new ProgressFileStore(dir).Load().IsLoaded);
    }

    /// <summary>
    /// Without --data-dir the autopilot plays in a directory made new for the run (never one that was there
    /// before, so never someone else's), private to the player, and gone afterwards.
    /// </summary>
    [Fact]
    public void Autoplay_without_a_data_directory_plays_in_a_new_private_one_and_removes_it()
    {
        var tmp = Directory.CreateTempSubdirectory("tarnwick-tmp-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { GameProcess.GameDll, "--headless", "--autoplay", "1:0", "--crowds", "off", "--seed", "5" }) psi.ArgumentList.Add(a);
            psi.Environment["TMPDIR"] = tmp;
            psi.Environment.Remove("TARNWICK_DATA_DIR");
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? privateDir = null;
            UnixFileMode? mode = null;
            while (p.StandardOutput.ReadLine() is { } line)
            {
                const string says = "playing in the new private directory ";
                int at = line.IndexOf(says, StringComparison.Ordinal);
                if (at < 0 || privateDir != null) continue;
                privateDir = line[(at + says.Length)..].Split(',')[0];
                if (!OperatingSystem.IsWindows()) mode = File.GetUnixFileMode(privateDir);
            }
            Assert.True(p.WaitForExit(170_000));
            Assert.Equal(0, p.ExitCode);
            Assert.NotNull(privateDir);
            Assert.StartsWith(tmp, privateDir);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, mode);
            Assert.Empty(Directory.EnumerateFileSystemEntries(tmp, "tarnwick-autoplay-*"));
        }
        finally { Directory.Delete(tmp, true); }
    }
}

/// <summary>A second quit signal soon after the first is the way out when the game cannot get to its quit.</summary>
public sealed class QuitSignalTests
{
    [Fact]
    public void A_second_signal_within_the_window_escapes_and_a_late_one_asks_politely_again()
    {
        long t0 = DateTime.UtcNow.Ticks;
        Assert.False(QuitSignals.IsEscape("SIGTERM", t0));
        Assert.Equal("SIGTERM", QuitSignals.Received);
        Assert.True(QuitSignals.IsEscape("SIGINT", t0 + TimeSpan.FromSeconds(1).Ticks));
        long late = t0 + (QuitSignals.EscapeWindow + TimeSpan.FromSeconds(10)).Ticks;
        Assert.False(QuitSignals.IsEscape("SIGTERM", late));
        Assert.True(QuitSignals.IsEscape("SIGTERM", late + TimeSpan.FromSeconds(2).Ticks));
    }
}
