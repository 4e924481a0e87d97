using System.Runtime.InteropServices;
using lua_State = System.IntPtr;

namespace Zorvane.Lua.Native;

/// <summary>
/// Raw entry points of the native Lua 5.4 library shipped with KeraLua, for the paths where
/// KeraLua's managed wrapper costs too much or lacks a form (function-pointer C functions).
/// Partial so that each area of the runtime can declare the calls it needs in its own file.
/// </summary>
public static unsafe partial class LuaNative
{
    public const string Library = "lua54";

    /// <summary>Pushes a C function given as an unmanaged function pointer, with n upvalues.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(lua_State L, delegate* unmanaged[Cdecl]<lua_State, int> fn, int n);

    /// <summary>
    /// Raises the value on top of the stack as a Lua error (a longjmp). Never call it from a
    /// managed ([UnmanagedCallersOnly]) C function: the longjmp skips the method's exit and a
    /// later collection in the same call crashes the process. Return DeferredError.Raise(L)
    /// instead (see src/Zorvane.Lua/README.md, "Errors").
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_error(lua_State L);

    /// <summary>luaL_requiref: calls openf with the name, stores the result in package.loaded and optionally as a global.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl, EntryPoint = "luaL_requiref")]
    public static extern void luaL_requiref(lua_State L, [MarshalAs(UnmanagedType.LPUTF8Str)] string modname, delegate* unmanaged[Cdecl]<lua_State, int> openf, int glb);
}
