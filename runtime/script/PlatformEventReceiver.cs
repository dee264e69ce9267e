using Engine;
using Zarvik.Runtime;

/// <summary>The host platform's message receiver: its object survives scene loads; the message is accepted and dropped.</summary>
public class PlatformEventReceiver : Behaviour
{
    public delegate int PlatformEventFunc(string args);

    private PlatformEventFunc? m_PlatformEventFunc;

    protected override void OnCreate()
    {
        SceneObject.KeepAlive();
        _ = LuaEngine.Instance;
    }

    /// <summary>Accepts a message from the host platform and does nothing with it.</summary>
    public void OnEvent(string args) => _ = m_PlatformEventFunc;
}
