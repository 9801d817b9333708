using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Pedestrians;

/// <summary>Walkers and the bus: a walker never walks into it, standing or moving, and is never run over by a bus
/// that is not driving into it.</summary>
public sealed class WalkerAndBusTests
{
    /// <summary>A bus of the first kind with its trigger box, standing at <paramref name="at"/> facing <paramref name="yaw"/>
    /// radians from +Z.</summary>
    sealed class Bus
    {
        public readonly SceneObject Obj;
        public readonly VehicleController Vehicle;
        public readonly DriveInput Input = new();

        public Bus(PedestrianWorld w, Vector3 at, float yaw)
        {
            w.Host.Runtime.MakeCurrent();
            var ground = new SceneObject("Ground") { Tag = "Roads" };
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });
            Obj = new SceneObject("Bus");
            Obj.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            Vehicle = VehicleController.AddTo(Obj, VehicleSettings.CityHopper, Input);
            var s = VehicleSettings.CityHopper;
            Obj.AddComponent(new BoxCollider { IsTrigger = true, Size = s.BodySize + new Vector3(0.4f, 0.4f, 0.4f), Center = s.BodyCenter });
            Obj.AddComponent(new VehicleHandler());
        }

        public bool Touches(Pedestrian p)
        {
            var l = Obj.Transform.InverseTransformPoint(p.Transform.Position);
            var s = Vehicle.Settings;
            return MathF.Abs(l.X - s.BodyCenter.X) < s.BodySize.X / 2 + 0.2f && MathF.Abs(l.Z - s.BodyCenter.Z) < s.BodySize.Z / 2 + 0.2f;
        }
    }

    [Theory]
    [InlineData(15f, 1.9f, MathF.PI / 2, true)]   // standing beside the walkway, its side a little off the line: walked past
    [InlineData(15f, 0f, 0f, false)]     // standing across the walkway: the walker waits short of it
    public void A_walker_walks_past_or_waits_for_a_standing_bus_and_never_walks_into_it(float x, float z, float yaw, bool passes)
    {
        using var w = new PedestrianWorld(limit: 1, waypoints: 5);
        var bus = new Bus(w, new Vector3(x, 0, z), yaw);
        var p = w.PlaceAt(0);
        bool touched = false;
        float furthest = 0f;
        for (int i = 0; i < 60 * 30; i++)
        {
            w.Host.Frame();
            touched |= bus.Touches(p);
            // The loop's first leg runs along +X from 0 to 40.
            if (p.SceneObject.ActiveSelf && MathF.Abs(p.Transform.Position.Z) < 3f) furthest = MathF.Max(furthest, p.Transform.Position.X);
        }
        Assert.False(touched, "walked into the bus");
        if (passes) Assert.True(furthest > x + 8f, $"got only to x {furthest}");
        else Assert.True(furthest < x - 1.2f, $"walked on to x {furthest}");
    }

    [Theory]
    [InlineData(0f, 0.3f)]     // straight down the walkway at the walker
    [InlineData(0.12f, 7f)]    // turning across it, the body sweeping over the walker's way
    public void A_walker_steps_out_of_the_way_of_the_bus_coming_at_it(float steer, float z)
    {
        using var w = new PedestrianWorld(limit: 1, waypoints: 5);
        var bus = new Bus(w, new Vector3(44, 0, z), -MathF.PI / 2);
        var p = w.PlaceAt(0);
        bool touched = false, crossed = false;
        for (int i = 0; i < 60 * 12; i++)
        {
            var b = bus.Obj.Transform.Position;
            crossed |= MathF.Abs(b.Z) < 1f && b.X > 5f && b.X < 35f;
            bus.Input.Steer = steer;
            bus.Input.Accel = bus.Vehicle.CurrentSpeed < 12f ? 0.6f : 0f;
            w.Host.Frame();
            if (p.SceneObject.ActiveSelf) touched |= bus.Touches(p);
        }
        Assert.False(touched, "the bus went over the walker");
        Assert.True(crossed, $"the bus never came over the walkway: at {bus.Obj.Transform.Position}");
    }
}
