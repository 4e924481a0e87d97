namespace Zorvane.Lua.Modules.LPeg;

/// <summary>One capture entry: an open capture (Len -1), its close, or a complete one.</summary>
internal struct Cap
{
    public int Pos;
    public int Len;
    /// <summary>Constant id; for a match-time result, the stack index of its first value.</summary>
    public long Key;
    /// <summary>Numeric argument; for a match-time result, its number of values.</summary>
    public int N;
    public CaptureKind Kind;

    public readonly bool IsOpen => Len < 0 && Kind != CaptureKind.Close;
}

/// <summary>A backtrack entry; Pos -1 marks a return address.</summary>
internal struct Frame
{
    public int Pc;
    public int Pos;
    public int CapTop;
    public int DynTop;
}

/// <summary>Everything one call of match works on. Reused per thread when matches do not nest.</summary>
internal sealed unsafe class MatchState
{
    public IntPtr L;
    public byte* S;
    public int Len;
    public int SubjectIndex;
    /// <summary>Stack index of the pattern's constant table (nil when it has none).</summary>
    public int KIndex;
    public int ArgBase;
    public int ArgCount;
    public int MaxStack;
    /// <summary>Stack top below which match-time capture values are kept.</summary>
    public int DynTop;

    public Cap[] Caps = new Cap[64];
    public readonly CaptureEval Eval;
    public int CapTop;
    public Frame[] Stack = new Frame[64];
    public bool Busy;

    public MatchState() => Eval = new CaptureEval(this);

    [ThreadStatic] private static MatchState? cached;

    public static MatchState Rent()
    {
        var m = cached;
        if (m is null || m.Busy)
        {
            m = new MatchState();
            cached ??= m;
        }
        m.Busy = true;
        m.CapTop = 0;
        return m;
    }

    public void Return()
    {
        Busy = false;
        L = IntPtr.Zero;
        S = null;
        // keep the arrays of ordinary matches; drop what one huge match grew them to
        if (Caps.Length > 1 << 20) Caps = new Cap[64];
        if (Stack.Length > 1 << 16) Stack = new Frame[64];
    }

    public void PushCap(in Cap c)
    {
        if (CapTop == Caps.Length) Array.Resize(ref Caps, Caps.Length * 2);
        Caps[CapTop++] = c;
    }
}
