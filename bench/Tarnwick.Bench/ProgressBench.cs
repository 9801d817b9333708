/*
 * Compares ProgressCodec and ProgressFileStore with BinaryFormatter on one made-up record. Run
 * first builds the record in both sets of classes and checks that both sides write identical
 * bytes, then times encoding, decoding, saving and loading in a temporary folder. Pair runs
 * Measure once for each side and returns the speed ratio, which Run reports for encoding and
 * decoding only. The extern alias keeps apart the types that have the same names on both sides.
 */
extern alias oracle;

using System.Diagnostics;
using System.Reflection;
using Tarnwick.Game;
using Tarnwick.Game.Progress;
using OldFormatter = oracle::Oracle;
using OldGameMode = oracle::GameMode;
using OldPrefs = oracle::Prefs;

namespace Tarnwick.Bench;

/// <summary>
/// Saving and loading the progress record (2 modes × 21 levels, 5 buses), ours against the old
/// build's BinaryFormatter on the same record in the same run: mean time and bytes allocated per
/// operation. Ours should be at least as fast for both.
/// </summary>
public sealed class ProgressBench : IBenchmark
{
    public string Name => "progress";

    public void Run()
    {
        var prefs = Record();
        var old = ToOld(prefs);
        var bytes = ProgressCodec.Write(prefs);
        // Timings mean little unless both sides produce the same data, so a mismatch stops the run
        // before anything is measured.
        if (!bytes.AsSpan().SequenceEqual(OldFormatter.Serialize(old)))
            throw new InvalidOperationException("our bytes differ from BinaryFormatter's; fix the codec first");

        var dir = Directory.CreateTempSubdirectory("tarnwick-bench-progress").FullName;
        try
        {
            var store = new ProgressFileStore(dir);
            var oldPath = Path.Combine(dir, "old-file");
            var plainPath = Path.Combine(dir, "plain-file");
            // Both files must exist before the load pair below reads them.
            store.Save(prefs);
            File.WriteAllBytes(oldPath, bytes);

            Console.WriteLine($"record: 2 modes x 21 levels, 5 buses, {bytes.Length} bytes");
            Console.WriteLine($"{"operation",-44} {"mean",12} {"allocated",12}");
            Figures.Report("progress-encode", Pair("encode to bytes",
                () => ProgressCodec.Write(prefs),
                () => OldFormatter.Serialize(old), 20_000));
            Figures.Report("progress-decode", Pair("decode from bytes",
                () => ProgressCodec.TryRead(bytes, out _, out _),
                () => OldFormatter.Deserialize(bytes), 20_000));
            // The old build's save: create or truncate the file, serialise, close.
            Pair("save: truncate + write + close",
                () => { using var f = File.Create(plainPath); f.Write(ProgressCodec.Write(prefs)); },
                () => { using var f = File.Create(oldPath); OldFormatter.Serialize(old, f); }, 2_000);
            Pair("load: open + read + decode",
                () => store.Load(),
                () => { using var f = File.OpenRead(oldPath); OldFormatter.Deserialize(f); }, 2_000);
            // Timed alone, since the other side has no equally durable save to set against it.
            Measure("ours: atomic save (tmp, fsync, backup, rename)", () => store.Save(prefs), 300);
        }
        finally
        {
            // Runs even when a benchmark throws, so no temporary folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Times both; returns how many times as fast ours is.</summary>
    static double Pair(string what, Action ours, Action binaryFormatter, int iterations)
    {
        var a = Measure($"ours: {what}", ours, iterations);
        var b = Measure($"BinaryFormatter: {what}", binaryFormatter, iterations);
        // The floor of 1 byte avoids dividing by zero when our side allocates nothing.
        Console.WriteLine($"{"",-44} ours {b.Mean / a.Mean:0.0}x as fast, {(double)b.Bytes / Math.Max(a.Bytes, 1):0.0}x less allocation{(a.Mean <= b.Mean ? "" : "  ** SLOWER **")}");
        return b.Mean / a.Mean;
    }

    /// <summary>
    /// Returns microseconds and bytes per operation. The time is the best of the rounds, but the
    /// bytes come from the last one.
    /// </summary>
    static (double Mean, long Bytes) Measure(string label, Action op, int iterations)
    {
        // Long enough for tiered compilation to have replaced the first, unoptimised code.
        var warm = Stopwatch.StartNew();
        // Both conditions must be met: for 20,000 iterations that is at least 2,000 calls and at
        // least 500 ms.
        for (int i = 0; i < iterations / 10 || warm.ElapsedMilliseconds < 500; i++) op();
        // Clears garbage left by the warm-up, so that collecting it is not charged to the timed
        // rounds.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        double best = double.MaxValue;
        long bytes = 0;
        // Best of three rounds keeps a stray GC or disk hiccup out of the figure.
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetTotalAllocatedBytes(true);
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < iterations; i++) op();
            watch.Stop();
            // Counts all threads and divides as integers, so less than one byte per operation
            // shows as 0.
            bytes = (GC.GetTotalAllocatedBytes(true) - before) / iterations;
            best = Math.Min(best, watch.Elapsed.TotalMicroseconds / iterations);
        }
        Console.WriteLine($"{label,-44} {best,9:0.00} µs {bytes,10:N0} B");
        return (best, bytes);
    }

