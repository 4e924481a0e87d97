using System.Buffers.Binary;
using System.Numerics;

namespace Zorvane.Protocol;

public sealed partial class Crypt
{
    /// <summary>
    /// Padded DES-ECB ciphertext of <paramref name="text"/>: 1 to 8 bytes longer than the text,
    /// the last block holding the tail, 0x80 and zeros.
    /// </summary>
    public static byte[] DesEncode(byte[] sec_key, byte[] text)
    {
        uint[] sk = new uint[32];
        des_main_ks(sk, sec_key);
        int n = text.Length;
        var output = new byte[(n + 8) & ~7];
        int i = 0;
        for (; i < n - 7; i += 8)
            des_crypt(sk, text.AsSpan(i, 8), output.AsSpan(i, 8));

        Span<byte> tail = stackalloc byte[8];
        tail.Clear();
        text.AsSpan(i).CopyTo(tail);
        tail[n - i] = 0x80;
        des_crypt(sk, tail, output.AsSpan(output.Length - 8, 8));
        return output;
    }

    /// <summary>The plaintext of a <see cref="DesEncode"/> result, or null when the text or its padding is malformed.</summary>
    public static byte[]? DesDecode(byte[] sec_key, byte[] text)
    {
        uint[] esk = new uint[32];
        des_main_ks(esk, sec_key);
        int n = text.Length;
        if (n == 0 || (n & 7) != 0)
        {
            NetLog.Error("Invalid des crypt text length");
            return null;
        }

        // Decryption runs the round pairs backwards; each pair keeps its word order.
        uint[] sk = new uint[32];
        for (int i = 0; i < 16; i++)
        {
            sk[2 * i] = esk[30 - 2 * i];
            sk[2 * i + 1] = esk[31 - 2 * i];
        }

        var plain = new byte[n];
        for (int i = 0; i < n; i += 8)
            des_crypt(sk, text.AsSpan(i, 8), plain.AsSpan(i, 8));

        int pad = 1;
        bool marked = false;
        for (int i = n - 1; i >= n - 8; i--, pad++)
        {
            if (plain[i] == 0)
                continue;
            marked = plain[i] == 0x80;
            break;
        }
        if (!marked)
        {
            NetLog.Error("Invalid des crypt text");
            return null;
        }
        return plain.AsSpan(0, n - pad).ToArray();
    }

    internal static uint GET_UINT32(ReadOnlySpan<byte> bytes, int i) => BinaryPrimitives.ReadUInt32BigEndian(bytes[i..]);

    internal static void PUT_UINT32(uint n, Span<byte> bytes, int i) => BinaryPrimitives.WriteUInt32BigEndian(bytes[i..], n);

    /// <summary>
    /// Key schedule: 16 round keys as word pairs laid out for the combined S-box tables. Word 0 of a
    /// pair holds the six-bit groups of S-boxes 1, 3, 5, 7 in its bytes 3..0, word 1 those of 2, 4, 6, 8.
    /// </summary>
    internal static void des_main_ks(uint[] sk, byte[] key)
    {
        if (key.Length < 8)
            throw new ArgumentException($"a DES key needs 8 bytes, got {key.Length}");
        uint x = GET_UINT32(key, 0);
        uint y = GET_UINT32(key, 4);

        // Permuted choice 1 reads the key column-wise (bit c of every byte, last byte first).
        // Spreading each nibble of every byte into a byte lane transposes the 8x8 bit matrix:
        // with LHs, lane j of `hi` collects column 4-j (lanes 3..0 = columns 1..4); with RHs,
        // lane 3-j of `lo` collects column 8-j (lanes 3..0 = columns 8..5).
        uint hi = 0, lo = 0;
        for (int b = 0; b < 8; b++)
        {
            uint word = b < 4 ? x : y;
            int shift = 8 * (3 - (b & 3));
            hi |= LHs[(word >> (shift + 4)) & 0xF] << b;
            lo |= RHs[(word >> shift) & 0xF] << b;
        }
        uint c = hi >> 4;                                    // columns 1, 2, 3, then column 4 of bytes 7..4
        uint d = ((lo & 0x00FFFFFF) << 4) | (hi & 0xF);      // columns 7, 6, 5, then column 4 of bytes 3..0

        for (int round = 0; round < 16; round++)
        {
            int shift = round is 0 or 1 or 8 or 15 ? 1 : 2;
            c = ((c << shift) | (c >> (28 - shift))) & 0x0FFFFFFF;
            d = ((d << shift) | (d >> (28 - shift))) & 0x0FFFFFFF;

            ulong cd = ((ulong)c << 28) | d;                 // bit 55 is position 1 of C‖D
            uint w0 = 0, w1 = 0;
            for (int g = 0; g < 8; g++)
            {
                uint group = 0;
                for (int bit = 0; bit < 6; bit++)
                    group = (group << 1) | (uint)((cd >> (56 - PC2[g * 6 + bit])) & 1);
                int lane = 8 * (3 - g / 2);
                if ((g & 1) == 0)
                    w0 |= group << lane;
                else
                    w1 |= group << lane;
            }
            sk[2 * round] = w0;
            sk[2 * round + 1] = w1;
        }
    }

