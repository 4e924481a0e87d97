using System.Security.Cryptography;
using System.Text;

namespace Zorvane.Protocol;

/// <summary>
/// Byte-level primitives of the login handshake: a 64-bit Diffie-Hellman exchange, a 64-bit MAC
/// over the MD5 compression, single DES-ECB with ISO/IEC 7816-4 padding, two string hashes, hex
/// and the permuted Base64. Every result must match the game server bit for bit, so the
/// arithmetic is written out here rather than delegated. 64-bit values travel as 8 little-endian bytes.
/// </summary>
/// <remarks>
/// Not a static class: the scripts may call <c>Crypt.New()</c>, which gives an object holding nothing.
/// </remarks>
public sealed partial class Crypt
{
    /// <summary>Modulus of the key exchange: 2^64 - 59, the largest prime below 2^64.</summary>
    public const ulong P = 0xFFFFFFFFFFFFFFC5UL;

    /// <summary>Generator of the key exchange.</summary>
    public const uint G = 5;

    internal const string InvalidKeyLog = "Invalid key, Can't be 0";

    /// <summary>A fresh 8-byte private key; its bytes never XOR to 0 (so it is never the zero key).</summary>
    public static byte[] RandomKey()
    {
        // The key is a secret, so it comes from the system's cryptographic generator.
        var tmp = new byte[8];
        RandomNumberGenerator.Fill(tmp);
        byte x = 0;
        for (int i = 0; i < 8; i++)
            x ^= tmp[i];
        // Flipping (not merely setting) the low bit: a key whose byte 0 is already odd would
        // otherwise keep its zero XOR.
        if (x == 0)
            tmp[0] ^= 1;
        return tmp;
    }

    /// <summary>G^key mod P: the value sent to the peer.</summary>
    public static byte[] DhExchange(byte[] key)
    {
        ulong x = bytes_to_long(key);
        if (x == 0)
        {
            NetLog.Error(InvalidKeyLog);
            // pow_mod_p is undefined for a zero exponent; answer with the zero value.
            return new byte[8];
        }
        return long_to_bytes(powmodp(G, x));
    }

    /// <summary>key1^key2 mod P: the shared secret from the peer's value and the own private key.</summary>
    public static byte[] DhSecret(byte[] key1, byte[] key2)
    {
        ulong a = bytes_to_long(key1);
        ulong b = bytes_to_long(key2);
        if (a == 0 || b == 0)
            NetLog.Error(InvalidKeyLog);
        if (b == 0)
            return new byte[8];
        return long_to_bytes(powmodp(a, b));
    }

    /// <summary>The 64-bit MAC of two 64-bit values.</summary>
    public static byte[] Hmac64(byte[] key1, byte[] key2)
    {
        ulong a = bytes_to_long(key1);
        ulong b = bytes_to_long(key2);
        if (a == 0 || b == 0)
            NetLog.Error(InvalidKeyLog);
        return long_to_bytes(hmac(a, b));
    }

    /// <summary>Two 32-bit string hashes (djb2, then a shift-xor hash), each little-endian.</summary>
    public static byte[] HashKey(byte[] str)
    {
        uint h1 = 5381;
        uint h2 = 1315423911;
        foreach (byte c in str)
        {
            h1 = h1 * 33 + c;
            h2 ^= (h2 << 5) + c + (h2 >> 2);
        }
        var result = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(result, h1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(4), h2);
        return result;
    }

    /// <summary>Upper-case hex of the bytes followed by one line feed.</summary>
    public static string HexEncode(byte[] val)
    {
        var sb = new StringBuilder(val.Length * 2 + 1);
        sb.Append(Convert.ToHexString(val));
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>The bytes as 7-bit ASCII; bytes above 127 become '?'.</summary>
    public static string ByteToAsciiString(byte[] val) => Encoding.ASCII.GetString(val);

    public static byte[] SecB64Encode(byte[] val) => Base64.Inst.Encode(val);

    public static byte[] SecB64Decode(byte[] val) => Base64.Inst.Decode(val);

    internal static ulong bytes_to_long(byte[] bytes)
    {
        if (bytes.Length != 8)
        {
            NetLog.Error("Invalid uint64 key");
            if (bytes.Length < 8)
                throw new ArgumentException($"a 64-bit key needs 8 bytes, got {bytes.Length}");
        }
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(bytes);
    }

    internal static byte[] long_to_bytes(ulong value)
    {
        var result = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(result, value);
        return result;
    }

    /// <summary>a*b mod P by shift and add, so no product wider than 64 bits is formed.</summary>
    internal static ulong mul_mod_p(ulong a, ulong b)
    {
        ulong m = 0;
        while (b != 0)
        {
            if ((b & 1) != 0)
            {
                ulong t = P - a;
                if (m >= t)
                    m -= t;
                else
                    m += a;
            }
            // 2a - P is 2a + 59 modulo 2^64.
            if (a >= P - a)
                a = unchecked(a * 2 + 59);
            else
                a *= 2;
            b >>= 1;
        }
        return m;
    }

    /// <summary>a^b mod P for b at least 1 (recursion depth at most 64).</summary>
    internal static ulong pow_mod_p(ulong a, ulong b)
    {
        if (b == 1)
            return a;
        ulong t = pow_mod_p(a, b >> 1);
        t = mul_mod_p(t, t);
        if ((b & 1) != 0)
            t = mul_mod_p(t, a);
        return t;
    }

    /// <summary>Reduces a base above P once (P itself is kept, as the peer does) and powers it.</summary>
    internal static ulong powmodp(ulong a, ulong b)
    {
        if (a > P)
            a -= P;
        return pow_mod_p(a, b);
    }

    internal static ulong hmac(ulong x, ulong y)
    {
        Span<uint> w = stackalloc uint[16];
        for (int j = 0; j < 16; j += 4)
        {
            w[j] = (uint)(x >> 32);
            w[j + 1] = (uint)x;
            w[j + 2] = (uint)(y >> 32);
            w[j + 3] = (uint)y;
        }
        Span<uint> res = stackalloc uint[4];
        digest_md5(w, res);
        return ((ulong)(res[0] ^ res[1]) << 32) | (res[2] ^ res[3]);
    }
}
