using System.Runtime.InteropServices;
using lua_State = System.IntPtr;

namespace Zorvane.Lua.Native;

// Entry points used by the "bit" and "cjson" modules. The calls marked [SuppressGCTransition]
// neither allocate inside Lua (so no GC step, no __gc finalizer calling back into managed code)
// nor raise errors; they sit on the per-value hot paths of encode and decode.
public static unsafe partial class JsonNative
{
    private const string Library = LuaNative.Library;

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(lua_State L, delegate* unmanaged[Cdecl]<lua_State, int> fn, int n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_error(lua_State L);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl, EntryPoint = "luaL_requiref")]
    public static extern void luaL_requiref(lua_State L, [MarshalAs(UnmanagedType.LPUTF8Str)] string modname, delegate* unmanaged[Cdecl]<lua_State, int> openf, int glb);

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

// Raising errors without unwinding managed frames. A longjmp (lua_error, luaL_argerror) out of a
// managed C function skips the runtime's transition bookkeeping: the thread keeps a stale frame
// record, and a later managed exception or GC stack walk inside the same protected call crashes
// the process (reproduced: cjson.decode("") then any caught JsonException). So the module
// functions return normally and leave a to-be-closed value behind; Lua closes it as the C
// function returns and its __close, a Lua function, raises the message from pure Lua/C frames.
public static unsafe partial class JsonNative
{
    [StructLayout(LayoutKind.Sequential)]
    public struct lua_Debug
    {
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
        public void* i_ci;
    }

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getstack(lua_State L, int level, lua_Debug* ar);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getinfo(lua_State L, byte* what, lua_Debug* ar);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_toclose(lua_State L, int idx);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(lua_State L, int objindex);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getfield(lua_State L, int idx, byte* k);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadstring(lua_State L, byte* s);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(lua_State L, int nargs, int nresults, int errfunc, nint ctx, IntPtr k);

    /// <summary>
    /// Arranges for the string on top of the stack to be raised as a Lua error once the calling
    /// C function returns; the C function must then return at once (any result count, 0 is usual).
    /// Returns false only if the raising function could not be made (then the message stays on top).
    /// </summary>
    public static bool DeferError(lua_State L) => DeferredError.TryDefer(L);

    /// <summary>Makes the raising metatable when a module opens (see <see cref="DeferredError.Prepare"/>).</summary>
    public static void PrepareDeferredErrors(lua_State L) => DeferredError.Prepare(L);

    /// <summary>
    /// The text luaL_argerror would raise: "bad argument #arg to 'name' (extramsg)", with the
    /// name from the call site, or '?' when there is none (a function called through pcall).
    /// </summary>
    public static string ArgErrorMessage(lua_State L, int arg, string extramsg)
    {
        lua_Debug ar = default;
        if (lua_getstack(L, 0, &ar) == 0)
            return $"bad argument #{arg} ({extramsg})";
        fixed (byte* what = "n\0"u8)
            lua_getinfo(L, what, &ar);
        string? name = ar.name == null ? null : Marshal.PtrToStringUTF8((IntPtr)ar.name);
        string? namewhat = ar.namewhat == null ? null : Marshal.PtrToStringUTF8((IntPtr)ar.namewhat);
        if (namewhat == "method")
        {
            arg--;
            if (arg == 0)
                return $"calling '{name}' on bad self ({extramsg})";
        }
        return $"bad argument #{arg} to '{name ?? "?"}' ({extramsg})";
    }

    /// <summary>
    /// luaL_where(L, 1): "chunk:line: " of the Lua code that called the running C function, or
    /// "" when that is not Lua code (e.g. pcall called the function directly).
    /// </summary>
    public static string Where(lua_State L)
    {
        lua_Debug ar = default;
        if (lua_getstack(L, 1, &ar) == 0)
            return "";
        fixed (byte* what = "Sl\0"u8)
            lua_getinfo(L, what, &ar);
        if (ar.currentline <= 0)
            return "";
        string src = Marshal.PtrToStringUTF8((IntPtr)ar.short_src) ?? "?";
        return $"{src}:{ar.currentline}: ";
    }

    /// <summary>The text of luaL_typeerror, with the plain type name: "number expected, got nil".</summary>
    public static string TypeErrorMessage(lua_State L, int arg, string expected) =>
        ArgErrorMessage(L, arg, $"{expected} expected, got {Marshal.PtrToStringUTF8((IntPtr)lua_typename(L, lua_type(L, arg)))}");
}

public static unsafe partial class JsonNative
{
    /// <summary>
    /// For a C function's error exit: <c>return RaiseOnReturn(L, message);</c> raises message in
    /// the caller once the function has returned (see <see cref="DeferError"/>).
    /// </summary>
    public static int RaiseOnReturn(lua_State L, string message)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(Where(L) + message);
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
        if (DeferError(L))
            return 0;
        // Without the raising function (out of memory) the caller still learns of the failure.
        lua_pushnil(L);
        lua_rotate(L, -2, 1);
        return 2;
    }

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rotate(lua_State L, int idx, int n);
}
