using Tarnwick.Engine;

namespace Tarnwick.Content.Buses;

/// <summary>
/// The parts of a bus object that the game's bus logic works: doors, door and boarding cameras, the in-bus paths,
/// the passenger anchor, lights and wipers. Content fills it when it builds the bus; nothing here has behaviour.
/// </summary>
public sealed class BusRig : Component
{
    /// <summary>Index of the bus, as in "Prefabs/PlayerObj/" + index.</summary>
    public int Index;
    public string DisplayName = "";
    /// <summary>Door animator with the triggers "right_open", "left_open", "right_close", "left_close".</summary>
    public Animator? DoorAnimator;
    public Transform[] RightDoorCamPoints = [];
    public Transform[] LeftDoorCamPoints = [];
    /// <summary>Inactive door camera object, placed at one of the points when shown.</summary>
    public SceneObject? DoorViewCamera;
    /// <summary>Inactive boarding camera object, with a slow move that replays each time it is shown.</summary>
    public SceneObject? AnimCam;
    /// <summary>Five walking paths from the right front door step to a seat, point 0 at the door.</summary>
    public Transform[][] Paths = [];
    /// <summary>Boarded passengers ride as children of this.</summary>
    public Transform? PassengerAnchor;
    /// <summary>High-beam flash, inactive.</summary>
    public SceneObject? Dipper;
    /// <summary>Headlamps, tail lamps and the light they throw, inactive until switched on.</summary>
    public SceneObject? Headlight;
    /// <summary>Carries the wiper animator with the triggers "Start" and "Stop".</summary>
    public SceneObject? Wipers;
    /// <summary>Wheel objects (steer about Y) whose first child spins about X; front axle first, right wheel first.</summary>
    public Transform[] Wheels = [];
    /// <summary>Driver's eye point, for a cockpit view.</summary>
    public Transform? Cockpit;
    /// <summary>Body length, width and height in metres, for cameras and placement.</summary>
    public System.Numerics.Vector3 Size;
}
