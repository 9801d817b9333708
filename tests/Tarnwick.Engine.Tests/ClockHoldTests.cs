namespace Tarnwick.Engine.Tests;

/// <summary>Game time held at 0 by a pause: a scale set underneath waits for the last hold to let go.</summary>
public class ClockHoldTests
{
    sealed class Holder : Component { }

    [Theory]
    // scale before, scale set while held, holders let go (in order), scale read after each release
    [InlineData(1f, 1f, 1, new[] { 1f })]
    [InlineData(1.5f, 1f, 1, new[] { 1f })]      // the end of boarding sets 1 under the pause: it holds till resume
    [InlineData(1f, 1.5f, 1, new[] { 1.5f })]
    [InlineData(1f, 1f, 2, new[] { 0f, 1f })]    // a pop-up over the pause: closing it leaves the pause holding
    public void A_held_clock_reads_zero_and_resumes_at_the_scale_last_asked_for(float before, float setWhileHeld, int holders, float[] afterEach)
    {
        using var host = Kit.Host();
        var c = host.Runtime.Clock;
        c.TimeScale = before;
        var hs = new Holder[holders];
        for (int i = 0; i < holders; i++) { hs[i] = new SceneObject("h" + i).AddComponent<Holder>(); c.Hold(hs[i]); c.Hold(hs[i]); }
        c.TimeScale = setWhileHeld;
        Assert.Equal(0f, c.TimeScale);
        Assert.True(c.IsHeld);
        Assert.Equal(setWhileHeld, c.RequestedTimeScale);
        double t = c.Time;
        host.RunSeconds(1f);
        Assert.Equal(t, c.Time);
        for (int i = 0; i < holders; i++)
        {
            c.Release(hs[i]);
            Assert.Equal(afterEach[i], c.TimeScale);
        }
        host.RunSeconds(1f);
        Assert.Equal(setWhileHeld, c.Time - t, 3);
    }

    [Fact]
    public void A_holder_destroyed_without_letting_go_holds_nothing_from_the_next_frame()
    {
        using var host = Kit.Host();
        var c = host.Runtime.Clock;
        var h = new SceneObject("h").AddComponent<Holder>();
        c.Hold(h);
        host.Frame();
        Assert.True(c.IsHeld);
        host.Runtime.Destroy(h.SceneObject);
        host.RunFrames(2);
        Assert.False(c.IsHeld);
        Assert.Equal(1f, c.TimeScale);
    }
}
