using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Host.Frame;
using Zorvane.Host.UI;
using Zorvane.Host.Utilities;

namespace Zorvane.Bench.UI;

/// <summary>
/// One open-and-close cycle of a 200-element panel from a cached template, in one frame each:
/// straight instantiation under the interface root and destruction (the reference), the panel
/// manager's open and close (naming, anchoring, drawing order, the destruction call-backs), and the
/// same with a full collection forced on every close, as panels once did.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 64)]
public class PanelBenchmarks
{
    private HeadlessHost _host = null!;
    private GameObject _template = null!;
    private PanelManager _panels = null!;
    private GameObject? _opened;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        AppFacade.ResetForTests();
        _ = new GameObject("GameManager");
        StartupScene.BuildInterfaceRoots();
        AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        _panels = AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel)!;
        var shelf = new GameObject("templates");
        shelf.SetActive(false);
        _template = BuildTemplate(shelf.Transform);
        PanelManager.TemplateLoader = (_, answer) => answer([_template]);
        _host.StepFrames(2);
    }

    /// <summary>A panel of 200 elements: a background, 66 buttons each with an image and a label, one more label.</summary>
    private static GameObject BuildTemplate(Transform shelf)
    {
        var root = UIFactory.CreateImage("BagPanel", shelf, Vector2.Zero, new Color(0.1f, 0.1f, 0.2f, 1));
        root.GameObject.AddComponent<LuaBehaviour>();
        var count = 1;
        for (var i = 0; count + 3 <= 200; i++)
        {
            var b = UIFactory.CreateButton("b" + i, root.Transform, new Vector2(60, 30), "格" + i, Color.White, new Vector2(i % 11 * 70 - 350, i / 11 * 40 - 200));
            count += 1 + b.Transform.ChildCount;
        }
        while (count++ < 200)
            UIFactory.CreateText("t" + count, root.Transform, new Vector2(100, 20), "x");
        return root.GameObject;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PanelManager.TemplateLoader = null;
        AppFacade.ResetForTests();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Instantiate()
    {
        var go = EngineObject.Instantiate(_template, _panels.Parent);
        EngineObject.Destroy(go);
        _host.StepFrame();
    }

    [Benchmark]
    public void OpenAndClose()
    {
        _panels.CreatePanel("UI/BagPanel", null, false, null);
        _opened = _panels.Parent!.GetChild(_panels.Parent.ChildCount - 1).GameObject;
        _panels.ClosePanel(_opened.Transform);
        _host.StepFrame();
    }

    [Benchmark]
    public void OpenAndCloseWithFullCollection()
    {
        OpenAndClose();
        Util.ClearMemory();
    }
}
