namespace Engine;

/// <summary>A bone's translation (added to the setup position) or scale (multiplying the setup scale) at a time.</summary>
/// <param name="Curve">How the values go over to the next key's.</param>
public readonly record struct VectorKey(float Time, float X, float Y, KeyCurve Curve = KeyCurve.Linear);
