using System.Numerics;

namespace Zorvane.Protocol;

public sealed partial class Crypt
{
    /// <summary>Byte j (from the least significant) of LHs[i] is bit j of i.</summary>
    internal static readonly uint[] LHs = BuildSpread(mirror: false);

    /// <summary>Byte 3-j of RHs[i] is bit j of i.</summary>
    internal static readonly uint[] RHs = BuildSpread(mirror: true);

    // The S-boxes S1..S8, rows of 16, and the permutation P, as published for DES.
    private static readonly byte[][] SBoxes =
    [
        [14, 4, 13, 1, 2, 15, 11, 8, 3, 10, 6, 12, 5, 9, 0, 7, 0, 15, 7, 4, 14, 2, 13, 1, 10, 6, 12, 11, 9, 5, 3, 8,
         4, 1, 14, 8, 13, 6, 2, 11, 15, 12, 9, 7, 3, 10, 5, 0, 15, 12, 8, 2, 4, 9, 1, 7, 5, 11, 3, 14, 10, 0, 6, 13],
        [15, 1, 8, 14, 6, 11, 3, 4, 9, 7, 2, 13, 12, 0, 5, 10, 3, 13, 4, 7, 15, 2, 8, 14, 12, 0, 1, 10, 6, 9, 11, 5,
         0, 14, 7, 11, 10, 4, 13, 1, 5, 8, 12, 6, 9, 3, 2, 15, 13, 8, 10, 1, 3, 15, 4, 2, 11, 6, 7, 12, 0, 5, 14, 9],
        [10, 0, 9, 14, 6, 3, 15, 5, 1, 13, 12, 7, 11, 4, 2, 8, 13, 7, 0, 9, 3, 4, 6, 10, 2, 8, 5, 14, 12, 11, 15, 1,
         13, 6, 4, 9, 8, 15, 3, 0, 11, 1, 2, 12, 5, 10, 14, 7, 1, 10, 13, 0, 6, 9, 8, 7, 4, 15, 14, 3, 11, 5, 2, 12],
        [7, 13, 14, 3, 0, 6, 9, 10, 1, 2, 8, 5, 11, 12, 4, 15, 13, 8, 11, 5, 6, 15, 0, 3, 4, 7, 2, 12, 1, 10, 14, 9,
         10, 6, 9, 0, 12, 11, 7, 13, 15, 1, 3, 14, 5, 2, 8, 4, 3, 15, 0, 6, 10, 1, 13, 8, 9, 4, 5, 11, 12, 7, 2, 14],
        [2, 12, 4, 1, 7, 10, 11, 6, 8, 5, 3, 15, 13, 0, 14, 9, 14, 11, 2, 12, 4, 7, 13, 1, 5, 0, 15, 10, 3, 9, 8, 6,
         4, 2, 1, 11, 10, 13, 7, 8, 15, 9, 12, 5, 6, 3, 0, 14, 11, 8, 12, 7, 1, 14, 2, 13, 6, 15, 0, 9, 10, 4, 5, 3],
        [12, 1, 10, 15, 9, 2, 6, 8, 0, 13, 3, 4, 14, 7, 5, 11, 10, 15, 4, 2, 7, 12, 9, 5, 6, 1, 13, 14, 0, 11, 3, 8,
         9, 14, 15, 5, 2, 8, 12, 3, 7, 0, 4, 10, 1, 13, 11, 6, 4, 3, 2, 12, 9, 5, 15, 10, 11, 14, 1, 7, 6, 0, 8, 13],
        [4, 11, 2, 14, 15, 0, 8, 13, 3, 12, 9, 7, 5, 10, 6, 1, 13, 0, 11, 7, 4, 9, 1, 10, 14, 3, 5, 12, 2, 15, 8, 6,
         1, 4, 11, 13, 12, 3, 7, 14, 10, 15, 6, 8, 0, 5, 9, 2, 6, 11, 13, 8, 1, 4, 10, 7, 9, 5, 0, 15, 14, 2, 3, 12],
        [13, 2, 8, 4, 6, 15, 11, 1, 10, 9, 3, 14, 5, 0, 12, 7, 1, 15, 13, 8, 10, 3, 7, 4, 12, 5, 6, 11, 0, 14, 9, 2,
         7, 11, 4, 1, 9, 12, 14, 2, 0, 6, 10, 13, 15, 3, 5, 8, 2, 1, 14, 7, 4, 10, 8, 13, 15, 12, 9, 0, 3, 5, 6, 11],
    ];

    private static readonly byte[] PBox =
    [
        16, 7, 20, 21, 29, 12, 28, 17, 1, 15, 23, 26, 5, 18, 31, 10,
        2, 8, 24, 14, 32, 27, 3, 9, 19, 13, 30, 6, 22, 11, 4, 25,
    ];

    /// <summary>Permuted choice 2: positions 1..56 of C‖D for the 48 round-key bits.</summary>
    private static readonly byte[] PC2 =
    [
        14, 17, 11, 24, 1, 5, 3, 28, 15, 6, 21, 10, 23, 19, 12, 4, 26, 8, 16, 7, 27, 20, 13, 2,
        41, 52, 31, 37, 47, 55, 30, 40, 51, 45, 33, 48, 44, 49, 39, 56, 34, 53, 46, 42, 50, 36, 29, 32,
    ];

    internal static readonly uint[] SB1 = BuildSBox(0);
    internal static readonly uint[] SB2 = BuildSBox(1);
    internal static readonly uint[] SB3 = BuildSBox(2);
    internal static readonly uint[] SB4 = BuildSBox(3);
    internal static readonly uint[] SB5 = BuildSBox(4);
    internal static readonly uint[] SB6 = BuildSBox(5);
    internal static readonly uint[] SB7 = BuildSBox(6);
    internal static readonly uint[] SB8 = BuildSBox(7);

    private static uint[] BuildSpread(bool mirror)
    {
        var table = new uint[16];
        for (int i = 0; i < 16; i++)
            for (int j = 0; j < 4; j++)
                if ((i & (1 << j)) != 0)
                    table[i] |= 1u << (8 * (mirror ? 3 - j : j));
        return table;
    }

    /// <summary>
    /// S-box <paramref name="box"/> indexed by its six input bits (first bit most significant),
    /// its four output bits already moved through P, and the word rotated left by one to match
    /// the rotated halves that the rounds work on.
    /// </summary>
    private static uint[] BuildSBox(int box)
    {
        var table = new uint[64];
        for (int i = 0; i < 64; i++)
        {
            int row = ((i >> 4) & 2) | (i & 1);
            int col = (i >> 1) & 0xF;
            uint s = (uint)SBoxes[box][row * 16 + col] << (4 * (7 - box));  // bit 31 = output position 1
            uint p = 0;
            for (int pos = 0; pos < 32; pos++)
                if ((s & (1u << (31 - (PBox[pos] - 1)))) != 0)
                    p |= 1u << (31 - pos);
            table[i] = BitOperations.RotateLeft(p, 1);
        }
        return table;
    }
}
