/*
 * Reads one C-style number from a byte span and reports its value, its length in bytes and whether
 * it was a bare run of decimal digits. Parse takes an optional sign, then tries inf, nan, hex and
 * decimal in that order, and applies the sign itself at the end. Bytes after the number are left
 * to the caller, who learns from the returned length where reading stopped. The scanning leans on
 * At, which yields zero beyond the end, so look-ahead needs no separate length checks.
 */
using System.Globalization;

namespace Zorvane.Lua.Modules.CJson;

/// <summary>
/// The number syntax of C's strtod in the "C" locale, which the reference module reads numbers
/// with: optional sign; "inf"/"infinity"/"nan"/"nan(...)" in any case; hex with optional
/// fraction and binary exponent; decimal with optional fraction and exponent.
/// </summary>
internal static class Strtod
{
    /// <summary>Returns the bytes read from start (0 when there is no number there).</summary>
    public static int Parse(ReadOnlySpan<byte> s, int start, out double value, out bool plainInteger)
    {
        value = 0;
        plainInteger = false;
        int i = start;
        bool negative = false;
        if (At(s, i) is (byte)'+' or (byte)'-')
        {
            negative = At(s, i) == '-';
            i++;
        }
        if (Matches(s, i, "inf"u8))
        {
            // The long word is taken only when complete: "infinity" uses 8 bytes, while "infinix"
            // uses 3 and leaves "inix" unread.
            i += Matches(s, i + 3, "inity"u8) ? 8 : 3;
            value = negative ? double.NegativeInfinity : double.PositiveInfinity;
            return i - start;
        }
        if (Matches(s, i, "nan"u8))
        {
            i += 3;
            if (At(s, i) == '(')
            {
                // The parenthesised part counts only when its closing bracket is found. "nan(1)"
                // uses 6 bytes, but "nan(1" uses 3.
                int j = i + 1;
                while (char.IsAsciiLetterOrDigit((char)At(s, j)) || At(s, j) == '_')
                    j++;
                if (At(s, j) == ')')
                    i = j + 1;
            }
            // Built from bits: double.NaN has the sign bit set and would print as "-nan".
            value = BitConverter.Int64BitsToDouble(negative ? unchecked((long)0xFFF8000000000000) : 0x7FF8000000000000);
            return i - start;
        }
        if (At(s, i) == '0' && (At(s, i + 1) | 0x20) == 'x')
        {
            // With no hex digit after the "0x" the result is 0 and control falls through to the
            // decimal path, which reads just the zero: "0xg" uses 1 byte.
            int used = ParseHex(s, i + 2, out value);
            if (used > 0)
            {
                if (negative)
                    value = -value;
                return i + 2 + used - start;
            }
        }

        // The slice handed to TryParse starts after the sign, because the number styles used there
        // do not allow one.
        int digitsStart = i;
        int digits = 0;
        while (IsDigit(At(s, i))) { i++; digits++; }
        bool fraction = false;
        if (At(s, i) == '.')
        {
            fraction = true;
            i++;
            while (IsDigit(At(s, i))) { i++; digits++; }
        }
        // Digits on either side of the point will do, so "5." and ".5" pass while "." alone is no
        // number.
        if (digits == 0)
            return 0;
        bool exponent = false;
        if ((At(s, i) | 0x20) == 'e')
        {
            int j = i + 1;
            if (At(s, j) is (byte)'+' or (byte)'-')
                j++;
            // The exponent is consumed only if a digit follows: "1e+" uses 1 byte and leaves "e+"
            // unread.
            if (IsDigit(At(s, j)))
            {
                while (IsDigit(At(s, j)))
                    j++;
                i = j;
                exponent = true;
            }
        }
        // Set only on this path, so hex, inf and nan report false, as do "1.0" and "1e3".
        plainInteger = !fraction && !exponent;
        double.TryParse(s[digitsStart..i], NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value);
        // Negating the double rather than an integer keeps the sign of zero: "-0" gives negative
        // zero.
        if (negative)
            value = -value;
        return i - start;
    }

    /// <summary>Hex digits with an optional fraction and "p" exponent, after the "0x"; 0 when no digit follows.</summary>
    private static int ParseHex(ReadOnlySpan<byte> s, int start, out double value)
    {
        // Collects the digits as an integer mantissa with a separate power of two. For "1.8p1" the
        // mantissa becomes 0x18 = 24, the scale goes to -4 and then -3, and 24 / 8 gives 3.
        value = 0;
        int i = start;
        ulong mantissa = 0;
        int scale = 0; // binary exponent adjustment
        int digits = 0;
        bool sticky = false;
        bool point = false;
        while (true)
        {
            byte c = At(s, i);
            if (c == '.' && !point)
            {
                point = true;
                i++;
                continue;
            }
            int d = HexValue(c);
            if (d < 0)
                break;
            digits++;
            // Digits are shifted in until one of the top 8 bits is set. By then at least 57
            // significant bits are held, more than the 53 of a double, so later digits matter only
            // for rounding.
            if (mantissa >> 56 == 0)
            {
                mantissa = mantissa << 4 | (uint)d;
                if (point)
                    scale -= 4;
            }
            else
            {
                // A dropped digit leaves a trace in sticky if it is not zero. Before the point it
                // still multiplies the value by 16, hence the scale change; after the point it
                // does not.
                sticky |= d != 0;
                if (!point)
                    scale += 4;
            }
            i++;
        }
        if (digits == 0)
            return 0;
        if (sticky)
            mantissa |= 1; // keeps round-to-nearest honest for over-long mantissas
        if ((At(s, i) | 0x20) == 'p')
        {
            int j = i + 1;
            bool negExp = false;
            if (At(s, j) is (byte)'+' or (byte)'-')
            {
                negExp = At(s, j) == '-';
                j++;
            }
            if (IsDigit(At(s, j)))
            {
                int e = 0;
                while (IsDigit(At(s, j)))
                {
                    // Stops growing e at 999999 at most, so a long exponent cannot overflow the
                    // int, while j still moves past the remaining digits.
                    if (e < 100000)
                        e = e * 10 + (At(s, j) - '0');
                    j++;
                }
                scale += negExp ? -e : e;
                i = j;
            }
        }
        value = Math.ScaleB(mantissa, scale);
        return i - start;
    }

    /// <summary>
    /// Zero is no digit, letter, sign or point, so scans stop at the end of the span by themselves.
    /// </summary>
    private static byte At(ReadOnlySpan<byte> s, int i) => i < s.Length ? s[i] : (byte)0;

    private static bool IsDigit(byte c) => c >= '0' && c <= '9';

    private static int HexValue(byte c) =>
        IsDigit(c) ? c - '0' : (c | 0x20) >= 'a' && (c | 0x20) <= 'f' ? (c | 0x20) - 'a' + 10 : -1;

    private static bool Matches(ReadOnlySpan<byte> s, int at, ReadOnlySpan<byte> lowerWord)
    {
        // Setting bit 0x20 folds upper case to lower, so the word passed in must be lower case.
        for (int i = 0; i < lowerWord.Length; i++)
            if ((At(s, at + i) | 0x20) != lowerWord[i])
                return false;
        return true;
    }
}
