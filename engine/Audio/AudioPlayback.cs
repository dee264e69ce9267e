namespace Engine;

/// <summary>The engine's side of sound: the clocks of the sources now playing, and the commands for the host,
/// which owns the audio device. The world steps the clocks at the start of each frame; the host takes the
/// commands once per frame and plays them, or drops them when it has no device.</summary>
public sealed class AudioPlayback
{
    readonly List<AudioCommand> m_Commands = new();
    readonly List<AudioSource> m_Playing = new();

    /// <summary>The commands made since the last <see cref="TakeCommands"/>, in order.</summary>
    public IReadOnlyList<AudioCommand> PendingCommands => m_Commands;

    /// <summary>Hands the pending commands to the host and forgets them.</summary>
    public AudioCommand[] TakeCommands()
    {
        var taken = m_Commands.ToArray();
        m_Commands.Clear();
        return taken;
    }

    internal void Send(AudioCommand command) => m_Commands.Add(command);

    internal void Started(AudioSource s)
    {
        if (!m_Playing.Contains(s)) m_Playing.Add(s);
    }

    internal void Ended(AudioSource s) => m_Playing.Remove(s);

    internal void Step(float deltaTime)
    {
        foreach (var s in m_Playing.ToArray()) s.Advance(deltaTime);
    }
}
