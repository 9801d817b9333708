using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Content.Buses;

/// <summary>Builds the object tree of a bus from its design.</summary>
static class BusFactory
{
    static Texture2D? glowTexture, poolTexture;
    static readonly Dictionary<BusDesign, Materials> materials = new();

    sealed record Materials(Material Body, Material Sign, Material Lamp, Material Glow, Material Pool, Material HighBeam, Material Tail, Material Glass);

    static Materials MaterialsFor(BusDesign d, BusModel m)
    {
        lock (materials)
        {
            if (materials.TryGetValue(d, out var mat)) return mat;
            glowTexture ??= Radial(64);
            poolTexture ??= Pool(64, 128);
            mat = new Materials(
                new Material(Color.White) { Name = "bus paint" },
                new Material(Color.White) { Name = "sign", Texture = m.SignTexture, Unlit = true },
                new Material(new Color(1f, 0.98f, 0.9f)) { Name = "lamp", Emission = new Color(0.9f, 0.86f, 0.72f) },
                new Material(new Color(1f, 0.95f, 0.8f, 0.55f)) { Name = "lamp glow", Texture = glowTexture, Unlit = true, Transparent = true },
                new Material(new Color(1f, 0.93f, 0.75f, 0.3f)) { Name = "light pool", Texture = poolTexture, Unlit = true, Transparent = true },
                new Material(new Color(0.9f, 0.95f, 1f, 0.9f)) { Name = "high beam", Texture = glowTexture, Unlit = true, Transparent = true },
                new Material(new Color(1f, 0.2f, 0.15f)) { Name = "tail lamp", Emission = new Color(0.7f, 0.05f, 0.03f) },
                new Material(Color.White) { Name = "bus glass" });
            materials[d] = mat;
            return mat;
        }
    }

    public static SceneObject Build(int index, BusDesign d)
    {
        var m = BusModel.For(d);
        var mat = MaterialsFor(d, m);
        var root = new SceneObject("Bus" + index) { Tag = "Player" };
        var rig = root.AddComponent(new BusRig { Index = index, DisplayName = d.Name, Size = new Vector3(d.Width, d.RoofTop, d.Length) });

        Renderer(root.Transform, "Body", m.Body, mat.Body);
        Renderer(root.Transform, "Sign", m.Sign, mat.Sign);
        Renderer(root.Transform, "Glass", m.Glass, mat.Glass);
        var inner = Renderer(root.Transform, "Glass Inside", m.GlassInside, mat.Glass);
        var lining = Renderer(root.Transform, "Inside", m.Inside, mat.Body);
        root.AddComponent(new GlassLook { Glass = mat.Glass, Inner = [inner, lining] });

        // Wheels: the object steers about Y, its child spins about X.
        var wheelsRoot = new SceneObject("Wheels", root.Transform);
        var wheels = new List<Transform>();
        for (int i = 0; i < m.Wheels.Length; i++)
        {
            var pos = m.Wheels[i];
            var w = new SceneObject("Wheel" + i, wheelsRoot.Transform);
            w.Transform.LocalPosition = pos;
            Renderer(w.Transform, "Spin", pos.X < 0 ? m.WheelRight : m.WheelLeft, mat.Body);
            wheels.Add(w.Transform);
        }
        rig.Wheels = wheels.ToArray();

        // Doors under one animator.
        var doors = new SceneObject("Doors", root.Transform);
        foreach (var leaf in m.Leaves)
        {
            var o = Renderer(doors.Transform, leaf.Name, leaf.Mesh, mat.Body);
            o.Transform.LocalPosition = leaf.Hinge;
        }
        rig.DoorAnimator = doors.AddComponent(new Animator { Controller = Controller(d, "doors", () => BusAnimations.Doors(m, d.Name)) });

        var wipers = new SceneObject("Wipers", root.Transform);
        for (int i = 0; i < m.WiperPivots.Length; i++)
        {
            var o = Renderer(wipers.Transform, "Wiper" + i, m.WiperArm, mat.Body);
            o.Transform.LocalPosition = m.WiperPivots[i];
            o.Transform.LocalEulerAngles = new Vector3(-m.WindscreenTilt, 0, -84f);
        }
        wipers.AddComponent(new Animator { Controller = Controller(d, "wipers", () => BusAnimations.Wipers(m, d.Name)) });
        rig.Wipers = wipers;

        var head = new SceneObject("Headlight", root.Transform);
        // This bus's own glow and pool, so that their strength follows the light round this bus alone.
        var glow = Copy(mat.Glow);
        var pool = Copy(mat.Pool);
        Renderer(head.Transform, "Lamps", m.Lamps, mat.Lamp);
        Renderer(head.Transform, "Glow", m.Glow, glow);
        Renderer(head.Transform, "Pool", m.LightPool, pool);
        Renderer(head.Transform, "TailLamps", m.TailGlow, mat.Tail);
        head.AddComponent(new HeadlightShine { Pool = pool, Glow = glow });
        LampGlints(head.Transform, d.HalfWidth - 0.35f, 0.7f, d.CabFront, d.HalfLength);
        head.SetActive(false);
        rig.Headlight = head;

        var dipper = new SceneObject("Dipper", root.Transform);
        Renderer(dipper.Transform, "Flash", m.HighBeam, mat.HighBeam);
        Renderer(dipper.Transform, "Reach", m.LightPool, mat.Pool).Transform.LocalScale = new Vector3(1.3f, 1f, 1.6f);
        dipper.SetActive(false);
        rig.Dipper = dipper;

        BuildPaths(root, rig, d, m);
        BuildCameras(root, rig, d, m);
        BusCraft.Build(root, rig, d, m);

        // Body and drive; the trigger volume, a little larger than the body, is what stops and gates notice.
        // Pedals up until a driver (the HUD, or the temporary keys) takes over.
        var vehicle = VehicleController.AddTo(root, d.Driving, new DriveInput());
        BusCockpit.Build(root, d, m, mat.Body, vehicle, rig.Cockpit!.LocalPosition);
        root.AddComponent(new BoxCollider { IsTrigger = true, Size = d.Driving.BodySize + new Vector3(0.3f, 0.2f, 0.3f), Center = d.Driving.BodyCenter });
        root.AddComponent(new BusWheels { Vehicle = vehicle, Wheels = rig.Wheels });
        // Lifted over the kerb's height, so the shadow of a bus at a stop still falls on the pavement beside it.
        root.AddComponent(new GroundShadow
        {
            Center = new Vector3(0, d.RoofTop / 2, d.Driving.BodyCenter.Z), Size = new Vector3(d.Width, d.RoofTop, d.Driving.BodySize.Z),
            Lift = 0.17f, Softness = 0.6f, Strength = 0.55f, MaxDistance = 120f,
        });
        return root;
    }

