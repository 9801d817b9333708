using SharpFuzz;
using Tarnwick.Engine;

namespace Tarnwick.Fuzz;

/// <summary>
/// Tarnwick.Fuzz TARGET           read inputs from afl-fuzz (see tools/fuzz.sh)
/// Tarnwick.Fuzz TARGET FILE...   run the target on files, as the regression test does
/// Tarnwick.Fuzz --seeds DIR       write the seed corpus
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--seeds") { Seeds.Write(args[1]); return 0; }
        if (args.Length == 0 || !Targets.All.ContainsKey(args[0]))
        {
            Console.Error.WriteLine($"usage: Tarnwick.Fuzz TARGET [FILE...]; targets: {string.Join(", ", Targets.All.Keys)}");
            return 2;
        }
        string target = args[0];
        if (args.Length > 1)
        {
            Log.ToConsole = false;
            foreach (var file in args.Skip(1)) Targets.Run(target, File.ReadAllBytes(file));
            return 0;
        }
        // Instrumented code may only run inside the fuzzing loop, where the coverage map exists.
        Fuzzer.Run(stream =>
        {
            Log.ToConsole = false;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            Log.ClearTail();
            Targets.Run(target, copy.ToArray());
        });
        return 0;
    }
}
