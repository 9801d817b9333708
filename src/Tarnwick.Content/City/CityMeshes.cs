using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.City;

/// <summary>The shared materials of the city. Night switches a few of them (lamp heads) rather than swapping meshes.</summary>
public sealed class CityMaterials
{
    public CityMaterials(CityTextures tex)
    {
        Textures = tex;
        Grass = new Material { Name = "grass", Texture = tex.Grass };
        Asphalt = new Material { Name = "asphalt", Texture = tex.Asphalt };
        Paving = new Material { Name = "paving", Texture = tex.Paving };
        Roof = new Material { Name = "roof", Texture = tex.Roof };
        Water = new Material { Name = "water", Texture = tex.Water, Color = new Color(0.45f, 0.62f, 0.72f) };
        Props = new Material { Name = "props" };
        // Markings look the same as props (plain, vertex-coloured), so they share its meshes and draws.
        Markings = Props;
        StreetProps = new Material { Name = "street props" };
        FarTrees = new Material { Name = "far trees" };
        RoofPlant = new Material { Name = "roof plant" };
        Glass = new Material { Name = "glass", Color = new Color(0.75f, 0.88f, 0.95f, 0.35f), Transparent = true };
        LampHeads = new Material { Name = "lamp heads", Color = new Color(0.95f, 0.93f, 0.85f) };
        Facades = tex.Facades.Select(f => new Material { Name = "facade " + f.Name, Texture = f.Day }).ToArray();
        Shopfront = new Material { Name = "shopfront", Texture = tex.Shopfront.Day };
        NightFacades = tex.Facades.Select(f => new Material { Name = "lit windows " + f.Name, Texture = f.Night, Unlit = true, Transparent = true }).ToArray();
        NightShops = new Material { Name = "lit shops", Texture = tex.Shopfront.Night, Unlit = true, Transparent = true };
        LampGlow = new Material { Name = "lamp glow", Texture = tex.Glow, Unlit = true, Transparent = true };
    }

    public CityTextures Textures { get; }
    public Material Grass { get; }
    public Material Asphalt { get; }
    public Material Markings { get; }
    public Material Paving { get; }
    public Material Roof { get; }
    public Material Water { get; }
    /// <summary>Plain vertex-coloured surfaces: trees, poles, shelters, benches, roof plant.</summary>
    public Material Props { get; }
    /// <summary>The same look for trees and small street furniture (lamps, signals, bins, benches, hydrants),
    /// which are kept in small cells with a draw distance.</summary>
    public Material StreetProps { get; }
    /// <summary>The cheaper forms of the trees, drawn in their place beyond that distance.</summary>
    public Material FarTrees { get; }
    /// <summary>The same look again for the plant on roofs, which is lost behind the parapets from afar.</summary>
    public Material RoofPlant { get; }
    public Material Glass { get; }
    public Material LampHeads { get; }
    public Material[] Facades { get; }
    public Material Shopfront { get; }
    public Material[] NightFacades { get; }
    public Material NightShops { get; }
    public Material LampGlow { get; }

    /// <summary>Materials whose meshes belong to the night lighting set.</summary>
    public bool IsNight(Material m) => m == NightShops || m == LampGlow || Array.IndexOf(NightFacades, m) >= 0;
}

/// <summary>
/// Collects static geometry per ~100 m chunk and per material, then turns each into one merged mesh. A chunk that
/// outgrows the 16-bit index limit continues in another mesh. Materials marked <see cref="Small"/> go into
/// smaller cells that are not drawn beyond a distance.
/// </summary>
public sealed class ChunkMeshes
{
    public const float ChunkSize = 96f;
    public const int MaxVertices = 60000;
    const float CellMargin = 6f, CellHeight = 24f;

    readonly Dictionary<(int X, int Z, Material M), List<MeshBuilder>> pieces = new();
    readonly List<(int X, int Z, Material M)> order = new();
    readonly Dictionary<Material, (float Cell, float MaxDistance, float MinDistance)> small = new();

    public static (int X, int Z) ChunkOf(Vector3 p, float size = ChunkSize) => ((int)MathF.Floor(p.X / size), (int)MathF.Floor(p.Z / size));

    /// <summary>Geometry in <paramref name="m"/> goes into cells of <paramref name="cell"/> metres drawn only
    /// within <paramref name="maxDistance"/> of the camera (0: any distance) and no nearer than
    /// <paramref name="minDistance"/>.</summary>
    public void Small(Material m, float cell, float maxDistance, float minDistance = 0) => small[m] = (cell, maxDistance, minDistance);

