using Tarnwick.Engine;

namespace Tarnwick.Desktop.Tests;

public class WindowPlacementTests
{
    public static TheoryData<int, int, int?, int?, int?, int?, Placement> Cases => new()
    {
        // The default 1280×720 fits a full HD monitor and sits in the middle.
        { 1920, 1080, null, null, null, null, new(320, 180, 1280, 720) },
        // On a 1024×768 screen it shrinks to 90 % of the width, keeping its shape.
        { 1024, 768, null, null, null, null, new(51, 125, 921, 518) },
        // A saved size and place come back as they were.
        { 1920, 1080, 1000, 600, 40, 50, new(40, 50, 1000, 600) },
        // Saved on a larger monitor: shrunk to fit; its corner stays where it was, as the window is all on screen.
        { 1024, 768, 1900, 1000, 10, 10, new(10, 10, 921, 484) },
        { 1024, 768, 1900, 1000, 600, 500, new(51, 142, 921, 484) },
        // A place that would hang off the monitor is dropped for the middle.
        { 1920, 1080, 800, 600, 1500, 900, new(560, 240, 800, 600) },
        // A place near the largest int (a damaged or hostile preferences file) is off the monitor, not on it.
        { 1920, 1080, 800, 600, int.MaxValue - 100, 40, new(560, 240, 800, 600) },
        { 1920, 1080, 800, 600, 40, int.MaxValue, new(560, 240, 800, 600) },
        { 1920, 1080, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, new(474, 54, 972, 972) },
        // Nonsense sizes read as the default.
        { 1920, 1080, -5, 0, null, null, new(320, 180, 1280, 720) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_where_it_was_left_and_never_over_nine_tenths_of_the_monitor(int mw, int mh, int? w, int? h, int? x, int? y, Placement expected)
    {
        var p = WindowPlacement.Fit(mw, mh, w, h, x, y);
        Assert.Equal(expected, p);
        Assert.True(p.Width <= mw * 0.9f && p.Height <= mh * 0.9f);
    }

    [Fact]
    public void The_placement_round_trips_through_the_preferences()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-place-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "preferences.txt");
            WindowPlacement.Save(new KeyValueStore(path), new Placement(30, 40, 900, 500));
            Assert.Equal(new Placement(30, 40, 900, 500), WindowPlacement.FromStore(new KeyValueStore(path), 1920, 1080));
        }
        finally { Directory.Delete(dir, true); }
    }
}
