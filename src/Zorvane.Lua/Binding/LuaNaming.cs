namespace Zorvane.Lua.Binding;

/// <summary>How C# member names appear to the scripts.</summary>
public enum LuaNaming
{
    /// <summary>Host classes: every member keeps its C# name (`Util.DataPath`, `AppConst.DebugMode`).</summary>
    Host,

    /// <summary>Engine kinds: properties and fields in lowerCamelCase (`obj.name`), methods unchanged (`go:SetActive`).</summary>
    Engine,
}
