using System.Numerics;

namespace Engine;

/// <summary>What the host read of its devices for one frame: the keys and buttons held down now, the text
/// typed, the pointer, the wheel and the connected gamepads. <see cref="Input.SetFrame"/> turns two frames
/// in a row into presses and releases; the host may reuse one instance, clearing it each frame.</summary>
public sealed class InputFrame
{
    public const int MaxGamepads = 4;

    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal static readonly int ButtonCount = Enum.GetValues<MouseButton>().Length;
    internal static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;
    internal static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    internal readonly bool[] Keys = new bool[KeyCount];
    internal readonly bool[] Buttons = new bool[ButtonCount];
    internal readonly bool[] PadConnected = new bool[MaxGamepads];
    internal readonly bool[,] PadButtons = new bool[MaxGamepads, PadButtonCount];
    internal readonly float[,] PadAxes = new float[MaxGamepads, AxisCount];

    /// <summary>Text typed during the frame, in the order typed.</summary>
    public string Text { get; set; } = "";

    /// <summary>Pointer position in screen pixels (origin top left).</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>Wheel movement during the frame: Y positive away from the user, X positive to the right.</summary>
    public Vector2 Wheel { get; set; }

    /// <summary>Fails with ArgumentOutOfRangeException for a value that is no key.</summary>
    public void SetKey(Key key, bool held) => Keys[Index(key, KeyCount)] = held;

    /// <summary>Fails with ArgumentOutOfRangeException for a value that is no button.</summary>
    public void SetButton(MouseButton button, bool held) => Buttons[Index(button, ButtonCount)] = held;

    /// <summary>Whether the key is held in this frame. Fails with ArgumentOutOfRangeException for a value that is no key.</summary>
    public bool KeyHeld(Key key) => Keys[Index(key, KeyCount)];

    /// <summary>Whether the button is held in this frame. Fails with ArgumentOutOfRangeException for a value that is no button.</summary>
    public bool ButtonHeld(MouseButton button) => Buttons[Index(button, ButtonCount)];

    /// <summary>Marks the pad connected (its buttons released, its axes at rest until set).
    /// Fails with ArgumentOutOfRangeException for a pad beyond <see cref="MaxGamepads"/>.</summary>
    public void ConnectGamepad(int pad) => PadConnected[Pad(pad)] = true;

    /// <summary>Sets a button of a connected pad. Fails with ArgumentOutOfRangeException for a bad pad or button
    /// and InvalidOperationException for a pad not connected.</summary>
    public void SetGamepadButton(int pad, GamepadButton button, bool held) =>
        PadButtons[Connected(pad), Index(button, PadButtonCount)] = held;

    /// <summary>Sets an axis of a connected pad, clamped to -1..1. Fails with ArgumentOutOfRangeException for a bad
    /// pad or axis or a value that is not a number, and InvalidOperationException for a pad not connected.</summary>
    public void SetGamepadAxis(int pad, GamepadAxis axis, float value)
    {
        if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "an axis value is a number");
        PadAxes[Connected(pad), Index(axis, AxisCount)] = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Nothing held, typed or connected; the pointer stays where it is.</summary>
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(Buttons);
        Array.Clear(PadConnected);
        Array.Clear(PadButtons);
        Array.Clear(PadAxes);
        Text = "";
        Wheel = Vector2.Zero;
    }

    internal void CopyFrom(InputFrame f)
    {
        Array.Copy(f.Keys, Keys, Keys.Length);
        Array.Copy(f.Buttons, Buttons, Buttons.Length);
        Array.Copy(f.PadConnected, PadConnected, PadConnected.Length);
        Array.Copy(f.PadButtons, PadButtons, PadButtons.Length);
        Array.Copy(f.PadAxes, PadAxes, PadAxes.Length);
        Text = f.Text;
        Pointer = f.Pointer;
        Wheel = f.Wheel;
    }

    internal static int Index<T>(T value, int count) where T : struct, Enum
    {
        int i = System.Runtime.CompilerServices.Unsafe.As<T, int>(ref value); // every input enum is int-backed
        if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(value), $"{i} is no {typeof(T).Name}");
        return i;
    }

    static int Pad(int pad) =>
        (uint)pad < MaxGamepads ? pad : throw new ArgumentOutOfRangeException(nameof(pad), $"gamepads are numbered 0 to {MaxGamepads - 1}, not {pad}");

    int Connected(int pad) =>
        PadConnected[Pad(pad)] ? pad : throw new InvalidOperationException($"gamepad {pad} is not connected");
}
