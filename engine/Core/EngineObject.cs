namespace Engine;

/// <summary>Base of everything the engine owns: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    static int s_NextId;

    public int InstanceId { get; } = Interlocked.Increment(ref s_NextId);

    public virtual string Name { get; set; } = "";

    /// <summary>True once the engine has destroyed the object; references may still exist.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destruction was asked for and happens at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>True for an empty reference or a destroyed object.</summary>
    public static bool IsNull(EngineObject? o) => o is null || o.IsDestroyed;

    /// <summary>Destroys the object: scene objects and components at the end of the frame, assets at once.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o.IsDestroyed || o.IsPendingDestroy) return;
        o.ScheduleDestroy();
    }

    /// <summary>Destroys the object at once, with its children and components; meant for edit mode, where no frame ends.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        o.DestroyNow();
    }

    private protected virtual void ScheduleDestroy() => DestroyNow();

    internal virtual void DestroyNow() => IsDestroyed = true;

    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";
}
