/*
 * Command-line entry for the benchmarks: finds each concrete IBenchmark in this assembly by
 * reflection and runs those named in the arguments, or all of them when there are none. The table
 * and --list modes return before anything is run.
 */
using System.Reflection;

namespace Tarnwick.Bench;

/// <summary>A benchmark that prints its own figures.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run();
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Creates every benchmark even just to list them, so each needs a parameterless
        // constructor and should leave costly work to Run.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length >= 1 && args[0] == "table")
        {
            // The Markdown table from figure lines in files (or standard input).
            var lines = args.Length > 1 ? args.Skip(1).SelectMany(File.ReadLines) : ReadAll(Console.In);
            Console.Write(Figures.Table(lines));
            return 0;
        }
        if (args.Contains("--list"))
        {
            foreach (var b in all) Console.WriteLine(b.Name);
            return 0;
        }
        // Unknown names are ignored as long as one matches; with no match the exit code is 2.
        var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("no benchmark matches; use --list");
            return 2;
        }
        Tarnwick.Engine.Log.ToConsole = false;
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run();
        }
        return 0;
    }

    static IEnumerable<string> ReadAll(TextReader r)
    {
        while (r.ReadLine() is { } line) yield return line;
    }
}
