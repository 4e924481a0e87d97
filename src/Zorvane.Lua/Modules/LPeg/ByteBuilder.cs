/*
 * Collects bytes in a rented array that grows on demand and goes back to the pool on Dispose. It
 * is a mutable struct, so pass it by reference: a copy would keep its own length and might hold an
 * array already returned. Read Span only until the next Append or Dispose.
 */
using System.Buffers;

namespace Zorvane.Lua.Modules.LPeg;

/// <summary>A growable byte buffer over pooled arrays, for substitution and string captures.</summary>
internal struct ByteBuilder
{
    private byte[]? buf;
    private int len;

    public readonly ReadOnlySpan<byte> Span => buf is null ? default : buf.AsSpan(0, len);

    public unsafe void Append(byte* p, int n)
    {
        if (n <= 0) return;
        Ensure(n);
        new ReadOnlySpan<byte>(p, n).CopyTo(buf.AsSpan(len));
        len += n;
    }

    public void Append(byte b)
    {
        Ensure(1);
        buf![len++] = b;
    }

    private void Ensure(int n)
    {
        if (buf is null)
        {
            // Here len is 0, so there is nothing to copy.
            buf = ArrayPool<byte>.Shared.Rent(Math.Max(64, n));
            return;
        }
        if (len + n <= buf.Length) return;
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(buf.Length * 2, len + n));
        buf.AsSpan(0, len).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(buf);
        buf = bigger;
    }

    public void Dispose()
    {
        if (buf is not null) ArrayPool<byte>.Shared.Return(buf);
        buf = null;
        len = 0;
    }
}
