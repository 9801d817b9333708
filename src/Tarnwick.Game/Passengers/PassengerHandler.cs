/*
 * Steers a passenger to targetPoint with its NavAgent and, once within 0.3 units, places it
 * exactly there and either starts boarding or leaves it standing. isEnterVehicle sets the
 * direction for almost the whole sequence, and IsRightDoor names the door that is opened, closed
 * and filmed. CloseVehicleDoor ends the door sequence by leading to EnableVehicleReadyToGo, which
 * ties the passenger to the bus or frees it, lets the bus drive and tells the gameplay script.
 * PassengerDropoffHandler and Passenger hold the data of a stop and of a ride.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>A passenger that walks to a target, gets in or out of the bus by a door and rides.</summary>
public class PassengerHandler : Component
{
    public VehicleHandler? vehicleHandler;
    Transform? targetPoint;
    public NavAgent? agent;
    public Template? Ragdoll;
    public AudioClip? DeadSfx;
    Animator? anim;
    /// <summary>
    /// True for boarding, false for leaving. Set it before Walk, since Walk starts the arrival
    /// timer only for boarding.
    /// </summary>
    bool isEnterVehicle;
    public bool canDie = true;
    /// <summary>
    /// Set on arrival at the door when boarding, so that a TimeReachPointCheck still pending does
    /// not move the passenger again.
    /// </summary>
    bool targetPointReached;
    bool IsRightDoor;
    /// <summary>
    /// Added to the height on the way in and subtracted on the way out, so a negative value lowers
    /// a boarding passenger.
    /// </summary>
    public float insideVehicleHeightOffset = -0.2f;

    public Transform? TargetPoint { get => targetPoint; set => targetPoint = value; }
    public bool IsEnterVehicle { get => isEnterVehicle; set => isEnterVehicle = value; }
    public bool TargetPointReached => targetPointReached;
    public bool RightDoor => IsRightDoor;

    protected override void OnStart() => anim = GetComponent<Animator>();

    protected override void OnUpdate()
    {
        if (targetPoint == null) return;
        // Sent again each frame so that a moving target is followed. After Idle the speed is 0 and
        // this is skipped until Walk sets it to 2.
        if (agent != null && agent.Speed > 0f && agent.Enabled) agent.SetDestination(targetPoint.Position);
        if (Vector3.Distance(Transform.Position, targetPoint.Position) > 0.3f) return;
        Transform.SetPositionAndRotation(targetPoint.Position, targetPoint.Rotation);
        // When not boarding, targetPoint is kept, so the passenger is held on the point for as
        // long as it stays within reach of it.
        if (isEnterVehicle)
        {
            if (agent != null) agent.Enabled = false;
            EnterVehicle();
            // Cleared only after EnterVehicle, which reads its angles. With no target OnUpdate
            // returns early, so the boarding animation is triggered once.
            targetPoint = null;
            targetPointReached = true;
        }
        else Idle();
    }

    public void Idle()
    {
        anim?.SetInteger("Speed", 0);
        if (agent != null) agent.Speed = 0f;
    }

    public void Walk()
    {
        anim?.SetInteger("Speed", 1);
        if (agent != null) agent.Speed = 2f;
        if (isEnterVehicle) Invoke(nameof(TimeReachPointCheck), 5f);
    }

    /// <summary>A passenger that did not get to the door in time is put there.</summary>
    public void TimeReachPointCheck()
    {
        // Only the position is set here. The next OnUpdate then measures no distance to the target
        // and runs the normal arrival, with rotation and boarding.
        if (!targetPointReached && targetPoint != null) Transform.Position = targetPoint.Position;
    }

    void EnterVehicle()
    {
        anim?.SetTrigger("EnterVehicle");
        if (agent != null) agent.Speed = 0f;
        if (targetPoint != null) Tween.Rotate(Transform, targetPoint.EulerAngles, 0.5f);
    }

    public void ExitVehicle()
    {
        anim?.SetTrigger("ExitVehicle");
        if (agent != null) agent.Speed = 0f;
        if (vehicleHandler.IsAlive()) vehicleHandler!.EnableDoorCamera(IsRightDoor);
    }

    /// <summary>
    /// Call this before the door methods and ExitVehicle: they pass the stored side on to the bus,
    /// and the animator gets the same value.
    /// </summary>
    public void SetDoor(bool _val)
    {
        IsRightDoor = _val;
        anim?.SetBool("isRight", _val);
    }

    public void OpenVehicleDoor()
    {
        if (vehicleHandler.IsAlive()) vehicleHandler!.OpenDoor(IsRightDoor);
    }

    public void CloseVehicleDoor()
    {
        if (vehicleHandler.IsAlive()) vehicleHandler!.CloseDoor(IsRightDoor);
        if (isEnterVehicle) EnableVehicleReadyToGo();
        else
        {
            // Leaving puts the time scale back to 1 and hands over a second later; boarding hands
            // over at once.
            Time.TimeScale = 1f;
            Invoke(nameof(EnableVehicleReadyToGo), 1f);
        }
    }

    public void AdjustPlayerOffset()
    {
        var p = Transform.Position;
        // With -0.2, boarding from height 1.0 ends at 0.8 and leaving from 0.8 ends at 1.0. The
        // step is relative to the present height, so it belongs once to each entry and each exit.
        p.Y += isEnterVehicle ? insideVehicleHeightOffset : -insideVehicleHeightOffset;
        Tween.Move(Transform, p, 0.5f);
    }

    public void Play_LetsGosfx()
    {
        int i = Runtime.Random.Range(0, 3);
        if (!Toolbox.IsReady) return;
        var s = Toolbox.Soundmanager;
        if (CompareTag("Female")) s.PlaySound(Clip(s.Female, i));
        else if (CompareTag("Male")) s.PlaySound(Clip(s.Male, i));
    }

    /// <summary>
    /// The unsigned cast turns a negative index into a huge one, so one comparison guards both
    /// ends: index 2 of two clips gives null.
    /// </summary>
    static AudioClip? Clip(AudioClip[] clips, int i) => (uint)i < (uint)clips.Length ? clips[i] : null;

    public void EnableVehicleReadyToGo()
    {
        var gameplay = Toolbox.GameplayScript;
        if (isEnterVehicle)
        {
            if (vehicleHandler.IsAlive())
            {
                vehicleHandler!.passengerInCarHandler = this;
                if (vehicleHandler.PedestrianParent != null) Transform.SetParent(vehicleHandler.PedestrianParent, true);
                // A solid collider under the bus would become part of the bus's body while the passenger rides.
                SolidColliders(false);
                vehicleHandler.EnableDriving();
            }
            if (gameplay.IsAlive()) gameplay.RideStartHandling();
            Play_LetsGosfx();
        }
        else
        {
            if (vehicleHandler.IsAlive()) vehicleHandler!.passengerInCarHandler = null;
            // Undoes boarding: the passenger leaves its parent and gets its solid colliders and
            // agent back before Walk gives the agent speed. Walk starts no timer here, as
            // isEnterVehicle is false.
            Transform.SetParent(null, true);
            SolidColliders(true);
            if (agent != null) agent.Enabled = true;
            Walk();
            if (vehicleHandler.IsAlive()) vehicleHandler!.EnableDriving();
            if (gameplay.IsAlive()) gameplay.CompleteRideHandling();
        }
    }

    /// <summary>
    /// Triggers are left as they are. Switching on enables each solid collider in the component
    /// list, whatever its state was before boarding.
    /// </summary>
    void SolidColliders(bool on)
    {
        var list = SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider { IsTrigger: false } c) c.Enabled = on;
    }

    public void onDead()
    {
        if (!canDie) return;
        Ragdoll?.Instantiate(Transform.Position, Transform.Rotation);
        if (Toolbox.IsReady) Toolbox.Soundmanager.PlaySound(DeadSfx);
    }
}

/// <summary>A drop-off stop: its name announcement and whether getting off there lets the bus drive on.</summary>
public class PassengerDropoffHandler : Component
{
    public Transform? passengerFinalPoint;
    public Transform? specialEventDestination;
    /// <summary>
    /// When true, the last passenger's exit hides the door camera and lets the bus drive again
    /// instead of completing the level; passengerwalk decides this.
    /// </summary>
    public bool specialevent;
    public static PassengerDropoffHandler? Instance { get => ServiceStore.OfCurrent<PassengerDropoffHandler>(); set => ServiceStore.SetOfCurrent(value); }
    public AudioClip? stopName;

    protected override void OnStart() => Instance = this;

    public void SpecialEventHanlding() { }
}

/// <summary>One ride as authored: who rides, where to, and the limits to keep.</summary>
[Serializable]
public class Passenger
{
    public enum Type { CASUAL = 0, OFFICEGUY = 1, PREGNANTLADY = 2, PILOT = 3, THIEF = 4, AIRPORT_PASSENGER = 5, TEACHER = 6, YOUNGSTER = 7, SENIOR_CITIZEN = 8 }

    public string? name;
    public Type type = Type.CASUAL;
    public Template? prefab;
    public string destination = "";
    public string description = "";
    public float speedLimit = 50f;
    public int timeLimit = 60;
    public bool hasSpecialEvent;
    public bool startRaining;
    public string description_SE = "";
    public string destination_SE = "";
    public float speedLimit_SE = 50f;
    public int timeLimit_SE = 60;
}
