using Tarnwick.Engine;

namespace Tarnwick.Engine.Tests;

/// <summary>The UI's listener lists: each listener runs once per invoke, changes made while running wait for the
/// next invoke, a failing listener does not stop the rest, and a press allocates nothing.</summary>
public sealed class UIEventTests
{
    [Fact]
    public void Listeners_added_or_removed_while_running_count_from_the_next_invoke()
    {
        var e = new UIEvent();
        var calls = new List<string>();
        Action? late = () => calls.Add("late");
        Action? first = null;
        first = () => { calls.Add("first"); e.RemoveListener(first!); e.AddListener(late); };
        e.AddListener(first);
        e.AddListener(() => calls.Add("second"));
        e.Invoke();
        Assert.Equal(["first", "second"], calls);
        calls.Clear();
        e.Invoke();
        Assert.Equal(["second", "late"], calls);
    }

    [Fact]
    public void A_listener_may_invoke_its_own_event_and_a_failing_one_leaves_the_rest()
    {
        var e = new UIEvent<int>();
        var seen = new List<int>();
        Log.ToConsole = false;
        e.AddListener(v => { seen.Add(v); if (v > 0) e.Invoke(v - 1); });
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(v => seen.Add(100 + v));
        e.Invoke(2);
        // Depth first: each nested invoke runs every listener before the outer one goes on.
        Assert.Equal([2, 1, 0, 100, 101, 102], seen);
        Assert.True(Log.Contains("UI listener failed: InvalidOperationException: boom"));
    }

    [Fact]
    public void Invoking_allocates_nothing_once_it_has_run()
    {
        var e = new UIEvent();
        var t = new UIEvent<bool>();
        int n = 0;
        e.AddListener(() => n++);
        e.AddListener(() => n += 2);
        t.AddListener(_ => n++);
        e.Invoke();
        t.Invoke(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { e.Invoke(); t.Invoke(i % 2 == 0); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4 + 400, n);
    }
}
