/*
 * Binds the Lua C API for the protocol-buffer modules: type tags, pseudo-index arithmetic and the
 * P/Invoke calls for reading, building and walking Lua values. Arguments and results pass through
 * the stack of the given lua_State, and nothing is kept on the managed side. Strings have two
 * bindings to one native function, chosen by whether the value is already known to be a string.
 * The raw table calls bypass metamethods, whereas lua_getfield and lua_setfield honour them.
 */
using System.Runtime.InteropServices;
using lua_State = System.IntPtr;

namespace Zorvane.Lua.Native;

public static unsafe partial class LuaNative
{
    /// <summary>
    /// The raw calls of the protocol-buffer modules. Kept in a nested class so that the same entry
    /// points declared by other areas of the runtime never collide with these. Calls marked
    /// SuppressGCTransition never run a collection step or a metamethod, so no finaliser or other
    /// managed callback can re-enter the runtime while the transition is skipped.
    /// </summary>
    internal static class Pb
    {
        /// <summary>
        /// Must agree with the stack limit the native library was built with, because both the
        /// registry and the upvalue indices are computed from it.
        /// </summary>
        public const int LUA_REGISTRYINDEX = -1001000;
        public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
            LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

        /// <summary>
        /// Upvalues sit just below the registry index and count from 1, so the first is -1001001
        /// and the second -1001002. The result is meaningful only inside the running C function
        /// that owns them.
        /// </summary>
        public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_gettop(lua_State L);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_settop(lua_State L, int idx);

        /// <summary>
        /// Reserve slots before nested messages or long runs of pushes; a result of 0 means the
        /// room was not obtained and nothing may be pushed on the strength of it.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_checkstack(lua_State L, int n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_type(lua_State L, int idx);

        /// <summary>
        /// Takes a type tag, not a stack index, so it is normally fed the result of lua_type.
        /// LUA_TNONE is accepted and gives "no value".
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern byte* lua_typename(lua_State L, int tp);

        /// <summary>
        /// Yields 0 both for a real zero and for a value with no integer form; pass isnum to tell
        /// them apart. Results are signed 64-bit, so an unsigned value of 2^63 or more appears as a
        /// negative number with the same bits.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern long lua_tointegerx(lua_State L, int idx, int* isnum);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern double lua_tonumberx(lua_State L, int idx, int* isnum);

        /// <summary>
        /// Only nil, false and an empty index give 0. The number 0 and the empty string count as
        /// true in Lua.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_toboolean(lua_State L, int idx);

        /// <summary>Converts numbers in place (allocates); call it on strings only where the transition is suppressed.</summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_tolstring"), SuppressGCTransition]
        public static extern byte* lua_tolstring_str(lua_State L, int idx, nuint* len);

        /// <summary>
        /// For values that may be numbers: the conversion creates a string, which can start a
        /// collection step, so this binding keeps the normal runtime transition. It returns null
        /// for anything other than a string or a number.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern byte* lua_tolstring(lua_State L, int idx, nuint* len);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void* lua_touserdata(lua_State L, int idx);

        /// <summary>
        /// The byte count for a string, the block size for a full userdata, and the length without
        /// __len for a table. Other types give 0.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern ulong lua_rawlen(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_pushnil(lua_State L);

        /// <summary>
        /// Stores n as a signed 64-bit integer, so an unsigned 64-bit value must be reinterpreted
        /// first: 2^64 - 1 is pushed as -1.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_pushinteger(lua_State L, long n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_pushnumber(lua_State L, double n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_pushboolean(lua_State L, int b);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_pushvalue(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_rotate(lua_State L, int idx, int n);

        /// <summary>
        /// Overwrites toidx without moving other slots or changing the top, unlike a rotation.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_copy(lua_State L, int fromidx, int toidx);

        /// <summary>
        /// Replaces the key on top with the value found, so the stack height stays the same; an
        /// absent key leaves nil.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_rawget(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_rawgeti(lua_State L, int idx, long n);

        /// <summary>
        /// Needs a key on top, nil for the first step. A table of two entries returns non-zero
        /// twice, leaving a key and a value each time, then 0 with the key popped. Do not add new
        /// keys to the table during the walk.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_next(lua_State L, int idx);

        // Raw table writes may grow the table but never run a collection step or a metamethod
        // (only an emergency collection, which runs no finalisers, when memory runs out).
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_rawset(lua_State L, int idx);

        /// <summary>
        /// Pops only the value, as the key comes in n; a table directly beneath the value is
        /// therefore at -2.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_rawseti(lua_State L, int idx, long n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern void lua_setfield(lua_State L, int idx, byte* k);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int lua_getfield(lua_State L, int idx, byte* k);

        /// <summary>
        /// Copies len bytes into a Lua string, so the source buffer may be released or reused
        /// afterwards. Zero bytes inside the data are kept.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern byte* lua_pushlstring(lua_State L, byte* s, nuint len);

        /// <summary>
        /// Both counts are only size hints that avoid regrowth; the table can still take more
        /// entries, and 0 for both is valid.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern void lua_createtable(lua_State L, int narr, int nrec);

        /// <summary>
        /// Lua owns the returned block and frees it once the userdata is collected, so keep the
        /// userdata reachable for as long as the pointer is in use.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern void* lua_newuserdatauv(lua_State L, nuint size, int nuvalue);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int lua_setmetatable(lua_State L, int idx);

        /// <summary>
        /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a
        /// non-zero result.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_getmetatable(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_rawequal(lua_State L, int idx1, int idx2);

        /// <summary>
        /// Pops the value even when the userdata has no slot n, in which case it returns 0.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int lua_setiuservalue(lua_State L, int idx, int n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int lua_getiuservalue(lua_State L, int idx, int n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int lua_pcallk(lua_State L, int nargs, int nresults, int errfunc, nint ctx, nint k);

        /// <summary>Pushes "chunk:line:" of the given call level, as luaL_error prefixes its messages.</summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern void luaL_where(lua_State L, int lvl);
    }
}
