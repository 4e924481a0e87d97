using System.Buffers.Binary;

namespace Zorvane.Protocol;

/// <summary>
/// Binary reader whose 16- and 32-bit integers are big-endian, as on the wire. 64-bit integers,
/// floats and doubles keep the plain little-endian reader behaviour; <see cref="ByteBuffer"/> relies on that.
/// </summary>
public sealed class MyReader(Stream input) : BinaryReader(input)
{
    public override ushort ReadUInt16() => BinaryPrimitives.ReadUInt16BigEndian(Take(stackalloc byte[2]));

    public override int ReadInt32() => BinaryPrimitives.ReadInt32BigEndian(Take(stackalloc byte[4]));

    public override uint ReadUInt32() => BinaryPrimitives.ReadUInt32BigEndian(Take(stackalloc byte[4]));

    /// <summary>Exactly <paramref name="count"/> bytes, or an error when the stream ends first.</summary>
    public byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        BaseStream.ReadExactly(bytes);
        return bytes;
    }

    private Span<byte> Take(Span<byte> span)
    {
        BaseStream.ReadExactly(span);
        return span;
    }
}
