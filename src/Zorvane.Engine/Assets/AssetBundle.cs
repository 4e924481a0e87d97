using System.IO.Compression;

namespace Zorvane.Engine.Assets;

/// <summary>
/// One loaded bundle file. Assets are decoded on first request and then shared, so asking twice
/// gives the same object. Loading never throws: a missing or damaged file gives null and a log line.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly BundleHeader _header;
    private ZipArchive? _zip;
    private readonly Dictionary<BundleAssetEntry, EngineObject?> _loaded = [];

    // The object's Name is the bundle's name as the builder wrote it (for example "prefabs/ui.unity3d").
    private AssetBundle(OpenedBundle opened)
    {
        _zip = opened.Zip;
        _header = opened.Header;
        Name = opened.Header.Name;
    }

    /// <summary>True for a bundle of scenes, whose assets are loaded through scene loading, not <c>LoadAsset</c>.</summary>
    public bool IsStreamedSceneAssetBundle => _header.Scene;

    /// <summary>The bundles this one refers to directly, as recorded by the builder.</summary>
    public string[] GetDependencies() => [.. _header.Dependencies];

    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            return new AssetBundle(BundleReader.OpenFile(path));
        }
        catch (Exception e)
        {
            LogLoadFailure(path, e);
            return null;
        }
    }

    /// <summary>Reads and checks the file on a worker; poll the request from a routine.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) =>
        new(path, Task.Run(() => BundleReader.OpenFile(path)));

    public static AssetBundle? LoadFromMemory(byte[] data, string origin = "memory")
    {
        try
        {
            return new AssetBundle(BundleReader.Open(data));
        }
        catch (Exception e)
        {
            LogLoadFailure(origin, e);
            return null;
        }
    }

    internal static AssetBundle FromOpened(OpenedBundle opened) => new(opened);

    internal static void LogLoadFailure(string origin, Exception e) =>
        Debug.LogError("AssetBundle: cannot load '" + origin + "': " + BundleReader.Describe(e));

    public string[] GetAllAssetNames() => [.. _header.Assets.Select(a => a.Name)];

    /// <summary>The scene names of a scene bundle; empty for other bundles.</summary>
    public string[] GetAllScenePaths() => _header.Scene ? GetAllAssetNames() : [];

    public bool Contains(string name) => _header.Assets.Any(a => Matches(a.Name, name, MatchLevel.Full));

    /// <summary>Any asset of that name, whatever its kind.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that name whose kind gives <paramref name="type"/> (or a subtype). The name may be
    /// the stored name, its last path segment, or that segment without its extension, tried in that order
    /// (case-insensitive). Null when nothing matches, when the bundle is unloaded or when the payload is damaged.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (_zip is null)
        {
            Debug.LogError("AssetBundle '" + Name + "': LoadAsset('" + name + "') after Unload");
            return null;
        }
        foreach (var level in Enum.GetValues<MatchLevel>())
        {
            foreach (var asset in _header.Assets)
            {
                if (!Matches(asset.Name, name, level))
                    continue;
                var kind = AssetKinds.Find(asset.Kind);
                if (kind is null || !type.IsAssignableFrom(kind.AssetType))
                    continue;
                return Load(asset, kind);
            }
        }
        return null;
    }

    /// <summary>Every asset whose kind gives <paramref name="type"/>, in stored order; damaged ones are left out.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        var result = new List<EngineObject>();
        if (_zip is null)
            return [];
        foreach (var asset in _header.Assets)
        {
            var kind = AssetKinds.Find(asset.Kind);
            if (kind is not null && type.IsAssignableFrom(kind.AssetType) && Load(asset, kind) is { } obj)
                result.Add(obj);
        }
        return [.. result];
    }

    /// <summary>
    /// Frees the container. With <paramref name="unloadAllLoadedObjects"/> the assets already taken from
    /// it are destroyed as well; without it they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_zip is null)
            return;
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in _loaded.Values)
                DestroyImmediate(obj);
        }
        DestroyImmediate(this);
    }

    /// <summary>Destroying the bundle object by other means unloads it too, keeping the assets.</summary>
    protected override void OnObjectDestroyed()
    {
        _zip?.Dispose();
        _zip = null;
        _loaded.Clear();
    }

    public override string ToString() => Name;

    private EngineObject? Load(BundleAssetEntry asset, AssetKind kind)
    {
        if (_loaded.TryGetValue(asset, out var cached) && (cached is null || !cached.IsDestroyed))
            return cached;
        EngineObject? obj;
        try
        {
            var bytes = BundleReader.ReadPayload(_zip!, asset);
            obj = kind.Load(new AssetPayload(this, asset.Name, asset.Kind, bytes, asset.Meta ?? []));
        }
        catch (Exception e)
        {
            Debug.LogError("AssetBundle '" + Name + "': cannot load asset '" + asset.Name + "': " + BundleReader.Describe(e));
            obj = null;
        }
        _loaded[asset] = obj;
        return obj;
    }

    private enum MatchLevel { Full, FileName, Stem }

    private static bool Matches(string stored, string asked, MatchLevel level)
    {
        var candidate = stored;
        if (level >= MatchLevel.FileName)
            candidate = candidate[(candidate.LastIndexOf('/') + 1)..];
        if (level == MatchLevel.Stem)
        {
            var dot = candidate.LastIndexOf('.');
            if (dot <= 0)
                return false;
            candidate = candidate[..dot];
        }
        return string.Equals(candidate, asked, StringComparison.OrdinalIgnoreCase);
    }
}
