/*
 * Walks a pattern tree and appends instructions to one list, with byte sets and longer strings
 * kept in side tables that instructions refer to by index. Compile starts Emit at the root and
 * closes the program with End; Emit picks the code for each node kind and recurses, directly or
 * through the helpers for captures, choices, loops and grammars. A forward jump is added with an
 * empty target and filled in by Patch once its destination has been emitted. FirstSet and the
 * facts stored on nodes decide where a cheaper form can replace a backtrack entry.
 */
namespace Zorvane.Lua.Modules.LPeg;

/// <summary>Turns a pattern tree into a program for <see cref="Machine"/>.</summary>
internal sealed class Compiler
{
    /// <summary>Programs beyond this many instructions are refused.</summary>
    public const int MaxCode = 1 << 25;

    private readonly List<Inst> code = new();
    private readonly List<ulong> sets = new();
    private readonly List<byte[]> strings = new();
    private readonly Func<long, string> ruleName;

    /// <summary>
    /// Collects what one grammar needs to link its calls: the address of each rule, and the call
    /// sites waiting for one, since a rule may be called before its code exists.
    /// </summary>
    private sealed class GrammarScope(int count)
    {
        public readonly int[] Entry = new int[count];
        public readonly List<(int At, int Rule)> Calls = new();
    }

    private Compiler(Func<long, string> ruleName) => this.ruleName = ruleName;

    /// <param name="ruleName">Names the key of an unresolved rule reference, for the error message.</param>
    public static Program Compile(Node tree, Func<long, string> ruleName)
    {
        var c = new Compiler(ruleName);
        c.Emit(tree, null);
        c.Add(new Inst { Op = Op.End });
        return new Program(c.code.ToArray(), c.sets.ToArray(), c.strings.ToArray());
    }

    private int Here => code.Count;

    /// <summary>
    /// Returns the index of the new instruction, which callers keep when they must patch its target
    /// later.
    /// </summary>
    private int Add(Inst i)
    {
        if (code.Count >= MaxCode) throw new LPegException("pattern too big");
        code.Add(i);
        return code.Count - 1;
    }

    private int Add(Op op, int arg = 0, int target = 0) => Add(new Inst { Op = op, Arg = arg, Target = target });

    private void Patch(int at, int target)
    {
        var i = code[at];
        i.Target = target;
        code[at] = i;
    }

    /// <summary>
    /// A set takes four words, so the index counts sets, not words: the second set added gets index
    /// 1 and fills words 4 to 7.
    /// </summary>
    private int AddSet(Charset s)
    {
        int index = sets.Count / 4;
        sets.AddRange(s.Bits);
        return index;
    }

    private void Emit(Node n, GrammarScope? g)
    {
        TreeWalk.EnsureStack();
        switch (n.Kind)
        {
            case NodeKind.True:
                break;
            case NodeKind.False:
                Add(Op.Fail);
                break;
            case NodeKind.Any:
                Add(Op.Any, n.N);
                break;
            case NodeKind.Str:
                if (n.Bytes!.Length == 1) Add(Op.Char, n.Bytes[0]);
                else
                {
                    strings.Add(n.Bytes);
                    Add(Op.Str, strings.Count - 1);
                }
                break;
            case NodeKind.Set:
            {
                // A set of one byte is cheaper as Char. An empty set gives -1 here and stays a Set
                // instruction.
                int single = n.Set!.Single();
                if (single >= 0) Add(Op.Char, single);
                else Add(Op.Set, AddSet(n.Set));
                break;
            }
            case NodeKind.Seq:
                foreach (var part in TreeWalk.Flatten(n, NodeKind.Seq)) Emit(part, g);
                break;
            case NodeKind.Choice:
                EmitChoice(TreeWalk.Flatten(n, NodeKind.Choice), g);
                break;
            case NodeKind.Rep:
                EmitRep(n.A!, g);
                break;
            case NodeKind.RepMax:
                EmitRepMax(n.A!, n.N, g);
                break;
            case NodeKind.Not:
            {
                if (IsSingleByte(n.A!) && FirstSet(n.A!) is Charset s)
                {
                    // -S: fail when the next byte is in S, without touching the stack
                    int test = Add(Op.TestSet, AddSet(s));
                    Add(Op.Fail);
                    Patch(test, Here);
                    break;
                }
                // If the body fails, matching resumes at the choice's target, past FailTwice, and
                // the predicate holds. If the body matches, FailTwice drops that entry as well
                // before failing, so the failure reaches the enclosing pattern.
                int choice = Add(Op.Choice);
                Emit(n.A!, g);
                Add(Op.FailTwice);
                Patch(choice, Here);
                break;
            }
            case NodeKind.And:
            {
                var a = n.A!;
                if (!a.HasCaptures && !a.HasCall && a.FixedLen >= 0)
                {
                    // a fixed-length look-ahead is the body and a step back: no backtrack entry
                    Emit(a, g);
                    if (a.FixedLen > 0) Add(Op.Behind, a.FixedLen);
                    break;
                }
                // BackCommit runs when the body matched: it removes the entry, returns to the
                // position saved by Choice and jumps over the Fail. A failing body lands on that
                // Fail instead, after its own entry is gone.
                int choice = Add(Op.Choice);
                Emit(n.A!, g);
                int back = Add(Op.BackCommit);
                Patch(choice, Here);
                Add(Op.Fail);
                Patch(back, Here);
                break;
            }
            case NodeKind.Behind:
                if (n.N > 0) Add(Op.Behind, n.N);
                Emit(n.A!, g);
                break;
            case NodeKind.Capture:
                EmitCapture(n, g);
                break;
            case NodeKind.RunTime:
                Add(new Inst { Op = Op.OpenCapture, Cap = CaptureKind.Runtime, Key = n.Key });
                Emit(n.A!, g);
                Add(new Inst { Op = Op.CloseRunTime, Cap = CaptureKind.Runtime, Key = n.Key });
                break;
            case NodeKind.Call:
            {
                // The callee's address may not be known yet, so the site is recorded and
                // EmitGrammar patches it. Calls are valid only inside a grammar, where g is not
                // null.
                int at = Add(Op.Call);
                g!.Calls.Add((at, n.N));
                break;
            }
            case NodeKind.OpenCall:
                // Building a grammar turns its open references into calls, so one that is still
                // open here has no rule to refer to.
                throw new LPegException($"rule '{ruleName(n.Key)}' used outside a grammar");
            case NodeKind.Grammar:
                EmitGrammar(n.Grammar!);
                break;
        }
    }

