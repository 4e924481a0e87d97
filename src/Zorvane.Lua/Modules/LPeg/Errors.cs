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
            LPegArgException { TypeError: true } a =>
                $"bad argument #{a.Arg} to '{function}' ({a.Message} expected, got {TypeNameOf(L, a.Arg)})",
            LPegArgException a => $"bad argument #{a.Arg} to '{function}' ({a.Message})",
            LPegException p => p.Message,
            InsufficientExecutionStackException => "pattern too complex",
            _ => "lpeg: internal error: " + e.Message,
        };
        PushMarker(L);
        LuaValues.PushString(L, msg);
        lua_pushinteger(L, 2);
        return 3;
    }

    private static string TypeNameOf(IntPtr L, int arg) =>
        lua_type(L, arg) == LUA_TNONE ? "no value" : LuaValues.TypeName(L, arg);
}
