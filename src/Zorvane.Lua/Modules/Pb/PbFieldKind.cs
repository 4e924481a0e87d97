namespace Zorvane.Lua.Modules.Pb;

/// <summary>Field types with the numbers that descriptors use for them.</summary>
internal enum PbFieldKind
{
    None = 0,
    Double = 1,
    Float = 2,
    Int64 = 3,
    UInt64 = 4,
    Int32 = 5,
    Fixed64 = 6,
    Fixed32 = 7,
    Bool = 8,
    String = 9,
    Group = 10,
    Message = 11,
    Bytes = 12,
    UInt32 = 13,
    Enum = 14,
    SFixed32 = 15,
    SFixed64 = 16,
    SInt32 = 17,
    SInt64 = 18,
}

/// <summary>The wire types of a field key.</summary>
internal enum WireType
{
    Varint = 0,
    Fixed64 = 1,
    Bytes = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}

internal static class PbKinds
{
    private static readonly string[] Names =
    [
        "", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string",
        "group", "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64",
    ];

    private static readonly string[] WireNames = ["varint", "64bit", "bytes", "gstart", "gend", "32bit", "wiretype6", "wiretype7"];

    public static string Name(PbFieldKind kind) => (uint)kind < (uint)Names.Length ? Names[(int)kind] : "unknown";

    public static string WireName(int wire) => WireNames[wire & 7];

    /// <summary>The wire type of one value of the kind when it is not packed.</summary>
    public static WireType Wire(PbFieldKind kind) => kind switch
    {
        PbFieldKind.Double or PbFieldKind.Fixed64 or PbFieldKind.SFixed64 => WireType.Fixed64,
        PbFieldKind.Float or PbFieldKind.Fixed32 or PbFieldKind.SFixed32 => WireType.Fixed32,
        PbFieldKind.String or PbFieldKind.Bytes or PbFieldKind.Message => WireType.Bytes,
        PbFieldKind.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };

    /// <summary>Scalars with a fixed-size or varint encoding can be packed; strings, bytes and messages cannot.</summary>
    public static bool Packable(PbFieldKind kind) => Wire(kind) is WireType.Varint or WireType.Fixed32 or WireType.Fixed64;

    public static bool Is64Bit(PbFieldKind kind) =>
        kind is PbFieldKind.Int64 or PbFieldKind.UInt64 or PbFieldKind.SInt64 or PbFieldKind.Fixed64 or PbFieldKind.SFixed64;

    public static bool IsUnsigned64(PbFieldKind kind) => kind is PbFieldKind.UInt64 or PbFieldKind.Fixed64;
}
