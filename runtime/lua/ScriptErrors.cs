namespace Zarvik.Runtime;

/// <summary>
/// Turns what a host function threw into the Lua error it raises: the message as a string, with the
/// exception's type in front where it is not an ordinary failure of the operation (a fault of the
/// host code, such as a null reference, is worth naming).
/// </summary>
public static unsafe class ScriptErrors
{
    /// <summary>Pushes the error text of <paramref name="e"/> and returns the trampoline's error marker.</summary>
    public static int Raise(IntPtr L, Exception e)
    {
        var text = System.Text.Encoding.UTF8.GetBytes(Text(e));
        fixed (byte* p = text) LuaNative.lua_pushlstring(L, p, (nuint)text.Length);
        return e is LuaScriptError ? -2 : -1; // a script's error already says where it happened
    }

    public static string Text(Exception e) => e switch
    {
        LuaHostException or ScriptArgumentException or LuaScriptError => e.Message,
        _ when Ordinary(e) => e.Message,
        _ => $"{e.GetType().Name}: {e.Message}",
    };

    static bool Ordinary(Exception e) => e is IOException or ArgumentException or InvalidOperationException or FormatException
        or KeyNotFoundException or NotSupportedException or UnauthorizedAccessException or TimeoutException
        or System.Security.Cryptography.CryptographicException;
}

/// <summary>A script passed an argument a host function cannot take: "bad argument #2 to 'F' (string expected, got number)".</summary>
public sealed class ScriptArgumentException(string message) : Exception(message)
{
    public static ScriptArgumentException Bad(int arg, string function, string problem) =>
        new(arg == 0 ? $"calling '{function}' on bad self ({problem})" : $"bad argument #{arg} to '{function}' ({problem})");
}
