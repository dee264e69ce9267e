/*
 * Enforces the list of published classes with a Lua chunk that replaces the binding's metatable
 * handlers and asks C# callbacks what is allowed. The constructor indexes the entries; Install,
 * called afterwards, runs the chunk with those callbacks as arguments and then guards each
 * suitable class. On a read, the chunk consults an access table made by Members or Statics and
 * cached per type. On a write it checks that table, then calls CanAssign or CanAssignStatic for
 * the value, then Assign or AssignStatic, and falls back to the binding's own setter when those
 * answer false.
 */
using System.Reflection;
using Engine;
using KeraLua;

namespace Zarvik.Runtime;

/// <summary>
/// Puts the published classes under the root table <c>CS</c> and keeps scripts to them: reading a
/// member that is not published gives nil, assigning one that is not writable or a value of the
/// wrong type is an error (the member keeps its value), and every engine object has <c>IsNull</c>.
/// The binding's own loader table (<c>luanet</c>) is taken away from scripts.
/// </summary>
internal sealed class ScriptGate
{
    /// <summary>
    /// The first line takes its arguments in the order Install pushes them, so both must change
    /// together. The luanet functions are saved in locals before the global is cleared, because
    /// class and CS.typeof still need them. Access tables are cached, so a change to an entry after
    /// a type's first use has no effect. The chunk takes the shared class metatable from one probe
    /// class, so at least one non-generic class must be published. CS resolves names step by step:
    /// for Zarvik.Runtime.LuaMonoBehaviour.IntArg, two namespace tables, then the class, then the
    /// nested class through the class metatable.
    /// </summary>
    const string Source = """
        local published, members, statics, canassign, canassignstatic, isnull, assign, assignstatic = ...
        local luanet = luanet
        local import_type, load_assembly, ctype = luanet.import_type, luanet.load_assembly, luanet.ctype
        local getmetatable, rawget, rawset, setmetatable, type, error, format = getmetatable, rawget, rawset, setmetatable, type, error, string.format
        local reg = debug.getregistry()
        luanet = nil
        _G.luanet = nil

        local instanceAccess, staticAccess = {}, {}
        local function instanceOf(meta)
          local name = rawget(meta, "__name")
          local a = instanceAccess[name]
          if a == nil then a = members(name); instanceAccess[name] = a end
          return a
        end
        local function staticOf(full)
          local a = staticAccess[full]
          if a == nil then a = statics(full); staticAccess[full] = a end
          return a
        end

        -- objects: every type's metatable takes its __index from this registry entry
        local patched = setmetatable({}, { __mode = "k" })
        local function guardWrites(meta)
          if patched[meta] then return end
          patched[meta] = true
          local set = rawget(meta, "__newindex")
          rawset(meta, "__newindex", function(obj, key, value)
            local a = instanceOf(meta)
            if not a.__all and a[key] ~= "rw" then error(format("'%s' is not a writable member of %s", tostring(key), a.__type), 2) end
            local ok, why = canassign(obj, key, value)
            if not ok then error(why, 2) end
            if not assign(obj, key, value) then set(obj, key, value) end
          end)
        end
        local index = reg.luaNet_indexfunction
        reg.luaNet_indexfunction = function(obj, key)
          local meta = getmetatable(obj)
          guardWrites(meta)
          local a = instanceOf(meta)
          if key == "IsNull" and a.__engine then return isnull end
          if key == "GetType" or (not a.__all and a[key] == nil) then return nil end
          return index(obj, key)
        end

        -- classes: one shared metatable for every class object
        local names = setmetatable({}, { __mode = "k" })
        local function class(full)
          local entry = published[full]
          load_assembly(entry.assembly)
          local c = import_type(entry.clr)
          if c ~= nil then names[c] = full end
          return c
        end
        local probe = class(next(published))
        local cmeta = getmetatable(probe)
        local cindex, cnewindex, ccall = cmeta.__index, cmeta.__newindex, cmeta.__call
        cmeta.__index = function(c, key)
          local full = names[c]
          if full == nil then return nil end
          local nested = published[full .. "." .. tostring(key)]
          if nested then return class(full .. "." .. key) end
          local a = staticOf(full)
          if not a.__all and a[key] == nil then return nil end
          return cindex(c, key)
        end
        cmeta.__newindex = function(c, key, value)
          local full = names[c]
          local a = staticOf(full)
          if not a.__all and a[key] ~= "rw" then error(format("'%s' is not a writable member of %s", tostring(key), full), 2) end
          local ok, why = canassignstatic(full, key, value)
          if not ok then error(why, 2) end
          if not assignstatic(full, key, value) then cnewindex(c, key, value) end
        end
        cmeta.__call = function(c, ...)
          local full = names[c]
          if not staticOf(full).__new then error(format("%s cannot be created by scripts", full), 2) end
          return ccall(c, ...)
        end

        local namespaces = {}
        for full in pairs(published) do
          local ns = full:match("^(.*)%.[^.]+$")
          while ns do namespaces[ns] = true; ns = ns:match("^(.*)%.[^.]+$") end
        end
        local function space(prefix)
          return setmetatable({}, { __index = function(t, k)
            if type(k) ~= "string" then return nil end
            local full = prefix and (prefix .. "." .. k) or k
            local v
            if published[full] then v = class(full)
            elseif namespaces[full] then v = space(full) end
            if v ~= nil then rawset(t, k, v) end
            return v
          end })
        end
        CS = space(nil)
        -- the type handle of a class, for host methods that take one (AddComponent, GetComponent)
        rawset(CS, "typeof", function(c)
          if names[c] == nil then error("CS.typeof takes a class under CS", 2) end
          return ctype(c)
        end)

        -- guards the writes of the given objects' classes from the start
        return function(...)
          for i = 1, select("#", ...) do guardWrites(getmetatable((select(i, ...)))) end
        end
        """;

