namespace Engine;

/// <summary>How a tween along a path turns the object it moves.</summary>
public enum TweenPathMode
{
    Ignore,
    Full3D,
    TopDown2D,
    SideScroller2D,
}
