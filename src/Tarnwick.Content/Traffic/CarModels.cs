using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Traffic;

/// <summary>The city's cars: a few kinds, each a kinematic box body with a painted shell, glass, wheels and lamps.
/// Resources "Prefabs/Traffic/Car/N".</summary>
public static class CarModels
{
    public const string Path = "Prefabs/Traffic/Car/";

    /// <summary>
    /// Sizes are in the car's own frame: CabinFrom and CabinTo are positions along Z from the car's
    /// centre, rear end first. Records compare by value, which lets a kind serve as the key of the
    /// mesh cache.
    /// </summary>
    sealed record Kind(string Name, float Length, float Width, float Height, float CabinFrom, float CabinTo, float CabinHeight, bool Taxi = false);

    /// <summary>
    /// A kind's position here is the number in its resource path, so reordering the rows changes
    /// which car a path gives.
    /// </summary>
    static readonly Kind[] Kinds =
    [
        new("Hatchback", 3.9f, 1.75f, 1.45f, -1.5f, 0.7f, 0.62f),
        new("Saloon", 4.6f, 1.8f, 1.42f, -1.3f, 0.9f, 0.6f),
        new("Van", 4.9f, 1.95f, 2.05f, -2.3f, 1.4f, 1.15f),
        new("Taxi", 4.6f, 1.8f, 1.42f, -1.3f, 0.9f, 0.6f, Taxi: true),
    ];

    public static int Count => Kinds.Length;

    static readonly Color[] Paints =
    [
        new(0.72f, 0.1f, 0.1f), new(0.12f, 0.28f, 0.62f), new(0.85f, 0.85f, 0.82f), new(0.15f, 0.15f, 0.17f),
        new(0.2f, 0.5f, 0.3f), new(0.55f, 0.56f, 0.58f), new(0.85f, 0.55f, 0.12f), new(0.4f, 0.2f, 0.45f),
    ];

    public static void Register(Runtime rt)
    {
        for (int i = 0; i < Kinds.Length; i++)
        {
            // A fresh local for each pass: the lambda would otherwise capture the shared loop
            // variable, which has run past the end by the time the loop is over.
            var k = Kinds[i];
            rt.Resources.RegisterTemplate(Path + i, () => Build(k));
        }
    }

    /// <summary>
    /// Kinds that do not load are skipped, so the list can be shorter than Count and its indices
    /// need not match the path numbers.
    /// </summary>
    public static IReadOnlyList<Template> Templates()
    {
        var list = new List<Template>();
        for (int i = 0; i < Kinds.Length; i++)
            if (Resources.Load<Template>(Path + i) is { } t) list.Add(t);
        return list;
    }

    static readonly Dictionary<Kind, (Mesh Shell, Mesh Trim)> meshes = new();
    static readonly object gate = new();

    static (Mesh Shell, Mesh Trim) MeshesOf(Kind k)
    {
        // Held while the meshes are made, so that two threads cannot both build a kind or change
        // the dictionary together.
        lock (gate)
        {
            if (meshes.TryGetValue(k, out var m)) return m;
            m = (Shell(k), Trim(k));
            meshes[k] = m;
            return m;
        }
    }

