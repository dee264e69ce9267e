using Engine;

namespace Zarvik.Runtime.Publication;

// What scripts reach of the engine: the frame's keyboard, mouse, typed text and gamepads.

[Publish(typeof(Input))]
[ScriptMethods(nameof(Input.KeyPressed), nameof(Input.KeyHeld), nameof(Input.KeyReleased),
    nameof(Input.ButtonPressed), nameof(Input.ButtonHeld), nameof(Input.ButtonReleased),
    nameof(Input.GamepadConnected), nameof(Input.GamepadPressed), nameof(Input.GamepadHeld), nameof(Input.GamepadReleased), nameof(Input.GamepadAxisValue))]
[ScriptReadOnly(nameof(Input.BackReleased), nameof(Input.PointerPosition), nameof(Input.PointerPressed), nameof(Input.PointerHeld), nameof(Input.PointerReleased),
    nameof(Input.TypedText), nameof(Input.WheelDelta))]
static partial class InputScript;

[Publish(typeof(Key))]
static partial class KeyScript;

[Publish(typeof(MouseButton))]
static partial class MouseButtonScript;

[Publish(typeof(GamepadButton))]
static partial class GamepadButtonScript;

[Publish(typeof(GamepadAxis))]
static partial class GamepadAxisScript;
