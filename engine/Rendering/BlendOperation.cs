namespace Engine;

/// <summary>How a drawn colour and the colour already in the target combine. The numbers are stored in
/// materials as floats, so they are part of the material format.</summary>
public enum BlendOperation
{
    Add = 0,
    Subtract = 1,
    ReverseSubtract = 2,
    Min = 3,
    Max = 4,
}
