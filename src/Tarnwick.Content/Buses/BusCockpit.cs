using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Content.Buses;

/// <summary>
/// The driver's corner of a bus, seen from the cockpit view: dashboard, an instrument binnacle with a speedometer
/// whose needle moves, a steering wheel that turns with the steering, the windscreen pillars and header from inside
/// (the body shell is only seen from outside) and an inside mirror. All in the bus's frame, placed from its design
/// and the driver's eye.
/// </summary>
static class BusCockpit
{
    static readonly Color Dash = Color.Hex("#2a2d31"), DashTop = Color.Hex("#1f2226"), Trim = Color.Hex("#3a3e44");
    static readonly Color Dial = Color.Hex("#e9ecef"), DialRim = Color.Hex("#101114"), Needle = Color.Hex("#e8401c");
    static readonly Color WheelRim = Color.Hex("#141517"), WheelHub = Color.Hex("#55595f"), Mirror = Color.Hex("#9fb3c2");

    /// <summary>The driver's eye in the bus's frame: sitting on the left, a little over half a metre above the
    /// windscreen's bottom edge and a metre behind it, so the dashboard and instruments are in view.</summary>
    public static Vector3 Eye(BusDesign d, BusModel m)
    {
        float y = MathF.Min(d.Windscreen.Bottom + 0.62f, d.Windscreen.Top - 0.3f);
        return new Vector3(d.HalfWidth - 0.75f, y, m.FrontZ(d.Windscreen.Bottom) - 1.0f);
    }

    public static void Build(SceneObject root, BusDesign d, BusModel m, Material material, VehicleController vehicle, Vector3 eye)
    {
        float hw = d.HalfWidth, wb = d.Windscreen.Bottom, wt = d.Windscreen.Top;
        float zf = m.FrontZ(wb) - 0.04f, zt = m.FrontZ(wt) - 0.04f;
        var cab = new SceneObject("Cockpit Interior", root.Transform);

        var b = new MeshBuilder();
        // Dashboard across the front, its top just under the windscreen.
        Geometry.Box(b, new(-hw + 0.08f, wb - 0.5f, zf - 0.6f), new(hw - 0.08f, wb - 0.04f, zf), Dash);
        Geometry.Box(b, new(-hw + 0.08f, wb - 0.04f, zf - 0.62f), new(hw - 0.08f, wb - 0.01f, zf - 0.02f), DashTop);
        // Binnacle in front of the driver, its face tilted towards the eye.
        var dial = new Vector3(eye.X, wb + 0.13f, zf - 0.4f);
        var face = Vector3.Normalize(eye - dial);
        var binnacle = Matrix4x4.CreateWorld(dial - face * 0.06f, -face, Vector3.UnitY);
        b.AddBox(Vector3.Zero, new Vector3(0.5f, 0.24f, 0.1f), Dash, binnacle);
        b.AddBox(new Vector3(0, 0.14f, -0.02f), new Vector3(0.52f, 0.04f, 0.16f), DashTop, binnacle);
        // Pillars and the header rail, from inside.
        foreach (float s in new[] { -1f, 1f })
            b.AddBox(Vector3.Zero, new Vector3(0.08f, 0.08f, Vector3.Distance(new(0, wb, zf), new(0, wt, zt))), Trim,
                Matrix4x4.CreateWorld(new Vector3(s * (hw - 0.1f), (wb + wt) / 2, (zf + zt) / 2 - 0.04f), Vector3.Normalize(new Vector3(0, wt - wb, zt - zf)), Vector3.UnitZ));
        Geometry.Box(b, new(-hw + 0.05f, wt - 0.02f, zt - 0.25f), new(hw - 0.05f, wt + 0.12f, zt), Trim);
        // Inside mirror under the header, in the middle.
        var mirrorAt = new Vector3(0, wt - 0.14f, zt - 0.2f);
        Geometry.Box(b, mirrorAt - new Vector3(0.2f, 0.05f, 0.02f), mirrorAt + new Vector3(0.2f, 0.05f, 0.02f), DialRim);
        Geometry.Box(b, mirrorAt - new Vector3(0.18f, 0.04f, 0.03f), mirrorAt + new Vector3(0.18f, 0.04f, -0.019f), Mirror);
        Geometry.Box(b, mirrorAt + new Vector3(-0.01f, 0.04f, -0.01f), new Vector3(0.01f, wt, mirrorAt.Z + 0.01f), DialRim);
        Renderer(cab.Transform, "Dashboard", b.ToMesh("cockpit " + d.Name), material);

        // The speedometer: a face looking at the driver, the needle turning on it.
        var gauge = new SceneObject("Speedometer", cab.Transform);
        gauge.Transform.LocalPosition = dial;
        gauge.Transform.LocalRotation = MathUtil.LookRotation(-face, Vector3.UnitY);
        var dm = new MeshBuilder();
        var flat = Matrix4x4.CreateRotationX(MathF.PI / 2);
        dm.AddCylinder(Vector3.Zero, 0.085f, 0.012f, 20, DialRim, flat * Matrix4x4.CreateTranslation(0, 0, 0.012f));
        dm.AddCylinder(Vector3.Zero, 0.075f, 0.012f, 20, Dial, flat);
        for (int i = 0; i <= 8; i++)
        {
            float a = DialAngle(i / 8f);
            var dir = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0);
            dm.AddBox(Vector3.Zero, new Vector3(0.006f, 0.016f, 0.004f), DialRim, Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(dir * 0.062f + new Vector3(0, 0, -0.008f)));
        }
        Renderer(gauge.Transform, "Face", dm.ToMesh("speedometer"), material);
        var needle = new SceneObject("Needle", gauge.Transform);
        var nm = new MeshBuilder();
        nm.AddBox(new Vector3(0, 0.028f, -0.012f), new Vector3(0.007f, 0.064f, 0.004f), Needle);
        nm.AddCylinder(Vector3.Zero, 0.01f, 0.006f, 8, DialRim, flat * Matrix4x4.CreateTranslation(0, 0, -0.012f));
        Renderer(needle.Transform, "Pointer", nm.ToMesh("needle"), material);

