using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;

namespace Zarvik.Runtime;

/// <summary>
/// Host callbacks made from Lua functions: a delegate of any type whose call runs the function in a
/// protected call. Byte arrays reach the function as Lua strings. A script error comes back as a
/// <see cref="LuaScriptError"/>. A collected callback gives its function back to Lua on the next
/// periodic step of the state, on the main thread.
/// </summary>
internal sealed class LuaCallbacks
{
    readonly LuaEnv m_Env;
    readonly Action<KeraLua.Lua, object?> m_Push;
    readonly Func<KeraLua.Lua, int, object?> m_Get;
    readonly ConcurrentQueue<int> m_Released = new();
    static readonly MethodInfo s_Invoke = typeof(Target).GetMethod(nameof(Target.Invoke))!;

    public LuaCallbacks(LuaEnv env, object translator, Func<KeraLua.Lua, int, object?> get)
    {
        m_Env = env;
        m_Get = get;
        var push = translator.GetType().GetMethod("Push", BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance, [typeof(KeraLua.Lua), typeof(object)])!;
        m_Push = push.CreateDelegate<Action<KeraLua.Lua, object?>>(translator);
    }

    /// <summary>A <paramref name="delegateType"/> calling the Lua function at <paramref name="index"/> of the stack.</summary>
    public Delegate Create(Type delegateType, int index)
    {
        var L = m_Env.State;
        L.PushCopy(index);
        var target = new Target(this, L.Ref(LuaRegistry.Index));
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression call = Expression.Call(Expression.Constant(target), s_Invoke,
            Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object)))),
            Expression.Constant(invoke.ReturnType, typeof(Type)));
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        return Expression.Lambda(delegateType, body, parameters).Compile();
    }

    /// <summary>Gives the functions of collected callbacks back to the state; main thread only.</summary>
    public void ReleaseCollected()
    {
        var L = m_Env.State;
        while (m_Released.TryDequeue(out var r)) L.Unref(LuaRegistry.Index, r);
    }

    sealed class Target(LuaCallbacks owner, int reference)
    {
        ~Target()
        {
            owner.m_Released.Enqueue(reference);
        }

        public object? Invoke(object?[] args, Type returnType)
        {
            var env = owner.m_Env;
            if (env.IsDisposed) throw new ObjectDisposedException(nameof(LuaEnv), "the Lua state of this callback is closed");
            var L = env.State;
            int top = L.GetTop();
            try
            {
                env.PushTraceback();
                L.RawGetInteger(LuaRegistry.Index, reference);
                foreach (var a in args)
                {
                    if (a is byte[] bytes) L.PushBuffer(bytes);
                    else owner.m_Push(L, a);
                }
                if (L.PCall(args.Length, 1, top + 1) != LuaStatus.OK) throw LuaEnv.ErrorFrom(L);
                return returnType == typeof(void) ? null : Convert(owner.m_Get(L, -1), returnType);
            }
            finally
            {
                L.SetTop(top);
            }
        }

        static object? Convert(object? value, Type type)
        {
            if (value is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
            if (type.IsInstanceOfType(value)) return value;
            var target = Nullable.GetUnderlyingType(type) ?? type;
            if (target.IsEnum) return Enum.ToObject(target, System.Convert.ToInt64(value));
            return System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
