/*
 * Shows which types are behind allocations during play: it enters the city by script, warms up,
 * then measures frames while an event listener tallies the runtime's allocation ticks by type
 * name. Run switches the listener on only around Measure and prints the tallies, largest first.
 */
using System.Diagnostics.Tracing;
using Tarnwick.Content;
using Tarnwick.Engine;
using Tarnwick.Services;
namespace Tarnwick.Bench;
public sealed class ProbeBench : IBenchmark
{
    public string Name => "probe";
    sealed class Ticks : EventListener
    {
        public readonly Dictionary<string, int> Types = new();
        public bool On;
        protected override void OnEventSourceCreated(EventSource s)
        {
            // Allocation ticks are raised only at verbose level.
            if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // A tick is a sample taken after a certain volume of allocation, so the counts show
            // shares and not numbers of objects.
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var n = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
            // Events can arrive on several threads at once.
            lock (Types) Types[n] = Types.GetValueOrDefault(n) + 1;
        }
    }
    public void Run()
    {
        using var host = new HeadlessHost(rt => GameContent.Install(rt, 0));
        var rt = host.Runtime;
        var bench = new GameBenchmark(rt, host.Frame);
        Console.WriteLine(bench.Enter(RepoFiles.Read("bench/into-city.txt")) ?? "entered");
        bench.WarmUp(Environment.GetEnvironmentVariable("PROBE_SCRIPT") ?? "holdkey S 5\nholdkey W 5", 3);
        using var t = new Ticks();
        t.On = true;
        long b0 = GC.GetTotalAllocatedBytes(true);
        var m = bench.Measure(int.Parse(Environment.GetEnvironmentVariable("PROBE_FRAMES") ?? "100000"));
        t.On = false;
        Console.WriteLine($"bytes {GC.GetTotalAllocatedBytes(true) - b0}, frames allocating {m.AllocatingFrames}");
        foreach (var (k, v) in t.Types.OrderByDescending(kv => kv.Value)) Console.WriteLine($"{v,5} {k}");
    }
}
