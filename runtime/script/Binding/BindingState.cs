using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Zarvik.Runtime.LuaNative;

namespace Zarvik.Runtime;

/// <summary>
/// The binding's side of one Lua state: the host objects it holds, the metatable of every class a
/// value can have, the class tables under the root table <c>CS</c>, and the Lua functions host
/// callbacks keep. Main thread only, except the queue of released function references.
/// </summary>
public sealed unsafe partial class BindingState
{
    internal const int Magic = 0x5A48_4F42;

    [StructLayout(LayoutKind.Sequential)]
    internal struct HostRef
    {
        public int Magic;
        public int Handle;
    }

    internal enum Shape : byte { Object, List, Map }

    /// <summary>One class as this state sees it: registry references to the tables its lookups read.</summary>
    internal sealed class ClassBinding(int id, Type type, string name)
    {
        public readonly int Id = id;
        public readonly Type Type = type;
        public readonly string Name = name;
        public int MetaRef, TableRef, StaticMembersRef;
        public bool IsValue, IsEngine;
        public Shape Shape;
    }

    static readonly List<BindingState> s_States = new();
    static BindingState? s_Last;

    readonly IntPtr m_Key;
    readonly ObjectHandles m_Objects = new();
    readonly List<ClassBinding> m_Bindings = new();
    readonly Dictionary<Type, ClassBinding> m_ByType = new();
    readonly Dictionary<Type, ScriptClass> m_Classes = new();
    readonly Dictionary<IntPtr, Type> m_ClassTables = new();
    readonly ConcurrentQueue<int> m_Released = new();
    readonly int m_CacheRef, m_HandlerRef;
    readonly int m_IsNullRef;

    internal readonly StringCache Strings = new();

    /// <summary>Sets up the binding on the main thread <paramref name="L"/>; <paramref name="handlerRef"/> is the
    /// registry reference of the message handler that protected calls from the host use.</summary>
    internal BindingState(IntPtr L, int handlerRef)
    {
        Main = L;
        m_Key = *(IntPtr*)(L - IntPtr.Size);
        m_HandlerRef = handlerRef;
        // Userdata of live objects by handle; weak values, so the table never keeps one alive.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushText(L, "v");
        SetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        m_CacheRef = luaL_ref(L, RegistryIndex);
        HostTrampoline.Push(L, &IsNull);
        m_IsNullRef = luaL_ref(L, RegistryIndex);
        lock (s_States) s_States.Add(this);
    }

    /// <summary>The main thread of the state.</summary>
    public IntPtr Main { get; }

    internal ObjectHandles Objects => m_Objects;

    /// <summary>The binding of the state <paramref name="L"/> (any of its threads). Fails with InvalidOperationException for a state it does not know.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static BindingState Of(IntPtr L)
    {
        var key = *(IntPtr*)(L - IntPtr.Size);
        var last = s_Last;
        return last is not null && last.m_Key == key ? last : Find(key);
    }

    static BindingState? TryOf(IntPtr L)
    {
        var key = *(IntPtr*)(L - IntPtr.Size);
        lock (s_States)
            foreach (var s in s_States)
                if (s.m_Key == key)
                    return s;
        return null;
    }

    static BindingState Find(IntPtr key)
    {
        lock (s_States)
            foreach (var s in s_States)
                if (s.m_Key == key)
                    return s_Last = s;
        throw new InvalidOperationException("this Lua state has no binding");
    }

    /// <summary>Forgets the state; called when it is closed.</summary>
    internal void Detach()
    {
        lock (s_States) s_States.Remove(this);
        if (s_Last == this) s_Last = null;
    }

    // ---- classes ----

