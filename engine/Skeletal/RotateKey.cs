namespace Engine;

/// <summary>A bone's rotation at a time: degrees added to the setup rotation. The angle is interpolated as
/// keyed (0 to 350 turns 350 degrees, not 10 back), so keys can spin a bone more than half a turn.</summary>
/// <param name="Curve">How the angle goes over to the next key's.</param>
public readonly record struct RotateKey(float Time, float Angle, KeyCurve Curve = KeyCurve.Linear);
