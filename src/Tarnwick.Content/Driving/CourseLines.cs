using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Content.Driving;

/// <summary>
/// Where the bus's front corners will run over the next metres at the wheel's present angle: two faint dashed lines
/// on the road ahead, drawn in the chase views while driving forward. From above, a heading a few degrees off the
/// street hardly shows on the bus itself; the lines meet the kerb well before the wheels do.
/// </summary>
public sealed class CourseLines : Component
{
    /// <summary>Shown while this arrow is shown (not at a stop).</summary>
    public LookAtTarget? Arrow;
    public FollowCamera? Camera;
    /// <summary>Dashes a side, and the metres of travel between them.</summary>
    public const int Dashes = 10;
    public float Spacing = 2.5f;

    readonly SceneObject[] marks = new SceneObject[Dashes * 2];
    VehicleController? car;
    bool shown;

    public static readonly Material Material = new()
    {
        Name = "course line", Color = new Color(1f, 0.96f, 0.78f, 0.7f), Unlit = true, Transparent = true,
    };

    public static readonly Mesh Mesh = BuildMesh();

    protected override void OnStart()
    {
        for (int i = 0; i < marks.Length; i++)
        {
            var o = new SceneObject("Course Dash", Transform);
            o.AddComponent(new MeshRenderer { Mesh = Mesh, Material = Material });
            o.SetActive(false);
            marks[i] = o;
        }
    }

    /// <summary>The position of dash <paramref name="i"/> of a side (0 the +X side, 1 the other) this frame, for tests.</summary>
    public Vector3 DashPosition(int side, int i) => marks[side * Dashes + i].Transform.Position;
    public bool Shown => shown;

    protected override void OnLateUpdate()
    {
        // The bus is looked up once, and again only when it is gone (a restart builds a new one).
        if (!car.IsAlive()) { var bus = VehicleHandler.Instance; car = bus.IsAlive() ? bus!.GetComponent<VehicleController>() : null; }
        bool on = car != null && Arrow != null && Arrow.arrowObj != null && Arrow.arrowObj.ActiveInHierarchy
            && (Camera == null || Camera.IsThirdPerson) && car.ForwardSpeed > -0.5f;
        if (!on) { Show(false); return; }
        Place(car!);
        Show(true);
    }

    /// <summary>Lays the dashes along the arc the bus follows at its wheel angle: the rear axle turns about a point
    /// on its own line, a wheelbase from the front axle.</summary>
    public void Place(VehicleController car)
    {
        var s = car.Settings;
        var t = car.Transform;
        float wheelbase = MathF.Max(1f, s.Wheelbase);
        float rearZ = s.Axles.Length > 0 ? s.Axles[0].Z - wheelbase : -wheelbase / 2;
        float noseZ = s.BodyCenter.Z + s.BodySize.Z / 2, half = s.BodySize.X / 2;
        float curvature = MathF.Tan(Math.Clamp(car.SteerAngle, -1.2f, 1.2f)) / wheelbase;
        var fwd = t.Forward; fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        // A positive wheel angle turns the bus towards its local +X; that side is "left" here.
        var left = new Vector3(fwd.Z, 0, -fwd.X);
        var rear = t.Position + fwd * rearZ;
        float heading0 = MathF.Atan2(fwd.X, fwd.Z), y = t.Position.Y + 0.06f;
        for (int i = 0; i < Dashes; i++)
        {
            float d = Spacing * (i + 1);
            // The rear axle's place and heading after d metres on the arc (straight when the wheel is centred).
            float turn = curvature * d;
            var r = MathF.Abs(curvature) < 1e-4f ? rear + fwd * d
                : rear + fwd * (MathF.Sin(turn) / curvature) + left * ((1f - MathF.Cos(turn)) / curvature);
            float h = heading0 + turn;
            var f = new Vector3(MathF.Sin(h), 0, MathF.Cos(h));
            var l = new Vector3(f.Z, 0, -f.X);
            var rot = MathUtil.LookRotation(f, Vector3.UnitY);
            var corner = r + f * (noseZ - rearZ);
            var a = corner + l * half;
            var b = corner - l * half;
            marks[i].Transform.SetPositionAndRotation(new Vector3(a.X, y, a.Z), rot);
            marks[Dashes + i].Transform.SetPositionAndRotation(new Vector3(b.X, y, b.Z), rot);
        }
    }

    void Show(bool on)
    {
        if (on == shown) return;
        shown = on;
        for (int i = 0; i < marks.Length; i++) marks[i].SetActive(on);
    }

    /// <summary>A short flat dash on the ground along +Z.</summary>
    static Mesh BuildMesh()
    {
        var b = new MeshBuilder();
        const float w = 0.13f, l = 1.3f;
        RouteChevrons.FlatQuad(b, new Vector3(-w, 0, -l / 2), new Vector3(w, 0, -l / 2), new Vector3(w, 0, l / 2), new Vector3(-w, 0, l / 2), Color.White);
        return b.ToMesh("course-dash");
    }
}
