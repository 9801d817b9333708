using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Backends a host gives the runtime. Headless hosts use the recording and scripted ones.</summary>
public sealed class RuntimeOptions
{
    public string? DataDirectory { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public IAudioBackend? Audio { get; init; }
    public IPlatformBackend? Platform { get; init; }
    /// <summary>Web requests; without one, a scripted backend that answers nothing (no network).</summary>
    public IWebBackend? Web { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}

/// <summary>
/// One running game: objects, time, scheduling, scenes, resources, input, UI, audio, rendering model,
/// physics and the platform. Everything runs on the thread that owns it.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] static Runtime? current;

    public static Runtime Current => current ?? throw new InvalidOperationException("no runtime on this thread");
    public static Runtime? CurrentOrNull => current;

    public Clock Clock { get; } = new();
    /// <summary>Game state owned by this run: registries, published instances, drive values.</summary>
    public ServiceStore Services { get; } = new();
    public Lifecycle Lifecycle { get; }
    /// <summary>Live components of the indexed types, for systems over many instances.</summary>
    public ComponentIndex Index => Lifecycle.Index;
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public ResourceRegistry Resources { get; } = new();
    public InputState Input { get; } = new();
    public UISystem UI { get; }
    public AudioSystem Audio { get; }
    public RenderWorld Render { get; }
    public PlatformServices Platform { get; }
    public WebRequests Web { get; }
    public Rng Random { get; }
    public Screen Screen { get; }
    /// <summary>Every running tween; stepped in frame step 4, after the update hooks.</summary>
    public TweenRunner Tweens { get; } = new();
    /// <summary>The walk graph and its agents; stepped in frame step 4, after the update hooks and before the tweens.</summary>
    public NavigationSystem Navigation { get; } = new();

    /// <summary>The physics world, if one is installed; stepped in frame step 3.</summary>
    public IPhysicsWorld? Physics { get; set; }

    /// <summary>Hooks for hosts and tools: before input is processed (scripted input), and after a frame.</summary>
    public event Action? BeforeInput;
    public event Action? AfterFrame;
    public event Action<Scene>? SceneActivated;

    readonly List<(double Due, SceneObject? Obj, Component? Comp)> destroys = new();

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        current = this;
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        UI = new UISystem(this);
        Audio = new AudioSystem(options.Audio ?? new RecordingAudioBackend());
        Render = new RenderWorld(this);
        Random = new Rng(options.Seed);
        Platform = new PlatformServices(this, options.Platform ?? new HeadlessPlatformBackend(), options.DataDirectory);
        Web = new WebRequests(options.Web ?? new ScriptedWebBackend());
    }

    /// <summary>Makes this runtime the one that static helpers (Time, Resources, ...) see on this thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds in the fixed order.</summary>
    public void Frame(float unscaledDelta)
    {
        current = this;
        var c = Clock;
        float raw = float.IsFinite(unscaledDelta) ? Math.Clamp(unscaledDelta, 0f, c.MaxFrameTime) : 0f;
        c.FrameCount++;
        c.DropDeadHolds();
        c.UnscaledDeltaTime = raw;
        c.DeltaTime = raw * c.TimeScale;
        c.UnscaledTime += raw;
        c.Time += c.DeltaTime;

        // Web requests finished since the last frame hand over before anything of this frame runs.
        Web.Pump();
        // 1. input and pointer events
        BeforeInput?.Invoke();
        Input.EndSample();
        UI.ProcessInput();
        // 2. starts
        Lifecycle.RunPendingStarts();
        // 3. physics
        StepPhysics(c);
        // 4. starts again, updates
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdates();
        Navigation.Step(c.DeltaTime);
        Tweens.Step(c.DeltaTime);
        // 5. invokes and routines
        Scheduler.Run();
        // 6. late updates
        Lifecycle.RunLateUpdates();
        // 7. destroys, then scene activation
        RunDestroys();
        Scenes.Advance();
        UI.Invalidate();   // the renderer and tools see the UI as this frame left it
        Audio.Update(raw);
        AfterFrame?.Invoke();
    }

    void StepPhysics(Clock c)
    {
        if (c.TimeScale <= 0f) return;
        c.physicsAccumulator += c.DeltaTime;
        int steps = 0;
        while (c.physicsAccumulator >= Clock.FixedStep - 1e-7)
        {
            if (steps >= c.MaxStepsPerFrame) { c.physicsAccumulator = 0; break; }
            c.physicsAccumulator -= Clock.FixedStep;
            steps++;
            c.InPhysicsStep = true;
            try
            {
                Lifecycle.RunPhysicsHooks();
                Physics?.Step(Clock.FixedStep);
            }
            finally { c.InPhysicsStep = false; }
            Physics?.DeliverEvents();
            c.PhysicsStepCount++;
        }
        Physics?.Interpolate((float)(c.physicsAccumulator / Clock.FixedStep));
    }

