using System.Runtime.InteropServices;

namespace Zorvane.Lua.Modules.CJson;

/// <summary>
/// Settings of one module instance ("cjson", "cjson.safe" or a <c>new()</c> copy). Plain
/// unmanaged data kept inside a Lua userdata that every function of the instance holds as its
/// upvalue, so the settings live and die with the instance and need no managed handle.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct CJsonConfig
{
    public int EncodeSparseConvert;
    public int EncodeSparseRatio;
    public int EncodeSparseSafe;
    public int EncodeMaxDepth;
    public int DecodeMaxDepth;
    public int EncodeNumberPrecision;
    public int EncodeKeepBuffer;
    public InvalidNumbers EncodeInvalidNumbers;
    public int DecodeInvalidNumbers;
    /// <summary>Non-zero for "cjson.safe": encode/decode return nil and the message instead of raising.</summary>
    public int Safe;

    public static CJsonConfig Defaults(bool safe) => new()
    {
        EncodeSparseConvert = 0,
        EncodeSparseRatio = 2,
        EncodeSparseSafe = 10,
        EncodeMaxDepth = 1000,
        DecodeMaxDepth = 1000,
        EncodeNumberPrecision = 14,
        EncodeKeepBuffer = 1,
        EncodeInvalidNumbers = InvalidNumbers.Off,
        DecodeInvalidNumbers = 1,
        Safe = safe ? 1 : 0,
    };
}

internal enum InvalidNumbers
{
    Off = 0,
    On = 1,
    Null = 2,
}
