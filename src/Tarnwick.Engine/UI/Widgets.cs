using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>A rectangle in canvas reference units (y grows downwards).</summary>
public readonly record struct Rect(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + W && p.Y <= Y + H;
    public Rect Intersect(Rect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        return new Rect(x, y, MathF.Max(0, MathF.Min(Right, o.Right) - x), MathF.Max(0, MathF.Min(Bottom, o.Bottom) - y));
    }
    public Rect Scaled(float s) => new(X * s, Y * s, W * s, H * s);
}

/// <summary>A listener list for UI events. A listener that throws is logged and the rest still run.</summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = new();
    // The listeners are run from a copy, so one may add or remove listeners; the copy is reused unless an
    // invoke runs inside another, so a press allocates nothing.
    Action[] snapshot = [];
    bool invoking;
    public int Count => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke()
    {
        int n = listeners.Count;
        if (n == 0) return;
        bool nested = invoking;
        var copy = nested ? new Action[n] : snapshot.Length >= n ? snapshot : snapshot = new Action[n];
        listeners.CopyTo(copy);
        invoking = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { copy[i](); }
                catch (Exception e) { Log.Error($"UI listener failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
            }
        }
        finally
        {
            if (!nested) { invoking = false; Array.Clear(copy, 0, n); }
        }
    }
}

public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public int Count => listeners.Count;
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    Action<T>[] snapshot = [];
    bool invoking;
    public void Invoke(T value)
    {
        int n = listeners.Count;
        if (n == 0) return;
        bool nested = invoking;
        var copy = nested ? new Action<T>[n] : snapshot.Length >= n ? snapshot : snapshot = new Action<T>[n];
        listeners.CopyTo(copy);
        invoking = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { copy[i](value); }
                catch (Exception e) { Log.Error($"UI listener failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
            }
        }
        finally
        {
            if (!nested) { invoking = false; Array.Clear(copy, 0, n); }
        }
    }
}

/// <summary>Where a UI element sits inside its parent: anchors, pivot, offset and size, in reference units.</summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point (y down).</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size beyond the anchor box (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Fills the parent, inset by a margin.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero; SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>A fixed-size box at an anchor point of the parent (0..1 from the top-left), offset by <paramref name="offset"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = offset; SizeDelta = size;
        return this;
    }

    /// <summary>The rectangle in the canvas's reference units, scale of this and its parents applied about their pivots.</summary>
    public Rect GetRect()
    {
        var parentRt = ParentRect(out var canvas);
        Rect parent;
        float scale;
        if (parentRt != null) { parent = parentRt.GetRect(); scale = parentRt.AccumulatedScale(); }
        else { var size = canvas?.ReferenceSize ?? new Vector2(1280, 720); parent = new Rect(0, 0, size.X, size.Y); scale = canvas?.ScaleFactor ?? 1f; }
        if (canvas != null && canvas.owner == owner) return parent;   // a canvas spans its window, as it is drawn
        return Compute(parent, scale);
    }

    internal Rect Compute(Rect parent, float parentScale)
    {
        float ax0 = parent.X + parent.W * AnchorMin.X, ay0 = parent.Y + parent.H * AnchorMin.Y;
        float ax1 = parent.X + parent.W * AnchorMax.X, ay1 = parent.Y + parent.H * AnchorMax.Y;
        var ls = Transform.LocalScale;
        float w = (ax1 - ax0) + SizeDelta.X * parentScale, h = (ay1 - ay0) + SizeDelta.Y * parentScale;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X * parentScale;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y * parentScale;
        w *= ls.X; h *= ls.Y;
        return new Rect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    internal float AccumulatedScale()
    {
        float s = Transform.LocalScale.X;
        var p = ParentRect(out _);
        return p == null ? s : s * p.AccumulatedScale();
    }

    RectTransform? ParentRect(out Canvas? canvas)
    {
        canvas = null;
        if (SceneObject.GetComponent<Canvas>() is { } own) { canvas = own; return null; }
        var p = Transform.Parent;
        if (p == null) return null;
        if (p.Owner.GetComponent<Canvas>() is { } parentCanvas) { canvas = parentCanvas; return null; }
        var prt = p.Owner.GetComponent<RectTransform>();
        if (prt != null) return prt;
        canvas = p.Owner.GetComponentInParent<Canvas>();
        return null;
    }

    /// <summary>The rectangle in window pixels.</summary>
    public Rect ScreenRect => GetRect().Scaled(Runtime.UI.Scale);
}

