/*
 * Assertions for vectors and rotations that allow a small error. Vectors are compared by distance,
 * so the errors of all components count together, and a difference equal to the tolerance passes.
 */
using System.Numerics;

namespace Zorvane.Engine.Tests;

internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual}");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-3f)
    {
        // The dot product is the cosine of half the angle between the rotations, so the default
        // 1e-3 lets through about 5 degrees.
        if (1 - MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > tolerance)
            Assert.Fail($"Expected rotation {expected}, got {actual}");
    }

    public static Vector3 V(float x, float y, float z = 0) => new(x, y, z);
}
