namespace Engine;

/// <summary>Runs the tweens of a world: stepped by the world once per frame, after the per-frame callbacks.</summary>
public sealed class TweenRunner
{
    internal void Step(float deltaTime) { }
}
