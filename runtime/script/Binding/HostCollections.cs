/*
 * Serves a script's operations on host collections through the untyped IList and IDictionary
 * interfaces, so one set of functions covers every element type. Index, NewIndex, Length and Pairs
 * take the collection from stack slot 1, and Index answers a method name by pushing one of the
 * functions further down. Those functions find their collection again in slot 1 at call time,
 * because nothing binds them to it. Values from Lua pass through LuaArg.To with the element, key
 * or value type found by reflection, and exceptions caught on the way become script errors through
 * ScriptErrors.Raise.
 */
using System.Collections;
using System.Runtime.InteropServices;
using static Zarvik.Runtime.LuaNative;

namespace Zarvik.Runtime;

/// <summary>
/// Host arrays, lists and maps as scripts see them: <c>.Length</c> and <c>.Count</c>, indexing from 0
/// for arrays and lists and by key for maps, assignment of elements, <c>#</c>, <c>pairs</c>, and a
/// few methods (lists: Add, Insert, Remove, RemoveAt, Contains, IndexOf, Clear; maps: ContainsKey,
/// Add, Remove, Clear, and Keys and Values as lists).
/// </summary>
internal static unsafe class HostCollections
{
    /// <summary>
    /// The type that incoming elements are converted to: int for int[] or List&lt;int&gt;, and
    /// object for a collection without a generic IList interface, such as ArrayList, which then
    /// takes any value.
    /// </summary>
    static Type ElementType(Type t) =>
        t.IsArray ? t.GetElementType()!
        : t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0] ?? typeof(object);

    /// <summary>
    /// The same lookup for maps: Dictionary&lt;string, int&gt; gives (string, int), while a
    /// Hashtable gives (object, object).
    /// </summary>
    static (Type key, Type value) EntryTypes(Type t)
    {
        var i = t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
        return i is null ? (typeof(object), typeof(object)) : (i.GetGenericArguments()[0], i.GetGenericArguments()[1]);
    }

    [UnmanagedCallersOnly]
    public static int Index(IntPtr L) => Guard(L, static L => IndexCore(BindingState.Of(L), L));

    [UnmanagedCallersOnly]
    public static int NewIndex(IntPtr L) => Guard(L, static L => NewIndexCore(BindingState.Of(L), L));

    /// <summary>
    /// Reading is lenient: an index out of range, an unknown name or a missing key gives nil. A
    /// list index with a fraction, such as 1.5, still fails in Int64.
    /// </summary>
    static int IndexCore(BindingState s, IntPtr L)
    {
        var o = s.ObjectAt(L, 1);
        int kt = lua_type(L, 2);
        if (o is IList list)
        {
            if (kt == TNumber)
            {
                long i = LuaArg.Int64(L, 2, 2, "index");
                // The range is checked on the long before the cast; 4294967296 cast first would
                // wrap to 0 and return the first element.
                if (i >= 0 && i < list.Count) LuaPush.Any(L, list[(int)i]);
                else lua_pushnil(L);
                return 1;
            }
            switch (kt == TString ? LuaArg.String(L, 2, 2, "index") : "")
            {
                case "Length" or "Count": lua_pushinteger(L, list.Count); return 1;
                case "Add": HostTrampoline.Push(L, &ListAdd); return 1;
                case "Insert": HostTrampoline.Push(L, &ListInsert); return 1;
                case "Remove": HostTrampoline.Push(L, &ListRemove); return 1;
                case "RemoveAt": HostTrampoline.Push(L, &ListRemoveAt); return 1;
                case "Contains": HostTrampoline.Push(L, &ListContains); return 1;
                case "IndexOf": HostTrampoline.Push(L, &ListIndexOf); return 1;
                case "Clear": HostTrampoline.Push(L, &Clear); return 1;
            }
        }
        else if (o is IDictionary map)
        {
            // Member names are matched before keys, so in a map with string keys "Count" gives the
            // number of entries, even if an entry has that key.
            if (kt == TString)
                switch (LuaArg.String(L, 2, 2, "index"))
                {
                    case "Count": lua_pushinteger(L, map.Count); return 1;
                    // Keys and Values are copied into new lists, so changing the result leaves the
                    // map as it was.
                    case "Keys": LuaPush.Object(L, map.Keys.Cast<object>().ToList()); return 1;
                    case "Values": LuaPush.Object(L, map.Values.Cast<object?>().ToList()); return 1;
                    case "ContainsKey": HostTrampoline.Push(L, &MapContainsKey); return 1;
                    case "Add": HostTrampoline.Push(L, &MapAdd); return 1;
                    case "Remove": HostTrampoline.Push(L, &MapRemove); return 1;
                    case "Clear": HostTrampoline.Push(L, &Clear); return 1;
                }
            var (keyType, _) = EntryTypes(o.GetType());
            // The key must have the map's own key type: a Lua integer is a long, and a Dictionary
            // with int keys does not find a boxed long.
            if (kt != TNil && TryKey(L, 2, keyType, out var key) && map.Contains(key!))
            {
                LuaPush.Any(L, map[key!]);
                return 1;
            }
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// Writing is strict where reading is lenient: a bad index or a key of the wrong type raises an
    /// error.
    /// </summary>
    static int NewIndexCore(BindingState s, IntPtr L)
    {
        var o = s.ObjectAt(L, 1);
        if (o is IList list)
        {
            long i = LuaArg.Int64(L, 2, 2, "index");
            // Assignment only replaces elements and cannot append: with 3 elements, index 3 fails
            // with "0 to 2".
            if (i < 0 || i >= list.Count) throw new LuaHostException($"index {i} is outside the list (0 to {list.Count - 1})");
            list[(int)i] = LuaArg.To(L, 3, ElementType(o.GetType()), 3, "element");
            return 0;
        }
        if (o is IDictionary map)
        {
            var (keyType, valueType) = EntryTypes(o.GetType());
            var key = LuaArg.To(L, 2, keyType, 2, "key") ?? throw new LuaHostException("a map key cannot be nil");
            // As in a Lua table, assigning nil removes the entry. This is tested before
            // conversion, which would reject nil for a value type such as int.
            if (lua_type(L, 3) == TNil) map.Remove(key);
            else map[key] = LuaArg.To(L, 3, valueType, 3, "value");
            return 0;
        }
        throw new LuaHostException("this host object has no writable members");
    }

    /// <summary>
    /// Turns a key that cannot fit into "not found": "x" against int keys gives false instead of an
    /// error. Nil also gives false, since a Dictionary throws on a null key. Other exceptions pass
    /// through to the caller.
    /// </summary>
    static bool TryKey(IntPtr L, int idx, Type keyType, out object? key)
    {
        try
        {
            key = LuaArg.To(L, idx, keyType, 2, "key");
            return key is not null;
        }
        catch (ScriptArgumentException)
        {
            key = null;
            return false;
        }
    }

    /// <summary>
    /// Lists and maps both implement ICollection, so one test covers them; any other value has
    /// length 0.
    /// </summary>
    [UnmanagedCallersOnly]
    public static int Length(IntPtr L)
    {
        var o = lua_type(L, 1) == TUserData ? BindingState.Of(L).ObjectAt(L, 1) : null;
        lua_pushinteger(L, o is ICollection c ? c.Count : 0);
        return 1;
    }

    /// <summary>pairs(list) gives index (from 0) and element; pairs(map) key and value, over a snapshot.</summary>
    [UnmanagedCallersOnly]
    public static int Pairs(IntPtr L)
    {
        try
        {
            var o = BindingState.Of(L).ObjectAt(L, 1);
            IEnumerator entries = o switch
            {
                IList list => list.Cast<object?>().Select((v, i) => new DictionaryEntry(i, v)).ToList().GetEnumerator(),
                IDictionary map => map.Cast<DictionaryEntry>().ToList().GetEnumerator(),
                _ => Enumerable.Empty<DictionaryEntry>().GetEnumerator(),
            };
            // The enumerator is stored as a single host object, so its position survives between
            // calls of Next. It walks a copy, so the loop body may change the collection.
            LuaPush.Object(L, entries);
            HostTrampoline.Push(L, &Next, 1);
            // The two nils fill the state and control slots of Lua's generic for; Next ignores
            // both and relies on the enumerator alone.
            lua_pushnil(L);
            lua_pushnil(L);
            return 3;
        }
        catch (Exception e)
        {
            return ScriptErrors.Raise(L, e);
        }
    }

    [UnmanagedCallersOnly]
    static int Next(IntPtr L)
    {
        try
        {
            var entries = (IEnumerator)BindingState.Of(L).ObjectAt(L, UpvalueIndex(2))!;
            // Returning no values makes the loop variable nil, which ends the loop. A null list
            // element does not, because the first value is its index.
            if (!entries.MoveNext()) return 0;
            var e = (DictionaryEntry)entries.Current!;
            LuaPush.Any(L, e.Key);
            LuaPush.Any(L, e.Value);
            return 2;
        }
        catch (Exception e)
        {
            return ScriptErrors.Raise(L, e);
        }
    }

    static IList SelfList(IntPtr L, string fn) => BindingState.Of(L).ObjectAt(L, 1) as IList ?? throw LuaArg.Fail(L, 1, 0, fn, "list");

    static IDictionary SelfMap(IntPtr L, string fn) => BindingState.Of(L).ObjectAt(L, 1) as IDictionary ?? throw LuaArg.Fail(L, 1, 0, fn, "map");

    /// <summary>
    /// A managed exception must not leave an UnmanagedCallersOnly method, as it would bring down
    /// the process, so bodies run inside this catch.
    /// </summary>
    static int Guard(IntPtr L, Func<IntPtr, int> body)
    {
        try
        {
            return body(L);
        }
        catch (Exception e)
        {
            return ScriptErrors.Raise(L, e);
        }
    }

    /// <summary>
    /// Stack slot 2 is reported as argument 1, since the list itself fills slot 1. A host array has
    /// a fixed size, so Add throws and the script gets an error.
    /// </summary>
    [UnmanagedCallersOnly]
    static int ListAdd(IntPtr L) => Guard(L, L =>
    {
        var list = SelfList(L, "Add");
        list.Add(LuaArg.To(L, 2, ElementType(list.GetType()), 1, "Add"));
        return 0;
    });

    [UnmanagedCallersOnly]
    static int ListInsert(IntPtr L) => Guard(L, L =>
    {
        var list = SelfList(L, "Insert");
        list.Insert(LuaArg.Int32(L, 2, 1, "Insert"), LuaArg.To(L, 3, ElementType(list.GetType()), 2, "Insert"));
        return 0;
    });

    [UnmanagedCallersOnly]
    static int ListRemove(IntPtr L) => Guard(L, L =>
    {
        var list = SelfList(L, "Remove");
        var item = LuaArg.To(L, 2, ElementType(list.GetType()), 1, "Remove");
        // IList.Remove returns nothing, so presence is tested first to give the script a result.
        // Only the first match is removed.
        bool had = list.Contains(item);
        list.Remove(item);
        LuaPush.Boolean(L, had);
        return 1;
    });

    [UnmanagedCallersOnly]
    static int ListRemoveAt(IntPtr L) => Guard(L, L =>
    {
        SelfList(L, "RemoveAt").RemoveAt(LuaArg.Int32(L, 2, 1, "RemoveAt"));
        return 0;
    });

    /// <summary>
    /// A value that does not convert to the element type raises an error here, whereas ContainsKey
    /// answers false.
    /// </summary>
    [UnmanagedCallersOnly]
    static int ListContains(IntPtr L) => Guard(L, L =>
    {
        var list = SelfList(L, "Contains");
        LuaPush.Boolean(L, list.Contains(LuaArg.To(L, 2, ElementType(list.GetType()), 1, "Contains")));
        return 1;
    });

    /// <summary>
    /// Gives the position counted from 0, or -1 when the item is absent.
    /// </summary>
    [UnmanagedCallersOnly]
    static int ListIndexOf(IntPtr L) => Guard(L, L =>
    {
        var list = SelfList(L, "IndexOf");
        LuaPush.Integer(L, list.IndexOf(LuaArg.To(L, 2, ElementType(list.GetType()), 1, "IndexOf")));
        return 1;
    });

    [UnmanagedCallersOnly]
    static int Clear(IntPtr L) => Guard(L, L =>
    {
        switch (BindingState.Of(L).ObjectAt(L, 1))
        {
            // Clearing a host array resets its elements to their defaults and keeps its length.
            case IList list: list.Clear(); break;
            case IDictionary map: map.Clear(); break;
            default: throw LuaArg.Fail(L, 1, 0, "Clear", "list or map");
        }
        return 0;
    });

    [UnmanagedCallersOnly]
    static int MapContainsKey(IntPtr L) => Guard(L, L =>
    {
        var map = SelfMap(L, "ContainsKey");
        LuaPush.Boolean(L, TryKey(L, 2, EntryTypes(map.GetType()).key, out var key) && map.Contains(key!));
        return 1;
    });

    [UnmanagedCallersOnly]
    static int MapAdd(IntPtr L) => Guard(L, L =>
    {
        var map = SelfMap(L, "Add");
        var (k, v) = EntryTypes(map.GetType());
        // Unlike assignment by key, Add on a Dictionary throws for a key already present, and a
        // nil value is stored as null where the value type allows it.
        map.Add(LuaArg.To(L, 2, k, 1, "Add") ?? throw new LuaHostException("a map key cannot be nil"), LuaArg.To(L, 3, v, 2, "Add"));
        return 0;
    });

    [UnmanagedCallersOnly]
    static int MapRemove(IntPtr L) => Guard(L, L =>
    {
        var map = SelfMap(L, "Remove");
        // A key of the wrong type counts as absent, so the script gets false.
        bool had = TryKey(L, 2, EntryTypes(map.GetType()).key, out var key) && map.Contains(key!);
        if (had) map.Remove(key!);
        LuaPush.Boolean(L, had);
        return 1;
    });
}
