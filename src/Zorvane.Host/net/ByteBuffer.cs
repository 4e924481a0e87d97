using System.Buffers.Binary;
using System.Text;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Net;

/// <summary>
/// The scripts' message body: one in-memory stream whose single position is shared by reads and
/// writes. 16/32-bit integers, floats and doubles are big-endian; 64-bit integers little-endian;
/// strings and byte blocks carry a 16-bit big-endian length.
/// </summary>
[LuaClass("ByteBuffer")]
public sealed class ByteBuffer
{
    private MemoryStream? stream;
    private MyWriter? writer;
    private MyReader? reader;

    /// <summary>An empty buffer, for writing.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new MyWriter(stream);
        reader = new MyReader(stream);
    }

    /// <summary>A buffer over a copy of <paramref name="data"/>, read from the start.</summary>
    public ByteBuffer(byte[] data)
        : this(data, data.Length)
    {
    }

    /// <summary>A buffer over a copy of the first <paramref name="length"/> bytes of <paramref name="data"/>.</summary>
    internal ByteBuffer(byte[] data, int length)
        : this(data, 0, length)
    {
    }

    /// <summary>A buffer over a copy of <paramref name="length"/> bytes of <paramref name="data"/> from <paramref name="offset"/>.</summary>
    internal ByteBuffer(byte[] data, int offset, int length)
    {
        stream = new MemoryStream(length);
        stream.Write(data, offset, length);
        stream.Position = 0;
        writer = new MyWriter(stream);
        reader = new MyReader(stream);
    }

    private MyWriter Writer => writer ?? throw Closed();

    private MyReader Reader => reader ?? throw Closed();

    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        writer = null;
        reader = null;
        stream = null;
    }

    public void WriteByte(byte v) => Writer.Write(v);

    public void WriteShort(ushort v) => Writer.Write(v);

    public void WriteInt(int v) => Writer.Write(v);

    public void WriteUint(uint v) => Writer.Write(v);

    public void WriteLong(long v) => Writer.Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Writer.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Writer.Write(b);
    }

    /// <summary>A text with its 16-bit length: a script's string keeps its exact bytes, a host text is written as UTF-8.</summary>
    public void WriteString(LuaByteString v) => WriteWithLength(v.Bytes);

    public void WriteBytes(byte[] v) => WriteWithLength(v);

    /// <summary>A byte string with its 16-bit length (same encoding as <see cref="WriteBytes"/>).</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteWithLength(strBuffer);

    public void WriteBytesNoLenth(byte[] v) => Writer.Write(v);

    /// <summary>The permuted-Base64 text of the data, with its 16-bit length.</summary>
    public void WriteBase64Buffer(byte[] strBuffer) => WriteWithLength(Base64.Inst.Encode(strBuffer));

    public void WriteBase64NoLenth(byte[] strBuffer) => Writer.Write(Base64.Inst.Encode(strBuffer));

    public void WriteBase64BytesNoLenth(byte[] v) => Writer.Write(Base64.Inst.Encode(v));

    public byte ReadByte()
    {
        int b = (reader ?? throw Closed()).BaseStream.ReadByte();
        return b < 0 ? throw new EndOfStreamException("read past the end of the buffer") : (byte)b;
    }

    public ushort ReadShort() => Read(static r => r.ReadUInt16());

    public int ReadInt() => Read(static r => r.ReadInt32());

    public uint ReadUint() => Read(static r => r.ReadUInt32());

    public long ReadLong() => Read(static r => r.ReadInt64());

    public float ReadFloat() => Read(static r => BinaryPrimitives.ReadSingleBigEndian(r.ReadExactly(4)));

    public double ReadDouble() => Read(static r => BinaryPrimitives.ReadDoubleBigEndian(r.ReadExactly(8)));

    /// <summary>A length-prefixed text, decoded as UTF-8 (invalid sequences become U+FFFD).</summary>
    public string ReadString() => Encoding.UTF8.GetString(ReadWithLength());

    public byte[] ReadBytes() => ReadWithLength();

    /// <summary>A length-prefixed block as a byte string.</summary>
    public LuaByteString ReadBuffer() => new(ReadWithLength());

    /// <summary>Everything from the position to the end, possibly nothing.</summary>
    public byte[] ReadBytesNoLen()
    {
        var s = stream ?? throw Closed();
        return Reader.ReadExactly((int)(s.Length - s.Position));
    }

    /// <summary>Everything from the position to the end as a byte string.</summary>
    public LuaByteString ReadBufferNoLen() => new(ReadBytesNoLen());

    public byte[] ReadBase64Bytes() => Read(static r => Base64.Inst.Decode(ReadWithLength(r)));

    public LuaByteString ReadBase64Buffer() => new(ReadBase64Bytes());

    /// <summary>Flushes the writer and copies the whole content, wherever the position is.</summary>
    public byte[] ToBytes()
    {
        Writer.Flush();
        return stream!.ToArray();
    }

    public void Flush() => Writer.Flush();

    private void WriteWithLength(byte[] bytes)
    {
        // A longer block would go out with a truncated length that no reader can parse.
        if (bytes.Length > ushort.MaxValue)
            throw new ArgumentException($"a length-prefixed field holds at most {ushort.MaxValue} bytes, got {bytes.Length}");
        var w = Writer;
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    private byte[] ReadWithLength() => Read(ReadWithLength);

    private static byte[] ReadWithLength(MyReader r) => r.ReadExactly(r.ReadUInt16());

    /// <summary>One read that either completes or, failing (past the end, a bad block), leaves the position where it was.</summary>
    private T Read<T>(Func<MyReader, T> read)
    {
        var r = Reader;
        long at = r.BaseStream.Position;
        try
        {
            return read(r);
        }
        catch
        {
            r.BaseStream.Position = at;
            throw;
        }
    }

    private static ObjectDisposedException Closed() => new(nameof(ByteBuffer), "the buffer has been closed");
}