    /// <summary>
    /// Keyed by the dotted name scripts use under CS; serves Install and the static callbacks,
    /// which receive that name from Lua.
    /// </summary>
    readonly Dictionary<string, PublishedClass> m_ByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by CLR type; serves Members, which starts from an object's runtime type and climbs its
    /// base types.
    /// </summary>
    readonly Dictionary<Type, PublishedClass> m_ByType = new();
    readonly Func<KeraLua.Lua, int, object?> m_GetObject;
    /// <summary>
    /// Callbacks handed to Lua. Each reads its arguments from stack index 1 upwards and returns the
    /// number of results it pushed; an exception in one becomes a Lua error through the
    /// HostFunctions trampoline.
    /// </summary>
    readonly HostFunction m_Members, m_Statics, m_CanAssign, m_CanAssignStatic, m_IsNull;

    public ScriptGate(LuaEnv env, IEnumerable<PublishedClass> classes)
    {
        foreach (var c in classes)
        {
            // Assigning through the indexer, rather than Add, lets a repeated class replace its
            // earlier entry instead of throwing; the last one in the sequence wins in both
            // dictionaries.
            m_ByName[c.ScriptName] = c;
            m_ByType[c.Type] = c;
        }
        m_Env = env;
        m_GetObject = env.GetObject;
        m_Members = Members;
        m_Statics = Statics;
        m_CanAssign = CanAssign;
        m_CanAssignStatic = CanAssignStatic;
        m_IsNull = IsNull;
        m_Assign = Assign;
        m_AssignStatic = AssignStatic;
    }

    readonly LuaEnv m_Env;
    readonly HostFunction m_Assign, m_AssignStatic;

    NLua.Lua Binding => m_Env.Binding;

