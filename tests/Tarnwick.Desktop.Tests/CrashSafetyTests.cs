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
}
