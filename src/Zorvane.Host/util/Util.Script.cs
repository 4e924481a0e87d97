using Zorvane.Host.Frame;
using Zorvane.Host.ScriptHost;
using Zorvane.Lua;

namespace Zorvane.Host.Utilities;

public sealed partial class Util
{
    private static LuaManager? ScriptHost => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is { lua: not null } m ? m : null;

    /// <summary>Calls <paramref name="module"/>.<paramref name="func"/> through the script host; null without one or without such a function.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[]? args) =>
        ScriptHost?.CallFunction(module + "." + func, args ?? []);

    public static LuaFunction? GetLuaFunction(string moduleName, string funcName) =>
        ScriptHost?.GetFunction(moduleName, funcName);

    /// <summary>A full collection of the host's managed memory, then of the script state when there is one.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        ScriptHost?.LuaGC();
    }

    /// <summary>Host objects the binding runtime holds for the scripts.</summary>
    public static int GetLuaObjectCount() => LuaState.TotalHeldObjectCount;

    /// <summary>Bytes the host's managed heap holds now (no collection is made; after <see cref="ClearMemory"/> the live set).</summary>
    public static long GetManagedMemory() => GC.GetTotalMemory(false);
}
