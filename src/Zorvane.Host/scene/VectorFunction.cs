using System.Buffers;
using System.Numerics;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Scene;

/// <summary>
/// Stateless geometry for the scripts and the UI line drawer: distances, stepping towards a point,
/// random directions, the length of a segment outside a box, and convex hulls on the x–z plane.
/// </summary>
[LuaClass("VectorFunction")]
public static class VectorFunction
{
    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    /// <summary><paramref name="cur"/> moved towards <paramref name="to"/> by at most <paramref name="dis"/> (a negative step moves away).</summary>
    public static Vector3 MoveTowards(Vector3 cur, Vector3 to, float dis)
    {
        var d = to - cur;
        float len = d.Length();
        if (len == 0 || (dis >= 0 && len <= dis)) return to;
        return cur + d / len * dis;
    }

    public static Vector2 MoveTowards(Vector2 cur, Vector2 to, float dis)
    {
        var d = to - cur;
        float len = d.Length();
        if (len == 0 || (dis >= 0 && len <= dis)) return to;
        return cur + d / len * dis;
    }

    /// <summary>A vector of length <paramref name="len"/> in a direction drawn uniformly from 0 to 2π (both ends included).</summary>
    public static Vector2 GetRandomVector2(float len)
    {
        float theta = (float)(Random.Shared.NextDouble() * (1.0 + 1e-7)) * 6.2831855f;
        theta = MathF.Min(theta, 6.2831855f);
        return new Vector2(MathF.Cos(theta) * len, MathF.Sin(theta) * len);
    }

    /// <summary>
    /// Length of the segment <paramref name="from"/>→<paramref name="to"/> outside the axis-aligned box of
    /// half-size <paramref name="size"/> centred on <paramref name="from"/>, rounded up; 0 when the end lies in the box.
    /// </summary>
    public static int GetRectDis(Vector2 size, Vector2 from, Vector2 to)
    {
        float dist = Vector2.Distance(from, to);
        if (size.X == 0 && size.Y == 0) return (int)dist;
        var d = new Vector2(MathF.Abs(to.X - from.X), MathF.Abs(to.Y - from.Y));
        if (d.X <= size.X && d.Y <= size.Y) return 0;
        var n = Vector2.Normalize(d);
        // Distance from the centre to the box edge along n: the nearer of the two edge crossings. An
        // axis the segment does not move along never crosses its edge (it would be 0 / 0 with a
        // zero-size side).
        float tx = n.X > 0 ? size.X / n.X : float.PositiveInfinity;
        float ty = n.Y > 0 ? size.Y / n.Y : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        return (int)MathF.Ceiling(dist - t);
    }

    /// <summary>
    /// The convex hull of <paramref name="points"/> on the x–z plane,
    /// starting at the point of smallest z (then smallest x). The list is sorted in place by angle
    /// around that point. Hull vertices only: points on a hull edge are left out.
    /// </summary>
    public static List<Vector3> ConvexHull(List<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2) throw new ArgumentException("ConvexHull needs at least two points", nameof(points));
        int n = points.Count;

        // Start point: smallest z, then smallest x, the first such point; points at z >= 1e9 never qualify.
        float minZ = 1e9f, minX = 0;
        int start = -1;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            if (p.Z < minZ || (start >= 0 && p.Z == minZ && p.X < minX)) { minZ = p.Z; minX = p.X; start = i; }
        }
        var s = start >= 0 ? points[start] : new Vector3(0, 0, 1e9f);

        // Sort by rising angle from +x around S (every point lies at 0°…180° from it); points coinciding
        // with S first, and among equal angles the nearer first, so the order is total and collinear
        // runs go outwards. The key dx / (|dx| + |dz|) falls with the angle as the cosine does, but
        // points on one ray get exactly the same key (a cosine's square root rounds differently
        // for each of them, which scatters a collinear run).
        // Pooled: a large hull would otherwise put a new large-object array on the heap each call.
        var rented = ArrayPool<HullKey>.Shared.Rent(n);
        try
        {
            var keys = rented.AsSpan(0, n);
            for (int i = 0; i < n; i++)
            {
                var p = points[i];
                double dx = (double)p.X - s.X, dz = (double)p.Z - s.Z;
                double dist2 = dx * dx + dz * dz;
                bool atStart = dx == 0 && dz == 0;
                keys[i] = new HullKey(atStart ? double.PositiveInfinity : dx / (Math.Abs(dx) + Math.Abs(dz)), dist2, p);
            }
            keys.Sort(new HullKeyComparer());
            for (int i = 0; i < n; i++) points[i] = keys[i].Point;
        }
        finally { ArrayPool<HullKey>.Shared.Return(rented); }

        var result = new List<Vector3>(Math.Min(n, 64)) { points[0], points[1] };
        for (int i = 2; i < n; i++)
        {
            var p = points[i];
            bool keep = true;
            // Every turn that is not strictly to the left leaves the hull, not only the last one.
            while (result.Count >= 2)
            {
                var a = result[^2];
                var b = result[^1];
                double c = Turn(a, b, p);
                if (c > 0) break;
                if (c == 0 && DistSq(p, a) <= DistSq(b, a)) { keep = false; break; }
                result.RemoveAt(result.Count - 1);
            }
            if (keep) result.Add(p);
        }
        if (result.Count >= 2 && Turn(result[^2], result[^1], points[0]) == 0) result.RemoveAt(result.Count - 1);
        return result;
    }

    /// <summary>The y component of (a − b) × (p − b): positive when a→b→p turns towards +z from +x (a left turn).</summary>
    private static double Turn(Vector3 a, Vector3 b, Vector3 p)
    {
        double abx = (double)a.X - b.X, abz = (double)a.Z - b.Z;
        double pbx = (double)p.X - b.X, pbz = (double)p.Z - b.Z;
        return abz * pbx - abx * pbz;
    }

    private static double DistSq(Vector3 a, Vector3 b)
    {
        double dx = (double)a.X - b.X, dz = (double)a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    private readonly record struct HullKey(double Angle, double Dist2, Vector3 Point);

    private readonly struct HullKeyComparer : IComparer<HullKey>
    {
        public int Compare(HullKey a, HullKey b)
        {
            int c = b.Angle.CompareTo(a.Angle);
            return c != 0 ? c : a.Dist2.CompareTo(b.Dist2);
        }
    }
}
