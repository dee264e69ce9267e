using Engine;

namespace Zarvik.Runtime;

/// <summary>Turns a 2D collision of its object into a call of the script global "onCollisionEnter2DEvent".
/// The global is looked up on the first collision and kept; scripts may install their own handler instead.</summary>
public class ColliderBridge : Behaviour, ICollisionEnter2DHandler
{
    public delegate int CollisionEnter2DFunc(Collision2D collision);

    /// <summary>The handler in use; empty until the first collision finds the global.</summary>
    public CollisionEnter2DFunc? _mCollisionEnter2DFunc;

    /// <summary>Called when a shape of this object starts touching another. Without the global the collision
    /// is dropped silently and the lookup is repeated next time; an error inside the script reaches the caller.</summary>
    public void OnCollisionEnter2D(Collision2D collision)
    {
        _mCollisionEnter2DFunc ??= LuaEngine.Instance.GetGlobalFunc<CollisionEnter2DFunc>("onCollisionEnter2DEvent");
        if (_mCollisionEnter2DFunc is null) return;
        _mCollisionEnter2DFunc(collision);
    }
}
