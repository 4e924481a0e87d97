using System.Runtime.InteropServices;
using static Zorvane.Lua.Native.LuaNative;
using lua_State = System.IntPtr;

namespace Zorvane.Lua.Native;

/// <summary>
/// The messages the auxiliary library's argument errors would raise, built without its longjmp,
/// and their deferred raising (see <see cref="DeferredError"/>), for module C functions.
/// </summary>
public static unsafe class ArgErrors
{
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

    /// <summary>
    /// For a C function's error exit: <c>return RaiseOnReturn(L, message);</c> raises message, with
    /// the caller's position in front, in the caller once the function has returned.
    /// </summary>
    public static int RaiseOnReturn(lua_State L, string message)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(Where(L) + message);
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
        if (DeferredError.TryDefer(L))
            return 0;
        // Without the raising function (out of memory) the caller still learns of the failure.
        lua_pushnil(L);
        lua_rotate(L, -2, 1);
        return 2;
    }
}
