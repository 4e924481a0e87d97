using System.Collections;
using Zorvane.Engine;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Templates;
using Zorvane.Engine.Web;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.Utilities;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Resources;

/// <summary>
/// Loads asset bundles with their dependencies, keeps them reference-counted, collects the asset
/// requests of a bundle while it loads and answers them in arrival order once it is in, and keeps
/// the assets taken from bundles in an LRU cache. Everything runs on the main thread; loads are
/// frame routines on this component, and a request is answered one frame after the call at the earliest.
/// </summary>
[LuaClass("ResourceManager")]
public partial class ResourceManager : Manager
{
    /// <summary>The name of the manifest bundle, used as it stands.</summary>
    public const string ManifestBundleName = AssetBundleManifestWriter.DefaultBundleName;

    /// <summary>Frames a bundle waits for its dependencies before the load is given up as a cycle.</summary>
    internal const int DependencyWaitFrames = 600;

    [LuaHide] public string m_BaseDownloadingURL = "";
    [LuaHide] public string m_ResDownloadingURL = "";
    [LuaHide] public string? m_PreScene;
    [LuaHide] public AssetBundleManifest? m_AssetBundleManifest;
    [LuaHide] public readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    [LuaHide] public readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    [LuaHide] public readonly Dictionary<string, LoadRequestInfo> m_LoadRequests = new(StringComparer.Ordinal);
    [LuaHide] public CacheLRU<EngineObject> m_AssetCache = new(Math.Max(2, AppConst.AssetCacheSize));
    [LuaHide] public readonly Dictionary<string, string> confuse_dic = new(StringComparer.Ordinal);
    [LuaHide] public readonly Dictionary<GameObject, List<GameObject>> m_Reuse_Instantiated = [];

    /// <summary>The current scene's name; changes when a scene load completes, or when the scripts set it.</summary>
    public string cur_scene = "appenter";

    // The cache keys each bundle has put in the cache, so a thorough unload finds its own without a walk.
    private readonly Dictionary<string, HashSet<string>> _cacheKeys = new(StringComparer.Ordinal);

    // Asset paths of the loaded bundles, for templates whose textures and fonts live in a dependency bundle.
    private readonly Dictionary<string, string> _assetOwners = new(StringComparer.OrdinalIgnoreCase);

    protected override void Awake()
    {
        BundleTemplateAssets.Fallback = FindInLoadedBundles;
    }

    protected override void OnDestroy()
    {
        // Nothing is unloaded: the bundles live as long as the process, as the assets taken from them do.
        if (BundleTemplateAssets.Fallback == FindInLoadedBundles)
            BundleTemplateAssets.Fallback = null;
    }

    /// <summary>
    /// Sets the two URL prefixes and loads the bundle manifest <paramref name="manifestName"/>; calls
    /// <paramref name="initOK"/> once the manifest bundle is in (even when it held no manifest).
    /// </summary>
    public void Initialize(string manifestName, Action? initOK) => Initialize(manifestName, initOK, null);

    /// <summary>
    /// As <see cref="Initialize(string, Action?)"/>; <paramref name="initFailed"/> hears why when the
    /// manifest bundle cannot be loaded, so that start-up can report it instead of waiting for ever.
    /// </summary>
    [LuaHide]
    public void Initialize(string manifestName, Action? initOK, Action<string>? initFailed)
    {
        m_BaseDownloadingURL = Util.GetRelativePath();
        m_ResDownloadingURL = Util.GetStreamingPath();
        // A fresh manifest means fresh files: nothing cached from the old ones may be handed out.
        PurgeAssetCache();
        LoadManifest(manifestName, initOK, initFailed);
    }

    private void LoadManifest(string manifestName, Action? initOK, Action<string>? initFailed)
    {
        _manifestFailed = initFailed;
        _manifestPending = manifestName;
        LoadAsset<AssetBundleManifest>(manifestName, [AssetBundleManifest.AssetName], assets =>
        {
            _manifestPending = null;
            _manifestFailed = null;
            if (assets.Length > 0)
                SetManifest(assets[0] as AssetBundleManifest);
            initOK?.Invoke();
        }, null);
    }

