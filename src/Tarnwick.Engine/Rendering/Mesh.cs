using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>An RGBA colour with float channels 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Yellow = new(1, 0.92f, 0.016f), Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>From a hex string like "#1f7ae0" or "1f7ae0cc".</summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        float P(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Color(P(0), P(2), P(4), h.Length >= 8 ? P(6) : 1f);
    }

    public Color WithAlpha(float a) => this with { A = a };
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
    public Color Scale(float k) => new(R * k, G * k, B * k, A);
    public uint ToRgba32() =>
        (uint)(Math.Clamp(R, 0, 1) * 255 + 0.5f) | (uint)(Math.Clamp(G, 0, 1) * 255 + 0.5f) << 8 |
        (uint)(Math.Clamp(B, 0, 1) * 255 + 0.5f) << 16 | (uint)(Math.Clamp(A, 0, 1) * 255 + 0.5f) << 24;
}

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public static Bounds FromPoints(ReadOnlySpan<Vector3> pts)
    {
        if (pts.Length == 0) return default;
        Vector3 mn = pts[0], mx = pts[0];
        foreach (var p in pts) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        return new Bounds(mn, mx);
    }
    public Bounds Transformed(Matrix4x4 m)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z), m);
        return FromPoints(c);
    }
    /// <summary>Squared distance from <paramref name="p"/> to the nearest point of the box; 0 inside it.</summary>
    public float DistanceSquaredTo(Vector3 p) => (Vector3.Max(Vector3.Max(Min - p, p - Max), Vector3.Zero)).LengthSquared();
    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
}

/// <summary>Triangle mesh data made by content code. The renderer uploads it once and again after <see cref="Touch"/>.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Positions { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UVs { get; set; } = [];
    /// <summary>Optional per-vertex colours (RGBA8), multiplied with the material colour.</summary>
    public uint[]? Colors { get; set; }
    public int[] Indices { get; set; } = [];
    /// <summary>Optional, for a mesh of rigid parts drawn in one call by a renderer with
    /// <see cref="MeshRenderer.Bones"/>: the part that carries each vertex.</summary>
    public byte[]? BoneIndices { get; set; }
    /// <summary>Per part: from the mesh's frame into the part's own, as the parts stood when the mesh was made.
    /// A part's vertex is drawn at <c>BindPoses[i] * Bones[i].WorldMatrix</c>.</summary>
    public Matrix4x4[]? BindPoses { get; set; }
    public Bounds Bounds { get; private set; }
    public int Version { get; private set; }
    /// <summary>Renderer-side handle; the engine never reads it.</summary>
    public object? GpuHandle { get; set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    Bounds? atLeast;

    /// <summary>Marks the data as changed and recomputes the bounds.</summary>
    public Mesh Touch()
    {
        var b = Bounds.FromPoints(Positions);
        if (atLeast is { } a) b = Positions.Length == 0 ? a : new Bounds(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));
        Bounds = b;
        Version++;
        return this;
    }

    /// <summary>Makes the bounds cover <paramref name="box"/> as well as the vertices, now and after every
    /// <see cref="Touch"/>: meshes that must be culled alike (a near and a far form) can share their bounds.</summary>
    public Mesh CoverAtLeast(Bounds box)
    {
        atLeast = box;
        return Touch();
    }
}

/// <summary>How a surface is drawn.</summary>
public sealed class Material
{
    public Material(Color color) => Color = color;
    public Material() { }
    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    /// <summary>Shows what a camera drew into this texture instead of <see cref="Texture"/> (a mirror's glass). Its
    /// rows are stored bottom first, so the mesh's UVs run upwards.</summary>
    public RenderTexture? RenderTexture { get; set; }
    /// <summary>Added light that ignores the sun (lamps, lit windows at night).</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Drawn without lighting (sky, markings seen at night, UI in the world).</summary>
    public bool Unlit { get; set; }
    public bool Transparent { get; set; }
}

/// <summary>RGBA8 pixels made by content code (window facades, icons, road markings).</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height; Name = name;
        Pixels = new uint[width * height];
    }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major from the top, RGBA8 little-endian (R in the low byte).</summary>
    public uint[] Pixels { get; }
    public bool Repeat { get; set; } = true;
    public bool Smooth { get; set; } = true;
    public int Version { get; private set; }
    public object? GpuHandle { get; set; }
    public void Touch() => Version++;
    public void Fill(Color c) => Array.Fill(Pixels, c.ToRgba32());
    public void FillRect(int x, int y, int w, int h, Color c)
    {
        uint v = c.ToRgba32();
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++) Pixels[j * Width + i] = v;
    }
    public void Set(int x, int y, Color c) { if ((uint)x < Width && (uint)y < Height) Pixels[y * Width + x] = c.ToRgba32(); }
}

/// <summary>An off-screen target a camera can draw into and a raw image can show.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "render texture") { Width = width; Height = height; Name = name; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public object? GpuHandle { get; set; }
}

/// <summary>Part of a texture for UI images.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string? name = null) { Texture = texture; Name = name ?? texture.Name; Rect = (0, 0, texture.Width, texture.Height); }
    public string Name { get; }
    public Texture2D Texture { get; }
    public (int X, int Y, int W, int H) Rect { get; init; }
    public override string ToString() => Name;
}
