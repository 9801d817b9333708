using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Content.Driving;

/// <summary>
/// Looking about without steering: from the driver's seat the look keys (or the look buttons, or the right stick)
/// turn the head left and right; behind the bus the same inputs, and a mouse drag on the open view, swing the
/// camera round it. A moment after the input stops the view eases back to straight ahead.
/// </summary>
public sealed class FreeLook : Component
{
    /// <summary>Degrees the head turns on a held look key, and the most the stick turns it.</summary>
    public float HeadTurn = 75f;
    /// <summary>Radians a reference-unit of mouse drag swings the chase camera, and radians a second at full stick.</summary>
    public float DragRate = 0.008f, StickRate = 2.4f;
    /// <summary>Seconds without input before the view goes back, and how quickly it gets there.</summary>
    public float ReturnDelay = 1.2f, ReturnRate = 3f, TurnRate = 7f;

    FollowCamera? follow;
    ControlSettings? settings;
    int held;           // −1 left, +1 right, 0 none (from the look buttons and keys, which press them)
    bool holdLeft, holdRight;
    float yaw, idle;
    bool dragging;
    Vector2 lastPointer;

    /// <summary>The view's turn, radians, positive to the left.</summary>
    public float Yaw => yaw;

    /// <summary>The look buttons' pointer down and up, from the HUD.</summary>
    public static void Hold(Runtime rt, int dir, bool on)
    {
        var f = rt.FindFirst<FreeLook>();
        if (f == null) return;
        if (dir < 0) f.holdLeft = on; else f.holdRight = on;
        f.held = (f.holdRight ? 1 : 0) - (f.holdLeft ? 1 : 0);
    }

    protected override void OnStart()
    {
        follow = GetComponent<FollowCamera>();
        settings = ControlSettings.For(Runtime);
    }

    protected override void OnDisable()
    {
        holdLeft = holdRight = false;
        held = 0;
        yaw = 0f;
        if (follow != null) follow.LookYaw = 0f;
    }

    // Runs before the camera's own late step, which reads the turn.
    protected override void OnUpdate()
    {
        if (follow == null) return;
        float dt = Math.Clamp(Time.UnscaledDeltaTime, 0f, 0.1f);
        var mode = follow.Mode;
        bool seat = mode == FollowCamera.CameraMode.Cockpit, chase = follow.IsThirdPerson;
        if (!seat && !chase || PauseListner.IsOpen(Runtime) || Screens.ControlsPage.IsOpen(Runtime))
        {
            dragging = false;
            yaw = MathUtil.MoveTowards(yaw, 0f, ReturnRate * dt * 2f);
            follow.LookYaw = seat || chase ? yaw : 0f;
            return;
        }
        var st = settings!.Steer;
        float stick = SteerShaping.DeadZone(Input.GetAxis(GamepadAxis.RightX), st.DeadZone);
        float maxTurn = HeadTurn * MathUtil.Deg2Rad;
        bool active = false;

        if (held != 0)
        {
            yaw = MathUtil.MoveTowards(yaw, -held * maxTurn, TurnRate * dt);
            active = true;
        }
        else if (stick != 0f)
        {
            // The stick holds a direction from the seat, and swings the camera round from behind.
            yaw = seat ? MathUtil.MoveTowards(yaw, -stick * maxTurn * 1.2f, TurnRate * dt) : Wrap(yaw - stick * StickRate * dt);
            active = true;
        }
        if (Drag(chase)) active = true;

        if (active) idle = 0f;
        else
        {
            idle += dt;
            if (idle > ReturnDelay) yaw = MathUtil.MoveTowards(Wrap(yaw), 0f, ReturnRate * dt);
        }
        follow.LookYaw = yaw;
    }

    /// <summary>A drag that starts on the open view (on no widget) swings the chase camera.</summary>
    bool Drag(bool chase)
    {
        var input = Runtime.Input;
        var ui = Runtime.UI;
        var p = ui.ScreenToReference(input.PointerPosition);
        if (input.PointerPressed) { dragging = chase && ui.HandlerAt(p) == null; lastPointer = p; return false; }
        if (!input.PointerHeld) { dragging = false; return false; }
        if (!dragging) return false;
        float dx = p.X - lastPointer.X;
        lastPointer = p;
        if (dx == 0f) return true;
        yaw = Wrap(yaw + dx * DragRate);
        return true;
    }

    static float Wrap(float a)
    {
        a %= MathF.Tau;
        if (a > MathF.PI) a -= MathF.Tau;
        if (a < -MathF.PI) a += MathF.Tau;
        return a;
    }
}
