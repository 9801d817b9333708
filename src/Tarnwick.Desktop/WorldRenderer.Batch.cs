using System.Numerics;
using Tarnwick.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>
/// Small meshes that share a material and come next to each other in the draw order (the route chevrons, the course
/// dashes, the bus's seats and door leaves) drawn as one mesh: their few vertices are moved into place here and go
/// up in one buffer, one draw for the run instead of one a mesh. Runs follow the queue's order, so what blends over
/// what, and what hides what, stays as it was.
/// </summary>
sealed unsafe partial class WorldRenderer
{
    /// <summary>Largest mesh put in a batch, and the most vertices in one batch.</summary>
    const int BatchMeshVertices = 64, BatchVertices = 2048;
    // A few buffers used in turn, so each batch of a frame keeps its vertices until the next frame (the benchmark
    // replays a frame's draws after it).
    const int BatchBuffers = 32;
    readonly R.Mesh[] batchMeshes = new R.Mesh[BatchBuffers];
    int batchNext;

    /// <summary>Marks drawn inside batches in the last frame (each one draw fewer).</summary>
    public int Batched { get; private set; }

    static bool Batchable(MeshRenderer r)
    {
        var m = r.Mesh;
        var mat = r.Material;
        return m != null && r.Bones == null && mat.RenderTexture == null && m.VertexCount <= BatchMeshVertices
               && m.Indices.Length > 0 && m.Positions.Length == m.VertexCount && m.UVs.Length == m.VertexCount
               && (mat.Unlit || m.Normals.Length == m.VertexCount);
    }

    /// <summary>How many items from <paramref name="first"/> of the queue, before <paramref name="end"/>, go in one
    /// batch with it (1 when none).</summary>
    int BatchRun(int first, int end)
    {
        var r0 = queue[first].Renderer;
        if (!Batchable(r0)) return 1;
        int n = 1, verts = r0.Mesh!.VertexCount, tris = r0.Mesh.Indices.Length / 3;
        for (int j = first + 1; j < end; j++)
        {
            var r = queue[j].Renderer;
            if (!ReferenceEquals(r.Material, r0.Material) || !Batchable(r)) break;
            verts += r.Mesh!.VertexCount; tris += r.Mesh.Indices.Length / 3;
            if (verts > BatchVertices || tris * 3 > BatchVertices * 3) break;
            n++;
        }
        return n;
    }

    R.Mesh BatchMesh()
    {
        int k = batchNext++ % BatchBuffers;
        if (batchMeshes[k].VaoId != 0) return batchMeshes[k];
        var m = new R.Mesh(BatchVertices, BatchVertices);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors(); m.AllocIndices();
        UploadMesh(ref m, true);
        return batchMeshes[k] = m;
    }

    /// <summary>Draws <paramref name="count"/> queue items from <paramref name="first"/> as one mesh in world space.</summary>
    void DrawBatch(Program p, int first, int count)
    {
        var mesh = BatchMesh();
        float* pv = mesh.Vertices, pn = mesh.Normals, pt = mesh.TexCoords;
        uint* pc = (uint*)mesh.Colors;
        ushort* pi = mesh.Indices;
        int v = 0, t = 0;
        for (int j = first; j < first + count; j++)
        {
            var r = queue[j].Renderer;
            var src = r.Mesh!;
            var world = r.Transform.WorldMatrix;
            bool lit = !r.Material.Unlit;
            // Normals by the inverse transpose, as the plain path's matNormal: a part may be scaled unevenly.
            var normalMatrix = lit && Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
            var pos = src.Positions; var nrm = src.Normals; var uvs = src.UVs; var col = src.Colors; var idx = src.Indices;
            for (int i = 0; i < pos.Length; i++)
            {
                var w = Vector3.Transform(pos[i], world);
                int o = (v + i) * 3;
                pv[o] = w.X; pv[o + 1] = w.Y; pv[o + 2] = w.Z;
                var n = lit ? Vector3.TransformNormal(nrm[i], normalMatrix) : Vector3.UnitY;
                float l = n.Length();
                if (l > 1e-8f) n /= l; else n = Vector3.UnitY;
                pn[o] = n.X; pn[o + 1] = n.Y; pn[o + 2] = n.Z;
                pt[(v + i) * 2] = uvs[i].X; pt[(v + i) * 2 + 1] = uvs[i].Y;
                pc[v + i] = col != null && i < col.Length ? col[i] : 0xFFFFFFFFu;
            }
            for (int i = 0; i + 2 < idx.Length; i += 3, t++)
            {
                pi[t * 3] = (ushort)(v + idx[i]); pi[t * 3 + 1] = (ushort)(v + idx[i + 1]); pi[t * 3 + 2] = (ushort)(v + idx[i + 2]);
            }
            v += pos.Length;
        }
        // Only what this batch uses goes up.
        UpdateMeshBuffer(mesh, 0, pv, v * 3 * sizeof(float), 0);
        UpdateMeshBuffer(mesh, 1, pt, v * 2 * sizeof(float), 0);
        UpdateMeshBuffer(mesh, 2, pn, v * 3 * sizeof(float), 0);
        UpdateMeshBuffer(mesh, 3, pc, v * 4, 0);
        UpdateMeshBuffer(mesh, 6, pi, t * 3 * sizeof(ushort), 0);
        mesh.VertexCount = v;
        mesh.TriangleCount = t;

        var maps = material.Maps;
        Use(p, queue[first].Renderer.Material, out var em, out float unlit);
        Vertices += v;
        Batched += count;
        Recording?.Add(new DrawLog.Command
        {
            Op = DrawLog.Op.Draw, Transparent = p == transparentProgram, Mesh = mesh, Color = maps[0].Color,
            Texture = maps[0].Texture, World = Matrix4x4.Identity, Emission = em, Unlit = unlit,
        });
        DrawMesh(mesh, material, Matrix4x4.Identity);
        DrawCalls++;
    }

    void DisposeBatches()
    {
        for (int i = 0; i < BatchBuffers; i++)
            if (batchMeshes[i].VaoId != 0) UnloadMesh(batchMeshes[i]);
    }
}
