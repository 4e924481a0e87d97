using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Native;

/// <summary>
/// Raising Lua errors from managed C functions without a longjmp through managed frames.
/// A longjmp out of an [UnmanagedCallersOnly] method skips its exit and leaves the thread's
/// frame chain pointing into dead stack: the next GC or exception stack walk in the same outer
/// call crashes the process. So a failing C function leaves its message in a to-be-closed
/// holder in its own frame and returns normally; Lua closes the holder as the function
/// returns, and the holder's __close (Lua code) raises the message.
/// </summary>
public static unsafe class LuaErrors
{
    /// <summary>
    /// With the error value on top of the stack, the error exit of a managed C function:
    /// <c>return LuaErrors.Deferred(L);</c> as its last statement. The caller sees the value
    /// raised as by error(value, 0).
    /// </summary>
    public static int Deferred(IntPtr L)
    {
        var s = LuaState.FromPointer(L);
        if (s == null || s.RaiserRef == 0)
            return lua_error(L); // not a thread of ours: nothing safer exists
        lua_createtable(L, 1, 0);
        lua_rotate(L, -2, 1);
        lua_rawseti(L, -2, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.RaiserRef);
        lua_setmetatable(L, -2);
        lua_toclose(L, -1);
        return 0;
    }
}
