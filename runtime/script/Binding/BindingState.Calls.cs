using static Zarvik.Runtime.LuaNative;

namespace Zarvik.Runtime;

/// <summary>Protected calls from the host into Lua. A call is bracketed by <see cref="Begin"/> and <see cref="End"/>,
/// which count how deep the host is inside the state, so that closing the state can wait for the outermost call.</summary>
public sealed unsafe partial class BindingState
{
    int m_Depth;
    Action? m_Close;

    internal bool IsClosed { get; private set; }

    /// <summary>Pushes the message handler and the value of <paramref name="reference"/>; returns the stack top to give back to <see cref="End"/>.
    /// Fails with ObjectDisposedException when the state is closed.</summary>
    internal int Begin(IntPtr L, int reference)
    {
        int top = Enter(L);
        lua_rawgeti(L, RegistryIndex, m_HandlerRef);
        lua_rawgeti(L, RegistryIndex, reference);
        return top;
    }

    /// <summary>Counts a call in and returns the stack top to give back to <see cref="End"/>; the caller pushes the handler
    /// and the function. Fails with ObjectDisposedException when the state is closed.</summary>
    internal int Enter(IntPtr L)
    {
        if (IsClosed) throw new ObjectDisposedException(nameof(LuaEnv), "the Lua state is closed");
        m_Depth++;
        return lua_gettop(L);
    }

    internal void PushHandler(IntPtr L) => lua_rawgeti(L, RegistryIndex, m_HandlerRef);

    /// <summary>The registry reference of a Lua function t[k] (indexing with metamethods, run protected).</summary>
    internal int GetRef { get; init; }

    /// <summary>The environment this binding belongs to.</summary>
    internal object? Owner { get; init; }

    /// <summary>Calls the function at <paramref name="top"/> + 2 with the <paramref name="nargs"/> values above it.
    /// Fails with <see cref="LuaScriptError"/> (message and Lua traceback) when it raises.</summary>
    internal void Call(IntPtr L, int nargs, int nresults, int top)
    {
        if (PCall(L, nargs, nresults, top + 1) != OK) throw ErrorFrom(L);
    }

    /// <summary>Gives the stack back and, after the outermost call, closes the state if that was asked for meanwhile.</summary>
    internal void End(IntPtr L, int top)
    {
        lua_settop(L, top);
        if (--m_Depth == 0 && m_Close is { } close)
        {
            m_Close = null;
            close();
        }
    }

    /// <summary>Runs <paramref name="close"/> now, or after the outermost call when a call is running.</summary>
    internal void CloseWhenIdle(Action close)
    {
        if (m_Depth == 0) close();
        else m_Close = close;
    }

    readonly List<Action> m_OnClose = new();

    /// <summary>Runs <paramref name="undo"/> when the state closes (host events let go of the state's functions).</summary>
    internal void OnClose(Action undo) => m_OnClose.Add(undo);

    internal void MarkClosed()
    {
        IsClosed = true;
        Detach();
        foreach (var undo in m_OnClose) undo();
        m_OnClose.Clear();
    }

    /// <summary>The error a protected call left on top: the handler's {message, traceback}, or a bare value.</summary>
    internal LuaScriptError ErrorFrom(IntPtr L)
    {
        if (lua_type(L, -1) == TTable)
        {
            lua_rawgeti(L, -1, 1);
            var message = LuaArg.Describe(L, -1);
            Pop(L, 1);
            lua_rawgeti(L, -1, 2);
            var stack = lua_type(L, -1) == TString ? LuaArg.Describe(L, -1) : "";
            Pop(L, 1);
            return new LuaScriptError(message, stack.StartsWith('\n') ? stack[1..] : stack);
        }
        return new LuaScriptError(lua_type(L, -1) == TString ? LuaArg.Describe(L, -1) : "(error object is a " + LuaArg.Describe(L, -1, false) + " value)", "");
    }
}
