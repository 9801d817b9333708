/*
 * Polls raylib and pushes what it finds into the engine's InputState: pointer, held keys, queued
 * key presses, typed characters, then gamepad 0. Held keys are looked up through ToRaylib, indexed
 * by engine Key, while queued key codes come back through its inverse, FromRaylib. Both tables are
 * built once and only read afterwards, so no state is kept here between calls to Sample. Stick and
 * Trigger turn raw axis readings into the ranges the engine receives, -1 to 1 and 0 to 1.
 */
using Tarnwick.Engine;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>Copies raylib's keyboard, mouse and gamepad 0 into the engine's input state, once per frame.</summary>
sealed class InputBridge
{
    // Only the sticks' resting noise; the player's dead zone is a steering setting applied by the game.
    const float DeadZone = 0.04f;
    /// <summary>
    /// Must stay declared above FromRaylib: static initialisers run in textual order, and
    /// BuildReverse reads this table.
    /// </summary>
    static readonly R.KeyboardKey[] ToRaylib = BuildKeyTable();
    static readonly Dictionary<int, Key> FromRaylib = BuildReverse();

    static readonly (GamepadButton Engine, R.GamepadButton Raylib)[] Buttons =
    [
        (GamepadButton.South, R.GamepadButton.RightFaceDown), (GamepadButton.East, R.GamepadButton.RightFaceRight),
        (GamepadButton.West, R.GamepadButton.RightFaceLeft), (GamepadButton.North, R.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, R.GamepadButton.LeftTrigger1), (GamepadButton.RightBumper, R.GamepadButton.RightTrigger1),
        (GamepadButton.Back, R.GamepadButton.MiddleLeft), (GamepadButton.Start, R.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, R.GamepadButton.LeftThumb), (GamepadButton.RightStick, R.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, R.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, R.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, R.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, R.GamepadButton.LeftFaceRight),
    ];

