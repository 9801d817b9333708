using System.Numerics;
using Tarnwick.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>A mesh on the GPU: one or more raylib meshes (16-bit indices, so big meshes are split).</summary>
sealed class GpuMesh
{
    public R.Mesh[] Parts = [];
    public int Version;
    // Weak, so an upload does not keep a mesh alive that the game has dropped: it is freed once collected.
    public WeakReference<Mesh> Source = null!;
    public int Sweep;   // last sweep that found a renderer using it
}

sealed class GpuTexture
{
    public R.Texture2D Texture;
    public int Version;
}

sealed class GpuRenderTexture
{
    public R.RenderTexture2D Target;
}

/// <summary>
/// Uploads the engine's meshes and textures once and keeps them in each object's GPU handle. Needs a live window.
/// </summary>
sealed unsafe class Gpu : IDisposable
{
    readonly List<GpuMesh> meshes = new();
    readonly List<GpuTexture> textures = new();
    readonly List<GpuRenderTexture> targets = new();
    public R.Texture2D White { get; }
    const int MinFilter = 0x2801, LinearMipmapNearest = 0x2701;   // GL_TEXTURE_MIN_FILTER, GL_LINEAR_MIPMAP_NEAREST

    public Gpu()
    {
        White = new R.Texture2D { Id = R.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
    }

    public IReadOnlyList<GpuMesh> Meshes => meshes;

    public GpuMesh Mesh(Mesh m)
    {
        if (m.GpuHandle is GpuMesh g && g.Version == m.Version && g.Parts.Length > 0) return g;
        if (m.GpuHandle is GpuMesh old) { Unload(old); meshes.Remove(old); }
        var fresh = new GpuMesh { Source = new WeakReference<Mesh>(m), Version = m.Version, Parts = Build(m) };
        m.GpuHandle = fresh;
        meshes.Add(fresh);
        return fresh;
    }

    static R.Mesh[] Build(Mesh m)
    {
        int vc = m.VertexCount;
        var idx = m.Indices;
        if (idx.Length == 0)
        {
            idx = new int[vc - vc % 3];
            for (int i = 0; i < idx.Length; i++) idx[i] = i;
        }
        if (vc == 0 || idx.Length < 3) return [];
        if (vc <= ushort.MaxValue) return [Part(m, idx, 0, idx.Length, null, vc)];

        // Split into chunks of at most 65535 vertices, triangle by triangle.
        var parts = new List<R.Mesh>();
        var map = new int[vc];
        var order = new List<int>();
        int start = 0;
        while (start < idx.Length)
        {
            Array.Fill(map, -1);
            order.Clear();
            int end = start;
            while (end + 2 < idx.Length)
            {
                int need = 0;
                for (int k = 0; k < 3; k++) if (map[idx[end + k]] < 0) need++;
                if (order.Count + need > ushort.MaxValue) break;
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[end + k];
                    if (map[v] < 0) { map[v] = order.Count; order.Add(v); }
                }
                end += 3;
            }
            parts.Add(Part(m, idx, start, end - start, map, order.Count, order));
            start = end;
        }
        return parts.ToArray();
    }

