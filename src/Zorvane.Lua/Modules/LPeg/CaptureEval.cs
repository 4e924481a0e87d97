/*
 * Walks the flat capture list of a finished match with the cursor cur and pushes the resulting Lua
 * values. Push guards depth and stack room, PushOne picks the work by capture kind, and PushNested
 * and the kind-specific methods call Push again for inner captures. An evaluating method returns
 * how many values it left on top and moves cur just past its capture; callers rely on both. The
 * list must be balanced, with a close entry for each open one. Failures leave as exceptions, with
 * the Lua stack not unwound here.
 */
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.LPeg;

/// <summary>
/// Turns the capture list of a match into Lua values on the stack. Entries are visited in order;
/// an open entry's nested captures run up to its close entry.
/// </summary>
internal sealed unsafe class CaptureEval(MatchState m)
{
    /// <summary>Deepest nesting of captures that are evaluated inside each other.</summary>
    public const int MaxDepth = 200;

    /// <summary>
    /// Index of the next capture entry to evaluate.
    /// </summary>
    private int cur;
    private int depth;

    private IntPtr L => m.L;

    /// <summary>Pushes the values of the top-level captures in [from, to); returns how many.</summary>
    public int PushAll(int from, int to)
    {
        cur = from;
        depth = 0;
        // One capture may span several entries and push any number of values, so the loop follows
        // cur and sums the counts.
        int n = 0;
        while (cur < to) n += Push();
        return n;
    }

    /// <summary>Pushes the values nested in the capture at index (the whole match if none).</summary>
    public int PushNestedAt(int index)
    {
        cur = index;
        depth = 0;
        return PushNested(false);
    }

    private void Room(int n)
    {
        if (lua_checkstack(L, n) == 0) throw new LPegException("stack overflow (too many captures)");
    }

    private void PushWhole(int start, int end) => lua_pushlstring(L, m.S + start, (nuint)(end - start));

    /// <summary>
    /// Pushes the Lua value stored under key in the table of constants at m.KIndex.
    /// </summary>
    private void PushK(long key) => lua_rawgeti(L, m.KIndex, key);

    private int Push()
    {
        // the depth bound also bounds this recursion on the thread's stack
        if (++depth > MaxDepth) throw new LPegException("subcapture nesting too deep");
        // Covers the few slots a capture needs for itself. Nested captures reserve their own
        // through Push, and run-time captures ask for more.
        Room(4);
        int n = PushOne();
        // Not reached when PushOne throws; the public entry points reset depth to 0 before they
        // start.
        depth--;
        return n;
    }

    private int PushOne()
    {
        ref Cap c = ref m.Caps[cur];
        switch (c.Kind)
        {
            case CaptureKind.Position:
                // Offsets count from 0 and Lua positions from 1, so a capture at the start of the
                // subject gives 1.
                lua_pushinteger(L, c.Pos + 1);
                cur++;
                return 1;
            case CaptureKind.Const:
                PushK(c.Key);
                cur++;
                return 1;
            case CaptureKind.Arg:
                if (c.N > m.ArgCount) throw new LPegException($"reference to absent extra argument #{c.N}");
                // Extra arguments are numbered from 1, so number 1 sits at ArgBase itself.
                lua_pushvalue(L, m.ArgBase + c.N - 1);
                cur++;
                return 1;
            case CaptureKind.Runtime:
                // Here Key is not a constant's key but the stack index of the first of N values
                // already on the stack. They are copied, and the originals stay in place.
                Room(c.N);
                for (int j = 0; j < c.N; j++) lua_pushvalue(L, (int)c.Key + j);
                cur++;
                return c.N;
            case CaptureKind.Simple:
            {
                int n = PushNested(true);
                // PushNested puts the whole match last, but it has to come first: the rotation
                // turns a, b, whole into whole, a, b.
                if (n > 1) lua_rotate(L, -n, 1);
                return n;
            }
            case CaptureKind.Group:
                if (c.Key != 0)
                {
                    // A named group yields nothing in place; its values come out through a back
                    // reference or a table field.
                    cur = Next(cur);
                    return 0;
                }
                return PushNested(false);
            case CaptureKind.Backref:
                return PushBackref();
            case CaptureKind.Table:
                return PushTable();
            case CaptureKind.Function:
            {
                // Taken before the function is pushed. The call removes function and arguments, so
                // the growth over this height is the number of results.
                int top = lua_gettop(L);
                PushK(c.Key);
                int n = PushNested(false);
                if (lua_pcallk(L, n, LUA_MULTRET, 0, 0, 0) != LUA_OK) throw new LuaErrorPending();
                return lua_gettop(L) - top;
            }
            case CaptureKind.Query:
                return PushQuery(c.Key);
            case CaptureKind.Num:
            {
                int want = c.N;
                if (want == 0)
                {
                    cur = Next(cur);
                    return 0;
                }
                int n = PushNested(false);
                if (want > n) throw new LPegException($"no capture '{want}'");
                // Keeps only value number want. With n = 3 and want = 2, index -2 is the second
                // value; it is copied over the first, and the cut leaves that slot alone.
                lua_pushvalue(L, -n + want - 1);
                lua_copy(L, -1, -(n + 1));
                lua_settop(L, -(n + 1));
                return 1;
            }
            case CaptureKind.String:
                return PushString(c.Key);
            case CaptureKind.Subst:
                return PushSubst();
            case CaptureKind.Fold:
                return PushFold(c.Key);
            default:
                throw new InvalidOperationException("unbalanced capture list");
        }
    }