    static R.KeyboardKey[] BuildKeyTable()
    {
        // Entries not filled in below keep the enum's zero value, KeyboardKey.Null, which Sample
        // and BuildReverse take to mean that the engine key has no raylib key.
        var t = new R.KeyboardKey[(int)Key.Count];
        // These three loops need letters, digits and function keys to be numbered consecutively in
        // both enums; a gap or a reordering in Key would shift the mapping without an error.
        for (int i = 0; i < 26; i++) t[(int)Key.A + i] = R.KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) t[(int)Key.Digit0 + i] = R.KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) t[(int)Key.F1 + i] = R.KeyboardKey.F1 + i;
        t[(int)Key.Space] = R.KeyboardKey.Space; t[(int)Key.Enter] = R.KeyboardKey.Enter;
        t[(int)Key.Escape] = R.KeyboardKey.Escape; t[(int)Key.Backspace] = R.KeyboardKey.Backspace;
        t[(int)Key.Tab] = R.KeyboardKey.Tab;
        t[(int)Key.LeftShift] = R.KeyboardKey.LeftShift; t[(int)Key.RightShift] = R.KeyboardKey.RightShift;
        t[(int)Key.LeftControl] = R.KeyboardKey.LeftControl; t[(int)Key.RightControl] = R.KeyboardKey.RightControl;
        t[(int)Key.LeftAlt] = R.KeyboardKey.LeftAlt; t[(int)Key.RightAlt] = R.KeyboardKey.RightAlt;
        t[(int)Key.Up] = R.KeyboardKey.Up; t[(int)Key.Down] = R.KeyboardKey.Down;
        t[(int)Key.Left] = R.KeyboardKey.Left; t[(int)Key.Right] = R.KeyboardKey.Right;
        t[(int)Key.Home] = R.KeyboardKey.Home; t[(int)Key.End] = R.KeyboardKey.End;
        t[(int)Key.PageUp] = R.KeyboardKey.PageUp; t[(int)Key.PageDown] = R.KeyboardKey.PageDown;
        t[(int)Key.Delete] = R.KeyboardKey.Delete; t[(int)Key.Insert] = R.KeyboardKey.Insert;
        t[(int)Key.Minus] = R.KeyboardKey.Minus; t[(int)Key.Equals] = R.KeyboardKey.Equal;
        t[(int)Key.Comma] = R.KeyboardKey.Comma; t[(int)Key.Period] = R.KeyboardKey.Period;
        t[(int)Key.Slash] = R.KeyboardKey.Slash;
        return t;
    }

    static Dictionary<int, Key> BuildReverse()
    {
        var d = new Dictionary<int, Key>();
        // Unmapped keys are left out, otherwise they would all land on code 0, the value that
        // marks an empty queue in Sample. If two engine keys shared a raylib key, the
        // higher-numbered one would win here.
        for (int k = 1; k < (int)Key.Count; k++) if (ToRaylib[k] != R.KeyboardKey.Null) d[(int)ToRaylib[k]] = (Key)k;
        return d;
    }

    public void Sample(InputState input)
    {
        input.SetPointer(GetMousePosition(), IsMouseButtonDown(R.MouseButton.Left));
        // Only ever switched on here: once a touch point has been seen, lifting the finger does
        // not clear the flag.
        if (!input.TouchScreen && GetTouchPointCount() > 0) input.TouchScreen = true;

        for (int k = 1; k < (int)Key.Count; k++)
        {
            var rk = ToRaylib[k];
            if (rk != R.KeyboardKey.Null) input.SetKey((Key)k, IsKeyDown(rk));
        }
        // A press and release inside one frame is only in the queue; tap those so the game still sees them.
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
            if (FromRaylib.TryGetValue(code, out var key) && !IsKeyDown((R.KeyboardKey)code)) input.TapKey(key);
        // Each call takes one code point off raylib's queue and 0 means it is empty, so the loop
        // drains the typed text in order.
        for (int ch = GetCharPressed(); ch != 0; ch = GetCharPressed())
        {
            if (ch < 0x10000) input.AddTypedChar((char)ch);
            else if (ch <= 0x10FFFF)
            {
                // The engine takes UTF-16 units, so a code point above 0xFFFF is sent as a
                // surrogate pair, high half first. For 0x1F600, v is 0xF600, giving 0xD800 + 0x3D
                // = 0xD83D and then 0xDC00 + 0x200 = 0xDE00.
                int v = ch - 0x10000;
                input.AddTypedChar((char)(0xD800 + (v >> 10)));
                input.AddTypedChar((char)(0xDC00 + (v & 0x3FF)));
            }
        }

        bool pad = IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        // Without a pad, all mapped buttons are released and all axes zeroed, so that a pad
        // unplugged with a button held does not leave it stuck. The zeros are written directly,
        // since Trigger would turn a raw 0 into 0.5.
        if (!pad)
        {
            for (int i = 0; i < Buttons.Length; i++) input.SetGamepadButton(Buttons[i].Engine, false);
            for (int a = 0; a < (int)GamepadAxis.Count; a++) input.SetAxis((GamepadAxis)a, 0f);
            return;
        }
        for (int i = 0; i < Buttons.Length; i++) input.SetGamepadButton(Buttons[i].Engine, IsGamepadButtonDown(0, Buttons[i].Raylib));
        input.SetAxis(GamepadAxis.LeftX, Stick(GetGamepadAxisMovement(0, R.GamepadAxis.LeftX)));
        input.SetAxis(GamepadAxis.LeftY, Stick(GetGamepadAxisMovement(0, R.GamepadAxis.LeftY)));
        input.SetAxis(GamepadAxis.RightX, Stick(GetGamepadAxisMovement(0, R.GamepadAxis.RightX)));
        input.SetAxis(GamepadAxis.RightY, Stick(GetGamepadAxisMovement(0, R.GamepadAxis.RightY)));
        // Triggers rest at -1 in raylib; the game wants 0..1.
        input.SetAxis(GamepadAxis.LeftTrigger, Trigger(GetGamepadAxisMovement(0, R.GamepadAxis.LeftTrigger)));
        input.SetAxis(GamepadAxis.RightTrigger, Trigger(GetGamepadAxisMovement(0, R.GamepadAxis.RightTrigger)));
    }

    static float Stick(float v)
    {
        // What is left beyond the dead zone is stretched back to the full range, so output starts
        // from 0 at the edge instead of jumping. A raw 0.52 gives (0.52 - 0.04) / 0.96 = 0.5, and
        // -0.52 gives -0.5.
        float a = MathF.Abs(v);
        if (a < DeadZone) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - DeadZone) / (1f - DeadZone));
    }

    static float Trigger(float v)
    {
        // Maps -1..1 onto 0..1, so a raw 0 is a half-pressed trigger. Results under 0.02 become 0,
        // while the rest pass unstretched: -0.97 gives 0.015 and so 0, -0.9 gives 0.05.
        float t = (v + 1f) * 0.5f;
        return t < DeadZone * 0.5f ? 0f : MathF.Min(1f, t);
    }
}
