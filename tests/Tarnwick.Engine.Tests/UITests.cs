/*
 * Drives the UI as a user would: builds a canvas with widgets through Kit, feeds pointer and key
 * input to a headless host, and checks events, values, rectangles and draw order. Pointer state
 * set on the input takes effect when a frame runs, so a press, a drag and a release each need a
 * frame of their own. Layout is based on a 1280 by 720 window and scales by the smaller of the two
 * window ratios. Hit tests follow the draw order, so the order in which siblings are created
 * matters in these tests.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests;

public class UITests
{
    static readonly Vector2 Mid = new(0.5f, 0.5f);

    [Theory]
    [InlineData("sibling on top", true)]
    [InlineData("sibling on top, not a raycast target", false)]
    [InlineData("sibling on top, inactive", false)]
    [InlineData("canvas above", true)]
    [InlineData("sibling below", false)]
    public void An_overlay_that_takes_the_pointer_blocks_the_button_under_it(string overlay, bool blocks)
    {
        using var host = Kit.Host();
        var canvas = Kit.Canvas();
        var panel = Kit.Box(canvas.Transform, "Panel", Mid, Vector2.Zero, new(600, 400));
        // Made before the button, so it comes earlier in the hierarchy and lies under it. In the
        // other cases the overlay is made after the button and lies over it.
        SceneObject? below = overlay == "sibling below" ? Kit.Box(panel.Transform, "Lock", Mid, Vector2.Zero, new(300, 300)) : null;
        var button = Kit.Button(panel.Transform, "Bus", Mid, Vector2.Zero, new(200, 80));
        var parent = overlay == "canvas above" ? Kit.Canvas("Popup", sortOrder: 10).Transform : panel.Transform;
        var lockObj = below ?? Kit.Box(parent, "Lock", Mid, Vector2.Zero, new(300, 300));
        // The overlay is half transparent on purpose: what blocks the pointer is being a raycast
        // target, not how opaque it looks.
        var image = lockObj.AddComponent(new Image { Color = new Color(0, 0, 0, 0.5f) });
        if (overlay.Contains("not a raycast")) image.RaycastTarget = false;
        if (overlay.Contains("inactive")) lockObj.SetActive(false);
        var clicks = new Kit.Clicks(button);

        Kit.Tap(host, Kit.CentrePx(button));
        // The counts are down, up and click. A blocked button gets none of them, not merely no
        // click.
        Assert.Equal(blocks ? (0, 0, 0) : (1, 1, 1), clicks.All);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 720)]
    [InlineData(1024, 1024)]
    public void UI_scales_with_the_window_and_the_pointer_hits_the_scaled_rectangles(int w, int h)
    {
        using var host = Kit.Host(width: w, height: h);
        var canvas = Kit.Canvas();
        var centre = Kit.Button(canvas.Transform, "Centre", Mid, Vector2.Zero, new(200, 80));
        var corner = Kit.Button(canvas.Transform, "Corner", Vector2.One, new(-20, -20), new(200, 80));
        host.Resize(w, h);
        // The smaller ratio wins so that the layout fits both ways: 1024 by 1024 gives min(0.8,
        // 1.42) = 0.8, and the centre button becomes 160 by 64 at (432, 480).
        float s = MathF.Min(w / 1280f, h / 720f);
        var wantCentre = new Rect(w / 2f - 100 * s, h / 2f - 40 * s, 200 * s, 80 * s);
        // The corner button hangs on its own far corner, 20 units in from the window's: at scale 1
        // its left edge is 1280 - 220 = 1060 and its top 720 - 100 = 620.
        var wantCorner = new Rect(w - 220 * s, h - 100 * s, 200 * s, 80 * s);
        AssertRect(wantCentre, centre.GetComponent<RectTransform>()!.ScreenRect);
        AssertRect(wantCorner, corner.GetComponent<RectTransform>()!.ScreenRect);

        foreach (var (b, r) in new[] { (centre, wantCentre), (corner, wantCorner) })
        {
            var clicks = new Kit.Clicks(b);
            // Two taps fall inside, at the centre and 2 pixels within a corner, and two fall 3
            // pixels outside, so exactly 2 clicks show that the hit area matches the scaled
            // rectangle.
            Kit.Tap(host, r.Center);
            Kit.Tap(host, new Vector2(r.X + 2, r.Bottom - 2));
            Kit.Tap(host, new Vector2(r.X - 3, r.Center.Y));
            Kit.Tap(host, new Vector2(r.Center.X, r.Bottom + 3));
            Assert.Equal(2, clicks.Click);
        }
    }

    /// <summary>
    /// Adds up the differences of all four values, so the tenth of a pixel is the allowance for the
    /// whole rectangle.
    /// </summary>
    static void AssertRect(Rect want, Rect got) =>
        Assert.True(MathF.Abs(want.X - got.X) + MathF.Abs(want.Y - got.Y) + MathF.Abs(want.W - got.W) + MathF.Abs(want.H - got.H) < 0.1f,
            $"expected {want}, got {got}");

    [Theory]
    [InlineData("A", "A", 1, 1, 1)]
    [InlineData("A", "B", 1, 1, 0)]
    [InlineData("A", "-", 1, 1, 0)]
    [InlineData("-", "A", 0, 0, 0)]
    [InlineData("B", "A", 0, 0, 0)]
    public void A_click_needs_press_and_release_over_the_same_button(string downOn, string upOn, int down, int up, int click)
    {
        using var host = Kit.Host();
        var canvas = Kit.Canvas();
        var a = Kit.Button(canvas.Transform, "A", Mid, new(-200, 0), new(150, 80));
        var b = Kit.Button(canvas.Transform, "B", Mid, new(200, 0), new(150, 80));
        var ca = new Kit.Clicks(a);
        var cb = new Kit.Clicks(b);
        // Any other name gives a point near the window's corner that neither button covers.
        Vector2 At(string n) => n == "A" ? Kit.CentrePx(a) : n == "B" ? Kit.CentrePx(b) : new Vector2(5, 5);

        Kit.Tap(host, At(downOn), At(upOn));
        // The release goes to the button that was pressed, wherever the pointer is by then:
        // pressing A and releasing over B gives A (1, 1, 0) and B nothing.
        Assert.Equal((down, up, click), ca.All);
        Assert.Equal(downOn == "B" ? (1, 1, 0) : (0, 0, 0), cb.All);
    }

    [Fact]
    public void A_button_that_is_not_interactable_gets_no_events_and_shows_its_disabled_tint()
    {
        using var host = Kit.Host();
        var canvas = Kit.Canvas();
        var b = Kit.Button(canvas.Transform, "Play", Mid, Vector2.Zero, new(200, 80));
        var c = new Kit.Clicks(b);
        b.Interactable = false;
        Kit.Tap(host, Kit.CentrePx(b));
        // A simulated click has to respect the lock as well, not only pointer input.
        b.SimulateClick();
        Assert.Equal((0, 0, 0), c.All);
        Assert.Equal(b.DisabledTint, b.GetComponent<Image>()!.Tint);

        b.Interactable = true;
        host.Runtime.Input.SetPointer(Kit.CentrePx(b), true);
        host.Frame();
        b.Interactable = false;   // locked while held
        host.Runtime.Input.SetPointer(Kit.CentrePx(b), false);
        host.Frame();
        // Only the press made before the lock counts. The release finds the button locked, so
        // neither up nor click is reported.
        Assert.Equal((1, 0, 0), c.All);
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_the_change()
    {
        using var host = Kit.Host();
        var canvas = Kit.Canvas();
        var o = Kit.Box(canvas.Transform, "Music", Mid, Vector2.Zero, new(80, 80));
        o.AddComponent(new Image());
        // The tick covers most of the toggle, so it must not be a raycast target or it would take
        // the pointer from it.
        var tick = Kit.Box(o.Transform, "Tick", Mid, Vector2.Zero, new(60, 60)).AddComponent(new Image { RaycastTarget = false });
        var toggle = o.AddComponent(new Toggle { Checkmark = tick });
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        host.Frame();
        Assert.False(tick.Enabled);

        Kit.Tap(host, Kit.CentrePx(toggle));
        Assert.True(toggle.IsOn && tick.Enabled);
        Kit.Tap(host, Kit.CentrePx(tick));   // the tick does not take the pointer: the toggle does
        Assert.False(toggle.IsOn || tick.Enabled);
        // Sets the value and updates the tick at once, with no frame in between, but adds nothing
        // to the list of changes.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, changes);
        Assert.True(tick.Enabled);
    }

    [Fact]
    public void Switch_flips_its_knob_and_colour_unless_its_owner_drives_it()
    {
        using var host = Kit.Host();
        var canvas = Kit.Canvas();
        var o = Kit.Box(canvas.Transform, "Sound", Mid, Vector2.Zero, new(120, 50));
        var track = o.AddComponent(new Image());
        var knob = Kit.Box(o.Transform, "Knob", Mid, Vector2.Zero, new(40, 40)).GetComponent<RectTransform>()!;
        var sw = o.AddComponent(new Switch { Track = track, Knob = knob });
        host.Frame();
        Assert.Equal(sw.OffColor, track.Color);
        float offX = knob.GetRect().Center.X;

        Kit.Tap(host, Kit.CentrePx(sw));
        Assert.True(sw.IsOn);
        Assert.Equal(sw.OnColor, track.Color);
        // The knob must move to the right by more than its own width of 40 units.
        Assert.True(knob.GetRect().Center.X > offX + 40);

        // With this off a tap no longer changes the value, which leaves the switch to whoever sets
        // IsOn.
        sw.ToggleOnClick = false;
        Kit.Tap(host, Kit.CentrePx(sw));
        Assert.True(sw.IsOn);
    }

    /// <summary>
    /// The value is the pointer's fraction of the width, scaled to the range. With whole numbers it
    /// is rounded: 0.33 of 10 is 3.3 and gives 3, 0.66 gives 6.6 and so 7.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.75f, 0.25f, 0.75f)]
    [InlineData(0f, 10f, true, 0.33f, 0.66f, 3f, 7f)]
    [InlineData(0f, 1f, false, 0.5f, 1.5f, 0.5f, 1f)]     // dragged past the end: clamped
    public void Slider_follows_press_and_drag(float min, float max, bool whole, float pressAt, float dragTo, float afterPress, float afterDrag)
    {
        using var host = Kit.Host();
        var canvas = Kit.Canvas();
        var o = Kit.Box(canvas.Transform, "Volume", Mid, Vector2.Zero, new(400, 40));
        o.AddComponent(new Image());
        var slider = o.AddComponent(new Slider { MinValue = min, MaxValue = max, WholeNumbers = whole });
        var r = o.GetComponent<RectTransform>()!.ScreenRect;
        // Not clamped, so a fraction of 1.5 is a point beyond the right end.
        Vector2 At(float t) => new(r.X + r.W * t, r.Center.Y);

        host.Runtime.Input.SetPointer(At(pressAt), true);
        host.Frame();
        Assert.Equal(afterPress, slider.Value, 2);
        // The pointer stays down at a new place, which makes this a drag and not a second press.
        host.Runtime.Input.SetPointer(At(dragTo), true);
        host.Frame();
        Assert.Equal(afterDrag, slider.Value, 2);
        host.Runtime.Input.SetPointer(At(dragTo), false);
        host.Frame();
    }

    [Fact]
    public void Input_field_takes_typing_with_backspace_and_a_character_limit_once_focused()
    {
        using var host = Kit.Host();
        var canvas = Kit.Canvas();
        var o = Kit.Box(canvas.Transform, "Name", Mid, Vector2.Zero, new(300, 50));
        o.AddComponent(new Image());
        var shown = Kit.Box(o.Transform, "Text", Mid, Vector2.Zero, new(280, 40)).AddComponent(new Text());
        var field = o.AddComponent(new InputField { TextComponent = shown, CharacterLimit = 6 });
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        var elsewhere = Kit.Button(canvas.Transform, "Elsewhere", new(0.1f, 0.1f), Vector2.Zero, new(100, 50));

        // Typed before the field has focus, so none of it may arrive.
        host.Type("ignored");
        Assert.Equal("", field.Value);
        Kit.Tap(host, Kit.CentrePx(field));
        Assert.True(field.IsFocused);
        host.Type("Jörg");
        host.PressKey(Key.Backspace);
        Assert.Equal("Jör", field.Value);
        // The tab is dropped and the limit of 6 cuts the rest: three letters are there, \"gen\"
        // fits and \"sen\" is lost.
        host.Type("\tgensen");
        Assert.Equal("Jörgen", field.Value);
        Assert.Equal("Jörgen", shown.Value);

        host.PressKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Jörgen" }, ended);

        Kit.Tap(host, Kit.CentrePx(field));
        host.Type("!");
        Kit.Tap(host, Kit.CentrePx(elsewhere));
        Assert.False(field.IsFocused);
        // The field was full, so the exclamation mark was refused. Losing focus to a click
        // elsewhere still reports the end of the edit, even though the text is unchanged.
        Assert.Equal(new[] { "Jörgen", "Jörgen" }, ended);
    }

    [Fact]
    public void Draw_order_follows_canvas_sort_order_then_the_hierarchy()
    {
        using var host = Kit.Host();
        // Made first but with the higher sort order, so that creation order alone would give the
        // wrong list.
        var top = Kit.Canvas("Top", sortOrder: 5);
        var bottom = Kit.Canvas("Bottom", sortOrder: 0);
        foreach (var c in new[] { top, bottom })
        {
            var panel = Kit.Box(c.Transform, c.Name + "Panel", Mid, Vector2.Zero, new(400, 400));
            panel.AddComponent(new Image());
            Kit.Button(panel.Transform, c.Name + "First", Mid, Vector2.Zero, new(100, 50));
            Kit.Button(panel.Transform, c.Name + "Second", Mid, Vector2.Zero, new(100, 50));
        }
        var names = host.Runtime.UI.DrawList.Select(i => i.Graphic.SceneObject.Name).ToArray();
        Assert.Equal(new[] { "BottomPanel", "BottomFirst", "BottomSecond", "TopPanel", "TopFirst", "TopSecond" }, names);
        // All six rectangles cover the window's centre, so the hit must be the one drawn last.
        Assert.Equal("TopSecond", host.Runtime.UI.HitTest(new Vector2(640, 360))!.SceneObject.Name);
    }

    [Fact]
    public void Widgets_shown_or_changed_during_a_frame_are_in_the_draw_list_after_it()
    {
        using var host = Kit.Host();
        var canvas = Kit.Canvas();
        var popup = Kit.Box(canvas.Transform, "Popup", Mid, Vector2.Zero, new(400, 300));
        Kit.Button(popup.Transform, "Ok", Mid, Vector2.Zero, new(120, 60), label: "OK");
        popup.SetActive(false);
        host.Frame();
        // The search goes by the label \"OK\"; the object itself is named \"Ok\" and is looked up
        // by its path further down.
        Assert.Null(host.Find("OK"));

        var opener = new SceneObject("opener").AddComponent(new Probe { Journal = new(), Id = "opener" });
        // Shows the popup from within an update, so the draw list has to pick up the change in
        // that same frame.
        opener.OnUpdateDo = _ => popup.SetActive(true);
        host.Frame();
        Assert.NotNull(host.Find("OK"));
        Assert.NotNull(host.Find("Canvas/Popup/Ok"));

        // Otherwise its update would show the popup again.
        opener.Enabled = false;
        popup.SetActive(false);   // between frames, as a test or tool would
        Assert.Null(host.Find("OK"));
    }

    [Fact]
    public void A_canvas_with_its_own_rectangle_still_spans_the_window()
    {
        using var host = Kit.Host(width: 1920, height: 1080);
        var canvas = Kit.Canvas();
        // Gives the canvas object a rectangle of its own, which must not replace the window as the
        // area its children are laid out in.
        canvas.AddComponent(new RectTransform());
        var b = Kit.Button(canvas.Transform, "Go", new(0.5f, 1f), new(0, -50), new(200, 80));
        var drawn = host.Runtime.UI.DrawList.Single(i => i.Graphic.SceneObject == b.SceneObject).Rect;
        // Compares the rectangle used for drawing with the one the transform works out, since a
        // difference would put the clickable area beside the picture.
        AssertRect(drawn, b.GetComponent<RectTransform>()!.GetRect());
        var clicks = new Kit.Clicks(b);
        host.Click("Canvas/Go");
        Assert.Equal(1, clicks.Click);
    }
}
