using System.Text;
using KeraLua;

namespace Zarvik.Runtime;

/// <summary>
/// A Lua state of the shell with its binding layer: standard libraries, host functions, built-in
/// modules in <c>package.preload</c>, and module searchers reduced to the preload table and the
/// host's loader. Lua's <c>print</c> writes to standard output.
/// </summary>
public sealed class LuaEnv : IDisposable
{
    /// <summary>A module loader: gets the name given to require by reference, may rewrite it (the chunk is
    /// named after it) and returns the chunk's bytes, or null when it does not have the module.</summary>
    public delegate byte[]? ModuleLoader(ref string filePath);

    const string TracebackKey = "zarvik.traceback";
    const string PathKey = "zarvik.path";

    const string PathSource = """
        local type, gmatch = type, string.gmatch
        return function(path)
          local v = _G
          for part in gmatch(path, "[^.]+") do
            local t = type(v)
            if t ~= "table" and t ~= "userdata" then return nil end
            v = v[part]
          end
          return v
        end
        """;

    const string BootSource = """
        local write, loader = ...
        local select, tostring, concat = select, tostring, table.concat
        print = function(...)
          local n = select('#', ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          write(concat(parts, "\t"))
        end
        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        searchers[2] = function(name)
          local chunk, path, err = loader(name)
          if err ~= nil then error(err, 0) end
          if chunk == nil then return path end
          return chunk, path
        end
        local traceback = debug.traceback
        return function(m) return { tostring(m), traceback("", 2) } end
        """;

    readonly NLua.Lua m_Lua;
    readonly LuaCallbacks m_Callbacks;
    readonly Func<KeraLua.Lua, int, object?> m_GetObject;
    readonly List<ModuleLoader> m_Loaders = new();
    readonly HostFunction m_Search;
    bool m_Disposed;

