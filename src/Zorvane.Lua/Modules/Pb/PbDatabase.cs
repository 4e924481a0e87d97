using Google.Protobuf.Reflection;

namespace Zorvane.Lua.Modules.Pb;

/// <summary>
/// One set of loaded types (what pb.state swaps), with the files "protoc" compiled into it.
/// </summary>
internal sealed class PbDatabase
{
    public Dictionary<string, PbType> Types { get; } = new(StringComparer.Ordinal);

    /// <summary>The same types under their names without the leading ".".</summary>
    public Dictionary<string, PbType> TypesUndotted { get; } = new(StringComparer.Ordinal);

    /// <summary>Extensions whose extendee is not loaded yet.</summary>
    public List<PbExtension> PendingExtensions { get; } = [];

    /// <summary>Types in the order they were loaded (for pb.types).</summary>
    public List<PbType> Order { get; } = [];

    /// <summary>Files compiled by "protoc", which later texts may import or use without importing.</summary>
    public List<FileDescriptorProto> CompiledFiles { get; } = [];
}
