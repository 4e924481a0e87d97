/*
 * Checks the key exchange arithmetic in Crypt against BigInteger, which cannot overflow and so
 * serves as the reference. The lower tests cover multiplication and powers modulo P on plain
 * numbers; the upper ones cover the eight-byte keys built on them, including zero keys and wrong
 * lengths. Random operands come from fixed seeds, so a failure repeats on the next run.
 */
using System.Numerics;
using Zorvane.Host.Net;

namespace Zorvane.Host.Tests.Net;

public class KeyExchangeTests
{
    private static readonly BigInteger BigP = Crypt.P;

    /// <summary>
    /// P - 1 acts as -1 modulo P, so its square must give 1; its product before reduction is also
    /// close to the largest possible.
    /// </summary>
    public static TheoryData<ulong, ulong> Pairs => new()
    {
        { 1, 1 },
        { 2, 3 },
        { Crypt.P - 1, 2 },
        { Crypt.P - 1, Crypt.P - 1 },
        { 0x8000000000000000, 0xFFFFFFFFFFFFFFFF },
        { 0x0123456789ABCDEF, 0xFEDCBA9876543210 },
        { 0xFFFFFFFFFFFFFFFF, 12345 },   // above P: reduced once
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Powmodp_agrees_with_big_integer_arithmetic(ulong a, ulong b)
    {
        ulong expected = (ulong)BigInteger.ModPow(a, b, BigP);
        Assert.Equal(expected, Crypt.powmodp(a, b));
    }

    [Fact]
    public void Multiplication_agrees_with_big_integer_arithmetic_on_random_operands()
    {
        var rng = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            ulong a = (ulong)rng.NextInt64() % Crypt.P;
            // NextInt64 yields 63 bits; doubling and adding the parity of i fills all 64, so b may
            // lie above P while a is kept below it.
            ulong b = (ulong)rng.NextInt64() * 2 + (ulong)(i & 1);
            Assert.Equal((ulong)(new BigInteger(a) * b % BigP), Crypt.mul_mod_p(a, b));
        }
    }

    [Fact]
    public void Exchange_and_secret_are_little_endian_powers()
    {
        var rng = new Random(11);
        for (int i = 0; i < 200; i++)
        {
            var key = NonZeroKey(rng);
            ulong x = BitConverter.ToUInt64(key);
            var expected = (ulong)BigInteger.ModPow(Crypt.G, x, BigP);
            Assert.Equal(BitConverter.GetBytes(expected), Crypt.DhExchange(key));
        }
    }

    [Fact]
    public void Both_sides_reach_the_same_secret()
    {
        var rng = new Random(5);
        for (int i = 0; i < 100; i++)
        {
            var a = NonZeroKey(rng);
            var b = NonZeroKey(rng);
            // The other side's public value comes first and the own private key second.
            var secret = Crypt.DhSecret(Crypt.DhExchange(a), b);
            Assert.Equal(secret, Crypt.DhSecret(Crypt.DhExchange(b), a));
            // Equal secrets could both be wrong, so the value is also computed independently as
            // (G^a)^b mod P.
            ulong expected = (ulong)BigInteger.ModPow(BigInteger.ModPow(Crypt.G, BitConverter.ToUInt64(a), BigP), BitConverter.ToUInt64(b), BigP);
            Assert.Equal(BitConverter.GetBytes(expected), secret);
        }
    }

    [Fact]
    public void A_base_equal_to_p_is_kept_unreduced()
    {
        // The peer keeps P as it is: squaring it gives 0, the first power returns P itself.
        Assert.Equal(0UL, Crypt.powmodp(Crypt.P, 2));
        Assert.Equal(0UL, Crypt.powmodp(Crypt.P, 0xFFFFFFFF));
        Assert.Equal(Crypt.P, Crypt.powmodp(Crypt.P, 1));
        // P + 1 is above P and is reduced to 1, and every power of 1 is 1. Only a base of exactly
        // P escapes the reduction.
        Assert.Equal(1UL, Crypt.powmodp(Crypt.P + 1, 99));
    }

    [Fact]
    public void Zero_keys_are_logged_and_never_reach_the_power()
    {
        var zero = new byte[8];
        var one = BitConverter.GetBytes(1UL);
        using var log = new LogCapture();

        Assert.Equal(zero, Crypt.DhExchange(zero));
        // Anything to the power 0 would be 1, so the zero bytes returned here show that no power
        // was computed.
        Assert.Equal(zero, Crypt.DhSecret(one, zero));
        Assert.Equal(zero, Crypt.DhSecret(zero, one));   // zero base, non-zero exponent
        Assert.Equal(3, log.Errors.Count(e => e == "Invalid key, Can't be 0"));
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(16, true)]
    [InlineData(7, false)]
    [InlineData(0, false)]
    public void Keys_of_the_wrong_length_are_logged_and_short_ones_fail(int length, bool carriesOn)
    {
        var key = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();
        using var log = new LogCapture();
        if (carriesOn)
        {
            // Longer keys count by their first eight bytes: of 1 to 9, the 9 is ignored.
            var expected = Crypt.DhExchange(key[..8]);
            Assert.Equal(expected, Crypt.DhExchange(key));
        }
        else
        {
            Assert.Throws<ArgumentException>(() => Crypt.DhExchange(key));
        }
        Assert.Contains("Invalid uint64 key", log.Errors);
    }

    [Fact]
    public void Random_keys_never_xor_to_zero()
    {
        for (int i = 0; i < 5000; i++)
        {
            var key = Crypt.RandomKey();
            Assert.Equal(8, key.Length);
            // This is stricter than a non-zero key: 1, 1, 0, 0, 0, 0, 0, 0 would fail. Unfiltered
            // random bytes would xor to zero about once in 256 keys, or some 20 times in this
            // loop.
            Assert.NotEqual(0, key.Aggregate(0, (x, b) => x ^ b));
        }
    }

    /// <summary>
    /// Draws again on zero, because Crypt answers a zero key with zero bytes and the comparison
    /// with the real power would fail.
    /// </summary>
    private static byte[] NonZeroKey(Random rng)
    {
        var key = new byte[8];
        do
            rng.NextBytes(key);
        while (BitConverter.ToUInt64(key) == 0);
        return key;
    }
}
