/*
 * Compares two independent body codecs, ByteBuffer on one side and BodyWriter with BodyReader on
 * the other. Write sends one value through both writers, and the theory then crosses the results:
 * BodyReader reads the bytes of ByteBuffer, and a ByteBuffer reads those of BodyWriter. The last
 * test covers Framing, which cuts message bodies out of a byte stream.
 */
using System.Buffers;
using Zorvane.Host.Net;

namespace Zorvane.Host.Tests.Net;

/// <summary>The game server's body codec and the scripts' ByteBuffer write and read the same bytes.</summary>
public class BodyCodecAgreementTests
{
    /// <summary>
    /// Each name selects an arm in three switches, one in Write and two in the theory. The name
    /// tail has no arm of its own and takes the default, so a new name needs an arm in all three.
    /// </summary>
    public static TheoryData<string> Fields => new() { "byte", "short", "int", "uint", "long", "float", "double", "string", "bytes", "tail" };

    private static void Write(string field, ByteBuffer b, BodyWriter w)
    {
        switch (field)
        {
            case "byte": b.WriteByte(0xA5); w.WriteByte(0xA5); break;
            // The top bit of 0xBEEF is set, so reading it as a signed number would show. The uint
            // value below works the same way.
            case "short": b.WriteShort(0xBEEF); w.WriteShort(0xBEEF); break;
            case "int": b.WriteInt(-123456789); w.WriteInt(-123456789); break;
            case "uint": b.WriteUint(0xF0E1D2C3); w.WriteUint(0xF0E1D2C3); break;
            case "long": b.WriteLong(-5_000_000_000_123); w.WriteLong(-5_000_000_000_123); break;
            case "float": b.WriteFloat(-1.5e-3f); w.WriteFloat(-1.5e-3f); break;
            case "double": b.WriteDouble(Math.PI); w.WriteDouble(Math.PI); break;
            // Mixes three-byte UTF-8 characters with ASCII: 8 characters become 12 bytes, so a
            // prefix that counted characters would be wrong.
            case "string": b.WriteString("航线 route"); w.WriteString("航线 route"); break;
            case "bytes": b.WriteBytes([0, 1, 2, 255]); w.WriteBytes([0, 1, 2, 255]); break;
            // Written without a length, so it can only be read back as everything that is left and
            // has to be the last field.
            default: b.WriteBytesNoLenth([9, 8, 7]); w.WriteBytesNoLenth([9, 8, 7]); break;
        }
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public void Each_field_has_the_same_bytes_and_reads_back_on_the_other_side(string field)
    {
        var b = new ByteBuffer();
        var w = new BodyWriter();
        b.WriteInt(7); // something in front, so positions matter
        w.WriteInt(7);
        Write(field, b, w);
        var bytes = b.ToBytes();
        Assert.Equal(Convert.ToHexString(bytes), Convert.ToHexString(w.ToArray()));

        var r = new BodyReader(bytes);
        var back = new ByteBuffer(w.ToArray());
        // Takes the leading 7 off both readers, leaving them at the field under test.
        Assert.Equal(back.ReadInt(), r.ReadInt());
        // Byte arrays are turned into hex so that the comparison below is by content and a failure
        // is readable.
        object ours = field switch
        {
            "byte" => r.ReadByte(),
            "short" => r.ReadShort(),
            "int" => r.ReadInt(),
            "uint" => r.ReadUint(),
            "long" => r.ReadLong(),
            "float" => r.ReadFloat(),
            "double" => r.ReadDouble(),
            "string" => r.ReadString(),
            "bytes" => Convert.ToHexString(r.ReadBytes()),
            _ => Convert.ToHexString(r.ReadBytesNoLen()),
        };
        object theirs = field switch
        {
            "byte" => back.ReadByte(),
            "short" => back.ReadShort(),
            "int" => back.ReadInt(),
            "uint" => back.ReadUint(),
            "long" => back.ReadLong(),
            "float" => back.ReadFloat(),
            "double" => back.ReadDouble(),
            "string" => back.ReadString(),
            "bytes" => Convert.ToHexString(back.ReadBytes()),
            _ => Convert.ToHexString(back.ReadBytesNoLen()),
        };
        Assert.Equal(theirs, ours);
        // Nothing may be left over, which shows that the reader consumed exactly what was written.
        Assert.Equal(0, r.Remaining);
    }

    [Fact]
    public void Reading_past_the_end_fails_on_both_sides()
    {
        var body = new BodyWriter().WriteShort(3).ToArray();
        Assert.ThrowsAny<Exception>(() => new ByteBuffer(body).ReadInt());
        Assert.Throws<EndOfStreamException>(() => new BodyReader(body).ReadInt());
    }

    [Fact]
    public void Frames_cut_as_the_session_cuts_them()
    {
        // One frame with three bytes, one with an empty body, then three bytes that are too few
        // for a frame.
        byte[] bytes = [.. Framing.Frame([1, 2, 3]), .. Framing.Frame([]), 0, 0, 0];
        var stream = new System.Buffers.ReadOnlySequence<byte>(bytes);
        // A successful cut moves the stream past the frame, so the next call starts at the one
        // after it.
        Assert.Equal(Framing.Cut.Frame, Framing.TryCut(ref stream, 16, out var first));
        Assert.Equal(new byte[] { 1, 2, 3 }, first.ToArray());
        Assert.Equal(Framing.Cut.Frame, Framing.TryCut(ref stream, 16, out var empty));
        Assert.True(empty.IsEmpty);
        Assert.Equal(Framing.Cut.NeedMore, Framing.TryCut(ref stream, 16, out _));
        // An incomplete frame is left in the stream, where bytes that arrive later can complete
        // it.
        Assert.Equal(3, stream.Length);
        // The body is 17 bytes, one more than the limit of 16 passed to TryCut.
        var big = new System.Buffers.ReadOnlySequence<byte>(Framing.Frame(new byte[17]));
        Assert.Equal(Framing.Cut.TooLarge, Framing.TryCut(ref big, 16, out _));
    }
}
