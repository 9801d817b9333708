using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game;

/// <summary>
/// On the bus: what it touches. Stops settle and lock the bus when it stands in them slowly enough, car washes
/// offer the repair, gates open, obstacles and navigating passengers end the level, anything else is an accident.
/// </summary>
public class VehicleTriggerHandler : Component
{
    /// <summary>At or below this speed, km/h, a stop takes the bus.</summary>
    public const float StopSpeed = 20f;
    /// <summary>Seconds after a counted accident before another one counts.</summary>
    public const float AccidentCooldown = 5f;

    bool levelEnded;
    public bool isDropped;
    public float BusPickup_idlePos = 1.5f;
    VehicleHandler? vehicleHandler;
    /// <summary>
    /// At or below zero the next accident counts. It starts at 0, so the first hit does.
    /// </summary>
    float accidentTimer;
#pragma warning disable CS0169, CS0414 // kept as authored
    bool specialScenerioImplemented;
#pragma warning restore CS0169, CS0414
    bool isPicked;
    /// <summary>
    /// The last drop-off stop touched, kept for TurnOnCollider because Invoke passes only a method
    /// name.
    /// </summary>
    SceneObject? temp;
    /// <summary>
    /// False until the first pickup has settled, so hud.Point can be set only from the second
    /// pickup on.
    /// </summary>
    bool mybool;
    VehicleController? controller;
    // The bus meets each volume with its body and with its slightly larger trigger box: a volume counts as entered
    // when the first of them goes in and as left when the last comes out.
    readonly Dictionary<SceneObject, int> inside = new();

    public bool LevelEnded => levelEnded;
    public bool IsPicked => isPicked;
    public float AccidentTimer => accidentTimer;

    protected override void OnStart()
    {
        vehicleHandler = GetComponent<VehicleHandler>();
        controller = GetComponent<VehicleController>();
    }

    protected override void OnUpdate()
    {
        // Counting stops once the value drops below zero, so it rests at most one frame's time
        // under it.
        if (accidentTimer >= 0f) accidentTimer -= Time.DeltaTime;
    }

    float Speed => controller.IsAlive() ? controller!.CurrentSpeed : 0f;

    protected override void OnTriggerStay(Collider other)
    {
        var stop = other.SceneObject;
        if (stop.CompareTag("PickPoint") && Speed <= StopSpeed && DoorReady(stop)) SettleAtPickup(stop);
        if (stop.CompareTag("DropPoint")) SettleAtDropoff(stop);
    }

    void SettleAtPickup(SceneObject stop)
    {
        var handler = stop.GetComponent<PassengerPickupHandler>();
        if (handler == null)
        {
            Log.Error($"stop '{stop.Name}' is a pickup without a passenger roster; ignored");
            stop.SetActive(false);
            return;
        }
        var hud = Toolbox.HUDListner;
        var roster = PassengerPickupHandler.Instance;
        if (roster.IsAlive() && roster!.doublebool && mybool && hud.IsAlive()) hud.Point = 1;
        if (Toolbox.IsReady) Toolbox.Soundmanager.playvoiceover(handler.stopName);
        mybool = true;
        MakeDoorButtonReady();
        StopCarForPassengerPickup(handler);
        if (Toolbox.IsReady) Toolbox.GameManager.Instantiate_Blackout();
        Rate(stop);
        Snap(stop);
        stop.SetActive(false);
        ArrowOff();
        ShowDoorCamera();
        isPicked = true;
    }

    void SettleAtDropoff(SceneObject stop)
    {
        temp = stop;
        if (Speed > StopSpeed || !DoorReady(stop)) return;
        var walking = passengerwalk.Instance;
        if (walking.IsAlive() && walking!.ExitBus) return;
        var handler = stop.GetComponent<PassengerDropoffHandler>();
        if (handler == null) Log.Warn($"stop '{stop.Name}' is a drop-off without a drop-off handler");
        if (Toolbox.IsReady) Toolbox.Soundmanager.playvoiceover(handler?.stopName);
        if (Toolbox.IsReady) Toolbox.GameManager.Instantiate_Blackout();
        MakeDoorButtonReady();
        if (vehicleHandler.IsAlive()) vehicleHandler!.DisableDriving();
        Rate(stop);
        Snap(stop);
        stop.SetActive(false);
        ArrowOff();
        ShowDoorCamera();
        var box = stop.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        Invoke(nameof(TurnOnCollider), 5f);
        isDropped = true;
    }

