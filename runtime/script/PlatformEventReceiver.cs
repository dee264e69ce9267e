using Engine;
using Zarvik.Runtime;

/// <summary>The host platform's message receiver: its object survives scene loads; the message is accepted and dropped.</summary>
public class PlatformEventReceiver : Behaviour
{
    public delegate int PlatformEventFunc(string args);

    // The slot exists for a forwarding receiver; this one delivers nowhere, so nothing fills it.
#pragma warning disable CS0649
    private PlatformEventFunc? m_PlatformEventFunc;
#pragma warning restore CS0649

    protected override void OnCreate()
    {
        SceneObject.KeepAlive();
        _ = LuaEngine.Instance;
    }

    /// <summary>Accepts a message from the host platform and does nothing with it.</summary>
    public void OnEvent(string args) => _ = m_PlatformEventFunc;
}
