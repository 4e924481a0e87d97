using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Zorvane.Lua.Modules.Pb;

/// <summary>
/// A growable output buffer for wire values. Length-delimited values reserve one length byte
/// and move their body when the length needs more, so nothing is measured twice.
/// </summary>
internal sealed class WireWriter
{
    private byte[] buf = new byte[256];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => buf.AsSpan(0, Length);

    public void Reset()
    {
        Length = 0;
        // Do not keep a huge buffer alive because of one huge message.
        if (buf.Length > 1 << 20)
            buf = new byte[256];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int n)
    {
        if (Length + n > buf.Length)
            Grow(n);
    }

    private void Grow(int n)
    {
        long want = Math.Max((long)buf.Length * 2, (long)Length + n);
        if (want > Array.MaxLength)
            throw new PbException("message too large");
        Array.Resize(ref buf, (int)want);
    }

    public void WriteVarint(ulong v)
    {
        Ensure(10);
        int p = Length;
        byte[] b = buf;
        while (v >= 0x80)
        {
            b[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[p++] = (byte)v;
        Length = p;
    }

    public void WriteTag(int number, WireType wire) => WriteVarint(((ulong)(uint)number << 3) | (uint)wire);

    public void WriteFixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(Length), v);
        Length += 4;
    }

    public void WriteFixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buf.AsSpan(Length), v);
        Length += 8;
    }

    public unsafe void WriteBytes(byte* p, int len)
    {
        WriteVarint((ulong)len);
        Ensure(len);
        new ReadOnlySpan<byte>(p, len).CopyTo(buf.AsSpan(Length));
        Length += len;
    }

    /// <summary>Starts a length-delimited value; give the result to EndLength when its body is written.</summary>
    public int BeginLength()
    {
        Ensure(1);
        return Length++;
    }

    public void EndLength(int start)
    {
        int len = Length - start - 1;
        if (len < 0x80)
        {
            buf[start] = (byte)len;
            return;
        }
        int size = VarintSize((ulong)len);
        Ensure(size - 1);
        Buffer.BlockCopy(buf, start + 1, buf, start + size, len);
        int p = start;
        ulong v = (ulong)len;
        while (v >= 0x80)
        {
            buf[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buf[p] = (byte)v;
        Length += size - 1;
    }

    private static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            n++;
        }
        return n;
    }
}