    /// <summary>Installs CS and the guards. Fails with InvalidOperationException when the binding's tables are not as expected.</summary>
    public void Install()
    {
        // HostFunctions.Install must have run on this state before, since HostFunctions.Push
        // fetches its wrapper from the registry. The loaded chunk stays below its arguments on the
        // stack until the protected call consumes them all.
        var L = Binding.State;
        if (L.LoadString(Source, "=publish") != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        L.NewTable();
        foreach (var c in m_ByName.Values)
        {
            if (c.Type.IsGenericType) continue; // reached through the objects that methods return, not by name
            L.NewTable();
            L.PushString(c.Type.Assembly.GetName().Name);
            L.SetField(-2, "assembly");
            // The CLR name keeps the plus sign of nested classes, which import_type needs, while
            // the key in the table is the dotted script name.
            L.PushString(c.Type.FullName);
            L.SetField(-2, "clr");
            L.SetField(-2, c.ScriptName);
        }
        // The order must match the chunk's parameter list: members, statics, canassign,
        // canassignstatic, isnull, assign, assignstatic.
        foreach (var fn in new[] { m_Members, m_Statics, m_CanAssign, m_CanAssignStatic, m_IsNull, m_Assign, m_AssignStatic }) HostFunctions.Push(L, fn);
        // Eight arguments are the published table plus the seven functions. The single result is
        // the chunk's guard function, which stays on the stack for the loop below.
        if (L.PCall(8, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));

        // A class's write guard is installed when scripts first read from one of its objects; a sample
        // object of each published class goes through it now, so writes are guarded from the start.
        // One at a time: the stack has room for a few values only.
        foreach (var c in m_ByType.Values)
        {
            // No sample can be made of abstract types, which include static classes and
            // interfaces, nor of open generic definitions; delegate types are left out as well.
            // Objects of a concrete subclass have a metatable of their own, which is guarded on
            // first read.
            if (c.Type.IsAbstract || c.Type.IsGenericTypeDefinition || typeof(Delegate).IsAssignableFrom(c.Type)) continue;
            // The call consumes the function it runs, so each round works on a copy and the guard
            // itself remains for the next class until the final Pop.
            L.PushCopy(-1);
            // No constructor runs, so the sample has only default field values. That is enough,
            // because the guard function looks at nothing but its metatable.
            Binding.Push(System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(c.Type));
            if (L.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        }
        L.Pop(1);
    }

    /// <summary>
    /// Builds the access table for one object type: member name to access code, plus __all,
    /// __engine and __type. Lua passes the metatable's __name, which must be a name Type.GetType
    /// can resolve. If it cannot, the table stays empty, and with no __all scripts read nil for
    /// each member and their writes are refused.
    /// </summary>
    int Members(KeraLua.Lua L)
    {
        var type = Type.GetType(L.ToString(1) ?? "");
        L.NewTable();
        if (type is null) return 1;
        bool all = true, any = false;
        // Reflection objects are handles only: through them a script could reach anything.
        bool opaque = typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type) || typeof(Module).IsAssignableFrom(type);
        // Climbs from the type to its bases, so a subclass nobody published gets the names listed
        // for its published base. The flag all survives only if each published class met on the
        // way is open: a restricted class above an open base gives false, an unlisted subclass of
        // an open class gives true.
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (!m_ByType.TryGetValue(t.IsGenericType ? t : t, out var c)) continue;
            any = true;
            all &= c.AllMembers;
            // Names of an open class are not collected, and the climb ends here, so classes
            // further up do not contribute either.
            if (c.AllMembers) break;
            foreach (var (name, access) in c.Instance)
            {
                L.PushString(Code(access));
                L.SetField(-2, name);
            }
        }
        // Classes nobody published (lists, arrays, records of other libraries) show their members.
        L.PushBoolean(!opaque && (!any || all));
        // A List of int meets no published class, so any is false and __all becomes true. A Type
        // object derives from MemberInfo, so it is opaque and __all is false whatever the climb
        // found.
        L.SetField(-2, "__all");
        L.PushBoolean(typeof(EngineObject).IsAssignableFrom(type));
        L.SetField(-2, "__engine");
        L.PushString(type.FullName);
        L.SetField(-2, "__type");
        return 1;
    }

