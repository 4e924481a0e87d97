namespace Zorvane.Lua;

/// <summary>A Lua function held by the host.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState owner, int reference)
        : base(owner, reference)
    {
    }

    /// <summary>
    /// Calls the function and gives back all its results (integers as long, other numbers as
    /// double). A script error throws <see cref="LuaScriptException"/>. Inert (no call, no
    /// results) once disposed or once the state is closed.
    /// </summary>
    public object?[] Call(params object?[]? args)
    {
        if (!IsAlive)
            return [];
        return Owner.CallReference(Reference, args ?? []);
    }

    /// <summary>Calls with two numbers and takes one numeric result, without boxing (per-frame call-backs).</summary>
    public double CallNumber(double a, double b)
    {
        if (!IsAlive)
            return 0;
        return Owner.CallReference(Reference, a, b);
    }

    /// <summary>
    /// Calls with two typed arguments and converts the first result, without boxing or arrays
    /// for numbers and booleans: the form for call-backs made every frame.
    /// </summary>
    public TResult? Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        if (!IsAlive)
            return default;
        return Owner.CallTyped<T1, T2, TResult>(Reference, a, b);
    }

    /// <summary>Calls and converts the first result to T (the typed call-back form delegates use).</summary>
    public T? Invoke<T>(params object?[]? args)
    {
        if (!IsAlive)
            return default;
        return Owner.CallReference<T>(Reference, args ?? []);
    }
}
