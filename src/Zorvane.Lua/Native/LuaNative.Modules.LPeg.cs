/*
 * Binds the Lua C API for the lpeg module through P/Invoke, together with the constants and the
 * debug record those calls need. Values travel on the stack of the given lua_State: a push adds
 * one at the top, and a reader takes an index, positive from the bottom or negative from the top.
 * No managed state is held here, so order matters only on the Lua side: room on the stack before
 * pushes, key before value, and lua_getstack before lua_getinfo on the same record.
 */
using System.Runtime.InteropServices;
using lua_State = System.IntPtr;

namespace Zorvane.Lua.Native;

public static unsafe partial class LuaNative
{
    /// <summary>
    /// Raw Lua API calls used by the "lpeg" module. Kept in a nested class so that other areas can
    /// declare the same entry points in their own partial files without clashing.
    /// Calls marked SuppressGCTransition neither allocate with a collection step nor run metamethods
    /// or finalizers, so they can never call back into managed code (rawseti may grow a table, but
    /// Lua runs no collection step or finalizer there).
    /// </summary>
    internal static class LPegImports
    {
        /// <summary>
        /// Works out to -1001000, a pseudo-index below any real stack slot. It depends on the stack
        /// limit compiled into the native library, so a build with another limit needs another
        /// value.
        /// </summary>
        public const int LUA_REGISTRYINDEX = -1000000 - 1000;
        /// <summary>
        /// Passed as nresults to lua_pcallk to keep every result; the caller then learns the count
        /// by comparing lua_gettop before and after.
        /// </summary>
        public const int LUA_MULTRET = -1;
        public const int LUA_OK = 0;

        /// <summary>
        /// Type tags as returned by lua_type, and by the getters that return the type of what they
        /// pushed. None means the index holds no value at all, while nil is a real value, so a test
        /// for tag &lt;= 0 covers both.
        /// </summary>
        public const int LUA_TNONE = -1;
        public const int LUA_TNIL = 0;
        public const int LUA_TBOOLEAN = 1;
        public const int LUA_TLIGHTUSERDATA = 2;
        public const int LUA_TNUMBER = 3;
        public const int LUA_TSTRING = 4;
        public const int LUA_TTABLE = 5;
        public const int LUA_TFUNCTION = 6;
        public const int LUA_TUSERDATA = 7;

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_gettop(lua_State L);

        /// <summary>
        /// A negative index is relative to the top, so -2 pops one value and -(n)-1 pops n. Raising
        /// the top fills the new slots with nil.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_settop(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_pushvalue(lua_State L, int idx);

        /// <summary>
        /// Turns the slots from idx to the top by n places towards the top. With a, b, c on the
        /// stack, idx 1 and n 1 give c, a, b; idx -2 and n 1 swap the top two.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_rotate(lua_State L, int idx, int n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_copy(lua_State L, int fromidx, int toidx);

        /// <summary>
        /// Turns a relative index into one that survives later pushes: -1 with three values on the
        /// stack becomes 3. Pseudo-indices come back unchanged.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_absindex(lua_State L, int idx);

        /// <summary>
        /// Returns 0 when the stack cannot grow by n slots. Pushing does not grow it, so loops or
        /// recursion that pile up values must ask first.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_checkstack(lua_State L, int n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_type(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern byte* lua_typename(lua_State L, int tp);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern double lua_tonumberx(lua_State L, int idx, int* isnum);

        /// <summary>
        /// Accepts floats with an exact integer value and convertible strings too: 3.0 and "3" give
        /// 3, while 3.5 gives 0. Only isnum tells that failure from a real zero.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern long lua_tointegerx(lua_State L, int idx, int* isnum);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_isinteger(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_toboolean(lua_State L, int idx);

        /// <summary>
        /// A number is converted to a string in its stack slot, so never use it on a key during
        /// lua_next, which would then lose its place. The pointer stays valid only while Lua still
        /// holds the string.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern byte* lua_tolstring(lua_State L, int idx, nuint* len);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void* lua_touserdata(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_rawequal(lua_State L, int idx1, int idx2);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_pushnil(lua_State L);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_pushinteger(lua_State L, long n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern byte* lua_pushlstring(lua_State L, byte* s, nuint len);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_pushboolean(lua_State L, int b);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_pushlightuserdata(lua_State L, void* p);

        /// <summary>
        /// Leaves the compiled function on the stack when it returns LUA_OK, otherwise an error
        /// message. The chunk is not run until it is called.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int luaL_loadbufferx(lua_State L, byte* buff, nuint sz, byte* name, byte* mode);


        /// <summary>
        /// Pops n values and stores them as the upvalues of the new function, so they must be
        /// pushed first, in order.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern void lua_pushcclosure(lua_State L, delegate* unmanaged[Cdecl]<lua_State, int> fn, int n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern void lua_createtable(lua_State L, int narr, int nrec);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern void* lua_newuserdatauv(lua_State L, nuint size, int nuvalue);

        /// <summary>
        /// Pushes the n-th user value, counted from 1, and returns its type; for a missing slot it
        /// pushes nil and returns LUA_TNONE.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_getiuservalue(lua_State L, int idx, int n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int lua_setiuservalue(lua_State L, int idx, int n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int lua_rawget(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern int lua_rawgeti(lua_State L, int idx, long n);

        /// <summary>
        /// Takes the key at -2 and the value at -1 and pops both, so a table just beneath them is
        /// at -3.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern void lua_rawset(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void lua_rawseti(lua_State L, int idx, long n);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern void lua_setfield(lua_State L, int idx, byte* k);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int lua_getfield(lua_State L, int idx, byte* k);


        /// <summary>
        /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the
        /// end. Start with nil, and leave the key on top before each further call.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int lua_next(lua_State L, int idx);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int lua_setmetatable(lua_State L, int objindex);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int lua_getmetatable(lua_State L, int objindex);

        /// <summary>
        /// Pops the function and its arguments, then leaves either the results or a single error
        /// value. A msgh of 0 means no message handler, and a zero k means no continuation.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int lua_pcallk(lua_State L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);


        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int lua_getstack(lua_State L, int level, lua_Debug* ar);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int lua_getinfo(lua_State L, byte* what, lua_Debug* ar);

        /// <summary>
        /// Returns 0 if the registry already has an entry under tname, but pushes that entry all
        /// the same, so one value must be popped either way.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int luaL_newmetatable(lua_State L, byte* tname);

        /// <summary>
        /// Compares the value's metatable with the one registered under tname, and returns null on
        /// a mismatch instead of raising an error.
        /// </summary>
        [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void* luaL_testudata(lua_State L, int ud, byte* tname);

        /// <summary>lua_Debug of Lua 5.4 (the public part, then the private pointer).</summary>
        [StructLayout(LayoutKind.Sequential)]
        internal struct lua_Debug
        {
            /// <summary>
            /// Native code writes through a pointer to this record, so field order and sizes must
            /// match the C struct. With 8-byte pointers, name starts at offset 8 after padding,
            /// short_src at 68 and i_ci at 128.
            /// </summary>
            public int @event;
            public byte* name;
            public byte* namewhat;
            public byte* what;
            public byte* source;
            public nuint srclen;
            public int currentline;
            public int linedefined;
            public int lastlinedefined;
            public byte nups;
            public byte nparams;
            public byte isvararg;
            public byte istailcall;
            public ushort ftransfer;
            public ushort ntransfer;
            public fixed byte short_src[60];
            /// <summary>
            /// Set by lua_getstack and read by lua_getinfo to find the call, so the record must be
            /// passed on unchanged between the two.
            /// </summary>
            public IntPtr i_ci;
        }
    }
}
