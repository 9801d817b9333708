using Tarnwick.Fuzz;

namespace Tarnwick.Game.Tests.Fuzz;

/// <summary>
/// Replays every input kept in fuzz/regressions (crashes and hangs the fuzzer found, and hostile files
/// made by hand) and the seed corpus through the fuzz targets: each must be taken without an
/// exception, a hang or runaway memory.
/// </summary>
public sealed class FuzzRegressionTests
{
    // The kept inputs are copied beside the test assembly (see the project file).
    static string Root() => AppContext.BaseDirectory;

    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "regressions", "corpus" })
        {
            var top = Path.Combine(Root(), "fuzz", kind);
            if (!Directory.Exists(top)) continue;
            foreach (var dir in Directory.GetDirectories(top).Order(StringComparer.Ordinal))
                foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
                    data.Add(Path.GetFileName(dir), Path.GetRelativePath(Root(), file).Replace('\\', '/'));
        }
        return data;
    }

    [Fact]
    public void Every_target_has_seeds_and_every_kept_input_names_a_target()
    {
        var inputs = Inputs().Select(row => (string)row[0]).ToHashSet();
        Assert.Superset(Targets.All.Keys.ToHashSet(), inputs);
        Assert.Subset(Targets.All.Keys.ToHashSet(), inputs);
    }

    [Theory, MemberData(nameof(Inputs))]
    public async Task A_kept_input_is_taken_without_a_crash_a_hang_or_runaway_memory(string target, string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Root(), file));
        var run = Task.Run(() => Targets.Run(target, bytes));
        // A watchdog for a hang, not a speed target: any sane input takes milliseconds.
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, $"{file} hangs the {target} target");
        await run;
    }
}
