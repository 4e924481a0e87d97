/*
 * Works out whether a rule tree can match empty input, cannot fail or has a fixed length, and
 * refuses left recursion and endless loops. Subtrees without calls answer from the facts stored on
 * their nodes; calls are followed by rule index, with results remembered per rule and a busy flag
 * that stops a recursive rule from being followed forever. An instance serves one grammar, whose
 * references must already be resolved and whose rules must not change afterwards, or the
 * remembered results go stale. The two Check methods report a problem by throwing.
 */
namespace Zorvane.Lua.Modules.LPeg;

/// <summary>Facts about rule trees whose calls must be followed into other rules.</summary>
internal sealed class GrammarChecks(GrammarDef g)
{
    /// <summary>
    /// Compares nodes by identity, so a subtree shared between rules is worked out once. In the
    /// per-rule arrays null means not computed yet.
    /// </summary>
    private readonly Dictionary<Node, bool> nullableMemo = new(ReferenceEqualityComparer.Instance);
    private readonly bool?[] ruleNullable = new bool?[g.Rules.Length];
    private readonly bool[] ruleNullableBusy = new bool[g.Rules.Length];
    private readonly int?[] ruleLen = new int?[g.Rules.Length];
    private readonly bool[] ruleLenBusy = new bool[g.Rules.Length];

    public bool Nullable(Node n)
    {
        if (!n.HasCall) return n.Nullable;
        if (nullableMemo.TryGetValue(n, out bool v)) return v;
        TreeWalk.EnsureStack();
        v = n.Kind switch
        {
            NodeKind.Seq => Nullable(n.A!) && Nullable(n.B!),
            NodeKind.Choice => Nullable(n.A!) || Nullable(n.B!),
            NodeKind.Rep or NodeKind.RepMax or NodeKind.Not or NodeKind.And or NodeKind.Behind => true,
            NodeKind.Capture or NodeKind.RunTime => Nullable(n.A!),
            NodeKind.Call => RuleNullable(n.N),
            _ => n.Nullable,
        };
        nullableMemo[n] = v;
        return v;
    }

    private bool RuleNullable(int r)
    {
        if (ruleNullable[r] is bool b) return b;
        // Meeting the rule again while it is being worked out counts as not nullable, so only
        // another way through can make it so. For a rule that is a call to itself or the empty
        // pattern, the inner call gives false, the empty pattern true, and the result is true.
        if (ruleNullableBusy[r]) return false;
        ruleNullableBusy[r] = true;
        bool v = Nullable(g.Rules[r]);
        ruleNullableBusy[r] = false;
        ruleNullable[r] = v;
        return v;
    }

    private readonly bool?[] ruleNoFail = new bool?[g.Rules.Length];
    private readonly bool[] ruleNoFailBusy = new bool[g.Rules.Length];

    /// <summary>Whether n cannot fail, following calls into their rules.</summary>
    public bool NoFail(Node n)
    {
        if (!n.HasCall) return n.NoFail;
        TreeWalk.EnsureStack();
        switch (n.Kind)
        {
            case NodeKind.Seq:
                return NoFail(n.A!) && NoFail(n.B!);
            case NodeKind.Choice:
                // An alternative that cannot fail is enough: if it comes second, it catches the
                // failure of the first.
                return NoFail(n.A!) || NoFail(n.B!);
            case NodeKind.Rep:
            case NodeKind.RepMax:
                return true;
            case NodeKind.And:
            case NodeKind.Capture:
                return NoFail(n.A!);
            case NodeKind.Call:
            {
                int r = n.N;
                if (ruleNoFail[r] is bool known) return known;
                // A recursive call met halfway is taken as able to fail, so no unproven promise is
                // made.
                if (ruleNoFailBusy[r]) return false;
                ruleNoFailBusy[r] = true;
                bool v = NoFail(g.Rules[r]);
                ruleNoFailBusy[r] = false;
                ruleNoFail[r] = v;
                return v;
            }
            default:
                // Other kinds that contain a call, such as Not or RunTime, are treated as able to
                // fail.
                return false;
        }
    }

    /// <summary>
    /// The number of bytes each match of n takes, following calls, or -1 when it varies or is
    /// unknown.
    /// </summary>
    public int FixedLen(Node n)
    {
        if (!n.HasCall) return n.FixedLen;
        TreeWalk.EnsureStack();
        switch (n.Kind)
        {
            case NodeKind.Seq:
            {
                int a = FixedLen(n.A!);
                if (a < 0) return -1;
                int b = FixedLen(n.B!);
                // The sum is taken as a long so it cannot wrap, and a length above half the int
                // range counts as unknown.
                return b < 0 || (long)a + b > int.MaxValue / 2 ? -1 : a + b;
            }
            case NodeKind.Choice:
            {
                int a = FixedLen(n.A!);
                // Lengths 3 and 3 give 3, while 3 and 2 give -1. An unknown first length is
                // settled without looking at the second.
                return a >= 0 && a == FixedLen(n.B!) ? a : -1;
            }
            case NodeKind.Capture:
                return FixedLen(n.A!);
            case NodeKind.Call:
            {
                int r = n.N;
                if (ruleLen[r] is int len) return len;
                // A rule that contains itself has no length that could be settled here, so the
                // inner call gives -1.
                if (ruleLenBusy[r]) return -1;
                ruleLenBusy[r] = true;
                int v = FixedLen(g.Rules[r]);
                ruleLenBusy[r] = false;
                ruleLen[r] = v;
                return v;
            }
            default:
                return n.FixedLen;
        }
    }

