namespace Zarvik.Runtime;

/// <summary>A Lua error that reached the host: the error's message and the Lua stack trace where it was raised.</summary>
public sealed class LuaScriptError(string message, string luaStackTrace) : Exception(message)
{
    public string LuaStackTrace { get; } = luaStackTrace;
}