    private void EmitCapture(Node n, GrammarScope? g)
    {
        var a = n.A!;
        // With a known length and nothing nested, one instruction after the body can record the
        // whole capture. Target then holds a length, not an address: a three-byte string gives
        // Str, then FullCapture with Target 3.
        if (!a.HasCaptures && !a.HasCall && a.FixedLen >= 0)
        {
            Emit(a, g);
            Add(new Inst { Op = Op.FullCapture, Cap = n.Cap, Key = n.Key, Arg = n.N, Target = a.FixedLen });
            return;
        }
        Add(new Inst { Op = Op.OpenCapture, Cap = n.Cap, Key = n.Key, Arg = n.N });
        Emit(a, g);
        Add(new Inst { Op = Op.CloseCapture, Cap = CaptureKind.Close });
    }

    private void EmitChoice(List<Node> alts, GrammarScope? g)
    {
        // the bytes the alternatives after each one must start with (null when unknown or nullable)
        var rest = new Charset?[alts.Count + 1];
        // Nothing follows the last alternative, so its entry is the empty set, which is disjoint
        // from every set. Going backwards, one unknown first set makes the entries for all earlier
        // alternatives null.
        rest[alts.Count] = new Charset();
        for (int i = alts.Count - 1; i >= 1; i--)
            rest[i] = rest[i + 1] is Charset r && FirstSet(alts[i]) is Charset f ? r.Union(f) : null;

        var exits = new List<int>();
        for (int i = 0; i < alts.Count - 1; i++)
        {
            var first = FirstSet(alts[i]);
            if (first is not null && rest[i + 1] is Charset later && first.Disjoint(later))
            {
                // once this alternative's first byte matched, no later one can match here: no backtrack entry
                int skip = Add(Op.TestSet, AddSet(first));
                Emit(alts[i], g);
                exits.Add(Add(Op.Jmp));
                Patch(skip, Here);
                continue;
            }
            int test = -1;
            // an alternative that must start with a byte of a known set is skipped without a backtrack entry
            if (first is not null) test = Add(Op.TestSet, AddSet(first));
            int choice = Add(Op.Choice);
            Emit(alts[i], g);
            exits.Add(Add(Op.Commit));
            // Both ways of giving up on this alternative lead to the next one: the test jumps
            // before Choice has pushed an entry, and a failure in the body has already popped it.
            Patch(choice, Here);
            if (test >= 0) Patch(test, Here);
        }
        // The last alternative gets no entry of its own, because its failure is the failure of the
        // whole choice.
        Emit(alts[^1], g);
        foreach (int c in exits) Patch(c, Here);
    }

