using System.Numerics;

namespace Engine;

/// <summary>Input state of the current frame, filled by the host before the frame runs: keys, mouse buttons,
/// typed text, pointer, wheel and gamepads. "Pressed" and "released" mean during this frame, "held" down now.
/// Queries fail with ArgumentOutOfRangeException for a value that is no key or button; a gamepad that is not
/// connected (any number) answers false and 0.</summary>
public static class Input
{
    static InputFrame s_Now = new(), s_Before = new();

    /// <summary>The Back key (Escape on a desktop) was released during this frame.</summary>
    public static bool BackReleased { get; private set; }

    /// <summary>Pointer position in screen pixels (origin top left).</summary>
    public static Vector2 PointerPosition { get; private set; }

    /// <summary>The primary pointer button went down during this frame.</summary>
    public static bool PointerPressed { get; private set; }

    /// <summary>The primary pointer button is down now.</summary>
    public static bool PointerHeld { get; private set; }

    /// <summary>The primary pointer button went up during this frame.</summary>
    public static bool PointerReleased { get; private set; }

    /// <summary>Text typed during this frame ("" when none).</summary>
    public static string TypedText => s_Now.Text;

    /// <summary>Wheel movement during this frame: Y positive away from the user, X positive to the right.</summary>
    public static Vector2 WheelDelta => s_Now.Wheel;

    public static bool KeyPressed(Key key) => Now(key) && !Before(key);

    public static bool KeyHeld(Key key) => Now(key);

    public static bool KeyReleased(Key key) => !Now(key) && Before(key);

    public static bool ButtonPressed(MouseButton button) => Now(button) && !Before(button);

    public static bool ButtonHeld(MouseButton button) => Now(button);

    public static bool ButtonReleased(MouseButton button) => !Now(button) && Before(button);

    public static bool GamepadConnected(int pad) => (uint)pad < InputFrame.MaxGamepads && s_Now.PadConnected[pad];

    public static bool GamepadPressed(int pad, GamepadButton button) => Now(pad, button) && !Before(pad, button);

    public static bool GamepadHeld(int pad, GamepadButton button) => Now(pad, button);

    public static bool GamepadReleased(int pad, GamepadButton button) => !Now(pad, button) && Before(pad, button);

    /// <summary>An axis from -1 to 1; 0 for a pad that is not connected.</summary>
    public static float GamepadAxisValue(int pad, GamepadAxis axis)
    {
        int a = InputFrame.Index(axis, InputFrame.AxisCount);
        return GamepadConnected(pad) ? s_Now.PadAxes[pad, a] : 0f;
    }

    /// <summary>Starts a frame from what the host read of its devices; presses and releases are the
    /// differences from the frame before. The host keeps <paramref name="frame"/>: it is copied.</summary>
    public static void SetFrame(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        (s_Before, s_Now) = (s_Now, s_Before);
        s_Now.CopyFrom(frame);
        BackReleased = KeyReleased(Key.Escape);
        PointerPosition = frame.Pointer;
        PointerPressed = ButtonPressed(MouseButton.Left);
        PointerHeld = ButtonHeld(MouseButton.Left);
        PointerReleased = ButtonReleased(MouseButton.Left);
    }

    /// <summary>Sets the Back key and the primary pointer of this frame directly, for a host that has only
    /// these (tests); nothing else is held.</summary>
    public static void SetFrameState(bool backReleased, Vector2 pointer,
        bool pointerPressed = false, bool pointerHeld = false, bool pointerReleased = false)
    {
        s_Now.Clear();
        s_Before.Clear();
        BackReleased = backReleased;
        PointerPosition = pointer;
        PointerPressed = pointerPressed;
        PointerHeld = pointerHeld;
        PointerReleased = pointerReleased;
    }

    static bool Now(Key k) => s_Now.Keys[InputFrame.Index(k, InputFrame.KeyCount)];
    static bool Before(Key k) => s_Before.Keys[InputFrame.Index(k, InputFrame.KeyCount)];
    static bool Now(MouseButton b) => s_Now.Buttons[InputFrame.Index(b, InputFrame.ButtonCount)];
    static bool Before(MouseButton b) => s_Before.Buttons[InputFrame.Index(b, InputFrame.ButtonCount)];

    static bool Now(int pad, GamepadButton b) => Pad(s_Now, pad, b);
    static bool Before(int pad, GamepadButton b) => Pad(s_Before, pad, b);

    static bool Pad(InputFrame f, int pad, GamepadButton b)
    {
        int i = InputFrame.Index(b, InputFrame.PadButtonCount);
        return (uint)pad < InputFrame.MaxGamepads && f.PadConnected[pad] && f.PadButtons[pad, i];
    }
}