    static SceneObject Build(Kind k)
    {
        var root = new SceneObject("Car " + k.Name);
        root.AddComponent(new RigidBody { IsKinematic = true, Mass = 1200f, UseGravity = false });
        // The body's box, its underside lifted off the road so that it is not in contact with the ground all the time.
        root.AddComponent(new BoxCollider { Size = new Vector3(k.Width, k.Height - 0.2f, k.Length), Center = new Vector3(0, 0.1f, 0) });
        root.AddComponent(new GroundShadow { Size = new Vector3(k.Width, k.Height, k.Length), Softness = 0.45f, Strength = 0.5f, MaxDistance = 90f });
        var lamps = new SceneObject("Lamp Glints", root.Transform);
        lamps.Transform.LocalPosition = new Vector3(0, -k.Height / 2, 0);
        Tarnwick.Content.Buses.BusFactory.LampGlints(lamps.Transform, k.Width / 2 - 0.25f, 0.6f, k.Length / 2, k.Length / 2);
        var (shell, trim) = MeshesOf(k);
        var body = new SceneObject("Body", root.Transform);
        var paint = body.AddComponent(new MeshRenderer { Mesh = shell, MaxDistance = 260f });
        var trimObj = new SceneObject("Trim", root.Transform);
        var trimRenderer = trimObj.AddComponent(new MeshRenderer { Mesh = trim, Material = new Material(Color.White), MaxDistance = 200f });
        // Drawn as one: shell and trim in one mesh with the paint in its vertex colours. The two renderers stay,
        // switched off, as the paint's record (the paint is chosen on the shell's material).
        paint.Enabled = false;
        trimRenderer.Enabled = false;
        var whole = new SceneObject("Whole", root.Transform);
        var wholeRenderer = whole.AddComponent(new MeshRenderer { Material = WholeMaterial, MaxDistance = 260f });
        root.AddComponent(new CarPaint { Kind = k.Name, Paint = paint, Whole = wholeRenderer });
        if (k.Taxi)
            paint.Material = new Material(TaxiPaint) { Name = "taxi paint" };
        else
        {
            // The last material of the list is never drawn: it is the one the model shows in the editor.
            var mats = new Material[Paints.Length + 1];
            for (int i = 0; i < Paints.Length; i++) mats[i] = new Material(Paints[i]) { Name = "paint " + i };
            mats[^1] = new Material(Color.White) { Name = "paint primer" };
            root.AddComponent(new RandomCarColor { CarBody = paint, BodyMat = mats });
        }
        return root;
    }

    static readonly Material WholeMaterial = new(Color.White) { Name = "car" };
    static readonly Dictionary<(string Kind, Color Paint), Mesh> painted = new();

    /// <summary>Shell and trim of a kind in one mesh, the shell in <paramref name="paint"/>. Made once a kind and paint.</summary>
    internal static Mesh Painted(string kind, Color paint)
    {
        lock (gate)
        {
            if (painted.TryGetValue((kind, paint), out var m)) return m;
            var k = Array.Find(Kinds, x => x.Name == kind)!;
            var (shell, trim) = MeshesOf(k);
            var b = new MeshBuilder();
            void Add(Mesh part, Color tint)
            {
                int first = b.VertexCount;
                for (int i = 0; i < part.VertexCount; i++)
                {
                    var c = part.Colors is { } cols && i < cols.Length ? cols[i] : uint.MaxValue;
                    var col = new Color((c & 0xff) / 255f * tint.R, ((c >> 8) & 0xff) / 255f * tint.G, ((c >> 16) & 0xff) / 255f * tint.B, 1f);
                    b.AddVertex(part.Positions[i], i < part.Normals.Length ? part.Normals[i] : Vector3.UnitY, i < part.UVs.Length ? part.UVs[i] : Vector2.Zero, col);
                }
                for (int i = 0; i + 2 < part.Indices.Length; i += 3)
                    b.AddTriangle(first + part.Indices[i], first + part.Indices[i + 1], first + part.Indices[i + 2]);
            }
            Add(shell, paint);
            Add(trim, Color.White);
            m = b.ToMesh("car " + kind.ToLowerInvariant());
            painted[(kind, paint)] = m;
            return m;
        }
    }

    static readonly Color TaxiPaint = new(0.95f, 0.75f, 0.1f);

    static Mesh Shell(Kind k)
    {
        // In the car's frame: centre at the middle of its box, forward +Z.
        var b = new MeshBuilder();
        float h0 = -k.Height / 2, wheelR = 0.33f;
        // The cabin's floor, set so that its roof ends at Height / 2. For the hatchback, -0.725 +
        // 1.45 - 0.62 = 0.105; the lower body then runs from 0.25 above the wheels' bottom,
        // -0.475, up to 0.105.
        float lowerTop = h0 + k.Height - k.CabinHeight;
        b.AddBox(new Vector3(0, (h0 + 0.25f + lowerTop) / 2, 0), new Vector3(k.Width, lowerTop - h0 - 0.25f, k.Length), Color.White);
        float cz = (k.CabinFrom + k.CabinTo) / 2, cl = k.CabinTo - k.CabinFrom;
        b.AddBox(new Vector3(0, lowerTop + k.CabinHeight / 2, cz), new Vector3(k.Width * 0.9f, k.CabinHeight, cl), Color.White);
        _ = wheelR;
        return b.ToMesh("car shell");
    }

