namespace Zorvane.Lua.Modules.Pb;

internal enum Int64Mode
{
    /// <summary>Lua integers.</summary>
    Number,

    /// <summary>"#"-prefixed decimal strings for values that do not fit in 32 bits.</summary>
    String,

    /// <summary>"#"-prefixed hexadecimal strings for values that do not fit in 32 bits.</summary>
    HexString,
}

internal enum DefaultsMode
{
    /// <summary>Fill defaults into proto3 messages only.</summary>
    Auto,
    None,
    Copy,
    Metatable,
}

/// <summary>The switches set by pb.option, per Lua state.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName { get; set; } = true;
    public Int64Mode Int64 { get; set; } = Int64Mode.Number;
    public DefaultsMode Defaults { get; set; } = DefaultsMode.Auto;
    public bool EncodeDefaults { get; set; }
    public bool DecodeDefaultArray { get; set; }
    public bool DecodeDefaultMessage { get; set; }
    public bool EncodeOrder { get; set; }
    public bool Hooks { get; set; }

    /// <summary>Applies an option by its script name; false when the name is unknown.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = Int64Mode.Number; break;
            case "int64_as_string": Int64 = Int64Mode.String; break;
            case "int64_as_hexstring": Int64 = Int64Mode.HexString; break;
            case "auto_default_values": Defaults = DefaultsMode.Auto; break;
            case "no_default_values": Defaults = DefaultsMode.None; break;
            case "use_default_values": Defaults = DefaultsMode.Copy; break;
            case "use_default_metatable": Defaults = DefaultsMode.Metatable; break;
            case "enable_hooks": Hooks = true; break;
            case "disable_hooks": Hooks = false; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            default: return false;
        }
        return true;
    }
}
