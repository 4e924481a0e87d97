using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine;
using Zorvane.Engine.Tweening;
using Zorvane.Engine.UI;

namespace Zorvane.Bench.UI;

/// <summary>
/// 1,000 tweens playing at once (endless yoyo loops, so none ends during the run) on 1,000 objects:
/// a quarter each of local position, scale, image alpha and fill. "Frame" is a headless frame
/// without tweens over the same objects; the difference is what the tweens cost per frame, and the
/// allocation column shows whether stepping them allocates.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 500)]
public class TweenBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool Tweening { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < 1000; i++)
        {
            var go = new GameObject("t" + i, typeof(RectTransform));
            var image = go.AddComponent<Image>();
            if (!Tweening)
                continue;
            Tween t = (i % 4) switch
            {
                0 => go.Transform.TweenLocalPosition(new Vector3(100, 50, 0), 1f + i % 7 * 0.1f),
                1 => go.Transform.TweenScale(2f, 0.8f),
                2 => image.TweenAlpha(0f, 1.5f),
                _ => image.TweenFill(0f, 2f),
            };
            t.WithEase((EaseKind)(i % 31)).WithLoops(-1, LoopKind.Yoyo);
        }
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Frame()
    {
        _host.StepFrame();
        return Tweens.PlayingCount;
    }
}