        // The steering wheel between the driver and the binnacle, leaning back towards the driver.
        var column = new SceneObject("Steering Wheel", cab.Transform);
        column.Transform.LocalPosition = new Vector3(eye.X, wb + 0.03f, zf - 0.7f);
        column.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -55f * MathUtil.Deg2Rad);
        var rim = new SceneObject("Rim", column.Transform);
        var wm = new MeshBuilder();
        const int segs = 20;
        for (int i = 0; i < segs; i++)
        {
            float a0 = MathF.Tau * i / segs, a1 = MathF.Tau * (i + 1) / segs;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 0.24f;
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 0.24f;
            wm.AddBox(Vector3.Zero, new Vector3(0.035f, 0.035f, Vector3.Distance(p0, p1) + 0.01f), WheelRim,
                Matrix4x4.CreateWorld((p0 + p1) / 2, Vector3.Normalize(p1 - p0), Vector3.UnitY));
        }
        wm.AddCylinder(Vector3.Zero, 0.07f, 0.06f, 10, WheelHub);
        // Three spokes, the top one marking the straight-ahead.
        foreach (float a in new[] { MathF.PI / 2, MathF.PI * 7 / 6, MathF.PI * 11 / 6 })
        {
            var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            wm.AddBox(Vector3.Zero, new Vector3(0.03f, 0.02f, 0.2f), WheelHub, Matrix4x4.CreateWorld(dir * 0.14f, dir, Vector3.UnitY));
        }
        Renderer(rim.Transform, "Wheel", wm.ToMesh("steering wheel"), material);
        // The column down into the dashboard.
        var cm = new MeshBuilder();
        cm.AddCylinder(new Vector3(0, -0.2f, 0), 0.04f, 0.4f, 8, DashTop);
        Renderer(column.Transform, "Column", cm.ToMesh("steering column"), material);

        cab.AddComponent(new CockpitGauges { Vehicle = vehicle, Needle = needle.Transform, Wheel = rim.Transform, TopKmh = GaugeTop(vehicle.Settings) });
    }

    /// <summary>Speed at the end of the dial: the bus's turbo top speed rounded up to a multiple of 20.</summary>
    static float GaugeTop(VehicleSettings s) => MathF.Ceiling(s.TopSpeed * s.TurboTopSpeed / 20f) * 20f;

    /// <summary>Needle angle for a share of the dial about its axis (which points away from the driver, so a positive
    /// angle looks clockwise): from lower left (zero) through the top to lower right.</summary>
    public static float DialAngle(float share) => (240f * Math.Clamp(share, 0f, 1f) - 120f) * MathUtil.Deg2Rad;

    static void Renderer(Transform parent, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
    }
}

/// <summary>Turns the cockpit's speedometer needle with the bus's speed and its steering wheel with the front wheels.</summary>
public sealed class CockpitGauges : Component
{
    public VehicleController? Vehicle;
    public Transform? Needle;
    public Transform? Wheel;
    /// <summary>Speed at the end of the dial, km/h.</summary>
    public float TopKmh = 120f;
    /// <summary>Turns of the steering wheel per turn of the front wheels.</summary>
    public float SteeringRatio = 16f;

    /// <summary>Needle angle now, radians about the dial's axis: -120° at a standstill, growing with speed.</summary>
    public float NeedleAngle { get; private set; }
    /// <summary>Steering wheel angle now, radians; positive is turned left.</summary>
    public float WheelAngle { get; private set; }

    protected override void OnLateUpdate()
    {
        if (Vehicle == null) return;
        NeedleAngle = BusCockpit.DialAngle(Vehicle.CurrentSpeed / MathF.Max(1f, TopKmh));
        WheelAngle = Vehicle.SteerAngle * SteeringRatio;
        if (Needle != null) Needle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, NeedleAngle);
        // The wheel's axis is its local up; seen by the driver from above, turning left is anticlockwise.
        if (Wheel != null) Wheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, WheelAngle);
    }
}
