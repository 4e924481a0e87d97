namespace Zorvane.Lua.Modules.LPeg;

/// <summary>A pattern as held for scripts: its tree and, once matched, its compiled program.</summary>
internal sealed class Pattern(Node tree)
{
    public Node Tree { get; } = tree;
    public Program? Code;
}

/// <summary>
/// Handles from pattern userdata to managed patterns. The userdata stores only the int handle;
/// its __gc releases the slot. Shared by every Lua state in the process, hence the lock.
/// </summary>
internal static class PatternTable
{
    private static readonly object Gate = new();
    private static Pattern?[] slots = new Pattern?[256];
    private static readonly Stack<int> Free = new();
    private static int used;

    public static int Add(Pattern p)
    {
        lock (Gate)
        {
            int h;
            if (Free.Count > 0) h = Free.Pop();
            else
            {
                if (used == slots.Length) Array.Resize(ref slots, slots.Length * 2);
                h = used++;
            }
            slots[h] = p;
            return h;
        }
    }

    public static Pattern? Get(int h)
    {
        lock (Gate)
        {
            return (uint)h < (uint)used ? slots[h] : null;
        }
    }

    public static void Release(int h)
    {
        lock (Gate)
        {
            if ((uint)h >= (uint)used || slots[h] is null) return;
            slots[h] = null;
            Free.Push(h);
        }
    }

    /// <summary>Live patterns (for tests that check nothing leaks).</summary>
    public static int LiveCount
    {
        get
        {
            lock (Gate) return used - Free.Count;
        }
    }
}