/// <summary>The root of a UI tree drawn over the screen, scaled from a 1280×720 reference to the window.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>Grows or shrinks everything on this canvas (sizes, offsets, text) while anchors stay at the window's edges.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set => scaleFactor = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f;
    }
    float scaleFactor = 1f;
    internal int registration;

    protected internal override void OnEnable() => Runtime.UI.AddCanvas(this);
    protected internal override void OnDisable() => Runtime.UI.RemoveCanvas(this);

    /// <summary>Size of the canvas in reference units: it covers the whole window, so wide windows get wider canvases.</summary>
    public Vector2 ReferenceSize => Runtime.Screen.Size / Runtime.UI.Scale;
}

/// <summary>Clips the drawing and pointer hits of its children to its own rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>
/// Fades a whole subtree: its graphics draw at this opacity. At 0 nothing shows, yet the widgets stay live and still
/// take the pointer where they are, so a hidden control can be reached and brought back by touching it.
/// </summary>
public sealed class FadeGroup : Component
{
    public float Alpha { get; set; } = 1f;
}

/// <summary>Something drawn in the UI.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Takes the pointer (and so blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Multiplied in by a button's state (normal, hover, pressed, disabled).</summary>
    public Color Tint { get; set; } = Color.White;
}

public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum ImageType { Simple, Filled }

public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    float fill = 1f;
    public float FillAmount { get => fill; set => fill = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }
    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top. Radial: start at the top.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>Rounded corners, in reference units.</summary>
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    /// <summary>When set, the colour fades to this one towards the bottom.</summary>
    public Color? GradientBottom { get; set; }
    /// <summary>Draws an ellipse filling the rectangle instead of a box.</summary>
    public bool Ellipse { get; set; }

    /// <summary>Makes the rectangle match the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.SizeDelta = new Vector2(Sprite.Rect.W, Sprite.Rect.H);
    }
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;
    public string Value { get; set; } = "";
    /// <summary>Size in reference units; drawn at the matching pixel size.</summary>
    public float FontSize { get; set; } = 28;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public bool Wrap { get; set; }
    /// <summary>Shrinks the text to fit its rectangle instead of overflowing.</summary>
    public bool ShrinkToFit { get; set; } = true;
    public Color ShadowColor { get; set; } = Color.Clear;
}

/// <summary>Shows a texture or a camera's render texture.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public RenderTexture? RenderTexture { get; set; }
    /// <summary>Part of the texture shown, normalised (x, y, w, h).</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);
    public float CornerRadius { get; set; }
}

/// <summary>Something the pointer can press.</summary>
public abstract class Selectable : Component
{
    bool interactable = true;
    public bool Interactable { get => interactable; set { interactable = value; UpdateTint(); } }
    public Graphic? TargetGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(1.08f, 1.08f, 1.08f);
    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f);
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.7f);
    internal bool hovered, pressed;

    protected internal override void OnCreate() { TargetGraphic ??= GetComponent<Graphic>(); UpdateTint(); }
    protected internal override void OnDisable() { hovered = pressed = false; UpdateTint(); }

    internal void UpdateTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.Tint = !interactable ? DisabledTint : pressed ? PressedTint : hovered ? HoverTint : NormalTint;
    }

    internal virtual void PointerDown(Vector2 p) { }
    internal virtual void PointerUp(Vector2 p) { }
    internal virtual void Click(Vector2 p) { }
    internal virtual void Drag(Vector2 p) { }
}

public sealed class Button : Selectable
{
    public UIEvent OnClick { get; } = new();
    public UIEvent OnPointerDown { get; } = new();
    public UIEvent OnPointerUp { get; } = new();

    internal override void PointerDown(Vector2 p) { if (Interactable) OnPointerDown.Invoke(); }
    internal override void PointerUp(Vector2 p) { if (Interactable) OnPointerUp.Invoke(); }
    internal override void Click(Vector2 p) { if (Interactable) OnClick.Invoke(); }

    /// <summary>Presses the button as the pointer would; for tests and scripts that bypass the pointer.</summary>
    public void SimulateClick()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnPointerDown.Invoke(); OnPointerUp.Invoke(); OnClick.Invoke();
    }
}

