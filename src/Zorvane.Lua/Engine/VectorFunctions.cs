using System.Numerics;

namespace Zorvane.Lua.Engine;

/// <summary>The vector members scripts expect beside System.Numerics' own (magnitude, normalized, Distance...).</summary>
public static class VectorFunctions
{
    public static float Magnitude(this Vector3 v) => v.Length();

    public static float SqrMagnitude(this Vector3 v) => v.LengthSquared();

    public static Vector3 Normalized(this Vector3 v) => v == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(v);

    public static float Magnitude(this Vector2 v) => v.Length();

    public static Vector2 Normalized(this Vector2 v) => v == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(v);

    public static float Angle(Vector3 from, Vector3 to)
    {
        var d = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        return d < 1e-15f ? 0 : MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / d, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>Degrees about x, y and z, applied z first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(y * toRadians, x * toRadians, z * toRadians);
    }
}
