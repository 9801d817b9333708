using System.Diagnostics;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Bench;

/// <summary>
/// The headless frame loop over a busy scene: 2,000 active objects with a mesh renderer and an updating
/// component each, a canvas of widgets with the pointer holding a pedal down, and the steady background of a
/// level (repeating invokes, waiting routines, looped music). Cost per frame and bytes allocated per frame in
/// the steady state. Targets: 0 bytes and under 0.1 ms a frame.
/// </summary>
public sealed class FrameLoopBench : IBenchmark
{
    public string Name => "frameloop";

    const int Objects = 2000, WarmupFrames = 3000, MeasuredFrames = 20000;
    const float Dt = 1f / 60f;

    sealed class Spinner : Component
    {
        public float Angle, Speed = 90f;
        protected override void OnUpdate()
        {
            Angle += Speed * Time.DeltaTime;
            if (Angle > 360f) Angle -= 360f;
        }
    }

    /// <summary>Background work of a level: a repeating invoke and two routines that never end.</summary>
    sealed class Ticker : Component
    {
        static readonly WaitSeconds Half = Wait.Seconds(0.5f);   // a wait can be shared: it is read when yielded
        public int Ticks;
        public void Tick() => Ticks++;
        public System.Collections.IEnumerator EveryFrame() { while (true) { Ticks++; yield return null; } }
        public System.Collections.IEnumerator EveryHalfSecond() { while (true) { yield return Half; Ticks++; } }
    }

    public void Run()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        Build(rt);

        // Warm up by the clock, not only by frames: the JIT promotes hot code to its optimised tier only after
        // a pause in new compilations, and thousands of these frames fit in that pause.
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < WarmupFrames || warm.Elapsed.TotalSeconds < 3; i++) rt.Frame(Dt);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var ticks = new long[MeasuredFrames];
        int gcBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(Dt);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        long bytes = GC.GetTotalAllocatedBytes(true) - bytesBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;

        var us = ticks.Select(t => t * 1e6 / Stopwatch.Frequency).Order().ToArray();
        double mean = us.Average();
        double P(double q) => us[Math.Min(us.Length - 1, (int)(q * us.Length))];
        double perFrame = (double)bytes / MeasuredFrames;
        Console.WriteLine($"{Objects} objects with a mesh renderer and an update hook, {rt.UI.DrawList.Count} UI graphics, {MeasuredFrames} frames of 1/60 s");
        Console.WriteLine($"frame cost: mean {mean:0.0} us, p50 {P(0.5):0.0} us, p99 {P(0.99):0.0} us, max {us[^1]:0.0} us (target < 100 us)");
        Console.WriteLine($"allocated: {perFrame:0.##} bytes per frame ({bytes} in total, {gcs} gen-0 collections) (target 0)");
        Console.WriteLine($"frameloop {(mean < 100 && P(0.99) < 100 && bytes == 0 ? "meets" : "MISSES")} its targets");
        Lookups(rt);
    }

    /// <summary>The scene lookups game code makes from its hooks, over the same scene: they should not allocate.</summary>
    static void Lookups(Runtime rt)
    {
        const int Calls = 2000;
        var hud = rt.FindByPath("Canvas/HUD")!;
        int found = 0;
        var cases = new (string Name, Func<bool> Call)[]
        {
            ("FindFirst<Camera>", () => rt.FindFirst<Camera>() != null),
            ("FindWithTag", () => rt.FindWithTag("MainCamera") != null),
            ("GetComponentInChildren<Slider>", () => hud.GetComponentInChildren<Slider>() != null),
            ("FindByPath", () => rt.FindByPath("Canvas/HUD/Gas") != null),
        };
        foreach (var (name, call) in cases)
        {
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 1) call();
            long b0 = GC.GetTotalAllocatedBytes(true);
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Calls; i++) if (call()) found++;
            double us = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / Calls;
            double perCall = (double)(GC.GetTotalAllocatedBytes(true) - b0) / Calls;
            Console.WriteLine($"lookup {name}: {us:0.0} us and {perCall:0.#} bytes a call");
        }
        if (found != cases.Length * Calls) Console.WriteLine("lookup missed its target object");
    }

    static void Build(Runtime rt)
    {
        var materials = new[] { new Material(Color.Red), new Material(Color.Blue), new Material(Color.Gray) };
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("Car" + i);
            o.Transform.Position = new Vector3(i % 50 * 4f, 0, i / 50 * 6f);
            o.AddComponent(new MeshRenderer { Mesh = Primitives.Cube, Material = materials[i % materials.Length] });
            o.AddComponent(new Spinner { Speed = 30 + i % 90 });
        }
        for (int i = 0; i < 20; i++)
        {
            var t = new SceneObject("Ticker" + i).AddComponent<Ticker>();
            t.InvokeRepeating(nameof(Ticker.Tick), 0.5f, 0.5f);
            t.StartRoutine(t.EveryFrame());
            t.StartRoutine(t.EveryHalfSecond());
        }
        var music = new SceneObject("Music").AddComponent(new AudioSource { Loop = true, Volume = 0.6f });
        music.Clip = AudioClip.FromFloats("theme", 8000, 1, new float[8000 * 4]);
        music.Play();

        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(100, 40, -60);
        cam.Transform.LookAt(new Vector3(100, 0, 120));
        cam.AddComponent(new Camera());
        cam.Tag = "MainCamera";

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas());
        var hud = new SceneObject("HUD", canvas.Transform);
        hud.AddComponent(new RectTransform()).Stretch();
        var coins = new SceneObject("Coins", hud.Transform);
        coins.AddComponent(new RectTransform()).Place(new(0, 0), new(20, 20), new(240, 60));
        coins.AddComponent(new Image { Color = new Color(0, 0, 0, 0.5f), CornerRadius = 12 });
        var coinText = new SceneObject("Text", coins.Transform);
        coinText.AddComponent(new RectTransform()).Stretch(8);
        coinText.AddComponent(new Text { Value = "1250" });
        Button gas = null!;
        foreach (var (name, x) in new[] { ("Brake", 0.1f), ("Gas", 0.9f), ("Pause", 0.5f) })
        {
            var b = new SceneObject(name, hud.Transform);
            b.AddComponent(new RectTransform()).Place(new(x, 0.85f), Vector2.Zero, new(140, 140));
            b.AddComponent(new Image { Color = Color.White });
            var button = b.AddComponent(new Button());
            button.OnClick.AddListener(() => { });
            var label = new SceneObject("Label", b.Transform);
            label.AddComponent(new RectTransform()).Stretch();
            label.AddComponent(new Text { Value = name.ToUpperInvariant() });
            if (name == "Gas") gas = button;
        }
        var musicToggle = new SceneObject("MusicToggle", hud.Transform);
        musicToggle.AddComponent(new RectTransform()).Place(new(1, 0), new(-20, 20), new(60, 60));
        musicToggle.AddComponent(new Image());
        musicToggle.AddComponent(new Toggle { IsOn = true });
        var volume = new SceneObject("Volume", hud.Transform);
        volume.AddComponent(new RectTransform()).Place(new(1, 0), new(-100, 100), new(200, 30));
        volume.AddComponent(new Image());
        volume.AddComponent(new Slider { Value = 0.7f });

        // The pointer holds the gas pedal down, so hit testing and the held-press path run every frame.
        rt.Input.SetPointer(rt.UI.ReferenceToScreen(gas.GetComponent<RectTransform>()!.GetRect().Center), true);
    }
}
