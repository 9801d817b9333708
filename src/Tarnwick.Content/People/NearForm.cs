using System.Collections.Concurrent;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.People;

/// <summary>
/// A near person in one draw: every part's mesh in one, each vertex tagged with its part, drawn by one renderer that
/// follows the parts' transforms (the animator moves them as before). The parts keep their own renderers, switched
/// off, as the record of which mesh and palette slot each part has.
/// </summary>
static class NearForm
{
    /// <summary>How far past the baked poses the near form's bounds reach, for the poses between them (getting in
    /// and out of a seat, a blend).</summary>
    const float Margin = 0.25f;

    sealed record Made(Mesh Mesh, string[] Paths);

    static readonly ConcurrentDictionary<PersonLook, Made> made = new();

    /// <summary>Adds the one-draw near form under <paramref name="root"/> (built by the factory, at rest) and
    /// switches off the parts' own renderers.</summary>
    public static void Attach(SceneObject root, PersonLook look, FarPoses poses)
    {
        var parts = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var m = made.GetOrAdd(look, _ => Build(root, parts, poses));
        var bones = new Transform[m.Paths.Length];
        for (int i = 0; i < bones.Length; i++)
            bones[i] = root.Transform.Find(m.Paths[i]) ?? throw new InvalidOperationException($"person part {m.Paths[i]} missing");
        foreach (var r in parts) r.Enabled = false;
        var near = new SceneObject("Near", root.Transform);
        near.AddComponent(new MeshRenderer
        {
            Mesh = m.Mesh, Bones = bones, Material = parts[0].Material, MaxDistance = PersonFactory.PartDistance,
        });
    }

    static Made Build(SceneObject root, List<MeshRenderer> parts, FarPoses poses)
    {
        Matrix4x4.Invert(root.Transform.WorldMatrix, out var toRoot);
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>();
        var col = new List<uint>(); var bone = new List<byte>(); var idx = new List<int>();
        var binds = new Matrix4x4[parts.Count];
        var paths = new string[parts.Count];
        bool colours = false;
        for (int p = 0; p < parts.Count; p++)
        {
            var r = parts[p];
            var m = r.Mesh!;
            var at = r.Transform.WorldMatrix * toRoot;
            Matrix4x4.Invert(at, out binds[p]);
            paths[p] = PathBelow(root.Transform, r.Transform);
            int b = pos.Count;
            colours |= m.Colors != null;
            for (int i = 0; i < m.VertexCount; i++)
            {
                pos.Add(Vector3.Transform(m.Positions[i], at));
                nrm.Add(Vector3.Normalize(Vector3.TransformNormal(i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY, at)));
                uv.Add(i < m.UVs.Length ? m.UVs[i] : Vector2.Zero);
                col.Add(m.Colors is { } c && i < c.Length ? c[i] : uint.MaxValue);
                bone.Add((byte)p);
            }
            foreach (var i in m.Indices) idx.Add(b + i);
        }
        var mesh = new Mesh
        {
            Name = "person near", Positions = pos.ToArray(), Normals = nrm.ToArray(), UVs = uv.ToArray(),
            Colors = colours ? col.ToArray() : null, Indices = idx.ToArray(), BoneIndices = bone.ToArray(), BindPoses = binds,
        };
        // Culled by a box that holds every pose the person takes, not just the one it was made in.
        var box = mesh.Touch().Bounds;
        void Cover(Mesh pose) => box = new Bounds(Vector3.Min(box.Min, pose.Bounds.Min), Vector3.Max(box.Max, pose.Bounds.Max));
        Cover(poses.Stand); Cover(poses.Sit);
        for (int i = 0; i < FarPoses.Frames; i++) { Cover(poses.Walk[i]); Cover(poses.Run[i]); }
        mesh.CoverAtLeast(new Bounds(box.Min - new Vector3(Margin), box.Max + new Vector3(Margin)));
        return new Made(mesh, paths);
    }

    static string PathBelow(Transform root, Transform t)
    {
        var path = t.Owner.Name;
        for (var p = t.Parent; p != null && p != root; p = p.Parent) path = p.Owner.Name + "/" + path;
        return path;
    }
}
