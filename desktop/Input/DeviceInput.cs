/*
 * Polls Raylib once per frame and overwrites the caller's InputFrame with what it finds. Static
 * tables, built once, pair engine keys, buttons and pad buttons with Raylib's by array index, and
 * Read walks them. The window loop calls Read first, then maps the pointer from window to design
 * coordinates and adds scripted input, so the pointer left here is still in window pixels.
 */
using System.Text;
using Engine;
using Raylib_cs;
using EngineButton = Engine.MouseButton;
using RayButton = Raylib_cs.MouseButton;

namespace Desktop.Input;

/// <summary>Reads the window's keyboard, mouse, typed text and gamepads from Raylib into a frame of engine input.</summary>
internal static class DeviceInput
{
    static readonly Key[] s_EngineKeys = Enum.GetValues<Key>();
    /// <summary>
    /// Parallel to s_EngineKeys, which must be declared first because static initializers run in
    /// textual order. A Key that ToRaylib lacks throws here, before any input is read.
    /// </summary>
    static readonly KeyboardKey[] s_Keys = s_EngineKeys.Select(ToRaylib).ToArray();
    /// <summary>
    /// The index is cast to the engine's button, so the order must follow that enum's values.
    /// </summary>
    static readonly RayButton[] s_Buttons = [RayButton.Left, RayButton.Right, RayButton.Middle];
    /// <summary>
    /// Ordered by the engine's GamepadButton values, since Read casts the index; reordering entries
    /// silently remaps buttons.
    /// </summary>
    static readonly Raylib_cs.GamepadButton[] s_PadButtons =
    [
        Raylib_cs.GamepadButton.LeftFaceUp, Raylib_cs.GamepadButton.LeftFaceRight, Raylib_cs.GamepadButton.LeftFaceDown, Raylib_cs.GamepadButton.LeftFaceLeft,
        Raylib_cs.GamepadButton.RightFaceUp, Raylib_cs.GamepadButton.RightFaceRight, Raylib_cs.GamepadButton.RightFaceDown, Raylib_cs.GamepadButton.RightFaceLeft,
        Raylib_cs.GamepadButton.LeftTrigger1, Raylib_cs.GamepadButton.LeftTrigger2, Raylib_cs.GamepadButton.RightTrigger1, Raylib_cs.GamepadButton.RightTrigger2,
        Raylib_cs.GamepadButton.MiddleLeft, Raylib_cs.GamepadButton.Middle, Raylib_cs.GamepadButton.MiddleRight,
        Raylib_cs.GamepadButton.LeftThumb, Raylib_cs.GamepadButton.RightThumb,
    ];
    static readonly int s_AxisCount = Enum.GetValues<Engine.GamepadAxis>().Length;
    static readonly StringBuilder s_Text = new();

    public static void Read(InputFrame frame)
    {
        frame.Clear();
        for (int i = 0; i < s_Keys.Length; i++) frame.SetKey(s_EngineKeys[i], Raylib.IsKeyDown(s_Keys[i]));
        for (int i = 0; i < s_Buttons.Length; i++) frame.SetButton((EngineButton)i, Raylib.IsMouseButtonDown(s_Buttons[i]));
        frame.Pointer = Raylib.GetMousePosition();
        frame.Wheel = Raylib.GetMouseWheelMoveV();

        s_Text.Clear();
        // Raylib queues typed characters and returns 0 once the queue is empty. Surrogates and
        // out-of-range values are skipped because ConvertFromUtf32 throws on them.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) s_Text.Append(char.ConvertFromUtf32(c));
        frame.Text = s_Text.ToString();

        for (int pad = 0; pad < InputFrame.MaxGamepads; pad++)
        {
            // Nothing is set for an absent pad, so its state is whatever Clear left.
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            frame.ConnectGamepad(pad);
            for (int b = 0; b < s_PadButtons.Length; b++) frame.SetGamepadButton(pad, (Engine.GamepadButton)b, Raylib.IsGamepadButtonDown(pad, s_PadButtons[b]));
            // Bounded by both counts, so neither an axis the pad lacks nor one the engine does not
            // define is touched.
            int axes = Math.Min(Raylib.GetGamepadAxisCount(pad), s_AxisCount);
            for (int a = 0; a < axes; a++) frame.SetGamepadAxis(pad, (Engine.GamepadAxis)a, Raylib.GetGamepadAxisMovement(pad, (Raylib_cs.GamepadAxis)a));
        }
    }

    /// <summary>
    /// Ranges map by offset, which needs both enums to be contiguous there: Key.C is A + 2, giving
    /// KeyboardKey.A + 2.
    /// </summary>
    static KeyboardKey ToRaylib(Key k) => k switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (k - Key.Digit0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (k - Key.F1),
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        _ => throw new ArgumentOutOfRangeException(nameof(k)),
    };
}