    /// <summary>Makes the classes reachable under CS by their names, each with its members and those of its published bases.</summary>
    internal void Publish(IEnumerable<ScriptClass> classes)
    {
        var L = Main;
        var added = new List<ScriptClass>();
        foreach (var c in classes)
        {
            m_Classes[c.Type] = c;
            added.Add(c);
        }
        foreach (var c in added)
        {
            m_ByType.Remove(c.Type); // a class published late replaces the fallback binding it had
            var b = Bind(c.Type);
            m_ClassTables[(IntPtr)RawGetRef(L, b.TableRef)] = c.Type;
            Pop(L, 1);
        }
        // Nested classes hang under their outer class, the others under their namespaces in CS.
        foreach (var c in added)
        {
            var b = m_ByType[c.Type];
            int dot = c.Name.LastIndexOf('.');
            var outer = dot > 0 ? m_Classes.Values.FirstOrDefault(o => o.Name == c.Name[..dot]) : null;
            if (outer is not null)
            {
                lua_rawgeti(L, RegistryIndex, m_ByType[outer.Type].StaticMembersRef);
                lua_rawgeti(L, RegistryIndex, b.TableRef);
                SetField(L, -2, c.Name[(dot + 1)..]);
                Pop(L, 1);
                continue;
            }
            PushNamespace(L, "CS", c.Name, out var last);
            lua_rawgeti(L, RegistryIndex, b.TableRef);
            SetField(L, -2, last);
            Pop(L, 1);
        }
    }