    static R.Mesh Part(Mesh m, int[] idx, int first, int count, int[]? map, int vertexCount, List<int>? order = null)
    {
        var mesh = new R.Mesh(vertexCount, count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        if (m.Colors != null) mesh.AllocColors();
        // A jointed mesh carries each vertex's part in the second texture coordinate (see WorldRenderer.Skinned).
        var bones = m.BoneIndices;
        if (bones != null) mesh.AllocTexCoords2();
        mesh.AllocIndices();
        var pos = m.Positions; var nrm = m.Normals; var uvs = m.UVs; var col = m.Colors;
        float* pv = mesh.Vertices, pn = mesh.Normals, pt = mesh.TexCoords;
        uint* pc = (uint*)mesh.Colors;
        for (int i = 0; i < vertexCount; i++)
        {
            int s = order == null ? i : order[i];
            var p = pos[s];
            pv[i * 3] = p.X; pv[i * 3 + 1] = p.Y; pv[i * 3 + 2] = p.Z;
            var n = s < nrm.Length ? nrm[s] : Vector3.UnitY;
            pn[i * 3] = n.X; pn[i * 3 + 1] = n.Y; pn[i * 3 + 2] = n.Z;
            var t = s < uvs.Length ? uvs[s] : Vector2.Zero;
            pt[i * 2] = t.X; pt[i * 2 + 1] = t.Y;
            if (col != null) pc[i] = s < col.Length ? col[s] : 0xffffffffu;
            if (bones != null) { mesh.TexCoords2[i * 2] = s < bones.Length ? bones[s] : 0; mesh.TexCoords2[i * 2 + 1] = 0; }
        }
        ushort* pi = mesh.Indices;
        for (int i = 0; i < count; i++)
        {
            int v = idx[first + i];
            pi[i] = (ushort)(map == null ? v : map[v]);
        }
        UploadMesh(ref mesh, false);
        return mesh;
    }

    static void Unload(GpuMesh g)
    {
        foreach (var p in g.Parts) UnloadMesh(p);
        g.Parts = [];
        if (g.Source.TryGetTarget(out var m) && m.GpuHandle == g) m.GpuHandle = null;
    }

    /// <summary>Frees meshes that no renderer of the current sweep asked for (a scene change).</summary>
    public void FreeMeshesNotIn(int sweep)
    {
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            if (meshes[i].Sweep == sweep) continue;
            Unload(meshes[i]);
            meshes.RemoveAt(i);
        }
    }

    /// <summary>Frees meshes whose engine mesh has been collected. Within a scene a mesh nobody draws right now
    /// stays up while the game holds it (a walker's far form or a pose comes back a moment later), so the GPU
    /// copy is not thrown away and built again, allocating, each time a walker changes form.</summary>
    public void FreeCollectedMeshes()
    {
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            if (meshes[i].Source.TryGetTarget(out _)) continue;
            Unload(meshes[i]);
            meshes.RemoveAt(i);
        }
    }

    public R.Texture2D Texture(Texture2D? t)
    {
        if (t == null) return White;
        if (t.GpuHandle is GpuTexture g)
        {
            if (g.Version != t.Version)
            {
                fixed (uint* p = t.Pixels) UpdateTexture(g.Texture, p);
                if (t.Smooth) { var tex = g.Texture; GenTextureMipmaps(ref tex); g.Texture = tex; }
                g.Version = t.Version;
            }
            return g.Texture;
        }
        R.Texture2D created;
        fixed (uint* p = t.Pixels)
        {
            var img = new R.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
            created = LoadTextureFromImage(img);
        }
        if (t.Smooth)
        {
            GenTextureMipmaps(ref created);
            // Bilinear within the nearest mip level: on llvmpipe it shades the city 1–2 ms faster than trilinear,
            // and the difference is not visible on these textures.
            SetTextureFilter(created, R.TextureFilter.Bilinear);
            R.Rlgl.TextureParameters(created.Id, MinFilter, LinearMipmapNearest);
        }
        else SetTextureFilter(created, R.TextureFilter.Point);
        SetTextureWrap(created, t.Repeat ? R.TextureWrap.Repeat : R.TextureWrap.Clamp);
        var gt = new GpuTexture { Texture = created, Version = t.Version };
        t.GpuHandle = gt;
        textures.Add(gt);
        return created;
    }

    public R.RenderTexture2D Target(RenderTexture t)
    {
        if (t.GpuHandle is GpuRenderTexture g) return g.Target;
        var rt = LoadRenderTexture(Math.Max(1, t.Width), Math.Max(1, t.Height));
        SetTextureFilter(rt.Texture, R.TextureFilter.Bilinear);
        SetTextureWrap(rt.Texture, R.TextureWrap.Clamp);
        t.GpuHandle = new GpuRenderTexture { Target = rt };
        targets.Add((GpuRenderTexture)t.GpuHandle);
        return rt;
    }

    public void Dispose()
    {
        foreach (var m in meshes) Unload(m);
        meshes.Clear();
        foreach (var t in textures) UnloadTexture(t.Texture);
        textures.Clear();
        foreach (var t in targets) UnloadRenderTexture(t.Target);
        targets.Clear();
    }
}