    /// <summary>
    /// Fixed values, so each run encodes the same record.
    /// </summary>
    static Prefs Record()
    {
        var p = new Prefs
        {
            GoldCoins = 12_450, LastSelectedPlayerObj = 2, LastSelectedMode = 1, LastSelectedLevel = 7,
            FirstRun = false, AppRated = true, Mode2Unlocked = true, RewardDay = 3,
            FirstTimeOpenTime = new DateTime(2026, 3, 14, 10, 0, 0, DateTimeKind.Local),
            LastNotificationFireTime = new DateTime(2026, 4, 2, 19, 30, 0, DateTimeKind.Local),
            LastClaimedRewardTime = new DateTime(2026, 4, 1, 19, 30, 0, DateTimeKind.Local),
            GameMode = new GameMode[2],
            PlayerObjectBought = [true, true, true, false, false],
        };
        for (int m = 0; m < 2; m++)
        {
            var mode = new GameMode { LevelUnlocked = new bool[21], LevelStars = new int[21] };
            for (int l = 0; l < 21; l++)
            {
                // Mode 0 unlocks levels 0 to 12 and mode 1 levels 0 to 7.
                mode.LevelUnlocked[l] = l <= 12 - 5 * m;
                // Unlocked levels cycle through 1 to 3 stars, starting at 1 in mode 0 and at 2 in
                // mode 1; locked ones get 0.
                mode.LevelStars[l] = mode.LevelUnlocked[l] ? 1 + (l + m) % 3 : 0;
            }
            p.GameMode[m] = mode;
        }
        return p;
    }

    // The same record in the old build's classes, field by field.
    static OldPrefs ToOld(Prefs p)
    {
        // Only non-public instance fields are copied, matched by name.
        const BindingFlags fields = BindingFlags.Instance | BindingFlags.NonPublic;
        static void Copy(object from, object to)
        {
            foreach (var f in from.GetType().GetFields(fields))
            {
                object? value = f.GetValue(from);
                // The two GameMode classes are different types, so the array is rebuilt and each
                // element copied by the same method.
                if (value is GameMode[] modes)
                {
                    var oldModes = new OldGameMode[modes.Length];
                    for (int i = 0; i < modes.Length; i++) Copy(modes[i], oldModes[i] = new OldGameMode());
                    value = oldModes;
                }
                // Other values are passed on as they are, so arrays such as LevelStars are shared
                // by both records. A field with no namesake in the target throws.
                to.GetType().GetField(f.Name, fields)!.SetValue(to, value);
            }
        }
        var old = new OldPrefs();
        Copy(p, old);
        return old;
    }
}
