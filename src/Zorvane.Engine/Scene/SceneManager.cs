namespace Zorvane.Engine;

/// <summary>
/// Scene changes. Loading a scene destroys every root object not kept alive (DontDestroyOnLoad), makes
/// the new scene active, lets the registered content builder fill it and raises <see cref="SceneLoaded"/>.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<string>> builders = new(StringComparer.Ordinal);
    private static readonly List<(string Name, SceneLoadOperation Operation)> pending = new();
    private static int buildIndex;

    public static Scene ActiveScene { get; private set; } = new("Main", 0);

    /// <summary>Raised after a scene has been loaded and filled.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Raised after the previous scene's objects were destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Fills a scene by name (the asset layer registers scenes from bundles). A scene without a builder
    /// loads empty. A null builder removes the registration.
    /// </summary>
    public static void RegisterScene(string name, Action<string>? builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (builder is null)
            builders.Remove(name);
        else
            builders[name] = builder;
    }

    /// <summary>Changes scene now.</summary>
    public static void LoadScene(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        UnloadActiveScene();
        ActiveScene = new Scene(name, ++buildIndex);
        if (builders.TryGetValue(name, out var build))
        {
            try
            {
                build(name);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        Raise(SceneLoaded, ActiveScene);
    }

    /// <summary>Changes scene at the end of the current frame; the operation completes then.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var op = new SceneLoadOperation();
        pending.Add((name, op));
        return op;
    }

    /// <summary>The live root objects in order (kept-alive ones included), e.g. for renderers walking the scene.</summary>
    public static GameObject[] GetRootGameObjects() => SceneRegistry.Roots.Where(r => !r.IsDestroyed).ToArray();

    /// <summary>Destroys every root object that is not kept alive, at once.</summary>
    public static void UnloadActiveScene()
    {
        var old = ActiveScene;
        foreach (var root in SceneRegistry.Roots.ToArray())
        {
            if (!root.KeepAlive && !root.IsDestroyed)
                root.DestroyNow();
        }
        Raise(SceneUnloaded, old);
    }

    internal static void RunPendingLoads()
    {
        if (pending.Count == 0)
            return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var (name, op) in batch)
        {
            LoadScene(name);
            op.Finish();
        }
    }

    internal static void Reset()
    {
        pending.Clear();
        builders.Clear();
        SceneLoaded = null;
        SceneUnloaded = null;
        buildIndex = 0;
        ActiveScene = new Scene("Main", 0);
    }

    private static void Raise(Action<Scene>? handlers, Scene scene)
    {
        try
        {
            handlers?.Invoke(scene);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private sealed class SceneLoadOperation : AsyncOperation
    {
        public void Finish() => MarkDone();
    }
}
