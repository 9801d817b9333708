using System.Diagnostics;
using System.Numerics;
using Tarnwick.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>
/// Frame cost of our renderer on the demo scene against the same meshes drawn with plain raylib calls.
/// Run it under an X server at 1280×720, e.g. on 8 cores:
/// <code>xvfb-run -a -s "-screen 0 1280x720x24" taskset -c 0-7 env LP_NUM_THREADS=8 dotnet run --project src/Tarnwick.Desktop -c Release -- --benchmark</code>
/// </summary>
static unsafe class WindowBenchmark
{
    const int WarmUp = 120, Measured = 600;
    static int? locView, locFog;

    public static int Run(Options o, string dataDir)
    {
        Log.ToConsole = false;
        using var window = new Window(fullscreen: false, benchmark: true);
        SetWindowSize(1280, 720);
        // Drawn at 60 fps over 50 Hz physics: show bodies between steps.
        Tarnwick.Engine.PhysicsWorld.DefaultOptions = new Tarnwick.Engine.PhysicsOptions { Interpolate = true };
        var s = new Session(new Options { Seed = o.Seed ?? 1, Scene = o.Scene ?? Tarnwick.Content.GameContent.DemoScene, Script = o.Script }, dataDir, new RecordingAudioBackend(), Window.Platform(), GetScreenWidth(), GetScreenHeight());
        var rt = s.Runtime;
        Console.WriteLine($"window benchmark: {GetScreenWidth()}x{GetScreenHeight()}, {Measured} frames after {WarmUp} warm-up, " +
                          $"{Environment.ProcessorCount} cores, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}");

        for (int i = 0; i < WarmUp; i++) OursFrame(window, s, true);

        var crowd = new CrowdCount(rt);
        var full = Measure(() => { OursFrame(window, s, true); crowd.Add(); }, out long fullBytes);
        Print("ours: game frame + 3D + UI", full, fullBytes, window.World);
        Console.WriteLine($"{"",-42} {crowd}");

        // Record every camera pass of the 3D-only run, so the plain run replays the same views.
        var passes = new List<Pass>(Measured * 8);   // sized up front so recording allocates nothing while measured
        var ours3d = Measure(() => { OursFrame(window, s, false); Record(rt, passes); }, out long bytes3d);
        Print("ours: game frame + 3D", ours3d, bytes3d, window.World);

        var draws = new List<(R.Mesh Mesh, R.Color Color, R.Texture2D Texture, Matrix4x4 World)>();
        window.World.Snapshot(rt, draws);
        int frame = 0;
        var raw = Measure(() => RawFrame(window, rt, passes, draws, frame++), out long rawBytes);
        Print("plain raylib: same meshes, DrawMesh loop", raw, rawBytes, null);
        Console.WriteLine($"ratio ours 3D / plain: mean {ours3d.Mean / raw.Mean:0.00}x, p99 {ours3d.P99 / raw.P99:0.00}x " +
                          $"(targets: p99 < 16.7 ms on 8 cores; within 1.25x)");
        s.Finish();
        if (crowd.Any) CompareEmpty(o, dataDir, window, full);
        return 0;
    }

    /// <summary>The same drive in the same window with crowds off: the cost of the people and the traffic.</summary>
    static void CompareEmpty(Options o, string dataDir, Window window, Figures withCrowds)
    {
        var e = new Session(new Options { Seed = o.Seed ?? 1, Scene = o.Scene ?? Tarnwick.Content.GameContent.DemoScene, Script = o.Script, Crowds = false },
            dataDir, new RecordingAudioBackend(), Window.Platform(), GetScreenWidth(), GetScreenHeight());
        for (int i = 0; i < WarmUp; i++) OursFrame(window, e, true);
        var empty = Measure(() => OursFrame(window, e, true), out long bytes);
        Print("ours, crowds off: game frame + 3D + UI", empty, bytes, window.World);
        Console.WriteLine($"ratio crowds on / off: mean {withCrowds.Mean / empty.Mean:0.00}x, p99 {withCrowds.P99 / empty.P99:0.00}x (target: within 1.25x)");
        e.Finish();
    }

