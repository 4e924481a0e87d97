using Zorvane.Engine;
using Zorvane.Lua;

namespace Zorvane.Host.Platform;

/// <summary>
/// Calls the scripts' call-backs of the platform flows. A call-back that raises is logged with its
/// traceback and the answer is consumed; one whose state has closed (the scripts restarted) is dropped.
/// </summary>
internal static class ScriptCallbacks
{
    public static void Invoke(LuaFunction? callback, string flow, params object?[] args)
    {
        if (callback is null || !callback.IsAlive)
            return;
        try
        {
            callback.Call(args);
        }
        catch (LuaScriptException e)
        {
            Debug.LogError($"{flow}: the script call-back failed: {e.Message}\n{e.LuaTraceback}");
        }
    }

    /// <summary>Empties a one-shot slot, calls what it held once, and releases it.</summary>
    public static void InvokeOnce(ref LuaFunction? slot, string flow, params object?[] args)
    {
        var callback = slot;
        slot = null;
        if (callback is null)
            return;
        try
        {
            Invoke(callback, flow, args);
        }
        finally
        {
            callback.Dispose();
        }
    }

    /// <summary>Puts a new call-back in a slot, releasing the one it replaces.</summary>
    public static void Store(ref LuaFunction? slot, LuaFunction? callback)
    {
        var old = slot;
        slot = callback;
        if (old is not null && !ReferenceEquals(old, callback))
            old.Dispose();
    }

    public static void Release(ref LuaFunction? slot)
    {
        slot?.Dispose();
        slot = null;
    }
}