    /// <summary>
    /// Looks up by script name and, unlike Members, does not climb: an inherited static is visible
    /// only if this entry lists it or is open. For an unknown name the table lacks __new, so the
    /// chunk refuses to create an instance.
    /// </summary>
    int Statics(KeraLua.Lua L)
    {
        L.NewTable();
        if (!m_ByName.TryGetValue(L.ToString(1) ?? "", out var c)) return 1;
        foreach (var (name, access) in c.Static)
        {
            L.PushString(Code(access));
            L.SetField(-2, name);
        }
        L.PushBoolean(c.AllMembers);
        L.SetField(-2, "__all");
        L.PushBoolean(c.Constructible);
        L.SetField(-2, "__new");
        return 1;
    }

    /// <summary>
    /// Runs before Assign for each instance write and changes nothing. Arguments are the object,
    /// the key and the value; an object that resolves to null is answered like a missing member.
    /// </summary>
    int CanAssign(KeraLua.Lua L)
    {
        var target = m_GetObject(L, 1);
        var key = L.ToString(2) ?? "";
        return Answer(L, target is null ? null : MemberType(target.GetType(), key, BindingFlags.Instance), key);
    }

    /// <summary>
    /// Same contract as CanAssign, with the class's script name in place of the object.
    /// FlattenHierarchy is needed because reflection otherwise leaves out public statics inherited
    /// from base classes.
    /// </summary>
    int CanAssignStatic(KeraLua.Lua L)
    {
        var key = L.ToString(2) ?? "";
        var type = m_ByName.TryGetValue(L.ToString(1) ?? "", out var c) ? c.Type : null;
        return Answer(L, type is null ? null : MemberType(type, key, BindingFlags.Static | BindingFlags.FlattenHierarchy), key);
    }

    /// <summary>
    /// Pushes true alone, or false and a message that the chunk raises as an error at the script's
    /// own line. The value is expected at stack index 3, so both callers must keep that argument
    /// layout.
    /// </summary>
    int Answer(KeraLua.Lua L, Type? memberType, string key)
    {
        var why = memberType is null ? $"'{key}' is not a field or property" : Refusal(L, 3, memberType, key);
        L.PushBoolean(why is null);
        if (why is null) return 1;
        L.PushString(why);
        return 2;
    }

    /// <summary>Stores Lua functions in callback members and tables in script-object members the shell's way;
    /// answers false for every other value, which the binding stores itself.</summary>
    int Assign(KeraLua.Lua L)
    {
        var target = m_GetObject(L, 1);
        L.PushBoolean(target is not null && Store(L, target.GetType(), target, L.ToString(2) ?? "", BindingFlags.Instance));
        return 1;
    }

    /// <summary>
    /// Static counterpart of Assign: the member belongs to no object, so Store gets a null target.
    /// </summary>
    int AssignStatic(KeraLua.Lua L)
    {
        var type = m_ByName.TryGetValue(L.ToString(1) ?? "", out var c) ? c.Type : null;
        L.PushBoolean(type is not null && Store(L, type, null, L.ToString(2) ?? "", BindingFlags.Static | BindingFlags.FlattenHierarchy));
        return 1;
    }

    /// <summary>
    /// Relies on the chunk having called CanAssign or CanAssignStatic first, since it does not test
    /// for read-only members itself. The field is tried before the property, the same order as in
    /// MemberType, so the check and the store concern the same member.
    /// </summary>
    bool Store(KeraLua.Lua L, Type type, object? target, string key, BindingFlags scope)
    {
        var flags = scope | BindingFlags.Public;
        var field = type.GetField(key, flags);
        var property = field is null ? type.GetProperty(key, flags) : null;
        var memberType = field?.FieldType ?? property?.PropertyType;
        object? value;
        if (memberType is null) return false;
        // Create builds a new delegate on each call, so assigning the same Lua function twice
        // stores two different delegates. Nil does not match here; it returns false and the
        // binding clears the member.
        if (L.Type(3) == LuaType.Function && typeof(Delegate).IsAssignableFrom(memberType))
            value = m_Env.Callbacks.Create(memberType, 3);
        else if (L.Type(3) == LuaType.Table && memberType == typeof(LuaMonoBehaviour.ILuaWrapper) && m_GetObject(L, 3) is NLua.LuaTable table)
            value = new LuaTableWrapper(table);
        else
            return false;
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
        return true;
    }

