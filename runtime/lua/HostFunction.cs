namespace Zarvik.Runtime;

/// <summary>
/// A function the host offers to Lua: it reads its arguments from the stack, pushes its results and
/// returns how many. It raises a Lua error by throwing (a <see cref="LuaHostException"/> or any other
/// exception); the error is raised on the Lua side, so no Lua error ever unwinds through host frames.
/// </summary>
public delegate int HostFunction(KeraLua.Lua L);

/// <summary>Thrown by a host function to raise a Lua error with this message.</summary>
public sealed class LuaHostException(string message) : Exception(message);
