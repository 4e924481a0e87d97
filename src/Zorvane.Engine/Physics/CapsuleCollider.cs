using System.Numerics;
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine;

/// <summary>
/// A cylinder with round ends along one local axis. The height (end to end, ends included) scales
/// with that axis; the radius with the larger of the other two, so the ends stay round.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Radius before scaling; negative values count as zero.</summary>
    public float Radius
    {
        get => radius;
        set => radius = MathF.Max(0f, value);
    }

    /// <summary>Length end to end before scaling; below twice the radius the capsule is a sphere.</summary>
    public float Height
    {
        get => height;
        set => height = MathF.Max(0f, value);
    }

    /// <summary>The local axis the capsule lies along: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if ((uint)value > 2)
                throw new ArgumentOutOfRangeException(nameof(value), value, "a capsule lies along axis 0 (x), 1 (y) or 2 (z)");
            direction = value;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            Segment(out var a, out var b, out var r);
            var bounds = new Bounds(a, new Vector3(2f * r));
            bounds.Encapsulate(b - new Vector3(r));
            bounds.Encapsulate(b + new Vector3(r));
            return bounds;
        }
    }

    /// <summary>The world ends of the core line and the world radius around it.</summary>
    private void Segment(out Vector3 a, out Vector3 b, out float r)
    {
        var t = Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var axis = Vector3.Zero;
        axis[direction] = 1f;
        r = radius * MathF.Max(scale[(direction + 1) % 3], scale[(direction + 2) % 3]);
        var half = MathF.Max(0f, height * scale[direction] * 0.5f - r);
        var center = t.TransformPoint(Center);
        var worldAxis = t.TransformDirection(axis);
        a = center - worldAxis * half;
        b = center + worldAxis * half;
    }

    protected override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        Segment(out var a, out var b, out var r);
        if (r <= 0f || Vector3.DistanceSquared(ray.Origin, ClosestOnSegment(ray.Origin, a, b)) < r * r)
            return false;
        // Outside the capsule, the first point of it the ray meets is the first entry into one of
        // its parts: the two end spheres and the round side.
        var best = float.PositiveInfinity;
        if (RaySphere.Entry(ray.Origin, ray.Direction, a, r, out var t))
            best = t;
        if (RaySphere.Entry(ray.Origin, ray.Direction, b, r, out t) && t < best)
            best = t;
        if (SideEntry(ray, a, b, r, out t) && t < best)
            best = t;
        if (float.IsPositiveInfinity(best))
            return false;
        distance = best;
        var point = ray.GetPoint(best);
        normal = Vector3.Normalize(point - ClosestOnSegment(point, a, b));
        return true;
    }

    /// <summary>Entry into the round side between the ends (an infinite cylinder cut at both ends).</summary>
    private static bool SideEntry(Ray ray, Vector3 a, Vector3 b, float r, out float distance)
    {
        distance = 0f;
        var ba = b - a;
        var baba = ba.LengthSquared();
        if (baba <= 1e-12f)
            return false;
        var oa = ray.Origin - a;
        var bard = Vector3.Dot(ba, ray.Direction);
        var baoa = Vector3.Dot(ba, oa);
        var k2 = baba - bard * bard;
        // along the axis the side is never entered first; the ends take the ray
        if (k2 <= 1e-6f * baba)
            return false;
        var k1 = baba * Vector3.Dot(oa, ray.Direction) - baoa * bard;
        var k0 = baba * oa.LengthSquared() - baoa * baoa - r * r * baba;
        var h = k1 * k1 - k2 * k0;
        if (h < 0f)
            return false;
        var t = (-k1 - MathF.Sqrt(h)) / k2;
        var along = baoa + t * bard;
        if (t < 0f || along < 0f || along > baba)
            return false;
        distance = t;
        return true;
    }

    private static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        if (len <= 0f)
            return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
    }
}
