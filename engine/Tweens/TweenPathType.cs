namespace Engine;

/// <summary>How a path joins its way points.</summary>
public enum TweenPathType
{
    Linear,
    CatmullRom,
}
