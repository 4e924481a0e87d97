/*
 * Runs patterns against subjects on behalf of scripts. Match turns its first argument into a
 * pattern if necessary, compiles it on first use, rents a MatchState and lets Machine run the
 * program; the captures are then evaluated into Lua results. The stack layout is fixed: pattern in
 * slot 1, subject in 2, start position in 3, extra arguments from 4, with the pattern's constants
 * pushed above them.
 */
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.LPeg;

/// <summary>lpeg.match(p, subject [, init, ...]) and p:match(...).</summary>
internal static unsafe class MatchCall
{
    public const int DefaultMaxStack = 400;
    private static ReadOnlySpan<byte> MaxStackKey => "lpeg-maxstack\0"u8;

    public static int Match(IntPtr L)
    {
        // Taken before anything is pushed, so it is the script's real argument count.
        int top = lua_gettop(L);
        var pattern = PatternValues.TryGet(L, 1);
        if (pattern is null)
        {
            var k = new Constants();
            var tree = PatternValues.ToNode(L, 1, k);
            PatternValues.Push(L, tree, k);
            lua_copy(L, -1, 1);
            pattern = PatternValues.TryGet(L, 1)!;
            // keep the converted pattern alive in slot 1 only; the extra arguments stay where they were
            lua_settop(L, Math.Max(top, 1));
        }
        var subject = LuaValues.CheckBytes(L, 2);
        int len = subject.Length;
        long init = LuaValues.OptInteger(L, 3, 1);
        int pos;
        // Turns the 1-based start into a byte offset. For a length of 5, 1 gives 0, 10 is clamped
        // to 5, -1 gives 4, and -9 gives 0; an explicit 0 gives 5, the end.
        if (init > 0) pos = (int)Math.Min(init - 1, len);
        else if (-init <= len) pos = (int)(len + init);
        else pos = 0;

        int args = Math.Max(0, top - 3);
        var program = pattern.Code ??= Compile(L, pattern.Tree);
        int maxStack = MaxStack(L);

        lua_getiuservalue(L, 1, 1);
        var m = MatchState.Rent();
        try
        {
            fixed (byte* s = subject)
            {
                m.L = L;
                m.S = s;
                m.Len = len;
                m.SubjectIndex = 2;
                m.ArgBase = 4;
                m.ArgCount = args;
                m.KIndex = lua_gettop(L);
                m.MaxStack = maxStack;
                // Match-time values are kept above the constants, so backtracking can never pop
                // the constants or the arguments.
                m.DynTop = m.KIndex;
                int end = Machine.Run(m, program, pos);
                if (end < 0)
                {
                    lua_pushnil(L);
                    return 1;
                }
                if (m.CapTop == 0)
                {
                    // The result is the 1-based position just after the match.
                    lua_pushinteger(L, end + 1);
                    return 1;
                }
                int n = m.Eval.PushAll(0, m.CapTop);
                if (n > 0) return n;
                // captures that produce no values leave the end position as the result
                lua_pushinteger(L, end + 1);
                return 1;
            }
        }
        finally
        {
            // Also runs when a capture or the matcher throws, so the state does not stay marked as
            // busy.
            m.Return();
        }
    }

    /// <summary>Compiles on first use; an unresolved rule reference is reported by its name.</summary>
    public static Program Compile(IntPtr L, Node tree)
    {
        // The index the user value will get. The name callback reads rule names from it, so it
        // must stay on the stack until compilation ends.
        int kt = lua_gettop(L) + 1;
        lua_getiuservalue(L, 1, 1);
        try
        {
            return Compiler.Compile(tree, key =>
            {
                if (lua_type(L, kt) != LUA_TTABLE) return "(null)";
                lua_rawgeti(L, kt, key);
                string name = LuaValues.RuleName(L, -1);
                lua_settop(L, -2);
                return name;
            });
        }
        finally
        {
            lua_settop(L, kt - 1);
        }
    }

    public static int MaxStack(IntPtr L)
    {
        LuaValues.GetRegistryField(L, MaxStackKey);
        // Without a stored integer the default limit applies.
        int v = lua_isinteger(L, -1) != 0 ? (int)lua_tointegerx(L, -1, null) : DefaultMaxStack;
        lua_settop(L, -2);
        return v;
    }

    public static int SetMaxStack(IntPtr L)
    {
        long n = LuaValues.CheckInteger(L, 1);
        // The upper bound also keeps the matcher's capacity of twice the limit plus one within an
        // int.
        if (n <= 0 || n > int.MaxValue / 100) throw new LPegArgException(1, "out of range");
        lua_pushinteger(L, n);
        lua_rawsetfield(L, LUA_REGISTRYINDEX, MaxStackKey);
        return 0;
    }
}
