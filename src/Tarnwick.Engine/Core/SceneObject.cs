namespace Tarnwick.Engine;

/// <summary>A node of a scene: name, tag, active flag, transform and an ordered list of components.</summary>
public sealed partial class SceneObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    internal bool hierarchyActive;   // active self and all ancestors, in a live scene
    internal Scene? scene;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Collision and camera layer, 0..31.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Runtime Runtime { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool destroyQueued;
    // Set for a whole tree while it is torn down: a disable hook that switches something of the same tree
    // back on must not enable it again, or it would stay registered (drawn, indexed) after it is gone.
    internal bool tearingDown;

    /// <summary>Creates an object in the current creation target: the scene being built, or the active scene,
    /// or nowhere while a template is being built.</summary>
    public SceneObject(string name = "Object")
    {
        Name = name;
        Runtime = Runtime.Current;
        Transform = new Transform(this);
        Runtime.Scenes.AttachNew(this);
    }

    public SceneObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) Transform.SetParent(parent, false);
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => hierarchyActive;
    public Scene? Scene => scene;
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshHierarchy();
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.owner != null) throw new InvalidOperationException("component already belongs to an object");
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed '{Name}'");
        component.owner = this;
        components.Add(component);
        if (hierarchyActive) Runtime.Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>Depth-first, this object first. Inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !hierarchyActive && scene is { IsLive: true }) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Index loops: lookups run from hooks every frame and must not allocate enumerators.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i].Owner;
            if (!includeInactive && !ch.activeSelf) continue;
            var r = ch.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(list);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Owner.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object first, then the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Path of names from the scene root ("Canvas/Menu/Play").</summary>
    public string Path
    {
        get
        {
            var p = Transform.Parent;
            return p == null ? Name : p.Owner.Path + "/" + Name;
        }
    }

    // ----- activation -----

    internal void OnParentChanged(SceneObject? oldParent, SceneObject? newParent)
    {
        if (newParent != null)
        {
            if (oldParent == null) scene?.RemoveRoot(this);
            SetSceneRecursive(newParent.scene);
        }
        else
        {
            // Unparented objects become roots of the scene they were in.
            var target = scene ?? oldParent?.scene;
            if (target != null) { SetSceneRecursive(target); target.AddRoot(this); }
        }
        RefreshHierarchy();
    }

    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var ch in Transform.Children) ch.Owner.SetSceneRecursive(s);
    }

    internal void RefreshHierarchy()
    {
        bool parentActive = Transform.Parent == null ? scene is { IsLive: true } : Transform.Parent.Owner.hierarchyActive;
        Runtime.Lifecycle.RefreshFrom(this, parentActive);
    }

    internal void SetHierarchyActive(bool v) => hierarchyActive = v;

    public override string ToString() => Name;
}

/// <summary>Null-safe "does this still exist" checks for references that may outlive their object.</summary>
public static class Existence
{
    public static bool IsAlive(this SceneObject? o) => o != null && !o.IsDestroyed;
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed;
    public static bool IsAlive(this Transform? t) => t != null && !t.Owner.IsDestroyed;
}