    private string? _manifestPending;
    private Action<string>? _manifestFailed;

    /// <summary>Stores the manifest and indexes its bundles by last name segment (first listed wins).</summary>
    private void SetManifest(AssetBundleManifest? manifest)
    {
        m_AssetBundleManifest = manifest;
        _bareNames.Clear();
        if (manifest is null)
            return;
        foreach (var stored in manifest.GetAllAssetBundles())
            _bareNames.TryAdd(LastSegment(stored), stored);
    }

    /// <summary>
    /// Queues a request for assets of kind <typeparamref name="T"/> of one bundle. An unknown bundle
    /// name is an error raised to the caller, with nothing queued.
    /// </summary>
    [LuaHide]
    public void LoadAsset<T>(string abName, string[]? assetNames, Action<EngineObject?[]>? action, LuaFunction? func) where T : EngineObject
    {
        var name = GetRealAssetPath(abName)
            ?? throw new ArgumentException("ResourceManager: no bundle matches '" + abName + "'", nameof(abName));
        var request = new LoadAssetRequest
        {
            assetType = typeof(T),
            assetNames = assetNames ?? [],
            luaFunc = func,
            sharpFunc = action,
        };
        if (m_LoadRequests.TryGetValue(name, out var pending))
        {
            pending.dep_times++;
            pending.request_times++;
            pending.request_list.Add(request);
            return;
        }
        var entry = new LoadRequestInfo { dep_times = 1, request_times = 1 };
        entry.request_list.Add(request);
        m_LoadRequests[name] = entry;
        StartCoroutine(OnLoadAsset(name, typeof(T), entry));
    }