    /// <summary>
    /// Reached as a method of engine objects, so the object itself is argument 1. Nil counts as
    /// null, as does an engine object that has been destroyed.
    /// </summary>
    int IsNull(KeraLua.Lua L)
    {
        L.PushBoolean(L.IsNil(1) || NullCheck.IsNull(m_GetObject(L, 1)));
        return 1;
    }

    /// <summary>
    /// Gives the type of a member that can be written, and null for a missing name, a readonly or
    /// const field, or a property without a public setter. Callers therefore report all of these
    /// with the same message.
    /// </summary>
    static Type? MemberType(Type type, string name, BindingFlags scope)
    {
        var flags = scope | BindingFlags.Public;
        if (type.GetField(name, flags) is { } f) return f.IsInitOnly || f.IsLiteral ? null : f.FieldType;
        if (type.GetProperty(name, flags) is { SetMethod.IsPublic: true } p) return p.PropertyType;
        return null;
    }

    /// <summary>Why the Lua value at <paramref name="index"/> cannot be stored in a member of <paramref name="type"/>; null when it can.</summary>
    string? Refusal(KeraLua.Lua L, int index, Type type, string key)
    {
        // Unwraps a nullable so that an int? member accepts what an int accepts. The nil case must
        // look at the original type instead: nil fits int? and string but not int.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        // Values are matched by their Lua type without converting between kinds: the string "5" is
        // refused for an int member, and the number 5 for a string member.
        bool ok = L.Type(index) switch
        {
            LuaType.Nil => !type.IsValueType || Nullable.GetUnderlyingType(type) is not null,
            LuaType.Boolean => target == typeof(bool) || target == typeof(object),
            LuaType.Number => NumberFits(L, index, target),
            LuaType.String => target == typeof(string) || target == typeof(object),
            LuaType.Function => typeof(Delegate).IsAssignableFrom(target) || target == typeof(NLua.LuaFunction) || target == typeof(object),
            LuaType.Table => target.IsInterface || target == typeof(NLua.LuaTable) || target == typeof(object),
            LuaType.UserData => target.IsInstanceOfType(m_GetObject(L, index)),
            _ => false,
        };
        return ok ? null : $"cannot assign a {L.TypeName(index)} to '{key}' ({target.Name})";
    }

    /// <summary>
    /// Floating-point and object members take any number. Integer, decimal and enum members take
    /// whole numbers within their range, while bool and char take none.
    /// </summary>
    static bool NumberFits(KeraLua.Lua L, int index, Type t)
    {
        if (t == typeof(double) || t == typeof(float) || t == typeof(object)) return true;
        if (!(t.IsPrimitive || t.IsEnum || t == typeof(decimal)) || t == typeof(bool) || t == typeof(char)) return false;
        var value = L.ToNumber(index);
        // Rejects fractions such as 2.5, and NaN too, because NaN is unequal to itself. Infinity
        // passes this line and is refused by the conversion below.
        if (value != Math.Floor(value)) return false;
        var u = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
        try
        {
            // Only the overflow matters, so the result is thrown away: 255 fits a byte, 300 throws
            // and gives false. For enums the range of the underlying type is tested, not whether a
            // named value exists.
            _ = Convert.ChangeType(value, u, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    /// <summary>
    /// The chunk compares only with "rw", to allow writes; any other code just has to be non-nil to
    /// make the member readable. Changing "rw" here means changing both comparisons in Source.
    /// </summary>
    static string Code(MemberAccess a) => a switch
    {
        MemberAccess.ReadWrite => "rw",
        MemberAccess.ReadOnly => "r",
        MemberAccess.Event => "e",
        _ => "m",
    };
}
