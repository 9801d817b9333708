namespace Tarnwick.Engine;

/// <summary>A loaded or loading scene: its root objects. Only a live scene runs its objects' hooks.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();
    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLive { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    internal Scene(int index, string name) { BuildIndex = index; Name = name; }

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => roots.IndexOf(o);

    public SceneObject? FindRoot(string name)
    {
        foreach (var r in roots) if (r.Name == name && !r.IsDestroyed) return r;
        return null;
    }

    public override string ToString() => $"{BuildIndex}:{Name}";
}

/// <summary>How to build a scene: a routine that creates its objects, yielding progress (0..1) between steps.</summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>An asynchronous scene load: progress rises to exactly 1 when the new scene activates.</summary>
public sealed class SceneLoad
{
    internal IEnumerator<float>? steps;
    internal Scene? scene;
    internal bool started, synchronous;
    public int BuildIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal SceneLoad(int index) => BuildIndex = index;
}

/// <summary>Build scenes by index, the active scene, the survivors' scene and the load queue.</summary>
public sealed class SceneManager
{
    readonly Runtime rt;
    readonly Dictionary<int, (string Name, SceneBuilder Build)> registry = new();
    readonly List<SceneLoad> queue = new();
    readonly Stack<Scene?> creationTargets = new();
    readonly Scene persistent;
    Scene active;

    internal SceneManager(Runtime rt)
    {
        this.rt = rt;
        persistent = new Scene(-2, "Survivors") { IsLive = true };
        active = new Scene(-1, "Empty") { IsLive = true };
    }

    public Scene ActiveScene => active;
    public Scene SurvivorScene => persistent;
    public int SceneCount => registry.Count;
    public bool IsLoading => queue.Count > 0;

    /// <summary>Live scenes: the active one first, then the survivors.</summary>
    public IEnumerable<Scene> LiveScenes { get { yield return active; yield return persistent; } }

    // The same by index, for lookups that must not allocate an iterator.
    internal const int LiveCount = 2;
    internal Scene Live(int i) => i == 0 ? active : persistent;

    public void Register(int buildIndex, string name, SceneBuilder build) => registry[buildIndex] = (name, build);

    public bool Exists(int buildIndex) => registry.ContainsKey(buildIndex);

    public int IndexOf(string name)
    {
        foreach (var kv in registry) if (kv.Value.Name == name) return kv.Key;
        return -1;
    }

    public string? NameOf(int buildIndex) => registry.TryGetValue(buildIndex, out var e) ? e.Name : null;

    /// <summary>Replaces the active scene at the end of this frame, built all at once.</summary>
    public SceneLoad? Load(int buildIndex)
    {
        var op = Enqueue(buildIndex);
        if (op != null) op.synchronous = true;
        return op;
    }

    public SceneLoad? Load(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error($"no scene named '{name}'"); return null; }
        return Load(i);
    }

    /// <summary>Builds the scene over the coming frames and activates it when it is complete.</summary>
    public SceneLoad? LoadAsync(int buildIndex) => Enqueue(buildIndex);

    SceneLoad? Enqueue(int index)
    {
        if (!registry.ContainsKey(index)) { Log.Error($"no scene with build index {index}"); return null; }
        var op = new SceneLoad(index);
        queue.Add(op);
        return op;
    }

    /// <summary>Marks a root object (or the root of its tree) to survive scene changes.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Transform.Parent != null) root = root.Transform.Parent.Owner;
        if (root.Scene == persistent) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(persistent);
        persistent.AddRoot(root);
    }

    // ----- object placement -----

    /// <summary>Where new objects go: the scene being built, else the active scene; null while a template is built.</summary>
    Scene? CreationTarget => creationTargets.Count > 0 ? creationTargets.Peek() : active;

    internal void AttachNew(SceneObject o)
    {
        var target = CreationTarget;
        if (target == null) return;   // detached: a template is being built
        o.scene = target;
        target.AddRoot(o);
        if (target.IsLive) o.RefreshHierarchy();
    }

    /// <summary>Runs <paramref name="build"/> with new objects created outside any scene.</summary>
    public T BuildDetached<T>(Func<T> build)
    {
        creationTargets.Push(null);
        try { return build(); }
        finally { creationTargets.Pop(); }
    }

    /// <summary>Puts a detached object tree into the creation target (or under a parent) and activates it if that is live.</summary>
    public void Place(SceneObject root, Transform? parent)
    {
        if (parent != null) { root.Transform.SetParent(parent, false); return; }
        var s = CreationTarget;
        if (s == null) return;   // a template built inside another template's build stays detached with it
        root.SetSceneRecursive(s);
        s.AddRoot(root);
        root.RefreshHierarchy();
    }

    // ----- loading, run in frame step 7 -----

    internal void Advance()
    {
        if (queue.Count == 0) return;
        var op = queue[0];
        if (!op.started) Begin(op);
        bool finished;
        if (op.synchronous) { while (Step(op)) { } finished = true; }
        else finished = !Step(op);
        if (!finished) return;
        queue.RemoveAt(0);
        Activate(op);
    }

    void Begin(SceneLoad op)
    {
        op.started = true;
        var (name, build) = registry[op.BuildIndex];
        op.scene = new Scene(op.BuildIndex, name);
        op.steps = build(op.scene).GetEnumerator();
    }

    bool Step(SceneLoad op)
    {
        creationTargets.Push(op.scene);
        try
        {
            if (op.steps!.MoveNext())
            {
                op.Progress = Math.Clamp(op.steps.Current, 0f, 0.99f);
                return true;
            }
            return false;
        }
        catch (Exception e)
        {
            Log.Error($"building scene {op.BuildIndex} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return false;
        }
        finally { creationTargets.Pop(); }
    }

    void Activate(SceneLoad op)
    {
        var old = active;
        foreach (var r in old.Roots.ToArray()) rt.Lifecycle.DestroyTree(r);
        old.IsLive = false;
        var s = op.scene!;
        active = s;
        s.IsLive = true;
        op.Progress = 1f;
        op.IsDone = true;
        var on = new List<SceneObject>();
        foreach (var r in s.Roots.ToArray()) CollectNewlyActive(r, true, on);
        rt.Lifecycle.ActivateObjects(on);
        rt.OnSceneActivated(s);
    }

    static void CollectNewlyActive(SceneObject o, bool parentActive, List<SceneObject> on)
    {
        bool now = parentActive && o.ActiveSelf && !o.IsDestroyed;
        o.SetHierarchyActive(now);
        if (now) on.Add(o);
        foreach (var ch in o.Transform.Children) CollectNewlyActive(ch.Owner, now, on);
    }
}
