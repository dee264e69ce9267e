using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Desktop.Input;

/// <summary>
/// Input given as host messages to the reserved object name "shell.Input" (with --message or on standard
/// input), for tests and automation, with or without a window: "keyDown KEY", "keyUp KEY", "keyTap KEY"
/// (down this frame, up the next), "buttonDown BUTTON", "buttonUp BUTTON", "buttonTap BUTTON", "pointer X Y",
/// "wheel DY" or "wheel DX DY", "type TEXT". Names are those of Engine.Key and Engine.MouseButton. A message
/// applies from the next frame begun; a malformed one is reported on standard error and ignored.
/// </summary>
internal sealed class ScriptedInput
{
    public const string Target = "shell.Input";

    readonly ConcurrentQueue<(string method, string argument)> m_Queue = new();
    readonly HashSet<Key> m_Keys = new();
    readonly HashSet<Engine.MouseButton> m_Buttons = new();
    readonly List<Action> m_ReleaseNext = new();
    // In a window the device gives the pointer every frame: a scripted one holds until the mouse moves.
    Vector2? m_Pointer;
    Vector2 m_DevicePointer;

    public void Post(string method, string argument) => m_Queue.Enqueue((method, argument));

    /// <summary>Adds what the messages hold down, typed or moved to a frame read from the devices (or an empty one).</summary>
    public void Apply(InputFrame frame)
    {
        foreach (var release in m_ReleaseNext) release();
        m_ReleaseNext.Clear();
        var text = "";
        var wheel = Vector2.Zero;
        var device = frame.Pointer;
        while (m_Queue.TryDequeue(out var m))
        {
            try
            {
                switch (m.method)
                {
                    case "keyDown": m_Keys.Add(Parse<Key>(m.argument)); break;
                    case "keyUp": m_Keys.Remove(Parse<Key>(m.argument)); break;
                    case "keyTap":
                        var key = Parse<Key>(m.argument);
                        m_Keys.Add(key);
                        m_ReleaseNext.Add(() => m_Keys.Remove(key));
                        break;
                    case "buttonDown": m_Buttons.Add(Parse<Engine.MouseButton>(m.argument)); break;
                    case "buttonUp": m_Buttons.Remove(Parse<Engine.MouseButton>(m.argument)); break;
                    case "buttonTap":
                        var button = Parse<Engine.MouseButton>(m.argument);
                        m_Buttons.Add(button);
                        m_ReleaseNext.Add(() => m_Buttons.Remove(button));
                        break;
                    case "pointer":
                        var p = Numbers(m.argument, 2, 2);
                        m_Pointer = new Vector2(p[0], p[1]);
                        m_DevicePointer = device;
                        break;
                    case "wheel":
                        var w = Numbers(m.argument, 1, 2);
                        wheel += w.Length == 1 ? new Vector2(0, w[0]) : new Vector2(w[0], w[1]);
                        break;
                    case "type": text += m.argument; break;
                    default: throw new FormatException($"{Target} has no message {m.method}");
                }
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"warning: {e.Message}");
            }
        }
        if (m_Pointer is { } pointer)
        {
            if (device == m_DevicePointer) frame.Pointer = pointer;
            else m_Pointer = null;
        }
        foreach (var k in m_Keys) frame.SetKey(k, true);
        foreach (var b in m_Buttons) frame.SetButton(b, true);
        if (text.Length > 0) frame.Text += text;
        if (wheel != Vector2.Zero) frame.Wheel += wheel;
    }

    static T Parse<T>(string name) where T : struct, Enum =>
        Enum.TryParse<T>(name.Trim(), ignoreCase: false, out var v) && Enum.IsDefined(v) && !int.TryParse(name, out _)
            ? v
            : throw new FormatException($"{Target}: \"{name}\" is no {typeof(T).Name} (one of {string.Join(", ", Enum.GetNames<T>())})");

    static float[] Numbers(string argument, int min, int max)
    {
        var parts = argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var values = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                throw new FormatException($"{Target}: \"{argument}\" is not {min} to {max} numbers");
        if (parts.Length < min || parts.Length > max) throw new FormatException($"{Target}: \"{argument}\" is not {min} to {max} numbers");
        return values;
    }
}
