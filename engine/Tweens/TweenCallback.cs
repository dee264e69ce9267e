namespace Engine;

/// <summary>A tween callback; it takes nothing, so scripts can pass any function.</summary>
public delegate void TweenCallback();
