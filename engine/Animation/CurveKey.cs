namespace Engine;

/// <summary>A value an animation curve passes through at <see cref="Time"/> seconds.</summary>
public record struct CurveKey(float Time, float Value);
