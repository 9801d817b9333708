using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Buses;

/// <summary>
/// The bus's two exterior mirrors and its rear view, each a camera drawing into a small texture, and its amber
/// indicator lamps. The cameras start switched off: the level's mirror views turn on the ones that are seen.
/// </summary>
public sealed class MirrorRig : Component
{
    /// <summary>Layer of the mirror glass, which the mirror cameras leave out (a texture cannot show itself).</summary>
    public const int GlassLayer = 12;

    // One set for every bus and level: render targets live as long as the window.
    public static readonly RenderTexture LeftTexture = new(150, 250, "left mirror");
    public static readonly RenderTexture RightTexture = new(150, 250, "right mirror");
    public static readonly RenderTexture RearTexture = new(384, 128, "rear view");

    public Camera? Left, Right, Rear;
    public MeshRenderer? LeftGlass, RightGlass;
    public Material? LiveLeft, LiveRight;
}

/// <summary>Lights the bus's indicator lamps as its stalk blinks.</summary>
public sealed class IndicatorLamps : Component
{
    public SceneObject? Left, Right;
    TurnIndicators? stalk;

    protected override void OnStart() => stalk = GetComponent<TurnIndicators>();

    // After the stalk's own step, so the lamps change in the frame the blink does.
    protected override void OnLateUpdate()
    {
        if (stalk == null) return;
        bool l = stalk.SideLit(false), r = stalk.SideLit(true);
        if (Left != null && Left.ActiveSelf != l) Left.SetActive(l);
        if (Right != null && Right.ActiveSelf != r) Right.SetActive(r);
    }
}

static class BusCraft
{
    static readonly Material Glass = new(Color.Hex("#8fa7b5")) { Name = "mirror glass" };
    static readonly Material Amber = new(new Color(1f, 0.62f, 0.1f)) { Name = "indicator", Emission = new Color(1f, 0.5f, 0.05f), Unlit = true };

    public static void Build(SceneObject root, BusRig rig, BusDesign d, BusModel m)
    {
        var mirrors = root.AddComponent(new MirrorRig());
        var holder = new SceneObject("Mirrors", root.Transform);
        for (int s = -1; s <= 1; s += 2)
        {
            // Where the model puts each mirror head (see its mirrors), its glass facing back at the driver.
            bool bonnet = d.Bonnet.Length > 0;
            float yTop = bonnet ? d.Windscreen.Top - 0.1f : MathF.Min(d.Windscreen.Top, d.WallTop) - 0.15f;
            float z0 = m.FrontZ(yTop) - 0.05f;
            float x0 = s * (d.HalfWidth - 0.02f);
            var end = new Vector3(x0 + s * 0.22f, yTop - 0.1f, z0 + 0.38f);
            var head0 = end + new Vector3(s * 0.02f, -0.02f, 0);
            float xa = head0.X + s * 0.02f, xb = head0.X + s * 0.24f;
            float x1 = MathF.Max(xa, xb), xl = MathF.Min(xa, xb);
            float y0 = head0.Y - 0.44f, y1 = head0.Y - 0.02f, z = head0.Z - 0.058f;
            bool right = s < 0;   // the right is -X
            var tex = right ? MirrorRig.RightTexture : MirrorRig.LeftTexture;

            var b = new MeshBuilder();
            // Seen from behind: flipped left to right as a mirror is, and upwards as render targets are stored.
            b.AddQuad(new(x1, y0, z), new(xl, y0, z), new(xl, y1, z), new(x1, y1, z), Color.White, new Vector2(1, 1), new Vector2(0, 0));
            var glassObj = new SceneObject(right ? "Right Glass" : "Left Glass", holder.Transform) { Layer = MirrorRig.GlassLayer };
            var live = new Material(Color.White) { Name = right ? "right mirror" : "left mirror", RenderTexture = tex, Unlit = true };
            var glass = glassObj.AddComponent(new MeshRenderer { Mesh = b.ToMesh("mirror-glass"), Material = Glass });

            // The camera at the glass looks back along the side, out a little and down to the kerb.
            var eye = new Vector3((xa + xb) / 2, (y0 + y1) / 2, z - 0.05f);
            var look = Vector3.Normalize(new Vector3(s * 0.28f, -0.17f, -1f));
            var cam = Camera(holder, right ? "Right Mirror" : "Left Mirror", eye, look, tex, 60f, 70f);
            if (right) { mirrors.Right = cam; mirrors.RightGlass = glass; mirrors.LiveRight = live; }
            else { mirrors.Left = cam; mirrors.LeftGlass = glass; mirrors.LiveLeft = live; }
        }
        // The rear view from high on the back, over whatever follows.
        var rearEye = new Vector3(0, d.RoofTop - 0.25f, -d.HalfLength - 0.1f);
        mirrors.Rear = Camera(holder, "Rear View", rearEye, Vector3.Normalize(new Vector3(0, -0.22f, -1f)), MirrorRig.RearTexture, 38f, 90f);

        Lamps(root, d, m);
    }

