using System.Runtime.CompilerServices;
using Engine;

namespace Zarvik.Runtime;

/// <summary>
/// Owns the shell's Lua state: creates it with the built-in modules and the shell's module loader,
/// runs chunks with their errors logged, loads and reloads modules, and steps the state every frame.
/// </summary>
public class LuaEngine : Singleton<LuaEngine>
{
    public const string ChunkName = "chunk";
    public const string BundleAssetPrefix = PackagedNames.ScriptAssetPrefix;
    public const string BundleAssetSuffix = PackagedNames.ScriptAssetSuffix;
    public const string ModuleSuffix = ".lua";
    public const string ToleratedMissingModule = "emmy_core.lua";

    /// <summary>Prefix of the log line of a failed chunk: the scripting layer's name and "exception".</summary>
    const string ExceptionPrefix = "LuaEnv exception : ";

    private LuaEnv? luaEnv;
    private static readonly List<string> packagePaths = new();
    internal readonly Dictionary<string, HostFunction> buildin_initer = new();

    /// <summary>The open script bundle, or null. Set by <see cref="InitAssetBundle"/>.</summary>
    public static AssetBundle? luaAssetBundle;

    /// <summary>What fills every new state, in the order added: the built-in modules and the published classes,
    /// handed over by the layers above when the runtime is loaded.</summary>
    static readonly List<Action<LuaEnv>> s_StateSetup = new();

    /// <summary>Adds a step that every state made from now on goes through, after the previous ones.</summary>
    internal static void AddStateSetup(Action<LuaEnv> setup) => s_StateSetup.Add(setup);

    internal static IReadOnlyList<string> PackagePaths => packagePaths;

    internal static void ResetPackagePathsForTests() => packagePaths.Clear();

    /// <summary>Creates the Lua state, fills it (built-in modules, published classes) and adds the module loader. Fails with
    /// DllNotFoundException when the Lua library or a native module is missing (naming its package).</summary>
    public override void Init()
    {
        luaEnv = new LuaEnv();
        foreach (var setup in s_StateSetup) setup(luaEnv);
        luaEnv.AddLoader(CustomLoader);
    }

    public LuaEnv? GetLuaEnv() => luaEnv;

    /// <summary>Takes a reference on the script bundle <paramref name="abName"/> (giving back the one held before)
    /// and returns it; null when it cannot be opened. Fails while the asset-bundle manager has no manifest.</summary>
    public AssetBundle? InitAssetBundle(string abName)
    {
        if (luaAssetBundle is not null && !luaAssetBundle.IsDestroyed) AssetBundleManager.Instance.UnloadOrRelease(abName, false);
        luaAssetBundle = AssetBundleManager.Instance.LoadOrRetain(abName);
        return luaAssetBundle;
    }

    /// <summary>Adds a module opener to <c>buildin_initer</c> (the first registration of a name stays) and,
    /// when a state exists, to its built-ins. Fails with ArgumentException for an opener that is not a static
    /// function (a static method or a lambda that captures nothing); nothing is changed then.</summary>
    public void AddBuildin(string name, HostFunction initer)
    {
        if (initer is null || !(initer.Method.IsStatic || IsCaptureFree(initer)))
            throw new ArgumentException("initer must be static and has MonoPInvokeCallback Attribute!", nameof(initer));
        if (!buildin_initer.TryAdd(name, initer)) return;
        luaEnv?.AddBuiltin(name, initer);
    }

    /// <summary>Runs <paramref name="scriptContent"/> as the chunk "chunk". A Lua error is logged (info) with
    /// its message, stack trace and the chunk's text; it never reaches the caller.</summary>
    public void ExecuteString(string scriptContent) => Run(env => env.DoString(scriptContent, ChunkName), scriptContent);

    /// <summary>Requires the module <paramref name="scriptName"/>; an error is logged as <see cref="ExecuteString"/> logs it.</summary>
    public void LoadScript(string scriptName) => Run(env => env.Require(scriptName), "(module " + scriptName + ")");

    /// <summary>Forgets the module <paramref name="scriptName"/> and requires it again; an error is logged.</summary>
    public void ReloadScript(string scriptName)
    {
        luaEnv?.Unload(scriptName);
        LoadScript(scriptName);
    }

    void Run(Action<LuaEnv> work, string what)
    {
        if (luaEnv is null) return;
        try
        {
            work(luaEnv);
        }
        catch (LuaScriptError e)
        {
            Log.InfoOnFailure(ExceptionPrefix + e.Message + "\n " + e.LuaStackTrace + " \n" + what, e);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.InfoOnFailure(ExceptionPrefix + e.Message + "\n " + e.StackTrace + " \n" + what, e);
        }
    }

