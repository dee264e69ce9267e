using System.Runtime.InteropServices;

namespace Zarvik.Runtime;

/// <summary>The distribution's Lua 5.4 C modules, opened through their luaopen_* symbols.</summary>
public static class NativeModules
{
    /// <summary>Module name, its file, and the Debian package that ships it.</summary>
    public static readonly (string module, string file, string package)[] All =
    [
        ("lfs", "lfs.so", "lua-filesystem"),
        ("lpeg", "lpeg.so", "lua-lpeg"),
        ("cjson", "cjson.so", "lua-cjson"),
    ];

    static readonly Dictionary<string, IntPtr> s_Openers = new();

    /// <summary>The Debian packages whose modules are not installed.</summary>
    public static IReadOnlyList<string> MissingPackages() =>
        All.Where(m => Find(m.file) is null).Select(m => m.package).ToList();

    /// <summary>The module's luaopen_* function. Fails with DllNotFoundException naming the package to install.</summary>
    public static IntPtr Opener(string module)
    {
        lock (s_Openers)
        {
            if (s_Openers.TryGetValue(module, out var cached)) return cached;
            var (_, file, package) = All.First(m => m.module == module);
            LuaLibrary.EnsureLoaded();
            var path = Find(file) ?? throw new DllNotFoundException(
                $"the Lua module '{module}' is not installed: install the Debian package {package} (apt-get install {package})");
            var handle = LuaLibrary.DlOpen(path, LuaLibrary.GlobalNow);
            if (handle == IntPtr.Zero || !NativeLibrary.TryGetExport(handle, "luaopen_" + module.Replace('.', '_'), out var opener))
                throw new DllNotFoundException($"the Lua module '{module}' at {path} cannot be opened; reinstall {package}");
            return s_Openers[module] = opener;
        }
    }

    static string? Find(string file)
    {
        var arch = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "aarch64-linux-gnu" : "x86_64-linux-gnu";
        string[] dirs = [$"/usr/lib/{arch}/lua/5.4", "/usr/local/lib/lua/5.4", "/usr/lib/lua/5.4"];
        return dirs.Select(d => Path.Combine(d, file)).FirstOrDefault(File.Exists);
    }
}
