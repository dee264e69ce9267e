using System.Numerics;

namespace Engine;

/// <summary>
/// Plays animation clips on its object. Every frame the clip's time moves on by the frame's delta time
/// times <see cref="Speed"/>; each event whose time was reached in that frame (an exact hit included) is
/// sent once per pass, in time order, with <see cref="SceneObject.SendMessage"/>, so a component receives it
/// as a method of that name taking a string. A frame longer than a pass of a looping clip sends every
/// pass's events in order. A receiver that throws is logged and the next event still goes out; a receiver
/// that plays or stops a clip ends the frame's run of events.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    // Event times are floats and clip time a sum of frame times: within this, a time counts as reached.
    const double Tolerance = 1e-5;
    // After a long stall a short looping clip would send its events thousands of times; whole passes beyond this are skipped.
    const int MaxPassesPerAdvance = 1000;

    readonly Dictionary<string, AnimationClip> m_Clips = new(StringComparer.Ordinal);
    readonly HashSet<string> m_Warned = new(StringComparer.Ordinal);
    float m_Speed = 1;
    AnimationClip? m_Clip;
    double m_Time;
    bool m_AtPassStart;
    int m_Plays;

    /// <summary>Clips as authored in a scene, made into clips the first time they are asked for.</summary>
    public List<AnimationClipData> Clips { get; set; } = new();

    /// <summary>The clip played when the player starts; empty plays nothing.</summary>
    public string DefaultClip { get; set; } = "";

    /// <summary>Clip seconds per second; 0 holds the clip. Fails with ArgumentOutOfRangeException when negative or not a number.</summary>
    public float Speed
    {
        get => m_Speed;
        set => m_Speed = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Speed), value, "must be zero or more");
    }

    /// <summary>The clip last played; it stays after <see cref="Stop"/> or its end.</summary>
    public AnimationClip? CurrentClip => m_Clip;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the current pass.</summary>
    public float Time => (float)m_Time;

    /// <summary>How far the current pass has gone, from 0 to 1.</summary>
    public float NormalizedTime => m_Clip is null ? 0 : (float)(m_Time / m_Clip.Length);

    /// <summary>Adds a clip, or replaces the one of the same name. Fails with ArgumentNullException for null.</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        m_Clips[clip.Name] = clip;
    }

    /// <summary>The clip of that name, added or authored; null when there is none. Fails with ArgumentException
    /// for an authored clip that is not valid.</summary>
    public AnimationClip? GetClip(string name)
    {
        if (m_Clips.TryGetValue(name, out var clip)) return clip;
        if (Clips.FirstOrDefault(d => d?.Name == name) is not { } data) return null;
        try
        {
            clip = AnimationClip.FromData(data);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"clip '{name}' of the animation player on \"{Name}\": {e.Message}", nameof(name), e);
        }
        return m_Clips[name] = clip;
    }

    /// <summary>Plays the clip of that name from its start. Fails with ArgumentException when there is no such
    /// clip or it is not valid.</summary>
    public void Play(string name) =>
        Play(GetClip(name) ?? throw new ArgumentException($"the animation player on \"{Name}\" has no clip '{name}'", nameof(name)));

    /// <summary>Plays <paramref name="clip"/> from its start; events at time 0 go out with the next frame.
    /// Fails with ArgumentNullException for null.</summary>
    public void Play(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        m_Clip = clip;
        m_Time = 0;
        m_AtPassStart = true;
        IsPlaying = true;
        m_Plays++;
    }

    /// <summary>Stops at once and rewinds; no further event goes out.</summary>
    public void Stop()
    {
        IsPlaying = false;
        m_Time = 0;
        m_Plays++;
    }

    /// <summary>Moves the playing clip on by <paramref name="seconds"/> of clip time, sending the events reached
    /// and setting what its curves drive. Fails with ArgumentOutOfRangeException for a negative time.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "must be zero or more");
        if (!IsPlaying || m_Clip is not { } clip) return;
        int play = m_Plays;
        double length = clip.Length;
        double remaining = seconds;
        if (clip.Loop)
        {
            double passes = Math.Floor((m_Time + remaining) / length);
            if (passes > MaxPassesPerAdvance)
            {
                remaining -= (passes - MaxPassesPerAdvance) * length;
                Log.Warning($"animation '{clip.Name}' on \"{Name}\" skipped {passes - MaxPassesPerAdvance} passes of a {seconds}s frame");
            }
        }
        while (true)
        {
            double end = m_Time + remaining;
            if (end < length)
            {
                if (!Send(clip, m_Time, end, play)) return;
                m_Time = end;
                m_AtPassStart = false;
                break;
            }
            if (!Send(clip, m_Time, length, play)) return;
            remaining = end - length;
            if (!clip.Loop)
            {
                m_Time = length;
                m_AtPassStart = false;
                IsPlaying = false;
                break;
            }
            m_Time = 0;
            m_AtPassStart = true;
        }
        ApplyCurves(clip, (float)m_Time);
    }

    protected internal override void OnStart()
    {
        if (DefaultClip.Length > 0 && !IsPlaying) Play(DefaultClip);
    }

    public override void Update() => Advance(FrameTime.DeltaTime * m_Speed);

    /// <summary>Sends the events reached between <paramref name="from"/> (included at a pass's start) and
    /// <paramref name="to"/>; false when a receiver played or stopped a clip.</summary>
    bool Send(AnimationClip clip, double from, double to, int play)
    {
        double after = m_AtPassStart ? double.NegativeInfinity : from + Tolerance;
        foreach (var e in clip.Events)
        {
            if (e.Time > to + Tolerance) break;
            if (e.Time <= after) continue;
            if (!SceneObject.SendMessage(e.Function, e.Parameter) && m_Warned.Add(e.Function))
                Log.Warning($"animation event {e.Function} of '{clip.Name}' on \"{Name}\" has no receiver");
            if (m_Plays != play || IsDestroyed) return false;
        }
        return true;
    }

    void ApplyCurves(AnimationClip clip, float time)
    {
        foreach (var curve in clip.Curves)
        {
            var target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
            if (target is null)
            {
                if (m_Warned.Add("path:" + curve.Path)) Log.Warning($"animation '{clip.Name}' on \"{Name}\": no child \"{curve.Path}\"");
                continue;
            }
            Apply(target, curve.Property, curve.Evaluate(time));
        }
    }

    static void Apply(Transform t, AnimatedProperty property, float v)
    {
        switch (property)
        {
            case AnimatedProperty.PositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
            case AnimatedProperty.PositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case AnimatedProperty.PositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
            case AnimatedProperty.RotationX: t.LocalEulerAngles = t.LocalEulerAngles with { X = v }; break;
            case AnimatedProperty.RotationY: t.LocalEulerAngles = t.LocalEulerAngles with { Y = v }; break;
            case AnimatedProperty.RotationZ: t.LocalEulerAngles = t.LocalEulerAngles with { Z = v }; break;
            case AnimatedProperty.ScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
            case AnimatedProperty.ScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
            case AnimatedProperty.ScaleZ: t.LocalScale = t.LocalScale with { Z = v }; break;
            default:
                if (t.SceneObject.GetComponent<IColored>() is not { } colored) return;
                var c = colored.Color;
                colored.Color = property switch
                {
                    AnimatedProperty.ColorR => c with { R = v },
                    AnimatedProperty.ColorG => c with { G = v },
                    AnimatedProperty.ColorB => c with { B = v },
                    _ => c with { A = v },
                };
                break;
        }
    }
}
