using System.Runtime.InteropServices;
using lua_State = System.IntPtr;

namespace Zorvane.Lua.Native;

/// <summary>
/// Raw entry points of the native Lua 5.4 library shipped with KeraLua, for the paths where
/// KeraLua's managed wrapper costs too much or lacks a form (function-pointer C functions).
/// Every entry point is declared once, here and in the partial files beside this one (stack,
/// values, tables, calls, debug and auxiliary calls); the runtime and its modules all call these.
/// </summary>
/// <remarks>
/// [SuppressGCTransition] is only on calls that can never run Lua code: no metamethod, no __close,
/// no __gc finalizer (so no allocation that could run a collection step), and no error. Anything
/// else could re-enter managed code, or longjmp, with the GC transition skipped. Where a module
/// needs a fast form that is only safe in its context, it is a separately named declaration with
/// the reason beside it.
/// </remarks>
public static unsafe partial class LuaNative
{
    public const string Library = "lua54";

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;
    public const int LUA_MULTRET = -1;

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
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    /// <summary>The pointer-sized extra space in front of every thread (copied to new threads).</summary>
    public static IntPtr* lua_getextraspace(lua_State L) => (IntPtr*)(L - IntPtr.Size);
}
