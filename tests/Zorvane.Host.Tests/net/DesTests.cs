/*
 * Tests the DES code in Crypt at two levels. des_main_ks expands a key into a schedule that
 * des_crypt uses on a single block; DesEncode and DesDecode handle whole messages, block by block,
 * with padding of 0x80 followed by zeros. Malformed cipher text gives null and a logged error,
 * while a short key throws.
 */
using System.Security.Cryptography;
using Zorvane.Host.Net;

namespace Zorvane.Host.Tests.Net;

public class DesTests
{
    // Known answers published for DES (FIPS 81 example, the classic textbook key, and the first
    // entries of the NIST variable-plaintext and variable-key tables).
    [Theory]
    [InlineData("0123456789ABCDEF", "4E6F772069732074", "3FA40E8A984D4815")]
    [InlineData("133457799BBCDFF1", "0123456789ABCDEF", "85E813540F0AB405")]
    [InlineData("0101010101010101", "8000000000000000", "95F8A5E5DD31D900")]
    [InlineData("0101010101010101", "0000000000000001", "166B40B44ABA4BD6")]
    [InlineData("8001010101010101", "0000000000000000", "95A8D72813DAA94D")]
    [InlineData("0101010101010102", "0000000000000000", "869EFD7F9F265A09")]
    [InlineData("10316E028C8F3B4A", "0000000000000000", "82DCBAFBDEAB6602")]
    public void Block_matches_published_known_answers(string key, string plain, string cipher)
    {
        // The schedule takes 32 words, two for each of the sixteen DES rounds. It must be filled
        // before des_crypt is called.
        uint[] sk = new uint[32];
        Crypt.des_main_ks(sk, Convert.FromHexString(key));
        var output = new byte[8];
        Crypt.des_crypt(sk, Convert.FromHexString(plain), output);
        Assert.Equal(cipher, Convert.ToHexString(output));
    }

    [Fact]
    public void Encode_matches_an_independent_des_with_the_same_padding()
    {
        var rng = new Random(7);
        for (int n = 0; n <= 40; n++)
        {
            var key = new byte[8];
            var text = new byte[n];
            rng.NextBytes(key);
            rng.NextBytes(text);

            // Rounds up to the multiple of eight strictly above n, so the marker always has room:
            // 7 gives 8, but 8 gives 16.
            var padded = new byte[(n + 8) & ~7];
            text.CopyTo(padded, 0);
            padded[n] = 0x80;
            using var des = DES.Create();
            // This setter rejects weak DES keys. The fixed seed keeps the generated keys the same
            // in each run.
            des.Key = key;
            // The padding was already added by hand, so the platform's DES must not add its own.
            Assert.Equal(des.EncryptEcb(padded, PaddingMode.None), Crypt.DesEncode(key, text));
        }
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(7, 8)]
    [InlineData(8, 16)]
    [InlineData(9, 16)]
    [InlineData(1000, 1008)]
    public void Encode_pads_to_the_next_multiple_of_eight_above_and_decode_restores(int n, int encodedLength)
    {
        var key = Convert.FromHexString("0123456789ABCDEF");
        // The cast keeps the low eight bits: index 9 gives 279, stored as 23.
        var text = Enumerable.Range(0, n).Select(i => (byte)(i * 31)).ToArray();
        var encoded = Crypt.DesEncode(key, text);
        Assert.Equal(encodedLength, encoded.Length);
        Assert.Equal(text, Crypt.DesDecode(key, encoded));
    }

    [Fact]
    public void Key_bytes_beyond_the_eighth_and_parity_bits_are_ignored()
    {
        var text = "parity"u8.ToArray();
        var key = Convert.FromHexString("0123456789ABCDEF");
        var longer = Convert.FromHexString("0123456789ABCDEF55AA");
        // DES leaves the lowest bit of each key byte out of the schedule, so flipping it, as in
        // 0x23 to 0x22, must not change the result.
        var flippedParity = key.Select(b => (byte)(b ^ 1)).ToArray();
        Assert.Equal(Crypt.DesEncode(key, text), Crypt.DesEncode(longer, text));
        Assert.Equal(Crypt.DesEncode(key, text), Crypt.DesEncode(flippedParity, text));
    }

    [Fact]
    public void Decode_keeps_exactly_the_bytes_before_the_marker()
    {
        var key = Convert.FromHexString("133457799BBCDFF1");
        // The marker follows three bytes, so decoding drops it and the four zeros after it.
        var block = EncryptRaw(key, [1, 2, 3, 0x80, 0, 0, 0, 0]);
        Assert.Equal([1, 2, 3], Crypt.DesDecode(key, block));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]     // no marker at all
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0 })]     // eight zeros, marker never met
    [InlineData(new byte[] { 0x80, 0, 0, 0, 0, 0, 7, 0 })]  // another byte before the marker
    public void Decode_refuses_malformed_padding(byte[] plain)
    {
        var key = Convert.FromHexString("133457799BBCDFF1");
        using var log = new LogCapture();
        // The raw block is encrypted without padding, so decoding sees exactly the bytes of the
        // test case.
        Assert.Null(Crypt.DesDecode(key, EncryptRaw(key, plain)));
        Assert.Contains("Invalid des crypt text", log.Errors);
    }

    /// <summary>
    /// Zero is a multiple of eight but is still refused, because even an empty text encodes to one
    /// block. Twelve ends in half a block.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    public void Decode_refuses_lengths_that_are_not_whole_blocks(int n)
    {
        using var log = new LogCapture();
        Assert.Null(Crypt.DesDecode(new byte[8], new byte[n]));
        Assert.Contains("Invalid des crypt text length", log.Errors);
    }

    [Fact]
    public void A_short_key_fails_the_call()
    {
        Assert.Throws<ArgumentException>(() => Crypt.DesEncode(new byte[7], [1]));
        Assert.Throws<ArgumentException>(() => Crypt.DesDecode(new byte[7], new byte[8]));
    }

    [Fact]
    public void Combined_tables_start_with_the_expected_words()
    {
        Assert.Equal([0x01010400u, 0x00000000u, 0x00010000u], Crypt.SB1[..3]);
        Assert.Equal([0x10001040u, 0x00001000u, 0x00040000u], Crypt.SB8[..3]);
        // LHs and RHs place the same index bits in opposite byte order: index 1 is 0x00000001 here
        // and 0x01000000 in RHs, while 15 gives 0x01010101 in both.
        Assert.Equal([0x00000000u, 0x00000001u, 0x00000100u, 0x00000101u], Crypt.LHs[..4]);
        Assert.Equal(0x01010101u, Crypt.LHs[15]);
        Assert.Equal([0x00000000u, 0x01000000u, 0x00010000u, 0x01010000u], Crypt.RHs[..4]);
        Assert.Equal(0x01010101u, Crypt.RHs[15]);
    }

    /// <summary>
    /// Encrypts one block of eight bytes as it stands, which lets a test choose padding that
    /// DesEncode would never produce.
    /// </summary>
    private static byte[] EncryptRaw(byte[] key, byte[] block)
    {
        uint[] sk = new uint[32];
        Crypt.des_main_ks(sk, key);
        var output = new byte[8];
        Crypt.des_crypt(sk, block, output);
        return output;
    }
}
