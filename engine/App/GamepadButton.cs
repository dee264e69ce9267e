namespace Engine;

/// <summary>Gamepad buttons by position: the four face buttons of the right cluster are named by direction,
/// as pads label them differently.</summary>
public enum GamepadButton
{
    DPadUp, DPadRight, DPadDown, DPadLeft,
    FaceUp, FaceRight, FaceDown, FaceLeft,
    LeftBumper, LeftTrigger, RightBumper, RightTrigger,
    Select, Home, Start,
    LeftStick, RightStick,
}
