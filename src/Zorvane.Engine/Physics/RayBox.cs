using System.Numerics;

namespace Zorvane.Engine;

/// <summary>The slab test of a ray against an axis-aligned box.</summary>
internal static class RayBox
{
    /// <summary>
    /// Parameters where the line enters and leaves the box, and the axis it enters through
    /// (-1 when it starts inside on every axis). False when the line misses the box altogether.
    /// </summary>
    public static bool Intersect(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float enter, out float exit, out int enterAxis)
    {
        enter = float.NegativeInfinity;
        exit = float.PositiveInfinity;
        enterAxis = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (d == 0f)
            {
                // parallel to this pair of faces: inside the slab or never in the box
                if (o < min[axis] || o > max[axis])
                    return false;
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            if (t1 > enter)
            {
                enter = t1;
                enterAxis = axis;
            }
            if (t2 < exit)
                exit = t2;
            if (enter > exit)
                return false;
        }
        return true;
    }
}
