/*
 * Reverses the eight bytes of a long or double only when the host's byte order differs from the
 * requested one, so applying the same method twice restores the value.
 */
using System.Buffers.Binary;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Net;

/// <summary>Byte-order swaps for the scripts; a double is swapped as its 8 IEEE bytes.</summary>
[LuaClass("Converter")]
public static class Converter
{
    /// <summary>
    /// On a little-endian host, 1 becomes 0x0100000000000000 (2^56).
    /// </summary>
    public static long GetBigEndian(long value) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(value) : value;

    public static double GetBigEndian(double value) => BitConverter.IsLittleEndian ? Swap(value) : value;

    public static long GetLittleEndian(long value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    public static double GetLittleEndian(double value) => BitConverter.IsLittleEndian ? value : Swap(value);

    /// <summary>
    /// Reinterprets the bits rather than casting, since a numeric cast would drop the fraction
    /// before the bytes are reversed.
    /// </summary>
    private static double Swap(double value) =>
        BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(BitConverter.DoubleToInt64Bits(value)));
}
