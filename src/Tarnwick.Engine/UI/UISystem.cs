using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>One thing to draw in the UI, in draw order: the graphic, its rectangle and clip (reference units).</summary>
public struct UIDrawItem
{
    public Graphic Graphic;
    public Rect Rect;
    public Rect Clip;
    public bool Clipped;
    public int CanvasOrder;
    /// <summary>Opacity from the fade groups above the graphic (0 draws nothing, but the graphic still takes the pointer).</summary>
    public float Alpha;
    /// <summary>The canvas's own scale (UI scale), for what reference units do not carry: font sizes, outlines, corners.</summary>
    public float Scale;
}

/// <summary>Canvases, the draw list and the pointer event system that gives events to the top-most widget.</summary>
public sealed class UISystem
{
    readonly Runtime rt;
    readonly List<Canvas> canvases = new();
    readonly List<UIDrawItem> items = new();
    int registrations;
    Selectable? pressed;
    Selectable? hovered;
    int builtFrame = -1;

    internal UISystem(Runtime rt) => this.rt = rt;

    /// <summary>
    /// Scale takes the smaller ratio: a 2560×1080 window gives min(2, 1.5) = 1.5, so a canvas there
    /// is about 1707×720 units.
    /// </summary>
    public const float ReferenceWidth = 1280, ReferenceHeight = 720;

    /// <summary>Pixels per reference unit: the reference 1280×720 fits inside the window.</summary>
    public float Scale => MathF.Max(0.05f, MathF.Min(rt.Screen.Width / ReferenceWidth, rt.Screen.Height / ReferenceHeight));

    public IReadOnlyList<Canvas> Canvases => canvases;
    public InputField? Focused { get; private set; }

    /// <summary>
    /// The number grows on every enable, so re-enabling a canvas puts it above others of equal
    /// SortOrder.
    /// </summary>
    internal void AddCanvas(Canvas c) { c.registration = registrations++; canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    /// <summary>Everything to draw this frame, bottom first.</summary>
    public IReadOnlyList<UIDrawItem> DrawList
    {
        get { Build(); return items; }
    }

    /// <summary>Rebuilds the draw list now (after changes made outside the frame).</summary>
    public void Invalidate() => builtFrame = -1;

    void Build()
    {
        if (builtFrame == rt.Clock.FrameCount && builtFrame >= 0) return;
        builtFrame = rt.Clock.FrameCount;
        items.Clear();
        canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.registration.CompareTo(b.registration));
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var c = canvases[ci];
            if (!c.IsActiveAndEnabled) continue;
            var size = c.ReferenceSize;
            var root = new Rect(0, 0, size.X, size.Y);
            canvasScale = c.ScaleFactor;
            Walk(c.SceneObject, root, canvasScale, root, false, c.SortOrder, true, 1f);
        }
    }

    float canvasScale = 1f;

    void Walk(SceneObject o, Rect parent, float parentScale, Rect clip, bool clipped, int order, bool isCanvas, float alpha)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.GetComponent<FadeGroup>() is { IsActiveAndEnabled: true } fade) alpha *= Math.Clamp(fade.Alpha, 0f, 1f);
        Rect rect = parent;
        float scale = parentScale;
        var rtf = o.GetComponent<RectTransform>();
        if (rtf != null && !isCanvas)
        {
            rect = rtf.Compute(parent, parentScale);
            scale = parentScale * o.Transform.LocalScale.X;
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
                items.Add(new UIDrawItem { Graphic = g, Rect = rect, Clip = clip, Clipped = clipped, CanvasOrder = order, Alpha = alpha, Scale = canvasScale });
        }
        if (o.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            clip = clipped ? clip.Intersect(rect) : rect;
            clipped = true;
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i].Owner;
            if (child.GetComponent<Canvas>() != null) continue;   // nested canvases draw on their own
            Walk(child, rect, scale, clip, clipped, order, false, alpha);
        }
    }

    /// <summary>The top-most graphic that takes the pointer at a point in reference units.</summary>
    public Graphic? HitTest(Vector2 refPoint)
    {
        Build();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.Graphic.RaycastTarget) continue;
            if (it.Clipped && !it.Clip.Contains(refPoint)) continue;
            if (it.Rect.Contains(refPoint)) return it.Graphic;
        }
        return null;
    }

    /// <summary>The widget that would receive a press at this point: the nearest selectable at or above the hit graphic.</summary>
    public Selectable? HandlerAt(Vector2 refPoint)
    {
        var g = HitTest(refPoint);
        if (g == null) return null;
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            // Interactable is not checked, so a disabled button still takes the press instead of
            // passing it to a selectable above it.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.IsActiveAndEnabled) return s;
            if (t.Owner.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    public Vector2 ScreenToReference(Vector2 px) => px / Scale;
    public Vector2 ReferenceToScreen(Vector2 r) => r * Scale;

    public void Focus(InputField? f)
    {
        if (Focused == f) return;
        var old = Focused;
        // Set before Blur, so OnEndEdit listeners see the new focus and a nested Focus call is not
        // undone afterwards.
        Focused = f;
        old?.Blur();
    }

    /// <summary>Frame step 1: pointer down, up, click and drag to the top-most widget; typing to the focused field.</summary>
    internal void ProcessInput()
    {
        // Drops the cached list so that hit tests use the current layout.
        builtFrame = -1;
        var input = rt.Input;
        var p = ScreenToReference(input.PointerPosition);
        var under = HandlerAt(p);

        if (hovered != under)
        {
            if (hovered != null) { hovered.hovered = false; hovered.UpdateTint(); }
            hovered = under;
            if (hovered != null) { hovered.hovered = true; hovered.UpdateTint(); }
        }

        if (input.PointerPressed)
        {
            if (Focused != null && under != Focused) Focus(null);
            pressed = under;
            if (pressed != null && pressed.Interactable)
            {
                pressed.pressed = true; pressed.UpdateTint();
                pressed.PointerDown(p);
            }
        }
        else if (input.PointerHeld && pressed != null && pressed.IsActiveAndEnabled)
        {
            // Goes to the widget that took the press, even when the pointer has left it, so a
            // slider keeps following. It starts on a later frame than the press.
            pressed.Drag(p);
        }

        // Not an else branch: a press and release within one frame are both handled, in that
        // order.
        if (input.PointerReleased && pressed != null)
        {
            var was = pressed;
            pressed = null;
            was.pressed = false; was.UpdateTint();
            if (was.IsActiveAndEnabled)
            {
                was.PointerUp(p);
                // Looked up again after PointerUp, whose listeners may have disabled the widget.
                // Releasing elsewhere gives PointerUp but no Click.
                if (HandlerAt(p) == was) was.Click(p);
            }
        }

        if (Focused != null)
        {
            if (!Focused.IsActiveAndEnabled) Focused = null;
            else
            {
                bool bs = input.GetKeyDown(Key.Backspace), enter = input.GetKeyDown(Key.Enter);
                // Type appends the characters before applying backspace: "ab" with "c" and
                // backspace in one frame stays "ab".
                if (input.TypedThisFrame.Count > 0 || bs || enter) Focused.Type(input.TypedThisFrame, bs, enter);
            }
        }
    }
}
