using Tarnwick.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>The window: raylib set-up, the frame loop (input, game frame, 3D, UI, screenshots) and shutdown.</summary>
sealed class Window : IDisposable
{
    public Gpu Gpu { get; }
    public WorldRenderer World { get; }
    public UiRenderer Ui { get; }
    public Fonts Fonts { get; }
    public PostPass Post { get; }
    public InputBridge Input { get; } = new();

    public Window(bool fullscreen, bool benchmark)
    {
        SetTraceLogLevel(R.TraceLogLevel.Warning);
        SetConfigFlags(R.ConfigFlags.ResizableWindow | R.ConfigFlags.AlwaysRunWindow);
        InitWindow(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, "Tarnwick");
        if (!IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no usable OpenGL 3.3?)");
        SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        // Never larger than the screen: at most 90 % of the monitor, at first the default size. The benchmark keeps
        // the fixed 1280×720 its figures are measured at.
        if (!benchmark) Place(WindowPlacement.Fit(MonitorWidth, MonitorHeight));
        SetExitKey(R.KeyboardKey.Null);   // Escape belongs to the game
        SetTargetFPS(benchmark ? 0 : 60);
        if (fullscreen) ToggleBorderlessWindowed();
        Gpu = new Gpu();
        World = new WorldRenderer(Gpu);
        Fonts = new Fonts();
        Ui = new UiRenderer(Gpu, Fonts);
        Post = new PostPass();
    }

    static int MonitorWidth => GetMonitorWidth(GetCurrentMonitor());
    static int MonitorHeight => GetMonitorHeight(GetCurrentMonitor());

    static void Place(Placement p)
    {
        SetWindowSize(p.Width, p.Height);
        SetWindowPosition(p.X, p.Y);
    }

    Placement windowed;

    /// <summary>Puts the window where the player left it last time (fitted to this monitor).</summary>
    public void Restore(KeyValueStore store)
    {
        if (IsFullscreen) return;
        var p = WindowPlacement.FromStore(store, MonitorWidth, MonitorHeight);
        Place(p);
        windowed = p;
    }

    static bool IsFullscreen => IsWindowState(R.ConfigFlags.BorderlessWindowMode);

    /// <summary>F11 and Alt+Enter switch between the window and full screen; the window's place is noted as it goes.</summary>
    public void HandleWindowKeys()
    {
        bool alt = IsKeyDown(R.KeyboardKey.LeftAlt) || IsKeyDown(R.KeyboardKey.RightAlt);
        if (!IsFullscreen)
        {
            var at = GetWindowPosition();
            windowed = new Placement((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight());
        }
        if (IsKeyPressed(R.KeyboardKey.F11) || (alt && IsKeyPressed(R.KeyboardKey.Enter))) ToggleBorderlessWindowed();
    }

    /// <summary>Keeps the last windowed size and place in the preferences.</summary>
    public void Remember(KeyValueStore store)
    {
        if (windowed.Width > 0) WindowPlacement.Save(store, windowed);
    }

    public static SystemPlatformBackend Platform() => new() { Screenshot = SaveScreen, ImageDecoder = ImageDecoding.Decode, Clipboard = CopyToClipboard };

    static bool CopyToClipboard(string text)
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return false;
        Raylib_cs.Raylib.SetClipboardText(text);
        return true;
    }

    // Encoded in memory and written by the game itself, so the file is opened as every other one is: not
    // through a link, and never blocking on a pipe left at the path.
    static unsafe bool SaveScreen(string path)
    {
        var img = LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8) data = ExportImageToMemory(img, (sbyte*)type, &size);
            if (data == null || size <= 0) return false;
            try { SafeFiles.WriteAll(path, new ReadOnlySpan<byte>(data, size)); }
            finally { MemFree(data); }
            return true;
        }
        finally { UnloadImage(img); }
    }

    /// <summary>Window size and focus into the runtime.</summary>
    public static void Track(Runtime rt)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (w != rt.Screen.Width || h != rt.Screen.Height)
        {
            rt.Screen.Resize(w, h);
            rt.UI.Invalidate();
        }
        rt.Platform.SetFocus(IsWindowFocused());
    }

    /// <summary>The UI's kept picture laid by the smoothing pass (when on) rather than blended over the screen after it.</summary>
    public bool LayKeptPicture { get; set; } = true;

    /// <summary>Draws the 3D world and the UI; screenshots asked for during the frame are written before the swap.</summary>
    public void Draw(Session s, bool ui = true)
    {
        var rt = s.Runtime;
        BeginDrawing();
        try
        {
            if (!WorldRenderer.CoversScreen(rt.Render)) ClearBackground(R.Color.Black);
            if (ui) Ui.Prepare(rt);
            bool laid = RenderWorld(rt, ui && LayKeptPicture ? Ui.KeptPicture : null);
            if (ui) Ui.Draw(rt, laid);
        }
        catch (Exception e) { s.Report("drawing of frame", e); }
        R.Rlgl.DrawRenderBatchActive();
        s.FlushScreenshots();
        EndDrawing();
    }

    /// <summary>The 3D world, straight to the screen or, with smooth edges on, through the smoothing pass, which also
    /// lays the UI's kept picture over it when given one (true then).</summary>
    public bool RenderWorld(Runtime rt, R.Texture2D? kept = null)
    {
        int w = rt.Screen.Width, h = rt.Screen.Height;
        if (!rt.Render.Graphics.SmoothEdges || w <= 0 || h <= 0)
        {
            World.ScreenTarget = null;
            World.Render(rt);
            return false;
        }
        var target = Post.Target(w, h);
        BeginTextureMode(target);
        ClearBackground(R.Color.Black);
        EndTextureMode();
        World.ScreenTarget = target;
        World.Render(rt);
        World.ScreenTarget = null;
        return Post.Present(w, h, kept);
    }

    public void Dispose()
    {
        Post.Dispose();
        Fonts.Dispose();
        World.Dispose();
        Gpu.Dispose();
        CloseWindow();
    }
}

static class WindowLoop
{
    static string MonitorSize() => $"{GetMonitorWidth(GetCurrentMonitor())}x{GetMonitorHeight(GetCurrentMonitor())}";

    public static int Run(Options o, string dataDir)
    {
        using var window = new Window(o.Fullscreen, benchmark: false);
        var audio = RaylibAudio.Create(o.RecordAudio);
        // Drawn at 60 fps over 50 Hz physics: show bodies between steps.
        Tarnwick.Engine.PhysicsWorld.DefaultOptions = new Tarnwick.Engine.PhysicsOptions { Interpolate = true };
        using var web = new HttpWebBackend();
        var s = new Session(o, dataDir, audio, Window.Platform(), GetScreenWidth(), GetScreenHeight(), web);
        var rt = s.Runtime;
        window.Restore(rt.Platform.Store);
        Log.Info($"window {GetScreenWidth()}x{GetScreenHeight()} on a {MonitorSize()} monitor, {(window.Fonts.HasTrueType ? "TrueType text" : "built-in font")}");
        while (true)
        {
            if (WindowShouldClose()) rt.Platform.Quit();   // components hear about it in Shutdown
            try
            {
                window.HandleWindowKeys();
                Window.Track(rt);
                window.Input.Sample(rt.Input);
            }
            catch (Exception e) { s.Guarded("input", e); }
            s.Frame(GetFrameTime());
            bool last = s.IsLastFrame(headless: false);
            if (last) s.RequestFinalScreenshot();
            window.Draw(s);
            if (last) break;
        }
        window.Remember(rt.Platform.Store);
        return s.Finish();
    }
}
