using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.Menus;

/// <summary>
/// The little depot the bus selection shows: a floor, a turntable that carries the bus round slowly, a curved
/// wall behind it, a light, and a camera drawing it all into a texture for the screen.
/// </summary>
public static class BusPreviewStage
{
    public const string Root = "BusStage";
    public const string Turntable = "Turntable";
    public const string SpawnPoint = "Turntable/SpawnPoint";
    public const string CameraName = "PreviewCamera";
    public const float DegreesPerSecond = 14f;
    /// <summary>Where the camera looks: the middle of a bus's flank.</summary>
    public static readonly Vector3 Target = new(0, 1.5f, 0);
    public static readonly Vector3 CameraAt = new(11.5f, 4.6f, 14.5f);

    public sealed record Parts(SceneObject Root, Transform SpawnPoint, Transform Turntable, Camera Camera, RenderTexture Texture);

    public static Parts Build(int textureWidth, int textureHeight)
    {
        var root = new SceneObject(Root);

        var sun = new SceneObject("Light", root.Transform);
        var light = sun.AddComponent(new Light { Color = new Color(1f, 0.96f, 0.9f), Intensity = 1.1f });
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.45f, -1f, -0.35f), Vector3.UnitY);

        Solid(root, "Floor", Primitives.Plane, new Vector3(0, 0, 0), new Vector3(90, 1, 90), Color.Hex("#2a3550"));
        // Painted bay lines on the floor, in front of the turntable.
        for (int i = -1; i <= 1; i += 2)
            Solid(root, "Line" + (i < 0 ? "L" : "R"), Primitives.Cube, new Vector3(i * 9.5f, 0.01f, 4), new Vector3(0.35f, 0.02f, 22), Color.Hex("#ffd23f"));

        var table = new SceneObject(Turntable, root.Transform);
        table.AddComponent(new TurnSlowly { degreesPerSecond = DegreesPerSecond });
        Solid(table, "Rim", Primitives.Cylinder, new Vector3(0, 0.11f, 0), new Vector3(17.2f, 0.22f, 17.2f), Color.Hex("#f5a318"));
        Solid(table, "Disc", Primitives.Cylinder, new Vector3(0, 0.15f, 0), new Vector3(16.4f, 0.3f, 16.4f), Color.Hex("#46526e"));
        Solid(table, "Centre", Primitives.Cylinder, new Vector3(0, 0.16f, 0), new Vector3(5f, 0.3f, 5f), Color.Hex("#52607f"));
        var spawn = new SceneObject("SpawnPoint", table.Transform);
        spawn.Transform.LocalPosition = new Vector3(0, 0.3f, 0);

        BuildWall(root);

        var camObj = new SceneObject(CameraName, root.Transform);
        var tex = new RenderTexture(textureWidth, textureHeight, "bus preview");
        var cam = camObj.AddComponent(new Camera
        {
            FieldOfView = 36f, Near = 0.5f, Far = 200f, Depth = -5, NoFog = true,
            Background = Color.Hex("#122241"), TargetTexture = tex,
        });
        camObj.Transform.Position = CameraAt;
        camObj.Transform.Rotation = MathUtil.LookRotation(Target - CameraAt, Vector3.UnitY);

        root.SetActive(false);
        return new Parts(root, spawn.Transform, table.Transform, cam, tex);
    }

    /// <summary>Panels on an arc round the far side of the turntable, as the camera sees it.</summary>
    static void BuildWall(SceneObject root)
    {
        var wall = new SceneObject("Wall", root.Transform);
        var away = Vector3.Normalize(new Vector3(-CameraAt.X, 0, -CameraAt.Z));
        float centre = MathF.Atan2(away.X, away.Z);
        const int panels = 11;
        const float radius = 27f, spread = 2.3f, height = 13f;
        float width = radius * spread / panels + 0.4f;
        for (int i = 0; i < panels; i++)
        {
            float a = centre + spread * ((i + 0.5f) / panels - 0.5f);
            var at = new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            var panel = new SceneObject("Panel" + (i + 1), wall.Transform);
            panel.Transform.SetPositionAndRotation(at, turn);
            Solid(panel, "Face", Primitives.Cube, new Vector3(0, height / 2, 0), new Vector3(width, height, 0.6f), i % 2 == 0 ? Color.Hex("#24477e") : Color.Hex("#1f3d6e"));
            Solid(panel, "Stripe", Primitives.Cube, new Vector3(0, 1.4f, -0.35f), new Vector3(width, 0.5f, 0.1f), Color.Hex("#ffd23f"));
            Solid(panel, "Window", Primitives.Cube, new Vector3(0, 7.5f, -0.35f), new Vector3(width * 0.62f, 3.2f, 0.1f), Color.Hex("#9cc0ff"), glow: true);
            Solid(panel, "Pillar", Primitives.Cube, new Vector3(width / 2, height / 2, -0.2f), new Vector3(0.7f, height, 1f), Color.Hex("#33528a"));
        }
    }

    static void Solid(SceneObject parent, string name, Mesh mesh, Vector3 at, Vector3 size, Color color, bool glow = false)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        var material = new Material(color) { Name = name };
        if (glow) material.Emission = color.Scale(0.35f);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
    }
}

/// <summary>Turns its object about the vertical axis at a steady rate.</summary>
public sealed class TurnSlowly : Component
{
    public float degreesPerSecond = 14f;

    protected override void OnUpdate() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime) * Transform.LocalRotation;
}