    /// <summary>Head and tail lamps streaking on a wet road, each seen from the side it shines to.</summary>
    internal static void LampGlints(Transform parent, float x, float y, float front, float back)
    {
        for (int i = 0; i < 4; i++)
        {
            bool rear = i >= 2;
            var o = new SceneObject(rear ? "Tail Glint" : "Head Glint", parent);
            o.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -x : x, y, rear ? -back : front);
            if (rear) o.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 180, 0);
            o.AddComponent(new RoadGlint
            {
                Directed = true, Width = 0.45f,
                Color = rear ? new Color(1f, 0.15f, 0.1f) : new Color(1f, 0.95f, 0.85f),
                Intensity = rear ? 0.55f : 0.8f,
            });
        }
    }

    /// <summary>
    /// HeadlightShine writes to Material.Color, so handing it the cached material would change the
    /// lamps of the other buses of this design.
    /// </summary>
    static Material Copy(Material m) => new(m.Color) { Name = m.Name, Texture = m.Texture, Emission = m.Emission, Unlit = m.Unlit, Transparent = m.Transparent };

    static readonly Dictionary<(BusDesign, string), AnimatorController> controllers = new();

    /// <summary>One controller per bus design and part, shared by every copy of that bus.</summary>
    static AnimatorController Controller(BusDesign d, string part, Func<AnimatorController> make)
    {
        // The factory delegate runs inside the lock, so two threads asking for the same key cannot
        // build it twice. Later calls ignore their delegate and get the stored controller, which
        // is sound as long as what the delegate captures depends on the design alone.
        lock (controllers)
        {
            if (!controllers.TryGetValue((d, part), out var c)) controllers[(d, part)] = c = make();
            return c;
        }
    }

    static SceneObject Renderer(Transform parent, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        return o;
    }

    /// <summary>Five walks from the right front door step along the aisle to a seat, each seat facing forward.</summary>
    static void BuildPaths(SceneObject root, BusRig rig, BusDesign d, BusModel m)
    {
        // Needs at least one right-hand door; the camera code needs one on each side.
        var door = d.RightDoors[0];
        float zd = (door.Z0 + door.Z1) / 2, floor = m.FloorY, hw = d.HalfWidth;
        var anchor = new SceneObject("Passengers", root.Transform);
        anchor.Transform.LocalPosition = new Vector3(0, floor, 0);
        rig.PassengerAnchor = anchor.Transform;

        var pathsRoot = new SceneObject("Paths", root.Transform);
        var paths = new Transform[5][];
        // No seat lies closer than 1.2 to the back. With a half length of 6 and the door's middle
        // at z = 4, the five seats come out at 2.4, 1.15, -0.1, -1.35 and -2.6, well short of the
        // limit at -4.8; in a shorter bus the later ones stop at the limit.
        float rearmost = -d.HalfLength + 1.2f;
        for (int k = 0; k < 5; k++)
        {
            // Seats fill from behind the door towards the back, alternating sides.
            float seatZ = MathF.Max(rearmost, zd - 1.6f - k * 1.25f);
            float seatX = k % 2 == 0 ? -0.72f : 0.72f;
            // The order is the walking order: step just inside the door, floor level, aisle, along
            // the aisle, then sideways to the seat. Heights are measured from the bus's origin,
            // not from the passenger anchor, which already sits at floor height.
            var pts = new List<Vector3>
            {
                new(-hw + 0.15f, d.Bottom + 0.02f, zd),
                new(-hw + 0.75f, floor, zd),
                new(0f, floor, zd - 0.5f),
                new(0f, floor, seatZ),
                new(seatX, floor, seatZ),
            };
            var path = new SceneObject("Path" + (k + 1), pathsRoot.Transform);
            var list = new Transform[pts.Count];
            for (int i = 0; i < pts.Count; i++)
            {
                var p = new SceneObject("P" + i, path.Transform);
                p.Transform.LocalPosition = pts[i];
                list[i] = p.Transform;
            }
            paths[k] = list;
        }
        rig.Paths = paths;
    }

    static void BuildCameras(SceneObject root, BusRig rig, BusDesign d, BusModel m)
    {
        float hw = d.HalfWidth;
        var pointsRoot = new SceneObject("DoorCamPoints", root.Transform);
        Transform[] Points(bool right)
        {
            var door = (right ? d.RightDoors : d.LeftDoors)[0];
            float zd = (door.Z0 + door.Z1) / 2, s = right ? -1 : 1;
            var target = new Vector3(s * hw, 1.2f, zd);
            // Close in: a kerb-side camera further out would stand inside shop fronts.
            var spots = new[] { new Vector3(s * (hw + 3.0f), 2.2f, zd + 3.4f), new Vector3(s * (hw + 3.2f), 2.7f, zd - 4.2f) };
            var list = new Transform[spots.Length];
            for (int i = 0; i < spots.Length; i++)
            {
                var p = new SceneObject((right ? "Right" : "Left") + i, pointsRoot.Transform);
                p.Transform.LocalPosition = spots[i];
                p.Transform.LocalRotation = MathUtil.LookRotation(target - spots[i], Vector3.UnitY);
                list[i] = p.Transform;
            }
            return list;
        }
        rig.RightDoorCamPoints = Points(true);
        rig.LeftDoorCamPoints = Points(false);

        var doorCam = new SceneObject("DoorCamera", root.Transform);
        doorCam.AddComponent(new Camera { FieldOfView = 55f, Near = 0.2f, Depth = 2 });
        doorCam.Transform.LocalPosition = rig.RightDoorCamPoints[0].LocalPosition;
        doorCam.Transform.LocalRotation = rig.RightDoorCamPoints[0].LocalRotation;
        doorCam.SetActive(false);
        rig.DoorViewCamera = doorCam;
        var rightDoor = d.RightDoors[0];
        var leftDoor = d.LeftDoors[0];
        var doors = (Right: new Vector3(-hw, 1.2f, (rightDoor.Z0 + rightDoor.Z1) / 2), Left: new Vector3(hw, 1.2f, (leftDoor.Z0 + leftDoor.Z1) / 2));
        doorCam.AddComponent(new CameraClearance { RightDoor = doors.Right, LeftDoor = doors.Left });

        var front = d.RightDoors[0];
        float zf = (front.Z0 + front.Z1) / 2;
        var look = new Vector3(-hw - 0.8f, 1.1f, zf - 0.3f);
        var from = new Vector3(-hw - 3.3f, 2.5f, zf + 5.2f);
        var to = new Vector3(-hw - 2.6f, 1.8f, zf + 2.9f);
        var anim = new SceneObject("BoardingCamera", root.Transform);
        anim.AddComponent(new Camera { FieldOfView = 50f, Near = 0.2f, Depth = 2 });
        anim.AddComponent(new Animator
        {
            RestartOnEnable = true,
            Controller = Controller(d, "boarding", () => BusAnimations.BoardingMove(from, to, Euler(look - from), Euler(look - to), d.Name)),
        });
        anim.Transform.LocalPosition = from;
        anim.AddComponent(new CameraClearance { RightDoor = look, LeftDoor = doors.Left });
        anim.SetActive(false);
        rig.AnimCam = anim;

        var cockpit = new SceneObject("Cockpit", root.Transform);
        cockpit.Transform.LocalPosition = BusCockpit.Eye(d, m);
        rig.Cockpit = cockpit.Transform;
    }

    /// <summary>Euler angles of a look direction, in -180..180 so two nearby looks blend the short way.</summary>
    static Vector3 Euler(Vector3 dir)
    {
        // Yaws of 350 and 10 become -10 and 10, so a blend passes through 0 instead of swinging
        // round through 180. Roll is dropped to keep the horizon level.
        var e = MathUtil.ToEulerDegrees(MathUtil.LookRotation(dir, Vector3.UnitY));
        static float Signed(float a) => a > 180 ? a - 360 : a;
        return new Vector3(Signed(e.X), Signed(e.Y), 0);
    }

    /// <summary>Soft round spot: white, alpha falling off from the centre.</summary>
    static Texture2D Radial(int size)
    {
        var t = new Texture2D(size, size, "lamp glow") { Repeat = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples at pixel centres, mapped to -1..1 across the texture, which keeps the
                // spot symmetrical. In the corners r goes beyond 1, so the clamp has to come
                // before the power: a negative base with a fractional exponent gives NaN. Halfway
                // out, alpha is 0.5 to the power 2.2, about 0.22.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Pow(MathF.Max(0, 1 - r), 2.2f);
                t.Set(x, y, new Color(1, 1, 1, a));
            }
        t.Touch();
        return t;
    }

    /// <summary>Light thrown on the road: bright near the bumper, fading with distance and towards the edges.</summary>
    static Texture2D Pool(int w, int h)
    {
        var t = new Texture2D(w, h, "light pool") { Repeat = false };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float v = (y + 0.5f) / h, u = (x + 0.5f) / w * 2 - 1;
                // Three factors: fading with distance, a parabola that reaches zero at both side
                // edges, and a ramp over the first eighth of the length that softens the near
                // edge. Halfway along, the centre line has alpha 0.54, and halfway from there to
                // an edge three quarters of that. Row 0 lies at the bumper, matching the v
                // coordinates set in BusModel.Lights.
                float a = MathF.Pow(1 - v, 0.9f) * MathF.Max(0, 1 - u * u) * MathF.Min(1, v * 8);
                t.Set(x, y, new Color(1, 1, 1, a));
            }
        t.Touch();
        return t;
    }
}

