/*
 * Binds the Lua C API through P/Invoke and rewrites in C# the API's C macros, such as lua_pop and
 * lua_insert, which export no symbol to import. Values travel over the state's stack: a caller
 * pushes operands, makes the call, reads results by index and pops them, so each call's effect on
 * the stack height is part of its contract. Positive indexes count from the bottom of the current
 * frame, negative ones from the top, and pseudo-indexes at or below LUA_REGISTRYINDEX reach the
 * registry and upvalues. The constants must match the headers the native library was built with.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using lua_State = System.IntPtr;

namespace Zorvane.Lua.Native;

/// <summary>
/// The calls the binding runtime itself makes. Calls marked SuppressGCTransition are the ones
/// that never allocate, never run a metamethod and never raise: only they may skip the GC
/// transition (an allocation could run a __gc finalizer, which re-enters managed code).
/// </summary>
public static unsafe partial class LuaNative
{
    /// <summary>
    /// Status codes of protected calls, resumes and chunk loading. On an error status the error
    /// value is left on top of the stack, so the caller must pop it.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;
    /// <summary>
    /// Passed as nresults, it keeps every result; the caller then finds how many came back by
    /// comparing lua_gettop before and after.
    /// </summary>
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// Reported for an index that holds no stack slot, such as a missing argument, unlike LUA_TNIL,
    /// which is a nil really present.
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
    public const int LUA_TTHREAD = 8;

    /// <summary>
    /// A pseudo-index, -1001000, chosen below every real stack index so the two cannot collide.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// The heap size comes in two parts: this one gives whole kilobytes and LUA_GCCOUNTB the
    /// remaining bytes, so 3 and 512 mean 3 * 1024 + 512 = 3584 bytes.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    /// <summary>
    /// Upvalues count from 1 and sit just below the registry index: i = 1 gives -1001001.
    /// </summary>
    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    /// <summary>The pointer-sized extra space in front of every thread (copied to new threads).</summary>
    public static IntPtr* lua_getextraspace(lua_State L) => (IntPtr*)(L - IntPtr.Size);

    /// <summary>
    /// Returns a zero pointer when the state cannot be allocated, so check the result before any
    /// other call.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern lua_State luaL_newstate();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_openlibs(lua_State L);

    /// <summary>
    /// Runs pending finalizers, which may re-enter managed code. DeferredError.Forget must come
    /// first, since it reads the registry's address from the live state.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_close(lua_State L);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(lua_State L);

    // settop may run __close handlers of to-be-closed slots; the runtime never creates those
    // from the host side, and a script cannot leave one on a host frame.
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_settop(lua_State L, int idx);

    /// <summary>
    /// settop(-n - 1) keeps everything below the top n values: n = 1 gives settop(-2), and n = 0
    /// gives settop(-1), which changes nothing.
    /// </summary>
    public static void lua_pop(lua_State L, int n) => lua_settop(L, -n - 1);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(lua_State L, int idx);

    /// <summary>
    /// Turns the slots from idx to the top by n places toward the top, or toward the bottom when n
    /// is negative. With a, b, c and idx 1, n = 1 gives c, a, b.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rotate(lua_State L, int idx, int n);

    public static void lua_insert(lua_State L, int idx) => lua_rotate(L, idx, 1);

    /// <summary>
    /// Rotating by -1 brings the value at idx to the top, where it can be popped: removing index 1
    /// from a, b, c goes through b, c, a to b, c.
    /// </summary>
    public static void lua_remove(lua_State L, int idx)
    {
        lua_rotate(L, idx, -1);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Turns a top-relative index into a fixed one, which stays right while further values are
    /// pushed; pseudo-indexes come back unchanged.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_absindex(lua_State L, int idx);

    /// <summary>
    /// May reallocate the stack; returns 0 instead of raising when it cannot grow.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(lua_State L, int n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(lua_State L, int idx);

    /// <summary>
    /// Tests the number's subtype, not its value: 3 passes, while 3.0 and the string "3" do not.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(lua_State L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(lua_State L, int idx, int* isnum);

    /// <summary>
    /// Also accepts floats with an exact integer value and numeric strings. Failure returns 0,
    /// which only isnum tells from a real zero; isnum may be null.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(lua_State L, int idx, int* isnum);

    /// <summary>
    /// Only nil, false and an empty index give 0; the number 0 and the empty string count as true.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(lua_State L, int idx);

    /// <summary>Converts numbers in place (allocates), so no GC-transition suppression here.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_tolstring(lua_State L, int idx, nuint* len);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void* lua_touserdata(lua_State L, int idx);

    /// <summary>
    /// Raises when the value is neither nil nor false and has no __close, hence the check in
    /// DeferredError before it gets here.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_toclose(lua_State L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern lua_State lua_tothread(lua_State L, int idx);

    /// <summary>
    /// Serves as an identity to compare, as DeferredError does with the registry and its guard
    /// table.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void* lua_topointer(lua_State L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern ulong lua_rawlen(lua_State L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(lua_State L, int idx1, int idx2);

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

    /// <summary>
    /// Lua makes its own copy, so a caller may unpin the buffer afterwards; embedded zero bytes are
    /// kept.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_pushlstring(lua_State L, byte* s, nuint len);

    /// <summary>A C function without upvalues is a light value: pushing it never allocates.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_pushcclosure"), SuppressGCTransition]
    public static extern void lua_pushcfunction_light(lua_State L, delegate* unmanaged[Cdecl]<lua_State, int> fn, int zero);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void* lua_newuserdatauv(lua_State L, nuint size, int nuvalue);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(lua_State L, int narr, int nrec);

    public static void lua_newtable(lua_State L) => lua_createtable(L, 0, 0);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getfield(lua_State L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_setfield(lua_State L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gettable(lua_State L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_settable(lua_State L, int idx);

    /// <summary>Raw reads do not run metamethods and never allocate.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawget(lua_State L, int idx);

    /// <summary>
    /// Pushes exactly one value, nil when the slot is empty, and returns its type.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(lua_State L, int idx, long n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(lua_State L, int idx);

    /// <summary>
    /// Pops the value, but idx is resolved while it is still on the stack: a table directly beneath
    /// it is -2. Growing the table may allocate.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(lua_State L, int idx, long n);

    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(lua_State L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(lua_State L, int idx);

    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Start with nil, and avoid lua_tolstring on a numeric key, since converting it in place
    /// breaks the traversal.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(lua_State L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(lua_State L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    public static int lua_pcall(lua_State L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_resume(lua_State L, lua_State from, int narg, int* nres);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern lua_State lua_newthread(lua_State L);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(lua_State L, int what, int data);

    /// <summary>
    /// Pops the value and returns the integer key that holds it in table t; release that key with
    /// luaL_unref.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(lua_State L, int t);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(lua_State L, int t, int r);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(lua_State L, byte* buff, nuint sz, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string? mode);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_traceback(lua_State L, lua_State L1, byte* msg, int level);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_where(lua_State L, int lvl);

    /// <summary>
    /// Pushes the text in addition to returning it, leaving the original value unconverted. It may
    /// call __tostring, so it can run scripts and raise.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* luaL_tolstring(lua_State L, int idx, nuint* len);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_concat(lua_State L, int n);

    /// <summary>
    /// Reads the registry slot rather than the name _G, which a script can reassign.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushglobaltable(lua_State L) => lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
}
