using System.Text;
using Tarnwick.Content;
using Tarnwick.Content.City;
using Tarnwick.Content.Progress;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Game.Progress;

namespace Tarnwick.Fuzz;

/// <summary>
/// One entry per parser of outside input. Each must take any bytes without throwing, without
/// hanging and within a bounded amount of memory; anything else is a finding.
/// </summary>
public static class Targets
{
    /// <summary>No input of these sizes may make a parser allocate more than this.</summary>
    public const long MaxAllocatedBytes = 256L << 20;

    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>
    {
        ["progress"] = Progress,
        ["preferences"] = Preferences,
        ["deployment"] = Deployment,
        ["remote-config"] = RemoteConfig,
        ["picture"] = Picture,
        ["script"] = Script,
        ["city-map"] = CityMapText,
    };

    /// <summary>Runs a target on one input and checks the memory bound.</summary>
    public static void Run(string target, byte[] input)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        All[target](input);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        if (used > MaxAllocatedBytes)
            throw new InvalidOperationException($"{target}: a {input.Length}-byte input made the parser allocate {used} bytes");
    }

    static string Text(byte[] input) => Encoding.UTF8.GetString(input);

    // The decoder, then migration against the built-in record and the write back, as a start-up does.
    static void Progress(byte[] input)
    {
        if (!ProgressCodec.TryRead(input, out var loaded, out _)) return;
        var live = ProgressMigration.Reconcile(BuiltInRecord.Create(), loaded);
        var bytes = ProgressCodec.Write(live);
        if (!ProgressCodec.TryRead(bytes, out _, out var error))
            throw new InvalidOperationException($"a record read from a file does not read back once written: {error}");
    }

    static void Preferences(byte[] input)
    {
        var values = new Dictionary<string, (char Type, string Value)>(StringComparer.Ordinal);
        KeyValueStore.Parse(Text(input), values, out _);
    }

    static void Deployment(byte[] input) => _ = DeploymentSettings.TryParse(Text(input), out _, out _);

    static void RemoteConfig(byte[] input)
    {
        if (ServerPrefs.TryDecode(Text(input), out var doc))
        {
            // What the game does with a document right away.
            foreach (var g in doc!.gameData) g.IsCrossPromotionAdIndex(0);
            foreach (var c in doc.cpData) _ = c.texturePath.Length + c.appLink.Length + c.appBundle.Length;
        }
    }

    static void Picture(byte[] input)
    {
        if (ImageHeaders.FileType(input) is { } type) ImageHeaders.Size(input, type);
        Netpbm.Decode(input, "fuzz");
    }

    // Parsed and played headless for a bounded number of frames, on an empty runtime.
    static void Script(byte[] input)
    {
        var steps = ScriptRunner.Parse(Text(input));
        if (steps.Count > 64) return;
        using var host = new HeadlessHost(dataDirectory: ScratchDirectory);
        var runner = new ScriptRunner(host.Runtime, steps) { FindTimeout = 0.1f };
        host.Runtime.BeforeInput += runner.BeforeInput;
        for (int i = 0; i < 120 && !runner.Finished; i++) host.Frame();
    }

    static void CityMapText(byte[] input) => _ = CityMap.TryParse(Text(input), out _, out _);

    static string ScratchDirectory => Path.Combine(Path.GetTempPath(), $"tarnwick-fuzz-{Environment.ProcessId}");
}
