using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Keys the game and its hosts know about.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right, Home, End, PageUp, PageDown, Delete, Insert,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash,
    Count
}

public enum GamepadButton
{
    South, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight, Count
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>
/// Keys, pointer and gamepad of the current frame. A host (or a script) writes the raw "down" state
/// before the frame; the runtime derives pressed and released from the previous frame.
/// </summary>
public sealed class InputState
{
    readonly bool[] down = new bool[(int)Key.Count], prev = new bool[(int)Key.Count];
    readonly bool[] padDown = new bool[(int)GamepadButton.Count], padPrev = new bool[(int)GamepadButton.Count];
    readonly float[] axes = new float[(int)GamepadAxis.Count];
    readonly List<char> typed = new(), typedFrame = new();
    bool pointerDown;

    /// <summary>Pointer in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool GamepadConnected { get; set; }
    /// <summary>The host has seen a touch screen in use (touch also moves the pointer).</summary>
    public bool TouchScreen { get; set; }

    // ----- written by hosts before the frame -----
    public void SetKey(Key k, bool isDown) { if (k > Key.None && k < Key.Count) down[(int)k] = isDown; }
    /// <summary>A key held by a program playing as a person would (a proof driver): seen as held along with the
    /// device's own keys, and untouched by the host's sampling of the keyboard.</summary>
    public void SetProgramKey(Key k, bool isDown) { if (k > Key.None && k < Key.Count) program[(int)k] = isDown; }
    readonly bool[] program = new bool[(int)Key.Count];
    /// <summary>A press and release that happened between two frames: seen as pressed this frame, released next.</summary>
    public void TapKey(Key k) { if (k > Key.None && k < Key.Count) { down[(int)k] = true; tapped.Add(k); } }
    readonly List<Key> tapped = new();
    public void SetPointer(Vector2 pos, bool isDown) { PointerPosition = pos; pointerDown = isDown; }
    public void MovePointer(Vector2 pos) => PointerPosition = pos;
    public void SetGamepadButton(GamepadButton b, bool isDown) => padDown[(int)b] = isDown;
    public void SetAxis(GamepadAxis a, float v) => axes[(int)a] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
    public void AddTypedChar(char c) => typed.Add(c);

    // ----- read by the game -----
    public bool GetKey(Key k) => cur[(int)k];
    public bool GetKeyDown(Key k) => cur[(int)k] && !last[(int)k];
    public bool GetKeyUp(Key k) => !cur[(int)k] && last[(int)k];
    public bool AnyKeyDown { get; private set; }
    public bool PointerHeld => curPointer;
    public bool PointerPressed => curPointer && !lastPointer;
    public bool PointerReleased => !curPointer && lastPointer;
    public bool GetButton(GamepadButton b) => curPad[(int)b];
    public bool GetButtonDown(GamepadButton b) => curPad[(int)b] && !lastPad[(int)b];
    public bool GetButtonUp(GamepadButton b) => !curPad[(int)b] && lastPad[(int)b];
    public float GetAxis(GamepadAxis a) => axes[(int)a];
    /// <summary>Characters typed since the last frame.</summary>
    public IReadOnlyList<char> TypedThisFrame => typedFrame;

    readonly bool[] cur = new bool[(int)Key.Count], last = new bool[(int)Key.Count];
    readonly bool[] curPad = new bool[(int)GamepadButton.Count], lastPad = new bool[(int)GamepadButton.Count];
    bool curPointer, lastPointer;

    /// <summary>Freezes the written state as this frame's input.</summary>
    internal void EndSample()
    {
        Array.Copy(cur, last, cur.Length);
        Array.Copy(down, cur, cur.Length);
        for (int i = 0; i < cur.Length; i++) cur[i] |= program[i];
        Array.Copy(curPad, lastPad, curPad.Length);
        Array.Copy(padDown, curPad, curPad.Length);
        lastPointer = curPointer;
        curPointer = pointerDown;
        bool any = false;
        for (int i = 1; i < cur.Length; i++) if (cur[i] && !last[i]) { any = true; break; }
        AnyKeyDown = any;
        typedFrame.Clear();
        typedFrame.AddRange(typed);
        typed.Clear();
        // Taps release on the next frame so a same-frame press and release is still seen.
        foreach (var k in tapped) down[(int)k] = false;
        tapped.Clear();
    }
}

/// <summary>Input of the runtime on this thread.</summary>
public static class Input
{
    static InputState S => Runtime.Current.Input;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool PointerHeld => S.PointerHeld;
    public static float GetAxis(GamepadAxis a) => S.GetAxis(a);
    public static bool GetButton(GamepadButton b) => S.GetButton(b);
    public static bool GetButtonDown(GamepadButton b) => S.GetButtonDown(b);
    public static bool GetButtonUp(GamepadButton b) => S.GetButtonUp(b);
}
