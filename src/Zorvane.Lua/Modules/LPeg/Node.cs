namespace Zorvane.Lua.Modules.LPeg;

internal enum NodeKind : byte
{
    Str, Set, Any, True, False, Rep, RepMax, Seq, Choice, Not, And, Behind, Capture, RunTime, Call, OpenCall, Grammar,
}

internal enum CaptureKind : byte
{
    Close, Position, Const, Backref, Arg, Simple, Table, Function, Query, String, Num, Subst, Fold, Runtime, Group,
}

/// <summary>
/// One node of an immutable pattern tree. Trees are shared between patterns (combining two patterns
/// never copies them), so nodes never change after construction. Facts used by the checks
/// (nullable, fixed length, captures) are computed once when the node is made.
/// </summary>
internal sealed class Node
{
    /// <summary>Patterns beyond this many nodes (counting shared subtrees once per use) are refused.</summary>
    public const long MaxSize = 1 << 24;

    public NodeKind Kind;
    public Node? A;
    public Node? B;
    /// <summary>Any: count; Behind: length; Call: rule index; Capture: numeric argument; RepMax: bound.</summary>
    public int N;
    /// <summary>Id of a constant in the owning pattern's constant table (0 = none).</summary>
    public long Key;
    public CaptureKind Cap;
    public byte[]? Bytes;
    public Charset? Set;
    public GrammarDef? Grammar;

    /// <summary>Captures that can reach the result (those inside predicates are dropped).</summary>
    public bool HasCaptures;
    /// <summary>Any capture anywhere in the tree, predicates included.</summary>
    public bool HasAnyCapture;
    public bool HasOpenCall;
    public bool HasCall;
    public bool Nullable;
    /// <summary>The node matches at every position (it cannot fail).</summary>
    public bool NoFail;
    /// <summary>Length of every string the node matches, or -1.</summary>
    public int FixedLen;
    public long Size;

    public static readonly Node TrueNode = new() { Kind = NodeKind.True, Nullable = true, NoFail = true, FixedLen = 0, Size = 1 };
    public static readonly Node FalseNode = new() { Kind = NodeKind.False, FixedLen = 0, Size = 1 };

    public static Node Str(byte[] bytes) => bytes.Length == 0
        ? TrueNode
        : new Node { Kind = NodeKind.Str, Bytes = bytes, FixedLen = bytes.Length, Size = 1 };

    public static Node Chars(Charset set) => new() { Kind = NodeKind.Set, Set = set, FixedLen = 1, Size = 1 };

    public static Node Any(int n) => n == 0 ? TrueNode : new Node { Kind = NodeKind.Any, N = n, FixedLen = n, Size = 1 };

    public static Node Seq(Node a, Node b)
    {
        if (a.Kind == NodeKind.True) return b;
        if (b.Kind == NodeKind.True) return a;
        if (a.Kind == NodeKind.False) return a;
        var n = Binary(NodeKind.Seq, a, b);
        n.Nullable = a.Nullable && b.Nullable;
        n.NoFail = a.NoFail && b.NoFail;
        n.FixedLen = a.FixedLen >= 0 && b.FixedLen >= 0 ? SumLen(a.FixedLen, b.FixedLen) : -1;
        return n;
    }

    /// <summary>The node as a byte set when it matches exactly one byte from a set, else null.</summary>
    public Charset? AsSet() => Kind switch
    {
        NodeKind.Set => Set,
        NodeKind.Str when Bytes!.Length == 1 => Charset.Of(Bytes[0]),
        NodeKind.Any when N == 1 => Charset.Full(),
        _ => null,
    };

    public static Node Choice(Node a, Node b)
    {
        if (a.AsSet() is Charset sa && b.AsSet() is Charset sb) return Chars(sa.Union(sb));
        if (a.Kind == NodeKind.False) return b;
        if (b.Kind == NodeKind.False) return a;
        // the second alternative of a first one that cannot fail is never tried
        if (a.NoFail) return a;
        var n = Binary(NodeKind.Choice, a, b);
        n.Nullable = a.Nullable || b.Nullable;
        n.NoFail = b.NoFail;
        n.FixedLen = a.FixedLen == b.FixedLen ? a.FixedLen : -1;
        return n;
    }

    public static Node Unary(NodeKind kind, Node a)
    {
        var n = new Node { Kind = kind, A = a };
        n.Inherit(a);
        n.Size = Sat(a.Size + 1);
        switch (kind)
        {
            case NodeKind.Rep:
            case NodeKind.RepMax:
                n.Nullable = true;
                n.NoFail = true;
                n.FixedLen = -1;
                break;
            case NodeKind.And:
                n.Nullable = true;
                n.NoFail = a.NoFail;
                n.FixedLen = 0;
                n.HasCaptures = false;
                break;
            case NodeKind.Not:
            case NodeKind.Behind:
                n.Nullable = true;
                n.FixedLen = 0;
                // predicates drop whatever captures their body made
                n.HasCaptures = false;
                break;
            default:
                n.Nullable = a.Nullable;
                n.NoFail = a.NoFail;
                n.FixedLen = a.FixedLen;
                break;
        }
        return n;
    }

    public static Node Capture(CaptureKind cap, Node a, long key = 0, int num = 0)
    {
        var n = Unary(NodeKind.Capture, a);
        n.Cap = cap;
        n.Key = key;
        n.N = num;
        n.HasCaptures = true;
        n.HasAnyCapture = true;
        return n;
    }

    public static Node RunTime(Node a, long key)
    {
        var n = Unary(NodeKind.RunTime, a);
        n.Key = key;
        n.HasCaptures = true;
        n.HasAnyCapture = true;
        n.NoFail = false;
        // the function decides where the match ends
        n.FixedLen = -1;
        return n;
    }

    public static Node OpenCall(long key) => new()
    {
        Kind = NodeKind.OpenCall, Key = key, HasOpenCall = true, FixedLen = -1, Size = 1,
    };

    private static Node Binary(NodeKind kind, Node a, Node b)
    {
        var n = new Node { Kind = kind, A = a, B = b };
        n.Inherit(a);
        n.HasCaptures |= b.HasCaptures;
        n.HasAnyCapture |= b.HasAnyCapture;
        n.HasOpenCall |= b.HasOpenCall;
        n.HasCall |= b.HasCall;
        n.Size = Sat(a.Size + b.Size + 1);
        return n;
    }

    private void Inherit(Node a)
    {
        HasCaptures = a.HasCaptures;
        HasAnyCapture = a.HasAnyCapture;
        HasOpenCall = a.HasOpenCall;
        HasCall = a.HasCall;
    }

    public Node MemberwiseCloneNode() => (Node)MemberwiseClone();

    public static long Sat(long v) => v > int.MaxValue ? int.MaxValue : v;

    private static int SumLen(int a, int b) => (long)a + b > int.MaxValue / 2 ? -1 : a + b;
}

/// <summary>The closed rules of one grammar; calls inside them refer to rule indices here.</summary>
internal sealed class GrammarDef
{
    public required Node[] Rules;
    public required string[] Names;
}
