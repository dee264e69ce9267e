namespace Engine;

/// <summary>A part of a scene object. Plain components only hold data; <see cref="Behaviour"/> adds the lifecycle.</summary>
public abstract class Component : EngineObject
{
    SceneObject? m_Owner;

    /// <summary>The scene object carrying this component.</summary>
    public SceneObject SceneObject => m_Owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => m_Owner?.Name ?? "";
        set => SceneObject.Name = value;
    }

    internal void Attach(SceneObject owner) => m_Owner = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    private protected override void ScheduleDestroy()
    {
        if (this is Transform) throw new InvalidOperationException("a transform is destroyed with its scene object");
        SceneObject.World.QueueDestroy(this);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        SceneObject.World.Teardown(this);
        SceneObject.RemoveComponent(this);
        IsDestroyed = true;
    }
}
