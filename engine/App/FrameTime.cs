namespace Engine;

/// <summary>The frame clock: set by the world at the start of every frame.</summary>
public static class FrameTime
{
    /// <summary>Seconds the previous frame took.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Frames begun since the world was created.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Sum of all delta times so far, in seconds.</summary>
    public static double Time { get; internal set; }
}
