using BenchmarkDotNet.Attributes;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;

namespace Zorvane.Bench.UI;

/// <summary>
/// One frame of the 2,000-element screen in the Raylib window (run under Xvfb with Mesa's
/// software GL). The frame rate cap is off, so the time is the CPU cost of a frame: at or below
/// 16.7 ms the window holds 60 frames per second. With the cap at 60 the time is the frame
/// period the window actually keeps (16.7 ms when it holds the rate).
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 60)]
public class UiWindowBenchmarks
{
    private RaylibBackend _backend = null!;
    private readonly SyntheticInput _input = new();
    private readonly ManualClock _clock = new();
    private int _frame;

    /// <summary>Frame-rate cap: 0 = uncapped (CPU time per frame), 60 = the game's target.</summary>
    [Params(0, 60)]
    public int Cap { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _backend = new RaylibBackend(1280, 720, "bench", vsync: false) { TargetFrameRate = Cap };
        GameLoop.Reset(_clock, _backend);
        Input.Source = _input;
        UiScreen.Build();
        for (int i = 0; i < 3; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => GameLoop.Reset();

    private void Frame()
    {
        _frame++;
        _input.MoveMouse(20 + _frame * 7 % 1240, 20 + _frame * 3 % 680);
        _clock.Advance(1.0 / 60);
        GameLoop.RunFrame();
    }

    [Benchmark]
    public double WindowFrame()
    {
        Frame();
        return _backend.LastDrawCpuTime.TotalMilliseconds;
    }
}
