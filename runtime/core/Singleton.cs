namespace Zarvik.Runtime;

/// <summary>Holder of a plain service that is created on first use. <typeparamref name="T"/> is the service class itself.</summary>
public class Singleton<T> where T : Singleton<T>, new()
{
    private static T? instance;

    /// <summary>The held service, created (then initialised) on first use. An error raised by
    /// <see cref="Init"/> reaches the caller; the service stays held.</summary>
    public static T Instance
    {
        get
        {
            if (instance is null)
            {
                // Stored before Init runs, so Init may ask for Instance and get the same object.
                instance = new T();
                instance.Init();
            }
            return instance;
        }
    }

    /// <summary>Disposes the held service and empties the holder. An error raised by <see cref="Dispose"/>
    /// reaches the caller and the holder keeps the service.</summary>
    public static void Release()
    {
        if (instance is null) return;
        instance.Dispose();
        instance = null;
    }

    /// <summary>Empties the holder without disposing anything.</summary>
    protected static void ClearHolder() => instance = null;

    public virtual void Init() { }

    public virtual void Dispose() { }
}
