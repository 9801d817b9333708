using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.UI;

/// <summary>Where a widget sits in its parent, in reference units (y down): anchors, pivot, offset, size.</summary>
public readonly record struct At(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Offset, Vector2 Size)
{
    /// <summary>A box of w×h whose centre is (dx, dy) from the parent's centre.</summary>
    public static At Center(float w, float h, float dx = 0, float dy = 0) => Point(0.5f, 0.5f, w, h, dx, dy);

    /// <summary>A box whose centre is (dx, dy) from the point (ax, ay) of the parent (0..1 from the top-left).</summary>
    public static At Point(float ax, float ay, float w, float h, float dx = 0, float dy = 0) =>
        new(new(ax, ay), new(ax, ay), new(0.5f, 0.5f), new(dx, dy), new(w, h));

    /// <summary>A box pinned by its own matching corner or edge to the point (ax, ay) of the parent:
    /// (0, 0) puts its top-left on the parent's top-left, (1, 0) its top-right on the top-right.</summary>
    public static At Pin(float ax, float ay, float w, float h, float dx = 0, float dy = 0) =>
        new(new(ax, ay), new(ax, ay), new(ax, ay), new(dx, dy), new(w, h));

    /// <summary>Fills the parent less the given margins.</summary>
    public static At Inset(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new((left - right) / 2, (top - bottom) / 2), new(-(left + right), -(top + bottom)));

    public static At Fill(float margin = 0) => Inset(margin, margin, margin, margin);

    /// <summary>A full-width band of height h whose centre is dy below the parent's point ay.</summary>
    public static At Band(float ay, float h, float dy = 0, float sideMargin = 0) =>
        new(new(0, ay), new(1, ay), new(0.5f, 0.5f), new(0, dy), new(-2 * sideMargin, h));

    public void Apply(RectTransform rt)
    {
        rt.AnchorMin = AnchorMin;
        rt.AnchorMax = AnchorMax;
        rt.Pivot = Pivot;
        rt.AnchoredPosition = Offset;
        rt.SizeDelta = Size;
    }

    public At Moved(float dx, float dy) => this with { Offset = Offset + new Vector2(dx, dy) };
}
