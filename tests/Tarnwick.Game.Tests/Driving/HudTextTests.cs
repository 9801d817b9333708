namespace Tarnwick.Game.Tests.Driving;

/// <summary>The HUD's timer and speed texts change every frame of a drive and must not allocate.</summary>
public sealed class HudTextTests
{
    [Theory]
    [InlineData(300, "05 : 00")]
    [InlineData(59, "00 : 59")]
    [InlineData(0, "00 : 00")]
    [InlineData(999, "16 : 39")]
    [InlineData(1000, "16 : 40")]
    public void The_clock_reads_minutes_and_seconds(int seconds, string text) => Assert.Equal(text, HudText.Clock(seconds));

    [Fact]
    public void Every_second_of_a_level_and_every_speed_comes_without_allocating()
    {
        Assert.Equal("0", HudText.Whole(0));   // the cache is built once, here
        long before = GC.GetAllocatedBytesForCurrentThread();
        int chars = 0;
        for (int s = 300; s >= 0; s--) chars += HudText.Clock(s).Length;
        for (int v = 0; v < 200; v++) chars += HudText.Whole(v + 0.4f).Length;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(301 * 7 + 10 + 90 * 2 + 100 * 3, chars);
    }
}
