/*
 * Each operation works on the state's main Lua stack in one pattern: Enter records the height and
 * pushes the table just above it, the body addresses the table as top + 1, and a finally block
 * restores the height even when a conversion throws. The indexers only choose how the key is
 * pushed, then share Get and Set.
 */
using static Zarvik.Runtime.LuaNative;

namespace Zarvik.Runtime;

/// <summary>A Lua table the host keeps. Reads and writes are raw (no metamethods run). Values come back as
/// <see cref="LuaArg.Any"/> gives them: integers as long, floats as double, tables and functions as references.</summary>
public sealed unsafe class LuaTableRef : LuaReference
{
    internal LuaTableRef(BindingState state, IntPtr L, int idx) : base(state, L, idx) { }

    public object? this[string key]
    {
        get => Get(L => LuaPush.String(L, key));
        set => Set(L => LuaPush.String(L, key), value);
    }

    public object? this[long index]
    {
        get => Get(L => lua_pushinteger(L, index));
        set => Set(L => lua_pushinteger(L, index), value);
    }

    /// <summary>The values of the sequence 1..#t, in order.</summary>
    public IReadOnlyList<object?> Values
    {
        get
        {
            var L = Enter(out int top);
            try
            {
                int n = (int)lua_rawlen(L, -1);
                var result = new object?[n];
                for (int i = 0; i < n; i++)
                {
                    // The table is addressed by absolute index because pushes shift negative ones;
                    // popping each value keeps the stack depth constant however long the sequence
                    // is.
                    lua_rawgeti(L, top + 1, i + 1);
                    result[i] = Read(L);
                    Pop(L, 1);
                }
                return result;
            }
            finally
            {
                lua_settop(L, top);
            }
        }
    }

    /// <summary>Every key and value, in the table's own order.</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs()
    {
        var L = Enter(out int top);
        try
        {
            var result = new List<KeyValuePair<object, object?>>();
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                var value = Read(L);
                // Only the value goes: lua_next needs the key on top to find the next pair. With
                // top = 3, the table is at 4, the key at 5 and the value at 6.
                Pop(L, 1);
                result.Add(new(Read(L)!, value));
            }
            return result;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    object? Get(Action<IntPtr> pushKey)
    {
        var L = Enter(out int top);
        try
        {
            pushKey(L);
            lua_rawget(L, top + 1);
            return Read(L);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Writing null pushes nil, which removes the key from the table.
    /// </summary>
    void Set(Action<IntPtr> pushKey, object? value)
    {
        var L = Enter(out int top);
        try
        {
            pushKey(L);
            // lua_rawset expects the value on top and the key beneath it, so the key is pushed
            // first.
            LuaPush.Any(L, value);
            lua_rawset(L, top + 1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Throws before pushing anything, so callers can enter outside their try block.
    /// </summary>
    IntPtr Enter(out int top)
    {
        if (State.IsClosed) throw new ObjectDisposedException(nameof(LuaEnv), "the Lua state of this table is closed");
        var L = State.Main;
        top = lua_gettop(L);
        Push(L);
        return L;
    }
}
