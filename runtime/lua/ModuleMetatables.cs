using KeraLua;

namespace Zarvik.Runtime;

/// <summary>
/// Metatables a built-in module keeps in the registry of each Lua state under a key of its own: made at the first
/// require in a state and kept, so values made before a later require still carry the same one.
/// </summary>
public static class ModuleMetatables
{
    /// <summary>Makes the table under <paramref name="key"/> unless this state has it: named <paramref name="name"/>
    /// (its <c>__name</c>, when given), <paramref name="fill"/> giving it its other fields (the new table on top).
    /// Leaves the stack as it was.</summary>
    public static void Ensure(KeraLua.Lua L, string key, string? name, Action<KeraLua.Lua> fill)
    {
        L.GetField((int)LuaRegistry.Index, key);
        bool made = L.Type(-1) == LuaType.Table;
        L.Pop(1);
        if (made) return;
        L.NewTable();
        if (name is not null)
        {
            L.PushString(name);
            L.SetField(-2, "__name");
        }
        fill(L);
        L.SetField((int)LuaRegistry.Index, key);
    }

    /// <summary>Gives the value at <paramref name="index"/> the table under <paramref name="key"/> as its metatable.</summary>
    public static void Apply(KeraLua.Lua L, int index, string key)
    {
        L.GetField((int)LuaRegistry.Index, key);
        L.SetMetaTable(index < 0 ? index - 1 : index);
    }

    /// <summary>Whether the value at <paramref name="index"/> is a userdata of <paramref name="size"/> bytes whose
    /// metatable is the one under <paramref name="key"/>.</summary>
    public static bool IsUserData(KeraLua.Lua L, int index, string key, int size)
    {
        if (L.Type(index) != LuaType.UserData || (int)L.RawLen(index) != size || !L.GetMetaTable(index)) return false;
        L.GetField((int)LuaRegistry.Index, key);
        bool ours = L.RawEqual(-1, -2);
        L.Pop(2);
        return ours;
    }
}
