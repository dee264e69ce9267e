using System.Runtime.InteropServices;
using System.Text;
using static Zarvik.Runtime.LuaNative;

namespace Zarvik.Runtime;

/// <summary>
/// A Lua state of the shell with its binding: standard libraries, the published classes under <c>CS</c>,
/// built-in modules in <c>package.preload</c>, and module searchers reduced to the preload table and the
/// host's loaders. Lua's <c>print</c> writes to standard output. Main thread only.
/// </summary>
public sealed unsafe class LuaEnv : IDisposable
{
    /// <summary>A module loader: gets the name given to require by reference, may rewrite it (the chunk is
    /// named after it) and returns the chunk's bytes, or null when it does not have the module.</summary>
    public delegate byte[]? ModuleLoader(ref string filePath);

    /// <summary>The chunk every state runs first (print, the module searcher, the guards on host functions); its
    /// frames in a traceback are the host's own.</summary>
    public const string PreludeFile = "prelude.lua";



    readonly KeraLua.Lua m_Lua;
    readonly BindingState m_Binding;
    readonly List<ModuleLoader> m_Loaders = new();
    readonly int m_PathRef;
    int m_LastHeapKb;
    bool m_Disposed;

    /// <summary>Creates a state. Fails with DllNotFoundException when the Lua library or the host trampoline cannot be loaded.</summary>
    public LuaEnv()
    {
        LuaLibrary.EnsureLoaded();
        _ = HostTrampoline.Address;
        m_Lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        var L = m_Lua.Handle;
        if (EmbeddedChunk.Load(m_Lua, PreludeFile) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(m_Lua.ToString(-1));
        HostFunctions.Push(L, s_Write);
        HostFunctions.Push(L, s_Search);
        if (PCall(L, 2, 3, 0) != OK) throw new InvalidOperationException(m_Lua.ToString(-1));
        int getRef = luaL_ref(L, RegistryIndex);
        m_PathRef = luaL_ref(L, RegistryIndex);
        int handlerRef = luaL_ref(L, RegistryIndex);
        m_Binding = new BindingState(L, handlerRef) { GetRef = getRef, Owner = this };
        m_Binding.Publish([ScriptEvent.Class]);
        BindingState.PushNamespace(L, "CS", "typeof", out _);
        HostTrampoline.Push(L, &TypeOf);
        BindingState.SetField(L, -2, "typeof");
        lua_settop(L, 0);
        m_LastHeapKb = lua_gc(L, GcCount, 0, 0, 0);
    }

    /// <summary>The raw Lua state (for the built-in modules, which use the C API through KeraLua).</summary>
    public KeraLua.Lua State => m_Lua;

    internal IntPtr Handle => m_Lua.Handle;

    internal BindingState Binding => m_Binding;

    /// <summary>Registers a C module opener (a luaopen_* pointer) in package.preload under <paramref name="name"/>.</summary>
    public void AddBuiltin(string name, IntPtr opener)
    {
        var L = Handle;
        lua_pushcclosure(L, opener, 0);
        Preload(L, name);
    }

    /// <summary>Registers a host opener in package.preload under <paramref name="name"/>.</summary>
    public void AddBuiltin(string name, HostFunction opener)
    {
        var L = Handle;
        HostFunctions.Push(L, opener);
        Preload(L, name);
    }

    /// <summary>preload[name] = the function on top, through the registry's own table and raw: a script may have
    /// replaced package or given it metamethods, which must not run (and raise) under host code.</summary>
    static void Preload(IntPtr L, string name)
    {
        LuaPush.String(L, "_PRELOAD");
        lua_rawget(L, RegistryIndex);
        if (lua_type(L, -1) != TTable) throw new InvalidOperationException("the Lua state has no preload table");
        Insert(L, -2);
        LuaPush.String(L, name);
        Insert(L, -2);
        lua_rawset(L, -3);
        Pop(L, 1);
    }

    /// <summary>Puts the classes under the root table CS by their names.</summary>
    public void Publish(IEnumerable<ScriptClass> classes) => m_Binding.Publish(classes);

    /// <summary>Adds a module loader; loaders are asked in the order added, after package.preload.</summary>
    public void AddLoader(ModuleLoader loader) => m_Loaders.Add(loader);

    /// <summary>Runs <paramref name="chunk"/> in the global environment, discarding its results.
    /// Fails with LuaScriptError (message and Lua stack trace) when it does not compile or raises,
    /// ObjectDisposedException when the state is closed.</summary>
    public void DoString(string chunk, string chunkName) => DoBytes(Encoding.UTF8.GetBytes(chunk), chunkName);

    public void DoBytes(byte[] chunk, string chunkName)
    {
        var L = Handle;
        int top = m_Binding.Enter(L);
        try
        {
            m_Binding.PushHandler(L);
            int status;
            var name = Encoding.UTF8.GetBytes(chunkName + "\0");
            fixed (byte* p = chunk)
            fixed (byte* n = name)
                status = luaL_loadbufferx(L, p, (nuint)chunk.Length, n, null);
            if (status != OK) throw new LuaScriptError(LuaArg.Describe(L, -1), "");
            m_Binding.Call(L, 0, 0, top);
        }
        finally
        {
            m_Binding.End(L, top);
        }
    }

    /// <summary>Requires the module <paramref name="name"/> through the global <c>require</c>, as a script would, the name
    /// passed as a value. Fails with LuaScriptError (message and Lua stack trace) when the module is missing or raises,
    /// ObjectDisposedException when the state is closed.</summary>
    public void Require(string name)
    {
        var L = Handle;
        int top = m_Binding.Enter(L);
        try
        {
            m_Binding.PushHandler(L);
            lua_rawgeti(L, RegistryIndex, RegistryGlobals);
            LuaPush.String(L, "require");
            lua_rawget(L, -2);
            Remove(L, -2);
            LuaPush.String(L, name);
            m_Binding.Call(L, 1, 0, top);
        }
        finally
        {
            m_Binding.End(L, top);
        }
    }

    /// <summary>Forgets the loaded module <paramref name="name"/> (its entry in the registry's table of loaded modules, set
    /// raw), so that the next require runs it again. Fails with ObjectDisposedException when the state is closed.</summary>
    public void Unload(string name)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        var L = Handle;
        LuaPush.String(L, "_LOADED");
        lua_rawget(L, RegistryIndex);
        if (lua_type(L, -1) == TTable)
        {
            LuaPush.String(L, name);
            lua_pushnil(L);
            lua_rawset(L, -3);
        }
        Pop(L, 1);
    }

