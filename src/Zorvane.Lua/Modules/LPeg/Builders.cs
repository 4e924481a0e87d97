/*
 * Turns Lua arguments into pattern trees for the module's constructors and operators. The usual
 * path is to create a Constants, convert pattern arguments through Arg and PatternValues.ToNode,
 * join the nodes, and hand tree and constants to Result. Nodes refer to Lua values by key, so the
 * Constants filled during conversion must be the one given to Result. Bad input leaves as an
 * LPegArgException or LPegException. Nothing is matched here; CaptureEval later gives the capture
 * kinds their values.
 */
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.LPeg;

/// <summary>The pattern constructors and operators behind the module's C functions.</summary>
internal static unsafe class Builders
{
    private static int Result(IntPtr L, Node tree, Constants k)
    {
        PatternValues.Push(L, tree, k);
        return 1;
    }

    public static int P(IntPtr L)
    {
        LuaValues.CheckAny(L, 1);
        if (PatternValues.IsPattern(L, 1))
        {
            // An existing pattern is returned as the same Lua value; trimming the stack puts it on
            // top as the single result.
            lua_settop(L, 1);
            return 1;
        }
        var k = new Constants();
        return Result(L, PatternValues.ToNode(L, 1, k), k);
    }

    public static int R(IntPtr L)
    {
        var set = new Charset();
        int n = lua_gettop(L);
        for (int i = 1; i <= n; i++)
        {
            var r = LuaValues.CheckBytes(L, i);
            if (r.Length != 2) throw new LPegArgException(i, "range must have two characters");
            // Both ends are included, so "az" adds 26 bytes and a reversed range adds none. The
            // counter is an int because a byte would wrap at 255 and never end the loop.
            for (int b = r[0]; b <= r[1]; b++) set.Add(b);
        }
        return Result(L, Node.Chars(set), new Constants());
    }

    public static int S(IntPtr L)
    {
        var set = new Charset();
        foreach (byte b in LuaValues.CheckBytes(L, 1)) set.Add(b);
        return Result(L, Node.Chars(set), new Constants());
    }

    public static int V(IntPtr L)
    {
        if (lua_type(L, 1) == LUA_TNIL) throw new LPegArgException(1, "non-nil value expected");
        var k = new Constants();
        // With no argument at all, nil is pushed so that slot 1 exists for AddValue; only an
        // explicit nil is refused above.
        if (lua_type(L, 1) == LUA_TNONE) lua_pushnil(L);
        return Result(L, Node.OpenCall(k.AddValue(L, 1)), k);
    }

    public static int B(IntPtr L)
    {
        var k = new Constants();
        var a = Arg(L, 1, k);
        // A negative FixedLen marks a body whose length varies. Past these checks the length lies
        // in 0 to 255 and is stored in N.
        if (a.FixedLen < 0) throw new LPegArgException(1, "pattern may not have fixed length");
        if (a.HasAnyCapture) throw new LPegArgException(1, "pattern have captures");
        if (a.FixedLen > 255) throw new LPegArgException(1, "pattern too long to look behind");
        var n = Node.Unary(NodeKind.Behind, a);
        n.N = a.FixedLen;
        return Result(L, n, k);
    }

    /// <summary>Argument idx as a pattern; a missing argument reads as an error, not as nil.</summary>
    private static Node Arg(IntPtr L, int idx, Constants k)
    {
        // Callers that run lua_settop(L, 2) first have already turned a missing operand into nil,
        // so this test matters for those that do not: B, Not, And and Simple.
        if (lua_type(L, idx) == LUA_TNONE) throw new LPegArgException(idx, PatternValues.MetaName, typeError: true);
        return PatternValues.ToNode(L, idx, k);
    }

    public static int Seq(IntPtr L)
    {
        // One Constants serves both operands, so the keys in either subtree refer to the same set
        // of values.
        var k = new Constants();
        // Pins the operands to slots 1 and 2 before conversion can push anything, and drops extra
        // arguments.
        lua_settop(L, 2);
        var a = Arg(L, 1, k);
        var b = Arg(L, 2, k);
        return Result(L, Node.SeqOp(a, b), k);
    }

    public static int Choice(IntPtr L)
    {
        var k = new Constants();
        lua_settop(L, 2);
        var a = Arg(L, 1, k);
        var b = Arg(L, 2, k);
        return Result(L, Node.Choice(a, b), k);
    }

    public static int Diff(IntPtr L)
    {
        var k = new Constants();
        lua_settop(L, 2);
        var a = Arg(L, 1, k);
        var b = Arg(L, 2, k);
        // Two plain byte sets collapse into one set. Otherwise the difference becomes "not b, then
        // a", with the predicate first so that b is tried where a would start.
        if (a.AsSet() is Charset sa && b.AsSet() is Charset sb) return Result(L, Node.Chars(sa.Minus(sb)), k);
        return Result(L, Node.Seq(Node.Unary(NodeKind.Not, b), a), k);
    }

    public static int Not(IntPtr L)
    {
        var k = new Constants();
        return Result(L, Node.Unary(NodeKind.Not, Arg(L, 1, k)), k);
    }

    public static int And(IntPtr L)
    {
        var k = new Constants();
        return Result(L, Node.Unary(NodeKind.And, Arg(L, 1, k)), k);
    }