    /// <summary>Leaves the table for the namespace part of <paramref name="name"/> under the global <paramref name="root"/> on the stack.</summary>
    internal static void PushNamespace(IntPtr L, string root, string name, out string last)
    {
        var parts = name.Split('.');
        last = parts[^1];
        lua_rawgeti(L, RegistryIndex, 2);
        foreach (var part in parts.Prepend(root).SkipLast(1))
        {
            PushText(L, part);
            if (lua_rawget(L, -2) != TTable)
            {
                Pop(L, 1);
                lua_createtable(L, 0, 0);
                PushText(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            Remove(L, -2);
        }
    }

    /// <summary>The binding of values of runtime type <paramref name="t"/>: its own class, the nearest published base,
    /// a list or map of the host, or an opaque object.</summary>
    internal ClassBinding Bind(Type t)
    {
        if (m_ByType.TryGetValue(t, out var b)) return b;
        ScriptClass? own = null;
        for (var x = t; x is not null && own is null; x = x.BaseType) m_Classes.TryGetValue(x, out own);
        // a class nobody published may still implement a published interface (an asset source)
        if (own is null)
            foreach (var i in t.GetInterfaces())
                if (m_Classes.TryGetValue(i, out own)) break;
        if (own is not null && own.Type != t) return m_ByType[t] = Bind(own.Type);
        b = new ClassBinding(m_Bindings.Count, t, own?.Name ?? Describe(t))
        {
            IsValue = t.IsValueType,
            IsEngine = typeof(Engine.EngineObject).IsAssignableFrom(t),
            Shape = own is not null ? Shape.Object
                : typeof(IList).IsAssignableFrom(t) && t != typeof(string) ? Shape.List
                : typeof(IDictionary).IsAssignableFrom(t) ? Shape.Map : Shape.Object,
        };
        m_Bindings.Add(b);
        m_ByType[t] = b;
        var L = Main;
        // members (getters among them) and setters; then the same for the static side
        int top = lua_gettop(L);
        for (int i = 0; i < 4; i++) lua_createtable(L, 0, 0);
        if (own is not null)
        {
            // bases first, so a derived class's member of the same name wins
            var chain = new List<ScriptClass>();
            for (var x = t; x is not null; x = x.BaseType)
                if (m_Classes.TryGetValue(x, out var c)) chain.Insert(0, c);
            if (!chain.Contains(own)) chain.Add(own);
            foreach (var c in chain)
                foreach (var m in c.Members)
                    if (!m.IsStatic || c == own) Add(L, top + (m.IsStatic ? 3 : 1), m);
            if (b.IsEngine)
            {
                lua_rawgeti(L, RegistryIndex, m_IsNullRef);
                SetField(L, top + 1, "IsNull");
            }
        }
        // the metatable of its values
        lua_createtable(L, 0, 8);
        PushText(L, b.Name);
        SetField(L, -2, "__name");
        if (b.Shape == Shape.Object)
        {
            SetLookup(L, top + 1, b.Name);
        }
        else
        {
            HostTrampoline.Push(L, &HostCollections.Index);
            SetField(L, -2, "__index");
            HostTrampoline.Push(L, &HostCollections.NewIndex);
            SetField(L, -2, "__newindex");
            HostTrampoline.Push(L, &HostCollections.Length);
            SetField(L, -2, "__len");
            HostTrampoline.Push(L, &HostCollections.Pairs);
            SetField(L, -2, "__pairs");
        }
        HostTrampoline.Push(L, &Collect);
        SetField(L, -2, "__gc");
        HostTrampoline.Push(L, &ToText);
        SetField(L, -2, "__tostring");
        HostTrampoline.Push(L, &Equal);
        SetField(L, -2, "__eq");
        b.MetaRef = luaL_ref(L, RegistryIndex);
        // the class table of its static side
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 4);
        PushText(L, b.Name);
        SetField(L, -2, "__name");
        SetLookup(L, top + 3, b.Name);
        var ctor = own?.Members.FirstOrDefault(m => m.Kind == ScriptMemberKind.Constructor) ?? default;
        if (ctor.Function != IntPtr.Zero)
        {
            HostTrampoline.Push(L, (delegate* unmanaged<IntPtr, int>)ctor.Function);
        }
        else
        {
            PushText(L, b.Name);
            HostTrampoline.Push(L, &NotConstructible, 1);
        }
        SetField(L, -2, "__call");
        lua_setmetatable(L, -2);
        b.TableRef = luaL_ref(L, RegistryIndex);
        lua_pushvalue(L, top + 3);
        b.StaticMembersRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        return b;
    }

    /// <summary>Gives the metatable on top the native __index and __newindex over the members and setters tables at <paramref name="tables"/>.</summary>
    static void SetLookup(IntPtr L, int tables, string name)
    {
        lua_pushvalue(L, tables);
        HostTrampoline.PushIndex(L);
        SetField(L, -2, "__index");
        lua_pushvalue(L, tables + 1);
        PushText(L, name);
        HostTrampoline.PushNewIndex(L);
        SetField(L, -2, "__newindex");
    }

    /// <summary>Puts <paramref name="m"/> into the tables at <paramref name="tables"/> (members, setters).</summary>
    static void Add(IntPtr L, int tables, ScriptMember m)
    {
        switch (m.Kind)
        {
            case ScriptMemberKind.Method:
                HostTrampoline.Push(L, (delegate* unmanaged<IntPtr, int>)m.Function);
                SetField(L, tables, m.Name);
                break;
            case ScriptMemberKind.Getter:
                lua_pushlightuserdata(L, (void*)m.Function);
                SetField(L, tables, m.Name);
                break;
            case ScriptMemberKind.Setter:
                lua_pushlightuserdata(L, (void*)m.Function);
                SetField(L, tables + 1, m.Name);
                break;
            case ScriptMemberKind.Constant:
                lua_pushinteger(L, m.Constant);
                SetField(L, tables, m.Name);
                break;
        }
    }

    static string Describe(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    /// <summary>The host type a class table under CS stands for, or null.</summary>
    internal Type? ClassTableType(IntPtr L, int idx) =>
        lua_type(L, idx) == TTable && m_ClassTables.TryGetValue((IntPtr)lua_topointer(L, idx), out var t) ? t : null;

    /// <summary>Pushes the metatable of values of type <paramref name="t"/>.</summary>
    internal void PushMetatable(IntPtr L, Type t) => lua_rawgeti(L, RegistryIndex, Bind(t).MetaRef);

    /// <summary>Pushes the class table of <paramref name="t"/>; nil when it is not published.</summary>
    internal void PushClassTable(IntPtr L, Type t)
    {
        if (m_Classes.ContainsKey(t)) lua_rawgeti(L, RegistryIndex, Bind(t).TableRef);
        else lua_pushnil(L);
    }

    // ---- objects ----

    /// <summary>Pushes <paramref name="o"/> as its userdata (the same one while it lives); a destroyed engine object is nil.</summary>
    internal void PushObject(IntPtr L, object o)
    {
        if (o is Engine.EngineObject { IsDestroyed: true })
        {
            lua_pushnil(L);
            return;
        }
        var b = Bind(o.GetType());
        bool identity = !b.IsValue;
        if (identity && m_Objects.Find(o) is var existing and not 0)
        {
            lua_rawgeti(L, RegistryIndex, m_CacheRef);
            if (lua_rawgeti(L, -1, existing) == TUserData)
            {
                Remove(L, -2);
                return;
            }
            Pop(L, 2);
        }
        int handle = m_Objects.Take(o, identity);
        var p = (HostRef*)lua_newuserdatauv(L, (nuint)sizeof(HostRef), 0);
        p->Magic = Magic;
        p->Handle = handle;
        lua_rawgeti(L, RegistryIndex, b.MetaRef);
        lua_setmetatable(L, -2);
        if (!identity) return;
        lua_rawgeti(L, RegistryIndex, m_CacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, handle);
        Pop(L, 1);
    }

    /// <summary>The host object of the userdata at <paramref name="idx"/>; null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ObjectAt(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUserData || lua_rawlen(L, idx) != (ulong)sizeof(HostRef)) return null;
        var p = (HostRef*)lua_touserdata(L, idx);
        return p->Magic == Magic ? m_Objects[p->Handle] : null;
    }

    // ---- Lua functions kept by the host ----

    /// <summary>A registry reference to the value at <paramref name="idx"/>.</summary>
    internal int Ref(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>Gives a reference back from any thread; the state lets it go on its next periodic step.</summary>
    internal void ReleaseLater(int reference) => m_Released.Enqueue(reference);

    /// <summary>Lets go of the references given back; main thread only.</summary>
    internal void ReleaseCollected()
    {
        while (m_Released.TryDequeue(out var r)) luaL_unref(Main, RegistryIndex, r);
    }

    internal int HandlerRef => m_HandlerRef;

    // ---- metamethods ----

    [UnmanagedCallersOnly]
    static int NotConstructible(IntPtr L)
    {
        var name = LuaArg.Describe(L, UpvalueIndex(2));
        return ScriptErrors.Raise(L, new LuaHostException($"{name} cannot be created by scripts"));
    }

    [UnmanagedCallersOnly]
    static int Collect(IntPtr L)
    {
        if (lua_type(L, 1) != TUserData || lua_rawlen(L, 1) != (ulong)sizeof(HostRef)) return 0;
        var p = (HostRef*)lua_touserdata(L, 1);
        if (p->Magic != Magic || TryOf(L) is not { } s) return 0;
        s.m_Objects.Release(p->Handle);
        p->Magic = 0;
        return 0;
    }

    [UnmanagedCallersOnly]
    static int ToText(IntPtr L)
    {
        try
        {
            var s = Of(L);
            var o = s.ObjectAt(L, 1);
            var name = o is null ? "object" : s.Bind(o.GetType()).Name;
            LuaPush.String(L, o switch
            {
                null => "null",
                Engine.EngineObject e => $"{name}: {(e.IsDestroyed ? "destroyed" : e.Name)}",
                _ when o.GetType().IsValueType => $"{name}: {o}",
                _ => name,
            });
            return 1;
        }
        catch (Exception ex)
        {
            return ScriptErrors.Raise(L, ex);
        }
    }

    [UnmanagedCallersOnly]
    static int Equal(IntPtr L)
    {
        if (TryOf(L) is not { } s) return 0;
        var a = s.ObjectAt(L, 1);
        var b = s.ObjectAt(L, 2);
        // references are equal only as the same userdata; records compare by value
        lua_pushboolean(L, a is not null && a.GetType().IsValueType && a.Equals(b) ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly]
    static int IsNull(IntPtr L)
    {
        var o = lua_type(L, 1) == TNil || TryOf(L) is not { } s ? null : s.ObjectAt(L, 1);
        lua_pushboolean(L, o is null || o is Engine.EngineObject { IsDestroyed: true } ? 1 : 0);
        return 1;
    }

    // ---- small helpers ----

    static void PushHost(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int id)
    {
        lua_pushlightuserdata(L, (void*)(nint)id);
        HostTrampoline.Push(L, fn, 1);
    }

    static void* RawGetRef(IntPtr L, int reference)
    {
        lua_rawgeti(L, RegistryIndex, reference);
        return lua_topointer(L, -1);
    }

    internal static void PushText(IntPtr L, string s) => LuaPush.String(L, s);

    /// <summary>t[k] = top of stack, raw, for the table at <paramref name="idx"/> (a negative index below the value).</summary>
    internal static void SetField(IntPtr L, int idx, string key)
    {
        int t = lua_absindex(L, idx);
        PushText(L, key);
        Insert(L, -2);
        lua_rawset(L, t);
    }
}
