using System.Text;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;
using Zorvane.Engine.Assets;
using Zorvane.Engine.Templates;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Host.Resources;

namespace Zorvane.Bench.Resources;

/// <summary>A resource manager on a headless frame loop over a streaming folder of generated bundles.</summary>
public abstract class ResourceBenchBase
{
    protected HeadlessHost Host = null!;
    protected ResourceManager Resources = null!;
    protected string Streaming = null!;

    protected void Start(Action<string> writeContent)
    {
        Debug.WriteToConsole = false;
        Debug.LogEnabled = false;
        Streaming = Directory.CreateTempSubdirectory("zorvane-bench-").FullName;
        writeContent(Streaming);
        Host = new HeadlessHost();
        AppFacade.ResetForTests();
        HostSettings.DataFolder = Path.Combine(Streaming, "data");
        HostSettings.StreamingFolder = Streaming;
        EngineObject.DontDestroyOnLoad(new GameObject("GameManager"));
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        Resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
        var ready = false;
        Resources.Initialize(ResourceManager.ManifestBundleName, () => ready = true);
        Pump(() => ready);
    }

    /// <summary>
    /// Shortest frame, in stopwatch ticks. The loader counts frames (a bundle gives up on dependencies
    /// that take 600 of them); unpaced headless frames last microseconds, far shorter than any device
    /// frame, so they are held to at least 50 µs (a 60 Hz frame lasts 16.7 ms).
    /// </summary>
    private static readonly long MinFrameTicks = System.Diagnostics.Stopwatch.Frequency / 20_000;

    /// <summary>Frames until done; the bundle files are read on workers meanwhile.</summary>
    protected void Pump(Func<bool> done)
    {
        var deadline = Environment.TickCount64 + 60_000;
        while (!done())
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            Host.StepFrame();
            while (System.Diagnostics.Stopwatch.GetTimestamp() - start < MinFrameTicks)
                Thread.SpinWait(20);
            if (Environment.TickCount64 > deadline)
                throw new TimeoutException("the loads did not finish");
        }
    }

    protected void Stop()
    {
        AppFacade.ResetForTests();
        Host.Dispose();
        HostSettings.StreamingFolder = null;
        HostSettings.DataFolder = null;
        Directory.Delete(Streaming, recursive: true);
    }
}

/// <summary>1,000 template requests answered from the cache against the same requests on a bundle not yet loaded.</summary>
[MemoryDiagnoser]
public class TemplateRequestBenchmarks : ResourceBenchBase
{
    private const int Templates = 1000;
    private const string Bundle = "prefabs/bench.unity3d";
    private string[][] _names = null!;

    [GlobalSetup]
    public void Setup()
    {
        _names = [.. Enumerable.Range(0, Templates).Select(i => new[] { "Panel" + i })];
        Start(folder =>
        {
            var writer = new AssetBundleWriter(Bundle);
            for (var i = 0; i < Templates; i++)
                writer.AddAsset("Panel" + i + ".prefab", TemplateAssetKinds.Template, Encoding.UTF8.GetBytes(
                    "{ \"name\": \"Panel" + i + "\", \"rect\": { \"sizeDelta\": [100, 40] }, \"children\": [ { \"name\": \"Label\", \"rect\": {} } ] }"));
            writer.Save(Path.Combine(folder, Bundle));
            new AssetBundleManifestWriter().AddBundle(Bundle).Save(Path.Combine(folder, ResourceManager.ManifestBundleName));
        });
    }

    [GlobalCleanup]
    public void Cleanup() => Stop();

    private void RequestAll()
    {
        var answered = 0;
        foreach (var names in _names)
            Resources.LoadPrefab("bench", names, _ => answered++);
        Pump(() => answered == Templates);
    }

    /// <summary>Bundle fetched, every template built from its JSON, then the bundle unloaded with its templates.</summary>
    [Benchmark(Baseline = true)]
    public void FirstLoad()
    {
        RequestAll();
        // The 1,000 references released at once rather than by 1,000 unload calls.
        Resources.m_LoadedAssetBundles[Bundle].m_DependenceCount = 1;
        Resources.UnloadAssetBundle(Bundle, true);
    }

    /// <summary>The bundle in memory, every template in the cache; the 1,000 references taken are handed back after.</summary>
    [Benchmark]
    public void FromCache()
    {
        if (!Resources.m_LoadedAssetBundles.ContainsKey(Bundle))
            RequestAll();
        RequestAll();
        Resources.m_LoadedAssetBundles[Bundle].m_DependenceCount = Templates;
    }
}

/// <summary>100 bundles, each needing two of ten shared bundles, loaded through the manager against reading the same files raw.</summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks : ResourceBenchBase
{
    private const int Bundles = 100;
    private const int Shared = 10;
    private const int PayloadBytes = 64 * 1024;
    private string[] _files = null!;

    [GlobalSetup]
    public void Setup()
    {
        Start(folder =>
        {
            var random = new Random(11);
            var manifest = new AssetBundleManifestWriter();
            var files = new List<string>();
            void Write(string name)
            {
                var payload = new byte[PayloadBytes];
                random.NextBytes(payload);
                new AssetBundleWriter(name).AddBytes("data.bytes", payload).Save(Path.Combine(folder, name));
                files.Add(Path.Combine(folder, name));
            }
            for (var s = 0; s < Shared; s++)
            {
                Write("shared/s" + s + ".unity3d");
                manifest.AddBundle("shared/s" + s + ".unity3d");
            }
            for (var b = 0; b < Bundles; b++)
            {
                Write("prefabs/b" + b + ".unity3d");
                manifest.AddBundle("prefabs/b" + b + ".unity3d", "shared/s" + (b % Shared) + ".unity3d", "shared/s" + ((b + 1) % Shared) + ".unity3d");
            }
            manifest.Save(Path.Combine(folder, ResourceManager.ManifestBundleName));
            _files = [.. files];
        });
    }

    [GlobalCleanup]
    public void Cleanup() => Stop();

    /// <summary>Every bundle file read whole, one after another.</summary>
    [Benchmark(Baseline = true)]
    public long ReadRaw()
    {
        long total = 0;
        foreach (var f in _files)
            total += File.ReadAllBytes(f).Length;
        return total;
    }

    /// <summary>All 100 requested in one frame, answered, then all unloaded (their dependencies with them).</summary>
    [Benchmark]
    public void LoadThroughManager()
    {
        var answered = 0;
        for (var b = 0; b < Bundles; b++)
            Resources.LoadAsset<GameObject>("prefabs/b" + b + ".unity3d", ["data.bytes"], _ => answered++, null);
        Pump(() => answered == Bundles);
        for (var b = 0; b < Bundles; b++)
            Resources.UnloadAssetBundle("prefabs/b" + b + ".unity3d", true);
    }
}
