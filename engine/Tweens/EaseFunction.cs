namespace Engine;

/// <summary>An ease: maps the part of a loop played (0 to 1) to the part of the change applied; may leave 0..1.</summary>
public delegate float EaseFunction(float t);
