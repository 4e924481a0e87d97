/*
 * Build collects the initial rule first and then the rest of the table, and AddRule gives each
 * rule one index shared by the rule list, the names, the constant tables and a Lua map from key to
 * index. Only when the map is complete does Resolve turn open references into calls by index, and
 * only then can GrammarChecks follow those calls. The facts it finds are stored on the new grammar
 * node. Rule keys and constant tables stay on the Lua stack past the return, so the caller must
 * build the pattern's table before clearing them.
 */
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.LPeg;

/// <summary>
/// Builds a grammar from a Lua table: gathers the rules, resolves V references to rule indices,
/// and refuses left recursion and loops whose body can match the empty string.
/// </summary>
internal static unsafe class GrammarBuilder
{
    public const int MaxRules = 250;

    public static Node Build(IntPtr L, int t, Constants k)
    {
        TreeWalk.EnsureStack();
        var rules = new List<Node>();
        var names = new List<string>();
        var ktables = new List<int>();

        // name -> index map, and the keys (kept on the stack) in rule order
        lua_createtable(L, 0, 8);
        int map = lua_gettop(L);

        // Entry 1 is either the initial rule itself or the key under which that rule is stored.
        // Either way it becomes rule 0.
        if (lua_rawgeti(L, t, 1) == LUA_TNIL) throw new LPegException("grammar has no initial rule");
        int first = lua_gettop(L);
        if (PatternValues.IsPattern(L, first))
        {
            lua_pushinteger(L, 1);
            AddRule(L, lua_gettop(L), first, rules, names, ktables, map);
        }
        else
        {
            lua_pushvalue(L, first);
            if (lua_rawget(L, t) == LUA_TNIL || !PatternValues.IsPattern(L, -1))
                throw new LPegException($"initial rule '{LuaValues.RuleName(L, first)}' is not a pattern");
            // The map entry goes under the name, so references by that name find index 0.
            AddRule(L, first, lua_gettop(L), rules, names, ktables, map);
        }
        int initialKey = first;

        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            // lua_next leaves the key and then the value on top, so the value is at key + 1.
            // Absolute indices stay valid while more is pushed.
            int key = lua_gettop(L) - 1;
            // Each rule leaves several values on the stack, so room is asked for again on every
            // round.
            if (lua_checkstack(L, 10) == 0) throw new LPegException("stack overflow (grammar has too many rules)");
            // The initial rule is already in the list. Entry 1 is skipped and, when it held a
            // name, so is the entry under that name, or the rule would be added twice.
            bool skip = (lua_type(L, key) == LUA_TNUMBER && lua_isinteger(L, key) != 0 && lua_tointegerx(L, key, null) == 1)
                || (!PatternValues.IsPattern(L, initialKey) && lua_rawequal(L, key, initialKey) != 0);
            if (skip)
            {
                // Drops only the value, as lua_next needs the key to continue.
                lua_settop(L, -2);
                continue;
            }
            if (!PatternValues.IsPattern(L, key + 1))
                throw new LPegException($"rule '{LuaValues.RuleName(L, key)}' is not a pattern");
            // The count includes the initial rule, so 250 rules pass and one more is refused.
            if (rules.Count >= MaxRules) throw new LPegArgException(t, "grammar has too many rules");
            // keep the key on the stack (for the map) and continue the traversal from a copy
            lua_pushvalue(L, key);
            int keyCopy = lua_gettop(L);
            AddRule(L, keyCopy, key + 1, rules, names, ktables, map);
            lua_pushvalue(L, key);
        }

        var def = new GrammarDef { Rules = rules.ToArray(), Names = names.ToArray() };
        // A reference may name a rule that the traversal met later, so this waits for the full
        // map. Each rule is resolved against its own constant table, where its reference keys
        // live.
        for (int i = 0; i < def.Rules.Length; i++)
            def.Rules[i] = Resolve(L, def.Rules[i], ktables[i], map);
        var checker = new GrammarChecks(def);
        checker.CheckLeftRecursion();
        checker.CheckLoops();

