using Tarnwick.Content.Buses;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Content.Driving;

/// <summary>
/// Keyboard and gamepad driving for the temporary city set-up: W/S or the arrows (or the triggers) for throttle and
/// brake-reverse, A/D or the arrows (or the left stick) to steer, Space (or A) hand brake, C (or Y) next camera,
/// R (or Back) reset, H (or X) horn. L, J and K work the headlights, dipper and wipers; Q and E the doors;
/// F5 and F6 show the door camera (cycling its places) and the boarding camera.
/// </summary>
public sealed class DriveKeys : Component, IDriveInput
{
    public FollowCamera? Camera;
    public BusRig? Rig;
    /// <summary>Throttle and steering ease in at these rates per second, so a key press is not a jolt.</summary>
    public float ThrottleRate = 5f, SteerRate = 3f, SteerReturnRate = 5f;

    public float Accel { get; private set; }
    public float Brake { get; private set; }
    public float HandBrake { get; private set; }
    public float Steer { get; private set; }
    public int HornPresses { get; private set; }

    bool wiping, rightOpen, leftOpen;
    int doorCamPlace = -1;
    float dipperUntil = -1f;

    protected override void OnUpdate()
    {
        // A full-screen ad covers the game, so the bus waits under it with the hand brake on instead of driving
        // blind on keys the player meant for the card.
        if (Game.AdsManager.instance is { } ads && ads.IsAlive() && ads.Presenter?.ShowingFullScreen == true)
        {
            Accel = 0f; Steer = 0f; Brake = 0f; HandBrake = 1f;
            return;
        }
        float dt = Time.DeltaTime;
        var pad = Runtime.Input;
        bool up = Input.GetKey(Key.W) || Input.GetKey(Key.Up);
        bool down = Input.GetKey(Key.S) || Input.GetKey(Key.Down);
        bool left = Input.GetKey(Key.A) || Input.GetKey(Key.Left);
        bool right = Input.GetKey(Key.D) || Input.GetKey(Key.Right);

        float throttleTarget = up ? 1f : 0f;
        float steerTarget = (right ? 1f : 0f) - (left ? 1f : 0f);
        float brake = down ? 1f : 0f;
        if (pad.GamepadConnected)
        {
            throttleTarget = MathF.Max(throttleTarget, Math.Clamp(pad.GetAxis(GamepadAxis.RightTrigger), 0f, 1f));
            brake = MathF.Max(brake, Math.Clamp(pad.GetAxis(GamepadAxis.LeftTrigger), 0f, 1f));
            float stick = pad.GetAxis(GamepadAxis.LeftX);
            if (MathF.Abs(stick) > 0.12f && steerTarget == 0f) steerTarget = stick;
        }
        Accel = MathUtil.MoveTowards(Accel, throttleTarget, ThrottleRate * dt);
        float rate = MathF.Abs(steerTarget) < MathF.Abs(Steer) || MathF.Sign(steerTarget) != MathF.Sign(Steer) ? SteerReturnRate : SteerRate;
        Steer = MathUtil.MoveTowards(Steer, steerTarget, rate * dt);
        Brake = brake;
        HandBrake = Input.GetKey(Key.Space) || pad.GetButton(GamepadButton.South) ? 1f : 0f;

        if (Input.GetKeyDown(Key.C) || pad.GetButtonDown(GamepadButton.North)) Camera?.NextCameraMode();
        if (Input.GetKeyDown(Key.R) || pad.GetButtonDown(GamepadButton.Back)) ResetBus();
        if (Input.GetKeyDown(Key.H) || pad.GetButtonDown(GamepadButton.West))
        {
            HornPresses++;
            Log.Info("driving: horn");
            if (Game.Toolbox.IsReady) Game.Toolbox.Soundmanager.PlaySound(Game.Toolbox.Soundmanager.horn);
        }
        Lights();
    }

    void Lights()
    {
        if (Rig == null) return;
        if (Input.GetKeyDown(Key.L) && Rig.Headlight != null) Rig.Headlight.SetActive(!Rig.Headlight.ActiveSelf);
        if (Input.GetKeyDown(Key.J) && Rig.Dipper != null) { Rig.Dipper.SetActive(true); dipperUntil = Time.TimeSinceStart + 0.3f; }
        if (dipperUntil >= 0 && Time.TimeSinceStart >= dipperUntil) { Rig.Dipper?.SetActive(false); dipperUntil = -1f; }
        if (Input.GetKeyDown(Key.K) && Rig.Wipers?.GetComponent<Animator>() is { } w)
        {
            wiping = !wiping;
            w.SetTrigger(wiping ? "Start" : "Stop");
        }
        if (Input.GetKeyDown(Key.F5) && Rig.DoorViewCamera is { } doorCam)
        {
            var points = Rig.RightDoorCamPoints.Concat(Rig.LeftDoorCamPoints).ToArray();
            doorCamPlace = (doorCamPlace + 1) % (points.Length + 1);
            doorCam.SetActive(doorCamPlace < points.Length);
            if (doorCamPlace < points.Length) doorCam.Transform.SetPositionAndRotation(points[doorCamPlace].Position, points[doorCamPlace].Rotation);
        }
        if (Input.GetKeyDown(Key.F6) && Rig.AnimCam is { } board) board.SetActive(!board.ActiveSelf);
        if (Rig.DoorAnimator is { } doors)
        {
            if (Input.GetKeyDown(Key.Q)) { rightOpen = !rightOpen; doors.SetTrigger(rightOpen ? "right_open" : "right_close"); }
            if (Input.GetKeyDown(Key.E)) { leftOpen = !leftOpen; doors.SetTrigger(leftOpen ? "left_open" : "left_close"); }
        }
    }

    /// <summary>Puts the bus back on its wheels where it is, facing the way it was heading.</summary>
    void ResetBus()
    {
        GetComponent<VehicleController>()?.ResetVehicle();
        Camera?.Snap();
    }
}
