using Tarnwick.Engine;

namespace Tarnwick.Desktop;

public static class Program
{
    public const string LogFileName = "tarnwick.log";

    public static int Main(string[] args)
    {
        var o = Options.Parse(args, out var error);
        if (o == null) { Console.Error.WriteLine($"Tarnwick: {error}"); return 2; }
        if (o.Help) { Console.WriteLine(Options.Usage); return 0; }
        // raylib crashes inside InitWindow when there is no display, so say so before it gets there.
        if (!o.Headless && !HasDisplay())
        {
            Console.Error.WriteLine("Tarnwick needs a graphical display, but neither DISPLAY nor WAYLAND_DISPLAY is set (use --headless to run without a window).");
            return 3;
        }
        foreach (var file in new[] { o.Script, o.Drive })
        {
            if (file == null || File.Exists(file)) continue;
            Console.Error.WriteLine($"Tarnwick: script file '{file}' not found.");
            return 2;
        }

        var dataDir = PlatformServices.ResolveDataDirectory(o.DataDir);
        Log.OpenFile(Path.Combine(dataDir, LogFileName));
        try
        {
            if (o.Headless) return HeadlessLoop.Run(o, dataDir);
            if (o.Benchmark) return WindowBenchmark.Run(o, dataDir);
            return WindowLoop.Run(o, dataDir);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Frames catch their own faults; this is a failure to start (window, content) or to shut down.
            Log.Error($"Tarnwick could not run: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>What the window and headless loops share: the runtime, the script and the stop rules.</summary>
sealed class Session
{
    readonly Options options;
    int errors;

    public Runtime Runtime { get; }
    public ScriptRunner? Script { get; }
    public int Frames { get; private set; }

    public Session(Options o, string dataDir, IAudioBackend audio, IPlatformBackend platform, int width, int height, IWebBackend? web = null)
    {
        options = o;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataDirectory = dataDir,
            Seed = o.Seed ?? Environment.TickCount,
            Audio = audio,
            Platform = platform,
            Web = web,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        Log.Info($"Tarnwick starting; data in {Runtime.Platform.DataDirectory}");
        Tarnwick.Content.GameContent.Install(Runtime, o.Scene ?? 0);
        if (o.Script != null)
        {
            Script = ScriptRunner.FromFile(Runtime, o.Script);
            Runtime.BeforeInput += Script.BeforeInput;
        }
    }

    /// <summary>One game frame; an exception is logged and the game goes on.</summary>
    public void Frame(float dt)
    {
        Frames++;
        try { Runtime.Frame(dt); }
        catch (Exception e) { Report("frame", e); }
    }

    public void Report(string where, Exception e)
    {
        errors++;
        // The same fault every frame would flood the log: the first few in full, then now and then.
        if (errors <= 5 || errors % 600 == 0)
            Log.Error($"{where} {Frames} failed ({errors} so far): {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    public bool ScriptFailed => Script?.Failure != null;

    /// <summary>True after the frame that ends the run: quit asked for, frame limit, or a failed script line.</summary>
    public bool IsLastFrame(bool headless) =>
        Runtime.Platform.QuitRequested || ScriptFailed ||
        (options.Frames is { } n && Frames >= n) ||
        (headless && options.Frames == null && Script is { Finished: true });

    /// <summary>On the last frame, asks for the --screenshot picture so the host writes it after drawing.</summary>
    public void RequestFinalScreenshot()
    {
        if (options.Screenshot != null) Runtime.Platform.Screenshot(Path.GetFullPath(options.Screenshot));
    }

    /// <summary>Runs the quit hooks and returns the exit code.</summary>
    public int Finish()
    {
        try { Runtime.Shutdown(); }
        catch (Exception e) { Report("shutdown", e); }
        if (Script?.Failure != null) return 1;
        if (Script is { Finished: false })
        {
            Log.Error("script did not finish before the run ended");
            return 1;
        }
        Log.Info($"Tarnwick stopped after {Frames} frames");
        return 0;
    }
}

/// <summary>No window, no sound: fixed 1/60 s frames as fast as they compute.</summary>
static class HeadlessLoop
{
    public static int Run(Options o, string dataDir)
    {
        var s = new Session(o, dataDir, new RecordingAudioBackend(), new HeadlessPlatformBackend(), 1280, 720);
        while (true)
        {
            s.Frame(1f / 60f);
            bool last = s.IsLastFrame(headless: true);
            if (last) s.RequestFinalScreenshot();
            s.Runtime.Platform.FlushScreenshots();
            if (last) break;
        }
        return s.Finish();
    }
}
