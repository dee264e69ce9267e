using Engine;

namespace Zarvik.Runtime;

/// <summary>Turns animation events and host-platform messages into calls of the script globals
/// "onAnimationEvent" and "onPlatformEvent". Each global is looked up on the first event and kept until the Lua
/// state is replaced (a restart), when the next event looks it up again in the new state.</summary>
public class LuaBridge : Behaviour
{
    public delegate int AnimationEventFunc(string name, SceneObject go);
    public delegate int PlatformEventFunc(string args);

    private AnimationEventFunc? m_AnimationEventFunc;
    private PlatformEventFunc? m_PlatformEventFunc;
    private LuaEnv? m_State;

    /// <summary>Animation events call it by name: delivers onAnimationEvent(args, this object). Fails (and the
    /// event is lost) when the script defines no such global; the lookup is repeated on the next event.</summary>
    public void OnAnimationEvent(string args)
    {
        ForgetReplacedState();
        m_AnimationEventFunc ??= LuaEngine.Instance.GetGlobalFunc<AnimationEventFunc>("onAnimationEvent");
        (m_AnimationEventFunc ?? throw Missing("onAnimationEvent"))(args, SceneObject);
    }

    /// <summary>The host platform calls it by name: delivers onPlatformEvent(args). Fails like <see cref="OnAnimationEvent"/>.</summary>
    public void OnPlatformEvent(string args)
    {
        ForgetReplacedState();
        m_PlatformEventFunc ??= LuaEngine.Instance.GetGlobalFunc<PlatformEventFunc>("onPlatformEvent");
        (m_PlatformEventFunc ?? throw Missing("onPlatformEvent"))(args);
    }

    void ForgetReplacedState()
    {
        var state = LuaEngine.Instance.GetLuaEnv();
        if (state == m_State) return;
        m_State = state;
        m_AnimationEventFunc = null;
        m_PlatformEventFunc = null;
    }

    static InvalidOperationException Missing(string global) => new($"the script global {global} is not defined");
}
