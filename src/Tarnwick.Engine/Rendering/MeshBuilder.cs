/*
 * Gathers triangle geometry in memory and turns it into Mesh objects. The builder's shape methods
 * write vertices through AddVertex, join them by index through AddTriangle, and bake any transform
 * into positions and normals as they go; Append merges another builder's contents the same way.
 * ToMesh copies what has gathered into arrays, and Clear empties the builder for another round.
 * Primitives runs a short-lived builder for a unit shape on first use and keeps the mesh for later
 * callers.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Accumulates triangles with normals, UVs and colours; used for primitives and merged city chunks.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals, UVs and colours are parallel lists: entry i of each describes vertex i,
    /// so they must grow together. The index list holds three entries per triangle.
    /// </summary>
    readonly List<Vector3> pos = new(), nrm = new();
    readonly List<Vector2> uv = new();
    readonly List<uint> col = new();
    readonly List<int> idx = new();

    public int VertexCount => pos.Count;

    /// <summary>
    /// The returned index stays valid until Clear, since vertices are only ever appended. Colour
    /// channels are clamped to 0..1 when packed.
    /// </summary>
    public int AddVertex(Vector3 p, Vector3 n, Vector2 t, Color c)
    {
        pos.Add(p); nrm.Add(n); uv.Add(t); col.Add(c.ToRgba32());
        return pos.Count - 1;
    }

    /// <summary>
    /// Indices are not checked here; they should come from AddVertex on this builder. The shapes
    /// below wind counter-clockwise seen from outside.
    /// </summary>
    public void AddTriangle(int a, int b, int c) { idx.Add(a); idx.Add(b); idx.Add(c); }

    /// <summary>A quad from four corners in counter-clockwise order seen from the front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 uvMin, Vector2 uvMax)
    {
        // The edges a-b and a-d give the facing, so these three corners must not lie on one line:
        // a zero cross product normalises to NaN.
        var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        // V runs downwards: the a-b edge gets uvMax.Y and the c-d edge uvMin.Y.
        int i0 = AddVertex(a, n, new Vector2(uvMin.X, uvMax.Y), color);
        int i1 = AddVertex(b, n, new Vector2(uvMax.X, uvMax.Y), color);
        int i2 = AddVertex(c, n, new Vector2(uvMax.X, uvMin.Y), color);
        int i3 = AddVertex(d, n, new Vector2(uvMin.X, uvMin.Y), color);
        AddTriangle(i0, i1, i2); AddTriangle(i0, i2, i3);
    }

    /// <summary>An axis-aligned box, optionally transformed. UVs are in metres × <paramref name="uvScale"/> on the sides
    /// so a repeating texture tiles; the top and bottom use <paramref name="capUv"/> (a plain texel) when given.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color, Matrix4x4? transform = null, float uvScale = 1f, Vector2? capUv = null, bool bottom = true)
    {
        var h = size * 0.5f;
        var m = transform ?? Matrix4x4.Identity;
        // Arguments of -1 or 1 pick a corner. The centre is added before the transform, so a
        // rotation turns the box about the transform's origin, not about its own centre. AddQuad
        // then derives normals from the transformed corners, so no normal matrix is needed.
        Vector3 P(float x, float y, float z) => Vector3.Transform(center + new Vector3(x * h.X, y * h.Y, z * h.Z), m);
        void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float w, float ht, bool cap)
        {
            // Passing the same UV as both minimum and maximum makes the whole cap sample one
            // point. Otherwise the UVs follow the untransformed size: a side 4 wide at uvScale 0.5
            // runs U from 0 to 2.
            if (cap && capUv is { } cu) AddQuad(a, b, c, d, color, cu, cu);
            else AddQuad(a, b, c, d, color, Vector2.Zero, new Vector2(w * uvScale, ht * uvScale));
        }
        Face(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), size.X, size.Y, false);     // +Z
        Face(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), size.X, size.Y, false); // -Z
        Face(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), size.Z, size.Y, false);     // +X
        Face(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), size.Z, size.Y, false); // -X
        Face(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), size.X, size.Z, true);      // +Y
        if (bottom) Face(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), size.X, size.Z, true); // -Y
    }

    /// <summary>A cylinder along Y, centred.</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments, Color color, Matrix4x4? transform = null, bool caps = true)
    {
        var m = transform ?? Matrix4x4.Identity;
        // The inverse transpose keeps normals perpendicular to the surface under uneven scaling.
        // With a scale of (2, 1, 1), the direction (1, 1, 0) becomes (0.5, 1, 0) before
        // normalising.
        var mn = Matrix4x4.Transpose(Inverse(m));
        Vector3 T(Vector3 p) => Vector3.Transform(center + p, m);
        Vector3 N(Vector3 n) => Vector3.Normalize(Vector3.TransformNormal(n, mn));
        float hh = height / 2;
        int baseIdx = pos.Count;
        // Runs one step past the last segment so the seam has two vertex pairs at the same place,
        // one with U 0 and one with U 1. Segments must be positive, as the angle divides by it.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            AddVertex(T(d * radius + new Vector3(0, -hh, 0)), N(d), new Vector2((float)i / segments, 1), color);
            AddVertex(T(d * radius + new Vector3(0, hh, 0)), N(d), new Vector2((float)i / segments, 0), color);
        }
        for (int i = 0; i < segments; i++)
        {
            // Each step added a bottom then a top vertex, so a is the bottom of this column, a + 1
            // its top, and a + 2 and a + 3 the next column's pair.
            int a = baseIdx + i * 2;
            AddTriangle(a, a + 1, a + 3); AddTriangle(a, a + 3, a + 2);
        }
        if (!caps) return;
        foreach (var s in new[] { -1f, 1f })
        {
            // Caps get their own centre and rim vertices, because the side's vertices carry
            // outward normals and a flat cap needs ones along Y.
            int c = AddVertex(T(new Vector3(0, s * hh, 0)), N(new Vector3(0, s, 0)), new Vector2(0.5f, 0.5f), color);
            int first = pos.Count;
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                AddVertex(T(new Vector3(MathF.Cos(a) * radius, s * hh, MathF.Sin(a) * radius)), N(new Vector3(0, s, 0)), new Vector2(0.5f, 0.5f), color);
            }
            for (int i = 0; i < segments; i++)
                if (s > 0) AddTriangle(c, first + i + 1, first + i); else AddTriangle(c, first + i, first + i + 1);
        }
    }

    /// <summary>A UV sphere, centred.</summary>
    public void AddSphere(Vector3 center, float radius, int rings, int segments, Color color, Matrix4x4? transform = null)
    {
        var m = transform ?? Matrix4x4.Identity;
        var mn = Matrix4x4.Transpose(Inverse(m));
        int baseIdx = pos.Count;
        for (int r = 0; r <= rings; r++)
        {
            // Rings go from the +Y pole (phi 0) to the -Y pole (phi π). Each pole is a full row of
            // coinciding vertices that differ in U.
            float v = (float)r / rings, phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments, th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                AddVertex(Vector3.Transform(center + n * radius, m), Vector3.Normalize(Vector3.TransformNormal(n, mn)), new Vector2(u, v), color);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // A row holds segments + 1 vertices because of the seam. With 10 segments, ring 1
                // and segment 2 give a = 13 and b = 24, directly below it.
                int a = baseIdx + r * row + s, b = a + row;
                AddTriangle(a, a + 1, b + 1); AddTriangle(a, b + 1, b);
            }
    }

    /// <summary>
    /// A transform that cannot be inverted, such as one with a zero scale, falls back to identity,
    /// leaving normals unturned.
    /// </summary>
    static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    public void Append(MeshBuilder other, Matrix4x4 transform)
    {
        // Taken before anything is added, so it is the offset for the incoming indices: with 100
        // vertices already here, the other builder's index 3 becomes 103.
        int b = pos.Count;
        var mn = Matrix4x4.Transpose(Inverse(transform));
        for (int i = 0; i < other.pos.Count; i++)
        {
            pos.Add(Vector3.Transform(other.pos[i], transform));
            nrm.Add(Vector3.Normalize(Vector3.TransformNormal(other.nrm[i], mn)));
            uv.Add(other.uv[i]); col.Add(other.col[i]);
        }
        foreach (var i in other.idx) idx.Add(b + i);
    }

    /// <summary>
    /// The arrays are copies, so the builder can go on or be cleared without altering the mesh.
    /// Touch is needed to compute the bounds from the positions.
    /// </summary>
    public Mesh ToMesh(string name = "mesh") => new Mesh
    {
        Name = name,
        Positions = pos.ToArray(),
        Normals = nrm.ToArray(),
        UVs = uv.ToArray(),
        Colors = col.ToArray(),
        Indices = idx.ToArray(),
    }.Touch();

    public void Clear() { pos.Clear(); nrm.Clear(); uv.Clear(); col.Clear(); idx.Clear(); }
}

/// <summary>Shared primitive meshes, unit sized.</summary>
public static class Primitives
{
    /// <summary>
    /// Each mesh is shared by everyone who asks for it, so changing one changes it for all its
    /// users.
    /// </summary>
    static Mesh? cube, sphere, cylinder, plane, capsule, quad;
    public static Mesh Cube => cube ??= Build(b => b.AddBox(Vector3.Zero, Vector3.One, Color.White), "cube");
    public static Mesh Sphere => sphere ??= Build(b => b.AddSphere(Vector3.Zero, 0.5f, 6, 10, Color.White), "sphere");
    public static Mesh Cylinder => cylinder ??= Build(b => b.AddCylinder(Vector3.Zero, 0.5f, 1f, 10, Color.White), "cylinder");
    /// <summary>1×1 on the XZ plane, facing up.</summary>
    public static Mesh Plane => plane ??= Build(b => b.AddQuad(new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), new(-0.5f, 0, -0.5f), Color.White, Vector2.Zero, Vector2.One), "plane");
    /// <summary>1×1 on the XY plane, facing +Z.</summary>
    public static Mesh Quad => quad ??= Build(b => b.AddQuad(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), Color.White, Vector2.Zero, Vector2.One), "quad");
    /// <summary>Height 2, radius 0.5, along Y.</summary>
    public static Mesh Capsule => capsule ??= Build(b =>
    {
        // The caps are left off because the spheres close the ends. Their centres sit on the
        // cylinder's rims at ±0.5, and a radius of 0.5 brings the total height to 2. Six rings put
        // a row on the equator, and ten segments match the cylinder, so the edges line up.
        b.AddCylinder(Vector3.Zero, 0.5f, 1f, 10, Color.White, null, false);
        b.AddSphere(new Vector3(0, 0.5f, 0), 0.5f, 6, 10, Color.White);
        b.AddSphere(new Vector3(0, -0.5f, 0), 0.5f, 6, 10, Color.White);
    }, "capsule");

    static Mesh Build(Action<MeshBuilder> f, string name) { var b = new MeshBuilder(); f(b); return b.ToMesh(name); }
}
