using System.Runtime.InteropServices;
using lua_State = System.IntPtr;

namespace Zorvane.Lua.Native;

/// <summary>Functions, calls, threads, chunks and the collector.</summary>
public static unsafe partial class LuaNative
{
    /// <summary>Pushes a C function given as an unmanaged function pointer, with n upvalues.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(lua_State L, delegate* unmanaged[Cdecl]<lua_State, int> fn, int n);

    /// <summary>A C function without upvalues is a light value: pushing it never allocates.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_pushcclosure"), SuppressGCTransition]
    public static extern void lua_pushcfunction_light(lua_State L, delegate* unmanaged[Cdecl]<lua_State, int> fn, int zero);

    /// <summary>
    /// Raises the value on top of the stack as a Lua error (a longjmp). Never call it from a
    /// managed ([UnmanagedCallersOnly]) C function: the longjmp skips the method's exit and a
    /// later collection in the same call crashes the process. Return DeferredError.Raise(L)
    /// instead (see src/Zorvane.Lua/README.md, "Errors").
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_error(lua_State L);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(lua_State L, int nargs, int nresults, int msgh, nint ctx, nint k);

    public static int lua_pcall(lua_State L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, 0, 0);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_resume(lua_State L, lua_State from, int narg, int* nres);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern lua_State lua_newthread(lua_State L);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(lua_State L, int what, int data);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(lua_State L, byte* buff, nuint sz, byte* name, byte* mode);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(lua_State L, byte* buff, nuint sz, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string? mode);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadstring(lua_State L, byte* s);

    /// <summary>luaL_requiref: calls openf with the name, stores the result in package.loaded and optionally as a global.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_requiref(lua_State L, [MarshalAs(UnmanagedType.LPUTF8Str)] string modname, delegate* unmanaged[Cdecl]<lua_State, int> openf, int glb);
}
