using System.Collections.Concurrent;
using static Zorvane.Lua.Native.LuaNative;
using lua_State = System.IntPtr;

namespace Zorvane.Lua.Native;

/// <summary>
/// Raises Lua errors from managed C functions without unwinding managed frames.
/// </summary>
/// <remarks>
/// A longjmp (lua_error) out of a managed C function skips the runtime's transition bookkeeping:
/// the thread keeps a stale frame record, and the next managed exception or stack walk inside the
/// same protected call aborts the process (two host errors caught by one pcall are enough). So a
/// failing C function returns normally and leaves a to-be-closed value behind; Lua closes it as
/// the function returns, and its __close, plain Lua, raises the error from native frames only.
/// </remarks>
public static unsafe class DeferredError
{
    /// <summary>What one state's raising metatable is: its registry reference and the identities checked before each use.</summary>
    private sealed record Guard(int Ref, IntPtr Table, IntPtr Close);

    // Keyed by the state's registry table, which all its threads share.
    private static readonly ConcurrentDictionary<IntPtr, Guard> Guards = new();

    /// <summary>The base library's error function (one native library per process), taken before any script ran.</summary>
    private static IntPtr baseError;

    /// <summary>
    /// For a C function's error exit, with the error value on top of the stack:
    /// <c>return DeferredError.Raise(L);</c>. The caller sees the value raised as if by error(v, 0).
    /// </summary>
    public static int Raise(lua_State L)
    {
        if (!TryDefer(L))
            return lua_error(L); // out of memory: nothing safer is left
        return 0;
    }

    /// <summary>
    /// Arranges for the value on top of the stack to be raised once the calling C function
    /// returns; the function must then return at once. False only when the raising value could
    /// not be made (out of memory); the value then stays on top.
    /// </summary>
    public static bool TryDefer(lua_State L)
    {
        // stack: ..., value
        if (!PushMetatable(L))
            return false;
        // stack: ..., value, metatable
        lua_createtable(L, 1, 0);
        lua_rotate(L, -3, 1);      // ..., holder, value, metatable
        lua_setmetatable(L, -3);   // ..., holder, value
        lua_rawseti(L, -2, 1);     // ..., holder   (holder[1] = value)
        // The metatable was just checked to have its __close, so this cannot raise.
        lua_toclose(L, -1);
        return true;
    }

    /// <summary>
    /// Makes the raising metatable now, while the global "error" is still the base library's, so
    /// that later errors do not depend on what scripts do to their globals.
    /// </summary>
    public static void Prepare(lua_State L)
    {
        if (PushMetatable(L))
            lua_settop(L, -2);
    }

    /// <summary>Forgets the state's guard; for the owner of the state just before it closes.</summary>
    public static void Forget(lua_State L) => Guards.TryRemove((IntPtr)lua_topointer(L, LUA_REGISTRYINDEX), out _);

    /// <summary>Pushes <paramref name="message"/> and raises it (see <see cref="Raise"/>).</summary>
    public static int Raise(lua_State L, string message)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(message);
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
        return Raise(L);
    }

    /// <summary>
    /// Pushes the state's raising metatable. The registry holds it where a script with the debug
    /// library can reach it, so it is used only when it is still the table that was made, with
    /// its own __close and that function's own error; anything else (a removed __close, a
    /// replaced table or upvalue) and a fresh one is made. lua_toclose on a value without
    /// __close would raise through the calling managed frame and abort the process.
    /// </summary>
    private static bool PushMetatable(lua_State L)
    {
        var registry = (IntPtr)lua_topointer(L, LUA_REGISTRYINDEX);
        if (Guards.TryGetValue(registry, out var guard))
        {
            if (lua_rawgeti(L, LUA_REGISTRYINDEX, guard.Ref) == LUA_TTABLE && (IntPtr)lua_topointer(L, -1) == guard.Table && Intact(L, guard))
                return true;
            lua_settop(L, -2);
        }
        return Build(L, registry);
    }

    /// <summary>With the guard's table on top: its raw __close is the recorded function, whose upvalue is the base error.</summary>
    private static bool Intact(lua_State L, Guard guard)
    {
        PushCloseKey(L);
        lua_rawget(L, -2);
        bool ok = (IntPtr)lua_topointer(L, -1) == guard.Close && lua_getupvalue(L, -1, 1) != null;
        if (ok)
        {
            ok = lua_tocfunction(L, -1) == baseError;
            lua_settop(L, -2);
        }
        lua_settop(L, -2);
        return ok;
    }

    private static void PushCloseKey(lua_State L)
    {
        ReadOnlySpan<byte> key = "__close"u8;
        fixed (byte* k = key)
            lua_pushlstring(L, k, (nuint)key.Length);
    }

    private static bool Build(lua_State L, IntPtr registry)
    {
        if (baseError == IntPtr.Zero)
        {
            // First state of the process, before any script: its global error is the library's.
            lua_pushglobaltable(L);
            fixed (byte* k = "error"u8)
                lua_pushlstring(L, k, 5);
            lua_rawget(L, -2);
            var fn = lua_tocfunction(L, -1);
            lua_settop(L, -3);
            if (fn == IntPtr.Zero)
                return false;
            baseError = fn;
        }
        ReadOnlySpan<byte> code = "local error = ... return { __close = function(o) error(o[1], 0) end, __metatable = false }"u8;
        fixed (byte* p = code)
        {
            // A short chunk name: the function shows in the traceback of every host error.
            if (luaL_loadbufferx(L, p, (nuint)code.Length, "=(host error)", "t") != LUA_OK)
            {
                lua_settop(L, -2);
                return false;
            }
        }
        lua_pushcfunction_light(L, (delegate* unmanaged[Cdecl]<lua_State, int>)baseError, 0);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
        {
            lua_settop(L, -2);
            return false;
        }
        var table = (IntPtr)lua_topointer(L, -1);
        PushCloseKey(L);
        lua_rawget(L, -2);
        var close = (IntPtr)lua_topointer(L, -1);
        lua_settop(L, -2);
        lua_pushvalue(L, -1);
        int reference = luaL_ref(L, LUA_REGISTRYINDEX);
        if (Guards.TryGetValue(registry, out var old) && old.Ref != reference)
        {
            // The old slot held what a script put there; it is ours no more.
            luaL_unref(L, LUA_REGISTRYINDEX, old.Ref);
        }
        Guards[registry] = new Guard(reference, table, close);
        return true;
    }
}
