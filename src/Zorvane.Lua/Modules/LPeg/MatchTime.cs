using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.LPeg;

/// <summary>
/// Match-time captures: when the body of one has matched, its function decides, during the match,
/// whether it succeeds, where it ends and which values it leaves. Those values wait on the Lua
/// stack above the match's own slots until the final evaluation or until a backtrack drops them.
/// </summary>
internal static class MatchTime
{
    /// <summary>Returns the new position, or -1 when the function rejects the match.</summary>
    public static int Close(MatchState m, int pos)
    {
        IntPtr L = m.L;
        int open = FindOpen(m);
        Cap oc = m.Caps[open];

        if (lua_checkstack(L, 8) == 0) throw new LPegException("stack overflow (too many captures)");
        int fbase = lua_gettop(L) + 1;
        lua_rawgeti(L, m.KIndex, oc.Key);
        lua_pushvalue(L, m.SubjectIndex);
        lua_pushinteger(L, pos + 1);
        m.PushCap(new Cap { Kind = CaptureKind.Close, Pos = pos });
        int n = m.Eval.PushNestedAt(open);
        if (lua_pcallk(L, n + 2, LUA_MULTRET, 0, 0, 0) != LUA_OK) throw new LuaErrorPending();
        int results = lua_gettop(L) - fbase + 1;

        // values left by match-time captures nested in this one are replaced by this one's
        int reclaim = fbase;
        for (int j = open + 1; j < m.CapTop; j++)
        {
            if (m.Caps[j].Kind == CaptureKind.Runtime)
            {
                reclaim = Math.Min(reclaim, (int)m.Caps[j].Key);
                break;
            }
        }
        m.CapTop = open;

        if (results == 0 || lua_toboolean(L, fbase) == 0)
        {
            lua_settop(L, reclaim - 1);
            m.DynTop = reclaim - 1;
            return -1;
        }
        int next = NewPosition(m, fbase, pos);
        int values = results - 1;
        for (int k = 0; k < values; k++) lua_copy(L, fbase + 1 + k, reclaim + k);
        lua_settop(L, reclaim + values - 1);
        m.DynTop = reclaim + values - 1;
        if (values > 0)
            m.PushCap(new Cap { Kind = CaptureKind.Runtime, Pos = oc.Pos, Len = next - oc.Pos, Key = reclaim, N = values });
        return next;
    }

    private static int FindOpen(MatchState m)
    {
        int d = 0;
        for (int j = m.CapTop - 1; j >= 0; j--)
        {
            ref Cap c = ref m.Caps[j];
            if (c.Kind == CaptureKind.Close) d++;
            else if (c.IsOpen)
            {
                if (d == 0) return j;
                d--;
            }
        }
        throw new InvalidOperationException("match-time capture without its start");
    }

    private static unsafe int NewPosition(MatchState m, int idx, int pos)
    {
        IntPtr L = m.L;
        if (lua_type(L, idx) == LUA_TBOOLEAN) return pos;
        long p;
        if (lua_isinteger(L, idx) != 0) p = lua_tointegerx(L, idx, null);
        else
        {
            int isnum;
            double d = lua_tonumberx(L, idx, &isnum);
            if (isnum == 0 || double.IsNaN(d) || double.IsInfinity(d))
                throw new LPegException("invalid position returned by match-time capture");
            p = LuaValues.Truncate(d);
        }
        if (p < pos + 1 || p > m.Len + 1) throw new LPegException("invalid position returned by match-time capture");
        return (int)(p - 1);
    }
}
