using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvane.Engine.Assets;

/// <summary>
/// The index of all bundles of a build, stored as the asset "AssetBundleManifest" of the bundle named
/// after the build folder ("StreamingAssets"). Dependency lists are stored already closed (transitive).
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The asset name under which the manifest is stored.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly List<string> _bundles;
    private readonly Dictionary<string, ManifestBundle> _byName;

    private AssetBundleManifest(List<ManifestBundle> bundles)
    {
        Name = AssetName;
        _bundles = [.. bundles.Select(b => b.Name)];
        _byName = new Dictionary<string, ManifestBundle>(StringComparer.Ordinal);
        foreach (var b in bundles)
            _byName[b.Name] = b;
    }

    public string[] GetAllAssetBundles() => [.. _bundles];

    /// <summary>Every bundle that <paramref name="assetBundleName"/> needs, directly or not; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string assetBundleName) =>
        _byName.TryGetValue(assetBundleName, out var b) ? [.. b.All] : [];

    public string[] GetDirectDependencies(string assetBundleName) =>
        _byName.TryGetValue(assetBundleName, out var b) ? [.. b.Direct] : [];

    internal static AssetBundleManifest Parse(byte[] bytes)
    {
        var doc = JsonSerializer.Deserialize<ManifestDocument>(bytes) ?? throw new BundleFormatException("empty manifest");
        foreach (var b in doc.Bundles)
        {
            if (string.IsNullOrEmpty(b.Name))
                throw new BundleFormatException("a manifest entry without a name");
        }
        return new AssetBundleManifest(doc.Bundles);
    }
}

internal sealed class ManifestDocument
{
    [JsonPropertyName("bundles")] public List<ManifestBundle> Bundles { get; set; } = [];
}

internal sealed class ManifestBundle
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("direct")] public List<string> Direct { get; set; } = [];
    [JsonPropertyName("all")] public List<string> All { get; set; } = [];
}
