namespace Engine;

/// <summary>The corner of a grid where its first cell goes; the cells fill rows from there.</summary>
public enum GridStartCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}
