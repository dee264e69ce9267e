namespace Engine;

/// <summary>
/// The host platform the game runs in: static functions it offers by class and method name (one string
/// in, one string out), and messages it sends to named scene objects. On a phone these come from the
/// platform's own classes; the desktop program registers its functions at start.
/// </summary>
public static class HostPlatform
{
    static readonly Dictionary<(string, string), Func<string, string?>> s_Functions = new();
    static readonly System.Collections.Concurrent.ConcurrentQueue<(string objectName, string method, string argument)> s_Posted = new();

    /// <summary>Offers a static function; a second registration of the same names replaces the first.</summary>
    public static void Register(string className, string methodName, Func<string, string?> function)
    {
        lock (s_Functions) s_Functions[(className, methodName)] = function;
    }

    /// <summary>Calls a static function of the host. Fails with HostPlatformException when the class or the
    /// method is unknown; an exception thrown by the function reaches the caller.</summary>
    public static string? CallStatic(string className, string methodName, string argument)
    {
        Func<string, string?>? fn;
        bool classKnown;
        lock (s_Functions)
        {
            s_Functions.TryGetValue((className, methodName), out fn);
            classKnown = fn is not null || s_Functions.Keys.Any(k => k.Item1 == className);
        }
        if (fn is null)
            throw new HostPlatformException(classKnown
                ? $"the host class {className} has no static method {methodName}(String)"
                : $"the host has no class {className}");
        return fn(argument);
    }

    /// <summary>Queues a host message from any thread; the world delivers it in its next frame, after the
    /// first-frame callbacks and before the per-frame callbacks.</summary>
    public static void Post(string objectName, string methodName, string argument) =>
        s_Posted.Enqueue((objectName, methodName, argument));

    /// <summary>Reads "objectName method argument" (the argument is the rest of the line, possibly empty).
    /// Fails with FormatException for a line without an object and a method.</summary>
    public static (string objectName, string method, string argument) ParseMessage(string line)
    {
        var parts = line.Trim().Split(' ', 3, StringSplitOptions.None);
        if (parts.Length < 2 || parts[0].Length == 0 || parts[1].Length == 0)
            throw new FormatException($"a host message reads \"objectName method argument\", not \"{line}\"");
        return (parts[0], parts[1], parts.Length > 2 ? parts[2] : "");
    }

    internal static void DeliverPosted()
    {
        while (s_Posted.TryDequeue(out var m)) SendMessage(m.objectName, m.method, m.argument);
    }

    /// <summary>Delivers a host message: calls <paramref name="methodName"/> with <paramref name="argument"/> on the
    /// components of the first active object named <paramref name="objectName"/>. Returns whether it was received.</summary>
    public static bool SendMessage(string objectName, string methodName, string argument)
    {
        var target = World.Current?.FindObject(objectName);
        if (target is null)
        {
            Log.Warning($"[HostPlatform] no scene object named {objectName} for the message {methodName}");
            return false;
        }
        if (target.SendMessage(methodName, argument)) return true;
        Log.Warning($"[HostPlatform] {objectName} has no receiver for the message {methodName}");
        return false;
    }
}

/// <summary>A call into the host platform that named a class or method the host does not have.</summary>
public sealed class HostPlatformException(string message) : Exception(message);
