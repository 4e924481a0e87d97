using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using lua_State = System.IntPtr;

namespace Zorvane.Lua.Native;

/// <summary>Tables, metatables and references.</summary>
public static unsafe partial class LuaNative
{
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(lua_State L, int narr, int nrec);

    public static void lua_newtable(lua_State L) => lua_createtable(L, 0, 0);

    // getfield/setfield/gettable/settable run metamethods, so none of them skips the transition.

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getfield(lua_State L, int idx, byte* k);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getfield(lua_State L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_setfield(lua_State L, int idx, byte* k);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_setfield(lua_State L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gettable(lua_State L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_settable(lua_State L, int idx);

    /// <summary>Raw reads do not run metamethods and never allocate.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawget(lua_State L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(lua_State L, int idx, long n);

    /// <summary>Not GC-suppressed: a raw write may grow the table and raises on a nil or NaN key.</summary>
    // Raw stores run no metamethod and no collection step, so nothing can call back into the host.
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rawset(lua_State L, int idx);

    // Raw stores run no metamethod and no collection step, so nothing can call back into the host.
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rawseti(lua_State L, int idx, long n);

    /// <summary>Not GC-suppressed: raises on a key that is not in the table.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(lua_State L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(lua_State L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(lua_State L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_newmetatable(lua_State L, byte* tname);

    /// <summary>Not GC-suppressed: looking the name up in the registry makes a Lua string.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void* luaL_testudata(lua_State L, int ud, byte* tname);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(lua_State L, int t);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(lua_State L, int t, int r);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushglobaltable(lua_State L) => lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);

    /// <summary>
    /// t[k] without metamethods for the table at idx and a NUL-terminated key (lua_getfield's raw
    /// twin, made of lua_pushstring and lua_rawget): pushes the value, gives its type.
    /// </summary>
    public static int lua_rawgetfield(lua_State L, int idx, byte* k)
    {
        idx = lua_absindex(L, idx);
        lua_pushstring(L, k);
        return lua_rawget(L, idx);
    }

    public static int lua_rawgetfield(lua_State L, int idx, ReadOnlySpan<byte> nulTerminated)
    {
        fixed (byte* k = nulTerminated)
            return lua_rawgetfield(L, idx, k);
    }

    /// <summary>t[k] = the value on top, without metamethods (lua_setfield's raw twin); pops the value.</summary>
    public static void lua_rawsetfield(lua_State L, int idx, byte* k)
    {
        idx = lua_absindex(L, idx);
        lua_pushstring(L, k);
        lua_rotate(L, -2, 1);
        lua_rawset(L, idx);
    }

    public static void lua_rawsetfield(lua_State L, int idx, ReadOnlySpan<byte> nulTerminated)
    {
        fixed (byte* k = nulTerminated)
            lua_rawsetfield(L, idx, k);
    }

    /// <summary>Whether the value at idx can be a table key (lua_rawset raises on nil and NaN).</summary>
    public static bool IsTableKey(lua_State L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL)
            return false;
        return t != LUA_TNUMBER || lua_isinteger(L, idx) != 0 || !double.IsNaN(lua_tonumberx(L, idx, null));
    }
}
