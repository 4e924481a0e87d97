using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.LPeg;

/// <summary>
/// Turns a failure of a C function into the Lua error value the reference module would raise,
/// pushed on the stack; the C function then raises it with the runtime's deferred error, which
/// never unwinds through managed frames.
/// </summary>
internal static unsafe class Errors
{
    public static void Push(IntPtr L, Exception e, string function)
    {
        lua_checkstack(L, 4);
        switch (e)
        {
            case LuaErrorPending:
                // the script's error value is on top and is raised unchanged
                return;
            case LPegArgException a:
                PushWithPosition(L, ArgMessage(L, a, function));
                return;
            case LPegException p:
                PushWithPosition(L, p.Message);
                return;
            case InsufficientExecutionStackException:
                PushWithPosition(L, "pattern too complex");
                return;
            default:
                PushWithPosition(L, "lpeg: internal error: " + e.Message);
                return;
        }
    }

    /// <summary>The message with the caller's position in front, as luaL_error adds it.</summary>
    private static void PushWithPosition(IntPtr L, string message)
    {
        luaL_where(L, 1);
        string where = LuaValues.ToText(L, -1);
        lua_settop(L, -2);
        LuaValues.PushString(L, where + message);
    }

    /// <summary>
    /// "bad argument" as luaL_argerror words it: named as the caller called the function, with
    /// self not counted in a method call.
    /// </summary>
    private static string ArgMessage(IntPtr L, LPegArgException a, string function)
    {
        string extra = a.TypeError ? $"{a.Message} expected, got {TypeNameOf(L, a.Arg)}" : a.Message;
        int arg = a.Arg;
        string name = function;
        lua_Debug ar;
        fixed (byte* what = "n\0"u8)
        {
            if (lua_getstack(L, 0, &ar) != 0 && lua_getinfo(L, what, &ar) != 0 && ar.name != null)
            {
                string namewhat = ar.namewhat == null ? "" : new string((sbyte*)ar.namewhat);
                if (namewhat == "method")
                {
                    arg--;
                    if (arg == 0) return $"calling '{new string((sbyte*)ar.name)}' on bad self ({extra})";
                }
                // operators keep the reference's '?'
                if (namewhat != "metamethod") name = new string((sbyte*)ar.name);
            }
        }
        return $"bad argument #{arg} to '{name}' ({extra})";
    }

    private static string TypeNameOf(IntPtr L, int arg) =>
        lua_type(L, arg) == LUA_TNONE ? "no value" : LuaValues.TypeName(L, arg);
}
