using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>How much the renderer does beyond the plain lit world. Low is the plain world at its lowest cost.</summary>
public enum GraphicsQuality { Low = 0, Medium = 1, High = 2 }

/// <summary>
/// The player's graphics choices, kept in the preferences: the quality level and whether edges are smoothed.
/// The renderer reads them every frame, so a change shows at once.
/// </summary>
public sealed class GraphicsSettings
{
    public const string QualityKey = "graphics_quality";
    public const string AntiAliasingKey = "graphics_antialiasing";
    public const GraphicsQuality DefaultQuality = GraphicsQuality.Medium;

    KeyValueStore? store;

    public GraphicsQuality Quality { get; private set; } = DefaultQuality;
    public bool AntiAliasing { get; private set; } = true;

    /// <summary>Ground shadows, glass you see through, baked light and wet roads: everything above Low.</summary>
    public bool Enhanced => Quality >= GraphicsQuality.Medium;
    /// <summary>Smoothed edges: asked for, at High.</summary>
    public bool SmoothEdges => AntiAliasing && Quality >= GraphicsQuality.High;
    /// <summary>How far out moving things cast their ground shadows, against their own reach.</summary>
    public float ShadowReach => Quality >= GraphicsQuality.High ? 1.6f : 1f;

    /// <summary>Raised whenever a value changes.</summary>
    public event Action? Changed;

    /// <summary>Reads the values from <paramref name="s"/> and writes later changes back to it. A value out of range
    /// (an edited file) falls back to the default.</summary>
    public void Load(KeyValueStore s)
    {
        store = s;
        int q = s.GetInt(QualityKey, (int)DefaultQuality);
        Quality = q is >= 0 and <= 2 ? (GraphicsQuality)q : DefaultQuality;
        AntiAliasing = s.GetInt(AntiAliasingKey, 1) != 0;
        Changed?.Invoke();
    }

    public void SetQuality(GraphicsQuality q)
    {
        if (q is < GraphicsQuality.Low or > GraphicsQuality.High) q = DefaultQuality;
        if (q == Quality) return;
        Quality = q;
        store?.SetInt(QualityKey, (int)q);
        Changed?.Invoke();
    }

    public void SetAntiAliasing(bool on)
    {
        if (on == AntiAliasing) return;
        AntiAliasing = on;
        store?.SetInt(AntiAliasingKey, on ? 1 : 0);
        Changed?.Invoke();
    }
}

/// <summary>
/// The order a camera's renderers are drawn in: opaque ones near to far, so the depth test rejects hidden pixels
/// before they are shaded (those marked <see cref="MeshRenderer.DrawFirst"/> ahead of all), then the transparent
/// ones far to near, so each blends over what lies behind it.
/// Preallocated; filling and sorting it allocates nothing.
/// </summary>
public sealed class DrawQueue
{
    public struct QueuedDraw
    {
        public MeshRenderer Renderer;
        public float Key;   // squared distance from the eye
        public object? Tag;
    }

    QueuedDraw[] opaque = new QueuedDraw[64], transparent = new QueuedDraw[64];
    int opaqueCount, transparentCount;

    // Beyond any squared distance a camera sees (far planes are a kilometre or so), small enough to keep the order.
    const float FirstOffset = 1e8f;

    public int OpaqueCount => opaqueCount;
    public int TransparentCount => transparentCount;
    /// <summary>Opaque items first, then transparent ones.</summary>
    public int Count => opaqueCount + transparentCount;

    public void Clear() { opaqueCount = 0; transparentCount = 0; }

    /// <summary>Room for this many of each kind, so a busier view later does not grow the arrays mid-drive.
    /// Grows by doubling: the renderer set often gains one at a time (a walker, a skid mark), and growing to the
    /// exact count would copy both arrays at each.</summary>
    public void Reserve(int n)
    {
        if (opaque.Length < n) Array.Resize(ref opaque, Math.Max(n, opaque.Length * 2));
        if (transparent.Length < n) Array.Resize(ref transparent, Math.Max(n, transparent.Length * 2));
    }

    /// <summary>Adds a renderer whose world bounds are <paramref name="bounds"/>, seen from <paramref name="eye"/>.</summary>
    public void Add(MeshRenderer r, Bounds bounds, Vector3 eye, object? tag = null)
    {
        float key = Vector3.DistanceSquared(bounds.Center, eye);
        // Below every other key, and still near to far among themselves.
        if (r.DrawFirst && !r.Material.Transparent) key -= FirstOffset;
        var item = new QueuedDraw { Renderer = r, Key = key, Tag = tag };
        if (r.Material.Transparent)
        {
            if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
            transparent[transparentCount++] = item;
        }
        else
        {
            if (opaqueCount == opaque.Length) Array.Resize(ref opaque, opaque.Length * 2);
            opaque[opaqueCount++] = item;
        }
    }

    /// <summary>Puts opaque items near to far and transparent ones far to near.</summary>
    public void Sort()
    {
        SortByKey(opaque, opaqueCount, 1f);
        SortByKey(transparent, transparentCount, -1f);
    }

    /// <summary>Item <paramref name="i"/> in draw order: the opaque ones, then the transparent ones.</summary>
    public ref readonly QueuedDraw this[int i] => ref i < opaqueCount ? ref opaque[i] : ref transparent[i - opaqueCount];

    public bool IsTransparent(int i) => i >= opaqueCount;

    /// <summary>Insertion sort, stable: quick for a few hundred items that are nearly in order from the last frame.</summary>
    static void SortByKey(QueuedDraw[] list, int n, float sign)
    {
        for (int i = 1; i < n; i++)
        {
            var e = list[i];
            float k = e.Key * sign;
            int j = i - 1;
            while (j >= 0 && list[j].Key * sign > k) { list[j + 1] = list[j]; j--; }
            list[j + 1] = e;
        }
    }
}