    /// <summary>Index just past the capture at i (past its close entry when it is open).</summary>
    private int Next(int i)
    {
        if (!m.Caps[i].IsOpen) return i + 1;
        // d counts inner captures still open. For open, open, close, close the result for index 0
        // is 4. The loop has no upper bound and relies on the matching close entry being there.
        int d = 0;
        for (int j = i + 1; ; j++)
        {
            ref Cap c = ref m.Caps[j];
            if (c.Kind == CaptureKind.Close)
            {
                if (d == 0) return j + 1;
                d--;
            }
            else if (c.IsOpen) d++;
        }
    }

    /// <summary>End offset of the capture at i whose entries end just before next.</summary>
    private int EndOf(int i, int next)
    {
        ref Cap c = ref m.Caps[i];
        // An open capture ends where its close entry, just before next, was recorded. A
        // single-entry capture carries its own length.
        return c.IsOpen ? m.Caps[next - 1].Pos : c.Pos + c.Len;
    }

    /// <summary>Pushes the nested values of the capture at cur; the whole match is added when asked or when there are none.</summary>
    private int PushNested(bool addWhole)
    {
        int start = cur;
        ref Cap c = ref m.Caps[start];
        int pos = c.Pos;
        // A single-entry capture has nothing nested, so its text is the one value whatever
        // addWhole says.
        if (!c.IsOpen)
        {
            cur++;
            PushWhole(pos, pos + c.Len);
            return 1;
        }
        cur++;
        int n = 0;
        while (m.Caps[cur].Kind != CaptureKind.Close) n += Push();
        int end = m.Caps[cur].Pos;
        cur++;
        // Falling back to the whole match means the result is at least one value, which
        // PushOneNested depends on.
        if (addWhole || n == 0)
        {
            Room(1);
            PushWhole(pos, end);
            n++;
        }
        return n;
    }

    private void PushOneNested()
    {
        int n = PushNested(false);
        // Keeps the first value: with n = 3, lua_settop(L, -3) removes the upper two.
        if (n > 1) lua_settop(L, -n);
    }

    private int PushBackref()
    {
        int self = cur;
        long name = m.Caps[self].Key;
        int group = FindGroup(self, name);
        // Jumps back to evaluate the earlier group again, then resumes after the back reference,
        // which takes one entry.
        cur = group;
        int n = PushNested(false);
        cur = self + 1;
        return n;
    }

    /// <summary>The last complete group with the name that is not inside another complete capture.</summary>
    private int FindGroup(int from, long name)
    {
        // Going backwards, d counts close entries whose open entry has not been reached yet.
        int d = 0;
        for (int j = from - 1; j >= 0; j--)
        {
            ref Cap c = ref m.Caps[j];
            if (c.Kind == CaptureKind.Close)
            {
                d++;
                continue;
            }
            if (c.IsOpen)
            {
                // An open entry met at d = 0 encloses the back reference and is not complete, so
                // it cannot be the target.
                if (d == 0) continue;
                // If d is still above 0 after this, the capture lies inside another complete one
                // and is passed over.
                if (--d != 0) continue;
            }
            else if (d != 0) continue;
            if (c.Kind == CaptureKind.Group && SameName(c.Key, name)) return j;
        }
        string shown = "(null)";
        if (name != 0)
        {
            PushK(name);
            shown = LuaValues.RefName(L, -1);
            lua_settop(L, -2);
        }
        throw new LPegException($"back reference '{shown}' not found");
    }