    static void MakeDoorButtonReady()
    {
        var hud = Toolbox.HUDListner;
        if (hud.IsAlive() && hud.BusDoorButton != null)
        {
            hud.BusDoorButton.Interactable = true;
            var anim = hud.BusDoorButton.GetComponent<Animator>();
            if (anim != null) anim.Enabled = true;
        }
        var gameplay = Toolbox.GameplayScript;
        // The follow view stays off until VehicleHandler.DisableDoorCamera turns it back on.
        if (gameplay.IsAlive() && gameplay.camListner != null) gameplay.camListner.Enabled = false;
    }

    /// <summary>
    /// A stop takes a slow bus once it stands still or its front door has reached the boarding point (where the snap
    /// would put it), so that where the driver stops is theirs and can be rated. A bus without a door point is taken at
    /// once, as there is nothing to judge the door by.
    /// </summary>
    bool DoorReady(SceneObject stop)
    {
        var door = vehicleHandler.IsAlive() ? vehicleHandler!.rightDoorStandPoint : null;
        var t = stop.Transform;
        if (door == null || t.ChildCount == 0 || Speed <= DockingRating.Still) return true;
        var align = t.GetChild(t.ChildCount - 1);
        var there = align.TransformPoint(Transform.InverseTransformPoint(door.Position));
        return Vector3.Dot(door.Position - there, align.Forward) >= 0f;
    }

    /// <summary>Rates how the bus stands before the snap tidies it.</summary>
    void Rate(SceneObject stop)
    {
        var t = stop.Transform;
        var craft = GetComponent<RideCraft>();
        if (craft == null || t.ChildCount == 0) return;
        var r = craft.Dock(t.GetChild(t.ChildCount - 1), Speed);
        LastDocking = r;
    }

    /// <summary>The rating of the last stop that took the bus.</summary>
    public DockingRating? LastDocking { get; private set; }

    /// <summary>The bus stands on the stop's last child, facing as it does.</summary>
    void Snap(SceneObject stop)
    {
        var t = stop.Transform;
        if (t.ChildCount == 0)
        {
            Log.Warn($"stop '{stop.Name}' has no alignment point; the bus stays where it stopped");
            return;
        }
        // The last child is the alignment point, so a child added after it in the scene would
        // become the new one.
        var point = t.GetChild(t.ChildCount - 1);
        var body = GetComponent<RigidBody>();
        if (body != null) body.Teleport(point.Position, point.Rotation);
        else Transform.SetPositionAndRotation(point.Position, point.Rotation);
    }

