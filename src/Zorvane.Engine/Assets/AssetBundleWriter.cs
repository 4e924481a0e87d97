using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Zorvane.Engine.Assets;

/// <summary>
/// Writes one bundle file: the header entry and one payload entry per asset. Used by the resource
/// builder and by tests that need real bundle files.
/// </summary>
public sealed class AssetBundleWriter(string bundleName)
{
    private readonly List<(BundleAssetEntry Entry, byte[] Bytes)> _assets = [];
    private readonly List<string> _dependencies = [];

    public string BundleName { get; } = bundleName;

    /// <summary>Marks the bundle as a scene bundle.</summary>
    public bool IsScene { get; set; }

    public AssetBundleWriter AddDependency(string bundleName)
    {
        if (!_dependencies.Contains(bundleName))
            _dependencies.Add(bundleName);
        return this;
    }

    /// <summary>Adds an asset of a registered (or later-registered) kind; names are unique per bundle.</summary>
    public AssetBundleWriter AddAsset(string name, string kind, byte[] bytes, IReadOnlyDictionary<string, string>? meta = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(kind);
        if (_assets.Any(a => string.Equals(a.Entry.Name, name, StringComparison.OrdinalIgnoreCase) && a.Entry.Kind == kind))
            throw new ArgumentException("asset '" + name + "' of kind '" + kind + "' is already in the bundle", nameof(name));
        var entry = new BundleAssetEntry
        {
            Name = name,
            Kind = kind,
            Entry = "assets/" + _assets.Count,
            Meta = meta is null || meta.Count == 0 ? null : new Dictionary<string, string>(meta),
        };
        _assets.Add((entry, bytes));
        return this;
    }

    public AssetBundleWriter AddText(string name, string text) =>
        AddAsset(name, AssetKinds.Text, Encoding.UTF8.GetBytes(text));

    public AssetBundleWriter AddBytes(string name, byte[] bytes) => AddAsset(name, AssetKinds.Bytes, bytes);

    /// <summary>Writes the file, replacing it; the folder is created when missing.</summary>
    public void Save(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, ToBytes());
    }

    public byte[] ToBytes()
    {
        var header = new BundleHeader
        {
            Format = BundleHeader.CurrentFormat,
            Name = BundleName,
            Scene = IsScene,
            Assets = [.. _assets.Select(a => a.Entry)],
            Dependencies = [.. _dependencies],
        };
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            var headerEntry = zip.CreateEntry(BundleHeader.EntryName, CompressionLevel.Optimal);
            headerEntry.LastWriteTime = EntryTime;
            using (var s = headerEntry.Open())
                JsonSerializer.Serialize(s, header, JsonOptions);
            foreach (var (entry, bytes) in _assets)
            {
                var payload = zip.CreateEntry(entry.Entry, CompressionLevel.Optimal);
                payload.LastWriteTime = EntryTime;
                using var s = payload.Open();
                s.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The time stamp of every entry: fixed, so that the same content always gives the same bytes
    /// and a resource list changes only where content did.
    /// </summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };
}
