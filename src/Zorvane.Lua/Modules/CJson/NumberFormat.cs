using System.Globalization;
using System.Numerics;

namespace Zorvane.Lua.Modules.CJson;

/// <summary>
/// C's "%.{p}g" for finite doubles, which is how the reference module writes numbers: p
/// significant digits, exact ties rounded to even (glibc), trailing zeros removed, exponent form
/// below 1e-4 or from 10^p up. .NET's "G" differs in exponent spelling and tie rounding, so
/// the digits are rounded here.
/// </summary>
internal static class NumberFormat
{
    private const int MaxDigits = 24;
    private const double MinNormal = 2.2250738585072014E-308;
    private static readonly string[] PrecisionFormats = Enumerable.Range(0, 15).Select(p => "E" + Math.Max(p - 1, 0)).ToArray();

    /// <summary>Writes v into dst (at least 32 bytes) and returns the length.</summary>
    public static int FormatG(double v, int precision, Span<byte> dst)
    {
        int pos = 0;
        if (double.IsNegative(v))
        {
            dst[pos++] = (byte)'-';
            v = -v;
        }
        if (v == 0)
        {
            dst[pos++] = (byte)'0';
            return pos;
        }
        // Whole numbers below 10^p print as plain digits in %g; the common case, so no rounding work.
        if (v < Pow10(precision) && v == Math.Floor(v))
            return pos + FormatInteger((long)v, dst[pos..]);

        Span<byte> digits = stackalloc byte[MaxDigits];
        int exponent = RoundedDigits(v, precision, digits);
        int n = precision;
        while (n > 1 && digits[n - 1] == (byte)'0')
            n--;

        if (exponent < -4 || exponent >= precision)
        {
            dst[pos++] = digits[0];
            if (n > 1)
            {
                dst[pos++] = (byte)'.';
                digits[1..n].CopyTo(dst[pos..]);
                pos += n - 1;
            }
            dst[pos++] = (byte)'e';
            dst[pos++] = exponent < 0 ? (byte)'-' : (byte)'+';
            int e = Math.Abs(exponent);
            if (e >= 100)
                dst[pos++] = (byte)('0' + e / 100);
            dst[pos++] = (byte)('0' + e / 10 % 10);
            dst[pos++] = (byte)('0' + e % 10);
            return pos;
        }
        if (exponent < 0)
        {
            dst[pos++] = (byte)'0';
            dst[pos++] = (byte)'.';
            for (int i = exponent + 1; i < 0; i++)
                dst[pos++] = (byte)'0';
            digits[..n].CopyTo(dst[pos..]);
            return pos + n;
        }
        int intDigits = exponent + 1;
        for (int i = 0; i < Math.Max(n, intDigits); i++)
        {
            if (i == intDigits)
                dst[pos++] = (byte)'.';
            dst[pos++] = i < n ? digits[i] : (byte)'0';
        }
        return pos;
    }

    public static int FormatInteger(long v, Span<byte> dst)
    {
        v.TryFormat(dst, out int written, default, CultureInfo.InvariantCulture);
        return written;
    }

    private static double Pow10(int p)
    {
        double r = 1;
        for (int i = 0; i < p; i++)
            r *= 10;
        return r;
    }

    /// <summary>
    /// Fills digits[0..precision) with v (positive, finite) rounded to precision significant
    /// digits and returns the decimal exponent of the first digit. Works from the shortest
    /// round-trip digits: when they are no more than precision they are the answer; otherwise
    /// they round the same way as the exact value, except when the dropped part is exactly "5",
    /// which is settled against the exact binary value.
    /// </summary>
    private static int RoundedDigits(double v, int precision, Span<byte> digits)
    {
        Span<char> text = stackalloc char[40];
        if (v < MinNormal)
        {
            // Subnormals have too few bits for the shortest digits to stand for the value.
            v.TryFormat(text, out int n, PrecisionFormats[precision], CultureInfo.InvariantCulture);
            text = text[..n];
            digits[0] = (byte)text[0];
            for (int k = 1; k < precision; k++)
                digits[k] = (byte)text[k + 1];
            int e = text.IndexOf('E');
            return int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        }
        v.TryFormat(text, out int len, default, CultureInfo.InvariantCulture);
        int count = 0, exponent = 0, pointAt = -1, firstNonZero = -1;
        int i = 0;
        for (; i < len; i++)
        {
            char c = text[i];
            if (c == '.')
            {
                pointAt = count;
                continue;
            }
            if (c == 'E')
                break;
            if (c == '0' && firstNonZero < 0)
            {
                // leading zeros of "0.000123": they only move the exponent
                if (pointAt >= 0)
                    exponent--;
                continue;
            }
            if (firstNonZero < 0)
                firstNonZero = count;
            if (count < digits.Length)
                digits[count] = (byte)c;
            count++;
        }
        int intDigits = pointAt >= 0 ? pointAt : count;
        exponent += intDigits - 1;
        if (i < len)
            exponent += int.Parse(text[(i + 1)..len], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        while (count > 1 && digits[count - 1] == (byte)'0')
            count--;
        if (count <= precision)
        {
            digits[count..precision].Fill((byte)'0');
            return exponent;
        }

        bool roundUp;
        byte next = digits[precision];
        if (next != (byte)'5' || count > precision + 1)
            roundUp = next >= (byte)'5';
        else
        {
            int cmp = CompareWithDecimal(v, digits[..(precision + 1)], exponent - precision);
            roundUp = cmp > 0 || (cmp == 0 && (digits[precision - 1] - '0') % 2 == 1);
        }
        if (roundUp)
        {
            int j = precision - 1;
            while (j >= 0 && digits[j] == (byte)'9')
                digits[j--] = (byte)'0';
            if (j >= 0)
                digits[j]++;
            else
            {
                digits[0] = (byte)'1';
                exponent++;
            }
        }
        return exponent;
    }

    /// <summary>Exact comparison of v with D * 10^scale, where D is the given decimal digits.</summary>
    private static int CompareWithDecimal(double v, ReadOnlySpan<byte> decimalDigits, int scale)
    {
        BigInteger d = BigInteger.Zero;
        foreach (byte c in decimalDigits)
            d = d * 10 + (c - '0');
        long bits = BitConverter.DoubleToInt64Bits(v);
        int rawExp = (int)((bits >> 52) & 0x7FF);
        long mantissa = bits & 0xFFFFFFFFFFFFFL;
        int binExp;
        if (rawExp == 0)
            binExp = -1074;
        else
        {
            mantissa |= 1L << 52;
            binExp = rawExp - 1075;
        }
        BigInteger left = mantissa, right = d;
        if (binExp >= 0) left <<= binExp; else right <<= -binExp;
        if (scale >= 0) right *= BigInteger.Pow(10, scale); else left *= BigInteger.Pow(10, -scale);
        return left.CompareTo(right);
    }
}
