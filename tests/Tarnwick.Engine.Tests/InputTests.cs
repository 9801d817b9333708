/*
 * Checks that input set between frames is taken in at the next frame and then stays the same for
 * the whole of it. The tests feed the host's input object, run frames, and read the result either
 * through a component's update or directly.
 */
namespace Tarnwick.Engine.Tests;

public class InputTests
{
    /// <summary>What the game sees of a key, frame by frame.</summary>
    sealed class KeyWatch : Component
    {
        public Key Key;
        public readonly List<string> Seen = new();
        /// <summary>
        /// Down and up are asked before held, so a frame where the key changes is named after the
        /// change.
        /// </summary>
        protected internal override void OnUpdate() =>
            Seen.Add(Input.GetKeyDown(Key) ? "down" : Input.GetKeyUp(Key) ? "up" : Input.GetKey(Key) ? "held" : "-");
    }

    [Fact]
    public void Keys_are_sampled_once_a_frame_with_down_held_and_up()
    {
        using var host = Kit.Host();
        var w = new SceneObject("w").AddComponent(new KeyWatch { Key = Key.W });
        host.Frame();
        var input = host.Runtime.Input;
        input.SetKey(Key.W, true);
        host.RunFrames(3);
        input.SetKey(Key.W, false);
        host.RunFrames(2);
        input.TapKey(Key.W);   // pressed and released between two frames
        // The tap's release is held back one frame. Otherwise a press and release between two
        // frames would cancel out and the game would miss the key.
        host.RunFrames(3);
        Assert.Equal(new[] { "-", "down", "held", "held", "up", "-", "down", "up", "-" }, w.Seen);
    }

    [Fact]
    public void Gamepad_buttons_and_axes_and_typed_characters_belong_to_one_frame()
    {
        using var host = Kit.Host();
        var input = host.Runtime.Input;
        input.SetGamepadButton(GamepadButton.South, true);
        // An out-of-range axis value is clamped, here 3 to 1, and NaN on the trigger below reads
        // as 0.
        input.SetAxis(GamepadAxis.LeftX, 3f);
        input.SetAxis(GamepadAxis.RightTrigger, float.NaN);
        input.AddTypedChar('a');
        input.AddTypedChar('b');
        host.Frame();
        Assert.True(input.GetButtonDown(GamepadButton.South));
        Assert.Equal(1f, input.GetAxis(GamepadAxis.LeftX));
        Assert.Equal(0f, input.GetAxis(GamepadAxis.RightTrigger));
        Assert.Equal("ab", new string(input.TypedThisFrame.ToArray()));
        // Neither the gamepad button nor the typed characters count as a key press.
        Assert.False(input.AnyKeyDown);
        // With no new input, the press and the typed text end with their frame, while the button
        // stays held until it is released.
        host.Frame();
        Assert.False(input.GetButtonDown(GamepadButton.South));
        Assert.True(input.GetButton(GamepadButton.South));
        Assert.Empty(input.TypedThisFrame);
    }
}