    /// <summary>The value at a dotted path of the global table ("Text.menu.title"): strings, numbers (long or double),
    /// booleans, host objects, <see cref="LuaTableRef"/> and <see cref="LuaFunctionRef"/>; null when a step is missing.
    /// Fails with LuaScriptError when a metamethod on the way raises.</summary>
    public object? GetPath(string path)
    {
        var L = Handle;
        int top = PushPath(path);
        try
        {
            return LuaArg.Any(L, -1, 1, "path");
        }
        finally
        {
            m_Binding.End(L, top);
        }
    }

    /// <summary>A new empty table with room for <paramref name="hashSize"/> keys, for the host to fill (its reads and
    /// writes are raw). Fails with ObjectDisposedException when the state is closed.</summary>
    public LuaTableRef NewTable(int hashSize = 0)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        var L = Handle;
        lua_createtable(L, 0, Math.Max(0, hashSize));
        try { return new LuaTableRef(m_Binding, L, -1); }
        finally { Pop(L, 1); }
    }

    /// <summary>The global table itself, from the registry: setting a global through it is raw, so no metamethod a
    /// script gave the global table runs. Fails with ObjectDisposedException when the state is closed.</summary>
    public LuaTableRef Globals
    {
        get
        {
            ObjectDisposedException.ThrowIf(m_Disposed, this);
            var L = Handle;
            lua_rawgeti(L, RegistryIndex, RegistryGlobals);
            try { return new LuaTableRef(m_Binding, L, -1); }
            finally { Pop(L, 1); }
        }
    }

    const long RegistryGlobals = 2; // LUA_RIDX_GLOBALS

    /// <summary>The Lua global <paramref name="name"/> as a host value (see <see cref="GetPath"/>).</summary>
    public object? GetGlobal(string name) => GetPath(name);

    /// <summary>Pushes the value at the path; returns the top to give back to End.</summary>
    int PushPath(string path)
    {
        var L = Handle;
        int top = m_Binding.Begin(L, m_PathRef);
        LuaPush.String(L, path);
        try
        {
            m_Binding.Call(L, 1, 1, top);
        }
        catch
        {
            m_Binding.End(L, top);
            throw;
        }
        return top;
    }

    /// <summary>The Lua global <paramref name="name"/> as a host callable <typeparamref name="T"/>; null when the
    /// global is nil. Fails with InvalidCastException when it is not a function.</summary>
    public T? GetGlobalFunc<T>(string name) where T : Delegate
    {
        var L = Handle;
        int top = PushPath(name);
        try
        {
            return lua_type(L, -1) switch
            {
                TNil => null,
                TFunction => DelegateAdapters.Create<T>(m_Binding, L, -1),
                _ => throw new InvalidCastException($"the global '{name}' is a {LuaArg.Describe(L, -1, valueOnly: false)}, not a function"),
            };
        }
        finally
        {
            m_Binding.End(L, top);
        }
    }

    /// <summary>The periodic step: lets go of the functions of collected callbacks, then runs the collector for as
    /// much as the scripts allocated since the last step (nothing when they allocated nothing).</summary>
    public void Tick()
    {
        if (m_Disposed) return;
        m_Binding.ReleaseCollected();
        var L = Handle;
        int kb = lua_gc(L, GcCount, 0, 0, 0);
        if (kb > m_LastHeapKb) lua_gc(L, GcStep, kb - m_LastHeapKb, 0, 0);
        m_LastHeapKb = lua_gc(L, GcCount, 0, 0, 0);
    }

    /// <summary>Closes the state. Asked for while a script of this state runs (a script disposing its own engine), the
    /// state closes when the outermost call from the host into it returns.</summary>
    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        m_Binding.CloseWhenIdle(() =>
        {
            m_Lua.Dispose(); // finalisers of userdata run inside, with the binding still attached
            m_Binding.MarkClosed();
        });
    }

    static readonly HostFunction s_Write = L =>
    {
        var text = L.ToString(1) ?? "";
        var stdout = Console.Out;
        stdout.Write(text + "\n");
        stdout.Flush();
        return 0;
    };

    [UnmanagedCallersOnly]
    static int TypeOf(IntPtr L)
    {
        try
        {
            var s = BindingState.Of(L);
            var t = s.ClassTableType(L, 1) ?? throw new LuaHostException("CS.typeof takes a class under CS");
            LuaPush.Object(L, t);
            return 1;
        }
        catch (Exception e)
        {
            return ScriptErrors.Raise(L, e);
        }
    }

    // static, so the process-wide table of host functions keeps no state alive
    static readonly HostFunction s_Search = L => ((LuaEnv)BindingState.Of(L.Handle).Owner!).Search(L);

    int Search(KeraLua.Lua L)
    {
        var name = L.ToString(1) ?? "";
        foreach (var loader in m_Loaders)
        {
            var path = name;
            byte[]? bytes;
            try
            {
                bytes = loader(ref path);
            }
            catch (Exception e)
            {
                // A loader's error fails the require with exactly its message.
                L.PushNil();
                L.PushNil();
                L.PushString(e.Message);
                return 3;
            }
            if (bytes is null) continue;
            if (L.LoadBuffer(bytes, "@" + path) != KeraLua.LuaStatus.OK)
                throw new LuaHostException($"error loading module '{name}' from '{path}':\n\t{L.ToString(-1)}");
            L.PushString(path);
            return 2;
        }
        L.PushNil();
        L.PushString($"no module '{name}' in the shell's loaders");
        return 2;
    }
}
