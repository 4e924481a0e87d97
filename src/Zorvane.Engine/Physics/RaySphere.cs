using System.Numerics;

namespace Zorvane.Engine;

internal static class RaySphere
{
    /// <summary>
    /// Distance along a ray with a unit direction to where it enters the sphere; false when it misses,
    /// when the sphere lies behind the origin or when the origin is inside.
    /// </summary>
    public static bool Entry(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float distance)
    {
        distance = 0f;
        var fromCenter = origin - center;
        var b = Vector3.Dot(fromCenter, direction);
        var c = fromCenter.LengthSquared() - radius * radius;
        // c < 0: the origin is inside; b > 0 with c > 0: the sphere lies behind the origin
        if (c < 0f || (c > 0f && b > 0f))
            return false;
        var disc = b * b - c;
        if (disc < 0f)
            return false;
        distance = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }
}