    /// <summary>The bundle's record when it is loaded with every dependency recorded at its load; else null.</summary>
    [LuaHide]
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info))
            return null;
        if (m_Dependencies.TryGetValue(abName, out var dependencies))
        {
            foreach (var d in dependencies)
            {
                if (!m_LoadedAssetBundles.ContainsKey(d))
                {
                    Debug.LogError(abName + " dependent: " + d + "not loaded");
                    return null;
                }
            }
        }
        return info;
    }

    private IEnumerator OnLoadAsset(string name, Type assetType, LoadRequestInfo entry)
    {
        var info = GetLoadedAssetBundle(name);
        // A bundle that came in as a dependency holds no references to its own dependencies yet; a
        // direct request takes them (and loads any that have gone) through the dependency step.
        if (info is not null && !m_Dependencies.ContainsKey(name) && ManifestDependencies(name, assetType).Length > 0)
            info = null;
        if (info is not null)
        {
            // Counted inside the request call; requests joining during the frame below are counted after it.
            AddReferences(info, name, 1, 1);
            yield return null;
            info = GetLoadedAssetBundle(name);
            if (info is null)
            {
                Fail(name, entry);
                yield break;
            }
            AddReferences(info, name, entry.dep_times - 1, entry.request_times - 1);
        }
        else
        {
            yield return StartCoroutine(OnLoadAssetBundle(name, assetType));
            info = GetLoadedAssetBundle(name);
            if (info is null)
            {
                ReleaseDependencies(name);
                Fail(name, entry);
                yield break;
            }
            // The dependency step counted the first request on each dependency already.
            info.m_DependenceCount += entry.dep_times;
            AddDependencyReferences(name, entry.request_times - 1);
        }
        // Detached before serving: a call-back that asks for this bundle again starts a pass of its own,
        // served in a later frame, so it can neither loop for ever nor go uncounted.
        m_LoadRequests.Remove(name);
        if (entry.request_list.Count > 0)
            CallbackRequestList(info, entry);
    }

    private void Fail(string name, LoadRequestInfo entry)
    {
        if (m_LoadRequests.TryGetValue(name, out var current) && current == entry)
            m_LoadRequests.Remove(name);
        Debug.LogError("OnLoadAsset--->>>" + name);
        if (name == _manifestPending)
        {
            var failed = _manifestFailed;
            _manifestPending = null;
            _manifestFailed = null;
            Debug.LogError("ResourceManager: the bundle manifest '" + name + "' could not be loaded; nothing can be loaded until it is");
            failed?.Invoke("the bundle manifest '" + name + "' could not be loaded");
        }
        // Dropped requests are never answered; their script functions are released now, not with the state.
        foreach (var request in entry.request_list)
        {
            request.luaFunc?.Dispose();
            request.luaFunc = null;
            request.sharpFunc = null;
        }
    }

    private void AddReferences(AssetBundleInfo info, string name, int own, int dependencies)
    {
        info.m_DependenceCount += own;
        AddDependencyReferences(name, dependencies);
    }

    /// <summary>Moves the count of each dependency recorded for <paramref name="name"/> by <paramref name="count"/>.</summary>
    private void AddDependencyReferences(string name, int count)
    {
        if (count <= 0 || !m_Dependencies.TryGetValue(name, out var dependencies))
            return;
        foreach (var d in dependencies)
        {
            if (m_LoadedAssetBundles.TryGetValue(d, out var dep))
                dep.m_DependenceCount += count;
        }
    }

    /// <summary>
    /// After a failed load: gives back the references the dependency step took for it. A bundle that is
    /// in memory all the same loses its list too, so its next request takes them afresh.
    /// </summary>
    private void ReleaseDependencies(string name)
    {
        if (!m_Dependencies.Remove(name, out var dependencies))
            return;
        foreach (var d in dependencies)
            UnloadAssetBundleInternal(d, false);
    }

    private IEnumerator OnLoadAssetBundle(string name, Type assetType)
    {
        var url = Util.IsFileInDataPath(name) ? m_BaseDownloadingURL + name : m_ResDownloadingURL + GetConfusePath(name);
        var started = Util.GetMilliSeconds();
        var file = LocalPath(url);
        // A local file goes through the engine's file load, which reads and checks it on a worker:
        // the frame only receives the finished bundle. The read starts at once, alongside the
        // dependencies', and the bundle is taken only once they are in.
        AssetBundleCreateRequest? read = null;
        {
            var dependencies = ManifestDependencies(name, assetType);
            if (dependencies.Length > 0)
            {
                if (file is not null && !m_LoadedAssetBundles.ContainsKey(name))
                    read = AssetBundle.LoadFromFileAsync(file);
                m_Dependencies[name] = dependencies;
                foreach (var d in dependencies)
                {
                    if (m_LoadedAssetBundles.TryGetValue(d, out var loaded))
                        loaded.m_DependenceCount++;
                    else if (m_LoadRequests.TryGetValue(d, out var pending))
                        pending.dep_times++;
                    else
                    {
                        m_LoadRequests[d] = new LoadRequestInfo { dep_times = 1 };
                        StartCoroutine(LoadOneBundle(d));
                    }
                }
                // Frames at the game's frame rate: a loop stepping faster gets the same time.
                var budget = new FrameBudget(DependencyWaitFrames);
                while (true)
                {
                    var anyPending = false;
                    foreach (var d in dependencies)
                    {
                        if (m_LoadRequests.ContainsKey(d))
                        {
                            anyPending = true;
                            break;
                        }
                    }
                    if (budget.Tick())
                    {
                        Debug.LogError(name + "怎么等待了一万年（600帧）？检查下是不是循环依赖了！");
                        if (read is not null)
                        {
                            yield return read;
                            read.AssetBundle?.Unload(false);
                        }
                        yield break;
                    }
                    yield return null;
                    if (!anyPending)
                        break;
                }
            }
        }
        if (m_LoadedAssetBundles.ContainsKey(name))
        {
            // Still in memory after a dependency went missing: keep the record, the dependencies are back.
            if (read is not null)
            {
                yield return read;
                read.AssetBundle?.Unload(false);
            }
            yield break;
        }
        AssetBundle? bundle;
        string? error = null;
        if (file is not null)
        {
            read ??= AssetBundle.LoadFromFileAsync(file);
            yield return read;
            bundle = read.AssetBundle;
        }
        else
        {
            var www = new WWW(url);
            yield return www;
            error = www.Error;
            bundle = error is null ? www.AssetBundle : null;
        }
        Debug.Log("add bundle " + name + " cost time " + (Util.GetMilliSeconds() - started));
        if (bundle is null)
        {
            Debug.LogWarning("bundle is null :" + name + (error is null ? "" : " (" + url + ": " + error + ")"));
            yield break;
        }
        AddLoaded(name, new AssetBundleInfo(bundle));
    }

    private string[] ManifestDependencies(string name, Type assetType) =>
        assetType == typeof(AssetBundleManifest) || m_AssetBundleManifest is null ? [] : m_AssetBundleManifest.GetAllDependencies(name);

    private IEnumerator LoadOneBundle(string d)
    {
        var path = Util.IsFileInDataPath(d) ? Util.DataPath + d : Util.GetStreamingPath() + GetConfusePath(d);
        var request = AssetBundle.LoadFromFileAsync(path);
        yield return request;
        var entry = m_LoadRequests.GetValueOrDefault(d);
        m_LoadRequests.Remove(d);
        var bundle = request.AssetBundle;
        if (bundle is null)
        {
            Debug.LogError("bundle is null :" + d);
            yield break;
        }
        var info = new AssetBundleInfo(bundle) { m_DependenceCount = entry?.dep_times ?? 1 };
        AddLoaded(d, info);
        if (entry is { request_list.Count: > 0 })
            CallbackRequestList(info, entry);
    }

    private void AddLoaded(string name, AssetBundleInfo info)
    {
        m_LoadedAssetBundles[name] = info;
        var bundle = info.m_AssetBundle;
        foreach (var asset in bundle.GetAllAssetNames())
            _assetOwners.TryAdd(asset, name);
        if (bundle.IsStreamedSceneAssetBundle)
        {
            foreach (var scene in bundle.LoadAllAssets(typeof(SceneAsset)))
                ((SceneAsset)scene).Register();
        }
    }

    /// <summary>Serves every request of the entry in order; a failing call-back is logged and the others are still served.</summary>
    private void CallbackRequestList(AssetBundleInfo info, LoadRequestInfo entry)
    {
        var bundle = info.m_AssetBundle;
        var list = entry.request_list;
        for (var i = 0; i < list.Count; i++)
        {
            var request = list[i];
            try
            {
                var names = request.assetNames.Length > 0
                    ? request.assetNames
                    : [.. bundle.GetAllAssetNames().Select(LastSegment)];
                var assets = new List<EngineObject?>(names.Length);
                if (!bundle.IsStreamedSceneAssetBundle)
                {
                    foreach (var assetName in names)
                        assets.Add(LoadCached(bundle, assetName, request.assetType));
                }
                var array = assets.ToArray();
                var sharp = request.sharpFunc;
                request.sharpFunc = null;
                if (sharp is not null)
                    Guard(bundle.Name, () => sharp(array));
                var func = request.luaFunc;
                request.luaFunc = null;
                if (func is not null)
                {
                    using (func)
                        Guard(bundle.Name, () => func.Call(names.Length > 0 ? array : bundle));
                }
            }
            catch (Exception e)
            {
                Debug.LogError("ResourceManager: serving a request of " + bundle.Name + " failed: " + e.Message);
            }
        }
    }

    private static void Guard(string bundle, Action call)
    {
        try
        {
            call();
        }
        catch (LuaScriptException e)
        {
            Debug.LogError("ResourceManager: a script call-back for " + bundle + " failed: " + e.Message + "\n" + e.LuaTraceback);
        }
        catch (Exception e)
        {
            Debug.LogError("ResourceManager: a call-back for " + bundle + " failed: " + e);
        }
    }

    private EngineObject? LoadCached(AssetBundle bundle, string assetName, Type type)
    {
        if (string.IsNullOrEmpty(bundle.Name))
            return bundle.LoadAsset(assetName, type);
        var key = CacheKey(bundle.Name, assetName);
        // A cached null stands (the bundle has no such asset); a destroyed asset does not.
        if (m_AssetCache.TryGetValue(key, out var cached) && (cached is null || !cached.IsDestroyed))
            return cached;
        var asset = bundle.LoadAsset(assetName, type);
        m_AssetCache.Add(key, asset);
        if (!_cacheKeys.TryGetValue(bundle.Name, out var keys))
            _cacheKeys[bundle.Name] = keys = new HashSet<string>(StringComparer.Ordinal);
        keys.Add(key);
        return asset;
    }

    /// <summary>"prefabs/ui/Login.prefab" for the asset Login.prefab of prefabs/ui.unity3d.</summary>
    internal static string CacheKey(string bundleName, string assetName) => CachePrefix(bundleName) + assetName;

    private static string CachePrefix(string bundleName)
    {
        var dot = bundleName.LastIndexOf('.');
        // A name without "." (the manifest bundle) is used whole.
        return (dot < 0 ? bundleName : bundleName[..dot]) + "/";
    }

    /// <summary>Releases one reference of the bundle and, in step, one of each dependency it holds.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        var name = GetRealAssetPath(abName);
        if (name is null)
            return;
        Debug.Log(m_LoadedAssetBundles.Count + " assetbundle(s) in memory before unloading " + name);
        // The list is taken first: it goes with the bundle when this release unloads it.
        var dependencies = m_Dependencies.GetValueOrDefault(name);
        if (UnloadAssetBundleInternal(name, isThorough) && dependencies is not null)
        {
            foreach (var d in dependencies)
                UnloadAssetBundleInternal(d, isThorough);
        }
        Debug.Log(m_LoadedAssetBundles.Count + " assetbundle(s) in memory after unloading " + name);
    }

    /// <summary>Has no effect: bundles go one by one through <see cref="UnloadAssetBundle"/>.</summary>
    public void UnloadAllBundle()
    {
    }

    /// <summary>Releases one reference; true when the bundle was loaded (a reference was released).</summary>
    private bool UnloadAssetBundleInternal(string name, bool isThorough)
    {
        if (!m_LoadedAssetBundles.TryGetValue(name, out var info))
            return false;
        info.m_DependenceCount--;
        if (info.m_DependenceCount <= 0)
        {
            var bundle = info.m_AssetBundle;
            foreach (var asset in bundle.GetAllAssetNames())
            {
                if (_assetOwners.TryGetValue(asset, out var owner) && owner == name)
                    _assetOwners.Remove(asset);
            }
            if (isThorough)
                PurgeAssetCache(name);
            bundle.Unload(isThorough);
            m_LoadedAssetBundles.Remove(name);
            m_Dependencies.Remove(name);
            Debug.Log(name + " has been unloaded successfully");
        }
        return true;
    }

    /// <summary>Drops every cached asset (a restarted script host must not see templates of replaced files).</summary>
    [LuaHide]
    public void PurgeAssetCache()
    {
        m_AssetCache.Clear();
        _cacheKeys.Clear();
    }

    /// <summary>Drops the cached assets of one bundle (keys already evicted are simply not found).</summary>
    private void PurgeAssetCache(string bundleName)
    {
        if (!_cacheKeys.Remove(bundleName, out var keys))
            return;
        foreach (var key in keys)
            m_AssetCache.Remove(key);
    }

    private EngineObject? FindInLoadedBundles(string path, Type type)
    {
        if (!_assetOwners.TryGetValue(path, out var owner) || !m_LoadedAssetBundles.TryGetValue(owner, out var info))
            return null;
        return info.m_AssetBundle.LoadAsset(path, type);
    }

    /// <summary>A URL for the web request: prefixes that are plain folder paths become file URLs.</summary>
    private static string ToUrl(string location)
    {
        if (location.Contains("://", StringComparison.Ordinal))
            return location;
        return new Uri(Path.GetFullPath(location)).AbsoluteUri;
    }

    /// <summary>The file a "file://" URL or a plain path names; null for other URLs.</summary>
    private static string? LocalPath(string location)
    {
        const string FileScheme = "file://";
        if (location.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
            return location[FileScheme.Length..];
        return location.Contains("://", StringComparison.Ordinal) ? null : location;
    }

    private static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];
}