    /// <summary>Creates a state. Fails with DllNotFoundException when the Lua library cannot be loaded.</summary>
    public LuaEnv()
    {
        LuaLibrary.EnsureLoaded();
        m_Lua = new NLua.Lua(openLibs: true);
        var translator = typeof(NLua.Lua).GetField("_translator", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(m_Lua)!;
        m_GetObject = translator.GetType()
            .GetMethod("GetObject", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, [typeof(KeraLua.Lua), typeof(int)])!
            .CreateDelegate<Func<KeraLua.Lua, int, object?>>(translator);
        m_Callbacks = new LuaCallbacks(this, translator, m_GetObject);
        var L = State;
        HostFunctions.Install(L);
        m_Search = Search;
        if (L.LoadString(BootSource, "=boot") != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        HostFunctions.Push(L, s_Write);
        HostFunctions.Push(L, m_Search);
        if (L.PCall(2, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        L.SetField((int)LuaRegistry.Index, TracebackKey);
        if (L.LoadString(PathSource, "=path") != LuaStatus.OK || L.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException(L.ToString(-1));
        L.SetField((int)LuaRegistry.Index, PathKey);
    }

    /// <summary>The raw Lua state.</summary>
    public KeraLua.Lua State => m_Lua.State;

    /// <summary>The binding layer's view of the state.</summary>
    public NLua.Lua Binding => m_Lua;

    /// <summary>Registers a C module opener (a luaopen_* pointer) in package.preload under <paramref name="name"/>.</summary>
    public void AddBuiltin(string name, IntPtr opener)
    {
        var L = State;
        L.GetGlobal("package");
        L.GetField(-1, "preload");
        LuaApi.lua_pushcclosure(L.Handle, opener, 0);
        L.SetField(-2, name);
        L.Pop(2);
    }

    /// <summary>Registers a host opener in package.preload under <paramref name="name"/>.</summary>
    public void AddBuiltin(string name, HostFunction opener)
    {
        var L = State;
        L.GetGlobal("package");
        L.GetField(-1, "preload");
        HostFunctions.Push(L, opener);
        L.SetField(-2, name);
        L.Pop(2);
    }

    /// <summary>Puts the classes under the root table CS, each resolved when a script first names it,
    /// and keeps scripts to their published members.</summary>
    public void Publish(IEnumerable<PublishedClass> classes) => new ScriptGate(this, classes).Install();

    /// <summary>Adds a module loader; loaders are asked in the order added, after package.preload.</summary>
    public void AddLoader(ModuleLoader loader) => m_Loaders.Add(loader);

    /// <summary>Runs <paramref name="chunk"/> in the global environment, discarding its results.
    /// Fails with LuaScriptError (message and Lua stack trace) when it does not compile or raises.</summary>
    public void DoString(string chunk, string chunkName) => DoBytes(Encoding.UTF8.GetBytes(chunk), chunkName);

    public void DoBytes(byte[] chunk, string chunkName)
    {
        var L = State;
        int top = L.GetTop();
        try
        {
            L.GetField((int)LuaRegistry.Index, TracebackKey);
            if (L.LoadBuffer(chunk, chunkName) != LuaStatus.OK)
                throw new LuaScriptError(L.ToString(-1) ?? "chunk does not compile", "");
            if (L.PCall(0, 0, top + 1) != LuaStatus.OK)
                throw ErrorFrom(L);
        }
        finally
        {
            L.SetTop(top);
        }
    }

    /// <summary>The value at a dotted path of the global table ("Text.menu.title"); null when a step of the path
    /// is missing. Fails with LuaScriptError when a metamethod on the way raises.</summary>
    public object? GetPath(string path)
    {
        var L = State;
        int top = L.GetTop();
        try
        {
            PushPath(path);
            return m_GetObject(L, -1);
        }
        finally
        {
            L.SetTop(top);
        }
    }

    void PushPath(string path)
    {
        var L = State;
        int top = L.GetTop();
        L.GetField((int)LuaRegistry.Index, TracebackKey);
        L.GetField((int)LuaRegistry.Index, PathKey);
        L.PushString(path);
        if (L.PCall(1, 1, top + 1) != LuaStatus.OK) throw ErrorFrom(L);
        L.Remove(top + 1);
    }

    /// <summary>The Lua global <paramref name="name"/> as a host callable <typeparamref name="T"/>; null when the
    /// global is nil. Fails with InvalidCastException when it is not a function.</summary>
    public T? GetGlobalFunc<T>(string name) where T : Delegate
    {
        var L = State;
        int top = L.GetTop();
        try
        {
            PushPath(name);
            return L.Type(-1) switch
            {
                LuaType.Nil => null,
                LuaType.Function => (T)m_Callbacks.Create(typeof(T), -1),
                var t => throw new InvalidCastException($"the global '{name}' is a {t.ToString().ToLowerInvariant()}, not a function"),
            };
        }
        finally
        {
            L.SetTop(top);
        }
    }

    /// <summary>One step of the incremental garbage collector.</summary>
    public void Tick()
    {
        m_Callbacks.ReleaseCollected();
        State.GarbageCollector(LuaGC.Step, 0);
    }

    internal bool IsDisposed => m_Disposed;

    /// <summary>Pushes the message handler that turns an error into message and stack trace.</summary>
    internal void PushTraceback() => State.GetField((int)LuaRegistry.Index, TracebackKey);

    internal LuaCallbacks Callbacks => m_Callbacks;

    internal Func<KeraLua.Lua, int, object?> GetObject => m_GetObject;

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        m_Lua.Dispose();
    }

    internal static LuaScriptError ErrorFrom(KeraLua.Lua L)
    {
        if (L.Type(-1) == LuaType.Table)
        {
            L.RawGetInteger(-1, 1);
            var message = L.ToString(-1) ?? "";
            L.Pop(1);
            L.RawGetInteger(-1, 2);
            var stack = L.ToString(-1) ?? "";
            L.Pop(1);
            return new LuaScriptError(message, stack.StartsWith('\n') ? stack[1..] : stack);
        }
        return new LuaScriptError(L.ToString(-1) ?? "error", "");
    }

    static readonly HostFunction s_Write = L =>
    {
        var text = L.ToString(1) ?? "";
        var stdout = Console.Out;
        stdout.Write(text + "\n");
        stdout.Flush();
        return 0;
    };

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
            if (L.LoadBuffer(bytes, "@" + path) != LuaStatus.OK)
                throw new LuaHostException($"error loading module '{name}' from '{path}':\n\t{L.ToString(-1)}");
            L.PushString(path);
            return 2;
        }
        L.PushNil();
        L.PushString($"no module '{name}' in the shell's loaders");
        return 2;
    }
}
