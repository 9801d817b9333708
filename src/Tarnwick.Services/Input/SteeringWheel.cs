using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

/// <summary>
/// The on-screen steering wheel: dragged round, it sets its axis (full lock at <see cref="MaxAngle"/> either way);
/// let go, the axis is left to ease back, and the wheel picture shows whatever the axis says.
/// </summary>
public sealed class SteeringWheel : Component
{
    public VirtualAxis? Axis;
    /// <summary>The turning picture.</summary>
    public Transform? Wheel;
    public float MaxAngle = 135f;

    Button? button;
    bool held;
    float startPointerAngle, startValue;

    protected override void OnStart()
    {
        button = GetComponent<Button>();
        if (button == null) { Log.Warn($"{Name}: a steering wheel needs a button to catch the pointer"); return; }
        button.OnPointerDown.AddListener(Grab);
        button.OnPointerUp.AddListener(Release);
    }

    protected override void OnDisable() => Release();

    void Grab()
    {
        if (Axis == null) return;
        held = true;
        Axis.Held = true;
        startPointerAngle = PointerAngle();
        startValue = Axis.Value;
    }

    void Release()
    {
        held = false;
        if (Axis != null) Axis.Held = false;
    }

    /// <summary>Degrees of the pointer round the wheel's centre, clockwise on screen.</summary>
    float PointerAngle()
    {
        var rect = GetComponent<RectTransform>()?.ScreenRect ?? default;
        var d = Input.PointerPosition - rect.Center;
        return MathF.Atan2(d.X, -d.Y) * (180f / MathF.PI);
    }

    protected override void OnUpdate()
    {
        if (Axis == null) return;
        if (held)
        {
            float delta = PointerAngle() - startPointerAngle;
            if (delta > 180f) delta -= 360f;
            if (delta < -180f) delta += 360f;
            Axis.Set(startValue + delta / MaxAngle);
        }
        // Clockwise on screen is a negative angle about the UI's Z.
        if (Wheel != null) Wheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Axis.Value * MaxAngle * (MathF.PI / 180f));
    }
}
