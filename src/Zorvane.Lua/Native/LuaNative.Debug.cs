using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using lua_State = System.IntPtr;

namespace Zorvane.Lua.Native;

/// <summary>The debug interface and the auxiliary library's messages.</summary>
public static unsafe partial class LuaNative
{
    /// <summary>lua_Debug of Lua 5.4 (the public part, then the private pointer).</summary>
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
    public static extern void luaL_traceback(lua_State L, lua_State L1, byte* msg, int level);

    /// <summary>Pushes "chunk:line:" of the given call level, as luaL_error prefixes its messages.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_where(lua_State L, int lvl);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* luaL_tolstring(lua_State L, int idx, nuint* len);

    /// <summary>Pushes upvalue n of the function at funcindex (nothing, and null, when it has none). Never raises.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_getupvalue(lua_State L, int funcindex, int n);

    /// <summary>The native entry point of a C function, or zero for any other value.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_tocfunction(lua_State L, int idx);
}
