namespace Engine;

/// <summary>Gamepad buttons by position: the face buttons of the right cluster are named by direction
/// (FaceDown is A on one maker's pad, Cross on another's).</summary>
public enum GamepadButton
{
    DPadUp, DPadRight, DPadDown, DPadLeft,
    FaceUp, FaceRight, FaceDown, FaceLeft,
    LeftBumper, LeftTrigger, RightBumper, RightTrigger,
    Select, Home, Start,
    LeftStick, RightStick,
}
