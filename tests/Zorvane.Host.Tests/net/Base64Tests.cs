/*
 * Tests a Base64 codec whose digits are a build-specific permutation of the standard ones.
 * Expected text is made by Convert.ToBase64String and then mapped digit by digit, so no test has
 * to spell out the permutation. The tests work on the shared instance Base64.Inst, and the helpers
 * in Crypt must give the same results as that instance.
 */
using System.Reflection;
using System.Text;
using Zorvane.Host.Net;

namespace Zorvane.Host.Tests.Net;

public class Base64Tests
{
    private static readonly Base64 Codec = Base64.Inst;

    /// <summary>The standard encoding with every digit moved to its permuted character.</summary>
    private static string Reference(byte[] data)
    {
        var standard = Convert.ToBase64String(data);
        // A digit's index in the standard alphabet selects the character at the same index in the
        // permuted one. The pad is not a digit, so IndexOf would give -1 for it; it is passed
        // through unchanged.
        return new string(standard.Select(ch => ch == '=' ? '=' : Base64.Alphabet[Base64.StandardAlphabet.IndexOf(ch)]).ToArray());
    }

    [Fact]
    public void Alphabet_is_the_build_setting_and_a_true_permutation()
    {
        // Every assembly of the build carries the same stamp, which is how the game server gets it.
        var stamped = typeof(Base64Tests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == Base64.AlphabetMetadataKey).Value;
        Assert.Equal(stamped, Base64.Alphabet);
        // Sorted, both strings must be equal, which means the same characters in some order. The
        // next check rules out the standard order itself.
        Assert.Equal(Base64.StandardAlphabet.Order(), Base64.Alphabet.Order());
        Assert.NotEqual(Base64.StandardAlphabet, Base64.Alphabet);
    }

    [Theory]
    [InlineData("")]
    [InlineData("A")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/+")]   // repeats a digit
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+-")]   // foreign digit
    public void A_bad_alphabet_is_refused(string alphabet)
    {
        Assert.Throws<InvalidOperationException>(() => new Base64(alphabet));
    }

    [Fact]
    public void Encode_matches_the_standard_codec_through_the_permutation_and_decode_restores()
    {
        var rng = new Random(1);
        // Lengths 0 to 69 cover each remainder modulo three, and so no pad, one pad and two pads.
        // The fixed seed makes the data repeatable.
        for (int n = 0; n < 70; n++)
        {
            var data = new byte[n];
            rng.NextBytes(data);
            var encoded = Codec.Encode(data);
            Assert.Equal(Reference(data), Encoding.ASCII.GetString(encoded));
            Assert.Equal(data, Codec.Decode(encoded));
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 4, 2)]
    [InlineData(2, 4, 1)]
    [InlineData(3, 4, 0)]
    public void Short_inputs_get_the_padding_they_need(int n, int length, int pads)
    {
        var encoded = Encoding.ASCII.GetString(Codec.Encode(new byte[n]));
        Assert.Equal(length, encoded.Length);
        Assert.Equal(pads, encoded.Count(c => c == '='));
    }

    [Fact]
    public void A_length_that_is_not_a_multiple_of_four_is_logged_and_gives_zeros()
    {
        using var log = new LogCapture();
        var text = Encoding.ASCII.GetBytes(Base64.Alphabet[..6]);
        // Only whole groups of four count, three bytes for each: six digits give 6 / 4 * 3 = 3
        // zero bytes. Below, five characters give 3, less one for the pad, so 2.
        Assert.Equal(new byte[3], Codec.Decode(text));
        var withPad = Encoding.ASCII.GetBytes(Base64.Alphabet[..4] + "=");
        Assert.Equal(new byte[2], Codec.Decode(withPad));
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("error buffer: ")));
        // The error may report the bad buffer but must not contain its text.
        Assert.DoesNotContain(log.Errors, e => e.Contains(Base64.Alphabet[..4]));
    }

    [Fact]
    public void Unknown_ascii_digits_count_as_zero_and_high_bytes_fail()
    {
        var zeroDigit = Base64.Alphabet[0];
        Assert.Equal(Codec.Decode(Encoding.ASCII.GetBytes(new string(zeroDigit, 4))), Codec.Decode("!!!!"u8.ToArray()));
        // 0xC3 lies above the ASCII range, so it throws instead of counting as zero like the
        // exclamation marks.
        Assert.Throws<ArgumentException>(() => Codec.Decode([0xC3, 0xA9, 0x41, 0x41]));
    }

    [Fact]
    public void A_single_trailing_pad_before_the_last_digit_counts_as_one()
    {
        // Last character not "=" but the one before it is: one pad, the last group gives two bytes.
        var text = Codec.Encode([1, 2, 3, 4, 5, 6]);
        // Six bytes encode to eight digits without a pad. With a pad at index 6 the length becomes
        // 8 / 4 * 3 - 1 = 5.
        text[^2] = (byte)'=';
        Assert.Equal(5, Codec.Decode(text).Length);
    }

    [Fact]
    public void Crypt_forwards_to_the_shared_codec()
    {
        var data = "secret"u8.ToArray();
        Assert.Equal(Codec.Encode(data), Crypt.SecB64Encode(data));
        Assert.Equal(data, Crypt.SecB64Decode(Crypt.SecB64Encode(data)));
        // Inst must hand out one instance, not a new codec on each access.
        Assert.Same(Base64.Inst, Base64.Inst);
    }
}
