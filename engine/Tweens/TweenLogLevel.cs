namespace Engine;

/// <summary>What the tweens write to the log.</summary>
public enum TweenLogLevel
{
    /// <summary>Warnings about misuse and errors.</summary>
    Default,
    /// <summary>Also a line for every tween killed because its target is gone.</summary>
    Verbose,
    /// <summary>Only errors, such as a throwing callback.</summary>
    ErrorsOnly,
}
