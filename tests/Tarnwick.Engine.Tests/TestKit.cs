using System.Collections;
using System.Numerics;

namespace Tarnwick.Engine.Tests;

/// <summary>Shared fixtures: a host, components that write their hooks into a journal, and small UI builders.</summary>
static class Kit
{
    static Kit() => Log.ToConsole = false;

    /// <summary>
    /// Bytes the current thread allocates over <paramref name="stretch"/>, the least of up to three runs of it. A
    /// steady per-frame allocation shows in every run; the runtime's own one-off work (a method reaching its faster
    /// compiled form on a loaded machine) does not come back.
    /// </summary>
    public static long SteadyBytes(Action stretch)
    {
        long least = long.MaxValue;
        for (int run = 0; run < 3 && least > 0; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    public static HeadlessHost Host(Action<Runtime>? install = null, int width = 1280, int height = 720) =>
        new(install, width: width, height: height);

    public static SceneObject Object(string name, List<string> journal, string? id = null, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new Probe { Journal = journal, Id = id ?? name });
        return o;
    }

    // ----- UI -----

    public static SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        return o;
    }

    public static SceneObject Box(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new RectTransform()).Place(anchor, offset, size);
        return o;
    }

    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string? label = null)
    {
        var o = Box(parent, name, anchor, offset, size);
        o.AddComponent(new Image());
        var b = o.AddComponent(new Button());
        if (label != null)
        {
            var l = new SceneObject("Label", o.Transform);
            l.AddComponent(new RectTransform()).Stretch();
            l.AddComponent(new Text { Value = label });
        }
        return b;
    }

    /// <summary>Counts of pointer down, up and click on a button.</summary>
    public sealed class Clicks
    {
        public int Down, Up, Click;
        public Clicks(Button b)
        {
            b.OnPointerDown.AddListener(() => Down++);
            b.OnPointerUp.AddListener(() => Up++);
            b.OnClick.AddListener(() => Click++);
        }
        public (int, int, int) All => (Down, Up, Click);
    }

    /// <summary>Press at one window pixel, release at another, one frame each.</summary>
    public static void Tap(HeadlessHost host, Vector2 downPx, Vector2? upPx = null)
    {
        host.Runtime.Input.SetPointer(downPx, true);
        host.Frame();
        host.Runtime.Input.SetPointer(upPx ?? downPx, false);
        host.Frame();
    }

    /// <summary>The centre of a widget in window pixels.</summary>
    public static Vector2 CentrePx(Component widget) => widget.GetComponent<RectTransform>()!.ScreenRect.Center;
}

/// <summary>Writes every lifecycle hook it receives as "id:hook".</summary>
class Probe : Component
{
    public List<string> Journal = null!;
    public string Id = "";
    public Action<Probe>? OnUpdateDo, OnPhysicsDo;

    void Note(string hook) => Journal.Add(Id + ":" + hook);
    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnUpdate() { Note("update"); OnUpdateDo?.Invoke(this); }
    protected internal override void OnPhysicsStep() { Note("physics"); OnPhysicsDo?.Invoke(this); }
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");

    public void Fire() => Note("invoke");

    public IEnumerator WaitSeconds(float s)
    {
        yield return Wait.Seconds(s);
        Note("waited");
    }
}

/// <summary>Like <see cref="Probe"/> but without per-frame hooks, so journals stay short.</summary>
sealed class QuietProbe : Component
{
    public List<string> Journal = null!;
    public string Id = "";
    void Note(string hook) => Journal.Add(Id + ":" + hook);
    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}

static class JournalExtensions
{
    public static int At(this List<string> j, string entry)
    {
        int i = j.IndexOf(entry);
        Assert.True(i >= 0, $"'{entry}' missing from: {string.Join(", ", j)}");
        return i;
    }

    public static void Before(this List<string> j, string first, string second) =>
        Assert.True(j.At(first) < j.At(second), $"expected '{first}' before '{second}' in: {string.Join(", ", j)}");

    /// <summary>The journal without the per-frame hooks named, e.g. Without("physics", "late").</summary>
    public static List<string> Without(this List<string> j, params string[] hooks) =>
        j.Where(e => !hooks.Any(h => e.EndsWith(":" + h, StringComparison.Ordinal))).ToList();

    public static List<string> Of(this List<string> j, string id) => j.Where(e => e.StartsWith(id + ":", StringComparison.Ordinal)).ToList();
}
