/*
 * Measures how long a SoundBank takes to build and prints the results. One bank is built cold,
 * five more are averaged once the code is compiled, then three music properties are read by
 * reflection on the calling thread. The first bank also supplies the clip, second and byte totals
 * printed last.
 */
using System.Diagnostics;
using Tarnwick.Content.Audio;

namespace Tarnwick.Bench;

/// <summary>How long the sound bank takes to build at start-up, and how much it holds.</summary>
public sealed class SoundBankBench : IBenchmark
{
    public string Name => "soundbank";

    public void Run()
    {
        var sw = Stopwatch.StartNew();
        var first = new SoundBank();
        first.Preload();
        Console.WriteLine($"first build, all clips in parallel: {sw.Elapsed.TotalMilliseconds:F0} ms (includes JIT)");

        const int runs = 5;
        sw.Restart();
        for (int i = 0; i < runs; i++) new SoundBank().Preload();
        Console.WriteLine($"later builds, all clips in parallel: {sw.Elapsed.TotalMilliseconds / runs:F0} ms");

        var serial = new SoundBank();
        foreach (var name in new[] { nameof(SoundBank.menuBG), nameof(SoundBank.gameBG), nameof(SoundBank.RadioMusic) })
        {
            sw.Restart();
            typeof(SoundBank).GetProperty(name)!.GetValue(serial);
            Console.WriteLine($"  {name}: {sw.Elapsed.TotalMilliseconds:F0} ms on one thread");
        }

        var all = first.All();
        // Casting to long before multiplying keeps a clip's byte count, and the sum, from
        // overflowing an int.
        long bytes = all.Sum(kv => (long)kv.Value.Samples.Length * sizeof(short));
        Console.WriteLine($"{all.Count} clips, {all.Sum(kv => kv.Value.Length):F0} s of sound, {bytes / 1024} KiB of samples");
    }
}