    /// <summary>The builder for geometry near <paramref name="at"/> in a material, with room for
    /// <paramref name="vertices"/> more vertices.</summary>
    public MeshBuilder For(Vector3 at, Material m, int vertices = 64)
    {
        var (cx, cz) = ChunkOf(at, small.TryGetValue(m, out var s) ? s.Cell : ChunkSize);
        var key = (cx, cz, m);
        if (!pieces.TryGetValue(key, out var list))
        {
            list = new List<MeshBuilder> { new() };
            pieces[key] = list;
            order.Add(key);
        }
        var b = list[^1];
        if (b.VertexCount + vertices > MaxVertices) { b = new MeshBuilder(); list.Add(b); }
        return b;
    }

    public int ChunkCount => order.Select(k => (k.X, k.Z)).Distinct().Count();

    /// <summary>Makes one static renderer object per chunk, material and piece; night materials go under
    /// <paramref name="nightParent"/>.</summary>
    public List<SceneObject> Flush(Transform parent, Transform nightParent, CityMaterials mats)
    {
        var made = new List<SceneObject>();
        foreach (var key in order)
        {
            var list = pieces[key];
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].VertexCount == 0) continue;
                bool isSmall = small.TryGetValue(key.M, out var s);
                string name = $"{(isSmall ? "Cell" : "Chunk")} {key.X},{key.Z} {key.M.Name}" + (list.Count > 1 ? $" {i}" : "");
                var o = new SceneObject(name, mats.IsNight(key.M) ? nightParent : parent);
                var mesh = list[i].ToMesh(name);
                // A small cell's bounds are its square with room for what overhangs it, the same for every material,
                // so the near and far forms of a cell switch at exactly the same distance.
                if (isSmall)
                    mesh.CoverAtLeast(new Bounds(new Vector3(key.X * s.Cell - CellMargin, -1f, key.Z * s.Cell - CellMargin),
                        new Vector3((key.X + 1) * s.Cell + CellMargin, CellHeight, (key.Z + 1) * s.Cell + CellMargin)));
                o.AddComponent(new MeshRenderer { Mesh = mesh, Material = key.M, Static = true, MaxDistance = isSmall ? s.MaxDistance : 0, MinDistance = isSmall ? s.MinDistance : 0 });
                made.Add(o);
            }
        }
        pieces.Clear();
        order.Clear();
        return made;
    }
}

/// <summary>Small geometry helpers with UVs in metres.</summary>
public static class Geo
{
    /// <summary>An upward quad over a box on the ground, UVs from world X and Z times <paramref name="uvScale"/>.</summary>
    public static void Top(MeshBuilder b, float x0, float z0, float x1, float z1, float y, Color c, float uvScale = 1f)
    {
        b.AddQuad(new(x0, y, z1), new(x1, y, z1), new(x1, y, z0), new(x0, y, z0), c,
            new Vector2(x0, z0) * uvScale, new Vector2(x1, z1) * uvScale);
    }

    /// <summary>A vertical wall from <paramref name="a"/> to <paramref name="b"/> (left to right seen from outside).
    /// U runs along the wall from <paramref name="u0"/> per <paramref name="uPer"/> metres; V is
    /// (<paramref name="vRef"/> - y) / <paramref name="vPer"/>, so tiles line up with floors.</summary>
    public static void Wall(MeshBuilder mb, Vector2 a, Vector2 b, float y0, float y1, Color c, float uPer = 1f, float vPer = 1f, float u0 = 0f, float vRef = 0f, float v0 = 0f)
    {
        float len = Vector2.Distance(a, b);
        if (len < 1e-4f || y1 <= y0) return;
        mb.AddQuad(new(a.X, y0, a.Y), new(b.X, y0, b.Y), new(b.X, y1, b.Y), new(a.X, y1, a.Y), c,
            new Vector2(u0, v0 + (vRef - y1) / vPer), new Vector2(u0 + len / uPer, v0 + (vRef - y0) / vPer));
    }

    /// <summary>The four outward walls of a box footprint, in the order south, east, north, west.</summary>
    public static (Vector2 A, Vector2 B, Vector2 Normal)[] Sides(float x0, float z0, float x1, float z1) =>
    [
        (new(x0, z1), new(x1, z1), new(0, 1)),
        (new(x1, z1), new(x1, z0), new(1, 0)),
        (new(x1, z0), new(x0, z0), new(0, -1)),
        (new(x0, z0), new(x0, z1), new(-1, 0)),
    ];

    /// <summary>A box from corner to corner, plain UVs (for vertex-coloured props).</summary>
    public static void Box(MeshBuilder b, Vector3 min, Vector3 max, Color c, bool bottom = false) =>
        b.AddBox((min + max) * 0.5f, max - min, c, null, 1f, null, bottom);

    /// <summary>A box turned about Y by <paramref name="yaw"/> radians around its own centre.</summary>
    public static void BoxTurned(MeshBuilder b, Vector3 center, Vector3 size, float yaw, Color c) =>
        b.AddBox(Vector3.Zero, size, c, Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(center), 1f, null, false);
}
