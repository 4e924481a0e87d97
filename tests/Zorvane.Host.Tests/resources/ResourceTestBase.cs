using Stopwatch = System.Diagnostics.Stopwatch;
using System.Text;
using Zorvane.Engine;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Templates;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.Resources;

namespace Zorvane.Host.Tests.Resources;

/// <summary>
/// A resource manager on the manager object, a streaming folder of its own (the data folder comes
/// from the base), bundle files written into either, and the engine log captured instead of printed.
/// </summary>
public abstract class ResourceTestBase : HostTestBase
{
    protected readonly List<(LogType Type, string Text)> Log = [];
    private readonly bool _savedConsole = Debug.WriteToConsole;

    protected ResourceTestBase()
    {
        Debug.WriteToConsole = false;
        Debug.MessageLogged += OnLog;
        StreamingFolder = Directory.CreateTempSubdirectory("zorvane-streaming-").FullName;
        HostSettings.StreamingFolder = StreamingFolder;
        ManagerObject = new GameObject("GameManager");
        EngineObject.DontDestroyOnLoad(ManagerObject);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        Resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
    }

    protected string StreamingFolder { get; }

    protected GameObject ManagerObject { get; }

    protected ResourceManager Resources { get; }

    protected string StreamingPath(string name) => Path.Combine(StreamingFolder, name);

    protected string DataPath(string name) => Path.Combine(DataFolder, name);

    private void OnLog(LogType type, string text)
    {
        lock (Log)
            Log.Add((type, text));
    }

    protected List<string> Lines(LogType type)
    {
        lock (Log)
            return [.. Log.Where(l => l.Type == type).Select(l => l.Text)];
    }

    protected List<string> Errors => Lines(LogType.Error);

    /// <summary>How many times the bundle was fetched or read from its file.</summary>
    protected int Fetches(string name) =>
        Lines(LogType.Log).Count(l => l.StartsWith("add bundle " + name + " cost time", StringComparison.Ordinal));

    /// <summary>A template bundle: each template is a name and its JSON (null: a plain named object).</summary>
    protected static AssetBundleWriter TemplateBundle(string name, params (string Template, string? Json)[] templates)
    {
        var writer = new AssetBundleWriter(name);
        foreach (var (template, json) in templates)
            writer.AddAsset(template + ".prefab", TemplateAssetKinds.Template, Encoding.UTF8.GetBytes(json ?? "{ \"name\": \"" + template + "\" }"));
        return writer;
    }

    /// <summary>The manifest bundle: bundles with their direct dependencies.</summary>
    protected void WriteManifest(params (string Bundle, string[] Dependencies)[] bundles)
    {
        var manifest = new AssetBundleManifestWriter();
        foreach (var (bundle, deps) in bundles)
            manifest.AddBundle(bundle, deps);
        manifest.Save(StreamingPath(ResourceManager.ManifestBundleName));
    }

    /// <summary>Initialises the manager and waits for the manifest.</summary>
    protected void Initialize()
    {
        var ready = false;
        Resources.Initialize(ResourceManager.ManifestBundleName, () => ready = true);
        Pump(() => ready);
        Assert.NotNull(Resources.m_AssetBundleManifest);
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds. Bundle files are read on workers, so real time
    /// has to pass too; the bound is in time, not frames. Gives the frames it took.
    /// </summary>
    protected int Pump(Func<bool> done, int timeoutMs = 10_000)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!done())
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"not done after {frames} frames; errors: {string.Join(" | ", Errors)}");
            Host.StepFrame();
            frames++;
            if (!done())
                Thread.Sleep(1);
        }
        return frames;
    }

    /// <summary>Steps frames for a while (real time included) so that anything pending would have finished.</summary>
    protected void Settle(int frames = 30)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.StepFrame();
            Thread.Sleep(2);
        }
    }

    protected int CountOf(string bundle) => Resources.m_LoadedAssetBundles.TryGetValue(bundle, out var info) ? info.m_DependenceCount : 0;

    public override void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Debug.WriteToConsole = _savedConsole;
        HostSettings.StreamingFolder = null;
        base.Dispose();
        try
        {
            Directory.Delete(StreamingFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
