/*
 * Starts the real game content in a headless host over a data directory that is passed in or newly
 * made. The constructor registers the content, runs the caller's extra step and only then loads
 * scene 0, so backends can be scripted before the game uses them. WriteFile and ReadFile reach the
 * progress file without a running game.
 */
using Tarnwick.Content;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Game.Progress;

namespace Tarnwick.Game.Tests.Startup;

/// <summary>A headless run of the real game content with its own data directory.</summary>
public sealed class GameFixture : IDisposable
{
    readonly bool ownsDir;
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public Runtime Rt => Host.Runtime;

    public GameFixture(string? dataDir = null, Action<Runtime>? extra = null, bool start = true)
    {
        Log.ToConsole = false;
        // A directory passed in stays the caller's and survives Dispose, so it can be prepared
        // beforehand or inspected afterwards.
        ownsDir = dataDir == null;
        DataDir = dataDir ?? NewDataDir();
        Host = new HeadlessHost(rt =>
        {
            GameContent.Register(rt);
            extra?.Invoke(rt);
            if (start) rt.Scenes.Load(0);
        }, DataDir);
    }

    public static string NewDataDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "tarnwick-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public int ActiveScene => Rt.Scenes.ActiveScene.BuildIndex;
    public Prefs Prefs => Toolbox.DB.prefs;

    /// <summary>Writes a record as the progress file before a run starts.</summary>
    public static void WriteFile(string dataDir, Prefs p) => File.WriteAllBytes(Path.Combine(dataDir, "file"), ProgressCodec.Write(p));

    public static Prefs ReadFile(string dataDir)
    {
        // The decoder's error text becomes the failure message.
        Assert.True(ProgressCodec.TryRead(File.ReadAllBytes(Path.Combine(dataDir, "file")), out var p, out var err), err);
        return p!;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (!ownsDir) return;
        // A file still in use leaves the directory behind instead of failing the test.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
