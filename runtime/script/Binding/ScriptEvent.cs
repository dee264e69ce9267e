using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zarvik.Runtime;

/// <summary>
/// A host event as scripts see it: <c>button.Clicked:Add(f)</c> and <c>:Remove(f)</c>. The same Lua
/// function gives the same host callback, so removing it undoes adding it; closing the state removes
/// every function it added.
/// </summary>
public sealed unsafe class ScriptEvent(object owner, string name, Type callbackType, Action<Delegate> add, Action<Delegate> remove)
{
    readonly object m_Owner = owner;
    readonly string m_Name = name;
    readonly Type m_CallbackType = callbackType;
    readonly Action<Delegate> m_Add = add, m_Remove = remove;

    // per owner: event name and Lua function address to the callback added for it
    static readonly ConditionalWeakTable<object, Dictionary<(string, IntPtr), Delegate>> s_Added = new();

    internal static readonly ScriptClass Class = new("Zarvik.Runtime.ScriptEvent", typeof(ScriptEvent),
    [
        ScriptMember.Method("Add", false, &Add),
        ScriptMember.Method("Remove", false, &Remove),
    ]);

    [UnmanagedCallersOnly]
    static int Add(IntPtr L)
    {
        try
        {
            var e = LuaArg.Self<ScriptEvent>(L, "Add", "event");
            var key = (e.m_Name, Function(L, "Add"));
            var added = s_Added.GetOrCreateValue(e.m_Owner);
            if (added.ContainsKey(key)) return 0;
            var state = BindingState.Of(L);
            var d = DelegateAdapters.Create(e.m_CallbackType, state, L, 2);
            e.m_Add(d);
            added[key] = d;
            // a host event may outlive the state (a static one does): the state's functions leave it with the state
            state.OnClose(() =>
            {
                if (added.Remove(key, out var still)) e.m_Remove(still);
            });
            return 0;
        }
        catch (Exception ex)
        {
            return ScriptErrors.Raise(L, ex);
        }
    }

    [UnmanagedCallersOnly]
    static int Remove(IntPtr L)
    {
        try
        {
            var e = LuaArg.Self<ScriptEvent>(L, "Remove", "event");
            var key = (e.m_Name, Function(L, "Remove"));
            if (s_Added.TryGetValue(e.m_Owner, out var added) && added.Remove(key, out var d)) e.m_Remove(d);
            return 0;
        }
        catch (Exception ex)
        {
            return ScriptErrors.Raise(L, ex);
        }
    }

    static IntPtr Function(IntPtr L, string fn) =>
        LuaNative.lua_type(L, 2) == LuaNative.TFunction ? (IntPtr)LuaNative.lua_topointer(L, 2) : throw LuaArg.Fail(L, 2, 1, fn, "function");
}
