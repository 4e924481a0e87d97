/*
 * Fixes the wire format of ByteBuffer and of the Converter, MyWriter and MyReader helpers. Fields
 * carry no tag, so a reader must ask for them in the order in which they were written. Layout
 * tests compare single writes with exact hex, and the others cover reading back, the position
 * shared by reads and writes, and the refusal of short data, oversized fields and closed buffers.
 */
using Zorvane.Host.Net;

namespace Zorvane.Host.Tests.Net;

public class ByteBufferTests
{
    /// <summary>
    /// Integers of 16 and 32 bits, floats and doubles are written high byte first, but WriteLong is
    /// low byte first: 1 becomes 0100000000000000. Strings and byte arrays start with a two-byte
    /// count of bytes, not characters, so é is 0002 followed by C3A9. The NoLenth form writes no
    /// count.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Layouts => new()
    {
        { "WriteInt(1)", b => b.WriteInt(1), "00000001" },
        { "WriteInt(-2)", b => b.WriteInt(-2), "FFFFFFFE" },
        { "WriteUint(max)", b => b.WriteUint(0xFEDCBA98), "FEDCBA98" },
        { "WriteLong(1)", b => b.WriteLong(1), "0100000000000000" },
        { "WriteShort(258)", b => b.WriteShort(258), "0102" },
        { "WriteByte(255)", b => b.WriteByte(255), "FF" },
        { "WriteFloat(1.0)", b => b.WriteFloat(1.0f), "3F800000" },
        { "WriteDouble(1.0)", b => b.WriteDouble(1.0), "3FF0000000000000" },
        { "WriteString(\"\")", b => b.WriteString(""), "0000" },
        { "WriteString(\"ok\")", b => b.WriteString("ok"), "00026F6B" },
        { "WriteString(\"é\")", b => b.WriteString("é"), "0002C3A9" },
        { "WriteBytes", b => b.WriteBytes([9, 8, 7]), "0003090807" },
        { "WriteBuffer", b => b.WriteBuffer([1]), "000101" },
        { "WriteBytesNoLenth", b => b.WriteBytesNoLenth([1, 2]), "0102" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Writes_give_the_wire_layout(string name, Action<ByteBuffer> write, string hex)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        Assert.True(hex == Convert.ToHexString(buffer.ToBytes()), name);
    }

    [Fact]
    public void Every_field_reads_back_in_order()
    {
        var w = new ByteBuffer();
        w.WriteByte(7);
        w.WriteShort(65535);
        w.WriteInt(int.MinValue);
        w.WriteUint(uint.MaxValue);
        w.WriteLong(-3);
        w.WriteFloat(-2.5f);
        w.WriteDouble(Math.PI);
        w.WriteString("航线");
        w.WriteBytes([1, 2, 3]);
        w.WriteBase64Buffer("key"u8.ToArray());
        // Has to be the last write, because its read takes all that remains.
        w.WriteBytesNoLenth([4, 5]);

        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(7, r.ReadByte());
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(uint.MaxValue, r.ReadUint());
        Assert.Equal(-3, r.ReadLong());
        Assert.Equal(-2.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("航线", r.ReadString());
        Assert.Equal([1, 2, 3], r.ReadBytes());
        Assert.Equal("key"u8.ToArray(), r.ReadBase64Bytes());
        Assert.Equal([4, 5], r.ReadBytesNoLen());
        // With nothing left this read gives an empty array, unlike the fixed-size reads, which
        // throw.
        Assert.Empty(r.ReadBytesNoLen());
    }

    [Fact]
    public void Base64_fields_hold_the_permuted_text()
    {
        var data = "pk"u8.ToArray();
        var b = new ByteBuffer();
        b.WriteBase64Buffer(data);
        b.WriteBase64NoLenth(data);
        b.WriteBase64BytesNoLenth(data);
        var text = Base64.Inst.Encode(data);
        // Two bytes encode to four digits, so the prefix is 0, 4: it counts the encoded text, not
        // the data. The two NoLenth calls add the same text without a prefix.
        Assert.Equal([0, (byte)text.Length, .. text, .. text, .. text], b.ToBytes());
    }

    [Fact]
    public void ToBytes_returns_the_whole_content_wherever_the_position_is()
    {
        var b = new ByteBuffer([1, 2, 3, 4, 5]);
        b.ReadShort();
        Assert.Equal([1, 2, 3, 4, 5], b.ToBytes());
        // The position was 2 before ToBytes and must still be 2, so the next byte is the third
        // one.
        Assert.Equal(3, b.ReadByte());
    }

    [Fact]
    public void Reads_and_writes_share_one_position()
    {
        var b = new ByteBuffer([0, 0, 0, 0]);
        b.ReadShort();
        // The read moved the position to 2, so the write overwrites the last two bytes instead of
        // appending.
        b.WriteShort(0x0102);
        Assert.Equal([0, 0, 1, 2], b.ToBytes());
    }

    [Fact]
    public void Reading_past_the_end_fails_instead_of_returning_short_data()
    {
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer().ReadByte());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([0]).ReadShort());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([0, 1, 2]).ReadInt());
        // The prefix promises five bytes and only two follow. The string case below promises three
        // and has one.
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([0, 5, 1, 2]).ReadBytes());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([0, 3, 0x6F]).ReadString());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer(new byte[7]).ReadDouble());
    }

    [Fact]
    public void Fields_too_long_for_the_length_prefix_are_refused_and_nothing_is_written()
    {
        var b = new ByteBuffer();
        // The two-byte prefix can hold at most 65535, so 65536 is the first length that does not
        // fit.
        Assert.Throws<ArgumentException>(() => b.WriteString(new string('x', 65536)));
        Assert.Throws<ArgumentException>(() => b.WriteBytes(new byte[70000]));
        // The length must be checked before the prefix is written, or two stray bytes would be
        // left here.
        Assert.Empty(b.ToBytes());
        b.WriteBytes(new byte[65535]);
        // The largest allowed field: 65535 bytes plus two for the prefix.
        Assert.Equal(65537, b.ToBytes().Length);
    }

    [Fact]
    public void A_closed_buffer_refuses_use()
    {
        var b = new ByteBuffer([1]);
        b.Close();
        Assert.Throws<ObjectDisposedException>(() => b.ReadByte());
        Assert.Throws<ObjectDisposedException>(() => b.WriteInt(1));
        Assert.Throws<ObjectDisposedException>(() => b.ToBytes());
        // Closing a second time must not throw.
        b.Close();
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(-0.1)]
    public void Converter_swaps_doubles_as_their_ieee_bytes(double value)
    {
        // The swapped double is compared by its bytes, since its numeric value has no meaning.
        // GetLittleEndian leaves the value as it is, and swapping twice restores it.
        var swapped = BitConverter.GetBytes(Converter.GetBigEndian(value));
        Assert.Equal(BitConverter.GetBytes(value).Reverse(), swapped);
        Assert.Equal(value, Converter.GetLittleEndian(value));
        Assert.Equal(value, Converter.GetBigEndian(Converter.GetBigEndian(value)));
    }

    [Fact]
    public void Converter_swaps_longs()
    {
        Assert.Equal(0x0100000000000000L, Converter.GetBigEndian(1L));
        Assert.Equal(1L, Converter.GetLittleEndian(1L));
    }

    [Fact]
    public void Reader_and_writer_are_big_endian_for_16_and_32_bits_only()
    {
        var ms = new MemoryStream();
        var w = new MyWriter(ms);
        // The argument's type selects the overload and with it the width and byte order, so the
        // cast and the u and L suffixes matter.
        w.Write((ushort)0x0102);
        w.Write(0x03040506);
        w.Write(0x0708090Au);
        w.Write((byte)0x0B);
        w.Write(0x0C0DL);
        w.Flush();
        // The last eight bytes are the long, low byte first: 0x0C0D appears as 0D0C and six zero
        // bytes.
        Assert.Equal("0102030405060708090A0B0D0C000000000000", Convert.ToHexString(ms.ToArray()));

        using var r = new MyReader(new MemoryStream(ms.ToArray()));
        Assert.Equal(0x0102, r.ReadUInt16());
        Assert.Equal(0x03040506, r.ReadInt32());
        Assert.Equal(0x0708090Au, r.ReadUInt32());
        Assert.Equal(0x0B, r.ReadByte());
        Assert.Equal(0x0C0DL, r.ReadInt64());
    }
}
