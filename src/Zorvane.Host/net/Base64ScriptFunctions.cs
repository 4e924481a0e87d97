using Zorvane.Lua;
using Zorvane.Protocol;

namespace Zorvane.Host.Net;

/// <summary>Members of <see cref="Base64"/> that exist for the scripts only.</summary>
public static class Base64ScriptFunctions
{
    /// <summary><see cref="Base64.Decode"/>, handed to the scripts as a byte string rather than an array object.</summary>
    public static LuaByteString DecodeLBB(this Base64 codec, byte[] input) => new(codec.Decode(input));
}
