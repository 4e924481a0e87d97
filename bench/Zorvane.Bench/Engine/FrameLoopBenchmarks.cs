using System.Collections;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;

namespace Zorvane.Bench.Engine;

/// <summary>
/// Cost of one headless frame for a scene of a given size: per-frame hooks, parked routines, and the
/// scene look-ups and clones scripts do while a frame runs.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost host = null!;
    private GameObject template = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        host = new HeadlessHost();
        for (var i = 0; i < Objects; i++)
        {
            var go = new GameObject($"obj{i}");
            go.AddComponent<Ticker>();
            go.AddComponent<Idle>();
            go.AddComponent<Idle>().StartCoroutine(Forever());
        }
        template = new GameObject("template");
        for (var i = 0; i < 20; i++)
        {
            var child = new GameObject($"c{i}");
            child.Transform.SetParent(template.Transform, false);
            child.AddComponent<Ticker>();
        }
        host.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>A frame with Objects update hooks and Objects routines waiting a frame.</summary>
    [Benchmark]
    public void Frame() => host.StepFrame();

    /// <summary>Finding the last of Objects roots by name.</summary>
    [Benchmark]
    public GameObject? FindLast() => GameObject.Find($"obj{Objects - 1}");

    /// <summary>Cloning a 21-object tree and destroying the copy at once.</summary>
    [Benchmark]
    public void CloneAndDestroyTree() => EngineObject.DestroyImmediate(EngineObject.Instantiate(template));

    private static IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected internal override void Update() => Ticks++;
    }

    private sealed class Idle : Behaviour
    {
    }
}
