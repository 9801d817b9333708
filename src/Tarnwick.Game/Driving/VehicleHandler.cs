/*
 * Holds the bus at a stop and lets it go again, and plays its doors and switches between the
 * following camera and the door camera. VehicleTriggerHandler calls DisableDriving when a stop
 * takes the bus; EnableDriving undoes that lock and ends by putting the following camera back.
 * IsLocked carries the state between them, and TurnPrompt reads it to hide its prompt. OnStart
 * must run first, since it fetches the body that the lock holds and registers the instance others
 * look up.
 */
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>
/// Works the bus for the stop and passenger logic: doors and their sounds, the driving lock, the door camera,
/// and the bus's paths, passenger anchor, lights and wipers.
/// </summary>
public partial class VehicleHandler : Component
{
    public Animator? anim;
    /// <summary>
    /// Its tag, Male or Female, picks the shouting and thank-you clips in VehicleTriggerHandler;
    /// with none set, neither is played.
    /// </summary>
    public PassengerHandler? passengerInCarHandler;
    /// <summary>
    /// VehicleTriggerHandler judges by the right point whether the front door has reached the
    /// boarding point; when it is null, a slow bus is taken at once.
    /// </summary>
    public Transform? rightDoorStandPoint, leftDoorStandPoint;
    public Transform[] rightDoorCamPoint = [];
    public Transform[] leftDoorCamPoint = [];
    public SceneObject? doorViewCamera;
    public SceneObject? Animcam;
    public Transform? sitPoint;
    public Transform[] firstPath = [], secondPath = [], thirdPath = [], fourthPath = [], fifthPath = [];
    Transform? pedestrianParent;
    RigidBody? rigidbody;
    public SceneObject? Dummypassengers;
    public static VehicleHandler? Instance { get => ServiceStore.OfCurrent<VehicleHandler>(); set => ServiceStore.SetOfCurrent(value); }
    public SceneObject? Dipper;
    public SceneObject? Headlight;
    public SceneObject? wipers;

    public Transform? PedestrianParent { get => pedestrianParent; set => pedestrianParent = value; }
    /// <summary>Locked at a stop: the body is held and the controls are away.</summary>
    public bool IsLocked { get; private set; }

    protected override void OnStart()
    {
        Instance = this;
        rigidbody = GetComponent<RigidBody>();
    }

    /// <summary>Times the doors were opened, for the door chime to follow.</summary>
    public int DoorOpenings { get; private set; }

    public void OpenDoor(bool isRight)
    {
        // Counts before the animator and sound checks, so an opening registers even when neither
        // is there.
        DoorOpenings++;
        anim?.SetTrigger(isRight ? "right_open" : "left_open");
        if (Toolbox.IsReady) Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.DoorOpen);
    }

    public void CloseDoor(bool isRight)
    {
        anim?.SetTrigger(isRight ? "right_close" : "left_close");
        if (Toolbox.IsReady) Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.DoorClose);
    }

    /// <summary>
    /// The body, the flag and the handbrake come before the HUD check, so the bus is locked even
    /// without a HUD. Held inputs are released before the controls are hidden, so that no press
    /// carries on through the stop.
    /// </summary>
    public void DisableDriving()
    {
        if (rigidbody != null) rigidbody.IsKinematic = true;
        IsLocked = true;
        HUDListner.handBrakeVal = 1f;
        var hud = Toolbox.HUDListner;
        if (!hud.IsAlive()) return;
        hud.OnRelease_Forward();
        hud.OnRelease_Reverse();
        hud.OnRelease_TurnRightOrLeft();
        hud.controls?.SetActive(false);
        hud.respawn?.SceneObject.SetActive(false);
    }

    public void EnableDriving()
    {
        if (rigidbody != null) rigidbody.IsKinematic = false;
        IsLocked = false;
        HUDListner.handBrakeVal = 0f;
        var hud = Toolbox.HUDListner;
        // No early return here, unlike in DisableDriving: the door camera must be switched off
        // even without a HUD.
        if (hud.IsAlive())
        {
            hud.OnRelease_Forward();
            hud.OnRelease_Reverse();
            hud.OnRelease_TurnRightOrLeft();
            hud.respawn?.SceneObject.SetActive(true);
            hud.controls?.SetActive(true);
        }
        DisableDoorCamera();
    }

    public void EnableDoorCamera(bool isRight)
    {
        if (Toolbox.IsReady) Toolbox.GameManager.Instantiate_Blackout();
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive() && gameplay.camListner != null) gameplay.camListner.Enabled = false;
        doorViewCamera?.SetActive(true);
        var points = isRight ? rightDoorCamPoint : leftDoorCamPoint;
        // The cameras have already been switched, so with no points the door camera shows from
        // wherever it last stood.
        if (points.Length == 0 || doorViewCamera == null)
        {
            Log.Warn("bus: no door camera place on that side");
            return;
        }
        // The upper bound is exclusive: three points give index 0, 1 or 2.
        var p = points[Runtime.Random.Range(0, points.Length)];
        doorViewCamera.Transform.Position = p.Position;
        doorViewCamera.Transform.Rotation = p.Rotation;
    }

    /// <summary>
    /// Also undoes what VehicleTriggerHandler does at a stop, where it turns off the arrow and the
    /// following camera itself without calling EnableDoorCamera.
    /// </summary>
    public void DisableDoorCamera()
    {
        doorViewCamera?.SetActive(false);
        var gameplay = Toolbox.GameplayScript;
        if (!gameplay.IsAlive()) return;
        gameplay.carArrowScript?.Status(true);
        if (gameplay.camListner != null) gameplay.camListner.Enabled = true;
    }
}
