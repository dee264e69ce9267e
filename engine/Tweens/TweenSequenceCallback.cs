namespace Engine;

/// <summary>A call at a time of a sequence, made whenever playback passes that time going forward.</summary>
public sealed class TweenSequenceCallback : TweenSequenceable
{
    readonly Action m_Callback;

    internal TweenSequenceCallback(TweenCallback callback) => m_Callback = new Action(callback);

    public override float Duration => 0f;

    public override TweenKind Kind => TweenKind.Callback;

    internal override void Follow(float from, float to)
    {
        if (from < 0f && to >= 0f) World.Invoke(m_Callback);
    }
}
