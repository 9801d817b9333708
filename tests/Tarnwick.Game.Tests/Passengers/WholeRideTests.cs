using System.Numerics;
using Tarnwick.Content.Buses;
using Tarnwick.Content.Passengers;
using Tarnwick.Content.People;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Screens;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Passengers;

/// <summary>A real bus and real passengers, from the stop through boarding to the drop-off and the level's end.</summary>
public sealed class WholeRideTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    public void A_single_stop_ride_from_pickup_to_level_complete(int bus, int level)
    {
        using var f = new ScreenFixture();
        BusContent.Register(f.Rt);
        PeopleContent.Register(f.Rt);
        PassengerContent.Register(f.Rt);
        f.Prefs.LastSelectedLevel = level;

        var ground = new SceneObject("Ground") { Tag = "Roads" };
        // The box is 1 m thick and centred at -0.5, which puts its top surface at height 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });
        var hudObj = new SceneObject("HUD");
        // Starts out not clickable, so the button becoming interactable later shows that a stop
        // has accepted the bus.
        var doorButton = new SceneObject("BusDoor", hudObj.Transform).AddComponent(new Button { Interactable = false });
        var hud = hudObj.AddComponent(new HUDListner { BusDoorButton = doorButton, fastForwardButton = new SceneObject("FF", hudObj.Transform) });
        doorButton.OnClick.AddListener(hud.onpress_BusDoor);
        var cam = new SceneObject("Main Camera").AddComponent(new Camera());
        var gameplay = new SceneObject("Gameplay").AddComponent(new GameplayScript { camListner = cam });

        var busObj = Resources.Load<Template>(BusContent.ObjectPath + bus)!.Instantiate(Vector3.Zero, Quaternion.Identity);
        var rig = busObj.GetComponent<BusRig>()!;
        var vehicle = busObj.AddComponent(new VehicleHandler { anim = rig.DoorAnimator, doorViewCamera = rig.DoorViewCamera, Animcam = rig.AnimCam });
        BusPassengers.Wire(busObj);
        busObj.AddComponent(new VehicleTriggerHandler());
        gameplay.PlayerObject = busObj;
        hud.carController = busObj.GetComponent<VehicleController>();
        f.Host.RunSeconds(1f);   // settles on its wheels

        // The stop around the standing bus, its alignment point where the bus stands; the drop-off far ahead.
        var stop = new SceneObject("Stop") { Tag = "PickPoint" };
        stop.Transform.Position = busObj.Transform.Position;
        var align = new SceneObject("Align", stop.Transform);
        // Same position and rotation as the standing bus, so it is aligned from the start and
        // needs no driving.
        align.Transform.SetPositionAndRotation(busObj.Transform.Position, busObj.Transform.Rotation);
        var drop = new SceneObject("DropOff") { Tag = "DropPoint" };
        drop.Transform.Position = new Vector3(0, 0, 150);
        drop.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(8, 5, 20) });
        drop.AddComponent(new PassengerDropoffHandler());
        new SceneObject("Align", drop.Transform).Transform.SetPositionAndRotation(new Vector3(0, 0.6f, 150), Quaternion.Identity);
        var waits = new Transform?[5];
        for (int k = 0; k < 5; k++)
        {
            // Works in the bus's own space, so the wait points fit whichever bus is loaded. Each
            // lies level with the first point of its path, 1.5 m further out plus 0.6 m per
            // passenger: k = 2 waits 2.7 m out. The quarter turn faces it towards the door.
            var door = busObj.Transform.InverseTransformPoint(rig.Paths[k][0].Position);
            var w = new SceneObject("Wait" + k).Transform;
            w.SetPositionAndRotation(busObj.Transform.TransformPoint(new Vector3(door.X - 1.5f - 0.6f * k, 0.1f, door.Z)), busObj.Transform.Rotation * MathUtil.FromEulerDegrees(0, 90, 0));
            waits[k] = w;
        }
        var roster = stop.AddComponent(new PassengerPickupHandler
        {
            passengerPrefab = PassengerContent.Templates(f.Rt, 4, 5),
            passengerWaitPoint = waits,
            dropOffPoint = drop,
        });
        stop.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(8, 5, 20) });
        int total = PassengerRoster.Total(level);

        Assert.True(f.Host.RunUntil(() => doorButton.Interactable, 2f), "the stop takes the standing bus");
        Assert.Equal(total, roster.Passenger.Count);
        // The drop-off stays inactive until the first door press, which switches it on.
        Assert.False(drop.ActiveSelf);
        doorButton.SimulateClick();
        Assert.True(drop.ActiveSelf);
        Assert.True(f.Host.RunUntil(() => !vehicle.IsLocked, 20f), "boarding completes");
        // A separate wait is needed, because the bus is unlocked as soon as the first passenger
        // sits, while others may still be walking.
        Assert.True(f.Host.RunUntil(() => roster.Passenger.All(p => !p.Buspassengers!.hasPath), 20f), "everybody sits");
        Assert.All(roster.Passenger, p => Assert.Same(rig.PassengerAnchor, p.Transform.Parent));

        // Skips the drive. The drop-off's trigger is 20 m long around z = 150 and so begins at
        // 140; at 146 the bus stands inside it, 4 m short of the alignment point.
        busObj.GetComponent<RigidBody>()!.Teleport(new Vector3(0, 0.6f, 146), Quaternion.Identity);
        Assert.True(f.Host.RunUntil(() => doorButton.Interactable, 3f), "the drop-off takes the bus");
        doorButton.SimulateClick();
        // A seated passenger has no path either, so ExitBus is needed to tell having got off from
        // still sitting.
        Assert.True(f.Host.RunUntil(() => roster.Passenger.All(p => p.ExitBus && !p.Buspassengers!.hasPath), 20f), "everybody gets off");
        // Leaves time for the result screen, which follows the last passenger after a delay.
        f.Host.RunSeconds(2.2f);
        Assert.NotNull(f.Rt.Scenes.ActiveScene.FindRoot("LevelComplete"));
        for (int k = 0; k < total; k++)
        {
            // The way out runs the path backwards, so it ends at point 0; the mover stops near
            // that point without snapping to it, hence the 0.2 m.
            var p = roster.Passenger[k];
            Assert.True(Vector3.Distance(p.Buspassengers!.path![0].Position, p.Transform.Position) <= 0.2f, $"passenger {k + 1} at the door step");
        }
    }
}
