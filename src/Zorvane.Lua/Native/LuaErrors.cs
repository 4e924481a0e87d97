using System.Runtime.InteropServices;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Native;

/// <summary>
/// Raising Lua errors from managed C functions without a longjmp through managed frames.
/// A longjmp out of an [UnmanagedCallersOnly] method skips its exit and leaves the thread's
/// frame chain pointing into dead stack: the next GC or exception stack walk in the same outer
/// call crashes the process. So a managed C function reports an error by pushing the message
/// and returning <see cref="Deferred"/>; the Lua guard that wraps it (every function the
/// runtime exposes, and the functions of modules opened through LuaState.OpenModule) raises
/// the error from Lua, where unwinding is safe.
/// </summary>
public static unsafe class LuaErrors
{
    /// <summary>The private marker a guarded function returns as its second value to mean "error".</summary>
    public static readonly IntPtr Marker = (IntPtr)NativeMemory.Alloc(1);

    /// <summary>
    /// With the error message on top of the stack, marks the return as an error:
    /// <c>return LuaErrors.Deferred(L);</c> as the C function's last statement.
    /// </summary>
    public static int Deferred(IntPtr L)
    {
        lua_pushlightuserdata(L, (void*)Marker);
        return 2;
    }
}
