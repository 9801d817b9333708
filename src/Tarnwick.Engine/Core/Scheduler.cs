/*
 * Runs delayed work for components on the game clock: methods invoked by name, and routines that
 * yield their waits. Scheduler.Run fires the due invokes first, then resumes the routines whose
 * wait is over. Resume moves a routine on and records what it yielded as its next wait, which
 * Ready tests on later frames. Stopping and cancelling only set flags; Run drops flagged entries
 * once its loops are over, so the code it calls may start, stop or cancel work meanwhile.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarnwick.Engine;

/// <summary>Waits a routine can yield. Seconds count scaled game time, so they stand still at time scale 0.</summary>
public static class Wait
{
    /// <summary>
    /// Even a wait of 0 seconds lasts until the next frame, because Resume also sets a frame to
    /// wait for.
    /// </summary>
    public static WaitSeconds Seconds(float s) => new(s, false);
    /// <summary>Seconds of real time, ignoring the time scale.</summary>
    public static WaitSeconds RealSeconds(float s) => new(s, true);
    /// <summary>
    /// Counts below 1 wait one frame.
    /// </summary>
    public static WaitFrames Frames(int n) => new(n);
    /// <summary>
    /// The condition is tested as soon as it is yielded; if it already holds, the routine goes on
    /// without losing a frame.
    /// </summary>
    public static WaitCondition Until(Func<bool> condition) => new(condition, true);
    public static WaitCondition While(Func<bool> condition) => new(condition, false);
}

public sealed record WaitSeconds(float Seconds, bool Realtime);
public sealed record WaitFrames(int Frames);
public sealed record WaitCondition(Func<bool> Condition, bool Until);

/// <summary>A running timed routine, owned by a component.</summary>
public sealed class Routine
{
    internal readonly Component owner;
    /// <summary>
    /// The innermost enumerator is on top and is the one that advances; those below wait for it to
    /// end.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    /// <summary>
    /// Negative infinity means no time limit, leaving only resumeFrame to hold the routine back.
    /// </summary>
    internal double resumeAt = double.NegativeInfinity;
    internal bool realtime;
    internal int resumeFrame;
    internal WaitCondition? condition;
    internal SceneLoad? load;
    internal Routine? child;
    /// <summary>
    /// True once the routine has run out, been stopped, thrown, or lost its active owner. A routine
    /// waiting on this one goes on in each of these cases.
    /// </summary>
    public bool IsDone { get; internal set; }
    internal Routine(Component owner, IEnumerator e) { this.owner = owner; stack.Push(e); }
}

/// <summary>Delayed invokes by operation name and timed routines; both advance in frame step 5.</summary>
public sealed class Scheduler
{
    sealed class Invocation
    {
        public Component Target = null!;
        public string Name = "";
        public Action<Component>? Call;
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    readonly Runtime rt;
    // Pooled walkers leaving the spawner's volume each ask for a replacement a second later: at four times the crowds
    // a few hundred can be waiting at once.
    readonly List<Invocation> invokes = new(256);
    readonly Stack<Invocation> spare = new();
    readonly List<Routine> routines = new();
    /// <summary>
    /// Shared by every runtime in the process, whichever thread owns it, hence the concurrent map.
    /// Failed lookups are cached too, as null.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), Action<Component>?> methods = new();

    internal Scheduler(Runtime rt)
    {
        this.rt = rt;
        for (int i = 0; i < 256; i++) spare.Push(new Invocation());
    }


    internal void Invoke(Component c, string name, float delay, float interval)
    {
        var call = Resolve(c.GetType(), name);
        if (call == null)
        {
            Log.Warn($"{c.GetType().Name} has no method '{name}' to invoke");
            return;
        }
        // Spent invocations are kept for reuse: a crowd schedules one at every respawn.
        var inv = spare.Count > 0 ? spare.Pop() : new Invocation();
        inv.Target = c; inv.Name = name; inv.Call = call; inv.Due = rt.Clock.Time + Math.Max(0f, delay); inv.Interval = interval; inv.Cancelled = false;
        invokes.Add(inv);
    }

    static Action<Component>? Resolve(Type t, string name) => methods.GetOrAdd((t, name), static key =>
    {
        // Walks up the base types one by one, because reflection on a derived type does not return
        // the private methods of its bases. The most derived match wins.
        for (var type = key.Item1; type != null; type = type.BaseType)
        {
            var m = type.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m == null) continue;
            // A typed delegate, not MethodInfo.Invoke: no argument array or wrapper per call.
            if (m.ReturnType == typeof(void) && typeof(Component).IsAssignableFrom(m.DeclaringType) && !m.DeclaringType!.ContainsGenericParameters)
                return (Action<Component>)typeof(Scheduler).GetMethod(nameof(Typed), BindingFlags.Static | BindingFlags.NonPublic)!
                    .MakeGenericMethod(m.DeclaringType).Invoke(null, [m])!;
            // Other methods, such as those returning a value, go through reflection, which wraps
            // what they throw in TargetInvocationException; Run unwraps it for the report.
            return c => m.Invoke(c, null);
        }
        return null;
    });

    static Action<Component> Typed<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    internal void CancelInvoke(Component c, string? name)
    {
        // Only marks the entries. They go back to the pool when Run compacts the list, so an
        // invocation cannot be reused while its own call is still running.
        foreach (var i in invokes)
            if (i.Target == c && (name == null || i.Name == name)) i.Cancelled = true;
    }

    internal bool IsInvoking(Component c, string name)
    {
        foreach (var i in invokes)
            if (!i.Cancelled && i.Target == c && i.Name == name) return true;
        return false;
    }

    internal Routine Start(Component owner, IEnumerator e)
    {
        var r = new Routine(owner, e);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warn($"routine not started: '{owner.Name}' is inactive");
            r.IsDone = true;
            return r;
        }
        // Listed before its first run, so that a StopAll made during that run finds it.
        routines.Add(r);
        Resume(r);   // run to the first wait now
        return r;
    }

    internal void Stop(Routine r) => r.IsDone = true;

    internal void StopAll(Component c)
    {
        foreach (var r in routines) if (r.owner == c) r.IsDone = true;
    }

    internal void StopAllOfObject(SceneObject o)
    {
        foreach (var r in routines) if (r.owner.owner == o) r.IsDone = true;
    }

    /// <summary>
    /// Ends the object's pending invokes as well as its routines, where StopAllOfObject leaves the
    /// invokes in place.
    /// </summary>
    internal void EndAllOfObject(SceneObject o)
    {
        StopAllOfObject(o);
        foreach (var i in invokes) if (i.Target.owner == o) i.Cancelled = true;
    }

    internal void EndAllOfComponent(Component c)
    {
        StopAll(c);
        CancelInvoke(c, null);
    }

    /// <summary>Frame step 5: due invokes in order of their due time, then routines whose wait is over.</summary>
    internal void Run()
    {
        double now = rt.Clock.Time;
        // Invokes: one at a time, earliest first, so that one scheduled for "now" by another runs in this frame too.
        // The cap only stops an invoke that keeps rescheduling itself for now from holding the frame forever.
        int budget = invokes.Count + 64;
        while (budget-- > 0)
        {
            Invocation? next = null;
            // Strictly earlier wins, so invokes with equal due times run in list order.
            foreach (var i in invokes)
                if (!i.Cancelled && i.Due <= now && (next == null || i.Due < next.Due)) next = i;
            if (next == null) break;
            if (next.Target.IsDestroyed) { next.Cancelled = true; continue; }
            // Rescheduled before the call, so a cancel made inside it sticks. Counting from Due
            // rather than now catches up on missed repeats: due at 1.0 with interval 0.5 and now
            // 2.1, it runs for 1.0, 1.5 and 2.0 in this frame and is next due at 2.5.
            if (next.Interval > 0) next.Due += next.Interval; else next.Cancelled = true;
            try { next.Call!(next.Target); }
            catch (TargetInvocationException e) { Lifecycle.Report(next.Target, "invoke " + next.Name, e.InnerException ?? e); }
            catch (Exception e) { Lifecycle.Report(next.Target, "invoke " + next.Name, e); }
        }
        // Compacts in place, keeping the order. Spent entries drop their references so that the
        // pool does not keep components alive.
        int w = 0;
        for (int r = 0; r < invokes.Count; r++)
        {
            var i = invokes[r];
            if (!i.Cancelled) { invokes[w++] = i; continue; }
            i.Target = null!; i.Call = null; i.Name = "";
            spare.Push(i);
        }
        invokes.RemoveRange(w, invokes.Count - w);

        // Count taken up front: routines started during this loop have already run to their first
        // wait and are not looked at again until the next frame.
        int n = routines.Count;
        for (int k = 0; k < n; k++)
        {
            var r = routines[k];
            if (r.IsDone) continue;
            // Deactivating the owner ends a routine for good; it does not pause it.
            if (r.owner.IsDestroyed || !r.owner.SceneObject.ActiveInHierarchy) { r.IsDone = true; continue; }
            if (!Ready(r)) continue;
            Resume(r);
        }
        routines.RemoveAll(static r => r.IsDone);
    }

    /// <summary>
    /// Tests the one wait that is set and clears it when met. A condition that throws ends the
    /// routine.
    /// </summary>
    bool Ready(Routine r)
    {
        if (r.condition != null)
        {
            bool v;
            try { v = r.condition.Condition(); }
            catch (Exception e) { Lifecycle.Report(r.owner, "routine wait", e); r.IsDone = true; return false; }
            if (v != r.condition.Until) return false;
            r.condition = null;
            return true;
        }
        if (r.load != null) { if (!r.load.IsDone) return false; r.load = null; return true; }
        if (r.child != null) { if (!r.child.IsDone) return false; r.child = null; return true; }
        if (rt.Clock.FrameCount < r.resumeFrame) return false;
        double t = r.realtime ? rt.Clock.UnscaledTime : rt.Clock.Time;
        return t >= r.resumeAt;
    }

    void Resume(Routine r)
    {
        while (r.stack.Count > 0)
        {
            var e = r.stack.Peek();
            bool more;
            try { more = e.MoveNext(); }
            catch (Exception ex) { Lifecycle.Report(r.owner, "routine", ex); r.IsDone = true; return; }
            // The step may have stopped its own routine; what it yielded is then ignored.
            if (r.IsDone) return;
            // A finished nested enumerator hands back to the one below it within the same frame.
            if (!more) { r.stack.Pop(); continue; }
            switch (e.Current)
            {
                case null:
                    r.resumeFrame = rt.Clock.FrameCount + 1; r.resumeAt = double.NegativeInfinity; return;
                case WaitSeconds w:
                    r.realtime = w.Realtime;
                    r.resumeAt = (w.Realtime ? rt.Clock.UnscaledTime : rt.Clock.Time) + w.Seconds;
                    r.resumeFrame = rt.Clock.FrameCount + 1;
                    return;
                case WaitFrames f:
                    r.resumeFrame = rt.Clock.FrameCount + Math.Max(1, f.Frames); r.resumeAt = double.NegativeInfinity; return;
                case WaitCondition c:
                    r.condition = c;
                    if (Ready(r)) continue;
                    return;
                case SceneLoad l:
                    if (l.IsDone) continue;
                    r.load = l; return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.child = other; return;
                case IEnumerator nested:
                    r.stack.Push(nested); continue;
                // Any other yielded value waits one frame, like null.
                default:
                    r.resumeFrame = rt.Clock.FrameCount + 1; r.resumeAt = double.NegativeInfinity; return;
            }
        }
        r.IsDone = true;
    }
}
