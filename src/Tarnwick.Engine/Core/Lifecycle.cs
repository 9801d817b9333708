/*
 * Drives components through create, enable, start, per-frame hooks, disable and destroy for one
 * runtime. A change of active state enters at RefreshFrom, which walks the tree and hands newly
 * active objects to ActivateObjects; Enable then queues a component for its start, and
 * RunPendingStarts registers it in the hook lists that the Run methods pass over. Flags on the
 * component (created, enabledState, started, destroyed) hold its state and are set before the
 * matching hook runs, so calls made from inside a hook see the new state. Hook exceptions are
 * logged and do not stop the others.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarnwick.Engine;

/// <summary>Creation, enable, start, disable and destroy bookkeeping, and the per-frame hook lists.</summary>
public sealed class Lifecycle
{
    readonly Runtime rt;
    // Room for the hooks of a city at four times the crowds (every pooled walker and car on at once), so the first
    // time that many are on does not grow a list in the middle of play.
    readonly List<Component> pendingStarts = new(1024);
    /// <summary>
    /// Hooks run in the order components were registered, and compaction keeps that order.
    /// </summary>
    internal readonly List<Component> updates = new(2048), physics = new(1024), lates = new(2048);
    /// <summary>
    /// Static, so the reflection is done once per type and shared between runtimes.
    /// </summary>
    static readonly ConcurrentDictionary<Type, HookFlags> hookCache = new();
    // Activation scratch lists, one set per nesting depth: hooks may activate other objects re-entrantly, and
    // pooling toggles objects all the time, so the lists are reused rather than made per call.
    readonly List<List<SceneObject>> onScratch = new(), offScratch = new();
    readonly List<List<Component>> createScratch = new();
    /// <summary>
    /// Current nesting of RefreshFrom and of ActivateObjects; each is the index of the scratch list
    /// the next call takes.
    /// </summary>
    int refreshDepth, activateDepth;

    internal Lifecycle(Runtime rt) => this.rt = rt;

    /// <summary>Live (enabled, active) components of the types marked <see cref="IndexedComponentAttribute"/>.</summary>
    public ComponentIndex Index { get; } = new();


    /// <summary>
    /// The result decides which lists Register adds a component to, so a type without an override
    /// costs nothing per frame.
    /// </summary>
    static HookFlags HooksOf(Type t) => hookCache.GetOrAdd(t, static type =>
    {
        var f = HookFlags.None;
        if (Overrides(type, nameof(Component.OnUpdate))) f |= HookFlags.Update;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) f |= HookFlags.Physics;
        if (Overrides(type, nameof(Component.OnLateUpdate))) f |= HookFlags.Late;
        // Not inherited: a subclass of a marked type needs its own mark, in line with the index,
        // which is keyed by exact type.
        if (type.IsDefined(typeof(IndexedComponentAttribute), false)) f |= HookFlags.Indexed;
        return f;
    });

    /// <summary>
    /// An override anywhere below Component counts: if B derives from A and only A overrides
    /// OnUpdate, the method found on B is declared by A, so B gets the flag.
    /// </summary>
    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/>; runs creation and enable for what became
    /// active (all creations first) and disable for what became inactive.</summary>
    internal void RefreshFrom(SceneObject obj, bool parentActive)
    {
        // A hook that toggles another object comes back here while the outer lists are still being
        // read; the outer call holds index 0, the nested one takes 1.
        int depth = refreshDepth++;
        if (onScratch.Count <= depth) { onScratch.Add(new List<SceneObject>()); offScratch.Add(new List<SceneObject>()); }
        var becameActive = onScratch[depth];
        var becameInactive = offScratch[depth];
        try
        {
            Walk(obj, parentActive, becameActive, becameInactive);
            if (becameInactive.Count > 0)
            {
                // Children first, like a teardown.
                for (int i = becameInactive.Count - 1; i >= 0; i--)
                {
                    var o = becameInactive[i];
                    var comps = o.Components;
                    for (int k = 0; k < comps.Count; k++) if (comps[k].enabledState) Disable(comps[k]);
                    // Runs after the disable hooks, so routines started in them on this object are
                    // covered too.
                    rt.Scheduler.StopAllOfObject(o);
                }
            }
            if (becameActive.Count > 0) ActivateObjects(becameActive);
        }
        finally
        {
            // Cleared even on an exception, so the reused lists neither carry objects into the
            // next call nor keep them alive.
            becameActive.Clear();
            becameInactive.Clear();
            refreshDepth--;
        }
    }

    /// <summary>
    /// Parents are added before their children, and only objects whose state changed. For P with
    /// children A and B the order is P, A, B, which the disable loop reads backwards as B, A, P.
    /// </summary>
    static void Walk(SceneObject o, bool parentActive, List<SceneObject> on, List<SceneObject> off)
    {
        if (o.IsDestroyed) return;
        bool now = parentActive && o.ActiveSelf;
        if (now != o.hierarchyActive)
        {
            // Flags for the whole tree are settled here before any hook runs, so hooks see the
            // final active state.
            o.SetHierarchyActive(now);
            (now ? on : off).Add(o);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].Owner, now, on, off);
    }

    /// <summary>
    /// Two passes: all create hooks, then the enables, so an enable hook can rely on its neighbours
    /// in the batch having been created.
    /// </summary>
    internal void ActivateObjects(IReadOnlyList<SceneObject> objs)
    {
        int depth = activateDepth++;
        if (createScratch.Count <= depth) createScratch.Add(new List<Component>());
        var create = createScratch[depth];
        try
        {
            for (int i = 0; i < objs.Count; i++)
            {
                var comps = objs[i].Components;
                for (int k = 0; k < comps.Count; k++)
                    if (!comps[k].created && !comps[k].destroyed) create.Add(comps[k]);
            }
            for (int i = 0; i < create.Count; i++)
            {
                var c = create[i];
                // Checked again because an earlier create hook may have created, destroyed or
                // deactivated this one. One skipped as inactive stays uncreated and is picked up
                // at a later activation.
                if (c.created || c.destroyed || !c.SceneObject.hierarchyActive) continue;
                // Set before the hook, so a nested activation does not create it twice; a hook
                // that throws still counts as run.
                c.created = true;
                c.hooks = HooksOf(c.GetType());
                Safe(c, "create", static x => x.OnCreate());
            }
        }
        finally
        {
            create.Clear();
            activateDepth--;
        }
        for (int oi = 0; oi < objs.Count; oi++)
        {
            var o = objs[oi];
            if (!o.hierarchyActive) continue;
            // The count is read afresh each turn, since an enable hook may add or remove
            // components.
            for (int i = 0; i < o.Components.Count; i++)
            {
                var c = o.Components[i];
                if (c.created && c.Enabled && !c.enabledState && !c.destroyed && o.hierarchyActive) Enable(c);
            }
        }
    }

    /// <summary>A component added to an object that is already active.</summary>
    internal void Activate(Component c)
    {
        if (!c.created)
        {
            c.created = true;
            c.hooks = HooksOf(c.GetType());
            Safe(c, "create", static x => x.OnCreate());
        }
        // The create hook may have disabled or destroyed the component or deactivated its object,
        // so everything is tested after it.
        if (c.Enabled && !c.enabledState && !c.destroyed && c.SceneObject.hierarchyActive) Enable(c);
    }

    internal void Enable(Component c)
    {
        // During teardown nothing can be switched back on, even by a disable or destroy hook.
        if (c.enabledState || c.owner is { tearingDown: true }) return;
        c.enabledState = true;
        // Joins the index before the hook, so OnEnable already finds its own component there.
        if ((c.hooks & HookFlags.Indexed) != 0) Index.Add(c);
        Safe(c, "enable", static x => x.OnEnable());
        if (!c.enabledState) return;   // disabled again inside its own enable hook
        if (!c.started)
        {
            // The queue flag keeps one entry however often the component is toggled before its
            // start.
            if (!c.startQueued) { c.startQueued = true; pendingStarts.Add(c); }
        }
        else Register(c);
    }

    internal void Disable(Component c)
    {
        // A start still queued is left in place; RunPendingStarts skips it if the component is off
        // by then.
        if (!c.enabledState) return;
        c.enabledState = false;
        if ((c.hooks & HookFlags.Indexed) != 0) Index.Remove(c);
        Unregister(c);
        Safe(c, "disable", static x => x.OnDisable());
    }

    void Register(Component c)
    {
        if ((c.hooks & HookFlags.Update) != 0 && !c.inUpdate) { c.inUpdate = true; updates.Add(c); }
        if ((c.hooks & HookFlags.Physics) != 0 && !c.inPhysics) { c.inPhysics = true; physics.Add(c); }
        if ((c.hooks & HookFlags.Late) != 0 && !c.inLate) { c.inLate = true; lates.Add(c); }
    }

    void Unregister(Component c)
    {
        // Removal is lazy: the flag goes down now and the slot is compacted after the next pass.
        c.inUpdate = c.inPhysics = c.inLate = false;
    }

    /// <summary>Starts every component enabled since the last chance, in the order they were enabled.</summary>
    internal void RunPendingStarts()
    {
        // The count grows while looping: a component enabled by a start hook is started in this
        // same pass.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            c.startQueued = false;
            if (c.started || !c.enabledState || c.IsDestroyed) continue;
            c.started = true;
            Safe(c, "start", static x => x.OnStart());
            // The start hook may have disabled its own component; it is then registered by the
            // next Enable, as started is already set.
            if (c.enabledState) Register(c);
        }
        pendingStarts.Clear();
    }

    internal void RunUpdates() => RunList(updates, 0);
    internal void RunPhysicsHooks() => RunList(physics, 1);
    internal void RunLateUpdates() => RunList(lates, 2);

    void RunList(List<Component> list, int which)
    {
        // Fixed before the pass: components registered by a hook wait for the next one. Slots are
        // not removed meanwhile, so the indexes stay valid.
        int n = list.Count;
        bool holes = false;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            bool on = which switch { 0 => c.inUpdate, 1 => c.inPhysics, _ => c.inLate };
            if (!on || !c.enabledState) { holes = true; continue; }
            try
            {
                switch (which)
                {
                    case 0: c.OnUpdate(); break;
                    case 1: c.OnPhysicsStep(); break;
                    default: c.OnLateUpdate(); break;
                }
            }
            catch (Exception e) { Report(c, which == 0 ? "update" : which == 1 ? "physics step" : "late update", e); }
        }
        if (holes) Compact(list, which);
    }

    /// <summary>
    /// Moves kept entries down in order: [A, B off, C] becomes [A, C, C] with w = 2, and the last
    /// slot is cut.
    /// </summary>
    static void Compact(List<Component> list, int which)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            bool on = which switch { 0 => c.inUpdate, 1 => c.inPhysics, _ => c.inLate } && c.enabledState;
            if (on) list[w++] = c;
            else switch (which)
            {
                case 0: c.inUpdate = false; break;
                case 1: c.inPhysics = false; break;
                default: c.inLate = false; break;
            }
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Tears an object tree down: disable, then destroy hooks, children after parents' disables.</summary>
    internal void DestroyTree(SceneObject root)
    {
        var all = new List<SceneObject>();
        Collect(root, all);
        // Marks the whole tree before the first disable hook, so no hook can enable a part whose
        // turn has passed.
        foreach (var o in all) o.tearingDown = true;
        foreach (var o in all)
            foreach (var c in o.Components)
                if (c.enabledState) Disable(c);
        foreach (var o in all)
        {
            rt.Scheduler.EndAllOfObject(o);
            foreach (var c in o.Components)
            {
                // An earlier destroy hook may already have destroyed this component by itself.
                if (c.destroyed) continue;
                c.destroyed = true;
                // A component that was never active had no OnCreate, so it gets no OnDestroy
                // either.
                if (c.created) Safe(c, "destroy", static x => x.OnDestroy());
            }
            o.IsDestroyed = true;
            o.SetHierarchyActive(false);
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledState) Disable(c);
        rt.Scheduler.EndAllOfComponent(c);
        c.destroyed = true;
        if (c.created) Safe(c, "destroy", static x => x.OnDestroy());
        // Detached last, so the disable and destroy hooks can still reach the object and its
        // transform.
        c.owner?.RemoveComponent(c);
    }

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var ch in o.Transform.Children) Collect(ch.Owner, into);
    }

    /// <summary>
    /// Collects first and calls afterwards, as a hook may change scenes or objects; one disabled by
    /// an earlier hook is passed over.
    /// </summary>
    internal void Broadcast(Action<Component> hook, string what)
    {
        var list = new List<Component>();
        foreach (var s in rt.Scenes.LiveScenes)
            foreach (var root in s.Roots)
                foreach (var c in root.GetComponentsInChildren<Component>()) list.Add(c);
        foreach (var c in list)
            if (c.enabledState) Safe(c, what, hook);
    }

    internal static void Safe(Component c, string hook, Action<Component> a)
    {
        try { a(c); }
        catch (Exception e) { Report(c, hook, e); }
    }

    internal static void Report(Component c, string hook, Exception e) =>
        Log.Error($"{c.GetType().Name} on '{c.Name}' failed in {hook}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