    /// <summary>A rule that can reach a call to itself without consuming input is refused.</summary>
    public void CheckLeftRecursion()
    {
        for (int r = 0; r < g.Rules.Length; r++)
        {
            // Each starting rule needs fresh arrays, because Verify treats a call to the start
            // differently and its results hold for that start alone.
            var onPath = new bool[g.Rules.Length];
            var done = new bool?[g.Rules.Length];
            onPath[r] = true;
            Verify(g.Rules[r], r, onPath, done);
        }
    }

    /// <summary>Walks the positions reachable before any input is consumed; returns whether n is nullable.</summary>
    private bool Verify(Node n, int start, bool[] onPath, bool?[] done)
    {
        TreeWalk.EnsureStack();
        if (!n.HasCall) return n.Nullable;
        switch (n.Kind)
        {
            case NodeKind.Seq:
                // The walk moves on only while the parts so far can match nothing. In a rule r
                // made of 'a' and then a call to r, it stops at 'a' and never sees the call, so
                // that recursion is allowed.
                foreach (var part in TreeWalk.Flatten(n, NodeKind.Seq))
                    if (!Verify(part, start, onPath, done)) return false;
                return true;
            case NodeKind.Choice:
            {
                bool any = false;
                // The |= operator does not short-circuit, so each alternative is searched even
                // after one proved nullable; any of them could lead back to the start.
                foreach (var part in TreeWalk.Flatten(n, NodeKind.Choice))
                    any |= Verify(part, start, onPath, done);
                return any;
            }
            case NodeKind.Rep:
            case NodeKind.RepMax:
            case NodeKind.Not:
            case NodeKind.And:
            case NodeKind.Behind:
                // The body begins before input is consumed, so it is searched for a way back to
                // the start, but its result is dropped: these nodes count as nullable whatever the
                // body is.
                Verify(n.A!, start, onPath, done);
                return true;
            case NodeKind.Capture:
            case NodeKind.RunTime:
                return Verify(n.A!, start, onPath, done);
            case NodeKind.Call:
            {
                int r = n.N;
                // This test must come first: the start is marked as on the path, so the check
                // below would otherwise hide the very recursion being looked for.
                if (r == start) throw new LPegException($"rule '{g.Names[start]}' may be left recursive");
                if (done[r] is bool known) return known;
                // A cycle that does not pass through the start only ends the walk here; it is left
                // for the pass that begins at r.
                if (onPath[r]) return false;
                onPath[r] = true;
                bool v = Verify(g.Rules[r], start, onPath, done);
                onPath[r] = false;
                done[r] = v;
                return v;
            }
            default:
                return n.Nullable;
        }
    }

    /// <summary>Rules reachable from the initial one.</summary>
    public bool[] Reachable()
    {
        var reached = new bool[g.Rules.Length];
        var seen = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        var work = new Stack<int>();
        reached[0] = true;
        work.Push(0);
        while (work.Count > 0)
        {
            // Uses explicit stacks instead of recursion, so deep trees cost heap and not call
            // stack. Calls count wherever they stand, even after input is consumed, unlike in
            // Verify.
            var nodes = new Stack<Node>();
            nodes.Push(g.Rules[work.Pop()]);
            while (nodes.Count > 0)
            {
                var n = nodes.Pop();
                // A subtree without calls cannot lead to another rule, and one already seen has
                // added its rules.
                if (!n.HasCall || !seen.Add(n)) continue;
                if (n.Kind == NodeKind.Call && !reached[n.N])
                {
                    // Marked before it is pushed, so a rule enters the work list at most once,
                    // even when it calls itself.
                    reached[n.N] = true;
                    work.Push(n.N);
                }
                if (n.A is not null) nodes.Push(n.A);
                if (n.B is not null) nodes.Push(n.B);
            }
        }
        return reached;
    }

    /// <summary>A repetition whose body can match the empty string would never end.</summary>
    public void CheckLoops()
    {
        var seen = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        var reachable = Reachable();
        for (int r = 0; r < g.Rules.Length; r++)
        {
            // rules the grammar never reaches are not run, so their loops are not looked at
            if (!reachable[r]) continue;
            var stack = new Stack<Node>();
            stack.Push(g.Rules[r]);
            while (stack.Count > 0)
            {
                var n = stack.Pop();
                if (!n.HasCall || !seen.Add(n)) continue;
                // Only the unbounded Rep is refused, since RepMax stops after its count. A
                // repeated call to a rule that can match nothing is caught here, because Nullable
                // looks into that rule.
                if (n.Kind == NodeKind.Rep && Nullable(n.A!))
                    throw new LPegException($"empty loop in rule '{g.Names[r]}'");
                if (n.A is not null) stack.Push(n.A);
                if (n.B is not null) stack.Push(n.B);
            }
        }
    }
}