    private bool SameName(long a, long b)
    {
        // Equal keys settle it, including two unnamed groups with key 0. Different keys may still
        // hold equal names, so those constants are compared raw.
        if (a == b) return true;
        if (a == 0 || b == 0) return false;
        PushK(a);
        PushK(b);
        bool eq = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return eq;
    }

    private int PushTable()
    {
        lua_createtable(L, 0, 0);
        // An absolute index, because the pushes below shift relative ones.
        int t = lua_gettop(L);
        ref Cap c = ref m.Caps[cur];
        if (!c.IsOpen)
        {
            cur++;
            return 1;
        }
        cur++;
        long index = 0;
        while (m.Caps[cur].Kind != CaptureKind.Close)
        {
            ref Cap kid = ref m.Caps[cur];
            if (kid.Kind == CaptureKind.Group && kid.Key != 0)
            {
                PushK(kid.Key);
                // lua_rawset raises a Lua error for a NaN key, so it is caught beforehand and
                // reported as an exception.
                if (lua_type(L, -1) == LUA_TNUMBER && lua_isinteger(L, -1) == 0 && double.IsNaN(lua_tonumberx(L, -1, null)))
                    throw new LPegException("table index is NaN");
                // A named group sets one field from its first value only.
                PushOneNested();
                lua_rawset(L, t);
            }
            else
            {
                int k = Push();
                // lua_rawseti pops the top value, so the last one is stored first. With index = 2
                // and k = 3 the slots are filled in the order 5, 4, 3.
                for (int j = k; j >= 1; j--) lua_rawseti(L, t, index + j);
                index += k;
            }
        }
        cur++;
        return 1;
    }

