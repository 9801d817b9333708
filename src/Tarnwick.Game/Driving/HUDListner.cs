/*
 * Turns pedal, steering and switch input into the drive values the bus reads, and refreshes the
 * driving display each frame. Throttle and arrow handlers only set flags and targets; OnUpdate
 * eases those into accelVal and turnVal, then runs the level timer and the speed check. The brake
 * is written straight from its handlers, without easing. The drive values sit in the running
 * game's service store, not in this component, so OnStart and OnDestroy both zero them to keep one
 * HUD's input from leaking into the next.
 */
using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game;

/// <summary>
/// The driving HUD. Its four statics carry the player's drive input to the bus; its buttons work the bus's comfort
/// controls, and it shows the level, speed, timer, speed limit and penalties.
/// </summary>
public partial class HUDListner : Component
{
    /// <summary>
    /// STEERING takes turnVal from steeringAxis; ARROWS builds it from the steerLeft and steerRight
    /// flags.
    /// </summary>
    public enum ControlType { STEERING = 0, ARROWS = 1 }

    // The drive values belong to the running game; the statics read this run's set, so the HUD's own code and
    // the bus's controller keep their names while two games in one process never share them.
    static HudDrive DriveOfRun => Runtime.CurrentOrNull?.Services.GetOrAdd<HudDrive>() ?? HudDrive.Detached;

    /// <summary>This HUD's drive values, shared with the bus it drives.</summary>
    public HudDrive Drive { get; } = Runtime.CurrentOrNull?.Services.GetOrAdd<HudDrive>() ?? new HudDrive();

    /// <summary>
    /// Signed: negative when the gear is toggled to reverse. OnUpdate pulls it towards the throttle
    /// target each frame, so a value written from elsewhere does not last.
    /// </summary>
    public static float accelVal { get => DriveOfRun.accel; set => DriveOfRun.accel = value; }
    public static float brakeVal { get => DriveOfRun.brake; set => DriveOfRun.brake = value; }
    /// <summary>
    /// The hand-brake button does not write this; it sets brakeVal and the handHeld flag instead.
    /// </summary>
    public static float handBrakeVal { get => DriveOfRun.handBrake; set => DriveOfRun.handBrake = value; }
    public static float turnVal { get => DriveOfRun.turn; set => DriveOfRun.turn = value; }
    public static float speed { get => DriveOfRun.speed; set => DriveOfRun.speed = value; }

    public ControlType type;
    public Text? timeTxt;
    public Text? speedTxt;
    public Text? playerSpeed;
    public Text? paneltiesTxt;
    public Text? paneltiesLimitTxt;
    public Text? levelTxt;
    public SceneObject? uiParent;
    public SceneObject? controls;
    public SceneObject? steeringObj;
    public SceneObject? arrowsObj;
    public SceneObject? repairBtn;
    public SceneObject? speedLimitIndicator;
    public SceneObject? seatBelton;
    public SceneObject? seatBeltoff;
    public SceneObject? LightBeem;
    public SceneObject? fastForwardButton;
    public SceneObject? Parent;
    public Button? BusDoorButton;
    public Toggle? sportsBtn;
    public Toggle? cruiseBtn;
    public Button? accelBtn;
    public Button? respawn;
    public VehicleController? carController;
    /// <summary>
    /// Throttle target before pedal depth is applied: accelDirection while forward is held or
    /// cruise is on, otherwise 0.
    /// </summary>
    float tempAccelnVal;
    public float tempTurnVal;
    float accelDirection = 1f;
    /// <summary>
    /// The bus's MaxSpeed from before cruise began, kept so that cruiseOffDirect can put it back.
    /// </summary>
    float oldSpeed;
    float newSpeedLimit;
    public float accelSwitchSpeed = 0.2f;
    public float steerSwitchSpeed = 0.2f;
    public bool steerLeft;
    public bool steerRight;
    bool startTime;
    bool inCruiseMode;
    float tempTime;
    bool gotSpeedPanelty;
    bool isAccPressed;
    float speedLimit;
    /// <summary>
    /// Seconds until another speeding penalty may be given. It counts down only while
    /// gotSpeedPanelty is set, so one long stretch of speeding costs one penalty per
    /// speedPaneltyResetTime, not one per frame.
    /// </summary>
    float speedPaneltyTime;
    float speedPaneltyResetTime = 5f;
    int paneltiesRecieved;
    /// <summary>
    /// Penalties since the repair button was last offered; the third shows the button and starts
    /// the count again.
    /// </summary>
    int RepairCount;
    int RadioCount;
    public int totalPassenger;
    bool getCar;
    int wipercount;
    public int door_COunt;
    public int Point;
    /// <summary>
    /// Headlight switch: 0 is off, anything else is on. HeadlightOn reads it.
    /// </summary>
    int i;

