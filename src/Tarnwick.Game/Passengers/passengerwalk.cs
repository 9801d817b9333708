/*
 * Gives each passenger the bus path that belongs to its id and judges, whenever a walk ends,
 * whether the stop or the level is finished. OnStart makes the passenger the shared Instance and
 * starts its BusPassengerHandler, which calls PedestrianEnterandexit on that Instance at the end
 * of a walk. Completion is found by comparing the Instance's id with the totals in
 * PassengerPickupHandler, so passengers have to be released in id order. StartMoving carries the
 * state from completed boarding over to the drop-off.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>
/// A passenger created by the stop roster. Holds its id, gives its mover the bus's enter path for that id, and
/// decides, as the current walking passenger, when boarding at a stop is complete and when the level ends at the
/// drop-off. Starts disabled; its start-up runs when the door button releases it.
/// </summary>
#pragma warning disable CS8981 // the game's own lower-case name
public class passengerwalk : Component
#pragma warning restore CS8981
{
    public enum MovementType { IDLE = 0, WALK = 1, RUN = 2 }

    /// <summary>
    /// Ids 1 to 5 have a path in the bus. Any other id gets none and leaves Passengercount and
    /// point1check unchanged.
    /// </summary>
    public int passengerID;
    /// <summary>
    /// Holds a passenger id rather than a tally; it works as a count because ids run from 1 without
    /// gaps.
    /// </summary>
    public int Passengercount;
    public int point1check;
    public MovementType movementType;
    public float walkSpeed = 0.2f;
    public float runSpeed = 0.2f;
    public Transform? target;
    public float rotationSpeed = 2f;
    public Transform[] EnterBusPath = [];
#pragma warning disable CS0169, CS0414 // kept as authored
    float dist;
#pragma warning restore CS0169, CS0414
    public int CurrentWayPoint;
    bool isSitting;
    public Animator? anim;
    /// <summary>
    /// False makes a finished walk count as boarding, true as leaving.
    /// </summary>
    public bool ExitBus;
    /// <summary>
    /// Set when the last passenger has boarded. It stops further boarding checks, and the level can
    /// end only while it is true.
    /// </summary>
    public bool StartMoving;
    public bool tempCheck;
    public static passengerwalk? Instance { get => ServiceStore.OfCurrent<passengerwalk>(); set => ServiceStore.SetOfCurrent(value); }
    public BusPassengerHandler? Buspassengers;

    public bool IsSitting => isSitting;

    protected override void OnStart()
    {
        Buspassengers = GetComponent<BusPassengerHandler>();
        Instance = this;
        var bus = VehicleHandler.Instance;
        Transform[]? path = null;
        if (bus.IsAlive())
        {
            path = passengerID switch
            {
                1 => bus!.firstPath,
                2 => bus!.secondPath,
                3 => bus!.thirdPath,
                4 => bus!.fourthPath,
                5 => bus!.fifthPath,
                _ => null,
            };
        }
        else Log.Error("passenger: no bus to walk into");
        if (path != null)
        {
            EnterBusPath = path;
            // AssignPath starts the walk at once from the first point of the path.
            if (Buspassengers != null) Buspassengers.AssignPath(path);
            else Log.Error($"passenger '{Name}' has no bus passenger mover");
        }
        // An empty path leaves no target rather than reading past its end.
        target = (uint)CurrentWayPoint < (uint)EnterBusPath.Length ? EnterBusPath[CurrentWayPoint] : null;
    }

    /// <summary>Run on the current walking passenger each time any passenger ends its walk in or out.</summary>
    public void PedestrianEnterandexit()
    {
        var roster = PassengerPickupHandler.Instance;
        var hud = Toolbox.HUDListner;
        // Without a HUD the stop counts as the first one.
        int point = hud.IsAlive() ? hud.Point : 0;
        if (!ExitBus)
        {
            if (passengerID >= 1 && passengerID <= 5)
            {
                Passengercount = passengerID;
                point1check = passengerID;
            }
            if (StartMoving || !roster.IsAlive()) return;
            if (point == 0 && roster!.doublebool)
            {
                // In level 7 this holds for id 3. StartMoving stays false here, so that the second
                // stop can still complete boarding at id 5.
                if (point1check == roster.Point1passenger)
                {
                    Time.TimeScale = 1f;
                    DoorCloseSet(roster);
                    PointAt(roster.dropOffPoint);
                }
            }
            else if (Passengercount == roster!.totalPassenger)
            {
                // Reached in a single-stop level or at the second stop, when the current id equals
                // the roster's total.
                Time.TimeScale = 1f;
                if (hud.IsAlive()) hud.fastForwardButton?.SetActive(false);
                DoorCloseSet(roster);
                PointAt(point == 1 ? roster.seconddropoff : roster.dropOffPoint);
                StartMoving = true;
            }
            return;
        }

        isSitting = true;
        if (passengerID >= 1 && passengerID <= 5) Passengercount = passengerID;
        // Only the highest id passes: with a total of 5, a current passenger with id 4 returns
        // here.
        if (!StartMoving || !roster.IsAlive() || Passengercount != roster!.totalPassenger) return;
        var dropoff = PassengerDropoffHandler.Instance;
        if (dropoff.IsAlive() && dropoff!.specialevent)
        {
            var bus = VehicleHandler.Instance;
            if (!bus.IsAlive()) return;
            bus!.doorViewCamera?.SetActive(false);
            bus.EnableDriving();
            return;
        }
        if (Toolbox.IsReady) Toolbox.GameManager.Instantiate_LevelComplete(2f);
        // Cleared so that another finished walk returns at the check above and does not complete
        // the level twice.
        StartMoving = false;
    }

    /// <summary>
    /// Restores the normal camera and closes the door before the roster seats the passengers and
    /// lets the bus drive, so driving comes last.
    /// </summary>
    static void DoorCloseSet(PassengerPickupHandler roster)
    {
        var bus = VehicleHandler.Instance;
        if (bus.IsAlive()) bus!.Animcam?.SetActive(false);
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive() && gameplay.camListner != null) gameplay.camListner.Enabled = true;
        if (bus.IsAlive()) bus!.CloseDoor(true);
        roster.EnableVehicleReadyToGo();
    }

    /// <summary>
    /// With no next stop, arrow and navigator keep their present target.
    /// </summary>
    static void PointAt(SceneObject? next)
    {
        var gameplay = Toolbox.GameplayScript;
        if (!gameplay.IsAlive() || next == null) return;
        gameplay.carArrowScript?.SetTarget(next.Transform);
        gameplay.mapNavigator?.SetTargetPoint(next.Transform.Position);
    }

    /// <summary>One step of the passenger's own walk toward its current path point, for scene events.</summary>
    public void PedestrianMovement()
    {
        if (isSitting) return;
        anim?.SetInteger("Speed", 1);
        // An empty path gives a last index of -1, so this also returns before the array is read.
        if (CurrentWayPoint > EnterBusPath.Length - 1) return;
        var p = EnterBusPath[CurrentWayPoint];
        var pos = Transform.Position;
        if (pos.Y < p.Position.Y) pos.Y += 0.01f;
        // Tests the height already raised above, so both steps can run in one call: from 0.992
        // toward 1.0 it goes to 1.002 and then 0.997. These steps are per call, while the forward
        // step scales with frame time.
        if (pos.Y > p.Position.Y) pos.Y -= 0.005f;
        Transform.Position = pos;
        float speed;
        switch (movementType)
        {
            case MovementType.RUN: speed = runSpeed; break;
            case MovementType.WALK: Log.Info("Delayed"); speed = walkSpeed; break;
            // IDLE still adjusts the height above but takes no step forward.
            default: return;
        }
        Transform.Position += Transform.Forward * (speed * Time.DeltaTime);
    }
}
