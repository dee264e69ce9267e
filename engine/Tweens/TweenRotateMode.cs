namespace Engine;

/// <summary>How a rotation tween reads the Euler angles it is given.</summary>
public enum TweenRotateMode
{
    /// <summary>The shortest way to the angles, each axis turning at most half a turn.</summary>
    Fast,
    /// <summary>The angles as given, more than a whole turn included.</summary>
    FastBeyond360,
    /// <summary>Angles added to the current ones.</summary>
    WorldAxisAdd,
    /// <summary>Angles added to the current ones (Euler angles are local, so as <see cref="WorldAxisAdd"/>).</summary>
    LocalAxisAdd,
}
