using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Content.Buses;

/// <summary>Moves the wheel meshes after the vehicle controller's wheels: suspension travel, steering and roll.</summary>
public sealed class BusWheels : Component
{
    public VehicleController? Vehicle;
    /// <summary>Wheel objects in the controller's order: front axle first, right wheel first.</summary>
    public Transform[] Wheels = [];

    protected override void OnLateUpdate()
    {
        var states = Vehicle?.Wheels;
        if (states == null) return;
        int n = Math.Min(states.Count, Wheels.Length);
        for (int i = 0; i < n; i++)
        {
            var s = states[i];
            var w = Wheels[i];
            w.LocalPosition = w.LocalPosition with { Y = s.LocalCenter.Y };
            w.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s.SteerAngle);
            if (w.ChildCount > 0) w.GetChild(0).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, s.SpinAngle);
        }
    }
}
