namespace Zorvane.Lua;

/// <summary>
/// A host result that reaches the scripts as a Lua string holding these exact bytes (a "byte
/// string"), rather than as an array object. Parameters of this type take a Lua string's exact
/// bytes (or a byte-array object); host callers may pass text, which is encoded as UTF-8.
/// </summary>
public readonly struct LuaByteString(byte[] bytes) : IEquatable<LuaByteString>
{
    private readonly byte[]? bytes = bytes;

    public byte[] Bytes => bytes ?? [];

    public int Length => Bytes.Length;

    public static implicit operator LuaByteString(byte[] bytes) => new(bytes);

    /// <summary>The UTF-8 bytes of a host text (null is refused, as encoding it would be).</summary>
    public static implicit operator LuaByteString(string? text) =>
        new(System.Text.Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))));

    public static implicit operator byte[](LuaByteString s) => s.Bytes;

    public bool Equals(LuaByteString other) => Bytes.AsSpan().SequenceEqual(other.Bytes);

    public override bool Equals(object? obj) => obj is LuaByteString other && Equals(other);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.AddBytes(Bytes);
        return hash.ToHashCode();
    }

    public static bool operator ==(LuaByteString a, LuaByteString b) => a.Equals(b);

    public static bool operator !=(LuaByteString a, LuaByteString b) => !a.Equals(b);

    public override string ToString() => System.Text.Encoding.UTF8.GetString(Bytes);
}
