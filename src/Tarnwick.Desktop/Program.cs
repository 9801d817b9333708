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
            if (file == null) continue;
            // Read once here, without blocking: a named pipe or a device in its place is refused, not waited on.
            try { ScriptRunner.ReadScript(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
            {
                Console.Error.WriteLine(e is FileNotFoundException
                    ? $"Tarnwick: script file '{LogText.Quote(file)}' not found."
                    : $"Tarnwick: script file '{LogText.Quote(file)}' cannot be used: {e.Message}");
                return 2;
            }
        }

        // The autopilot unlocks what it plays: it must not touch a player's own progress unless told to. Its
        // own directory is made new (never one someone else made first), private, and removed afterwards.
        string? privateDir = null;
        if (o.Autoplay != null && o.DataDir == null)
        {
            try { o.DataDir = privateDir = Directory.CreateTempSubdirectory("tarnwick-autoplay-").FullName; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Tarnwick: cannot make a data directory for the autopilot: {e.Message}");
                return 2;
            }
        }
        try { return RunIn(o, privateDir); }
        finally
        {
            if (privateDir != null)
            {
                try { Directory.Delete(privateDir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"Tarnwick: could not remove {privateDir}: {e.Message}"); }
            }
        }
    }

    static int RunIn(Options o, string? privateDir)
    {
        var dataDir = PlatformServices.ResolveDataDirectory(o.DataDir);
        if (DataDirectoryProblem(dataDir) is { } bad)
        {
            Console.Error.WriteLine($"Tarnwick: the data directory {LogText.Quote(dataDir)} {bad}; choose another with --data-dir.");
            return 2;
        }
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
        if (privateDir != null) Log.Info($"autoplay: playing in the new private directory {privateDir}, removed when the run ends");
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

    /// <summary>Why the path cannot hold the game's files, or null. Everything the game keeps goes there.</summary>
    internal static string? DataDirectoryProblem(string dir)
    {
        var full = Path.GetFullPath(dir);
        string? target = null;
        try { target = new DirectoryInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (full == Path.GetPathRoot(full) || (target != null && target == Path.GetPathRoot(target))) return "is the root of the file system";
        if (File.Exists(dir)) return "is a file, not a directory";
        if (!Directory.Exists(dir)) return "does not exist and could not be made";
        return null;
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
        Log.Info($"Tarnwick starting; data in {LogText.Quote(Runtime.Platform.DataDirectory, 4096)}");
        // A second quit signal saves from its own thread, whatever the main loop is doing.
        QuitSignals.EmergencySave = () => { if (Tarnwick.Game.Toolbox.IsReady) Tarnwick.Game.Toolbox.DB.EmergencySave(); };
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
        try { if (options.Screenshot != null) Runtime.Platform.Screenshot(Path.GetFullPath(options.Screenshot)); }
        catch (Exception e) { Report("screenshot request of frame", e); }
    }

    /// <summary>Writes the screenshots asked for during the frame; a failure is a log line like any frame's.</summary>
    public void FlushScreenshots()
    {
        try { Runtime.Platform.FlushScreenshots(); }
        catch (Exception e) { Report("screenshots of frame", e); }
    }

    /// <summary>Host work around a frame (window keys, input, size): guarded like the frame itself.</summary>
    public void Guarded(string where, Exception e) => Report(where + " of frame", e);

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
            s.FlushScreenshots();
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
            s.FlushScreenshots();
            try { soak.AfterFrame(); }
            catch (Exception e) { s.Guarded("soak sample", e); }
        }
        int code = s.Finish();
        Console.WriteLine(soak.Summary(out bool grew));
        return grew ? 1 : code;
    }
}

sealed class UnknownSceneException(string message) : Exception(message);

/// <summary>SIGINT, SIGTERM and SIGHUP (a desktop session's logout sends them) end the run through the
/// game's own quit, which saves progress, instead of killing the process. A second one within a few
/// seconds means the game did not get there (something holds the main loop): progress is saved as well
/// as it can be from the signal's thread, and the process exits at once.</summary>
static class QuitSignals
{
    static volatile string? received;
    static long firstAt;

    /// <summary>How long after the first signal a second one means "now".</summary>
    public static readonly TimeSpan EscapeWindow = TimeSpan.FromSeconds(5);

    /// <summary>The name of the signal that asked to quit, or null.</summary>
    public static string? Received => received;

    /// <summary>The best-effort save a second signal runs before the exit; set by the session.</summary>
    public static Action? EmergencySave { get; set; }

    /// <summary>What a signal means at this moment: false to let the frame loop quit politely, true to exit now.</summary>
    internal static bool IsEscape(string name, long nowTicks)
    {
        if (received != null && nowTicks - Interlocked.Read(ref firstAt) <= EscapeWindow.Ticks) return true;
        // The first, or one long after an earlier that the loop is still working through: ask again politely.
        Interlocked.Exchange(ref firstAt, nowTicks);
        received ??= name;
        return false;
    }

    public static IDisposable Listen()
    {
        var regs = new List<System.Runtime.InteropServices.PosixSignalRegistration>();
        foreach (var (sig, name, code) in new[] {
            (System.Runtime.InteropServices.PosixSignal.SIGINT, "SIGINT", 130),
            (System.Runtime.InteropServices.PosixSignal.SIGTERM, "SIGTERM", 143),
            (System.Runtime.InteropServices.PosixSignal.SIGHUP, "SIGHUP", 129) })
        {
            regs.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(sig, ctx =>
            {
                // The frame loop sees the first on the main thread; the process is not ended here.
                ctx.Cancel = true;
                if (!IsEscape(name, DateTime.UtcNow.Ticks)) return;
                Escape(name, code);
            }));
        }
        return new Registrations(regs);
    }

    static void Escape(string name, int code)
    {
        // Straight to the console: the log's lock may be what the main thread is stuck in.
        Console.Error.WriteLine($"[warn] second {name}: saving what can be saved and exiting now");
        try { EmergencySave?.Invoke(); }
        catch (Exception e) { Console.Error.WriteLine($"[error] the last save failed: {e.GetType().Name}: {e.Message}"); }
        Environment.Exit(code);
    }

    sealed class Registrations(List<System.Runtime.InteropServices.PosixSignalRegistration> regs) : IDisposable
    {
        public void Dispose() { foreach (var r in regs) r.Dispose(); }
    }
}
