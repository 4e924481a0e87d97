/*
 * Calls prelude functions held as registry references, in protected mode under a traceback
 * handler, so a script error ends in the log instead of reaching the engine's frame loop.
 */
using Zorvane.Lua.Binding;
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua;

public sealed unsafe partial class LuaState
{
    internal int RoutineTickRef;
    /// <summary>
    /// Indexed by the numeric value of LuaFrameEvent, so the order must be Update at 0, LateUpdate
    /// at 1, FixedUpdate at 2.
    /// </summary>
    internal int[] BeatRefs = [];

    /// <summary>Fires "UpdateBeat", "LateUpdateBeat" or "FixedUpdateBeat". A failing handler is logged; the others still run.</summary>
    public void RaiseFrameEvent(LuaFrameEvent e)
    {
        if (IsClosed)
            return;
        CallFrameRef(BeatRefs[(int)e], double.NaN, 0);
    }

    /// <summary>Calls a prelude function without allocating; NaN time means no arguments.</summary>
    internal void CallFrameRef(int reference, double time, int frame)
    {
        var l = L;
        var top = lua_gettop(l);
        lua_pushcfunction_light(l, &Trampolines.Traceback, 0);
        lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
        var n = 0;
        if (!double.IsNaN(time))
        {
            lua_pushnumber(l, time);
            lua_pushinteger(l, frame);
            n = 2;
        }
        LuaScriptException? error = null;
        depth++;
        try
        {
            // The handler sits at top + 1, below the function and its n arguments. Success
            // restores the stack here; on failure PopError does, unless the call closed the state.
            if (lua_pcall(l, n, 0, top + 1) == LUA_OK)
                lua_settop(l, top);
            else
                error = PopError(top);
        }
        finally
        {
            Leave();
        }
        if (error != null)
            ErrorLog(error.Message + "\n" + error.LuaTraceback);
    }
}
