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

        // The autopilot unlocks what it plays: it must not touch a player's own progress unless told to.
        if (o.Autoplay != null && o.DataDir == null)
            o.DataDir = Path.Combine(Path.GetTempPath(), "tarnwick-autoplay-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var dataDir = PlatformServices.ResolveDataDirectory(o.DataDir);
        // One game at a time on a data directory: two would interleave their saves. The lock goes
        // with the process, so one left by a killed game does not block the next start.
        if (!DataDirectoryLock.TryAcquire(dataDir, out var dataLock, out var lockError))
        {
            Console.Error.WriteLine($"Tarnwick: {lockError}");
            return 4;
        }
        using var heldLock = dataLock;
        Log.OpenFile(Path.Combine(dataDir, LogFileName));
        if (lockError != null) Log.Warn(lockError);
        using var signals = QuitSignals.Listen();
        try
        {
            if (o.Headless) return HeadlessLoop.Run(o, dataDir);
            if (o.Benchmark) return WindowBenchmark.Run(o, dataDir);
            return WindowLoop.Run(o, dataDir);
        }
        catch (UnknownSceneException e)
        {
            Console.Error.WriteLine($"Tarnwick: {e.Message}");
            return 2;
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
    public Tarnwick.Autoplay.AutoplayRunner? Autoplay { get; }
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
        Tarnwick.Content.Traffic.Crowds.SetEnabled(Runtime, o.Crowds);
        if (o.CrowdCounts is { } counts) Tarnwick.Content.Traffic.Crowds.SetCounts(Runtime, counts.Pedestrians, counts.Cars);
        if (!Tarnwick.Content.GameContent.Install(Runtime, o.Scene ?? 0))
            throw new UnknownSceneException($"there is no build scene {o.Scene} (--scene)");
        if (o.Hud is { } hud) Tarnwick.Content.Driving.ControlSettings.For(Runtime).Forced = hud;
        if (o.Autoplay != null)
        {
            // Its lines go to the log, which the console shows as well.
            Autoplay = Tarnwick.Autoplay.AutoplayRunner.Attach(Runtime, o.Autoplay);
            Autoplay.Novice = o.Novice;
        }
        if (o.Script != null)
        {
            Script = ScriptRunner.FromFile(Runtime, o.Script);
            Runtime.BeforeInput += Script.BeforeInput;
            // A replay goes on whichever window has the focus.
            Tarnwick.Game.FocusPause.Suppress(Runtime);
        }
    }

    /// <summary>One game frame; an exception is logged and the game goes on.</summary>
    public void Frame(float dt)
    {
        // A logout or kill asks politely: save and quit as the quit button would.
        if (QuitSignals.Received is { } signal && !Runtime.Platform.QuitRequested)
        {
            Log.Info($"{signal} received: saving and quitting");
            Runtime.Platform.Quit();
        }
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
        Runtime.Platform.QuitRequested || ScriptFailed || Autoplay is { Finished: true } ||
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
        if (Autoplay != null && !Autoplay.AllComplete) return 1;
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
        var s = new Session(o, dataDir, HeadlessAudio(o.RecordAudio), new HeadlessPlatformBackend(), 1280, 720);
        if (o.Soak is { } seconds) return RunSoak(s, seconds, o.Seed ?? 1);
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

    /// <summary>Silent, or mixing into the recording file when one is asked for.</summary>
    static IAudioBackend HeadlessAudio(string? recordPath)
    {
        var backend = new RecordingAudioBackend();
        if (recordPath == null || WavFileSink.Open(recordPath, AudioMixer.DefaultRate) is not { } wav) return backend;
        backend.Mixer = new AudioMixer(AudioMixer.DefaultRate);
        backend.Mixer.AddSink(wav);
        if (CueFile.Open(recordPath + ".cues.txt", backend) is { } cues) backend.Mixer.AddSink(cues);
        Log.Info($"recording the game's sound to {wav.Path}, what starts when in {recordPath}.cues.txt");
        return backend;
    }

    static int RunSoak(Session s, double seconds, int seed)
    {
        var soak = new Soak(s.Runtime, seconds, seed);
        s.Runtime.BeforeInput += soak.BeforeInput;
        while (!soak.Done && !s.IsLastFrame(headless: true))
        {
            s.Frame(1f / 60f);
            s.Runtime.Platform.FlushScreenshots();
            soak.AfterFrame();
        }
        int code = s.Finish();
        Console.WriteLine(soak.Summary(out bool grew));
        return grew ? 1 : code;
    }
}

sealed class UnknownSceneException(string message) : Exception(message);

/// <summary>SIGINT, SIGTERM and SIGHUP (a desktop session's logout sends them) end the run through the
/// game's own quit, which saves progress, instead of killing the process.</summary>
static class QuitSignals
{
    static volatile string? received;

    /// <summary>The name of the signal that asked to quit, or null.</summary>
    public static string? Received => received;

    public static IDisposable Listen()
    {
        var regs = new List<System.Runtime.InteropServices.PosixSignalRegistration>();
        foreach (var (sig, name) in new[] {
            (System.Runtime.InteropServices.PosixSignal.SIGINT, "SIGINT"),
            (System.Runtime.InteropServices.PosixSignal.SIGTERM, "SIGTERM"),
            (System.Runtime.InteropServices.PosixSignal.SIGHUP, "SIGHUP") })
        {
            regs.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(sig, ctx =>
            {
                // The frame loop sees it on the main thread; the process is not ended here.
                ctx.Cancel = true;
                received ??= name;
            }));
        }
        return new Registrations(regs);
    }

    sealed class Registrations(List<System.Runtime.InteropServices.PosixSignalRegistration> regs) : IDisposable
    {
        public void Dispose() { foreach (var r in regs) r.Dispose(); }
    }
}
