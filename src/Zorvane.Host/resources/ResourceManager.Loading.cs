using System.Collections;
using System.Numerics;
using System.Reflection;
using Zorvane.Engine;
using Zorvane.Engine.Assets;
using Zorvane.Host.Config;
using Zorvane.Host.ScriptHost;
using Zorvane.Host.Utilities;
using Zorvane.Lua;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Resources;

/// <summary>
/// Templates below "prefabs/", textures (texture templates below "prefabs/textureprefab/") and scenes
/// below "scenes/": short paths mapped onto bundle and asset names, answered through <see cref="LoadAsset{T}"/>.
/// </summary>
public partial class ResourceManager
{
    private const string TemplateExtension = ".prefab";

    /// <summary>"UI/Login": the template Login.prefab of prefabs/ui.unity3d; a bare name: of prefabs/_prefabs.unity3d.</summary>
    public void LoadPrefab(string path, Action<EngineObject?[]>? func)
    {
        var (folder, name) = SplitPath(path, "_prefabs");
        LoadPrefab(folder, [name], func, null);
    }

    public void LoadPrefab(string path, LuaFunction? func)
    {
        var (folder, name) = SplitPath(path, "_prefabs");
        LoadPrefab(folder, [name], null, func);
    }

    public void LoadPrefab(string abName, string[] assetNames, Action<EngineObject?[]>? func) => LoadPrefab(abName, assetNames, func, null);

    public void LoadPrefab(string abName, string[] assetNames, LuaFunction? func) => LoadPrefab(abName, assetNames, null, func);

    /// <summary>The common form: the bundle "prefabs/" + <paramref name="abName"/>, each name + ".prefab"; no names asks for every template.</summary>
    public void LoadPrefab(string abName, string[] assetNames, Action<EngineObject?[]>? func1, LuaFunction? func2)
    {
        LoadAsset<GameObject>(AppConst.PrefabPath + abName + AppConst.ExtName, TemplateNames(assetNames), func1, func2);
    }

    /// <summary>"bg/sea": the texture template sea.prefab of prefabs/textureprefab/bg.unity3d.</summary>
    public void LoadTexture(string path, LuaFunction? func)
    {
        var (folder, name) = SplitPath(path, "");
        LoadTexture(folder, [name], func);
    }

    public void LoadTexture(string path, string[] texNames, LuaFunction? func) =>
        LoadAsset<GameObject>(TextureBundle(path), TemplateNames(texNames), null, func);

    /// <summary>The host side's form of <see cref="LoadTexture(string, LuaFunction?)"/>.</summary>
    [LuaHide]
    public void LoadTexture(string path, Action<EngineObject?[]>? func)
    {
        var (folder, name) = SplitPath(path, "");
        LoadAsset<GameObject>(TextureBundle(folder), TemplateNames([name]), func, null);
    }

    /// <summary>Releases the previous scene bundle (its assets stay), then loads "scenes/" + <paramref name="path"/>.</summary>
    public void LoadSceneBundle(string path, Action<EngineObject?[]>? func)
    {
        var sceneName = LastSegment(path);
        if (m_PreScene is not null)
            UnloadAssetBundle(m_PreScene, false);
        m_PreScene = AppConst.ScenePath + path;
        LoadAsset<GameObject>(AppConst.ScenePath + path + AppConst.ExtName, [sceneName], func, null);
    }

    /// <summary>The scene bundle, then the scene loaded over frames with progress; <paramref name="finish_func"/> gets the final fraction.</summary>
    public void LoadSceneAsync(string path, LuaFunction? progress_func, LuaFunction? finish_func) =>
        LoadSceneBundle(path, _ => StartCoroutine(LoadScene_async_cro(path, progress_func, finish_func)));

    /// <summary>The scene bundle, then the scene loaded at once; <paramref name="finish_func"/> gets 100, <paramref name="progress_func"/> is never called.</summary>
    public void LoadSceneSync(string path, LuaFunction? progress_func, LuaFunction? finish_func)
    {
        progress_func?.Dispose();
        LoadSceneBundle(path, _ => StartCoroutine(LoadScene_sync_cro(path, finish_func)));
    }

    private IEnumerator LoadScene_async_cro(string path, LuaFunction? progress_func, LuaFunction? finish_func)
    {
        var scene = SceneToLoad(path);
        if (scene is null)
        {
            Debug.LogError("ResourceManager: no scene '" + path + "' in its bundle");
            progress_func?.Dispose();
            finish_func?.Dispose();
            yield break;
        }
        var operation = SceneManager.LoadSceneAsync(scene);
        while (!operation.IsDone)
        {
            if (progress_func is not null)
                CallScript("progress", () => progress_func.Call(operation.Progress));
            yield return null;
        }
        progress_func?.Dispose();
        cur_scene = path;
        // The effects pooled for the old scene are gone with it, finishing function or not.
        ClearPanelEffects();
        if (finish_func is null)
            yield break;
        using (finish_func)
        {
            CallScript("Game.AfterSceneLoad", () => Util.CallMethod("Game", "AfterSceneLoad"));
            Util.ClearMemory();
            CallScript("finish", () => finish_func.Call(operation.Progress));
        }
    }

