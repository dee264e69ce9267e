using System.Reflection;
using System.Runtime.InteropServices;

namespace Zarvik.Runtime;

/// <summary>
/// Loads the Lua library with its symbols global to the process (dlopen with RTLD_GLOBAL), so the
/// distribution's C modules, which take the lua_* symbols from the process, bind to the same
/// library the host uses. Every assembly that calls into "lua54" is pointed at that one handle.
/// </summary>
internal static unsafe class LuaLibrary
{
    const string Name = "lua54";
    const int RTLD_NOW = 2;
    const int RTLD_GLOBAL = 0x100;

    static readonly object s_Lock = new();
    static IntPtr s_Handle;
    static bool s_Installed;

    /// <summary>The handle of the loaded Lua library. Fails with DllNotFoundException when it cannot be loaded.</summary>
    public static IntPtr Handle
    {
        get
        {
            EnsureLoaded();
            return s_Handle;
        }
    }

    public static void EnsureLoaded()
    {
        lock (s_Lock)
        {
            if (s_Installed) return;
            s_Handle = Load();
            foreach (var asm in new[] { typeof(KeraLua.Lua).Assembly, typeof(LuaLibrary).Assembly })
                NativeLibrary.SetDllImportResolver(asm, Resolve);
            s_Installed = true;
        }
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == Name ? s_Handle : IntPtr.Zero;

    static IntPtr Load()
    {
        if (!OperatingSystem.IsLinux())
            return NativeLibrary.Load(Name, typeof(KeraLua.Lua).Assembly, null);
        var rid = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        var candidates = new[]
        {
            Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", "liblua54.so"),
            Path.Combine(AppContext.BaseDirectory, "liblua54.so"),
        };
        foreach (var file in candidates)
        {
            if (!File.Exists(file)) continue;
            var handle = DlOpen(file, RTLD_NOW | RTLD_GLOBAL);
            if (handle != IntPtr.Zero) return handle;
        }
        throw new DllNotFoundException($"the Lua library liblua54.so was not found beside the program ({candidates[0]})");
    }

    /// <summary>dlopen from the C library (glibc keeps it in libc.so.6 since 2.34, in libdl.so.2 before).</summary>
    internal static IntPtr DlOpen(string file, int flags)
    {
        IntPtr lib = NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "dlopen", out _)
            ? libc
            : NativeLibrary.Load("libdl.so.2");
        var dlopen = (delegate* unmanaged<byte*, int, IntPtr>)NativeLibrary.GetExport(lib, "dlopen");
        var bytes = System.Text.Encoding.UTF8.GetBytes(file + "\0");
        fixed (byte* p = bytes) return dlopen(p, flags);
    }

    internal const int GlobalNow = RTLD_NOW | RTLD_GLOBAL;
}
