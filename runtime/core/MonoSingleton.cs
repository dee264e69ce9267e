using Engine;

namespace Zarvik.Runtime;

/// <summary>
/// Holder of a component service. <see cref="Instance"/> finds one in the loaded scenes or, while the
/// game runs, creates one on a new scene object under the persistent root "Boot".
/// </summary>
public class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    private static T? mInstance;

    public const string BootObjectName = "Boot";

    /// <summary>The held component, found or created on first use; null outside a running game when none exists.</summary>
    public static T? Instance
    {
        get
        {
            if (EngineObject.IsNull(mInstance))
            {
                var world = World.Current;
                mInstance = world?.FindFirst<T>();
                if (EngineObject.IsNull(mInstance) && Application.IsPlaying && world is not null)
                {
                    var go = new SceneObject(typeof(T).Name);
                    var component = (T)go.AddComponent(typeof(T)); // its creation hook stores it and runs Init
                    mInstance = component;
                    var boot = world.FindObject(BootObjectName);
                    if (boot is null)
                    {
                        boot = new SceneObject(BootObjectName);
                        boot.KeepAlive();
                    }
                    go.Transform.SetParent(boot.Transform);
                }
            }
            return EngineObject.IsNull(mInstance) ? null : mInstance;
        }
    }

    protected sealed override void OnCreate()
    {
        if (EngineObject.IsNull(mInstance)) mInstance = (T)this;
        if (Application.IsPlaying) SceneObject.KeepAlive();
        Init();
    }

    /// <summary>Does nothing; calling it on <see cref="Instance"/> makes sure the service exists.</summary>
    public void Startup() { }

    /// <summary>Disposes the service, empties the holder and destroys its scene object. An error raised by
    /// <see cref="Dispose"/> reaches the caller and leaves holder and object as they were.</summary>
    public void DestroySelf()
    {
        Dispose();
        mInstance = null;
        EngineObject.Destroy(SceneObject);
    }

    public virtual void Init() { }

    public virtual void Dispose() { }
}
