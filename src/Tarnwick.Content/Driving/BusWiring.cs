using Tarnwick.Content.Buses;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Content.Driving;

/// <summary>The HUD's four drive values, as the bus's vehicle controller reads them.</summary>
public sealed class HudDriveInput(HudDrive drive) : IDriveInput
{
    public float Accel => drive.accel;
    public float Brake => drive.brake;
    public float HandBrake => drive.handHeld ? 1f : drive.handBrake;
    public float Steer => drive.turn;
}

/// <summary>
/// Makes the buses playable: each bus template gets its bus handler (doors, lock, door camera, paths, lights) filled
/// from the rig, the trigger handler for stops and crashes, and the HUD as its driver.
/// </summary>
public static class BusWiring
{
    public static void Register(Runtime rt)
    {
        for (int i = 0; i < BusContent.Count; i++)
        {
            int index = i;
            rt.Resources.RegisterTemplate(BusContent.ObjectPath + index, () => Wire(BusFactory.Build(index, BusDesigns.All[index]), index));
        }
    }

    public static SceneObject Wire(SceneObject bus, int busIndex = 0)
    {
        var rig = bus.GetComponent<BusRig>();
        if (rig == null) { Log.Warn($"{bus.Name}: no bus rig to wire"); return bus; }
        var h = bus.AddComponent(new VehicleHandler
        {
            anim = rig.DoorAnimator,
            rightDoorCamPoint = rig.RightDoorCamPoints,
            leftDoorCamPoint = rig.LeftDoorCamPoints,
            doorViewCamera = rig.DoorViewCamera,
            Animcam = rig.AnimCam,
            Dipper = rig.Dipper,
            Headlight = rig.Headlight,
            wipers = rig.Wipers,
            PedestrianParent = rig.PassengerAnchor,
        });
        var p = rig.Paths;
        if (p.Length >= 5) { h.firstPath = p[0]; h.secondPath = p[1]; h.thirdPath = p[2]; h.fourthPath = p[3]; h.fifthPath = p[4]; }
        // The front door's step: where a stop judges the door against its boarding point.
        if (p.Length > 0 && p[0].Length > 0) h.rightDoorStandPoint = p[0][0];
        bus.AddComponent(new VehicleTriggerHandler());
        var stalk = bus.AddComponent(new TurnIndicators());
        bus.AddComponent(new RideCraft());
        // Waypoint handlers on the walks inside the bus, and a seat at the end of each.
        Passengers.BusPassengers.Wire(bus);
        if (bus.GetComponent<VehicleController>() is { } v) v.Input = new HudDriveInput(bus.Runtime.Services.GetOrAdd<HudDrive>());
        var sounds = Audio.BusSounds.AddTo(bus, busIndex);
        // The relay ticks with the stalk's lamps: the indicator's, and the hazards' on their own relay.
        sounds.IndicatorLamp = () => stalk.LampOn && stalk.State != IndicatorState.Hazard;
        sounds.HazardLamp = () => stalk.LampOn && stalk.State == IndicatorState.Hazard;
        return bus;
    }
}
