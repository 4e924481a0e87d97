using System.Text.Json;

namespace Zorvane.Engine.Assets;

/// <summary>
/// Builds the manifest bundle from each bundle's direct dependencies; the stored lists are closed
/// over dependencies of dependencies so that readers never have to walk them.
/// </summary>
public sealed class AssetBundleManifestWriter
{
    /// <summary>The name of the manifest bundle of a build.</summary>
    public const string DefaultBundleName = "StreamingAssets";

    private readonly Dictionary<string, List<string>> _direct = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    public AssetBundleManifestWriter AddBundle(string name, params IEnumerable<string> directDependencies)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_direct.TryGetValue(name, out var list))
        {
            _direct[name] = list = [];
            _order.Add(name);
        }
        foreach (var d in directDependencies)
        {
            if (d != name && !list.Contains(d))
                list.Add(d);
        }
        return this;
    }

    /// <summary>The closed dependency list of one bundle: depth-first, each name once, never itself (cycles end there).</summary>
    public IReadOnlyList<string> AllDependencies(string name)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        Walk(name, seen, result);
        return result;
    }

    private void Walk(string name, HashSet<string> seen, List<string> result)
    {
        if (!_direct.TryGetValue(name, out var direct))
            return;
        foreach (var d in direct)
        {
            if (!seen.Add(d))
                continue;
            result.Add(d);
            Walk(d, seen, result);
        }
    }

    public AssetBundleWriter ToBundle(string bundleName = DefaultBundleName)
    {
        var doc = new ManifestDocument
        {
            Bundles = [.. _order.Select(n => new ManifestBundle { Name = n, Direct = [.. _direct[n]], All = [.. AllDependencies(n)] })],
        };
        return new AssetBundleWriter(bundleName)
            .AddAsset(AssetBundleManifest.AssetName, AssetKinds.Manifest, JsonSerializer.SerializeToUtf8Bytes(doc));
    }

    public void Save(string path, string bundleName = DefaultBundleName) => ToBundle(bundleName).Save(path);
}
