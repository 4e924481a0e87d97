namespace Zorvane.Lua.Modules.CJson;

/// <summary>The escapes of a JSON string body, written out as UTF-8.</summary>
internal static class JsonUnescape
{
    /// <summary>
    /// Unescapes src into dst (at least src.Length bytes). Returns the length, or -1 for a bad
    /// escape: unknown letter, short or non-hex \u, or a surrogate that is not a proper pair.
    /// </summary>
    public static int Unescape(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        int o = 0;
        for (int i = 0; i < src.Length;)
        {
            int bs = src[i..].IndexOf((byte)'\\');
            if (bs < 0)
            {
                src[i..].CopyTo(dst[o..]);
                return o + (src.Length - i);
            }
            src.Slice(i, bs).CopyTo(dst[o..]);
            o += bs;
            i += bs;
            int used = UnescapeOne(src[i..], dst[o..], out int written);
            if (used < 0)
                return -1;
            i += used;
            o += written;
        }
        return o;
    }

    /// <summary>
    /// Decodes the escape at the start of s (which begins with a backslash). Returns the bytes
    /// consumed, or -1 for an invalid escape (tells apart nothing: callers word the message).
    /// </summary>
    public static int UnescapeOne(ReadOnlySpan<byte> s, Span<byte> dst, out int written)
    {
        written = 1;
        if (s.Length < 2)
            return -1;
        switch (s[1])
        {
            case (byte)'"': dst[0] = (byte)'"'; return 2;
            case (byte)'\\': dst[0] = (byte)'\\'; return 2;
            case (byte)'/': dst[0] = (byte)'/'; return 2;
            case (byte)'b': dst[0] = (byte)'\b'; return 2;
            case (byte)'f': dst[0] = (byte)'\f'; return 2;
            case (byte)'n': dst[0] = (byte)'\n'; return 2;
            case (byte)'r': dst[0] = (byte)'\r'; return 2;
            case (byte)'t': dst[0] = (byte)'\t'; return 2;
            case (byte)'u': break;
            default: return -1;
        }
        int cp = Hex4(s[2..]);
        int used = 6;
        if (cp < 0 || (cp >= 0xDC00 && cp <= 0xDFFF))
            return -1;
        if (cp >= 0xD800 && cp <= 0xDBFF)
        {
            if (s.Length < 12 || s[6] != (byte)'\\' || s[7] != (byte)'u')
                return -1;
            int low = Hex4(s[8..]);
            if (low < 0xDC00 || low > 0xDFFF)
                return -1;
            cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
            used = 12;
        }
        written = new System.Text.Rune(cp).EncodeToUtf8(dst);
        return used;
    }

    private static int Hex4(ReadOnlySpan<byte> s)
    {
        if (s.Length < 4)
            return -1;
        int v = 0;
        for (int i = 0; i < 4; i++)
        {
            int c = s[i];
            int d = c >= '0' && c <= '9' ? c - '0'
                : (c | 0x20) >= 'a' && (c | 0x20) <= 'f' ? (c | 0x20) - 'a' + 10
                : -1;
            if (d < 0)
                return -1;
            v = v * 16 + d;
        }
        return v;
    }
}
