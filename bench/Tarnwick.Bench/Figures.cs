/*
 * Checks benchmark figures against fixed targets and finds the script files that the benchmarks
 * play. Report and Table share no stored results: the printed text is their only link, so the two
 * can run in different processes and must agree on the line format. The list of figures serves
 * both ends, as Report refuses an id that is not in it and Table walks it to make the rows.
 * RepoFiles stands apart from this and only turns a repository-relative path into a file on disk.
 */
using System.Globalization;

namespace Tarnwick.Bench;

/// <summary>
/// Every figure the benchmark table shows, with its target, in one list. A benchmark reports a figure by printing
/// a line <c>figure ID VALUE</c> (see <see cref="Report"/>; the window benchmark in the game executable prints
/// the same form); <c>tools/bench.sh</c> gathers those lines and <c>table</c> turns them into the Markdown table.
/// To add a row: add it here and print its line from the benchmark that measures it.
/// </summary>
public static class Figures
{
    /// <summary>
    /// Id must hold no spaces, because Table splits a line on them and accepts exactly three parts.
    /// Target is only the text shown; Met alone decides the verdict, so change the two together.
    /// Met receives the value in Unit, for example milliseconds for a p99 and a plain quotient for
    /// a ratio.
    /// </summary>
    public sealed record Figure(string Id, string What, string Unit, string Target, Func<double, bool> Met);

    /// <summary>
    /// The order here is the order of the table's rows. Ids should be unique, since two rows with
    /// the same id would show the same value. Limits differ at the edge: 16.7 misses a "&lt; 16.7
    /// ms" target, while 1.2 meets "&lt;= 1.2x".
    /// </summary>
    public static readonly Figure[] All =
    [
        new("city-frame-bytes", "steady game frames (no new route or other counted event), headless city entered from the start-up scene, bytes in all", "B", "0 B", v => v == 0),
        new("headless-speed", "headless game while driving, times real time (1/60 s frames)", "x", ">= 100x", v => v >= 100),
        new("level-frame-bytes", "steady game frames, headless level with the full HUD and crowds, entered from the start-up scene, driving, bytes in all", "B", "0 B", v => v == 0),
        new("level-speed", "headless level with the full HUD and crowds while driving, times real time (1/60 s frames)", "x", ">= 100x", v => v >= 100),
        new("sound-frame-bytes", "steady game frames, headless level with the full HUD and crowds and every sound mixed (engine, city, bus), driving, bytes in all", "B", "0 B", v => v == 0),
        new("sound-us", "mixing the level's sound per 1/60 s game frame (voices, engine synthesis, limiter), mean", "us", "<= 500 us", v => v <= 500),
        new("boarding-bytes", "steady game frames, headless level while passengers walk in at the first stop, bytes in all", "B", "0 B", v => v == 0),
        new("boarding-speed", "headless level while passengers walk in at the first stop, times real time (1/60 s frames)", "x", ">= 100x", v => v >= 100),
        new("window-city-p99", "window city frame (game, 3D, UI) with the HUD's canvas hidden, p99, 1280x720", "ms", "< 16.7 ms on 8 cores", v => v < 16.7),
        new("window-level-p99", "window level frame with the full HUD, default graphics quality, p99, 1280x720", "ms", "< 16.7 ms on 8 cores", v => v < 16.7),
        new("window-mirrors-p99", "window level frame in the chase view with both mirrors and the rear view drawn, p99, 1280x720", "ms", "< 16.7 ms on 8 cores", v => v < 16.7),
        new("window-mirrors-ratio", "window chase frame with mirrors / the same with the insets off, mean, same run", "x", "<= 1.2x", v => v <= 1.2),
        new("window-classic-p99", "window level frame with the classic HUD (key hints, no touch widgets), p99, 1280x720", "ms", "< 16.7 ms on 8 cores", v => v < 16.7),
        new("window-level-low-p99", "window level frame with the full HUD, lowest graphics quality, p99, 1280x720", "ms", "< 16.7 ms on 8 cores", v => v < 16.7),
        new("window-quality-ratio", "window level frame, default graphics quality / lowest, p99, same run", "x", "<= 1.5x", v => v <= 1.5),
        new("window-hud-ratio", "window level frame with the full HUD / the same with the HUD hidden, p99, same run", "x", "<= 1.1x", v => v <= 1.1),
        new("window-boarding-p99", "window level frame while passengers walk in at the first stop, p99", "ms", "< 16.7 ms on 8 cores", v => v < 16.7),
        new("window-city-bytes", "window city steady frames (no counted event), bytes in all", "B", "0 B", v => v == 0),
        new("window-crowds-p99", "window city frame with 40 pedestrians and 20 cars (game, 3D, UI) p99, 1280x720", "ms", "< 16.7 ms on 8 cores", v => v < 16.7),
        new("window-crowds-ratio", "window city frame with crowds / the same drive with crowds off in the same run, mean", "x", "<= 1.25x", v => v <= 1.25),
        new("window-draw-calls", "window level frame with the full HUD and the default crowds, 3D draw calls a frame, mean of the stretch", "", "<= 150", v => v <= 150),
        new("window-vertices", "window level frame with the full HUD and the default crowds, 3D vertices a frame, mean of the stretch", "", "<= 120000", v => v <= 120000),
        new("window-4x-p99", "window level frame with the full HUD at four times the crowds (--crowds 160:80), same drive, p99, 1280x720", "ms", "< 16.7 ms on 8 cores", v => v < 16.7),
        new("window-4x-draw-calls", "window level frame at four times the crowds, 3D draw calls a frame, mean of the stretch", "", "<= 225 (1.5x the default's)", v => v <= 225),
        new("window-4x-vertices", "window level frame at four times the crowds, 3D vertices a frame, mean of the stretch", "", "<= 180000 (1.5x the default's)", v => v <= 180000),
        new("window-4x-walkers", "window level frame at four times the crowds, live pedestrians counted, mean of the stretch", "", ">= 120", v => v >= 120),
        new("window-4x-cars", "window level frame at four times the crowds, active cars counted, mean of the stretch", "", ">= 60", v => v >= 60),
        new("window-jointed-ratio", "window level frame, near people in one draw each / drawn part by part, mean, same stretch in turns", "x", "<= 1x", v => v <= 1.0),
        new("window-hud-turns-ratio", "window level frame with the full HUD / HUD hidden, p99, same stretch in turns of 20 frames", "x", "<= 1.1x", v => v <= 1.1),
        new("window-hud-kept-ratio", "window level frame, HUD with its still part kept / HUD drawn whole, mean, same stretch in turns", "x", "<= 1x", v => v <= 1.0),
        new("crowds-bytes", "steady headless city frames with crowds, entered from the start-up scene, bytes in all", "B", "0 B", v => v == 0),
        new("crowds-speed", "headless city with crowds while driving, times real time (1/60 s frames)", "x", ">= 60x", v => v >= 60),
        new("renderer-ratio", "our renderer / like-for-like raw raylib, same draws, mean", "x", "<= 1.25x", v => v <= 1.25),
        new("physics-ratio", "physics step on the city world / the same on raw Jitter2, mean", "x", "<= 1.2x", v => v <= 1.2),
        new("physics-bytes", "physics steps on the city world without a new contact or trigger change, bytes in all", "B", "0 B", v => v == 0),
        new("progress-encode", "progress encode, BinaryFormatter time / ours", "x", ">= 1x", v => v >= 1),
        new("progress-decode", "progress decode, BinaryFormatter time / ours", "x", ">= 1x", v => v >= 1),
    ];

