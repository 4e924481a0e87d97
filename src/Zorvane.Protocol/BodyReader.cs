/*
 * Moves a forward-only cursor over a borrowed span: every read ends in Take, which checks bounds,
 * slices and advances, so fields must be read in the order they were written. A by-value copy of
 * the struct advances its own position.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zorvane.Protocol;

/// <summary>Reads message bodies in the encodings of <see cref="BodyWriter"/>; reading past the end throws.</summary>
public ref struct BodyReader(ReadOnlySpan<byte> body)
{
    private readonly ReadOnlySpan<byte> body = body;
    private int position;

    public readonly int Remaining => body.Length - position;

    public byte ReadByte() => Take(1)[0];

    public ushort ReadShort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public uint ReadUint() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    public string ReadString() => Encoding.UTF8.GetString(ReadBytes());

    /// <summary>
    /// The inner ReadShort moves past the prefix first: 00 03 61 62 63 yields a three-byte view of
    /// the body and leaves position at 5.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytes() => Take(ReadShort());

    /// <summary>Everything from the position to the end, possibly nothing.</summary>
    public ReadOnlySpan<byte> ReadBytesNoLen() => Take(Remaining);

    private ReadOnlySpan<byte> Take(int n)
    {
        // Checked before position moves, though a failed ReadBytes has already consumed its length
        // prefix.
        if (n > Remaining)
            throw new EndOfStreamException($"the body has {Remaining} more bytes, {n} were asked for");
        var s = body.Slice(position, n);
        position += n;
        return s;
    }
}
