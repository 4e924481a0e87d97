/*
 * Binds the buffer, crypt and protocol classes into a fresh Lua state for each test and calls them
 * from script text, without a frame loop or socket. Results come back from DoString as an object
 * array in the order of the script's return list. Numbers go through Convert, so the tests don't
 * depend on which numeric type the binding hands over. The handshake test checks the script's
 * output against BigInteger and the platform's DES instead of trusting Crypt alone.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Zorvane.Host.Net;
using Zorvane.Host.ScriptHost;
using Zorvane.Lua;

namespace Zorvane.Host.Tests.Net;

/// <summary>The networking classes as the scripts see them, in a real Lua state.</summary>
public sealed class ScriptBindingTests : IDisposable
{
    private readonly LuaState lua = new();

    public ScriptBindingTests()
    {
        // Crypt and Base64 as the host binds them (they live in the assembly shared with the server).
        BindingTable.BindProtocol(lua);
        lua.Bind(typeof(ByteBuffer), "ByteBuffer");
        lua.Bind(typeof(Converter), "Converter");
        lua.Bind(typeof(Protocal), "Protocal");
    }

    public void Dispose() => lua.Dispose();

    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        File.ReadAllText(Path.Combine(Path.GetDirectoryName(here)!, "fixtures", name));

    /// <summary>
    /// FromHexString throws on anything but hex digits, so a trailing newline is cut off first.
    /// </summary>
    private static byte[] Hex(object? text) => Convert.FromHexString(((string)text!).TrimEnd('\n'));

    [Fact]
    public void The_whole_handshake_runs_from_a_script_and_agrees_with_the_host()
    {
        var results = lua.DoString(Fixture("crypt_roundtrip.lua"), "crypt_roundtrip.lua");
        // The order of these results is set by the fixture's return list; changing one means
        // changing the other.
        byte[] a = Hex(results[0]), b = Hex(results[1]), secret = Hex(results[2]), mac = Hex(results[3]), sealedText = Hex(results[4]);

        BigInteger p = Crypt.P;
        // The secret is worked out as (G^b)^a mod p in arbitrary precision, so it doesn't share
        // Crypt's 64-bit arithmetic.
        var exchangeB = BigInteger.ModPow(Crypt.G, BitConverter.ToUInt64(b), p);
        var expected = (ulong)BigInteger.ModPow(exchangeB, BitConverter.ToUInt64(a), p);
        Assert.Equal(BitConverter.GetBytes(expected), secret);
        Assert.Equal(Crypt.Hmac64(secret, Crypt.DhExchange(a)), mac);

        // DES works on blocks of 8 bytes, so the 19 bytes of text grow to 24: the marker 0x80 at
        // index 19, then four zero bytes.
        var padded = new byte[24];
        "route 66 / league 7"u8.CopyTo(padded);
        padded[19] = 0x80;
        using var des = DES.Create();
        des.Key = secret;
        // The padding is already in place, so the cipher must add none; PaddingMode.None keeps the
        // result at 24 bytes.
        Assert.Equal(des.EncryptEcb(padded, PaddingMode.None), sealedText);
    }

    [Fact]
    public void A_short_key_is_a_script_error_not_a_crash()
    {
        // ThrowsAny accepts derived types, so the test fixes the message but not which exception
        // class the Lua binding raises.
        var e = Assert.ThrowsAny<Exception>(() => lua.DoString("return Crypt.DhExchange('abc')"));
        Assert.Contains("8 bytes", e.Message);
        // The same state must still run code after the error.
        Assert.Equal(3L, Convert.ToInt64(lua.DoString("return 1 + 2")[0]));
    }

    [Fact]
    public void Crypt_can_be_constructed_and_holds_nothing()
    {
        Assert.IsType<Crypt>(lua.DoString("return Crypt.New()")[0]);
    }

    [Fact]
    public void Buffers_are_written_and_read_from_scripts()
    {
        // The reads must follow the order of the writes. A second buffer is made from the first
        // one's bytes, so the values really pass through their encoded form.
        var results = lua.DoString("""
            local w = ByteBuffer.New()
            w:WriteShort(258)
            w:WriteInt(-1)
            w:WriteString("ok")
            w:WriteBuffer("\0\1")
            w:WriteBase64Buffer("key")
            w:WriteDouble(0.5)
            w:WriteLong(7)
            local r = ByteBuffer.New(w:ToBytes())
            return r:ReadShort(), r:ReadInt(), r:ReadString(), r:ReadBuffer(), r:ReadBase64Buffer(), r:ReadDouble(), r:ReadLong(), w:ToBytes()
            """);
        Assert.Equal(258L, Convert.ToInt64(results[0]));
        Assert.Equal(-1L, Convert.ToInt64(results[1]));
        Assert.Equal("ok", results[2]);
        // Lua's "\0\1" is two bytes; a zero byte must not cut the string short.
        Assert.Equal("\0\u0001", results[3]);
        Assert.Equal("key", results[4]);
        Assert.Equal(0.5, Convert.ToDouble(results[5]));
        Assert.Equal(7L, Convert.ToInt64(results[6]));
        // Raw bytes reach the host as an array, not turned into a string.
        Assert.IsType<byte[]>(results[7]);
    }

    [Fact]
    public void Reading_past_the_end_is_a_script_error()
    {
        // A new buffer is empty, so the four bytes of an int are not there.
        Assert.ThrowsAny<Exception>(() => lua.DoString("local b = ByteBuffer.New() return b:ReadInt()"));
    }

    [Fact]
    public void Event_codes_and_byte_order_swaps_are_reachable()
    {
        var results = lua.DoString("return Protocal.Connect, Protocal.UdpMessage, Converter.GetBigEndian(1.0), Converter.GetLittleEndian(2.5)");
        // The codes are written as plain numbers so that a changed constant fails here, as scripts
        // may rely on the values.
        Assert.Equal(101L, Convert.ToInt64(results[0]));
        Assert.Equal(106L, Convert.ToInt64(results[1]));
        // The swapped value is compared with the host's own call, which shows that the double
        // crosses the binding unchanged in both directions.
        Assert.Equal(Converter.GetBigEndian(1.0), Convert.ToDouble(results[2]));
        Assert.Equal(2.5, Convert.ToDouble(results[3]));
    }
}
