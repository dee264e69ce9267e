namespace Engine;

/// <summary>
/// Plays an audio clip at its scene object: stopped, playing or paused. The source keeps its own clock
/// (seconds into the clip, at its pitch), so a clip of known length ends, or loops, at the same frame
/// with or without an audio device; a clip of unknown length (0) plays until stopped. Every change is
/// sent to the host as an <see cref="AudioCommand"/> through the world's <see cref="AudioPlayback"/>.
/// Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    enum State { Stopped, Playing, Paused }

    State m_State;
    AudioClip? m_Clip;
    bool m_Loop;
    float m_Volume = 1f;
    float m_Pitch = 1f;

    /// <summary>The clip to play; a new clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            Stop();
            m_Clip = value;
        }
    }

    /// <summary>Start playing when the source starts (before its first frame).</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Start over at the clip's end instead of stopping.</summary>
    public bool Loop
    {
        get => m_Loop;
        set { if (m_Loop != value) { m_Loop = value; Changed(); } }
    }

    /// <summary>Loudness from 0 to 1; values beyond are clamped. Fails with ArgumentOutOfRangeException for NaN.</summary>
    public float Volume
    {
        get => m_Volume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "the volume is a number from 0 to 1");
            value = Math.Clamp(value, 0f, 1f);
            if (m_Volume != value) { m_Volume = value; Changed(); }
        }
    }

    /// <summary>Playback speed (1 is normal; 2 plays an octave higher in half the time). Fails with
    /// ArgumentOutOfRangeException for a value that is not a positive, finite number.</summary>
    public float Pitch
    {
        get => m_Pitch;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"the pitch is a positive number, not {value}");
            if (m_Pitch != value) { m_Pitch = value; Changed(); }
        }
    }

    public bool IsPlaying => m_State == State.Playing;

    public bool IsPaused => m_State == State.Paused;

    /// <summary>Seconds into the clip (at the source's pitch); 0 when stopped.</summary>
    public float Time { get; private set; }

    /// <summary>Plays the clip from its beginning, also when it plays or is paused. Without a clip (or with a
    /// destroyed one), or on a source that is not active and enabled, it logs a warning and does nothing.</summary>
    public void Play()
    {
        if (!CanPlay(m_Clip, nameof(Play))) return;
        m_State = State.Playing;
        Time = 0;
        Playback.Started(this);
        Send(AudioCommandKind.Play, m_Clip);
    }

    /// <summary>Pauses a playing source; otherwise does nothing.</summary>
    public void Pause()
    {
        if (m_State != State.Playing) return;
        m_State = State.Paused;
        Playback.Ended(this);
        Send(AudioCommandKind.Pause, m_Clip);
    }

    /// <summary>Continues a paused source where it was paused; otherwise does nothing.</summary>
    public void Resume()
    {
        if (m_State != State.Paused) return;
        m_State = State.Playing;
        Playback.Started(this);
        Send(AudioCommandKind.Resume, m_Clip);
    }

    /// <summary>Stops a playing or paused source and rewinds it; otherwise does nothing.</summary>
    public void Stop()
    {
        if (m_State == State.Stopped) return;
        m_State = State.Stopped;
        Time = 0;
        Playback.Ended(this);
        Send(AudioCommandKind.Stop, m_Clip);
    }

    /// <summary>Plays <paramref name="clip"/> once at the source's volume and pitch, beside what the source plays,
    /// without changing its state. Fails with ArgumentNullException without a clip; a destroyed clip or a source
    /// that is not active and enabled logs a warning and plays nothing.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay(clip, nameof(PlayOneShot))) return;
        Send(AudioCommandKind.PlayOneShot, clip);
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDisable() => Stop();

    internal void Advance(float deltaTime)
    {
        if (m_State != State.Playing) return;
        if (EngineObject.IsNull(m_Clip)) { Stop(); return; } // its clip was destroyed under it
        Time += deltaTime * m_Pitch;
        var length = m_Clip?.Length ?? 0f;
        if (length <= 0f || Time < length) return;
        if (m_Loop) Time %= length;
        else
        {
            // The host's sound ends on its own: only the state changes here.
            m_State = State.Stopped;
            Time = 0;
            Playback.Ended(this);
        }
    }

    AudioPlayback Playback => SceneObject.World.Audio;

    bool CanPlay(AudioClip? clip, string what)
    {
        string? why = EngineObject.IsNull(clip) ? "it has no clip" : !IsActiveAndEnabled ? "it is not active and enabled" : null;
        if (why is null) return true;
        Log.Warning($"[AudioSource] {Name}: {what} ignored: {why}");
        return false;
    }

    void Changed()
    {
        if (m_State != State.Stopped) Send(AudioCommandKind.Change, m_Clip);
    }

    void Send(AudioCommandKind kind, AudioClip? clip) =>
        Playback.Send(new AudioCommand(kind, InstanceId, clip, kind != AudioCommandKind.PlayOneShot && m_Loop, m_Volume, m_Pitch));
}
