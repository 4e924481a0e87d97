using System.Numerics;
using Zorvane.Host.Scene;

namespace Zorvane.Host.Tests.Scene;

public sealed class VectorFunctionTests
{
    public static TheoryData<float, float, float, float, float, float, int> RectCases => new()
    {
        // size, from, to -> length outside the box
        { 0, 0, 0, 0, 3, 4, 5 },
        { 0, 0, 0, 0, 2.9f, 0, 2 },
        { 10, 10, 0, 0, 100, 0, 90 },
        { 10, 5, 0, 0, 0, 100, 95 },
        { 10, 10, 0, 0, 5, 5, 0 },
        { 10, 10, 0, 0, 0, 0, 0 },
        { 10, 10, 50, 50, 50, 150, 90 },
        { 10, 10, 0, 0, 30, 40, 38 },      // leaves through the top edge: 50 − 12.5, rounded up
        { 10, 10, 0, 0, -100, 0, 90 },
        // A zero-size side: the segment leaves that side at once, or, moving along it, through the other.
        { 0, 5, 0, 0, 100, 0, 100 },
        { 0, 5, 0, 0, 0, 100, 95 },
        { 5, 0, 0, 0, 100, 0, 95 },
        { 5, 0, 0, 0, 0, 100, 100 },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Segment_length_outside_the_box(float sx, float sy, float fx, float fy, float tx, float ty, int expected) =>
        Assert.Equal(expected, VectorFunction.GetRectDis(new Vector2(sx, sy), new Vector2(fx, fy), new Vector2(tx, ty)));

    [Theory]
    [InlineData(3f, 3f, 0f)]
    [InlineData(20f, 10f, 0f)]
    [InlineData(10f, 10f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-2f, -2f, 0f)]
    public void MoveTowards_steps_at_most_the_distance_and_backs_off_for_a_negative_step(float dis, float x, float y)
    {
        Assert.Equal(new Vector3(x, y, 0), VectorFunction.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), dis));
        Assert.Equal(new Vector2(x, y), VectorFunction.MoveTowards(Vector2.Zero, new Vector2(10, 0), dis));
    }

    [Fact]
    public void MoveTowards_a_point_at_the_same_place_gives_that_point_and_distance_is_euclidean()
    {
        var p = new Vector3(1, 2, 3);
        Assert.Equal(p, VectorFunction.MoveTowards(p, p, -5));
        Assert.Equal(13f, VectorFunction.Distance(new Vector3(1, 0, 0), new Vector3(4, 4, 12)), 5);
    }

    [Fact]
    public void Random_vectors_have_the_asked_length_and_cover_every_quadrant()
    {
        var quadrants = new HashSet<(bool, bool)>();
        for (int i = 0; i < 400; i++)
        {
            var v = VectorFunction.GetRandomVector2(3);
            Assert.Equal(3f, v.Length(), 4);
            quadrants.Add((v.X >= 0, v.Y >= 0));
        }
        Assert.Equal(4, quadrants.Count);
    }

    private static Vector3 P(float x, float z) => new(x, 0, z);

    public static TheoryData<Vector3[], Vector3[]> HullCases => new()
    {
        // the square with an inner point: the four corners from the start corner
        { [P(0, 0), P(1, 0), P(1, 1), P(0, 1), P(0.5f, 0.5f)], [P(0, 0), P(1, 0), P(1, 1), P(0, 1)] },
        // three collinear points: the far end replaces the middle, then the closing step drops it
        { [P(0, 0), P(1, 0), P(2, 0)], [P(0, 0)] },
        // start is the lowest z, then the lowest x; input order does not matter
        { [P(2, 2), P(1, 1), P(0, 2), P(1, 0), P(2, 0)], [P(1, 0), P(2, 0), P(2, 2), P(0, 2)] },
        // copies of the start point and of other points, points on edges: vertices only, once each
        { [P(0, 0), P(0, 0), P(2, 0), P(2, 0), P(1, 0), P(2, 2), P(1, 2), P(0, 2), P(0, 1), P(0, 0)], [P(0, 0), P(2, 0), P(2, 2), P(0, 2)] },
        // a concave run where one replacement per step is not enough
        { [P(0, 0), P(10, 0), P(9, 1), P(8, 1.5f), P(7, 1.8f), P(10, 10), P(0, 10)], [P(0, 0), P(10, 0), P(10, 10), P(0, 10)] },
        // a triangle keeps its y values
        { [new Vector3(0, 5, 0), new Vector3(4, 6, 0), new Vector3(0, 7, 3)], [new Vector3(0, 5, 0), new Vector3(4, 6, 0), new Vector3(0, 7, 3)] },
    };

    [Theory]
    [MemberData(nameof(HullCases))]
    public void Convex_hull_of_point_sets(Vector3[] points, Vector3[] expected)
    {
        var list = points.ToList();
        var hull = VectorFunction.ConvexHull(list);
        Assert.Equal(expected, hull);
        Assert.Equal(points.Length, list.Count);
        Assert.Equal(hull[0], list[0]); // the list is reordered in place, start point first
    }

    [Fact]
    public void Convex_hull_needs_two_points()
    {
        Assert.Throws<ArgumentException>(() => VectorFunction.ConvexHull([P(1, 1)]));
        Assert.Throws<ArgumentException>(() => VectorFunction.ConvexHull([]));
    }

    [Fact]
    public void Random_point_sets_give_convex_hulls_holding_every_point()
    {
        var rng = new Random(1234);
        for (int set = 0; set < 2000; set++)
        {
            int n = rng.Next(3, 200);
            // Some sets on a coarse grid, so ties in angle and duplicate points come up often.
            bool grid = set % 3 == 0;
            var points = new List<Vector3>(n);
            for (int i = 0; i < n; i++)
            {
                float x = grid ? rng.Next(0, 8) : (float)(rng.NextDouble() * 200 - 100);
                float z = grid ? rng.Next(0, 8) : (float)(rng.NextDouble() * 200 - 100);
                points.Add(new Vector3(x, (float)rng.NextDouble(), z));
            }
            var input = points.ToArray();
            var hull = VectorFunction.ConvexHull(points);
            if (hull.Count < 3) continue; // all points on one line
            for (int i = 0; i < hull.Count; i++)
            {
                Vector3 a = hull[i], b = hull[(i + 1) % hull.Count];
                foreach (var p in input)
                {
                    double cross = ((double)b.X - a.X) * ((double)p.Z - a.Z) - ((double)b.Z - a.Z) * ((double)p.X - a.X);
                    double scale = Math.Max(1, Math.Abs(b.X - a.X) + Math.Abs(b.Z - a.Z)) * 1e-4;
                    if (cross < -scale) Assert.Fail($"set {set}: point {p} lies outside hull edge {a}->{b}; hull {string.Join(" ", hull.Select(h => $"({h.X},{h.Z})"))}; input {string.Join(" ", input.Select(h => $"({h.X},{h.Z})"))}");
                }
                // Strictly convex: every corner turns left.
                var c = hull[(i + 2) % hull.Count];
                double turn = ((double)b.X - a.X) * ((double)c.Z - b.Z) - ((double)b.Z - a.Z) * ((double)c.X - b.X);
                Assert.True(turn > 0, $"set {set}: corner at {b} does not turn left");
            }
        }
    }
}
