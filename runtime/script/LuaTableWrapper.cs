using Engine;
using NLua;

namespace Zarvik.Runtime;

/// <summary>
/// A Lua table seen as a <see cref="LuaMonoBehaviour.ILuaWrapper"/>: each operation calls the table's function
/// of the same name with the table first. A missing function fails with "no such function NAME"; an error
/// inside the function reaches the caller.
/// </summary>
public sealed class LuaTableWrapper(LuaTable table) : LuaMonoBehaviour.ILuaWrapper
{
    public LuaTable Table { get; } = table;

    /// <summary>The function at the dotted global path as the constructor of script objects. Fails with
    /// InvalidOperationException when there is no function there; the constructor fails when it returns no table.</summary>
    public static LuaMonoBehaviour.ObjectNew Constructor(LuaEnv env, string path)
    {
        var fn = env.GetPath(path) as LuaFunction ?? throw new InvalidOperationException($"no function {path}");
        return go =>
        {
            var result = fn.Call(go);
            return result is { Length: > 0 } && result[0] is LuaTable t
                ? new LuaTableWrapper(t)
                : throw new InvalidOperationException($"{path} returned no script object");
        };
    }

    object? Call(string name, params object?[] args)
    {
        if (Table[name] is not LuaFunction fn) throw new InvalidOperationException("no such function " + name);
        var all = new object?[args.Length + 1];
        all[0] = Table;
        Array.Copy(args, 0, all, 1, args.Length);
        var results = fn.Call(all);
        return results is { Length: > 0 } ? results[0] : null;
    }

    public void onAwake() => Call(nameof(onAwake));
    public void onStart() => Call(nameof(onStart));
    public void onUpdate(float dt) => Call(nameof(onUpdate), dt);
    public void onExit() => Call(nameof(onExit));
    public void onDestroy() => Call(nameof(onDestroy));
    public void onRenderImage(RenderTarget src, RenderTarget dst) => Call(nameof(onRenderImage), src, dst);
    public void onEvent(string s) => Call(nameof(onEvent), s);

    public Dictionary<string, string> __attribs()
    {
        var result = new Dictionary<string, string>();
        if (Call(nameof(__attribs)) is LuaTable t)
            foreach (System.Collections.DictionaryEntry e in t)
                result[e.Key?.ToString() ?? ""] = e.Value?.ToString() ?? "";
        return result;
    }

    public void setIntArg(string name, int value) => Call(nameof(setIntArg), name, value);
    public int getIntArg(string name) => Convert.ToInt32(Call(nameof(getIntArg), name) ?? 0);
    public void setFloatArg(string name, float value) => Call(nameof(setFloatArg), name, value);
    public float getFloatArg(string name) => Convert.ToSingle(Call(nameof(getFloatArg), name) ?? 0f);
    public void setObjectArg(string name, EngineObject? value) => Call(nameof(setObjectArg), name, value);
    public EngineObject? getObjectArg(string name) => Call(nameof(getObjectArg), name) as EngineObject;
    public void setStringArg(string name, string value) => Call(nameof(setStringArg), name, value);
    public string getStringArg(string name) => Call(nameof(getStringArg), name)?.ToString() ?? "";
    public void setBoolArg(string name, bool value) => Call(nameof(setBoolArg), name, value);
    public bool getBoolArg(string name) => Call(nameof(getBoolArg), name) is true;

    public object? this[int index]
    {
        get => Table[(long)index];
        set => Table[(long)index] = value;
    }
}
