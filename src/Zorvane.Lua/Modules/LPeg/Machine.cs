/*
 * Executes a compiled pattern over the subject bytes with a single loop around pc, pos and an
 * explicit stack. Choice and Call push entries; Commit, Ret and the failure path remove them. A
 * failing instruction jumps to the fail label, which unwinds to the nearest choice and restores
 * the position, the capture list and the Lua stack top saved there. Captures are only recorded in
 * MatchState during the run, and MatchCall evaluates them after a successful end.
 */
using static Zorvane.Lua.Native.LuaNative;

namespace Zorvane.Lua.Modules.LPeg;

/// <summary>
/// The backtracking matcher. Choices and calls live on an explicit stack bounded by the
/// script-set limit, so the depth of a match never grows the thread's stack.
/// </summary>
internal static unsafe class Machine
{
    /// <summary>Runs prog from byte offset init; returns the end offset, or -1 when the match fails.</summary>
    public static int Run(MatchState m, Program prog, int init)
    {
        Inst[] code = prog.Code;
        ulong[] sets = prog.Sets;
        byte* s = m.S;
        int len = m.Len;
        int pos = init;
        int pc = 0;
        int sp = 0;
        Frame[] stack = m.Stack;
        // A reused state may bring an array larger than the current limit allows, so the usable
        // size is the smaller of the two.
        int room = Math.Min(stack.Length, Capacity(m));

        while (true)
        {
            ref Inst i = ref code[pc];
            switch (i.Op)
            {
                case Op.End:
                    m.Stack = stack;
                    return pos;
                case Op.Any:
                    // Comparing the remaining length, instead of adding to pos, keeps the test
                    // free of integer overflow.
                    if (len - pos >= i.Arg)
                    {
                        pos += i.Arg;
                        pc++;
                        continue;
                    }
                    goto fail;
                case Op.Char:
                    if (pos < len && s[pos] == i.Arg)
                    {
                        pos++;
                        pc++;
                        continue;
                    }
                    goto fail;
                case Op.Set:
                    if (pos < len && InSet(sets, i.Arg, s[pos]))
                    {
                        pos++;
                        pc++;
                        continue;
                    }
                    goto fail;
                case Op.Str:
                {
                    byte[] str = prog.Strings[i.Arg];
                    if (len - pos >= str.Length && new ReadOnlySpan<byte>(s + pos, str.Length).SequenceEqual(str))
                    {
                        pos += str.Length;
                        pc++;
                        continue;
                    }
                    goto fail;
                }
                case Op.Span:
                {
                    // A set takes four 64-bit words, one bit per byte value. Byte 97 lies in word
                    // 97 >> 6 = 1 at bit 97 & 63 = 33.
                    int k = i.Arg * 4;
                    // Consumes the longest run of members and cannot fail; an empty run just moves
                    // on to the next instruction.
                    while (pos < len)
                    {
                        byte b = s[pos];
                        if ((sets[k + (b >> 6)] & (1UL << (b & 63))) == 0) break;
                        pos++;
                    }
                    pc++;
                    continue;
                }
                case Op.TestSet:
                    // The test instructions look at the input without consuming it. A mismatch
                    // jumps to Target instead of failing, so no backtrack entry is needed.
                    pc = pos < len && InSet(sets, i.Arg, s[pos]) ? pc + 1 : i.Target;
                    continue;
                case Op.TestChar:
                    pc = pos < len && s[pos] == i.Arg ? pc + 1 : i.Target;
                    continue;
                case Op.TestAny:
                    pc = len - pos >= i.Arg ? pc + 1 : i.Target;
                    continue;
                case Op.Behind:
                    // Steps back Arg bytes, and fails if that would pass the start of the subject.
                    if (i.Arg > pos) goto fail;
                    pos -= i.Arg;
                    pc++;
                    continue;
                case Op.Choice:
                    if (sp == room) room = Grow(m, ref stack);
                    // Saves all that a later failure must restore, together with the address of
                    // the alternative.
                    stack[sp++] = new Frame { Pc = i.Target, Pos = pos, CapTop = m.CapTop, DynTop = m.DynTop };
                    pc++;
                    continue;
                case Op.Call:
                    if (sp == room) room = Grow(m, ref stack);
                    // The -1 position marks a return address, which the failure path skips over.
                    stack[sp++] = new Frame { Pc = pc + 1, Pos = -1 };
                    pc = i.Target;
                    continue;
                case Op.Ret:
                    // The top entry must be the one pushed by the matching Call, so choices made
                    // inside a rule have to be committed or dropped before it returns.
                    pc = stack[--sp].Pc;
                    continue;
                case Op.Commit:
                    // Gives up the saved alternative but keeps the position and the captures made
                    // since.
                    sp--;
                    pc = i.Target;
                    continue;
                case Op.PartialCommit:
                {
                    // Refreshes the existing choice in place, so a loop keeps one entry however
                    // often it repeats, and a failing round falls back to the end of the last good
                    // one.
                    ref Frame f = ref stack[sp - 1];
                    f.Pos = pos;
                    f.CapTop = m.CapTop;
                    f.DynTop = m.DynTop;
                    pc = i.Target;
                    continue;
                }
                case Op.BackCommit:
                {
                    // Leaves a successful branch as if it had consumed nothing: position and
                    // captures go back to the saved state, yet execution continues at Target.
                    ref Frame f = ref stack[--sp];
                    pos = f.Pos;
                    m.CapTop = f.CapTop;
                    DropDynamic(m, f.DynTop);
                    pc = i.Target;
                    continue;
                }
                case Op.Jmp:
                    pc = i.Target;
                    continue;
                case Op.Fail:
                    goto fail;
                case Op.FailTwice:
                    // Discards the nearest entry, so the failure resumes at the one below it.
                    sp--;
                    goto fail;
                case Op.OpenCapture:
                    m.PushCap(new Cap { Kind = i.Cap, Key = i.Key, N = i.Arg, Pos = pos, Len = -1 });
                    pc++;
                    continue;
                case Op.FullCapture:
                    // Target holds the capture's length here, not an address. With pos 10 and
                    // length 3 the capture starts at 7.
                    m.PushCap(new Cap { Kind = i.Cap, Key = i.Key, N = i.Arg, Pos = pos - i.Target, Len = i.Target });
                    pc++;
                    continue;
                case Op.CloseCapture:
                {
                    // If the newest entry is still open, nothing was captured inside it and it can
                    // be completed in place: opened at 3 and closed at 7, it gets length 4.
                    // Otherwise a separate Close entry is needed to bracket the nested ones.
                    ref Cap last = ref m.Caps[m.CapTop - 1];
                    if (last.IsOpen)
                        last.Len = pos - last.Pos;
                    else
                        m.PushCap(new Cap { Kind = CaptureKind.Close, Pos = pos, Len = 0 });
                    pc++;
                    continue;
                }
                case Op.CloseRunTime:
                {
                    m.Stack = stack;
                    // The result is the position to continue from, and a negative one counts as a
                    // failed match.
                    int next = MatchTime.Close(m, pos);
                    if (next < 0) goto fail;
                    pos = next;
                    pc++;
                    continue;
                }
                default:
                    throw new InvalidOperationException("bad instruction");
            }

        fail:
            while (true)
            {
                // With no entry left there is no alternative to try, so the whole match fails.
                if (sp == 0)
                {
                    m.Stack = stack;
                    return -1;
                }
                ref Frame f = ref stack[--sp];
                // Return addresses are dropped on the way, which abandons the calls that were made
                // after the choice.
                if (f.Pos < 0) continue;
                pos = f.Pos;
                pc = f.Pc;
                m.CapTop = f.CapTop;
                DropDynamic(m, f.DynTop);
                break;
            }
        }
    }

