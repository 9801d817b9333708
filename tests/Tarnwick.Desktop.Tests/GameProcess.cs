using System.Diagnostics;

namespace Tarnwick.Desktop.Tests;

/// <summary>Starts the built game executable (or a wrapper such as xvfb-run around it) and collects what it prints.</summary>
static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public string All => Output + Error;
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
    }

    /// <summary>Tarnwick.dll from the build tree beside this test assembly (same configuration), or TARNWICK_DESKTOP.</summary>
    public static string GameDll
    {
        get
        {
            if (Environment.GetEnvironmentVariable("TARNWICK_DESKTOP") is { Length: > 0 } env) return env;
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // artifacts/bin/Tarnwick.Desktop.Tests/<config>/ → artifacts/bin/Tarnwick.Desktop/<config>/Tarnwick.dll
            var dll = Path.Combine(here.Parent!.Parent!.FullName, "Tarnwick.Desktop", here.Name, "Tarnwick.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException($"game not built at {dll}");
            return dll;
        }
    }

    static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p
        : "dotnet";

    /// <summary>Full path of a program on PATH, or null.</summary>
    public static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, program);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Runs the game with arguments, optionally behind a wrapper command, with some variables removed.</summary>
    public static Result Run(IEnumerable<string> gameArgs, string[]? wrapper = null, string[]? unset = null, int timeoutSeconds = 180)
    {
        var cmd = new List<string>();
        if (wrapper != null) cmd.AddRange(wrapper);
        cmd.Add(Dotnet);
        cmd.Add(GameDll);
        cmd.AddRange(gameArgs);
        var psi = new ProcessStartInfo(cmd[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in cmd.Skip(1)) psi.ArgumentList.Add(a);
        foreach (var v in unset ?? []) psi.Environment.Remove(v);
        // llvmpipe takes every core by default; other test projects run beside this one.
        psi.Environment["LP_NUM_THREADS"] = "4";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"game did not end within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
