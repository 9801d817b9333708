using System.Numerics;
using Tarnwick.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>
/// Jointed meshes (a person's parts, each vertex tagged with its part) in one draw: the part matrices go up as a
/// uniform array and a variant of the lit vertex shader moves each vertex by its own part before lighting it. On
/// llvmpipe a draw costs far more than the few extra dot products a vertex, so a figure of fourteen parts drawn in
/// one call instead of fourteen saves most of what a crowd costs.
/// </summary>
sealed unsafe partial class WorldRenderer
{
    /// <summary>Parts a jointed mesh may have; six vec4 a part (position rows, normal rows).</summary>
    public const int MaxBones = 16;
    const int RowsPerBone = 6;

    readonly Program skinnedOpaque, skinnedTransparent;
    readonly Program[] programs;
    readonly Vector4[] boneRows = new Vector4[MaxBones * RowsPerBone];
    int bonesLocOpaque = -2, bonesLocTransparent = -2;
    bool warnedBones;

    public R.Shader JointedShader => skinnedOpaque.Shader;
    public R.Shader JointedTransparentShader => skinnedTransparent.Shader;

    // Every use of the vertex's position and normal in the lit shader reads the part-moved ones instead; the model
    // matrix is the identity for these draws, so what the shader does with world positions stays as it is.
    const string JointedMain = """

        in vec2 vertexTexCoord2;
        uniform vec4 bones[96];
        void main()
        {
            int b = int(vertexTexCoord2.x + 0.5) * 6;
            vec4 p = vec4(vertexPosition, 1.0);
            skinPosition = vec3(dot(bones[b], p), dot(bones[b + 1], p), dot(bones[b + 2], p));
            skinNormal = vec3(dot(bones[b + 3].xyz, vertexNormal), dot(bones[b + 4].xyz, vertexNormal), dot(bones[b + 5].xyz, vertexNormal));
            baseMain();
        }
        """;

    /// <summary>The lit vertex shader with each vertex first moved by its part's matrix.</summary>
    internal static string SkinnedVertexShader(string lit)
    {
        var s = lit.Replace("vertexPosition", "skinPosition").Replace("vertexNormal", "skinNormal");
        s = s.Replace("in vec3 skinPosition;", "in vec3 vertexPosition;\nvec3 skinPosition;")
             .Replace("in vec3 skinNormal;", "in vec3 vertexNormal;\nvec3 skinNormal;")
             .Replace("void main()", "void baseMain()");
        if (!s.Contains("vec3 skinPosition;") || !s.Contains("vec3 skinNormal;") || !s.Contains("void baseMain()"))
            Log.Warn("jointed shader: the lit vertex shader's inputs were not found; jointed figures may draw wrongly");
        return s + JointedMain;
    }

    int BonesLocation(Program p)
    {
        ref int loc = ref p == skinnedOpaque ? ref bonesLocOpaque : ref bonesLocTransparent;
        if (loc == -2) loc = GetShaderLocation(p.Shader, "bones");
        return loc;
    }

    public int JointedBonesLocation(bool transparent) => BonesLocation(transparent ? skinnedTransparent : skinnedOpaque);

