using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;
using Zorvane.Host.UI;

namespace Zorvane.Bench.UI;

/// <summary>
/// Building a tree view of N entries (a tenth top level, three tenths below them, the rest leaves),
/// collapsing it, opening one branch and selecting a leaf. Run at 1,000 and 4,000 entries: a
/// linear build takes about four times as long at four times the entries.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8, invocationCount: 4)]
public class TreeViewBenchmarks
{
    private HeadlessHost _host = null!;
    private TreeViewControl _control = null!;

    [Params(1000, 4000)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Screen.SetResolution(1280, 720);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var scroll = UIFactory.CreateScrollView("tree", canvas.Transform, new Vector2(300, 500), Color.Gray);
        _control = scroll.GameObject.AddComponent<TreeViewControl>();
        var root = UIFactory.CreateRect("item", null, new Vector2(230, 35));
        root.GameObject.SetActive(false);
        UIFactory.CreateButton("ContextButton", root, new Vector2(30, 30), ">", Color.White);
        UIFactory.CreateButton("TreeViewButton", root, new Vector2(200, 35), "", Color.White).GetComponentInChildren<Zorvane.Engine.UI.Text>(true)!.Name = "Text";
        root.GameObject.AddComponent<TreeViewItem>();
        _control.Template = root.GameObject;
        _control.TreeItems = scroll.Content;
        int tops = Entries / 10, mids = Entries * 3 / 10;
        for (int i = 0; i < Entries; i++)
        {
            int parent = i < tops ? -1 : i < tops + mids ? i % tops : tops + i % mids;
            _control.Data.Add(new TreeViewData("entry " + i, parent, i, false, ""));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int BuildCollapseOpenSelect()
    {
        _control.GenerateTreeView();
        _control.CollapseAll();
        var top = _control.GetItemByID(0)!.GetComponent<TreeViewItem>()!;
        top.TreeViewButtonClicked();
        var leaf = _control.GetAllLeaves()[^1].GetComponent<TreeViewItem>()!;
        leaf.TreeViewButtonClicked();
        _host.StepFrame();
        return _control.Items.Count;
    }
}
