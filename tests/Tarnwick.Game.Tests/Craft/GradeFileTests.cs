/*
 * Checks that BestGrades keeps the best grade for each pair of numbers on disk, apart from the
 * progress file, and copes with a file it cannot use. Each test case gets its own temporary
 * folder, made in the constructor and deleted in Dispose. Survival is shown by building a second
 * BestGrades on the same folder, which can know only what the first one wrote. The last test plays
 * through a real level end instead and looks in that game's data directory.
 */
using Tarnwick.Content.Screens;
using Tarnwick.Engine;
using Tarnwick.Game.Progress;
using Tarnwick.Game.Tests.Level;

namespace Tarnwick.Game.Tests.Craft;

/// <summary>The best-grade file beside the progress file.</summary>
public sealed class GradeFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tarnwick-grades-" + Guid.NewGuid().ToString("N"));

    public GradeFileTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A file still held open must not fail a test that has passed, so an IOException is swallowed;
    /// other exceptions still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void The_best_grade_survives_a_restart_and_only_a_better_one_replaces_it()
    {
        var g = new BestGrades(dir);
        Assert.Null(g.Best(0, 3));
        Assert.True(g.Offer(0, 3, "C"));
        Assert.False(g.Offer(0, 3, "D"));
        Assert.True(g.Offer(0, 3, "B"));
        Assert.True(g.Offer(1, 3, "E"));
        // Z is not a grade, so it is refused even with nothing stored to beat, and the null
        // checked below shows that it left no entry.
        Assert.False(g.Offer(1, 4, "Z"));

        var again = new BestGrades(dir);
        Assert.Equal("B", again.Best(0, 3));
        Assert.Equal("E", again.Best(1, 3));
        Assert.Null(again.Best(1, 4));
        Assert.False(File.Exists(again.FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"best\": 7}")]
    public void A_bad_file_is_set_aside_with_a_log_line_and_play_goes_on(string content)
    {
        var path = Path.Combine(dir, BestGrades.FileName);
        File.WriteAllText(path, content);
        // Cleared before the load, so that the line found below comes from this file and not from
        // an earlier case.
        Log.ClearTail();
        var g = new BestGrades(dir);
        Assert.Null(g.Best(0, 0));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        Assert.Contains(Log.Tail(), l => l.Text.Contains("moved aside", StringComparison.Ordinal) && l.Text.Contains(path, StringComparison.Ordinal));
        Assert.True(g.Offer(0, 0, "A"));
        Assert.Equal("A", new BestGrades(dir).Best(0, 0));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_alone_and_not_saved_over()
    {
        var path = Path.Combine(dir, BestGrades.FileName);
        // A folder standing under the file's name makes the read fail without any change of
        // permissions.
        Directory.CreateDirectory(path);
        var g = new BestGrades(dir);
        Assert.False(g.Offer(0, 0, "A") && File.Exists(path));
        // Unlike a file with bad content, it must not have been moved aside.
        Assert.True(Directory.Exists(path));
    }

    /// <summary>A completed level shows its report, keeps its grade in the grade file, and the progress file written
    /// at the next scene change is exactly the record as the progress format writes it.</summary>
    [Fact]
    public void Completing_a_level_writes_the_grade_apart_and_leaves_the_progress_bytes_as_they_were()
    {
        using var f = new LevelFixture(0, 2);
        f.Gameplay.LevelCompleteHandling();
        Assert.True(f.Host.RunUntil(() => f.Rt.FindFirst<LevelCompleteListner>() != null, 3), "no level complete screen");
        f.Host.RunFrames(2);
        var c = f.Rt.FindFirst<LevelCompleteListner>()!;
        Assert.NotNull(c.Report);
        Assert.Equal(c.Report!.Grade, c.rideGradeTxt!.Value);
        Assert.Equal("Docking", c.reportNames[2]!.Value);
        Assert.All(c.reportGrades, t => Assert.Contains(t!.Value, RideReport.Grades));
        var data = f.Rt.Platform.DataDirectory;
        // Read back from disk under the same 0 and 2 that the fixture was started with.
        Assert.Equal(c.Report.Grade, new BestGrades(data).Best(0, 2));

        // Going home causes the scene change that writes the progress file, so the bytes are read
        // only once the menu is up.
        f.Host.Click(LevelCompleteScreen.Root + "/" + LevelCompleteScreen.Home);
        Assert.True(f.Host.RunUntil(() => f.Rt.Scenes.ActiveScene.BuildIndex == 1, 10), "no menu");
        var bytes = File.ReadAllBytes(Path.Combine(data, "file"));
        // Compares whole files, so a grade slipped into the progress record would show as a
        // difference.
        Assert.Equal(ProgressCodec.Write(f.Prefs), bytes);
        Assert.True(ProgressCodec.TryRead(bytes, out var read, out _));
        Assert.Equal(f.Prefs.GoldCoins, read.GoldCoins);
    }
}
