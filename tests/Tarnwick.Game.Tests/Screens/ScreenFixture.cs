using Tarnwick.Content.Screens;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Game.Tests.Screens;

/// <summary>
/// A headless run with only the screens installed and a scene holding the registry object
/// (Toolbox, GameManager, SoundManager, DB), as the start-up scene has. Its build index is not 0,
/// so nothing moves on to the menu by itself; build scene 1 is an empty stand-in for the menu.
/// </summary>
public sealed class ScreenFixture : IDisposable
{
    public const int SceneIndex = 7;
    readonly string dataDir;
    readonly List<LogLine> problems = new();
    public HeadlessHost Host { get; }
    public Runtime Rt => Host.Runtime;
    public Prefs Prefs => Toolbox.DB.prefs;
    public IReadOnlyList<LogLine> Problems => problems;

    public static readonly AudioClip Yes = Clip("yes"), No = Clip("no"), Select = Clip("select"), Loading = Clip("loading");

    static AudioClip Clip(string name) => new(name, 8000, 1, new short[800]);

    public ScreenFixture(int width = 1280, int height = 720, int menuLoadSteps = 1)
    {
        Log.ToConsole = false;
        Log.Written += Collect;
        dataDir = Path.Combine(Path.GetTempPath(), "tarnwick-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Host = new HeadlessHost(rt =>
        {
            Toolbox.ResetForNewRun();
            ScreenContent.Register(rt);
            rt.Scenes.Register(SceneIndex, "Screens", BuildRegistry);
            rt.Scenes.Register(1, "Menu", _ => EmptyScene(menuLoadSteps));
            rt.Scenes.Load(SceneIndex);
        }, dataDir, width: width, height: height);
        Host.RunFrames(1);
        problems.Clear();
    }

    static IEnumerable<float> EmptyScene(int steps)
    {
        for (int i = 1; i <= steps; i++)
        {
            _ = new SceneObject("Step" + i);
            yield return (float)i / steps;
        }
    }

    static IEnumerable<float> BuildRegistry(Scene scene)
    {
        var registry = new SceneObject("GameManager");
        AudioSource Source(string name) => new SceneObject(name, registry.Transform).AddComponent(new AudioSource());
        registry.AddComponent(new Toolbox());
        registry.AddComponent(new GameManager());
        registry.AddComponent(new SoundManager
        {
            audioo = Source("Effects"), bgMusicSource = Source("Music"), voiceovers = Source("Voice"),
            buttonPressYes = Yes, buttonPressNo = No, Select = Select, Loading = Loading,
        });
        var prefs = Content.Progress.BuiltInRecord.Create();
        prefs.FirstRun = false;
        registry.AddComponent(new DB { prefs = prefs, serverPrefs = PromotionBanners.Fallback() });
        yield return 1f;
    }

    void Collect(LogLine line)
    {
        if (line.Level != LogLevel.Info) problems.Add(line);
    }

    /// <summary>Creates a screen the way the game's screen factory does: a new top-level object of the active scene.</summary>
    public SceneObject Open(string resource)
    {
        var t = Rt.Resources.Load<Template>(resource) ?? throw new InvalidOperationException($"no screen at {resource}");
        var root = t.BuildDetached();
        Rt.Scenes.Place(root, null);
        return root;
    }

    public bool Played(AudioClip clip) => Host.Audio.Events.Any(e => e.Kind == "start" && e.Clip == clip.Name);

    public void Dispose()
    {
        Log.Written -= Collect;
        Host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
