using BenchmarkDotNet.Attributes;
using Zorvane.E2E.Tests.Scene;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;

namespace Zorvane.Bench.Scene;

/// <summary>
/// One frame of the loaded map scene (1,000 route segments, 5,000 particles) in the Raylib window
/// under Xvfb with Mesa's software GL. Uncapped, the time is the whole frame's cost; capped at 60,
/// it is the frame period the window keeps (16.7 ms when it holds 60 frames per second).
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 60)]
public class MapWindowBenchmarks
{
    private RaylibBackend _backend = null!;
    private readonly ManualClock _clock = new();

    [Params(0, 60)]
    public int Cap { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _backend = new RaylibBackend(1280, 720, "bench", vsync: false) { TargetFrameRate = Cap };
        GameLoop.Reset(_clock, _backend);
        Debug.WriteToConsole = false;
        MapScene.Build(997, 5000);
        for (int i = 0; i < 90; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => GameLoop.Reset();

    private void Frame()
    {
        _clock.Advance(1.0 / 60);
        GameLoop.RunFrame();
    }

    [Benchmark]
    public int WindowFrame()
    {
        Frame();
        return _backend.DrawList.Count;
    }
}
