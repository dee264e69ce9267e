using Engine;

namespace Zarvik.Runtime;

/// <summary>Calls into the host platform's own classes.</summary>
public static class PlatformBridge
{
    /// <summary>Calls the static method <paramref name="methodName"/> (one string in, one string out) of the host
    /// class <paramref name="className"/> and returns its answer. An unknown class or method, or an error of the
    /// call, reaches the caller; nothing is logged.</summary>
    public static string? CallFunc(string className, string methodName, string args) =>
        HostPlatform.CallStatic(className, methodName, args);
}
