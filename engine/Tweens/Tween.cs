namespace Engine;

/// <summary>
/// A timed change: a <see cref="Tweener{T}"/> of one value or a <see cref="TweenSequence"/> of others.
/// A step runs the delay first, then plays the loops. The callbacks of a step come in this order:
/// OnPlay (first step after being set playing), OnStart (once, the first time it plays after the delay),
/// OnUpdate (every step that plays), OnStepComplete (once per loop finished in the step), OnComplete (at the end),
/// OnKill (when it is removed). A callback that throws is logged and the tween goes on.
/// A tween inside a sequence is driven by it: its own controls do nothing and it never kills itself.
/// </summary>
public abstract class Tween : TweenSequenceable
{
    readonly TweenRunner m_Runner;
    Action? m_OnStart, m_OnPlay, m_OnUpdate, m_OnStepComplete, m_OnComplete, m_OnKill, m_OnPause, m_OnRewind;
    float m_Duration;
    float m_DelayLeft;
    int m_Loop;
    float m_LoopTime;
    bool m_Started;
    bool m_PlayNotified;

    private protected Tween(TweenRunner runner, float duration, bool autoPlay)
    {
        m_Runner = runner;
        m_Duration = MathF.Max(0f, duration);
        Ease = runner.DefaultEase;
        AutoKill = runner.DefaultAutoKill;
        IsPlaying = autoPlay;
        runner.Add(this);
    }

    // ---- state ----

    public override float Duration => m_Duration;

    /// <summary>Duration of every loop, infinity for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? (m_Duration > 0f ? float.PositiveInfinity : 0f) : m_Duration * Loops;

    /// <summary>Seconds played after the delay, every loop counted.</summary>
    public float Elapsed => (float)ElapsedExact;

    /// <summary>False once killed; a killed tween does nothing any more.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>True once it played past its delay.</summary>
    public bool HasStarted => m_Started;

    public bool IsNested => Sequence is not null;