    static Mesh Trim(Kind k)
    {
        var b = new MeshBuilder();
        float h0 = -k.Height / 2, r = 0.33f;
        // Must match the same sum in Shell, or the glass drifts off the cabin.
        float lowerTop = h0 + k.Height - k.CabinHeight;
        var glass = new Color(0.16f, 0.2f, 0.26f);
        float cz = (k.CabinFrom + k.CabinTo) / 2, cl = k.CabinTo - k.CabinFrom;
        // Glass a hair outside the cabin on every side but the roof.
        b.AddBox(new Vector3(0, lowerTop + k.CabinHeight * 0.45f, cz), new Vector3(k.Width * 0.92f, k.CabinHeight * 0.7f, cl + 0.04f), glass, null, 1f, null, false);
        var tyre = new Color(0.08f, 0.08f, 0.09f);
        float wx = k.Width / 2 - 0.12f, wz = k.Length / 2 - 0.8f;
        foreach (var (x, z) in new[] { (wx, wz), (-wx, wz), (wx, -wz), (-wx, -wz) })
        {
            // Turned first, then moved: the other order would swing the wheel's offset round the Z
            // axis too. The centre is one radius above h0, so the tyre's lowest point is at h0.
            var m = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, h0 + r, z);
            b.AddCylinder(Vector3.Zero, r, 0.24f, 10, tyre, m);
        }
        // Head and tail lamps, bumpers.
        float ly = (h0 + 0.25f + lowerTop) / 2 + 0.1f;
        foreach (float x in new[] { k.Width / 2 - 0.3f, -(k.Width / 2 - 0.3f) })
        {
            // Sunk 0.01 into the body and standing 0.03 proud, so that lamp and body faces do not
            // share a plane and flicker.
            b.AddBox(new Vector3(x, ly, k.Length / 2 + 0.01f), new Vector3(0.35f, 0.14f, 0.04f), new Color(1f, 0.97f, 0.85f));
            b.AddBox(new Vector3(x, ly, -k.Length / 2 - 0.01f), new Vector3(0.35f, 0.14f, 0.04f), new Color(0.85f, 0.08f, 0.06f));
        }
        var bumper = new Color(0.2f, 0.2f, 0.22f);
        b.AddBox(new Vector3(0, h0 + 0.35f, k.Length / 2 + 0.02f), new Vector3(k.Width, 0.18f, 0.08f), bumper);
        b.AddBox(new Vector3(0, h0 + 0.35f, -k.Length / 2 - 0.02f), new Vector3(k.Width, 0.18f, 0.08f), bumper);
        // Half its height above the roof, so the sign's underside rests on it.
        if (k.Taxi) b.AddBox(new Vector3(0, k.Height / 2 + 0.1f, cz), new Vector3(0.7f, 0.2f, 0.3f), new Color(0.98f, 0.95f, 0.8f));
        return b.ToMesh("car trim");
    }
}

/// <summary>Keeps a car's one-draw mesh in the paint its shell was given (on enabling, or a repaint from the pool).</summary>
public sealed class CarPaint : Component
{
    internal string Kind = "";
    internal MeshRenderer Paint = null!, Whole = null!;
    Material? shown;
    // The car's paints and their meshes, found once: a repaint then only looks its material up here.
    Material[] paints = [];
    Mesh[] meshes = [];

    protected override void OnStart()
    {
        var mats = GetComponent<RandomCarColor>()?.BodyMat ?? [];
        int n = mats.Length + 1;
        paints = new Material[n];
        meshes = new Mesh[n];
        for (int i = 0; i < mats.Length; i++) { paints[i] = mats[i]; meshes[i] = CarModels.Painted(Kind, mats[i].Color); }
        paints[n - 1] = Paint.Material;
        meshes[n - 1] = CarModels.Painted(Kind, Paint.Material.Color);
        for (int i = 0; i < n; i++) Runtime.Render.Preload(meshes[i]);
        Follow();
    }

    protected override void OnEnable() => Follow();
    protected override void OnLateUpdate() => Follow();

    void Follow()
    {
        if (Paint == null || Whole == null || ReferenceEquals(Paint.Material, shown)) return;
        shown = Paint.Material;
        for (int i = 0; i < paints.Length; i++)
            if (ReferenceEquals(paints[i], shown)) { Whole.Mesh = meshes[i]; return; }
        Whole.Mesh = CarModels.Painted(Kind, shown.Color);
    }
}
