using Zorvane.Lua.Native;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua;

/// <summary>How many results a guarded host function gives back.</summary>
internal enum GuardShape
{
    None,
    One,
    Many,
}

public sealed unsafe partial class LuaState
{
    internal int GuardRef;

    /// <summary>
    /// Pushes a managed C function (with the n values on top of the stack as upvalues) wrapped in
    /// the Lua guard that raises the errors it reports with <see cref="LuaErrors.Deferred"/>.
    /// Native modules use it for the functions they put in metatables or tables of their own.
    /// </summary>
    public static void PushGuardedFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int upvalues = 0)
    {
        var s = FromPointer(L) ?? throw new InvalidOperationException("not a thread of an open LuaState");
        lua_pushcclosure(L, fn, upvalues);
        s.Guard(L, GuardShape.Many);
    }

    /// <summary>
    /// Replaces the C function on top of the stack by its guard; a fixed <paramref name="arity"/>
    /// (the function always takes exactly that many arguments) gives a cheaper guard.
    /// </summary>
    internal void Guard(IntPtr l, GuardShape shape, int arity = -1)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, GuardRef);
        lua_insert(l, -2);
        lua_pushinteger(l, (int)shape);
        lua_pushinteger(l, arity);
        // the guard maker only compiles and allocates; it fails on memory exhaustion alone
        if (lua_pcall(l, 3, 1, 0) != LUA_OK)
            throw new OutOfMemoryException("Lua could not make a function guard");
    }

    /// <summary>Guards every C function stored directly in the table on top of the stack.</summary>
    internal void GuardTableFunctions(IntPtr l)
    {
        var t = lua_gettop(l);
        lua_pushnil(l);
        while (lua_next(l, t) != 0)
        {
            if (lua_iscfunction(l, -1) != 0)
            {
                Guard(l, GuardShape.Many);
                lua_pushvalue(l, -2);
                lua_insert(l, -2);
                lua_rawset(l, t); // assigning an existing field keeps the traversal valid
            }
            else
                lua_pop(l, 1);
        }
    }
}
