namespace Engine;

public enum AudioCommandKind
{
    /// <summary>Start the voice's clip from the beginning (replacing what the voice played).</summary>
    Play,
    Pause,
    /// <summary>Continue a paused voice where it stopped.</summary>
    Resume,
    Stop,
    /// <summary>The voice's loop, volume or pitch changed while it plays or is paused.</summary>
    Change,
    /// <summary>Play the clip once on a voice of its own, to its end.</summary>
    PlayOneShot,
}
