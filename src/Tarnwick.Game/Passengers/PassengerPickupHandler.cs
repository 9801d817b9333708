/*
 * Creates the level's passengers from the PassengerRoster slots at start and keeps them in a list
 * that boarding later reads by slot. Arrow and navigator are aimed at this stop first, while the
 * drop-off point stays hidden until MovePassengerToVehicleDoor shows it. passengerwalk compares
 * its id with the totals kept here and calls EnableVehicleReadyToGo when boarding is complete. The
 * bus must have been given through SetVehicle or the property by then.
 */
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>
/// The level's stop roster, on the first pickup stop: creates the level's passengers at their wait points, points
/// the arrow and the navigator at the stop, and when boarding completes seats the stop's passengers in the bus and
/// gives the bus back.
/// </summary>
public class PassengerPickupHandler : Component
{
    public int passengerId;
    public int totalPassenger;
    public bool getPassengerFromLevelData;
    public Template?[] passengerPrefab = [];
    public Transform?[] passengerWaitPoint = [];
    public AudioClip? stopName;
    public AudioClip? nextStop;
    /// <summary>
    /// Filled in slot order. EnableVehicleReadyToGo uses the slot number as index, which relies on
    /// each slot having received its passenger.
    /// </summary>
    public List<passengerwalk> Passenger = new();
    VehicleHandler? vehicleHandler;
    public SceneObject? dropOffPoint;
    public SceneObject? seconddropoff;
    public static PassengerPickupHandler? Instance { get => ServiceStore.OfCurrent<PassengerPickupHandler>(); set => ServiceStore.SetOfCurrent(value); }
    /// <summary>
    /// Id of the last passenger of the first stop, written only in two-stop levels.
    /// </summary>
    public int Point1passenger;
    public bool doublebool;

    public VehicleHandler? VehicleHandler { get => vehicleHandler; set => vehicleHandler = value; }

    /// <summary>
    /// -1 lies outside the roster table, so without a ready Toolbox no passenger is created or
    /// boarded.
    /// </summary>
    static int Level => Toolbox.IsReady ? Toolbox.DB.prefs.LastSelectedLevel : -1;

    protected override void OnStart()
    {
        Instance = this;
        dropOffPoint?.SetActive(false);
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive() && gameplay.carArrowScript.IsAlive()) gameplay.carArrowScript!.SetTarget(Transform);
        InitPassenger();
        if (gameplay.IsAlive()) gameplay.mapNavigator?.SetTargetPoint(Transform.Position);
    }

    void InitPassenger()
    {
        int level = Level;
        if (!PassengerRoster.HasRow(level)) return;
        var slots = PassengerRoster.Created(level);
        for (int i = slots.First; i < slots.End; i++)
        {
            // Authored content must give a template and a wait point per slot; a gap is logged and skipped.
            var prefab = i < passengerPrefab.Length ? passengerPrefab[i] : null;
            var point = i < passengerWaitPoint.Length ? passengerWaitPoint[i] : null;
            if (prefab == null || point == null)
            {
                Log.Error($"roster: level {level} has no passenger template or wait point for slot {i}");
                continue;
            }
            var o = prefab.Instantiate(point.Position, point.Rotation);
            var walk = o.GetComponent<passengerwalk>();
            if (walk == null)
            {
                Log.Error($"roster: passenger template '{prefab.Name}' has no walking passenger");
                continue;
            }
            Passenger.Add(walk);
        }
        if (PassengerRoster.IsTwoStop(level)) Point1passenger = PassengerRoster.Point1(level);
        // This is the roster's count, not the length of the list. Level 7 gives 5 here and 3 in
        // Point1passenger, and passengerwalk compares ids with both.
        totalPassenger = slots.Count;
    }

    public void SetVehicle(VehicleHandler _vehicle) => vehicleHandler = _vehicle;

    public void MovePassengerToVehicleDoor() => dropOffPoint?.SetActive(true);

    public void EnableVehicleReadyToGo()
    {
        int level = Level;
        int point = Toolbox.HUDListner.IsAlive() ? Toolbox.HUDListner.Point : 0;
        // Level 7 gives slots 0 to 2 at point 0 and slots 3 to 4 at point 1. A single-stop level
        // gives all its slots whatever the point is.
        var slots = PassengerRoster.Boarding(level, point);
        var anchor = vehicleHandler.IsAlive() ? vehicleHandler!.PedestrianParent : null;
        if (anchor != null)
            for (int i = slots.First; i < slots.End && i < Passenger.Count; i++)
                if (Passenger[i].IsAlive()) Passenger[i].Transform.SetParent(anchor, true);
        // Kept apart from the parenting loop so that the walking components are switched off even
        // when the bus offers no anchor.
        for (int i = slots.First; i < slots.End && i < Passenger.Count; i++)
            if (Passenger[i].IsAlive()) Passenger[i].Enabled = false;
        if (vehicleHandler.IsAlive()) vehicleHandler!.EnableDriving();
        else Log.Error("roster: boarding complete but no bus has stopped here");
    }

    public void callingnextstop()
    {
        if (Toolbox.IsReady) Toolbox.Soundmanager.playvoiceover(nextStop);
    }
}
