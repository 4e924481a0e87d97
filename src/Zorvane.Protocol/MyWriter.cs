using System.Buffers.Binary;

namespace Zorvane.Protocol;

/// <summary>
/// Binary writer whose 16- and 32-bit integers are big-endian, as on the wire; other widths keep
/// the plain little-endian writer behaviour.
/// </summary>
public sealed class MyWriter(Stream output) : BinaryWriter(output)
{
    public override void Write(ushort value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, value);
        OutStream.Write(b);
    }

    public override void Write(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        OutStream.Write(b);
    }

    public override void Write(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, value);
        OutStream.Write(b);
    }
}
