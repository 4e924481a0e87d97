using System.Globalization;
using System.Text;

namespace Zorvane.Lua.Modules.Pb;

/// <summary>
/// The text forms of 64-bit values: "#"-prefixed decimal or "#0x" hexadecimal strings, which the
/// scripts may pass wherever an integer is expected and receive under the int64_as_* options.
/// </summary>
internal static class PbInt64
{
    /// <summary>Parses "#123", "#-123", "#0x7B", "#-0x7B" or a plain decimal or hexadecimal number.</summary>
    public static bool TryParse(ReadOnlySpan<byte> text, out long value)
    {
        value = 0;
        ReadOnlySpan<byte> s = text.Trim((byte)' ');
        if (s.Length > 0 && s[0] == (byte)'#')
            s = s[1..];
        bool negative = false;
        if (s.Length > 0 && (s[0] == (byte)'-' || s[0] == (byte)'+'))
        {
            negative = s[0] == (byte)'-';
            s = s[1..];
        }
        if (s.Length == 0)
            return false;
        ulong u;
        if (s.Length > 2 && s[0] == (byte)'0' && (s[1] | 0x20) == (byte)'x')
        {
            if (!ulong.TryParse(Encoding.ASCII.GetString(s[2..]), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out u))
                return false;
        }
        else if (!ulong.TryParse(Encoding.ASCII.GetString(s), NumberStyles.None, CultureInfo.InvariantCulture, out u))
        {
            return false;
        }
        value = negative ? (long)(0 - u) : (long)u;
        return true;
    }

    /// <summary>The text pushed for a value outside 32 bits under the string options.</summary>
    public static string Format(long value, bool unsigned, bool hex)
    {
        if (hex)
        {
            if (!unsigned && value < 0)
                return "#-0x" + ((ulong)(0 - value)).ToString("X", CultureInfo.InvariantCulture);
            return "#0x" + ((ulong)value).ToString("X", CultureInfo.InvariantCulture);
        }
        return unsigned
            ? "#" + ((ulong)value).ToString(CultureInfo.InvariantCulture)
            : "#" + value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whether a 64-bit value is small enough to be given as a plain integer under the string options.</summary>
    public static bool Fits32(long value, bool unsigned) =>
        unsigned ? (ulong)value <= uint.MaxValue : value >= int.MinValue && value <= uint.MaxValue;
}
