namespace Zarvik.Runtime;

/// <summary>
/// Base of the host callbacks made from Lua functions (the adapters the binding generator writes, one per
/// callback type). A call runs the function in a protected call with the state's message handler and
/// allocates nothing; an error inside it comes out as a <see cref="LuaScriptError"/>.
/// </summary>
public abstract class LuaCallback : LuaReference
{
    protected LuaCallback(BindingState state, IntPtr L, int idx) : base(state, L, idx) { }

    /// <summary>Pushes the handler and the function; returns the top to hand to <see cref="Call"/> and <see cref="End"/>.</summary>
    protected int Begin(out IntPtr L)
    {
        L = State.Main;
        return State.Begin(L, Reference);
    }

    protected void Call(IntPtr L, int nargs, int nresults, int top) => State.Call(L, nargs, nresults, top);

    protected void End(IntPtr L, int top) => State.End(L, top);

    internal void PushFunction(IntPtr L) => Push(L);
}