/// <summary>
/// Bus glass is tinted and seen through above the lowest graphics quality, so the passengers show inside and the
/// street from the cab; at the lowest it is the solid dark glass it always was, at no cost.
/// </summary>
public sealed class GlassLook : Component
{
    public Material? Glass;
    /// <summary>The glass facing in and the lining: shown only with the glass seen through.</summary>
    public SceneObject[] Inner = [];
    /// <summary>How much of the glass's own colour covers what is behind it.</summary>
    public const float Tint = 0.48f;
    int shown = -1;

    protected override void OnLateUpdate()
    {
        bool see = Runtime.Render.Graphics.Enhanced;
        // The material is shared by every bus of the design; each bus sets its own inside.
        if (Glass != null && Glass.Transparent != see)
        {
            Glass.Transparent = see;
            Glass.Color = Glass.Color.WithAlpha(see ? Tint : 1f);
        }
        if (shown == (see ? 1 : 0)) return;
        shown = see ? 1 : 0;
        for (int i = 0; i < Inner.Length; i++) Inner[i].SetActive(see);
    }
}

/// <summary>
/// Headlamps read as lit in any light: by day the glow round each lamp is strong and the pool on the road faint; in
/// the dark the pool thrown ahead is bright. Follows the scene's ambient light, so the city's night and rain need no
/// call of their own.
/// </summary>
public sealed class HeadlightShine : Component
{
    public Material? Pool;
    public Material? Glow;
    /// <summary>
    /// The last darkness written to the materials. Starting at -1, outside the range 0..1, forces a
    /// write on the first update.
    /// </summary>
    float shown = -1f;

    /// <summary>0 in daylight, 1 at night, from the brightness of the sky's ambient light.</summary>
    public static float Darkness(Environment3D env)
    {
        var a = env.SkyAmbient;
        // Weighted brightness: 0.5 or more counts as full day, 0.2 or less as full night, and 0.35
        // gives 0.5.
        float lum = 0.3f * a.R + 0.59f * a.G + 0.11f * a.B;
        return Math.Clamp((0.5f - lum) / 0.3f, 0f, 1f);
    }

    public float PoolAlpha => Pool?.Color.A ?? 0f;

    protected override void OnLateUpdate()
    {
        float dark = Darkness(Runtime.Render.Environment);
        // Compares with the last written value and not with the last frame, so a slow dusk still
        // adds up to a change once it has drifted by 0.01.
        if (MathF.Abs(dark - shown) < 0.01f) return;
        shown = dark;
        // Pool alpha runs from 0.08 by day to 0.70 at night, glow alpha the other way from 0.95
        // down to 0.60.
        if (Pool != null) Pool.Color = Pool.Color.WithAlpha(0.08f + 0.62f * dark);
        if (Glow != null) Glow.Color = Glow.Color.WithAlpha(0.95f - 0.35f * dark);
    }
}
