/*
 * Keeps a set of byte values as four 64-bit words, so a lookup is one shift and mask and the set
 * operations work a word at a time. Add changes the set in place and serves to fill a new one,
 * while Union and Minus build a new set and leave both operands as they were.
 */
namespace Zorvane.Lua.Modules.LPeg;

/// <summary>An immutable set of byte values (256 bits).</summary>
internal sealed class Charset
{
    public readonly ulong[] Bits = new ulong[4];

    /// <summary>
    /// The upper bits of b pick the word and the low six pick the bit: 65 is bit 1 of word 1. b
    /// must be 0 to 255, or the index falls outside Bits.
    /// </summary>
    public bool Contains(int b) => (Bits[b >> 6] & (1UL << (b & 63))) != 0;

    public void Add(int b) => Bits[b >> 6] |= 1UL << (b & 63);

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var w in Bits) n += System.Numerics.BitOperations.PopCount(w);
            return n;
        }
    }

    /// <summary>The only member when the set has exactly one, else -1.</summary>
    public int Single()
    {
        if (Count != 1) return -1;
        for (int i = 0; i < 256; i++) if (Contains(i)) return i;
        return -1;
    }

    public static Charset Of(int b)
    {
        var s = new Charset();
        s.Add(b);
        return s;
    }

    public static Charset Full()
    {
        var s = new Charset();
        for (int i = 0; i < 4; i++) s.Bits[i] = ulong.MaxValue;
        return s;
    }

    public Charset Union(Charset o)
    {
        var s = new Charset();
        for (int i = 0; i < 4; i++) s.Bits[i] = Bits[i] | o.Bits[i];
        return s;
    }

    public Charset Minus(Charset o)
    {
        var s = new Charset();
        for (int i = 0; i < 4; i++) s.Bits[i] = Bits[i] & ~o.Bits[i];
        return s;
    }

    public bool Disjoint(Charset o)
    {
        for (int i = 0; i < 4; i++) if ((Bits[i] & o.Bits[i]) != 0) return false;
        return true;
    }
}