    private int PushQuery(long key)
    {
        PushOneNested();
        PushK(key);
        // Puts the table below the lookup key, the order both kinds of lookup expect.
        lua_rotate(L, -2, 1);
        // a plain table is read raw; one with a metatable goes through a protected lookup
        if (lua_getmetatable(L, -2) != 0)
        {
            // Drops the metatable, which was needed only for the test, then moves the lookup
            // function under its two arguments.
            lua_settop(L, -2);
            LPegModule.PushProtectedGet(L);
            lua_rotate(L, -3, 1);
            if (lua_pcallk(L, 2, 1, 0, 0, 0) != LUA_OK) throw new LuaErrorPending();
        }
        else
        {
            lua_rawget(L, -2);
            // The value has replaced the key; swapping and cutting removes the table beneath it.
            lua_rotate(L, -2, 1);
            lua_settop(L, -2);
        }
        // A missing entry gives no value at all, which lets an enclosing substitution keep the
        // original text.
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_settop(L, -2);
            return 0;
        }
        return 1;
    }

    private int PushString(long key)
    {
        int self = cur;
        ref Cap c = ref m.Caps[self];
        int start = c.Pos;
        var kids = new List<int>();
        int next = Next(self);
        if (c.IsOpen)
            for (int j = self + 1; j < next - 1; j = Next(j)) CollectStringCaps(j, kids);
        int end = EndOf(self, next);

        // The replacement string stays on the stack until the loop is done, because tp points into
        // it while nested captures run.
        PushK(key);
        nuint tlen;
        byte* tp = lua_tolstring(L, -1, &tlen);
        var buf = new ByteBuilder();
        try
        {
            for (int i = 0; i < (int)tlen; i++)
            {
                byte ch = tp[i];
                if (ch != '%')
                {
                    buf.Append(ch);
                    continue;
                }
                // a '%' at the very end reads the string's terminating zero byte
                if (++i >= (int)tlen)
                {
                    buf.Append(0);
                    break;
                }
                ch = tp[i];
                if (ch < '0' || ch > '9')
                {
                    buf.Append(ch);
                    continue;
                }
                // Just one digit is read: "%0" is the whole match, and "%12" is capture 1 followed
                // by the character 2.
                int d = ch - '0';
                if (d == 0) buf.Append(m.S + start, end - start);
                else if (d - 1 < kids.Count && m.Caps[kids[d - 1]].Kind == CaptureKind.Simple)
                {
                    int k = kids[d - 1];
                    int kStart = m.Caps[k].Pos;
                    // A simple capture's text is copied straight from the subject, without
                    // evaluating its nested captures.
                    buf.Append(m.S + kStart, EndOf(k, Next(k)) - kStart);
                }
                else if (d - 1 < kids.Count)
                {
                    cur = kids[d - 1];
                    int n = Push();
                    if (n == 0) throw new LPegException($"no values in capture index {d}");
                    // -n is the first of the values just pushed; the others are dropped with it on
                    // the next line.
                    AppendValue(ref buf, -n, "invalid capture value");
                    lua_settop(L, -(n + 1));
                }
                else throw new LPegException($"invalid capture index ({d})");
            }
            lua_settop(L, -2);
            LuaValues.PushString(L, buf.Span);
        }
        finally
        {
            buf.Dispose();
        }
        // Evaluating numbered captures moved cur about, so the saved position is restored.
        cur = next;
        return 1;
    }

    /// <summary>
    /// The captures a replacement string can name: a simple capture stands for its matched text and
    /// is followed by its own nested captures; any other capture is one entry (its first value).
    /// </summary>
    private void CollectStringCaps(int i, List<int> list)
    {
        // This recursion does not go through Push, so the depth limit does not cover it.
        TreeWalk.EnsureStack();
        list.Add(i);
        // For a simple capture holding a position capture the list is simple, position, reachable
        // as %1 and %2.
        if (m.Caps[i].Kind != CaptureKind.Simple || !m.Caps[i].IsOpen) return;
        int next = Next(i);
        for (int j = i + 1; j < next - 1; j = Next(j)) CollectStringCaps(j, list);
    }

    private void AppendValue(ref ByteBuilder buf, int idx, string what)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            throw new LPegException($"{what} (a {LuaValues.TypeName(L, idx)})");
        // lua_tolstring changes a number into a string in place, so it works on a copy. The bytes
        // are appended before that copy is popped.
        lua_pushvalue(L, idx);
        nuint len;
        byte* p = lua_tolstring(L, -1, &len);
        buf.Append(p, (int)len);
        lua_settop(L, -2);
    }

    private int PushSubst()
    {
        int self = cur;
        ref Cap c = ref m.Caps[self];
        int start = c.Pos;
        var buf = new ByteBuilder();
        try
        {
            if (!c.IsOpen)
            {
                cur++;
                buf.Append(m.S + start, c.Len);
            }
            else
            {
                cur++;
                // First subject offset not yet copied. With "abc" and a capture turning b into X,
                // the output is "a", then "X", then at = 2 and finally "c".
                int at = start;
                while (m.Caps[cur].Kind != CaptureKind.Close)
                {
                    ref Cap kid = ref m.Caps[cur];
                    if (kid.Kind == CaptureKind.Group && kid.Key != 0)
                    {
                        // A named group is no replacement; its text is copied later as ordinary
                        // subject text.
                        cur = Next(cur);
                        continue;
                    }
                    int kidIndex = cur;
                    int kidStart = kid.Pos;
                    int n = Push();
                    // With no values, at stays put, so the original text is kept.
                    if (n == 0) continue;
                    if (kidStart > at) buf.Append(m.S + at, kidStart - at);
                    AppendValue(ref buf, -n, "invalid replacement value");
                    lua_settop(L, -(n + 1));
                    // The maximum stops at from moving back, which would copy subject text twice.
                    at = Math.Max(at, EndOf(kidIndex, cur));
                }
                int end = m.Caps[cur].Pos;
                cur++;
                if (end > at) buf.Append(m.S + at, end - at);
            }
            LuaValues.PushString(L, buf.Span);
        }
        finally
        {
            buf.Dispose();
        }
        return 1;
    }

    private int PushFold(long key)
    {
        ref Cap c = ref m.Caps[cur];
        // The first nested capture supplies the starting value, so a fold without one cannot
        // begin.
        if (!c.IsOpen || m.Caps[cur + 1].Kind == CaptureKind.Close)
            throw new LPegException("no initial value for fold capture");
        cur++;
        int n = Push();
        // Reached, for instance, when the first nested capture is a named group.
        if (n == 0) throw new LPegException("no initial value for fold capture");
        if (n > 1) lua_settop(L, -n);
        while (m.Caps[cur].Kind != CaptureKind.Close)
        {
            PushK(key);
            // Puts the function under the running value, which becomes the first argument.
            // Captures 1, 2, 3 with an adding function give 1 + 2, then 3 + 3 = 6.
            lua_rotate(L, -2, 1);
            int k = Push();
            // One result is requested, so a single running value remains for the next round. A
            // capture with no values still causes a call, with the running value alone.
            if (lua_pcallk(L, k + 1, 1, 0, 0, 0) != LUA_OK) throw new LuaErrorPending();
        }
        cur++;
        return 1;
    }
}