    public void ExecuteFile(string path) => LoadScript(path);

    public void AddPackagePath(string path) => packagePaths.Add(path);

    /// <summary>The full name under which the module path <paramref name="path"/> ("a/b.lua") is looked up:
    /// the first package folder that has it, else the script root; in bundle mode the name of the text asset
    /// in the script bundle.</summary>
    public static string GetFullPath(string path)
    {
        if (AssetManager.BundleMode)
        {
            foreach (var p in packagePaths)
            {
                var candidate = BundleAssetPrefix + p + "/" + path + BundleAssetSuffix;
                if (luaAssetBundle is { IsDestroyed: false } bundle && bundle.Contains(candidate)) return candidate;
            }
            return BundleAssetPrefix + path + BundleAssetSuffix;
        }
        return LooseCandidates(path).FirstOrDefault(File.Exists) ?? Config.LuaScriptPath + "/" + path;
    }

    /// <summary>The loose files the module path <paramref name="path"/> is looked up at, in order: under each
    /// package folder, then under the script root.</summary>
    public static IEnumerable<string> LooseCandidates(string path) =>
        packagePaths.Select(p => Config.LuaScriptPath + "/" + p + "/" + path).Append(Config.LuaScriptPath + "/" + path);

    /// <summary>The module loader: turns the name given to require into a module path (stored back into
    /// <paramref name="filePath"/>) and returns the script's bytes, from the script bundle in bundle mode and
    /// from loose files otherwise. In bundle mode a missing bundle or script is logged and gives null. From
    /// loose files it gives null for the tolerated missing module, fails with FileNotFoundException (message:
    /// the full name) for any other missing script and with IOException when the file cannot be read.</summary>
    public static byte[]? CustomLoader(ref string filePath)
    {
        int suffix = filePath.IndexOf(ModuleSuffix, StringComparison.Ordinal);
        if (suffix >= 0 && suffix == filePath.Length - ModuleSuffix.Length) filePath = filePath[..suffix];
        filePath = filePath.Replace('.', '/') + ModuleSuffix;

        if (AssetManager.BundleMode)
        {
            var fullPath = GetFullPath(filePath);
            if (luaAssetBundle is not { IsDestroyed: false } bundle)
            {
                Log.Error("cant find lua assetbundle file");
                return null;
            }
            if (bundle.LoadAsset<TextAsset>(fullPath) is not { } script)
            {
                Log.Error("cant find lua file : " + fullPath);
                return null;
            }
            return script.Bytes;
        }
        foreach (var candidate in LooseCandidates(filePath))
            if (ReadLoose(candidate) is { } bytes) return bytes;
        if (filePath == ToleratedMissingModule) return null;
        var missing = Config.LuaScriptPath + "/" + filePath;
        throw new FileNotFoundException(missing, missing);
    }

    /// <summary>The bytes of a loose script without its UTF-8 byte order mark, read once; null when there is no such
    /// file. Fails with IOException when the file exists but cannot be read.</summary>
    static byte[]? ReadLoose(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Directory.Exists(path)) return null; // a folder of that name is no script
            throw new IOException($"cannot read {path}: {e.Message}", e);
        }
        return bytes.AsSpan().StartsWith(Utf8Bom) ? bytes[Utf8Bom.Length..] : bytes;
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>One periodic step of the Lua state; nothing without a state.</summary>
    public void Update() => luaEnv?.Tick();

    /// <summary>Closes the Lua state, then collects the host's garbage.</summary>
    public override void Dispose()
    {
        if (luaEnv is null) return;
        luaEnv.Dispose();
        luaEnv = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>The Lua global <paramref name="name"/> as <typeparamref name="T"/>; null when it is not defined.
    /// A failed lookup or conversion logs "global func can't found NAME" and reaches the caller.</summary>
    public T? GetGlobalFunc<T>(string name) where T : Delegate
    {
        try
        {
            var env = luaEnv ?? throw new InvalidOperationException("the Lua engine has no Lua state");
            return env.GetGlobalFunc<T>(name);
        }
        catch (Exception)
        {
            Log.Error("global func can't found " + name);
            throw;
        }
    }

    static bool IsCaptureFree(Delegate d) =>
        d.Target is { } t && t.GetType().IsDefined(typeof(CompilerGeneratedAttribute), false) && t.GetType().Name == "<>c";
}
