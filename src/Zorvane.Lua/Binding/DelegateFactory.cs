/*
 * Wraps Lua functions as typed host delegates, for callers such as DelegateCache and
 * Util.GenTweenCallback. Create looks up the factory for the delegate type, has Compile build it
 * on first use, and applies it to the function. Each call of the resulting delegate boxes its
 * arguments into an object array and goes to LuaFunction.Call or, when a result is expected, to
 * LuaFunction.Invoke.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Zorvane.Lua.Binding;

/// <summary>
/// Turns a Lua function into a host delegate of any type. The factory for each delegate type is
/// compiled once; the delegate calls the function through its registry reference, so it stops
/// doing anything once the state is closed.
/// </summary>
public static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    /// <summary>
    /// Single makes type initialisation fail if LuaFunction ever has no Invoke, or more than one,
    /// with exactly one type parameter.
    /// </summary>
    private static readonly System.Reflection.MethodInfo InvokeOne = typeof(LuaFunction).GetMethods()
        .Single(m => m.Name == nameof(LuaFunction.Invoke) && m.GetGenericArguments().Length == 1);

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        return Factories.GetOrAdd(delegateType, Compile)(function);
    }

    public static T Create<T>(LuaFunction function)
        where T : Delegate
        => (T)Create(typeof(T), function);

    /// <summary>
    /// For Func&lt;int, string&gt; this yields fn =&gt; arg =&gt; fn.Invoke&lt;string&gt;(new
    /// object[] { arg }), so one compiled factory serves many functions. When it throws, GetOrAdd
    /// stores nothing and the next attempt throws again.
    /// </summary>
    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType))
            throw new ArgumentException($"{delegateType} is not a delegate type", nameof(delegateType));
        var invoke = delegateType.GetMethod("Invoke")!;
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        // Arguments travel as boxed copies, so a value could not be written back to the caller.
        if (ps.Any(p => p.IsByRef))
            throw new NotSupportedException($"delegates with ref or out parameters ({delegateType}) cannot wrap a Lua function");
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(LuaFunction.Call), [typeof(object[])])!, args)
            : Expression.Call(fn, InvokeOne.MakeGenericMethod(invoke.ReturnType), args);
        if (invoke.ReturnType == typeof(void))
            body = Expression.Block(typeof(void), body);
        var inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }
}