    public float Delay { get; private set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public TweenLoop LoopType { get; private set; }

    public int CompletedLoops { get; private set; }

    public TweenEase Ease { get; private set; }

    /// <summary>A custom ease used instead of <see cref="Ease"/>; null for none.</summary>
    public EaseFunction? EaseFunction { get; private set; }

    public bool IsRelative { get; private set; }

    public bool AutoKill { get; private set; }

    public string? Id { get; private set; }

    /// <summary>What the tween changes; a destroyed engine object as target kills the tween at its next step.</summary>
    public object? Target { get; private set; }

    /// <summary>Multiplies the time the tween advances by.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>True when the tween advances by the frame's time alone, ignoring both time scales.</summary>
    public bool IgnoreTimeScale { get; private set; }

    public TweenUpdateMode UpdateMode { get; private set; }

    internal TweenRunner Runner => m_Runner;

    double ElapsedExact => m_Loop * (double)m_Duration + m_LoopTime;

    internal override float Span => Delay + TotalDuration;

    // ---- settings ----

    /// <summary>Seconds to wait before playing; no effect once started.</summary>
    public Tween SetDelay(float delay)
    {
        if (m_Started) return this;
        Delay = MathF.Max(0f, delay);
        m_DelayLeft = Delay;
        return this;
    }

    /// <summary>How many times to play (-1: for ever) and how each loop starts.</summary>
    public Tween SetLoops(int count, TweenLoop type = TweenLoop.Restart)
    {
        Loops = count < 0 ? -1 : Math.Max(1, count);
        LoopType = type;
        return this;
    }

    public Tween SetEase(TweenEase ease)
    {
        Ease = ease;
        EaseFunction = null;
        return this;
    }

    /// <summary>A custom ease; null goes back to <see cref="Ease"/>.</summary>
    public Tween SetEase(EaseFunction? ease)
    {
        EaseFunction = ease;
        return this;
    }

    /// <summary>Reads the end value as an offset from the start; no effect once the values are taken.</summary>
    public Tween SetRelative(bool relative = true)
    {
        IsRelative = relative;
        return this;
    }

    /// <summary>Whether the tween is killed when it completes.</summary>
    public Tween SetAutoKill(bool autoKill = true)
    {
        AutoKill = autoKill;
        return this;
    }

    public Tween SetId(string? id)
    {
        Id = id;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>True: advance by the frame's time alone, ignoring the tween's and the global time scale.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>When to be stepped; <see cref="TweenUpdateMode.Manual"/> only by <see cref="Tweens.ManualUpdate"/>.</summary>
    public Tween SetUpdate(TweenUpdateMode mode, bool ignoreTimeScale = false)
    {
        UpdateMode = mode;
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Applies the settings given in <paramref name="settings"/>. Fails with ArgumentNullException.</summary>
    public Tween SetAs(TweenParams settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Ease is { } ease) SetEase(ease);
        if (settings.EaseFunction is { } function) SetEase(function);
        if (settings.Delay is { } delay) SetDelay(delay);
        if (settings.Loops is { } loops) SetLoops(loops, settings.LoopType ?? LoopType);
        else if (settings.LoopType is { } type) LoopType = type;
        if (settings.Id is { } id) Id = id;
        if (settings.Target is { } target) Target = target;
        if (settings.IsRelative is { } relative) IsRelative = relative;
        if (settings.AutoKill is { } autoKill) AutoKill = autoKill;
        if (settings.OnStart is { } a) OnStart(a);
        if (settings.OnPlay is { } b) OnPlay(b);
        if (settings.OnUpdate is { } c) OnUpdate(c);
        if (settings.OnStepComplete is { } d) OnStepComplete(d);
        if (settings.OnComplete is { } e) OnComplete(e);
        if (settings.OnKill is { } f) OnKill(f);
        if (settings.OnPause is { } g) OnPause(g);
        if (settings.OnRewind is { } h) OnRewind(h);
        return this;
    }

    // ---- callbacks (each replaces the one set before; null removes it) ----

    public Tween OnStart(TweenCallback? callback) { m_OnStart = Wrap(callback); return this; }
    public Tween OnPlay(TweenCallback? callback) { m_OnPlay = Wrap(callback); return this; }
    public Tween OnUpdate(TweenCallback? callback) { m_OnUpdate = Wrap(callback); return this; }
    public Tween OnStepComplete(TweenCallback? callback) { m_OnStepComplete = Wrap(callback); return this; }
    public Tween OnComplete(TweenCallback? callback) { m_OnComplete = Wrap(callback); return this; }
    public Tween OnKill(TweenCallback? callback) { m_OnKill = Wrap(callback); return this; }
    public Tween OnPause(TweenCallback? callback) { m_OnPause = Wrap(callback); return this; }

    /// <summary>Called by <see cref="Rewind"/>.</summary>
    public Tween OnRewind(TweenCallback? callback) { m_OnRewind = Wrap(callback); return this; }

    // ---- controls ----

    /// <summary>Plays from where it is; a completed tween stays complete (see <see cref="Restart"/>).</summary>
    public void Play()
    {
        if (!Controllable() || IsComplete) return;
        IsPlaying = true;
    }

    public void Pause()
    {
        if (!Controllable() || !IsPlaying) return;
        IsPlaying = false;
        m_PlayNotified = false;
        Fire(m_OnPause);
    }

    public void TogglePause()
    {
        if (IsPlaying) Pause();
        else Play();
    }

    /// <summary>Goes back to the start (and the delay, unless told not to) and plays.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Controllable()) return;
        BackToStart(includeDelay);
        if (IsActive) IsPlaying = true;
    }

    /// <summary>Goes back to the start and the delay, shows the start values and pauses.</summary>
    public void Rewind()
    {
        if (!Controllable()) return;
        IsPlaying = false;
        m_PlayNotified = false;
        BackToStart(includeDelay: true);
        Fire(m_OnRewind);
    }

    /// <summary>Jumps to the end (with the callbacks a step there would make) and kills the tween when it auto-kills.
    /// An endless tween cannot complete: nothing happens.</summary>
    public void Complete()
    {
        if (!Controllable() || (Loops < 0 && m_Duration > 0f)) return;
        m_DelayLeft = 0f;
        PlayTo(TotalDuration);
    }

    /// <summary>Jumps to <paramref name="time"/> seconds after the delay (clamped to the tween), skipping the delay,
    /// with the callbacks a step there would make; plays on when asked, else keeps its play state.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!Controllable()) return;
        m_DelayLeft = 0f;
        PlayTo(time);
        if (andPlay && IsActive && !IsComplete) IsPlaying = true;
    }

    /// <summary>Removes the tween, completing it first when asked.</summary>
    public void Kill(bool complete = false)
    {
        if (!Controllable()) return;
        if (complete) Complete();
        KillNow();
    }

    // ---- what the kinds supply ----

    /// <summary>Called once, when the tween first plays after its delay: a tweener takes its values here.</summary>
    private protected virtual void Begin() { }

    /// <summary>Shows the tween at <paramref name="playhead"/> seconds into loop <paramref name="loop"/>; the playhead
    /// already runs backwards in the backward loops of a yoyo.</summary>
    private protected abstract void Render(int loop, float playhead);

    /// <summary>Shows the start of the current loop when playback jumps back to it.</summary>
    private protected virtual void RenderStart() => Render(m_Loop, 0f);

    private protected virtual void OnKilled(bool silent) { }

    private protected void SetDuration(float duration) => m_Duration = MathF.Max(0f, duration);

    /// <summary>The eased part of the loop at <paramref name="playhead"/>.</summary>
    private protected float EaseAt(float playhead)
    {
        float t = m_Duration <= 0f ? 1f : Math.Clamp(playhead / m_Duration, 0f, 1f);
        return EaseFunction is { } f ? f(t) : TweenEasing.Evaluate(Ease, t);
    }