    /// <summary>Frames between two pictures of one mirror: the three take turns on every other frame (10 a second
    /// each), since each picture draws the streets behind again and llvmpipe pays for every vertex.</summary>
    public const int Interval = 6;

    static Camera Camera(SceneObject parent, string name, Vector3 at, Vector3 look, RenderTexture target, float fov, float far)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathUtil.LookRotation(look, Vector3.UnitY);
        var cam = o.AddComponent(new Camera
        {
            FieldOfView = fov, Near = 0.2f, Far = far, TargetTexture = target,
            CullingMask = ~(1 << MirrorRig.GlassLayer), Depth = -10, RenderInterval = Interval, CountsAsSeen = false, PlainPicture = true,
        });
        cam.Enabled = false;
        return cam;
    }

    /// <summary>Amber lamps at the four corners and a repeater on each side by the front wheels.</summary>
    static void Lamps(SceneObject root, BusDesign d, BusModel m)
    {
        var lamps = root.AddComponent(new IndicatorLamps());
        for (int s = -1; s <= 1; s += 2)
        {
            var b = new MeshBuilder();
            float hw = d.HalfWidth, y = d.BumperTop + 0.35f;
            float zf = m.FrontZ(y) + 0.02f, zr = -d.HalfLength - 0.03f;
            float xo = s * (hw - 0.22f);
            Geometry.Box(b, new(MathF.Min(xo, xo + s * 0.2f), y, zf - 0.03f), new(MathF.Max(xo, xo + s * 0.2f), y + 0.12f, zf + 0.01f), Color.White);
            Geometry.Box(b, new(MathF.Min(xo, xo + s * 0.26f), y + 0.2f, zr - 0.01f), new(MathF.Max(xo, xo + s * 0.26f), y + 0.42f, zr + 0.03f), Color.White);
            // High on the back too, where a following driver (and the chase view) sees it over a car's roof.
            float yh = d.WallTop - 0.45f;
            Geometry.Box(b, new(MathF.Min(xo, xo + s * 0.2f), yh, zr - 0.01f), new(MathF.Max(xo, xo + s * 0.2f), yh + 0.22f, zr + 0.03f), Color.White);
            float xs = s * (hw + 0.015f);
            Geometry.Box(b, new(xs - 0.02f, y + 0.1f, d.HalfLength * 0.55f), new(xs + 0.02f, y + 0.18f, d.HalfLength * 0.55f + 0.22f), Color.White);
            var o = new SceneObject(s < 0 ? "Indicator Right" : "Indicator Left", root.Transform);
            o.AddComponent(new MeshRenderer { Mesh = b.ToMesh("indicator-lamps"), Material = Amber });
            o.SetActive(false);
            if (s < 0) lamps.Right = o; else lamps.Left = o;
        }
    }
}
