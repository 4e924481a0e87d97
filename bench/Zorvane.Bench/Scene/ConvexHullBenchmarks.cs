using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvane.Host.Scene;

namespace Zorvane.Bench.Scene;

/// <summary>
/// The hull of 100,000 random points on the x–z plane: the host's angular scan against a textbook
/// monotone chain (Andrew's algorithm), each on a fresh copy of the same points.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ConvexHullBenchmarks
{
    private Vector3[] _points = [];
    private List<Vector3> _work = [];
    private Vector3[] _chainWork = [];

    [Params("disc", "square")]
    public string Cloud { get; set; } = "disc";

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(42);
        _points = new Vector3[100_000];
        for (int i = 0; i < _points.Length; i++)
        {
            if (Cloud == "disc")
            {
                double r = Math.Sqrt(rng.NextDouble()) * 100, a = rng.NextDouble() * Math.Tau;
                _points[i] = new Vector3((float)(r * Math.Cos(a)), 0, (float)(r * Math.Sin(a)));
            }
            else _points[i] = new Vector3((float)rng.NextDouble() * 200 - 100, 0, (float)rng.NextDouble() * 200 - 100);
        }
        _work = new List<Vector3>(_points.Length);
        _chainWork = new Vector3[_points.Length];
    }

    [IterationSetup]
    public void Fresh()
    {
        _work.Clear();
        _work.AddRange(_points);
        _points.CopyTo(_chainWork, 0);
    }

    [Benchmark]
    public int AngularScan() => VectorFunction.ConvexHull(_work).Count;

    [Benchmark(Baseline = true)]
    public int MonotoneChain() => MonotoneChainHull(_chainWork).Count;

    /// <summary>Andrew's monotone chain: sort by x then z, build the lower and upper chains with cross products.</summary>
    private static List<Vector3> MonotoneChainHull(Vector3[] p)
    {
        Array.Sort(p, (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Z.CompareTo(b.Z));
        var hull = new Vector3[2 * p.Length];
        int k = 0;
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        for (int i = p.Length - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        var result = new List<Vector3>(k - 1);
        for (int i = 0; i < k - 1; i++) result.Add(hull[i]);
        return result;
    }

    private static double Cross(Vector3 o, Vector3 a, Vector3 b) =>
        ((double)a.X - o.X) * ((double)b.Z - o.Z) - ((double)a.Z - o.Z) * ((double)b.X - o.X);
}
