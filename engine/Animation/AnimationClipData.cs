namespace Engine;

/// <summary>A clip as a scene or a clip file writes it; <see cref="AnimationClip.FromData"/> makes the clip.</summary>
public sealed record class AnimationClipData
{
    public string Name { get; init; } = "";

    /// <summary>Seconds.</summary>
    public float Length { get; init; }

    public bool Loop { get; init; }

    public List<AnimationEvent> Events { get; init; } = new();

    public List<AnimationCurve> Curves { get; init; } = new();
}
