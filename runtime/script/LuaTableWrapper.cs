/*
 * Adapts a Lua table to the interface through which a component drives its script object. Begin
 * looks the named function up under protection and leaves it on the stack with the table as first
 * argument; the caller pushes further arguments, Run makes the call, and End closes what Begin
 * opened. Results must be read between Run and End. Constructor supplies the wrappers by calling a
 * Lua function and wrapping the table it returns, while the indexer goes to the table directly
 * without calling a script function.
 */
using System.Runtime.CompilerServices;
using Engine;
using static Zarvik.Runtime.LuaNative;

namespace Zarvik.Runtime;

/// <summary>
/// A Lua table seen as a <see cref="LuaMonoBehaviour.ILuaWrapper"/>: each operation calls the table's function
/// of the same name with the table first. A missing function fails with "no such function NAME"; an error
/// inside the function reaches the caller as a <see cref="LuaScriptError"/>.
/// </summary>
public sealed class LuaTableWrapper(LuaTableRef table) : LuaMonoBehaviour.ILuaWrapper
{
    public LuaTableRef Table { get; } = table;

    /// <summary>
    /// Runs when the assembly's module is initialised, so the conversion from table to wrapper is
    /// registered without an explicit call.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => TableAdapters.Register<LuaMonoBehaviour.ILuaWrapper>(t => new LuaTableWrapper(t));

    /// <summary>The function at the dotted global path as the constructor of script objects. Fails with
    /// InvalidOperationException when there is no function there; the constructor fails when it returns no table.</summary>
    public static LuaMonoBehaviour.ObjectNew Constructor(LuaEnv env, string path)
    {
        // A missing step gives null and a value of another type fails the cast, so both end in the
        // same exception. The function is resolved once here: assigning a new one to the path
        // later does not change a constructor already handed out.
        var fn = env.GetPath(path) as LuaFunctionRef ?? throw new InvalidOperationException($"no function {path}");
        return go =>
        {
            var result = fn.Call(go);
            // Only the first returned value counts; further ones are ignored.
            return result is { Length: > 0 } && result[0] is LuaTableRef t
                ? new LuaTableWrapper(t)
                : throw new InvalidOperationException($"{path} returned no script object");
        };
    }

    /// <summary>Pushes the handler, the function <paramref name="name"/> and the table; returns the top for End.</summary>
    int Begin(string name, out IntPtr L)
    {
        var s = Table.State;
        L = s.Main;
        int top = s.Enter(L);
        s.PushHandler(L);
        // the table's own function or one it inherits through its metatable, looked up protected
        lua_rawgeti(L, RegistryIndex, s.GetRef);
        Table.Push(L);
        LuaPush.String(L, name);
        // The handler sits at top + 1. The lookup consumes its table and name and leaves one value
        // in their place, at top + 2.
        if (PCall(L, 2, 1, top + 1) != OK)
        {
            // The error is taken from the stack before End. Begin has to call End itself on its
            // failing paths, because the callers enter their try block only after it returns.
            var e = s.ErrorFrom(L);
            s.End(L, top);
            throw e;
        }
        if (lua_type(L, -1) != TFunction)
        {
            s.End(L, top);
            throw new InvalidOperationException("no such function " + name);
        }
        // Pushed again as the call's first argument, since the lookup consumed the earlier copy.
        Table.Push(L);
        return top;
    }

    /// <summary>
    /// Adds one to args for the table that Begin pushed: setIntArg("hp", 5) passes args = 2, and
    /// Lua receives three values: table, "hp" and 5.
    /// </summary>
    void Run(int top, IntPtr L, int args, int results = 0) => Table.State.Call(L, args + 1, results, top);

    void End(int top, IntPtr L) => Table.State.End(L, top);

    void Call(string name)
    {
        int top = Begin(name, out var L);
        try
        {
            Run(top, L, 0);
        }
        finally
        {
            End(top, L);
        }
    }

