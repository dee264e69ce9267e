using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Zarvik.Runtime;

/// <summary>
/// Makes host callbacks of a given type from Lua functions. The binding generator registers an adapter
/// for every callback type a published member uses; any other type (a host-side lookup such as
/// <see cref="LuaEngine.GetGlobalFunc{T}"/> of a type nobody published) gets one built at run time,
/// which boxes its arguments.
/// </summary>
public static class DelegateAdapters
{
    public delegate T Factory<T>(BindingState state, IntPtr L, int idx);

    static readonly ConcurrentDictionary<Type, Func<BindingState, IntPtr, int, Delegate>> s_ByType = new();

    static class Cache<T> where T : Delegate
    {
        public static Factory<T>? Make;
    }

    public static void Register<T>(Factory<T> make) where T : Delegate
    {
        Cache<T>.Make ??= make;
        s_ByType.TryAdd(typeof(T), (s, L, i) => make(s, L, i));
    }

    /// <summary>A <typeparamref name="T"/> calling the Lua function at <paramref name="idx"/>.</summary>
    public static T Create<T>(BindingState state, IntPtr L, int idx) where T : Delegate =>
        Cache<T>.Make is { } make ? make(state, L, idx) : (T)Create(typeof(T), state, L, idx);

    public static Delegate Create(Type type, BindingState state, IntPtr L, int idx) =>
        s_ByType.TryGetValue(type, out var make) ? make(state, L, idx) : RunTime.Make(type, state, L, idx);

    /// <summary>An adapter built at run time: arguments pushed by their run-time types, the result converted back.</summary>
    sealed class RunTime : LuaCallback
    {
        static readonly MethodInfo s_Invoke = typeof(RunTime).GetMethod(nameof(Invoke), BindingFlags.Instance | BindingFlags.NonPublic)!;

        RunTime(BindingState state, IntPtr L, int idx) : base(state, L, idx) { }

        public static Delegate Make(Type type, BindingState state, IntPtr L, int idx)
        {
            var target = new RunTime(state, L, idx);
            var invoke = type.GetMethod("Invoke") ?? throw new ArgumentException($"{type} is not a callback type");
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            Expression call = Expression.Call(Expression.Constant(target), s_Invoke,
                Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object)))),
                Expression.Constant(invoke.ReturnType, typeof(Type)));
            Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
            return Expression.Lambda(type, body, parameters).Compile();
        }

        object? Invoke(object?[] args, Type returnType)
        {
            int top = Begin(out var L);
            try
            {
                foreach (var a in args) LuaPush.Any(L, a);
                bool result = returnType != typeof(void);
                Call(L, args.Length, result ? 1 : 0, top);
                if (!result) return null;
                if (LuaNative.lua_type(L, -1) == LuaNative.TNil) return returnType.IsValueType ? Activator.CreateInstance(returnType) : null;
                return LuaArg.To(L, -1, returnType, 1, "result");
            }
            finally
            {
                End(L, top);
            }
        }
    }
}

/// <summary>Host interfaces a Lua table can stand for (the script objects of script-bound behaviours).</summary>
public static class TableAdapters
{
    static readonly ConcurrentDictionary<Type, Func<LuaTableRef, object>> s_ByType = new();

    public static void Register<T>(Func<LuaTableRef, T> make) where T : class => s_ByType.TryAdd(typeof(T), t => make(t));

    public static bool TryCreate<T>(IntPtr L, int idx, out T? adapted) where T : class
    {
        adapted = TryCreate(typeof(T), L, idx, out var o) ? (T)o! : null;
        return adapted is not null;
    }

    public static bool TryCreate(Type type, IntPtr L, int idx, out object? adapted)
    {
        adapted = s_ByType.TryGetValue(type, out var make) ? make(new LuaTableRef(BindingState.Of(L), L, idx)) : null;
        return adapted is not null;
    }
}