public sealed class Toggle : Selectable
{
    bool isOn;
    public UIEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Shown while on (a tick).</summary>
    public Graphic? Checkmark { get; set; }
    public bool IsOn { get => isOn; set { if (isOn == value) return; isOn = value; Refresh(); OnValueChanged.Invoke(value); } }
    public void SetIsOnWithoutNotify(bool v) { isOn = v; Refresh(); }
    void Refresh() { if (Checkmark != null) Checkmark.Enabled = isOn; }
    protected internal override void OnStart() => Refresh();
    internal override void Click(Vector2 p) { if (Interactable) IsOn = !IsOn; }
}

/// <summary>An on/off switch: a track and a knob that slides to the right when on.</summary>
public sealed class Switch : Selectable
{
    bool isOn;
    public UIEvent<bool> OnValueChanged { get; } = new();
    public Image? Track { get; set; }
    public RectTransform? Knob { get; set; }
    public Color OnColor { get; set; } = Color.Hex("#3ccf6e");
    public Color OffColor { get; set; } = Color.Hex("#8a93a6");
    /// <summary>Flip on click; off when the owner wants to drive it from its own button.</summary>
    public bool ToggleOnClick { get; set; } = true;
    public bool IsOn { get => isOn; set { if (isOn == value) return; isOn = value; Refresh(); OnValueChanged.Invoke(value); } }
    public void SetIsOnWithoutNotify(bool v) { isOn = v; Refresh(); }
    protected internal override void OnStart() => Refresh();
    void Refresh()
    {
        if (Track != null) Track.Color = isOn ? OnColor : OffColor;
        if (Knob != null)
        {
            var a = new Vector2(isOn ? 1f : 0f, 0.5f);
            Knob.AnchorMin = Knob.AnchorMax = a;
            Knob.Pivot = a;
            Knob.AnchoredPosition = new Vector2(isOn ? -4 : 4, 0);
        }
    }
    internal override void Click(Vector2 p) { if (Interactable && ToggleOnClick) IsOn = !IsOn; }
}

public sealed class Slider : Selectable
{
    float value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public UIEvent<float> OnValueChanged { get; } = new();
    /// <summary>Stretched from the left to the value.</summary>
    public RectTransform? FillRect { get; set; }
    public RectTransform? Handle { get; set; }

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : MinValue, MinValue, MaxValue);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == this.value) return;
            this.value = v; Refresh(); OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0;
    protected internal override void OnStart() => Refresh();

    void Refresh()
    {
        float t = NormalizedValue;
        if (FillRect != null) { FillRect.AnchorMin = new(0, 0); FillRect.AnchorMax = new(t, 1); FillRect.SizeDelta = Vector2.Zero; FillRect.AnchoredPosition = Vector2.Zero; }
        if (Handle != null) { Handle.AnchorMin = Handle.AnchorMax = new(t, 0.5f); Handle.AnchoredPosition = Vector2.Zero; }
    }

    internal override void PointerDown(Vector2 p) => Drag(p);
    internal override void Drag(Vector2 p)
    {
        if (!Interactable) return;
        var r = GetComponent<RectTransform>()?.GetRect();
        if (r is not { W: > 0 } rect) return;
        Value = MinValue + (MaxValue - MinValue) * Math.Clamp((p.X - rect.X) / rect.W, 0, 1);
    }
}

/// <summary>A single-line text entry.</summary>
public sealed class InputField : Selectable
{
    string text = "";
    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();
    public Text? TextComponent { get; set; }
    public Text? Placeholder { get; set; }
    public int CharacterLimit { get; set; } = 24;
    public bool IsFocused => Runtime.UI.Focused == this;

    public string Value
    {
        get => text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == text) return;
            text = v; Refresh(); OnValueChanged.Invoke(v);
        }
    }

    protected internal override void OnStart() => Refresh();

    void Refresh()
    {
        if (TextComponent != null) TextComponent.Value = text;
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
    }

    internal override void Click(Vector2 p) { if (Interactable) Runtime.UI.Focus(this); }

    internal void Type(IReadOnlyList<char> chars, bool backspace, bool enter)
    {
        var s = text;
        foreach (var c in chars) if (!char.IsControl(c)) s += c;
        if (backspace && s.Length > 0) s = s[..^1];
        Value = s;
        if (enter) Runtime.UI.Focus(null);   // losing focus reports the end of the edit
    }

    internal void Blur() => OnEndEdit.Invoke(text);
}
