/*
 * Handles a press of the bus door button, which means boarding or drop-off depending on
 * door_COunt. While it is zero, a press speeds up game time, sends passengers to the vehicle door,
 * enables those whose slots board at this stop and schedules callingthestop; a nonzero value makes
 * the press send passengers out and resets it to zero. Both paths switch the camera at once and
 * leave opening the door to againCam, a delayed callback. Roster, bus and HUD are looked up again
 * in each step and checked with IsAlive, since the callbacks run after the press has returned.
 */
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The bus door button: boarding at a pickup stop, everybody out at the drop-off.</summary>
public partial class HUDListner
{
    /// <summary>Game time runs this much faster while passengers board.</summary>
    public const float BoardingTimeScale = 1.5f;

    static int LevelIndex => Toolbox.IsReady ? Toolbox.DB.prefs.LastSelectedLevel : -1;

    public void onpress_BusDoor()
    {
        if (BusDoorButton != null) BusDoorButton.Interactable = false;
        var roster = PassengerPickupHandler.Instance;
        if (!roster.IsAlive()) roster = null;
        if (door_COunt != 0)
        {
            // The count check must come first, because ^1 on an empty list throws.
            if (roster != null && roster.Passenger.Count > 0)
                Mover(roster.Passenger[^1])?.StartMovement(false);
            passengercheckdropoff();
            QuietDoorButton();
            camerachangebusdoor();
            door_COunt = 0;
            return;
        }
        bool two = roster != null && roster.doublebool;
        // Decides whether the next press is the drop-off. Without doublebool, boarding at Point 0
        // sets door_COunt to 1; with it, Point 0 leaves the count alone, so another boarding press
        // can follow, and a nonzero Point sets it.
        if ((!two && Point == 0) || (two && Point != 0)) door_COunt = 1;
        QuietDoorButton();
        calling();
        camerachangebusdoor();
        Time.TimeScale = BoardingTimeScale;
        roster?.MovePassengerToVehicleDoor();
        PassengerCheck();
    }

    /// <summary>
    /// Prefers the handler the passenger already references and searches its components only when
    /// that is null; a dead or null passenger gives null, which callers skip.
    /// </summary>
    static BusPassengerHandler? Mover(passengerwalk? p) =>
        p.IsAlive() ? p!.Buspassengers ?? p.GetComponent<BusPassengerHandler>() : null;

    /// <summary>The button stops drawing attention once pressed.</summary>
    void QuietDoorButton()
    {
        if (BusDoorButton == null) return;
        var anim = BusDoorButton.GetComponent<Animator>();
        if (anim != null) anim.Enabled = false;
        var img = BusDoorButton.GetComponent<Image>();
        if (img != null) img.Color = Color.White;
    }

    void calling() => Invoke(nameof(callingthestop), 11f);

    void callingthestop()
    {
        var roster = PassengerPickupHandler.Instance;
        if (roster.IsAlive()) roster!.callingnextstop();
    }

    void camerachangebusdoor()
    {
        var bus = VehicleHandler.Instance;
        if (bus.IsAlive())
        {
            bus!.doorViewCamera?.SetActive(false);
            bus.Animcam?.SetActive(true);
        }
        Invoke(nameof(againCam), 0.2f);
    }

    void againCam()
    {
        var bus = VehicleHandler.Instance;
        if (bus.IsAlive())
        {
            bus!.OpenDoor(true);
            bus.doorViewCamera?.SetActive(false);
        }
        var hud = Toolbox.HUDListner;
        if (hud.IsAlive())
        {
            hud.QuietDoorButton();
            if (hud.BusDoorButton != null) hud.BusDoorButton.Interactable = false;
        }
    }

    void PassengerCheck()
    {
        var roster = PassengerPickupHandler.Instance;
        if (!roster.IsAlive()) return;
        var slots = PassengerRoster.Boarding(LevelIndex, Point);
        var list = roster!.Passenger;
        // End is exclusive and the list length caps it: slots 2 to 5 with four passengers enable
        // indexes 2 and 3, with IDs 3 and 4.
        for (int i = slots.First; i < slots.End && i < list.Count; i++)
        {
            if (!list[i].IsAlive()) continue;
            list[i].Enabled = true;
            list[i].passengerID = i + 1;
        }
    }

    void passengercheckdropoff()
    {
        var roster = PassengerPickupHandler.Instance;
        if (!roster.IsAlive()) return;
        int level = LevelIndex;
        var list = roster!.Passenger;
        var prepared = PassengerRoster.DropoffPrepared(level);
        for (int i = prepared.First; i < prepared.End && i < list.Count; i++)
        {
            if (!list[i].IsAlive()) continue;
            list[i].Enabled = true;
            list[i].ExitBus = true;
        }
        // Runs after the loop above so that passengers in both ranges have ExitBus set before they
        // start moving.
        var sent = PassengerRoster.DropoffSent(level);
        for (int i = sent.First; i < sent.End && i < list.Count; i++) Mover(list[i])?.StartMovement(false);
    }

    void Callcamerachange()
    {
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive()) gameplay.cameraScript?.SetThirdPerson(true);
    }
}
