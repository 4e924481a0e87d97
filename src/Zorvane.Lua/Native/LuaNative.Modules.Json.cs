using System.Runtime.InteropServices;
using lua_State = System.IntPtr;

namespace Zorvane.Lua.Native;

// Entry points used by the "bit" and "cjson" modules. The calls marked [SuppressGCTransition]
// neither allocate inside Lua (so no GC step, no __gc finalizer calling back into managed code)
// nor raise errors; they sit on the per-value hot paths of encode and decode.
public static unsafe partial class LuaNative
{
    /// <summary>The modules' own declarations, apart from the runtime's so the two can differ in attributes.</summary>
    public static unsafe class Json
    {
        public const int LUA_TNONE = -1;
        public const int LUA_TNIL = 0;
        public const int LUA_TBOOLEAN = 1;
        public const int LUA_TLIGHTUSERDATA = 2;
        public const int LUA_TNUMBER = 3;
        public const int LUA_TSTRING = 4;
        public const int LUA_TTABLE = 5;
        public const int LUA_TFUNCTION = 6;
        public const int LUA_TUSERDATA = 7;
        public const int LUA_TTHREAD = 8;

        /// <summary>LUA_REGISTRYINDEX of a default Lua 5.4 build (LUAI_MAXSTACK 1000000).</summary>
        public const int LUA_REGISTRYINDEX = -1000000 - 1000;

        public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_gettop(lua_State L);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_settop(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_type(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern byte* lua_typename(lua_State L, int tp);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_isinteger(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern double lua_tonumberx(lua_State L, int idx, int* isnum);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern long lua_tointegerx(lua_State L, int idx, int* isnum);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_toboolean(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void* lua_touserdata(lua_State L, int idx);

        /// <summary>
        /// Not GC-suppressed: converting a number in place allocates a string. Callers on hot paths
        /// check the type first and use <see cref="lua_tostringraw"/> for values known to be strings.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern byte* lua_tolstring(lua_State L, int idx, nuint* len);

        /// <summary>lua_tolstring for a value that is already a string (no conversion, no allocation).</summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_tolstring"), SuppressGCTransition]
        public static extern byte* lua_tostringraw(lua_State L, int idx, nuint* len);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_pushnil(lua_State L);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_pushnumber(lua_State L, double n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_pushinteger(lua_State L, long n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_pushboolean(lua_State L, int b);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_pushlightuserdata(lua_State L, void* p);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_pushvalue(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern byte* lua_pushlstring(lua_State L, byte* s, nuint len);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern void lua_createtable(lua_State L, int narr, int nrec);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern void* lua_newuserdatauv(lua_State L, nuint size, int nuvalue);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_rawset(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_rawseti(lua_State L, int idx, long n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_rawgeti(lua_State L, int idx, long n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_next(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int lua_checkstack(lua_State L, int n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern void lua_setfield(lua_State L, int idx, byte* k);

        /// <summary>Raises "bad argument #arg to 'name' (extramsg)"; a longjmp, so only as a last statement.</summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int luaL_argerror(lua_State L, int arg, byte* extramsg);

        /// <summary>Raises "bad argument #arg to 'name' (tname expected, got X)"; a longjmp, so only as a last statement.</summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int luaL_typeerror(lua_State L, int arg, byte* tname);
    }
}
