namespace Zarvik.Runtime;

/// <summary>A Lua function the host keeps and calls.</summary>
public sealed class LuaFunctionRef : LuaReference
{
    internal LuaFunctionRef(BindingState state, IntPtr L, int idx) : base(state, L, idx) { }

    /// <summary>Calls the function with <paramref name="args"/> (pushed by their run-time types) and returns its results.
    /// Fails with <see cref="LuaScriptError"/> when it raises, ObjectDisposedException when its state is closed.</summary>
    public object?[] Call(params object?[] args)
    {
        var L = State.Main;
        int top = State.Begin(L, Reference);
        try
        {
            foreach (var a in args) LuaPush.Any(L, a);
            State.Call(L, args.Length, LuaNative.MultipleResults, top);
            int n = LuaNative.lua_gettop(L) - top - 1;
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = LuaArg.Any(L, top + 2 + i, i + 1, "result");
            return results;
        }
        finally
        {
            State.End(L, top);
        }
    }
}
