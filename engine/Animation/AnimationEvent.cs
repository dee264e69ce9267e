namespace Engine;

/// <summary>A call a clip makes when its time passes <see cref="Time"/>: the method <see cref="Function"/>
/// of the components of the playing object, given <see cref="Parameter"/>.</summary>
public sealed record class AnimationEvent
{
    public AnimationEvent() { }

    public AnimationEvent(float time, string function, string parameter = "")
    {
        Time = time;
        Function = function;
        Parameter = parameter;
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; init; }

    public string Function { get; init; } = "";

    public string Parameter { get; init; } = "";
}