    private IEnumerator LoadScene_sync_cro(string path, LuaFunction? finish_func)
    {
        var scene = SceneToLoad(path);
        if (scene is null)
        {
            Debug.LogError("ResourceManager: no scene '" + path + "' in its bundle");
            finish_func?.Dispose();
            yield break;
        }
        ClearPanelEffects();
        CallScript("Game.AfterSceneLoad", () => Util.CallMethod("Game", "AfterSceneLoad"));
        Util.ClearMemory();
        SceneManager.LoadScene(scene);
        cur_scene = path;
        yield return null;
        if (finish_func is not null)
        {
            using (finish_func)
                CallScript("finish", () => finish_func.Call(100));
        }
    }

    /// <summary>The engine scene for a scene path: the path itself when a bundle registered it, else its last segment; null when neither.</summary>
    private string? SceneToLoad(string path)
    {
        foreach (var info in m_LoadedAssetBundles.Values)
        {
            if (!info.m_AssetBundle.IsStreamedSceneAssetBundle)
                continue;
            var scenes = info.m_AssetBundle.GetAllScenePaths();
            if (scenes.Contains(path, StringComparer.Ordinal))
                return path;
            if (scenes.Contains(LastSegment(path), StringComparer.Ordinal))
                return LastSegment(path);
        }
        return null;
    }

    /// <summary>The template <paramref name="name"/> of <paramref name="ab"/>, at once; null without a bundle.</summary>
    public GameObject? LoadGoFromBundle(AssetBundle? ab, string name) => ab?.LoadAsset<GameObject>(name);

    /// <summary>A clone of the template.</summary>
    public GameObject? GetInstance(GameObject? prefab) => prefab is null ? null : EngineObject.Instantiate(prefab);

    /// <summary>
    /// A clone of <paramref name="prefab"/> under <paramref name="parent"/>, at scale 1, offsets 0 and
    /// local position 0; its rectangle transform, or null without a parent (or when the clone has none).
    /// </summary>
    public RectTransform? AddPrefabChild(GameObject? parent, GameObject? prefab)
    {
        if (EngineObject.IsNull(parent) || EngineObject.IsNull(prefab))
            return null;
        var clone = EngineObject.Instantiate(prefab!);
        var transform = clone.Transform;
        transform.SetParent(parent!.Transform, true);
        transform.LocalScale = Vector3.One;
        if (transform is RectTransform rect)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        transform.LocalPosition = Vector3.Zero;
        return transform as RectTransform;
    }

    /// <summary>Destroys every child (at the end of the frame) and detaches them all now.</summary>
    public void RemoveAllChildren(GameObject? parent)
    {
        if (EngineObject.IsNull(parent))
            return;
        var transform = parent!.Transform;
        for (var i = transform.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(transform.GetChild(i).GameObject);
        transform.DetachChildren();
    }

    /// <summary>Instances kept for reuse (none: nothing fills the reuse map).</summary>
    public int GetCacheCount() => m_Reuse_Instantiated.Values.Sum(l => l.Count);

    /// <summary>Has no effect.</summary>
    public void ClearAllCache()
    {
    }

    public int GetAssetCacheSize() => m_AssetCache.Size();

    public string GetAssetCachePrintStr() => m_AssetCache.ToString();

    private static string[] TemplateNames(string[]? names) => names is null ? [] : [.. names.Select(n => n + TemplateExtension)];

    private static string TextureBundle(string folder) => AppConst.PrefabPath + AppConst.TexPrefabPath + folder + AppConst.ExtName;

    /// <summary>Folder and name of a short path; a path without "/" is all name, with <paramref name="bareFolder"/> as its folder.</summary>
    private static (string Folder, string Name) SplitPath(string path, string bareFolder)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? (bareFolder, path) : (path[..slash], path[(slash + 1)..]);
    }

    private static void CallScript(string what, Action call)
    {
        try
        {
            call();
        }
        catch (LuaScriptException e)
        {
            Debug.LogError("ResourceManager: scene load, " + what + " failed: " + e.Message + "\n" + e.LuaTraceback);
        }
    }

    /// <summary>The panel manager forgets its effect pools: their instances go with the scene.</summary>
    private static void ClearPanelEffects() => LuaHelper.GetPanelManager()?.ClearAllEffect();
}
