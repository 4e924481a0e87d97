/*
 * Checks the MD5-based compression, the 64-bit MAC built on it, and the small hash and text
 * helpers of Crypt. The compression is compared with the platform's MD5 by doing the padding and
 * the final addition here. The MAC is compared with a second compression, written out at the end,
 * which shares neither code nor tables with Crypt, so a wrong constant cannot hide on both sides.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Zorvane.Host.Net;

namespace Zorvane.Host.Tests.Net;

public class MacAndHashTests
{
    [Fact]
    public void Compression_plus_initial_state_is_md5_of_a_one_block_message()
    {
        // A message under 56 bytes is one padded MD5 block, and MD5 adds the initial state
        // back after compressing it; the compression here leaves that addition out.
        uint[] iv = [0x67452301, 0xefcdab89, 0x98badcfe, 0x10325476];
        // 55 characters are the most that fit: 55 + 1 marker byte + 8 length bytes = 64.
        foreach (var text in new[] { "", "a", "abc", "message digest", new string('z', 55) })
        {
            var block = new byte[64];
            var bytes = System.Text.Encoding.ASCII.GetBytes(text);
            bytes.CopyTo(block, 0);
            block[bytes.Length] = 0x80;
            // The length is stored in bits, so "abc" puts 24 into the last eight bytes.
            BinaryPrimitives.WriteUInt64LittleEndian(block.AsSpan(56), (ulong)bytes.Length * 8);
            var w = new uint[16];
            for (int i = 0; i < 16; i++)
                w[i] = BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(4 * i));

            // Passed in as zeros and filled with the result; the compression starts from the MD5
            // initial state by itself.
            var state = new uint[4];
            Crypt.digest_md5(w, state);
            var digest = new byte[16];
            for (int i = 0; i < 4; i++)
                BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(4 * i), state[i] + iv[i]);
            // The additions above wrap at 32 bits, as MD5 requires; checked arithmetic would break
            // them.
            Assert.Equal(MD5.HashData(bytes), digest);
        }
    }

    [Fact]
    public void Step_tables_hold_the_md5_constants()
    {
        // The table counts from 0 while the formula counts from 1, hence i + 1.
        for (int i = 0; i < 64; i++)
            Assert.Equal((uint)Math.Floor(Math.Abs(Math.Sin(i + 1)) * 4294967296.0), Crypt.k[i]);
        // Each round repeats its four shifts over 16 steps. The fifth value shows the repeat, and
        // the last slice shows that the final round runs to step 63.
        Assert.Equal([7, 12, 17, 22, 7], Crypt.r[..5]);
        Assert.Equal([5, 9, 14, 20], Crypt.r[16..20]);
        Assert.Equal([4, 11, 16, 23], Crypt.r[32..36]);
        Assert.Equal([6, 10, 15, 21], Crypt.r[60..64]);
    }

    [Theory]
    [InlineData(1UL, 1UL)]
    [InlineData(0x0123456789ABCDEFUL, 0xFEDCBA9876543210UL)]
    [InlineData(0xFFFFFFFFFFFFFFFFUL, 0x8000000000000001UL)]
    public void Mac_matches_an_rfc1321_style_compression(ulong x, ulong y)
    {
        var w = new uint[16];
        // The block is x and y, high half first, written four times. For the second case it starts
        // 01234567, 89ABCDEF, FEDCBA98, 76543210.
        for (int j = 0; j < 16; j += 4)
        {
            w[j] = (uint)(x >> 32);
            w[j + 1] = (uint)x;
            w[j + 2] = (uint)(y >> 32);
            w[j + 3] = (uint)y;
        }
        var (a, b, c, d) = Rfc1321.Compress(w);
        // The four registers fold into 64 bits without adding the initial state back. As the
        // result is little-endian, the bytes of c ^ d come first.
        ulong expected = ((ulong)(a ^ b) << 32) | (c ^ d);

        Assert.Equal(BitConverter.GetBytes(expected), Crypt.Hmac64(BitConverter.GetBytes(x), BitConverter.GetBytes(y)));
    }

    [Fact]
    public void Mac_of_a_zero_key_is_logged_and_still_computed()
    {
        using var log = new LogCapture();
        var zero = new byte[8];
        var mac = Crypt.Hmac64(zero, BitConverter.GetBytes(5UL));
        Assert.Contains("Invalid key, Can't be 0", log.Errors);
        // Key 0 and message 5 give the words 0, 0, 0, 5, repeated four times. Unlike the key
        // exchange, the MAC does not return zero bytes for a zero key.
        var (a, b, c, d) = Rfc1321.Compress([0, 0, 0, 5, 0, 0, 0, 5, 0, 0, 0, 5, 0, 0, 0, 5]);
        Assert.Equal(BitConverter.GetBytes(((ulong)(a ^ b) << 32) | (c ^ d)), mac);
    }

    [Theory]
    [InlineData("abc", "8B5C880BA1179B1A")]
    [InlineData("", "05150000A7C6674E")]
    public void HashKey_gives_two_little_endian_hashes(string text, string hex)
    {
        Assert.Equal(hex, Convert.ToHexString(Crypt.HashKey(System.Text.Encoding.ASCII.GetBytes(text))));
    }

    [Fact]
    public void HashKey_treats_bytes_as_unsigned()
    {
        // 0xFF must add 255, not -1.
        var h = Crypt.HashKey([0xFF]);
        // That is 177,828; a signed byte would give 177,572. Only the first of the two hashes is
        // read here.
        Assert.Equal(5381u * 33 + 255, BinaryPrimitives.ReadUInt32LittleEndian(h));
    }

    [Theory]
    [InlineData(new byte[] { 0x0A, 0xFF }, "0AFF\n")]
    [InlineData(new byte[0], "\n")]
    public void HexEncode_is_upper_case_with_a_line_feed(byte[] val, string expected)
    {
        Assert.Equal(expected, Crypt.HexEncode(val));
    }

    [Fact]
    public void ByteToAsciiString_turns_high_bytes_into_question_marks()
    {
        // 0xC3 lies outside ASCII and becomes one question mark, so the text keeps one character
        // per byte.
        Assert.Equal("ok?", Crypt.ByteToAsciiString([0x6F, 0x6B, 0xC3]));
    }

    /// <summary>The four MD5 rounds as RFC 1321 writes them (FF, GG, HH, II with explicit word order).</summary>
    private static class Rfc1321
    {
        /// <summary>
        /// Returns the registers as they stand after 64 steps, without adding the initial state, to
        /// match what Crypt computes.
        /// </summary>
        public static (uint A, uint B, uint C, uint D) Compress(uint[] x)
        {
            uint a = 0x67452301, b = 0xefcdab89, c = 0x98badcfe, d = 0x10325476;
            // 65 entries let the index run from 1 to 64 as in the RFC; entry 0 is not used.
            uint[] t = new uint[65];
            for (int i = 1; i <= 64; i++)
                t[i] = (uint)Math.Floor(Math.Abs(Math.Sin(i)) * 4294967296.0);

            static uint F(uint x, uint y, uint z) => (x & y) | (~x & z);
            static uint G(uint x, uint y, uint z) => (x & z) | (y & ~z);
            static uint H(uint x, uint y, uint z) => x ^ y ^ z;
            static uint I(uint x, uint y, uint z) => y ^ (x | ~z);
            // One step: mix, add word and constant, rotate, then add b, with sums wrapping at 32
            // bits.
            uint Op(Func<uint, uint, uint, uint> f, uint a, uint b, uint c, uint d, int k, int s, int i)
                => b + BitOperations.RotateLeft(a + f(b, c, d) + x[k] + t[i], s);

            int[] s1 = [7, 12, 17, 22], s2 = [5, 9, 14, 20], s3 = [4, 11, 16, 23], s4 = [6, 10, 15, 21];
            // Word orders of rounds two to four, for j from 0: (1 + 5j), (5 + 3j) and 7j, each
            // modulo 16.
            int[] k2 = [1, 6, 11, 0, 5, 10, 15, 4, 9, 14, 3, 8, 13, 2, 7, 12];
            int[] k3 = [5, 8, 11, 14, 1, 4, 7, 10, 13, 0, 3, 6, 9, 12, 15, 2];
            int[] k4 = [0, 7, 14, 5, 12, 3, 10, 1, 8, 15, 6, 13, 4, 11, 2, 9];
            (Func<uint, uint, uint, uint> f, int[] ks, int[] ss)[] rounds =
                [(F, Enumerable.Range(0, 16).ToArray(), s1), (G, k2, s2), (H, k3, s3), (I, k4, s4)];
            int step = 1;
            foreach (var (f, ks, ss) in rounds)
            {
                for (int j = 0; j < 16; j += 4)
                {
                    // Each call uses the registers the previous ones just changed, so these four
                    // lines must stay in this order. The step number runs on across rounds, from 1
                    // to 64.
                    a = Op(f, a, b, c, d, ks[j], ss[0], step++);
                    d = Op(f, d, a, b, c, ks[j + 1], ss[1], step++);
                    c = Op(f, c, d, a, b, ks[j + 2], ss[2], step++);
                    b = Op(f, b, c, d, a, ks[j + 3], ss[3], step++);
                }
            }
            return (a, b, c, d);
        }
    }
}