    // ----- destroy -----

    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed || (obj.destroyQueued && delay <= 0)) return;
        if (delay <= 0) obj.destroyQueued = true;
        destroys.Add((Clock.Time + Math.Max(0, delay), obj, null));
    }

    /// <summary>Destroys an object now rather than at the end of the frame (editing tools).</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (!obj.IsDestroyed) DestroyNow(obj);
    }

    public void Destroy(Component comp) => destroys.Add((Clock.Time, null, comp));

    void RunDestroys()
    {
        if (destroys.Count == 0) return;
        double now = Clock.Time;
        for (int i = 0; i < destroys.Count; i++)
        {
            var (due, obj, comp) = destroys[i];
            if (due > now) continue;
            destroys[i] = (double.NaN, null, null);
            if (obj != null && !obj.IsDestroyed) DestroyNow(obj);
            else if (comp != null && !comp.IsDestroyed) Lifecycle.DestroyComponent(comp);
        }
        destroys.RemoveAll(static d => double.IsNaN(d.Due));
    }

    void DestroyNow(SceneObject obj)
    {
        Lifecycle.DestroyTree(obj);
        var parent = obj.Transform.Parent;
        if (parent != null)
        {
            // Detach without re-running activation on a dead tree.
            obj.Transform.DetachFromParentRaw();
        }
        else obj.Scene?.RemoveRoot(obj);
    }

    /// <summary>Destroys every object of every scene at once; used when a host shuts down.</summary>
    public void Shutdown()
    {
        current = this;
        Web.Shutdown();
        Lifecycle.Broadcast(static c => c.OnQuit(), "quit");
        foreach (var s in Scenes.LiveScenes.ToArray())
            foreach (var r in s.Roots.ToArray()) Lifecycle.DestroyTree(r);
        Audio.Shutdown();
    }

    // ----- lookups in live scenes -----
    // Index loops throughout: game hooks call these every frame, and foreach over the interfaces allocates.

    public T? FindFirst<T>() where T : class
    {
        for (int k = 0; k < SceneManager.LiveCount; k++)
        {
            var roots = Scenes.Live(k).Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var r = roots[i];
                if (!r.ActiveInHierarchy) continue;
                var c = r.GetComponentInChildren<T>();
                if (c != null) return c;
            }
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in Scenes.LiveScenes)
            foreach (var r in s.Roots)
                list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public SceneObject? FindWithTag(string tag)
    {
        for (int k = 0; k < SceneManager.LiveCount; k++)
        {
            var roots = Scenes.Live(k).Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var hit = FindTag(roots[i], tag);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var s in Scenes.LiveScenes)
            foreach (var r in s.Roots) CollectTag(r, tag, list);
        return list;
    }

    static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = FindTag(children[i].Owner, tag);
            if (hit != null) return hit;
        }
        return null;
    }

    static void CollectTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) into.Add(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectTag(children[i].Owner, tag, into);
    }

    /// <summary>Finds an object by its path of names from a root of a live scene ("Canvas/Menu/Play").</summary>
    public SceneObject? FindByPath(string path)
    {
        int slash = path.IndexOf('/');
        var head = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        for (int k = 0; k < SceneManager.LiveCount; k++)
        {
            var roots = Scenes.Live(k).Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var r = roots[i];
                if (r.IsDestroyed || !head.SequenceEqual(r.Name)) continue;
                if (slash < 0) return r;
                var t = r.Transform.Find(path.AsSpan(slash + 1));
                if (t != null) return t.Owner;
            }
        }
        return null;
    }

    internal void OnSceneActivated(Scene s)
    {
        Log.Info($"scene {s.BuildIndex} ({s.Name}) active");
        SceneActivated?.Invoke(s);
    }

    public void RaiseFocus(bool focused) => Lifecycle.Broadcast(c => c.OnFocusChanged(focused), "focus change");
}

/// <summary>The window's size in pixels, as the host reports it.</summary>
public sealed class Screen
{
    public Screen(int w, int h) { Width = w; Height = h; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public void Resize(int w, int h) { Width = Math.Max(1, w); Height = Math.Max(1, h); }
    public Vector2 Size => new(Width, Height);
}

/// <summary>Seeded random source. Integer ranges exclude the upper bound; float ranges include both ends.</summary>
public sealed class Rng
{
    Random r;
    public Rng(int seed) => r = new Random(seed);
    public void Reseed(int seed) => r = new Random(seed);
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : r.Next(minInclusive, maxExclusive);
    public float Range(float min, float max) => min + (float)r.NextDouble() * (max - min);
    public float Value => (float)r.NextDouble();
    public bool Chance(float p) => r.NextDouble() < p;

    /// <summary>A point drawn evenly from the solid unit ball (on or inside radius 1).</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            // Rejection from the enclosing cube: about half the draws land inside, and the spread stays even.
            while (true)
            {
                var p = new Vector3((float)(r.NextDouble() * 2 - 1), (float)(r.NextDouble() * 2 - 1), (float)(r.NextDouble() * 2 - 1));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}

/// <summary>What a physics world offers the frame loop.</summary>
public interface IPhysicsWorld
{
    void Step(float dt);
    /// <summary>Trigger enter, stay and exit and collision enter of the step just run.</summary>
    void DeliverEvents();
    /// <summary>After the frame's steps: how far (0..1) game time has run into the next step.</summary>
    void Interpolate(float alpha) { }
}