    static void ArrowOff()
    {
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive()) gameplay.carArrowScript?.Status(false);
    }

    void ShowDoorCamera()
    {
        if (vehicleHandler.IsAlive()) vehicleHandler!.doorViewCamera?.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (!o.CompareTag("Pedestrian") && !o.CompareTag("CarWash") && !o.CompareTag("Gate")) return;
        inside.TryGetValue(o, out int n);
        inside[o] = n + 1;
        if (n > 0) return;
        switch (o.Tag)
        {
            case "Pedestrian":
                // A walker the bus is not moving into (it stands, or the walker meets its side) is not run over.
                if (!MovesInto(o.Transform.Position, PedestrianApproach))
                {
                    Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"bus: a pedestrian met the bus at {(controller.IsAlive() ? controller!.CurrentSpeed : 0f):0.0} km/h; not run over"));
                    break;
                }
                {
                    var bus = GetComponentInParent<VehicleController>();
                    var rel = o.Transform.Position - Transform.Position;
                    Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"bus: ran over a pedestrian at {(bus?.ForwardSpeed ?? 0f):0.0} km/h, {Vector3.Dot(rel, Transform.Forward):0.0} m ahead, {Vector3.Dot(rel, Transform.Right):0.0} m right"));
                }
                if (Toolbox.IsReady) Toolbox.GameManager.Instantiate_PaneltyMsg("Passenger Killed!");
                // The pedestrian answers by name, so the bus needs nothing of the pedestrian code.
                if (o.SendMessage("Dead") == 0) o.Transform.Parent?.Owner.SendMessage("Dead");
                break;
            case "CarWash":
                var hud = Toolbox.HUDListner;
                if (hud.IsAlive()) hud.repairBtn?.SetActive(true);
                if (o.Transform.ChildCount > 0) o.Transform.GetChild(0).Owner.SetActive(true);
                break;
            case "Gate":
                o.GetComponent<Animator>()?.SetTrigger("gate_open");
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var o = other.SceneObject;
        // Objects that OnTriggerEnter did not count, such as stops, end here.
        if (!inside.TryGetValue(o, out int n)) return;
        if (n > 1)
        {
            inside[o] = n - 1;
            return;
        }
        inside.Remove(o);
        if (o.CompareTag("CarWash"))
        {
            if (o.Transform.ChildCount > 0) o.Transform.GetChild(0).Owner.SetActive(false);
            var hud = Toolbox.HUDListner;
            if (hud.IsAlive()) hud.repairBtn?.SetActive(false);
        }
        else if (o.CompareTag("Gate")) o.GetComponent<Animator>()?.SetTrigger("gate_close");
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var c = collision.Collider;
        var o = c.SceneObject;
        var gameplay = Toolbox.GameplayScript;
        if (o.CompareTag("Obstacle") && !levelEnded)
        {
            if (gameplay.IsAlive()) gameplay.NoteFailReason(LevelFailReason.Obstacle, GameplayScript.ObstacleName(o));
            LevelEndHandling();
            // The outcome is recorded so that nothing later opens a second result screen or counts penalties.
            if (gameplay.IsAlive()) gameplay.EndLevel(LevelOutcome.Failed);
            if (Toolbox.IsReady) Toolbox.GameManager.Instantiate_LevelFail(0.5f);
            var anim = o.GetComponentInParent<Animator>();
            if (anim != null) anim.Enabled = false;
            return;
        }
        if (o.CompareTag("Ragdoll") || o.CompareTag("Roads")) return;
        if (o.CompareTag("Male") || o.CompareTag("Female"))
        {
            var passenger = o.GetComponent<PassengerHandler>();
            if (passenger == null) return;
            passenger.onDead();
            o.SetActive(false);
            if (gameplay.IsAlive()) gameplay.NoteFailReason(LevelFailReason.Passenger);
            LevelEndHandling();
            if (gameplay.IsAlive()) gameplay.LevelFailHandling();
            return;
        }
        if (o.CompareTag("FireHydrant"))
        {
            var parent = o.Transform.Parent;
            if (parent != null && parent.ChildCount > 1) parent.GetChild(1).Owner.SetActive(true);
            if (Toolbox.IsReady) Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.WaterExplosion);
            var hud = Toolbox.HUDListner;
            if (hud.IsAlive()) hud.CruiseOff();
        }
        // Only what the bus drives into is an accident: a car running into it, or the landing after a reset, is not.
        if (controller.IsAlive() && controller!.SinceReset < ResetGrace)
        {
            Log.Info($"bus: landed against {o.Name} after a reset; not an accident");
            return;
        }
        if (!MovesInto(collision))
        {
            Log.Info($"bus: {o.Name} ran into the bus; not an accident");
            return;
        }
        if (accidentTimer <= 0f)
        {
            if (vehicleHandler.IsAlive() && vehicleHandler!.passengerInCarHandler.IsAlive()) Passenger_shout();
            var at = Transform.Position;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"bus: accident with {o.Name} at {at.X:0.0}, {at.Z:0.0}"));
            if (Toolbox.IsReady) Toolbox.GameManager.Instantiate_PaneltyMsg("Accident Panelty!");
            accidentTimer += AccidentCooldown;
        }
    }

    /// <summary>Seconds after a reset in which contacts are the landing, not accidents.</summary>
    public const float ResetGrace = 1.5f;
    /// <summary>m/s the bus must move towards a walker, or into what it hits, for the meeting to be its doing: below
    /// it the bus stands (or creeps) and the other came to it.</summary>
    public const float PedestrianApproach = 0.5f, AccidentApproach = 0.5f;

    /// <summary>The bus's body at <paramref name="point"/> moves towards it faster than <paramref name="least"/>, along
    /// the outward normal of the side of the footprint nearest to it.</summary>
    bool MovesInto(Vector3 point, float least)
    {
        var body = controller.IsAlive() ? controller!.Body : GetComponent<RigidBody>();
        if (body == null) return true;
        var v = body.GetPointVelocity(point);
        var n = OutwardAt(point);
        // A side brushing past as the bus steers (out of a stop, round a corner) is not driving into someone: the side
        // must come at them at a running pace.
        bool side = MathF.Abs(Vector3.Dot(n, Transform.Forward)) < 0.5f;
        return Vector3.Dot(v, n) > (side ? MathF.Max(least, SideApproach) : least);
    }

    /// <summary>m/s the bus's side must move towards a walker for the meeting to be a hit.</summary>
    public const float SideApproach = 1.5f;

    /// <summary>The bus hit something by moving into it: its own velocity at the contact (the relative velocity plus
    /// the other body's) has a part along the contact normal, towards the other, above the threshold.</summary>
    bool MovesInto(Collision c)
    {
        var other = c.RigidBody;
        var own = c.RelativeVelocity + (other != null ? other.Velocity : Vector3.Zero);
        var n = c.Normal.LengthSquared() > 1e-6f ? -Vector3.Normalize(c.Normal) : OutwardAt(c.Point);
        return Vector3.Dot(own, n) > AccidentApproach;
    }

    /// <summary>Outward normal of the bus's footprint (front, back or a side) facing <paramref name="p"/>.</summary>
    Vector3 OutwardAt(Vector3 p)
    {
        var t = Transform;
        var f = t.Forward; f.Y = 0;
        if (f.LengthSquared() < 1e-6f) return Vector3.Zero;
        f = Vector3.Normalize(f);
        var right = new Vector3(f.Z, 0, -f.X) * -1f;
        var rel = p - t.Position; rel.Y = 0;
        var size = controller.IsAlive() ? controller!.Settings.BodySize : new Vector3(2.5f, 3f, 12f);
        float along = Vector3.Dot(rel, f) / MathF.Max(0.1f, size.Z / 2), across = Vector3.Dot(rel, right) / MathF.Max(0.1f, size.X / 2);
        if (MathF.Abs(along) >= MathF.Abs(across)) return along >= 0 ? f : -f;
        return across >= 0 ? right : -right;
    }

    public void Passenger_shout()
    {
        // Picks one of five shouts, index 0 to 4; Clip turns an index beyond a shorter array into
        // a warning and silence.
        int k = Runtime.Random.Range(0, 5);
        var rider = vehicleHandler.IsAlive() ? vehicleHandler!.passengerInCarHandler : null;
        if (!Toolbox.IsReady || !rider.IsAlive()) return;
        var s = Toolbox.Soundmanager;
        if (rider!.CompareTag("Male")) s.PlaySound(Clip(s.Male_Shouting, k));
        else if (rider.CompareTag("Female")) s.PlaySound(Clip(s.Female_Shouting, k));
    }

    public void PlayThankyouSfx()
    {
        var rider = vehicleHandler.IsAlive() ? vehicleHandler!.passengerInCarHandler : null;
        if (!Toolbox.IsReady || !rider.IsAlive()) return;
        var s = Toolbox.Soundmanager;
        // A rider with any tag other than "Male" gets the ThankYou_F clip.
        s.PlaySound(rider!.CompareTag("Male") ? s.ThankYou_M : s.ThankYou_F);
    }

    static AudioClip? Clip(AudioClip[] clips, int k)
    {
        // The unsigned comparison rejects negative and too large indexes in one test.
        if ((uint)k < (uint)clips.Length) return clips[k];
        Log.Warn("bus: fewer than five shouting clips");
        return null;
    }

    public void TurnOnCollider()
    {
        // The stop may have been destroyed during the five-second delay, hence the check.
        var box = temp.IsAlive() ? temp!.GetComponent<BoxCollider>() : null;
        if (box != null) box.Enabled = true;
    }

    public void StopCarForPassengerPickup(PassengerPickupHandler _handler)
    {
        if (!vehicleHandler.IsAlive()) return;
        vehicleHandler!.DisableDriving();
        // The pickup handler is given the bus that it has to work with from here on.
        _handler.VehicleHandler = vehicleHandler;
    }

    public void StopCarForPassengerDropof(PassengerDropoffHandler _handler) { }

    void LevelEndHandling()
    {
        levelEnded = true;
        var hud = Toolbox.HUDListner;
        if (!hud.IsAlive()) return;
        // The order matters: releasing forward clears the throttle target, the reverse press ends
        // cruise but also starts the clock and sets the brake, and DisableHUD then stops the
        // clock, zeroes the inputs and hides the HUD.
        hud.OnRelease_Forward();
        hud.OnPress_Reverse();
        hud.DisableHUD();
    }
}
