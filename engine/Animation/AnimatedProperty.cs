namespace Engine;

/// <summary>What an animation curve drives: a channel of the local transform (rotation in degrees) or of the colour of a coloured component.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    ColorR,
    ColorG,
    ColorB,
    ColorA,
}
