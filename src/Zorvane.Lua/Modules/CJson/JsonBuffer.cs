namespace Zorvane.Lua.Modules.CJson;

/// <summary>Growable byte buffer the encoder writes into; one per thread, kept between calls when the instance asks for it.</summary>
internal sealed class JsonBuffer
{
    private const int InitialSize = 4096;

    [ThreadStatic]
    private static JsonBuffer? s_cached;

    public byte[] Data = new byte[InitialSize];
    public int Length;

    public static JsonBuffer Rent()
    {
        var b = s_cached ?? new JsonBuffer();
        s_cached = null;
        b.Length = 0;
        return b;
    }

    /// <summary>Keeps the buffer (and its grown size) for the next encode, or lets it go.</summary>
    public static void Return(JsonBuffer b, bool keep)
    {
        if (keep)
            s_cached = b;
    }

    public Span<byte> Reserve(int n)
    {
        if (Data.Length - Length < n)
            Grow(n);
        return Data.AsSpan(Length);
    }

    public void Append(byte c)
    {
        if (Length == Data.Length)
            Grow(1);
        Data[Length++] = c;
    }

    public void Append(ReadOnlySpan<byte> s)
    {
        if (Data.Length - Length < s.Length)
            Grow(s.Length);
        s.CopyTo(Data.AsSpan(Length));
        Length += s.Length;
    }

    private void Grow(int n)
    {
        long size = Math.Max((long)Data.Length * 2, (long)Length + n);
        if (size > Array.MaxLength)
            size = (long)Length + n <= Array.MaxLength ? Array.MaxLength : throw new OutOfMemoryException("JSON text too large");
        Array.Resize(ref Data, (int)size);
    }
}