    /// <summary>
    /// For n &gt;= 0 this means at least n repeats, for negative n at most -n.
    /// </summary>
    public static int Pow(IntPtr L)
    {
        var k = new Constants();
        lua_settop(L, 2);
        var a = Arg(L, 1, k);
        long n = LuaValues.CheckInteger(L, 2);
        if (n >= 0)
        {
            // A body that can match nothing could repeat forever without moving on.
            if (a.Nullable) throw new LPegException("loop body may accept empty string");
            // Comparing by division avoids overflow in n * Size, and doing it before the loop
            // bounds the number of nodes built.
            if (n >= Node.MaxSize / Math.Max(1, a.Size)) throw new LPegException("pattern too big");
            Node tree = Node.Unary(NodeKind.Rep, a);
            // For n = 2 the tree is Seq(a, Seq(a, Rep(a))). The same node object appears in
            // several places, so changing it later would change all of them.
            for (long i = 0; i < n; i++) tree = Node.Seq(a, tree);
            return Result(L, tree, k);
        }
        if (-n >= Node.MaxSize / Math.Max(1, a.Size)) throw new LPegException("pattern too big");
        var rep = Node.Unary(NodeKind.RepMax, a);
        rep.N = (int)-n;
        // every round of a body that matches only the empty string adds nothing
        rep.FixedLen = a.FixedLen == 0 ? 0 : -1;
        // The size is charged as if the body were written out in full: a body of size 4 with n =
        // -3 counts 4 * 3 + 1 = 13.
        rep.Size = Node.Sat(a.Size * -n + 1);
        return Result(L, rep, k);
    }

    public static int Div(IntPtr L)
    {
        var k = new Constants();
        lua_settop(L, 2);
        var a = Arg(L, 1, k);
        // The choice goes by the actual Lua type, so the string "2" is a replacement string and
        // the number 2 selects a value.
        switch (lua_type(L, 2))
        {
            case LUA_TSTRING:
                return Result(L, Node.Capture(CaptureKind.String, a, k.AddValue(L, 2)), k);
            case LUA_TNUMBER:
            {
                long n = LuaValues.CheckInteger(L, 2);
                if (n < 0 || n > short.MaxValue) throw new LPegArgException(1, "invalid number");
                // The number travels in the node's own count with key 0, not through the
                // constants. Selecting 0 is allowed and makes the capture yield no values.
                return Result(L, Node.Capture(CaptureKind.Num, a, 0, (int)n), k);
            }
            case LUA_TTABLE:
                return Result(L, Node.Capture(CaptureKind.Query, a, k.AddValue(L, 2)), k);
            case LUA_TFUNCTION:
                return Result(L, Node.Capture(CaptureKind.Function, a, k.AddValue(L, 2)), k);
            default:
                throw new LPegArgException(2, "invalid replacement value");
        }
    }

    public static int Simple(IntPtr L, CaptureKind kind)
    {
        var k = new Constants();
        return Result(L, Node.Capture(kind, Arg(L, 1, k)), k);
    }

    public static int Cg(IntPtr L)
    {
        var k = new Constants();
        if (lua_type(L, 1) == LUA_TNONE) throw new LPegArgException(1, PatternValues.MetaName, typeError: true);
        // fix the argument slots: converting a pattern may push its constant table
        lua_settop(L, 2);
        // Key 0 marks an anonymous group, whose values appear in place; CaptureEval skips a named
        // one in the ordinary value list.
        long name = LuaValues.IsNoneOrNil(L, 2) ? 0 : k.AddValue(L, 2);
        var a = Arg(L, 1, k);
        return Result(L, Node.Capture(CaptureKind.Group, a, name), k);
    }

    public static int WithFunction(IntPtr L, bool matchTime)
    {
        var k = new Constants();
        if (lua_type(L, 1) == LUA_TNONE) throw new LPegArgException(1, PatternValues.MetaName, typeError: true);
        LuaValues.CheckType(L, 2, LUA_TFUNCTION, "function");
        lua_settop(L, 2);
        long f = k.AddValue(L, 2);
        var a = Arg(L, 1, k);
        // The fold's function is called by CaptureEval.PushFold, once for each nested capture
        // after the first.
        return Result(L, matchTime ? Node.RunTime(a, f) : Node.Capture(CaptureKind.Fold, a, f), k);
    }

    public static int Cp(IntPtr L) => Result(L, Node.Capture(CaptureKind.Position, Node.TrueNode), new Constants());

    public static int Cc(IntPtr L)
    {
        var k = new Constants();
        int n = lua_gettop(L);
        if (n == 0) return Result(L, Node.TrueNode, k);
        if (n == 1) return Result(L, Node.Capture(CaptureKind.Const, Node.TrueNode, k.AddValue(L, 1)), k);
        Node seq = Node.Capture(CaptureKind.Const, Node.TrueNode, k.AddValue(L, 1));
        for (int i = 2; i <= n; i++)
            seq = Node.Seq(seq, Node.Capture(CaptureKind.Const, Node.TrueNode, k.AddValue(L, i)));
        // The group makes several constants act as one capture with several values. Inside a fold,
        // for example, Cc(1, 2) is passed to the function in a single call.
        return Result(L, Node.Capture(CaptureKind.Group, seq), k);
    }

    public static int Carg(IntPtr L)
    {
        long n = LuaValues.CheckInteger(L, 1);
        // Only the range is checked here. Whether the match was given that many extra arguments is
        // known when CaptureEval reaches the capture.
        if (n <= 0 || n > ushort.MaxValue) throw new LPegArgException(1, "invalid argument index");
        return Result(L, Node.Capture(CaptureKind.Arg, Node.TrueNode, 0, (int)n), new Constants());
    }

    public static int Cb(IntPtr L)
    {
        LuaValues.CheckAny(L, 1);
        var k = new Constants();
        // A nil name becomes key 0, which CaptureEval.SameName matches only with anonymous groups.
        long name = lua_type(L, 1) == LUA_TNIL ? 0 : k.AddValue(L, 1);
        return Result(L, Node.Capture(CaptureKind.Backref, Node.TrueNode, name), k);
    }
}
