/*
 * Builds the preview depot in code and keeps its turntable moving. Build creates one root, hangs
 * the light, floor, turntable, wall and camera beneath it, and returns the handles in a Parts
 * record, from which BusSelectionPage.Build takes the texture, spawn point and turntable. Solid
 * makes the visible pieces by stretching unit meshes, and the round ones share the mesh cached
 * behind Disc. The root comes back inactive, so nothing is on show until a caller activates it.
 * TurnSlowly then advances the turntable on each update.
 */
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
    /// <summary>
    /// A path from the stage root. It has to match the object names Build gives, where the last
    /// part is written as a literal.
    /// </summary>
    public const string SpawnPoint = "Turntable/SpawnPoint";
    public const string CameraName = "PreviewCamera";
    public const float DegreesPerSecond = 14f;
    /// <summary>Where the camera looks: the middle of a bus's flank.</summary>
    public static readonly Vector3 Target = new(0, 1.5f, 0);
    /// <summary>
    /// BuildWall also takes its direction from this, so moving the camera swings the wall round to
    /// stay behind the bus.
    /// </summary>
    public static readonly Vector3 CameraAt = new(9.6f, 4.2f, 12.1f);

    public sealed record Parts(SceneObject Root, Transform SpawnPoint, Transform Turntable, Camera Camera, RenderTexture Texture);

    public static Parts Build(int textureWidth, int textureHeight)
    {
        var root = new SceneObject(Root);

        var sun = new SceneObject("Light", root.Transform);
        var light = sun.AddComponent(new Light { Color = new Color(1f, 0.96f, 0.9f), Intensity = 1.1f });
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.45f, -1f, -0.35f), Vector3.UnitY);

        Solid(root, "Floor", Primitives.Plane, new Vector3(0, 0, 0), new Vector3(90, 1, 90), Color.Hex("#2a3550"));

        var table = new SceneObject(Turntable, root.Transform);
        table.AddComponent(new TurnSlowly { degreesPerSecond = DegreesPerSecond });
        Solid(table, "Rim", Disc, new Vector3(0, 0.11f, 0), new Vector3(17.2f, 0.22f, 17.2f), Color.Hex("#f5a318"));
        // Disc, Ring and Inner are equally thick but sit 0.005 higher in turn, so no two tops
        // share a plane and flicker. Inner covers all of Ring but a band (14.6 - 14.0) / 2 = 0.3
        // wide.
        Solid(table, "Disc", Disc, new Vector3(0, 0.15f, 0), new Vector3(16.4f, 0.3f, 16.4f), Color.Hex("#46526e"));
        // A painted ring shows the table turning even under a long bus.
        Solid(table, "Ring", Disc, new Vector3(0, 0.155f, 0), new Vector3(14.6f, 0.3f, 14.6f), Color.Hex("#ffd23f"));
        Solid(table, "Inner", Disc, new Vector3(0, 0.16f, 0), new Vector3(14.0f, 0.3f, 14.0f), Color.Hex("#46526e"));
        for (int i = 0; i < 4; i++)
        {
            var mark = new SceneObject("Mark" + (i + 1), table.Transform);
            // The marks stand at 45, 135, 225 and 315 degrees. The stripe hangs off a turned
            // parent, so one local offset serves all four; it spans radius 7.4 to 7.9, between the
            // ring's edge at 7.3 and the disc's at 8.2.
            mark.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 2 + MathF.PI / 4);
            Solid(mark, "Stripe", Primitives.Cube, new Vector3(0, 0.3f, 7.65f), new Vector3(1.6f, 0.02f, 0.5f), Color.Hex("#ffd23f"));
        }
        // A child of the table, so whatever is parented here is carried round with it.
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
        // Measured from +Z towards +X, which is why X takes the sine and Z the cosine below. With
        // the present camera it is about -2.47 radians.
        float centre = MathF.Atan2(away.X, away.Z);
        const int panels = 11;
        const float radius = 27f, spread = 2.3f, height = 13f;
        // One panel's share of the arc, 27 * 2.3 / 11 = 5.65, plus 0.4 so that neighbours overlap
        // and leave no gaps at the joints.
        float width = radius * spread / panels + 0.4f;
        for (int i = 0; i < panels; i++)
        {
            // Takes the middle of each slot, so the arc is even about the centre: panel 0 lies at
            // -1.05 radians from it, panel 5 at 0 and panel 10 at +1.05.
            float a = centre + spread * ((i + 0.5f) / panels - 0.5f);
            var at = new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
            // Turns local +Z outwards, so the side facing the turntable is -Z. The stripe and
            // window therefore have negative Z offsets, resting on the face's front at -0.3.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            var panel = new SceneObject("Panel" + (i + 1), wall.Transform);
            panel.Transform.SetPositionAndRotation(at, turn);
            Solid(panel, "Face", Primitives.Cube, new Vector3(0, height / 2, 0), new Vector3(width, height, 0.6f), i % 2 == 0 ? Color.Hex("#24477e") : Color.Hex("#1f3d6e"));
            Solid(panel, "Stripe", Primitives.Cube, new Vector3(0, 1.4f, -0.35f), new Vector3(width, 0.5f, 0.1f), Color.Hex("#ffd23f"));
            Solid(panel, "Window", Primitives.Cube, new Vector3(0, 7.5f, -0.35f), new Vector3(width * 0.62f, 3.2f, 0.1f), Color.Hex("#9cc0ff"), glow: true);
            Solid(panel, "Pillar", Primitives.Cube, new Vector3(width / 2, height / 2, -0.2f), new Vector3(0.7f, height, 1f), Color.Hex("#33528a"));
        }
    }

    /// <summary>
    /// Made on first use and kept, so building the stage again reuses it.
    /// </summary>
    static Mesh? disc;

    /// <summary>A unit cylinder with enough sides to read as round at the size the turntable is shown.</summary>
    static Mesh Disc
    {
        get
        {
            if (disc != null) return disc;
            var b = new MeshBuilder();
            b.AddCylinder(Vector3.Zero, 0.5f, 1f, 64, Color.White);
            return disc = b.ToMesh("turntable disc");
        }
    }

    /// <summary>
    /// Position and size are local to the parent. The meshes are unit sized, so size is the piece's
    /// real extent as long as no parent is scaled.
    /// </summary>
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

    /// <summary>
    /// Adds this frame's share to the current rotation, so the turn carries on from wherever the
    /// table was left. At 14 degrees a second a full circle takes about 26 seconds, whatever the
    /// frame rate.
    /// </summary>
    protected override void OnUpdate() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime) * Transform.LocalRotation;
}