    /// <summary>One DES block with the given schedule (encryption or reversed for decryption).</summary>
    internal static void des_crypt(uint[] sk, ReadOnlySpan<byte> input, Span<byte> output)
    {
        uint left = GET_UINT32(input, 0);
        uint right = GET_UINT32(input, 4);
        uint work;

        // Initial permutation by swapping bit groups between the halves; both halves come out
        // rotated left by one, which is the layout the combined S-box tables are built for.
        work = ((left >> 4) ^ right) & 0x0F0F0F0F; right ^= work; left ^= work << 4;
        work = ((left >> 16) ^ right) & 0x0000FFFF; right ^= work; left ^= work << 16;
        work = ((right >> 2) ^ left) & 0x33333333; left ^= work; right ^= work << 2;
        work = ((right >> 8) ^ left) & 0x00FF00FF; left ^= work; right ^= work << 8;
        right = BitOperations.RotateLeft(right, 1);
        work = (left ^ right) & 0xAAAAAAAA; left ^= work; right ^= work;
        left = BitOperations.RotateLeft(left, 1);

        for (int i = 0; i < 32; i += 4)
        {
            left ^= Feistel(right, sk[i], sk[i + 1]);
            right ^= Feistel(left, sk[i + 2], sk[i + 3]);
        }

        // Final permutation: the inverse steps, on the swapped halves.
        (left, right) = (right, left);
        left = BitOperations.RotateRight(left, 1);
        work = (left ^ right) & 0xAAAAAAAA; left ^= work; right ^= work;
        right = BitOperations.RotateRight(right, 1);
        work = ((right >> 8) ^ left) & 0x00FF00FF; left ^= work; right ^= work << 8;
        work = ((right >> 2) ^ left) & 0x33333333; left ^= work; right ^= work << 2;
        work = ((left >> 16) ^ right) & 0x0000FFFF; right ^= work; left ^= work << 16;
        work = ((left >> 4) ^ right) & 0x0F0F0F0F; right ^= work; left ^= work << 4;

        PUT_UINT32(left, output, 0);
        PUT_UINT32(right, output, 4);
    }

    private static uint Feistel(uint half, uint k0, uint k1)
    {
        uint work = BitOperations.RotateRight(half, 4) ^ k0;
        uint f = SB7[work & 0x3F] | SB5[(work >> 8) & 0x3F] | SB3[(work >> 16) & 0x3F] | SB1[(work >> 24) & 0x3F];
        work = half ^ k1;
        f |= SB8[work & 0x3F] | SB6[(work >> 8) & 0x3F] | SB4[(work >> 16) & 0x3F] | SB2[(work >> 24) & 0x3F];
        return f;
    }
}