    /// <summary>
    /// The optional push must add exactly one value, because the argument count is 1 without it and
    /// 2 with it. The optional read runs before End, while the results are still on the stack.
    /// </summary>
    void Call(string name, string a, Action<IntPtr>? push = null, int results = 0, Action<IntPtr>? read = null)
    {
        int top = Begin(name, out var L);
        try
        {
            LuaPush.String(L, a);
            push?.Invoke(L);
            Run(top, L, push is null ? 1 : 2, results);
            read?.Invoke(L);
        }
        finally
        {
            End(top, L);
        }
    }

    public void onAwake() => Call(nameof(onAwake));
    public void onStart() => Call(nameof(onStart));

    public void onUpdate(float dt)
    {
        int top = Begin(nameof(onUpdate), out var L);
        try
        {
            LuaPush.Number(L, dt);
            Run(top, L, 1);
        }
        finally
        {
            End(top, L);
        }
    }

    public void onExit() => Call(nameof(onExit));
    public void onDestroy() => Call(nameof(onDestroy));

    public void onRenderImage(RenderTarget src, RenderTarget dst)
    {
        int top = Begin(nameof(onRenderImage), out var L);
        try
        {
            LuaPush.Object(L, src);
            LuaPush.Object(L, dst);
            Run(top, L, 2);
        }
        finally
        {
            End(top, L);
        }
    }

    public void onEvent(string s) => Call(nameof(onEvent), s);

    /// <summary>
    /// Gives an empty dictionary when the function returns something other than a table. Keys are
    /// turned into text, so the Lua keys 1 and "1" fall together and the one visited last wins.
    /// </summary>
    public Dictionary<string, string> __attribs()
    {
        var result = new Dictionary<string, string>();
        int top = Begin(nameof(__attribs), out var L);
        try
        {
            Run(top, L, 0, 1);
            if (LuaArg.Any(L, -1, 1, "result") is LuaTableRef t)
                foreach (var (k, v) in t.Pairs())
                    result[Text(k)] = Text(v);
        }
        finally
        {
            End(top, L);
        }
        return result;
    }

    /// <summary>
    /// Booleans are spelled as Lua spells them, in lower case, where .NET would give "True".
    /// </summary>
    static string Text(object? v) => v switch
    {
        null => "",
        double d => LuaPush.FloatText(d),
        bool b => b ? "true" : "false",
        _ => v.ToString() ?? "",
    };

    object? Result(string name, string arg)
    {
        object? r = null;
        Call(name, arg, null, 1, L => r = LuaArg.Any(L, -1, 1, "result"));
        return r;
    }

    public void setIntArg(string name, int value) => Call(nameof(setIntArg), name, L => LuaPush.Integer(L, value));
    /// <summary>
    /// Nil gives 0. A fractional number is rounded to the nearest integer, halves to the even one
    /// (2.5 gives 2, 3.5 gives 4), and a number outside the int range throws OverflowException.
    /// </summary>
    public int getIntArg(string name) => Result(nameof(getIntArg), name) is { } v ? Convert.ToInt32(v) : 0;
    public void setFloatArg(string name, float value) => Call(nameof(setFloatArg), name, L => LuaPush.Number(L, value));
    public float getFloatArg(string name) => Result(nameof(getFloatArg), name) is { } v ? Convert.ToSingle(v) : 0f;
    public void setObjectArg(string name, EngineObject? value) => Call(nameof(setObjectArg), name, L => LuaPush.Object(L, value));
    public EngineObject? getObjectArg(string name) => Result(nameof(getObjectArg), name) as EngineObject;
    public void setStringArg(string name, string value) => Call(nameof(setStringArg), name, L => LuaPush.String(L, value));
    public string getStringArg(string name) => Result(nameof(getStringArg), name) is { } v ? Text(v) : "";
    public void setBoolArg(string name, bool value) => Call(nameof(setBoolArg), name, L => LuaPush.Boolean(L, value));
    /// <summary>
    /// Stricter than Lua's own truth test: a returned 1 or "true" counts as false.
    /// </summary>
    public bool getBoolArg(string name) => Result(nameof(getBoolArg), name) is true;

    public object? this[int index]
    {
        get => Table[(long)index];
        set => Table[(long)index] = value;
    }
}
