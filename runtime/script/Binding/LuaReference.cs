using static Zarvik.Runtime.LuaNative;

namespace Zarvik.Runtime;

/// <summary>A Lua value the host keeps: a registry reference, given back when the host lets go of it.</summary>
public abstract unsafe class LuaReference
{
    private protected LuaReference(BindingState state, IntPtr L, int idx)
    {
        State = state;
        Reference = state.Ref(L, idx);
    }

    internal BindingState State { get; }

    internal int Reference { get; }

    ~LuaReference()
    {
        if (!State.IsClosed) State.ReleaseLater(Reference);
    }

    internal void Push(IntPtr L) => lua_rawgeti(L, RegistryIndex, Reference);

    /// <summary>The host value of the Lua value on top of the stack: what <see cref="LuaArg.Any"/> gives.</summary>
    private protected static object? Read(IntPtr L) => LuaArg.Any(L, -1, 1, "?");
}
