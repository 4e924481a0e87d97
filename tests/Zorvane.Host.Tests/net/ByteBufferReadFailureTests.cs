using Zorvane.Host.Net;

namespace Zorvane.Host.Tests.Net;

/// <summary>A read that fails leaves the position where it was, so the bytes it reached can still be read.</summary>
public sealed class ByteBufferReadFailureTests
{
    public static TheoryData<string, string, Func<ByteBuffer, object>> Cases => new()
    {
        // buffer bytes (hex), the failing read, then a read that must still see the first byte(s)
        { "07", "ReadShort", b => b.ReadShort() },
        { "000102", "ReadInt", b => b.ReadInt() },
        { "000102", "ReadUint", b => b.ReadUint() },
        { "00010203040506", "ReadLong", b => b.ReadLong() },
        { "000102", "ReadFloat", b => b.ReadFloat() },
        { "00010203040506", "ReadDouble", b => b.ReadDouble() },
        // A length of 5 with two bytes after it.
        { "00056162", "ReadString", b => b.ReadString() },
        { "00056162", "ReadBytes", b => b.ReadBytes() },
        { "00056162", "ReadBuffer", b => b.ReadBuffer() },
        { "00056162", "ReadBase64Bytes", b => b.ReadBase64Bytes() },
        // Only the length byte's first half.
        { "00", "ReadString", b => b.ReadString() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFailedReadKeepsThePosition(string hex, string read, Func<ByteBuffer, object> failing)
    {
        byte[] data = Convert.FromHexString(hex);
        var b = new ByteBuffer(data);

        Assert.ThrowsAny<Exception>(() => failing(b));
        Assert.ThrowsAny<Exception>(() => failing(b));

        // Everything is still there: byte by byte from the start.
        foreach (byte expected in data)
            Assert.True(b.ReadByte() == expected, read);
        Assert.Throws<EndOfStreamException>(() => b.ReadByte());
    }

    [Fact]
    public void ASuccessfulReadAfterAFailedOneReadsFromTheSamePlace()
    {
        var b = new ByteBuffer(Convert.FromHexString("0002C3A9"));
        Assert.ThrowsAny<Exception>(() => b.ReadLong());
        Assert.Equal("é", b.ReadString());
    }
}