    /// <summary>Fills <see cref="boneRows"/> for a renderer's parts: the position and normal rows of
    /// <c>BindPoses[i] * Bones[i].WorldMatrix</c>, in the shader's column-vector order. Returns the rows used.</summary>
    int FillBones(MeshRenderer r, Mesh mesh)
    {
        var bones = r.Bones!;
        var binds = mesh.BindPoses!;
        int n = Math.Min(Math.Min(bones.Length, binds.Length), MaxBones);
        if (n < bones.Length && !warnedBones) { warnedBones = true; Log.Warn($"a jointed mesh has {bones.Length} parts; only {MaxBones} are drawn"); }
        var rows = boneRows;
        for (int i = 0; i < n; i++)
        {
            var m = binds[i] * bones[i].WorldMatrix;
            int k = i * RowsPerBone;
            rows[k] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            rows[k + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            rows[k + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
            // Normals by the inverse transpose, as the plain path's matNormal: parts may be scaled unevenly (the hips).
            if (!Matrix4x4.Invert(m, out var inv)) inv = Matrix4x4.Identity;
            rows[k + 3] = new Vector4(inv.M11, inv.M12, inv.M13, 0);
            rows[k + 4] = new Vector4(inv.M21, inv.M22, inv.M23, 0);
            rows[k + 5] = new Vector4(inv.M31, inv.M32, inv.M33, 0);
        }
        return n * RowsPerBone;
    }

    /// <summary>Draws jointed meshes part by part with the plain shader, a draw a part, as they were drawn before
    /// they were one: for the benchmark's like-for-like comparison.</summary>
    public bool JointedApart { get; set; }

    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Mesh[]> apart = new();

    /// <summary>A jointed mesh cut into its parts, each still in the mesh's frame.</summary>
    static Mesh[] Cut(Mesh m)
    {
        var bones = m.BoneIndices!;
        int parts = m.BindPoses!.Length;
        var result = new Mesh[parts];
        for (int p = 0; p < parts; p++)
        {
            var map = new int[m.VertexCount];
            var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<uint>(); var idx = new List<int>();
            for (int v = 0; v < m.VertexCount; v++)
            {
                map[v] = -1;
                if (bones[v] != p) continue;
                map[v] = pos.Count;
                pos.Add(m.Positions[v]); nrm.Add(m.Normals[v]); uv.Add(m.UVs[v]);
                if (m.Colors != null) col.Add(m.Colors[v]);
            }
            for (int i = 0; i + 2 < m.Indices.Length; i += 3)
                if (map[m.Indices[i]] >= 0) { idx.Add(map[m.Indices[i]]); idx.Add(map[m.Indices[i + 1]]); idx.Add(map[m.Indices[i + 2]]); }
            result[p] = new Mesh { Name = m.Name + " part", Positions = pos.ToArray(), Normals = nrm.ToArray(), UVs = uv.ToArray(), Colors = m.Colors != null ? col.ToArray() : null, Indices = idx.ToArray() }.Touch();
        }
        return result;
    }

    void DrawJointedApart(Program p, MeshRenderer r, Mesh mesh)
    {
        if (!apart.TryGetValue(mesh, out var cut)) { cut = Cut(mesh); apart.Add(mesh, cut); }
        var maps = material.Maps;
        Use(p, r.Material, out var em, out float unlit);
        var bones = r.Bones!;
        var binds = mesh.BindPoses!;
        for (int b = 0; b < cut.Length && b < bones.Length; b++)
        {
            var g = gpu.Mesh(cut[b]);
            Vertices += cut[b].VertexCount;
            var world = Matrix4x4.Transpose(binds[b] * bones[b].WorldMatrix);
            for (int i = 0; i < g.Parts.Length; i++)
            {
                Recording?.Add(new DrawLog.Command
                {
                    Op = DrawLog.Op.Draw, Transparent = p == transparentProgram, Mesh = g.Parts[i], Color = maps[0].Color,
                    Texture = maps[0].Texture, World = world, Emission = em, Unlit = unlit,
                });
                DrawMesh(g.Parts[i], material, world);
                DrawCalls++;
            }
        }
    }

    void DrawJointed(Program plain, MeshRenderer r, Mesh mesh)
    {
        if (JointedApart) { DrawJointedApart(plain, r, mesh); return; }
        var p = plain == transparentProgram ? skinnedTransparent : skinnedOpaque;
        var g = gpu.Mesh(mesh);
        var maps = material.Maps;
        Use(p, r.Material, out var em, out float unlit);
        int count = FillBones(r, mesh);
        int loc = BonesLocation(p);
        if (loc >= 0) fixed (Vector4* rows = boneRows) SetShaderValueV(p.Shader, loc, rows, R.ShaderUniformDataType.Vec4, count);
        Vertices += mesh.VertexCount;
        int first = Recording?.AddBones(boneRows.AsSpan(0, count)) ?? -1;
        material.Shader = p.Shader;
        var parts = g.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            Recording?.Add(new DrawLog.Command
            {
                Op = DrawLog.Op.Draw, Transparent = plain == transparentProgram, Mesh = parts[i], Color = maps[0].Color,
                Texture = maps[0].Texture, World = Matrix4x4.Identity, Emission = em, Unlit = unlit,
                BoneFirst = first, BoneCount = first < 0 ? 0 : count,
            });
            DrawMesh(parts[i], material, Matrix4x4.Identity);
            DrawCalls++;
        }
        material.Shader = plain.Shader;
    }
}
