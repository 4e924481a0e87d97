using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;

namespace Zorvane.Bench.UI;

/// <summary>
/// A recycling list of 100,000 rows of 40 px in a 300×400 view, scrolled 13 px every frame (so a
/// cell leaves and another is filled every few frames). "Still" is the same headless frame with the
/// list at rest; "Scrolling" moves it and steps the whole frame (list, layout, labels, quads);
/// "ScrollingListOnly" moves it and brings the cells in line without the rest of the frame.
/// The fill sets labels from strings made in the set-up, so what allocates is the frame, not the fill.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12, invocationCount: 400)]
public class RecyclingListBenchmarks
{
    private const int Rows = 100_000;
    private HeadlessHost _host = null!;
    private RecyclingList _list = null!;
    private float _offset;

    private sealed class Source(RecyclingCell template, string[] labels) : IRecyclingListSource
    {
        // a fill keeps its cell's label, as a script keeps its cell's parts
        private readonly Dictionary<RecyclingCell, Zorvane.Engine.UI.Text> _labels = new(ReferenceEqualityComparer.Instance);

        public int RowCount(RecyclingList list) => Rows;
        public float RowSize(RecyclingList list, int row) => 40;

        public RecyclingCell? CellForRow(RecyclingList list, int row)
        {
            var cell = list.DequeueCell(template);
            if (!_labels.TryGetValue(cell, out var label))
                _labels[cell] = label = cell.GetComponentInChildren<Zorvane.Engine.UI.Text>()!;
            label.TextValue = labels[row];
            return cell;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Screen.SetResolution(1280, 720);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var scroll = UIFactory.CreateScrollView("list", canvas.Transform, new Vector2(300, 400), Color.Gray);
        scroll.Horizontal = false;
        var img = UIFactory.CreateImage("cell", null, new Vector2(280, 38), Color.White);
        UIFactory.CreateText("label", img.Transform, new Vector2(280, 38), "", 16);
        img.GameObject.SetActive(false);
        var template = img.GameObject.AddComponent<RecyclingCell>();
        var labels = new string[Rows];
        for (int i = 0; i < Rows; i++) labels[i] = "row " + i;
        _list = scroll.GameObject.AddComponent<RecyclingList>();
        _list.Source = new Source(template, labels);
        _host.StepFrame();
        _list.ReloadData();
        // warm: every label glyph in the atlas, the pools grown
        for (int i = 0; i < 200; i++) Scroll(true);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Scroll(bool frame)
    {
        _offset += 13;
        if (_offset > _list.ContentLength - 400) _offset = 0;
        _list.ScrollOffset = _offset;
        if (frame) _host.StepFrame(); else _list.UpdateCells();
    }

    [Benchmark(Baseline = true)]
    public int Still()
    {
        _host.StepFrame();
        return _list.ActiveCells.Count;
    }

    [Benchmark]
    public int Scrolling()
    {
        Scroll(true);
        return _list.ActiveCells.Count;
    }

    [Benchmark]
    public int ScrollingListOnly()
    {
        Scroll(false);
        return _list.ActiveCells.Count;
    }
}
