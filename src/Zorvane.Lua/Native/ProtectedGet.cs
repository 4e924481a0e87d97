using static Zorvane.Lua.Native.LuaNative;
using lua_State = System.IntPtr;

namespace Zorvane.Lua.Native;

/// <summary>
/// t[k] with metamethods, for managed C functions: the read runs in a Lua function under
/// lua_pcall, so an error raised by __index comes back as a status, never as a longjmp through
/// the managed frame. A table without a metatable is read raw.
/// </summary>
public static unsafe class ProtectedGet
{
    private static ReadOnlySpan<byte> Key => "zorvane.protected_get\0"u8;

    /// <summary>
    /// Pushes t[k] for the table at idx and the NUL-terminated key; gives LUA_OK, or the error
    /// status with the error value pushed instead.
    /// </summary>
    public static int Field(lua_State L, int idx, ReadOnlySpan<byte> nulTerminated)
    {
        idx = lua_absindex(L, idx);
        if (lua_type(L, idx) == LUA_TTABLE && lua_getmetatable(L, idx) == 0)
        {
            lua_rawgetfield(L, idx, nulTerminated);
            return LUA_OK;
        }
        if (lua_type(L, idx) == LUA_TTABLE)
            lua_settop(L, -2);
        PushGetter(L);
        lua_pushvalue(L, idx);
        fixed (byte* k = nulTerminated)
            lua_pushstring(L, k);
        return lua_pcall(L, 2, 1, 0);
    }

    /// <summary>Pushes the function(t, k) return t[k] end of the state, making it on first use.</summary>
    public static void PushGetter(lua_State L)
    {
        if (lua_rawgetfield(L, LUA_REGISTRYINDEX, Key) == LUA_TFUNCTION)
            return;
        lua_settop(L, -2);
        ReadOnlySpan<byte> code = "return function(t, k) return t[k] end"u8;
        fixed (byte* p = code)
        {
            // A chunk that fails to load or run leaves its message; calling that raises inside the pcall.
            if (luaL_loadbufferx(L, p, (nuint)code.Length, "=(get)", "t") != LUA_OK || lua_pcall(L, 0, 1, 0) != LUA_OK)
                return;
        }
        lua_pushvalue(L, -1);
        lua_rawsetfield(L, LUA_REGISTRYINDEX, Key);
    }
}
