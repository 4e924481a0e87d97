using System.Security.Cryptography;
using Zorvane.Lua;

namespace Zorvane.Host.Utilities;

public sealed partial class Util
{
    /// <summary>
    /// MD5 of the bytes of <paramref name="source"/>, 32 lower-case hex digits: a script's string
    /// exactly as it is, a host text as UTF-8.
    /// </summary>
    public static string md5(LuaByteString source) => Hex(MD5.HashData(source.Bytes));

    /// <summary>MD5 of a file's bytes; the updater compares it with the resource list.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Hex(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    private static string Hex(byte[] digest) => Convert.ToHexStringLower(digest).PadLeft(32, '0');
}