    /// <summary>How held steering keys and arrow buttons ease the steering value.</summary>
    public KeySteering keySteering = new();

        /// <summary>The on-screen steering axis named "Horizontal" read in the steering-wheel layout; set by content.</summary>
    public VirtualAxis? steeringAxis;

    public bool StartTime { get => startTime; set => startTime = value; }
    public float TempTime { get => tempTime; set => tempTime = value; }
    public int PaneltiesRecieved { get => paneltiesRecieved; set => paneltiesRecieved = value; }
    public bool InCruiseMode => inCruiseMode;
    public float AccelDirection => accelDirection;
    public float ThrottleTarget => tempAccelnVal;
    public float SpeedLimit => speedLimit;
    public bool SpeedingEpisode => gotSpeedPanelty;
    public bool HeadlightOn => i != 0;
    public bool WipersOn => wipercount != 0;
    public bool RadioOn => RadioCount != 0;

    protected override void OnCreate() => Toolbox.Set_HudListner(this);

    protected override void OnStart()
    {
        accelVal = brakeVal = handBrakeVal = turnVal = 0f;
        DriveOfRun.handHeld = false;
        // Shown as "05 : 00". The clock stands still until startTime is set, by a pedal press,
        // cruise or SetNStartTime.
        tempTime = 300f;
        // Holds until SetSpeedLimit supplies the level's own limit. At 500 the warning needs 497
        // and a penalty needs more than 501.
        speedLimit = 500f;
        speedPaneltyTime = speedPaneltyResetTime;
        UpdateControls();
        // LastSelectedLevel counts from zero, so index 0 reads "Level 1", which is also the text
        // when no registry is ready.
        int level = Toolbox.IsReady ? Toolbox.DB.prefs.LastSelectedLevel + 1 : 1;
        if (levelTxt != null) levelTxt.Value = "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy() => ResetControls();

    protected override void OnUpdate()
    {
        if (!getCar)
        {
            var gameplay = Toolbox.GameplayScript;
            if (gameplay.IsAlive() && gameplay.PlayerObject.IsAlive())
                carController = gameplay.PlayerObject!.GetComponent<VehicleController>();
            // Set whether or not a bus was found, so the lookup runs once, in the first update. A
            // bus that appears later has to be assigned to carController directly.
            getCar = true;
        }
        float dt = Time.DeltaTime;
        // The arrows ease the target as held keys do (fast at junction speed, gentler at speed).
        float busSpeed = carController.IsAlive() ? carController!.CurrentSpeed : 0f;
        float rate = keySteering.Rate(busSpeed);
        // The bound is tested before the step, so the target can end up to one step past it: 0.99
        // plus a step of 0.05 gives 1.04, and then right adds nothing more. With both arrows held
        // inside the bounds, the steps cancel.
        if (steerLeft && tempTurnVal >= -1f) tempTurnVal -= rate * dt;
        if (steerRight && tempTurnVal <= 1f) tempTurnVal += rate * dt;
        if (!steerLeft && !steerRight) tempTurnVal = MathUtil.MoveTowards(tempTurnVal, 0f, keySteering.ReturnRate * keySteering.Sensitivity * arrowCentring * dt);

        // The step is per update, not per second: 0.2 takes the throttle from 0 to 1 in about five
        // updates. Depth scales the target, so a half-pulled trigger in reverse settles at -0.5.
        accelVal = MathUtil.MoveTowards(accelVal, tempAccelnVal * throttleDepth, accelSwitchSpeed);
        if (type == ControlType.ARROWS)
        {
            // The eased value is kept apart from turnVal so that the shaped result is never fed
            // back into the next frame's easing.
            arrowTurn = MathUtil.MoveTowards(arrowTurn, tempTurnVal, steerSwitchSpeed);
            turnVal = arrowShaper != null ? arrowShaper(arrowTurn) : arrowTurn;
        }
        else turnVal = steeringAxis?.Value ?? 0f;

        HandleTime();
        CheckSpeedLimit();

        float v = carController.IsAlive() ? carController!.CurrentSpeed : 0f;
        if (carController.IsAlive() && playerSpeed != null) playerSpeed.Value = HudText.Whole(MathF.Round(v, MidpointRounding.ToEven));
        // Cruise holds whatever speed the bus has when it is switched on, so it is offered only
        // from 20 up and with the throttle released.
        if (cruiseBtn != null) cruiseBtn.Interactable = v >= 20f && !isAccPressed;

        // The skip button is offered only while passengers board (the game runs fast then).
        bool boarding = Time.TimeScale > 1f && VehicleHandler.Instance.IsAlive() && VehicleHandler.Instance!.IsLocked;
        if (fastForwardButton != null && fastForwardButton.ActiveSelf != boarding) fastForwardButton.SetActive(boarding);
    }

    public void UpdateControls()
    {
        type = !Toolbox.IsReady || Toolbox.DB.prefs.IsSteerControl ? ControlType.STEERING : ControlType.ARROWS;
        steeringObj?.SetActive(type == ControlType.STEERING);
        arrowsObj?.SetActive(type == ControlType.ARROWS);
    }

    /// <summary>
    /// Stopping the clock leaves tempTime as it is, so a later pedal press resumes from the
    /// remaining time.
    /// </summary>
    public void ResetControls()
    {
        startTime = false;
        accelVal = brakeVal = handBrakeVal = turnVal = 0f;
        DriveOfRun.handHeld = false;
        arrowTurn = 0f;
        uiParent?.SetActive(false);
    }

    public void DisableHUD() => ResetControls();

    public void OnPress_Forward()
    {
        startTime = true;
        tempAccelnVal = accelDirection;
    }

    /// <summary>
    /// Cruise caps MaxSpeed at the held speed, so it must end here or the driver's throttle could
    /// not take the bus any faster.
    /// </summary>
    public void onClick_Forward()
    {
        isAccPressed = true;
        if (inCruiseMode) CruiseOff();
    }

    public void OnRelease_Forward()
    {
        tempAccelnVal = 0f;
        isAccPressed = false;
    }

    /// <summary>
    /// Applies the brake at once and in full; SetPedalDepth then lowers it while it is above zero.
    /// Driving backwards comes from OnPress_ToggleGear, not from here.
    /// </summary>
    public void OnPress_Reverse()
    {
        startTime = true;
        brakeVal = 1f;
        if (inCruiseMode) CruiseOff();
    }

    public void OnRelease_Reverse() => brakeVal = 0f;

    /// <summary>
    /// Brakes through OnPress_Reverse, so it also starts the clock and ends cruise; handHeld is
    /// what tells the two apart.
    /// </summary>
    public void OnPress_HandBrake()
    {
        OnPress_Reverse();
        DriveOfRun.handHeld = true;
    }

    public void OnRelease_Handbrake()
    {
        brakeVal = 0f;
        DriveOfRun.handHeld = false;
    }

    public void OnPress_TurnLeft() => steerLeft = true;

    public void OnPress_TurnRight() => steerRight = true;

    public void OnRelease_TurnRightOrLeft()
    {
        steerLeft = false;
        steerRight = false;
    }

    /// <summary>
    /// Takes effect at the next forward press or cruise start, because those copy accelDirection
    /// into the target. A throttle already held keeps its direction.
    /// </summary>
    public void OnPress_ToggleGear() => accelDirection = -accelDirection;

    /// <summary>Switching the toggle off through the widget fires its change event, which ends cruise.</summary>
    public void CruiseOff()
    {
        // With IsOn false, OnPress_Cruise takes its else branch and calls cruiseOffDirect. Without
        // a toggle there is no event, so that method is called directly.
        if (cruiseBtn != null) cruiseBtn.IsOn = false;
        else if (inCruiseMode) { cruiseOffDirect(); }
    }

    /// <summary>
    /// Relies on oldSpeed having been saved by OnPress_Cruise when cruise was switched on.
    /// </summary>
    void cruiseOffDirect()
    {
        if (carController.IsAlive()) carController!.MaxSpeed = oldSpeed;
        inCruiseMode = false;
        tempAccelnVal = 0f;
        Log.Info("Disable by CruiseBtn_itself");
    }

    /// <summary>
    /// Cruise is full throttle under a lowered top speed. With MaxSpeed 80 and the bus at 45, 80 is
    /// saved and the cap becomes 45; switching off restores 80. The save must come before the
    /// overwrite.
    /// </summary>
    public void OnPress_Cruise()
    {
        if (cruiseBtn != null && cruiseBtn.IsOn)
        {
            startTime = true;
            inCruiseMode = true;
            tempAccelnVal = accelDirection;
            if (carController.IsAlive())
            {
                oldSpeed = carController!.MaxSpeed;
                newSpeedLimit = carController.CurrentSpeed;
                carController.MaxSpeed = newSpeedLimit;
            }
        }
        else cruiseOffDirect();
    }

    public void OnPress_Turbo()
    {
        if (carController.IsAlive() && sportsBtn != null) carController!.Turbo = sportsBtn.IsOn;
    }

    public void OnPress_Reset()
    {
        if (carController.IsAlive()) carController!.ResetVehicle();
        Play(Sound?.Select);
        if (respawn != null) respawn.Interactable = false;
        // Invoke goes by method name, so EnableRespawnbtn has to stay callable without arguments.
        // The button is locked for these three seconds to stop repeated resets.
        Invoke(nameof(EnableRespawnbtn), 3f);
    }

    public void EnableRespawnbtn()
    {
        if (respawn != null) respawn.Interactable = true;
    }

    /// <summary>A repair takes one penalty off the count and puts the offer away until it is earned again.</summary>
    public void Onpress_Repair()
    {
        Play(Sound?.buttonPressYes);
        // Never drops below zero. IncrementPanelty compares this count with the level's allowance,
        // so a repair gives the player room for one more penalty.
        if (paneltiesRecieved > 0) paneltiesRecieved--;
        if (paneltiesTxt != null) paneltiesTxt.Value = HudText.Whole(paneltiesRecieved);
        repairBtn?.SetActive(false);
        Log.Info("hud: repaired");
    }

    public void OnPress_Horn() => Play(Sound?.horn);

    /// <summary>
    /// No flag records the belt; which of the two objects is active is the only state.
    /// </summary>
    public void OnPress_seatBelton()
    {
        Play(Sound?.Seatbelton);
        seatBelton?.SetActive(false);
        seatBeltoff?.SetActive(true);
    }

    public void OnPress_SeatBeltoff()
    {
        Play(Sound?.seatbeltoff);
        seatBelton?.SetActive(true);
        seatBeltoff?.SetActive(false);
    }

    /// <summary>
    /// The switch flips even when no bus is alive, so HeadlightOn tells the switch position, not
    /// whether a lamp is lit.
    /// </summary>
    public void onPress_LightBeem()
    {
        var bus = VehicleHandler.Instance;
        if (i != 0)
        {
            if (bus.IsAlive()) bus!.Headlight?.SetActive(false);
            i = 0;
        }
        else
        {
            if (bus.IsAlive()) bus!.Headlight?.SetActive(true);
            i++;
            Log.Info(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void onPress_Dipper()
    {
        Play(Sound?.FlashDip);
        var bus = VehicleHandler.Instance;
        if (bus.IsAlive()) bus!.Dipper?.SetActive(true);
        StartRoutine(Delay());
    }

    IEnumerator Delay()
    {
        yield return Wait.Seconds(0.3f);
        // Looked up again because the bus may have been destroyed during the wait.
        var bus = VehicleHandler.Instance;
        if (bus.IsAlive()) bus!.Dipper?.SetActive(false);
    }

    public void onpress_wiper()
    {
        Log.Info("Infuncttion");
        var bus = VehicleHandler.Instance;
        var wiperAnim = bus.IsAlive() ? bus!.wipers?.GetComponent<Animator>() : null;
        if (wipercount != 0)
        {
            Sound?.Stop_PlayingSound();
            wiperAnim?.SetTrigger("Stop");
            wipercount = 0;
        }
        else
        {
            Sound?.PlayLoopSound(Sound.BusWiper);
            wiperAnim?.SetTrigger("Start");
            wipercount = 1;
        }
    }

    /// <summary>
    /// The radio is a background track swapped with the level's music: on asks for RadioMusic, off
    /// for gameBG. The state flips even when no sound service is available.
    /// </summary>
    public void onPress_radio()
    {
        var s = Sound;
        if (RadioCount != 0)
        {
            s?.PlayBGSound(s.gameBG);
            RadioCount = 0;
        }
        else
        {
            s?.PlayBGSound(s.RadioMusic);
            RadioCount = 1;
        }
    }

    public void Press_Pause()
    {
        Play(Sound?.Select);
        if (Toolbox.IsReady) Toolbox.GameManager.Instantiate_PauseMenu();
    }

    public void Press_Camera()
    {
        Play(Sound?.Select);
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive()) gameplay.cameraScript?.NextCameraMode();
    }

    public void Press_Settings()
    {
        Play(Sound?.buttonPressYes);
        if (Toolbox.IsReady) Toolbox.GameManager.Instantiate_SettingsMenu();
    }

    public void Press_ControlChange()
    {
        Play(Sound?.Select);
        type = type == ControlType.ARROWS ? ControlType.STEERING : ControlType.ARROWS;
        // Must be stored before UpdateControls, which works out type from this preference again
        // and would otherwise undo the switch. With no registry ready, the layout goes back to
        // STEERING.
        if (Toolbox.IsReady) Toolbox.DB.prefs.IsSteerControl = type == ControlType.STEERING;
        UpdateControls();
    }

    /// <summary>Hurries the boarding along while the passengers walk in.</summary>
    public void Press_FastForward()
    {
        Play(Sound?.Select);
        // Acts only when time already runs fast, so a press at normal speed or during a pause
        // (scale 0) changes nothing.
        if (Time.TimeScale > 1f) Time.TimeScale = 3f;
    }

    /// <summary>
    /// Null until the registry is ready; callers use "Sound?." and Play makes the same check, so
    /// buttons stay silent instead of throwing.
    /// </summary>
    static SoundManager? Sound => Toolbox.IsReady ? Toolbox.Soundmanager : null;

    static void Play(AudioClip? clip)
    {
        if (Toolbox.IsReady) Toolbox.Soundmanager.PlaySound(clip);
    }
}
