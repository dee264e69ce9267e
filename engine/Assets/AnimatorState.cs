namespace Engine;

/// <summary>A state of an animator controller: the clip it plays (by name) at a speed.</summary>
public sealed record AnimatorState(string Name, string Clip, float Speed = 1f);
