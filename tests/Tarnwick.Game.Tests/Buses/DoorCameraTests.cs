using System.Numerics;
using Tarnwick.Content.Buses;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Level;

namespace Tarnwick.Game.Tests.Buses;

/// <summary>The door camera at a stop with a wall close by or people where it would stand.</summary>
public sealed class DoorCameraTests
{
    /// <summary>Shows the bus's door camera as the stop logic does and returns it with the door it looks at.</summary>
    static (Transform Cam, Vector3 Door, Vector3 Placed) Show(LevelFixture f)
    {
        var bus = VehicleHandler.Instance!;
        var cam = bus.doorViewCamera!;
        var clear = cam.GetComponent<CameraClearance>()!;
        var placed = cam.Transform.Position;
        var door = bus.Transform.TransformPoint(clear.RightDoor);
        return (cam.Transform, door, placed);
    }

    [Theory]
    [InlineData("open")]
    [InlineData("wall")]
    [InlineData("people")]
    public void The_door_camera_stays_out_of_walls_and_people_and_looks_at_the_door(string around)
    {
        using var f = new LevelFixture();
        VehicleHandler.Instance!.DisableDriving();
        var (cam, door, placed) = Show(f);
        var outward = Vector3.Normalize(new Vector3(placed.X - door.X, 0, placed.Z - door.Z));
        int person = -1;
        if (around == "wall")
        {
            // A shop front 2 m out from the door, right across where the camera would stand.
            var wall = new SceneObject("Wall");
            wall.Transform.Position = door + outward * 2.6f;
            wall.Transform.Rotation = MathUtil.LookRotation(outward, Vector3.UnitY);
            wall.AddComponent(new BoxCollider { Size = new Vector3(30, 8, 0.6f) });
        }
        if (around == "people") person = f.Rt.Navigation.Crowd.Join(new Vector3(placed.X, VehicleHandler.Instance.Transform.Position.Y, placed.Z));
        VehicleHandler.Instance.doorViewCamera!.SetActive(true);
        f.Host.RunFrames(3);

        var p = cam.Position;
        var clear = cam.Owner.GetComponent<CameraClearance>()!;
        Assert.Equal(around != "open", clear.Moved);
        if (around == "open") Assert.Equal(placed, p);
        float ground = VehicleHandler.Instance.Transform.Position.Y;
        if (around == "wall")
        {
            float outFromDoor = Vector3.Dot(p - door, outward);
            Assert.InRange(outFromDoor, 1.2f, 2.3f - 0.2f);   // this side of the wall's face, clear of the bus
            Assert.False(Physics.Raycast(p, door - p, Vector3.Distance(p, door) - 0.4f), "the camera does not see the door");
        }
        if (around == "people") Assert.True(p.Y >= ground + 2.5f, $"camera at {p.Y - ground:0.00} m among people");
        // It looks at the door.
        var look = Vector3.Normalize(door - p);
        Assert.True(Vector3.Dot(cam.Forward, look) > 0.99f || around == "open");
        if (person >= 0) f.Rt.Navigation.Crowd.Leave(person);
    }
}