    private protected void Warn(string text) => m_Runner.Warn(text);

    // ---- stepping ----

    /// <summary>A step of a tween the runner drives; <paramref name="deltaTime"/> is already scaled.</summary>
    internal void Step(float deltaTime)
    {
        if (!IsActive || !IsPlaying) return;
        if (TargetIsGone()) return;
        if (!m_PlayNotified)
        {
            m_PlayNotified = true;
            Fire(m_OnPlay);
            if (!IsActive || !IsPlaying) return;
        }
        if (m_DelayLeft > 0f)
        {
            m_DelayLeft -= deltaTime;
            if (m_DelayLeft > 0f) return;
            deltaTime = -m_DelayLeft;
            m_DelayLeft = 0f;
        }
        PlayTo(ElapsedExact + deltaTime);
    }

    internal override void Follow(float from, float to)
    {
        if (!IsActive || TargetIsGone()) return;
        float local = Math.Clamp(to, 0f, Span);
        if (!m_Started && local < Delay) return;
        double time = Math.Max(0f, local - Delay);
        if (m_Started && time == ElapsedExact) return;
        PlayTo(time);
    }

    /// <summary>Removes the tween; a silent kill calls nothing.</summary>
    internal void KillNow(bool silent = false)
    {
        if (!IsActive) return;
        IsActive = false;
        IsPlaying = false;
        OnKilled(silent);
        if (!silent) Fire(m_OnKill);
    }

    internal void Fire(Action? callback)
    {
        if (callback is not null) World.Invoke(callback);
    }

    void PlayTo(double time)
    {
        if (!m_Started)
        {
            m_Started = true;
            Begin();
            Fire(m_OnStart);
            if (!IsActive) return;
        }
        bool completed = MoveTo(time, out int finishedLoops);
        if (!IsActive) return;
        Fire(m_OnUpdate);
        for (int i = 0; i < finishedLoops && IsActive; i++) Fire(m_OnStepComplete);
        if (!completed || !IsActive) return;
        if (!IsNested) IsPlaying = false;
        Fire(m_OnComplete);
        if (AutoKill && !IsNested) KillNow();
    }

    /// <summary>Moves the playhead to <paramref name="time"/>; going forward it passes every loop end on the way.
    /// True when this move reached the end.</summary>
    bool MoveTo(double time, out int finishedLoops)
    {
        finishedLoops = 0;
        time = Math.Clamp(time, 0d, (double)TotalDuration);
        double d = m_Duration;
        if (time >= ElapsedExact)
        {
            while (true)
            {
                if (time < (m_Loop + 1) * d || IsLastLoop(m_Loop))
                {
                    m_LoopTime = (float)Math.Min(time - m_Loop * d, d);
                    RenderCurrent();
                    break;
                }
                m_LoopTime = m_Duration;
                RenderCurrent();
                finishedLoops++;
                CompletedLoops = m_Loop + 1;
                if (!IsActive) return false;
                m_Loop++;
                m_LoopTime = 0f;
                if (LoopType != TweenLoop.Yoyo) RenderStart();
                if (!IsActive) return false;
            }
        }
        else
        {
            int last = Loops < 0 ? int.MaxValue : Loops - 1;
            m_Loop = d <= 0 ? last : (int)Math.Min(Math.Floor(time / d), last);
            m_LoopTime = (float)Math.Min(time - m_Loop * d, d);
            CompletedLoops = m_Loop;
            RenderCurrent();
        }
        bool atEnd = IsLastLoop(m_Loop) && m_LoopTime >= m_Duration;
        bool completed = atEnd && !IsComplete;
        IsComplete = atEnd;
        if (completed)
        {
            finishedLoops++;
            CompletedLoops = m_Loop + 1;
        }
        return completed;
    }

    void RenderCurrent() =>
        Render(m_Loop, LoopType == TweenLoop.Yoyo && (m_Loop & 1) == 1 ? m_Duration - m_LoopTime : m_LoopTime);

    // An endless tween without duration counts as one loop, so it ends instead of looping in place.
    bool IsLastLoop(int loop) => Loops < 0 ? m_Duration <= 0f : loop >= Loops - 1;

    void BackToStart(bool includeDelay)
    {
        m_DelayLeft = includeDelay ? Delay : 0f;
        m_Loop = 0;
        m_LoopTime = 0f;
        CompletedLoops = 0;
        IsComplete = false;
        if (m_Started) RenderStart();
    }

    bool Controllable()
    {
        if (!IsActive) return false;
        if (!IsNested) return true;
        Warn("a tween inside a sequence is controlled through its sequence");
        return false;
    }

    bool TargetIsGone()
    {
        if (Target is not EngineObject o || !EngineObject.IsNull(o)) return false;
        m_Runner.Verbose($"tween {Id ?? Kind.ToString()} killed: its target is destroyed");
        KillNow(silent: true);
        return true;
    }

    static Action? Wrap(TweenCallback? callback) => callback is null ? null : new Action(callback);
}
