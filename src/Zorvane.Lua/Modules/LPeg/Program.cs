namespace Zorvane.Lua.Modules.LPeg;

internal enum Op : byte
{
    Any, Char, Set, Str, Span, TestChar, TestSet, TestAny, Behind,
    Ret, End, Fail, FailTwice, Choice, Commit, PartialCommit, BackCommit, Call, Jmp,
    OpenCapture, CloseCapture, FullCapture, CloseRunTime,
}

/// <summary>One machine instruction; Arg is a byte, a count or a table index, Target a jump address.</summary>
internal struct Inst
{
    public Op Op;
    public CaptureKind Cap;
    public int Arg;
    public int Target;
    public long Key;
}

/// <summary>A compiled pattern: the instructions and the byte sets and strings they use.</summary>
internal sealed class Program(Inst[] code, ulong[] sets, byte[][] strings)
{
    public readonly Inst[] Code = code;
    /// <summary>Four words per set.</summary>
    public readonly ulong[] Sets = sets;
    public readonly byte[][] Strings = strings;
}