    public static void Report(string id, double value)
    {
        // Fails in the benchmark itself on a mistyped id; Table would otherwise drop the line
        // silently and show the row as not measured.
        if (Array.FindIndex(All, f => f.Id == id) < 0) throw new ArgumentException($"figure '{id}' is not in the list", nameof(id));
        // The invariant culture keeps the decimal mark a point, which Table's parser needs: "16,7"
        // would not parse. The value is rounded to three decimals here and the target is judged on
        // the rounded number, so 16.6996 is printed as 16.7 and misses "< 16.7".
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure {id} {value:0.###}"));
    }

    /// <summary>The table from the figure lines in some benchmark output; a figure not reported is missed.</summary>
    public static string Table(IEnumerable<string> outputLines)
    {
        var values = new Dictionary<string, double>();
        foreach (var raw in outputLines)
        {
            var parts = raw.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Benchmarks print ordinary prose among the figures, so a line that does not match in
            // full is skipped without an error. When an id occurs twice, the later line wins.
            // "figure crowds-speed 75.5" stores 75.5 under crowds-speed.
            if (parts.Length == 3 && parts[0] == "figure" && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                values[parts[1]] = v;
        }
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("| figure | value | target | met |");
        sb.AppendLine("| --- | --- | --- | --- |");
        // Walks the list and not the reported values, so a benchmark that failed or was not run
        // still gets its row.
        foreach (var f in All)
        {
            bool has = values.TryGetValue(f.Id, out var v);
            string value = has ? string.Create(CultureInfo.InvariantCulture, $"{v:0.###} {f.Unit}") : "not measured";
            // The test of has must come first: for a missing id v is 0, which would pass targets
            // such as "0 B" or "<= 1.2x".
            sb.AppendLine($"| {f.What} | {value} | {f.Target} | {(has && f.Met(v) ? "met" : "missed")} |");
        }
        return sb.ToString();
    }
}

/// <summary>Files of the repository the benchmarks read (the scripts under bench/).</summary>
public static class RepoFiles
{
    /// <summary>
    /// Returns the full path of the match nearest to the program's own folder, so the benchmarks
    /// work from any build output folder below the repository root, whatever the working directory
    /// is.
    /// </summary>
    public static string Find(string relative)
    {
        // Parent is null at the root of the drive, which ends the climb.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, relative);
            if (File.Exists(p)) return p;
        }
        // Tried only after the climb has failed, for a program that was built or copied outside
        // the repository but started from its root.
        var cwd = Path.Combine(Environment.CurrentDirectory, relative);
        if (File.Exists(cwd)) return cwd;
        throw new FileNotFoundException($"{relative} not found above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// Reads the disk anew at each call, and a missing file surfaces as the exception from Find.
    /// </summary>
    public static string Read(string relative) => File.ReadAllText(Find(relative));
}
