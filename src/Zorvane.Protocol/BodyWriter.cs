using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Zorvane.Protocol;

/// <summary>
/// Writes message bodies in the encodings of the scripts' <c>ByteBuffer</c>: 16- and 32-bit
/// integers, floats and doubles big-endian, 64-bit integers little-endian, strings and byte blocks
/// behind a 16-bit big-endian length.
/// </summary>
public sealed class BodyWriter
{
    private readonly ArrayBufferWriter<byte> buffer = new(64);

    public int Length => buffer.WrittenCount;

    public ReadOnlySpan<byte> WrittenSpan => buffer.WrittenSpan;

    public BodyWriter WriteByte(byte v)
    {
        buffer.GetSpan(1)[0] = v;
        buffer.Advance(1);
        return this;
    }

    public BodyWriter WriteShort(ushort v) => Put(2, s => BinaryPrimitives.WriteUInt16BigEndian(s, v));

    public BodyWriter WriteInt(int v) => Put(4, s => BinaryPrimitives.WriteInt32BigEndian(s, v));

    public BodyWriter WriteUint(uint v) => Put(4, s => BinaryPrimitives.WriteUInt32BigEndian(s, v));

    public BodyWriter WriteLong(long v) => Put(8, s => BinaryPrimitives.WriteInt64LittleEndian(s, v));

    public BodyWriter WriteFloat(float v) => Put(4, s => BinaryPrimitives.WriteSingleBigEndian(s, v));

    public BodyWriter WriteDouble(double v) => Put(8, s => BinaryPrimitives.WriteDoubleBigEndian(s, v));

    public BodyWriter WriteString(string v) => WriteBytes(Encoding.UTF8.GetBytes(v));

    /// <summary>A byte block with its 16-bit length; a longer block cannot be represented and is refused.</summary>
    public BodyWriter WriteBytes(ReadOnlySpan<byte> v)
    {
        if (v.Length > ushort.MaxValue)
            throw new ArgumentException($"a length-prefixed field holds at most {ushort.MaxValue} bytes, got {v.Length}");
        WriteShort((ushort)v.Length);
        return WriteBytesNoLenth(v);
    }

    public BodyWriter WriteBytesNoLenth(ReadOnlySpan<byte> v)
    {
        buffer.Write(v);
        return this;
    }

    public byte[] ToArray() => buffer.WrittenSpan.ToArray();

    private delegate void SpanAction(Span<byte> span);

    private BodyWriter Put(int size, SpanAction write)
    {
        write(buffer.GetSpan(size)[..size]);
        buffer.Advance(size);
        return this;
    }
}
