using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;

namespace Zorvane.Bench.UI;

/// <summary>
/// One headless frame over the 2,000-element screen: input, event system (raycast and event
/// dispatch), layout of 51 grids, drawing order and quads. "Still" keeps the pointer resting;
/// "Moving" sweeps it across the cells, so every frame raycasts and sends exit and enter;
/// "Churn" also changes 50 labels each frame, so their glyph layout is rebuilt. "Reuse" off is
/// the pass that builds everything every frame, the reference for what a still frame saves.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12, invocationCount: 200)]
public class UiFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly SyntheticInput _input = new();
    private List<Zorvane.Engine.UI.Text> _labels = null!;
    private int _frame;

    [Params(false, true)]
    public bool Reuse { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        UISystem.ReuseStillFrames = Reuse;
        _host = new HeadlessHost();
        Screen.SetResolution(1280, 720);
        Input.Source = _input;
        _labels = UiScreen.Build();
        _input.MoveMouse(300, 300);
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        UISystem.ReuseStillFrames = true;
    }

    [Benchmark(Baseline = true)]
    public int Still()
    {
        _host.StepFrame();
        return _host.Backend.DrawList.Count;
    }

    [Benchmark]
    public int Moving()
    {
        _frame++;
        _input.MoveMouse(20 + _frame * 7 % 1240, 20 + _frame * 3 % 680);
        _host.StepFrame();
        return _host.Backend.DrawList.Count;
    }

    [Benchmark]
    public int Churn()
    {
        _frame++;
        _input.MoveMouse(20 + _frame * 7 % 1240, 20 + _frame * 3 % 680);
        for (int i = 0; i < 50; i++) _labels[(_frame * 50 + i) % _labels.Count].TextValue = (_frame + i).ToString();
        _host.StepFrame();
        return _host.Backend.DrawList.Count;
    }
}
