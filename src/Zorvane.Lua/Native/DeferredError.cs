using static Zorvane.Lua.Native.LuaNative;
using lua_State = System.IntPtr;

namespace Zorvane.Lua.Native;

/// <summary>
/// Raises Lua errors from managed C functions without unwinding managed frames.
/// </summary>
/// <remarks>
/// A longjmp (lua_error) out of a managed C function skips the runtime's transition bookkeeping:
/// the thread keeps a stale frame record, and the next managed exception or stack walk inside the
/// same protected call aborts the process (two host errors caught by one pcall are enough). So a
/// failing C function returns normally and leaves a to-be-closed value behind; Lua closes it as
/// the function returns, and its __close, plain Lua, raises the error from native frames only.
/// </remarks>
public static unsafe class DeferredError
{
    private const string MetatableKey = "zorvane.deferred_error";

    /// <summary>
    /// For a C function's error exit, with the error value on top of the stack:
    /// <c>return DeferredError.Raise(L);</c>. The caller sees the value raised as if by error(v, 0).
    /// </summary>
    public static int Raise(lua_State L)
    {
        if (!TryDefer(L))
            return lua_error(L); // out of memory: nothing safer is left
        return 0;
    }

    /// <summary>
    /// Arranges for the value on top of the stack to be raised once the calling C function
    /// returns; the function must then return at once. False only when the raising value could
    /// not be made (out of memory); the value then stays on top.
    /// </summary>
    public static bool TryDefer(lua_State L)
    {
        // stack: ..., value
        if (!PushMetatable(L))
            return false;
        // stack: ..., value, metatable
        lua_createtable(L, 1, 0);
        lua_rotate(L, -3, 1);      // ..., holder, value, metatable
        lua_setmetatable(L, -3);   // ..., holder, value
        lua_rawseti(L, -2, 1);     // ..., holder   (holder[1] = value)
        lua_toclose(L, -1);
        return true;
    }

    /// <summary>
    /// Makes the raising metatable now, while the global "error" is still the base library's, so
    /// that later errors do not depend on what scripts do to their globals.
    /// </summary>
    public static void Prepare(lua_State L)
    {
        if (PushMetatable(L))
            lua_settop(L, -2);
    }

    /// <summary>Pushes <paramref name="message"/> and raises it (see <see cref="Raise"/>).</summary>
    public static int Raise(lua_State L, string message)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(message);
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
        return Raise(L);
    }

    private static bool PushMetatable(lua_State L)
    {
        if (lua_getfield(L, LUA_REGISTRYINDEX, MetatableKey) == LUA_TTABLE)
            return true;
        lua_settop(L, -2);
        // error is captured now, so a script replacing the global later does not change how host
        // errors are raised.
        // A short chunk name: this chunk shows in the traceback of every host error.
        ReadOnlySpan<byte> code = "local error = error return { __close = function(o) error(o[1], 0) end }"u8;
        ReadOnlySpan<byte> name = "=[host]\0"u8;
        fixed (byte* p = code)
        fixed (byte* n = name)
        {
            if (luaL_loadbufferx(L, p, (nuint)code.Length, n, null) != LUA_OK || lua_pcall(L, 0, 1, 0) != LUA_OK)
            {
                lua_settop(L, -2);
                return false;
            }
        }
        lua_pushvalue(L, -1);
        lua_setfield(L, LUA_REGISTRYINDEX, MetatableKey);
        return true;
    }
}