    private void EmitRep(Node a, GrammarScope? g)
    {
        // A loop over a single byte needs no entry per round, so the three kinds of one-byte body
        // become one Span over a set.
        if (a.Kind == NodeKind.Set)
        {
            Add(Op.Span, AddSet(a.Set!));
            return;
        }
        if (a.Kind == NodeKind.Str && a.Bytes!.Length == 1)
        {
            Add(Op.Span, AddSet(Charset.Of(a.Bytes[0])));
            return;
        }
        if (a.Kind == NodeKind.Any && a.N == 1)
        {
            Add(Op.Span, AddSet(Charset.Full()));
            return;
        }
        var first = FirstSet(a);
        // For a repeated "ab" the code is 0 TestSet to 6, 1 Choice to 6, 2 Str, 3 TestSet to 5, 4
        // PartialCommit to 2, 5 Commit to 6.
        int test = first is null ? -1 : Add(Op.TestSet, AddSet(first));
        int choice = Add(Op.Choice);
        int loop = Here;
        Emit(a, g);
        if (first is not null)
        {
            // leave the loop early when the next byte cannot start another round
            int t2 = Add(Op.TestSet, AddSet(first));
            Add(Op.PartialCommit, 0, loop);
            Patch(t2, Here);
            // The early exit from the loop still has the Choice entry on the stack, so it must go
            // through this Commit. The first test and a failed round have no entry left and go
            // past it.
            int done = Add(Op.Commit);
            Patch(choice, Here);
            Patch(test, Here);
            Patch(done, Here);
            return;
        }
        // PartialCommit moves the entry to the current position and loops, so a round that fails
        // halfway resumes after the loop where the last complete round ended.
        Add(Op.PartialCommit, 0, loop);
        Patch(choice, Here);
    }

    private void EmitRepMax(Node a, int n, GrammarScope? g)
    {
        // Without this return the Choice below would be emitted with no Commit to remove its
        // entry.
        if (n == 0) return;
        int choice = Add(Op.Choice);
        for (int i = 0; i < n; i++)
        {
            Emit(a, g);
            // Here is read before the instruction is added, so Here + 1 is the instruction after
            // it. For n = 2 and a one-instruction body: 0 Choice to 5, 1 body, 2 PartialCommit to
            // 3, 3 body, 4 Commit to 5.
            if (i < n - 1) Add(Op.PartialCommit, 0, Here + 1);
            else
            {
                int c = Add(Op.Commit);
                Patch(c, Here);
            }
        }
        Patch(choice, Here);
    }

    private void EmitGrammar(GrammarDef def)
    {
        // A grammar nested in a rule gets its own scope, so rule numbers refer to the innermost
        // grammar.
        var scope = new GrammarScope(def.Rules.Length);
        // Execution calls the first rule and, when that returns, the Jmp skips the code of all the
        // rules. Calls are patched last, when each rule has an entry address.
        int call = Add(Op.Call);
        int jmp = Add(Op.Jmp);
        for (int r = 0; r < def.Rules.Length; r++)
        {
            scope.Entry[r] = Here;
            Emit(def.Rules[r], scope);
            Add(Op.Ret);
        }
        Patch(call, scope.Entry[0]);
        Patch(jmp, Here);
        foreach (var (at, rule) in scope.Calls) Patch(at, scope.Entry[rule]);
    }

    private static bool IsSingleByte(Node n) =>
        n.Kind == NodeKind.Set || (n.Kind == NodeKind.Str && n.Bytes!.Length == 1) || (n.Kind == NodeKind.Any && n.N == 1);

    /// <summary>
    /// The bytes a match of n must start with, when n cannot match the empty string and nothing
    /// runs before its first byte is read (no match-time capture, predicate or call), else null.
    /// </summary>
    private static Charset? FirstSet(Node n)
    {
        // descend the left spine without recursion: sequences can be very long
        while (true)
        {
            switch (n.Kind)
            {
                case NodeKind.Str:
                    return Charset.Of(n.Bytes![0]);
                case NodeKind.Set:
                    return n.Set;
                case NodeKind.Any:
                    return Charset.Full();
                case NodeKind.Seq:
                case NodeKind.Capture:
                    // a call's rule is not looked into, so any call on the way yields null; skipping a
                    // capture whose body cannot start here loses nothing: it would fail
                    if (n.A!.Nullable) return null;
                    n = n.A;
                    continue;
                case NodeKind.Choice:
                {
                    TreeWalk.EnsureStack();
                    var all = new Charset();
                    foreach (var alt in TreeWalk.Flatten(n, NodeKind.Choice))
                    {
                        // One alternative with an unknown start makes the whole choice unknown,
                        // since a test on a partial set would reject valid input.
                        if (FirstSet(alt) is not Charset f) return null;
                        all = all.Union(f);
                    }
                    return all;
                }
                default:
                    return null;
            }
        }
    }
}