    private static bool InSet(ulong[] sets, int set, byte b) => (sets[set * 4 + (b >> 6)] & (1UL << (b & 63))) != 0;

    /// <summary>
    /// Match-time values lie on the Lua stack above the saved top, so lowering the top discards
    /// those of the abandoned branch. The comparison avoids a native call when there are none.
    /// </summary>
    private static void DropDynamic(MatchState m, int top)
    {
        if (m.DynTop > top)
        {
            lua_settop(m.L, top);
            m.DynTop = top;
        }
    }

    /// <summary>
    /// Entries allowed for the script-set limit. Our code can keep two entries (a call and a
    /// choice) where the reference module keeps one, so the stack holds twice the limit: a grammar
    /// that fits the limit there fits here, and runaway recursion still ends in the same error.
    /// </summary>
    private static int Capacity(MatchState m) => 2 * m.MaxStack + 1;

    /// <summary>Makes room for one more entry; returns the new usable size.</summary>
    private static int Grow(MatchState m, ref Frame[] stack)
    {
        // The array doubles until it meets the limit: with a limit of 400 the capacity is 801,
        // reached from 64 through 128, 256 and 512.
        int capacity = Capacity(m);
        if (stack.Length >= capacity)
            throw new LPegException($"backtrack stack overflow (current limit is {m.MaxStack})");
        var bigger = new Frame[Math.Min(stack.Length * 2, capacity)];
        Array.Copy(stack, bigger, stack.Length);
        stack = bigger;
        m.Stack = bigger;
        return bigger.Length;
    }
}
