using System.Runtime.InteropServices;
using lua_State = System.IntPtr;

namespace Zorvane.Lua.Native;

/// <summary>States and stack slots.</summary>
public static unsafe partial class LuaNative
{
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern lua_State luaL_newstate();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_openlibs(lua_State L);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_close(lua_State L);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(lua_State L);

    /// <summary>Not GC-suppressed: lowering the top closes to-be-closed slots, running their __close.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_settop(lua_State L, int idx);

    public static void lua_pop(lua_State L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// lua_settop without the GC transition, for the runtime's call paths (LuaState's calls and
    /// the bound-member trampolines), where the plain form measurably costs on every call. Safe
    /// there because settop only closes to-be-closed slots of the running C frame, and the only
    /// slot the host ever marks (<see cref="DeferredError"/>) is followed at once by the
    /// function's return, never by a settop. Do not use it after lua_toclose in the same frame.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_settop"), SuppressGCTransition]
    public static extern void lua_settop_unchecked(lua_State L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(lua_State L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rotate(lua_State L, int idx, int n);

    public static void lua_insert(lua_State L, int idx) => lua_rotate(L, idx, 1);

    public static void lua_remove(lua_State L, int idx)
    {
        lua_rotate(L, idx, -1);
        lua_pop(L, 1);
    }

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_copy(lua_State L, int fromidx, int toidx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_absindex(lua_State L, int idx);

    /// <summary>Marks a slot to be closed (its __close runs) when it leaves the stack.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_toclose(lua_State L, int idx);

    /// <summary>Not GC-suppressed: growing the stack allocates.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(lua_State L, int n);
}
