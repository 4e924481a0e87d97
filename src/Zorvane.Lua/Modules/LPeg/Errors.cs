using static Zorvane.Lua.Native.LuaNative.LPegImports;

namespace Zorvane.Lua.Modules.LPeg;

/// <summary>
/// The module's C functions never raise Lua errors themselves: a longjmp out of a managed frame
/// leaves the runtime unable to throw the next managed exception in the same native call. A
/// failure is returned as (marker, error value, level) and the Lua wrapper of each function
/// raises it with error(value, level), so the message reads as if raised by the C function.
/// </summary>
internal static unsafe class Errors
{
    private static readonly byte marker;

    public static void PushMarker(IntPtr L)
    {
        fixed (byte* p = &marker) lua_pushlightuserdata(L, p);
    }

    /// <summary>Pushes the failure triple and returns its count.</summary>
    public static int Return(IntPtr L, Exception e, string function)
    {
        lua_checkstack(L, 4);
        if (e is LuaErrorPending)
        {
            // the script's error value is on top and is rethrown unchanged
            PushMarker(L);
            lua_rotate(L, -2, 1);
            lua_pushinteger(L, 0);
            return 3;
        }
        string msg = e switch
        {
            LPegArgException a => ArgMessage(L, a, function),
            LPegException p => p.Message,
            InsufficientExecutionStackException => "pattern too complex",
            _ => "lpeg: internal error: " + e.Message,
        };
        PushMarker(L);
        LuaValues.PushString(L, msg);
        lua_pushinteger(L, 2);
        return 3;
    }

    /// <summary>
    /// "bad argument" as luaL_argerror words it: named as the caller called the function (read from
    /// the wrapper's frame), with self not counted in a method call.
    /// </summary>
    private static string ArgMessage(IntPtr L, LPegArgException a, string function)
    {
        string extra = a.TypeError ? $"{a.Message} expected, got {TypeNameOf(L, a.Arg)}" : a.Message;
        int arg = a.Arg;
        string name = function;
        lua_Debug ar;
        fixed (byte* what = "n\0"u8)
        {
            if (lua_getstack(L, 1, &ar) != 0 && lua_getinfo(L, what, &ar) != 0 && ar.name != null)
            {
                string namewhat = ar.namewhat == null ? "" : new string((sbyte*)ar.namewhat);
                if (namewhat == "method")
                {
                    arg--;
                    if (arg == 0) return $"calling '{new string((sbyte*)ar.name)}' on bad self ({extra})";
                }
                if (namewhat != "metamethod") name = new string((sbyte*)ar.name);
            }
        }
        return $"bad argument #{arg} to '{name}' ({extra})";
    }

    private static string TypeNameOf(IntPtr L, int arg) =>
        lua_type(L, arg) == LUA_TNONE ? "no value" : LuaValues.TypeName(L, arg);
}
