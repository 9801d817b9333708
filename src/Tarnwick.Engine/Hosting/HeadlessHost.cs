using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Runs a runtime without a window or sound card at a fixed frame time, with recording backends,
/// and offers what a player does: click and hold widgets, press keys, type.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Runtime Runtime { get; }
    public RecordingAudioBackend Audio { get; }
    public HeadlessPlatformBackend Platform { get; }
    public ScriptedWebBackend Web { get; }
    public float FrameTime { get; set; } = 1f / 60f;
    ScriptRunner? script;

    readonly string? ownDataDirectory;   // made up here, so removed again on dispose

    public HeadlessHost(Action<Runtime>? install = null, string? dataDirectory = null, int seed = 1, int width = 1280, int height = 720)
    {
        if (dataDirectory == null) dataDirectory = ownDataDirectory = Path.Combine(Path.GetTempPath(), "tarnwick-test-" + Guid.NewGuid().ToString("N"));
        Audio = new RecordingAudioBackend();
        Platform = new HeadlessPlatformBackend();
        Web = new ScriptedWebBackend();
        Runtime = new Runtime(new RuntimeOptions
        {
            Audio = Audio,
            Platform = Platform,
            Web = Web,
            DataDirectory = dataDirectory,
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        Runtime.BeforeInput += () => script?.BeforeInput();
        install?.Invoke(Runtime);
    }

    public void Frame()
    {
        Runtime.Frame(FrameTime);
        Runtime.Platform.FlushScreenshots();
    }

    public void RunFrames(int n) { for (int i = 0; i < n; i++) Frame(); }

    public void RunSeconds(float seconds) => RunFrames(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f)));

    /// <summary>Steps frames until the condition holds; false if it did not within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        int max = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public SceneObject? Find(string pathOrLabel) => WidgetFinder.Find(Runtime, pathOrLabel);

    public SceneObject Require(string pathOrLabel) =>
        Find(pathOrLabel) ?? throw new InvalidOperationException($"no widget '{pathOrLabel}' on screen");

    public T Require<T>(string pathOrLabel) where T : class =>
        Require(pathOrLabel).GetComponent<T>() ?? throw new InvalidOperationException($"'{pathOrLabel}' has no {typeof(T).Name}");

    /// <summary>Presses and releases the pointer over the widget's centre, through the event system.</summary>
    public void Click(string pathOrLabel) => Hold(pathOrLabel, 0f);

    /// <summary>Holds the pointer on a widget for some seconds (at least two frames), then releases.</summary>
    public void Hold(string pathOrLabel, float seconds)
    {
        var w = Require(pathOrLabel);
        var rect = w.GetComponent<RectTransform>()?.GetRect() ?? throw new InvalidOperationException($"'{pathOrLabel}' has no rectangle");
        ClickAt(rect.Center, seconds);
    }

    /// <summary>Pointer press at a point in reference units (1280×720 space).</summary>
    public void ClickAt(Vector2 reference, float seconds = 0f)
    {
        var px = Runtime.UI.ReferenceToScreen(reference);
        Runtime.Input.SetPointer(px, true);
        int frames = Math.Max(2, (int)MathF.Ceiling(seconds / FrameTime));
        RunFrames(frames);
        Runtime.Input.SetPointer(px, false);
        Frame();
    }

    public void PressKey(Key k) => HoldKey(k, 0f);

    public void HoldKey(Key k, float seconds)
    {
        Runtime.Input.SetKey(k, true);
        RunFrames(Math.Max(2, (int)MathF.Ceiling(seconds / FrameTime)));
        Runtime.Input.SetKey(k, false);
        Frame();
    }

    public void Type(string text)
    {
        foreach (var c in text) Runtime.Input.AddTypedChar(c);
        Frame();
    }

    public void Resize(int w, int h)
    {
        Runtime.Screen.Resize(w, h);
        Runtime.UI.Invalidate();
    }

    /// <summary>Runs a script to its end (or a frame limit); returns its failure message or null.</summary>
    public string? RunScript(string text, int maxFrames = 60 * 600)
    {
        script = new ScriptRunner(Runtime, ScriptRunner.Parse(text));
        for (int i = 0; i < maxFrames && !script.Finished; i++) Frame();
        var s = script;
        script = null;
        if (!s.Finished) return "script did not finish";
        return s.Failure;
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        if (ownDataDirectory == null) return;
        try { Directory.Delete(ownDataDirectory, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"test data directory not removed: {e.Message}"); }
    }
}
