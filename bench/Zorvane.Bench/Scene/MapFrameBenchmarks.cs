using BenchmarkDotNet.Attributes;
using Zorvane.E2E.Tests.Scene;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;

namespace Zorvane.Bench.Scene;

/// <summary>
/// One headless frame of the map scene with 1,000 route segments on screen and 5,000 live
/// particles: the scene components' steps, the particle simulation, the follow camera and the
/// drawing order and quads of every tile, segment and particle (the window draws exactly these).
/// "Map" is the same scene with its three routes and 400 particles, for scale.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 100)]
public class MapFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool Loaded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Screen.SetResolution(1280, 720);
        Debug.WriteToConsole = false;
        var scene = MapScene.Build(Loaded ? 997 : 0, Loaded ? 5000 : 400);
        _host.StepFrames(90); // the particle effect reaches its steady count
        int segments = 0;
        foreach (var line in scene.Lines)
            if (line.GetComponent<SpriteRenderer>() is { IsVisible: true }) segments++;
        Console.WriteLine($"// map scene: {segments} route segments drawn, {scene.Effect.ParticleCount} particles, {_host.Backend.DrawList.Count} quads");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int HeadlessFrame()
    {
        _host.StepFrame();
        return _host.Backend.DrawList.Count;
    }
}
