namespace Engine;

/// <summary>
/// A component with a lifecycle. The world calls, in order: <see cref="OnCreate"/> when the
/// component is added to an active object (or when its object first becomes active),
/// <see cref="OnEnable"/>, <see cref="OnStart"/> before its first frame, <see cref="Update"/>
/// every frame, <see cref="OnAfterRender"/> after a camera on its object has drawn,
/// <see cref="OnDisable"/>, and <see cref="OnDestroy"/> last. A behaviour added while a frame
/// runs starts on the next frame. An exception thrown by a callback is logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    bool m_Enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool IsOn;

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            if (Created && !IsDestroyed) SceneObject.World.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => IsOn && !IsDestroyed;

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnStart() { }

    /// <summary>Per-frame callback.</summary>
    public virtual void Update() { }

    protected internal virtual void OnAfterRender(RenderTarget source, RenderTarget destination) { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }
}
