using System.Text.Json.Serialization;

namespace Zorvane.Engine.Assets;

/// <summary>
/// The header entry of a bundle file: who the bundle is, whether it holds scenes, what it holds
/// and which bundles it needs. Payloads live in their own zip entries, named by <see cref="BundleAssetEntry.Entry"/>.
/// </summary>
internal sealed class BundleHeader
{
    /// <summary>Name of the zip entry holding this header.</summary>
    public const string EntryName = "bundle.json";

    /// <summary>Bumped when the layout changes in a way old readers cannot follow.</summary>
    public const int CurrentFormat = 1;

    [JsonPropertyName("format")] public int Format { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("scene")] public bool Scene { get; set; }
    [JsonPropertyName("assets")] public List<BundleAssetEntry> Assets { get; set; } = [];
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = [];
}

/// <summary>One asset listed in a bundle header.</summary>
internal sealed class BundleAssetEntry
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("entry")] public string Entry { get; set; } = "";

    /// <summary>Kind-specific settings (for example a texture's filter mode); empty for most kinds.</summary>
    [JsonPropertyName("meta")] public Dictionary<string, string>? Meta { get; set; }
}
