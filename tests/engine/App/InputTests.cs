/*
 * Checks how Input turns a series of InputFrame snapshots into pressed, held and released answers.
 * A test fills a frame, hands it over through the Frame helper and then queries the static Input
 * class. Pressed and released come from the difference between two successive frames, so the order
 * and number of Frame calls matter. The last tests cover gamepads that are not connected and
 * values that are refused.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Tests.Engine;

public class InputTests : IDisposable
{
    /// <summary>
    /// Input is static and outlives the test instance, so its state is replaced after each test and
    /// theory row; otherwise the next one would start from this one's last frame.
    /// </summary>
    public void Dispose() => Input.SetFrameState(false, Vector2.Zero);

    /// <summary>
    /// Each call is one frame and starts from an empty InputFrame, so whatever fill does not set
    /// counts as up. Calling it without an argument releases what the frame before held.
    /// </summary>
    static void Frame(Action<InputFrame>? fill = null)
    {
        var f = new InputFrame();
        fill?.Invoke(f);
        Input.SetFrame(f);
    }

    // Held over frames 2 and 3 of five: pressed on the first of them, released on the frame after the last.
    [Theory]
    [InlineData("key")]
    [InlineData("mouse")]
    [InlineData("gamepad")]
    public void Holding_over_frames_reads_pressed_then_held_then_released(string device)
    {
        // The leading false gives the first press a frame with the button up to be compared with,
        // and the last one shows that released lasts a single frame.
        bool[] held = [false, true, true, false, false];
        var seen = new List<string>();
        foreach (var h in held)
        {
            Frame(f =>
            {
                // The pad has to be connected again in each frame because the frame is new, and
                // setting a button on an unconnected pad throws.
                if (device == "key") f.SetKey(Key.F5, h);
                else if (device == "mouse") f.SetButton(MouseButton.Right, h);
                else { f.ConnectGamepad(1); f.SetGamepadButton(1, GamepadButton.FaceDown, h); }
            });
            var (pressed, down, released) = device switch
            {
                "key" => (Input.KeyPressed(Key.F5), Input.KeyHeld(Key.F5), Input.KeyReleased(Key.F5)),
                "mouse" => (Input.ButtonPressed(MouseButton.Right), Input.ButtonHeld(MouseButton.Right), Input.ButtonReleased(MouseButton.Right)),
                _ => (Input.GamepadPressed(1, GamepadButton.FaceDown), Input.GamepadHeld(1, GamepadButton.FaceDown), Input.GamepadReleased(1, GamepadButton.FaceDown)),
            };
            seen.Add($"{(pressed ? "P" : "-")}{(down ? "H" : "-")}{(released ? "R" : "-")}");
        }
        Assert.Equal(["---", "PH-", "-H-", "--R", "---"], seen);
    }

    [Fact]
    public void Escape_is_the_Back_key_and_the_left_button_the_primary_pointer()
    {
        // Back answers on release, so it is still false while Escape is down and turns true in the
        // empty frame that follows.
        Frame(f => { f.SetKey(Key.Escape, true); f.SetButton(MouseButton.Left, true); f.Pointer = new(30, 40); });
        Assert.Equal((false, true, true, false, new Vector2(30, 40)),
            (Input.BackReleased, Input.PointerPressed, Input.PointerHeld, Input.PointerReleased, Input.PointerPosition));
        Frame();
        Assert.Equal((true, false, false, true), (Input.BackReleased, Input.PointerPressed, Input.PointerHeld, Input.PointerReleased));
    }

    [Fact]
    public void Typed_text_and_the_wheel_belong_to_their_frame_only()
    {
        Frame(f => { f.Text = "hé你"; f.Wheel = new(0, -2); });
        Assert.Equal(("hé你", new Vector2(0, -2)), (Input.TypedText, Input.WheelDelta));
        Frame();
        Assert.Equal(("", Vector2.Zero), (Input.TypedText, Input.WheelDelta));
    }

    [Fact]
    public void A_gamepad_that_is_not_connected_answers_false_and_zero_whatever_its_number()
    {
        Frame(f => { f.ConnectGamepad(0); f.SetGamepadAxis(0, GamepadAxis.LeftX, 3f); });
        Assert.True(Input.GamepadConnected(0));
        Assert.Equal(1f, Input.GamepadAxisValue(0, GamepadAxis.LeftX)); // clamped
        // Queries accept a negative or very large pad number and answer as for an absent pad,
        // while InputFrame's setters throw.
        foreach (var pad in new[] { -1, 1, 3, 99 })
        {
            Assert.False(Input.GamepadConnected(pad));
            Assert.False(Input.GamepadHeld(pad, GamepadButton.Start));
            Assert.Equal(0f, Input.GamepadAxisValue(pad, GamepadAxis.RightTrigger));
        }
    }

    [Fact]
    public void Values_that_name_no_key_button_or_pad_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.KeyHeld((Key)999));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.ButtonPressed((MouseButton)(-1)));
        var f = new InputFrame();
        // Pads are numbered from 0, so MaxGamepads is itself the first number out of range. Pad 2
        // below is a valid number that was not connected, hence the different exception type.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.ConnectGamepad(InputFrame.MaxGamepads));
        Assert.Throws<InvalidOperationException>(() => f.SetGamepadButton(2, GamepadButton.Home, true));
    }
}