    /// <summary>Mean live pedestrians and active cars over the frames counted.</summary>
    sealed class CrowdCount(Runtime rt)
    {
        double people, cars;
        int frames;

        public bool Any => people + cars > 0;

        public void Add()
        {
            people += rt.Index.Of<Tarnwick.Game.Pedestrian>().Count;
            var traffic = rt.Index.First<Tarnwick.Services.TrafficSystem>();
            cars += traffic?.ActiveCount ?? 0;
            frames++;
        }

        public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"pedestrians {people / Math.Max(1, frames):0.0}, cars {cars / Math.Max(1, frames):0.0}");
    }

    readonly record struct Figures(double Mean, double P99);

    readonly record struct Pass(int Frame, RenderTexture? Target, Camera Camera, Matrix4x4 Projection, Matrix4x4 View, Vector3 Eye, float Fog);

    static void OursFrame(Window w, Session s, bool ui)
    {
        Window.Track(s.Runtime);
        w.Input.Sample(s.Runtime.Input);
        s.Frame(1f / 60f);
        w.Draw(s, ui);
    }

    static void Record(Runtime rt, List<Pass> into)
    {
        int f = rt.Clock.FrameCount;
        var env = rt.Render.Environment;
        var cams = rt.Render.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i] is { IsActiveAndEnabled: true } c)
                into.Add(new Pass(f, c.TargetTexture, c, WorldRenderer.Projection(c), c.ViewMatrix, c.Transform.Position, c.NoFog || !env.Fog ? 0 : env.FogDensity));
    }

    static void RawFrame(Window w, Runtime rt, List<Pass> passes, List<(R.Mesh Mesh, R.Color Color, R.Texture2D Texture, Matrix4x4 World)> draws, int index)
    {
        var shader = w.World.Shader;
        var mat = w.World.Material;
        locView ??= GetShaderLocation(shader, "viewPos");
        locFog ??= GetShaderLocation(shader, "fogDensity");
        BeginDrawing();
        if (passes.Count == 0) ClearBackground(R.Color.Black);
        int first = passes.Count == 0 ? 0 : passes[0].Frame + index;
        foreach (var p in passes)
        {
            if (p.Frame != first) continue;
            if (p.Target != null) BeginTextureMode(w.Gpu.Target(p.Target));
            int tw = p.Target?.Width ?? rt.Screen.Width, th = p.Target?.Height ?? rt.Screen.Height;
            WorldRenderer.BeginPass(tw, th, p.Camera, p.Projection, p.View);
            var eye = p.Eye; float fog = p.Fog;
            SetShaderValue(shader, locView.Value, &eye, R.ShaderUniformDataType.Vec3);
            SetShaderValue(shader, locFog.Value, &fog, R.ShaderUniformDataType.Float);
            foreach (var d in draws)
            {
                mat.Maps[0].Color = d.Color;
                mat.Maps[0].Texture = d.Texture;
                DrawMesh(d.Mesh, mat, d.World);
            }
            EndMode3D();
            if (p.Target != null) EndTextureMode();
            else R.Rlgl.Viewport(0, 0, rt.Screen.Width, rt.Screen.Height);
        }
        EndDrawing();
    }

    static Figures Measure(Action frame, out long bytesPerFrame)
    {
        var ms = new double[Measured];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / Measured;
        Array.Sort(ms);
        return new Figures(ms.Average(), ms[(int)Math.Ceiling(0.99 * Measured) - 1]);
    }

    static void Print(string what, Figures f, long bytes, WorldRenderer? world)
    {
        var extra = world != null ? $", {world.DrawCalls} draw calls, {world.Vertices} vertices, {world.Culled} culled" : "";
        Console.WriteLine($"{what,-42} mean {f.Mean,6:0.00} ms  p99 {f.P99,6:0.00} ms  managed {bytes} B/frame{extra}");
    }
}
