namespace Engine;

/// <summary>How a looping tween starts its next loop.</summary>
public enum TweenLoop
{
    /// <summary>From the start again.</summary>
    Restart,
    /// <summary>Back and forth; each way counts as a loop.</summary>
    Yoyo,
    /// <summary>From where the last loop ended, adding the change once more (a sequence restarts instead).</summary>
    Incremental,
}
