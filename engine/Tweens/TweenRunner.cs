namespace Engine;

/// <summary>Runs the tweens of a world: stepped by the world once per frame, after the per-frame callbacks and tasks.
/// Tweens created while it steps start on the next frame; tweens killed while it steps are removed at its end.</summary>
public sealed class TweenRunner
{
    readonly List<Tween> m_Tweens = new();
    int m_Depth;

    /// <summary>Ease of new tweens.</summary>
    public TweenEase DefaultEase { get; set; } = TweenEase.OutQuad;

    /// <summary>Which new tweens play at once; the others wait for <see cref="Tween.Play"/>.</summary>
    public TweenAutoPlay DefaultAutoPlay { get; set; } = TweenAutoPlay.All;

    /// <summary>Whether new tweens are killed when they complete.</summary>
    public bool DefaultAutoKill { get; set; } = true;

    /// <summary>Multiplies the time of every tween that does not ignore time scales.</summary>
    public float TimeScale { get; set; } = 1f;

    public TweenLogLevel LogLevel { get; set; }

    /// <summary>Live tweens stepped on their own (not inside a sequence), paused ones included.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in m_Tweens) if (t.IsActive && !t.IsNested) n++;
            return n;
        }
    }

    /// <summary>Live tweens stepped on their own that are playing.</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var t in m_Tweens) if (t.IsActive && !t.IsNested && t.IsPlaying) n++;
            return n;
        }
    }

    /// <summary>Steps every tween whose update mode is not manual.</summary>
    internal void Step(float deltaTime) => Run(deltaTime, manual: false);

    /// <summary>Steps the tweens set to <see cref="TweenUpdateMode.Manual"/>.</summary>
    public void ManualUpdate(float deltaTime) => Run(deltaTime, manual: true);

    /// <summary>Kills every tween, completing each first when asked; returns how many.</summary>
    public int KillAll(bool complete = false) => Each(static (t, complete) => t.Kill(complete), complete, null, null);

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false) => Each(static (t, complete) => t.Kill(complete), complete, target, null);

    /// <summary>Kills the tweens with that id; returns how many.</summary>
    public int Kill(string id, bool complete = false) => Each(static (t, complete) => t.Kill(complete), complete, null, id);

    public int PauseAll() => Each(static (t, _) => t.Pause(), false, null, null);

    public int PlayAll() => Each(static (t, _) => t.Play(), false, null, null);

    /// <summary>Completes every tween that can complete; returns how many were asked to.</summary>
    public int CompleteAll() => Each(static (t, _) => t.Complete(), false, null, null);

    /// <summary>True when a live tween (playing, or paused unless <paramref name="playingOnly"/>) has that target.</summary>
    public bool IsTweening(object target, bool playingOnly = false)
    {
        foreach (var t in m_Tweens)
            if (t.IsActive && !t.IsNested && Equals(t.Target, target) && (t.IsPlaying || !playingOnly)) return true;
        return false;
    }

    internal bool AutoPlays(TweenKind kind) => DefaultAutoPlay switch
    {
        TweenAutoPlay.All => true,
        TweenAutoPlay.Sequences => kind == TweenKind.Sequence,
        TweenAutoPlay.Tweeners => kind == TweenKind.Tweener,
        _ => false,
    };

    internal void Add(Tween tween) => m_Tweens.Add(tween);

    internal void Warn(string text)
    {
        if (LogLevel != TweenLogLevel.ErrorsOnly) Log.Warning(text);
    }

    internal void Verbose(string text)
    {
        if (LogLevel == TweenLogLevel.Verbose) Log.Info(text);
    }

    void Run(float deltaTime, bool manual)
    {
        m_Depth++;
        try
        {
            int count = m_Tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var t = m_Tweens[i];
                if (!t.IsActive || t.IsNested || (t.UpdateMode == TweenUpdateMode.Manual) != manual) continue;
                try
                {
                    t.Step(t.IgnoreTimeScale ? deltaTime : deltaTime * TimeScale * t.TimeScale);
                }
                catch (Exception e)
                {
                    // a getter or setter that throws would throw every frame: the tween goes
                    Log.Exception(e);
                    t.KillNow(silent: true);
                }
            }
        }
        finally
        {
            if (--m_Depth == 0) RemoveDead();
        }
    }

    int Each(Action<Tween, bool> action, bool flag, object? target, string? id)
    {
        m_Depth++;
        int n = 0;
        try
        {
            int count = m_Tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var t = m_Tweens[i];
                if (!t.IsActive || t.IsNested) continue;
                if (target is not null && !Equals(t.Target, target)) continue;
                if (id is not null && t.Id != id) continue;
                action(t, flag);
                n++;
            }
        }
        finally
        {
            if (--m_Depth == 0) RemoveDead();
        }
        return n;
    }

    void RemoveDead()
    {
        int kept = 0;
        for (int i = 0; i < m_Tweens.Count; i++)
        {
            var t = m_Tweens[i];
            if (t.IsActive && !t.IsNested) m_Tweens[kept++] = t;
        }
        m_Tweens.RemoveRange(kept, m_Tweens.Count - kept);
    }
}