        var g = new Node { Kind = NodeKind.Grammar, Grammar = def, Size = 1 };
        long size = 1;
        foreach (var r in def.Rules)
        {
            // Two rules of sizes 3 and 5 give 1 + 4 + 6 = 11, passed through Node.Sat at each
            // step.
            size = Node.Sat(size + r.Size + 1);
            g.HasCaptures |= r.HasCaptures;
        }
        g.Size = size;
        // captures in the rules the grammar can reach
        var reachable = checker.Reachable();
        for (int r = 0; r < def.Rules.Length; r++)
            if (reachable[r]) g.HasAnyCapture |= def.Rules[r].HasAnyCapture;
        // Matching the grammar means matching rule 0, so its facts describe the whole node.
        // Enclosing patterns can then read them without following this grammar's calls.
        g.Nullable = checker.Nullable(def.Rules[0]);
        g.NoFail = checker.NoFail(def.Rules[0]);
        g.FixedLen = checker.FixedLen(def.Rules[0]);
        // the rules' constant tables stay on the stack: the new pattern's table is built from them
        foreach (int kt in ktables)
            if (kt != 0) k.AddTable(kt);
        return g;
    }

    private static void AddRule(IntPtr L, int keyIdx, int patIdx, List<Node> rules, List<string> names,
        List<int> ktables, int map)
    {
        var p = PatternValues.TryGet(L, patIdx)!;
        lua_pushvalue(L, keyIdx);
        // The index is read before the rule is appended, so it is the position the rule is about
        // to take.
        lua_pushinteger(L, rules.Count);
        lua_rawset(L, map);
        rules.Add(p.Tree);
        names.Add(LuaValues.RuleName(L, keyIdx));
        // the constant table stays on the stack below everything added later
        if (lua_getiuservalue(L, patIdx, 1) == LUA_TNIL)
        {
            lua_settop(L, -2);
            // Stack indices start at 1, so 0 can mark a rule without constants and keep this list
            // in step with the rules.
            ktables.Add(0);
        }
        else ktables.Add(lua_gettop(L));
    }

    /// <summary>Replaces open references in a rule by calls; subtrees without any are shared as they are.</summary>
    private static Node Resolve(IntPtr L, Node n, int ktable, int map)
    {
        if (!n.HasOpenCall) return n;
        TreeWalk.EnsureStack();
        switch (n.Kind)
        {
            case NodeKind.OpenCall:
            {
                if (ktable == 0) throw new LPegException("rule '(null)' undefined in given grammar");
                lua_rawgeti(L, ktable, n.Key);
                lua_pushvalue(L, -1);
                if (lua_rawget(L, map) == LUA_TNIL)
                {
                    // Drops the nil so that the reference's key is on top again for the message.
                    lua_settop(L, -2);
                    throw new LPegException($"rule '{LuaValues.RuleName(L, -1)}' undefined in given grammar");
                }
                int index = (int)lua_tointegerx(L, -1, null);
                lua_settop(L, -3);
                // HasCall makes the checks follow this node into its rule, and the length stays
                // unknown (-1) until they do.
                return new Node { Kind = NodeKind.Call, N = index, HasCall = true, FixedLen = -1, Size = 1 };
            }
            case NodeKind.Seq:
            case NodeKind.Choice:
            {
                // Flattening avoids one recursion per element in a long chain. The result is
                // rebuilt nested to the left: a, b, c becomes ((a b) c).
                var parts = TreeWalk.Flatten(n, n.Kind);
                Node acc = Resolve(L, parts[0], ktable, map);
                for (int i = 1; i < parts.Count; i++)
                {
                    var r = Resolve(L, parts[i], ktable, map);
                    acc = n.Kind == NodeKind.Seq ? Node.Seq(acc, r) : Node.Choice(acc, r);
                }
                return acc;
            }
            default:
            {
                var a = Resolve(L, n.A!, ktable, map);
                // The subtree may be shared with other patterns, so the change goes into a copy.
                // The call flags come from the new child, because its references are now calls.
                var copy = n.MemberwiseCloneNode();
                copy.A = a;
                copy.HasOpenCall = a.HasOpenCall;
                copy.HasCall = a.HasCall;
                copy.HasAnyCapture = n.HasAnyCapture;
                copy.HasCaptures = n.Kind is NodeKind.Not or NodeKind.And or NodeKind.Behind ? false : n.HasCaptures || a.HasCaptures;
                return copy;
            }
        }
    }
}
