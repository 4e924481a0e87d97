using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// Euler angles in degrees, applied about z first, then x, then y (so q = qY * qX * qZ).
/// Results are in [0, 360).
/// </summary>
internal static class EulerMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        var (x, y, z, w) = (q.X, q.Y, q.Z, q.W);
        // entries of the column-vector rotation matrix that the z-x-y decomposition needs
        var m12 = 2 * (y * z - w * x);
        var m02 = 2 * (x * z + w * y);
        var m22 = 1 - 2 * (x * x + y * y);
        var m10 = 2 * (x * y + w * z);
        var m11 = 1 - 2 * (x * x + z * z);
        float ax, ay, az;
        var s = Math.Clamp(-m12, -1f, 1f);
        ax = MathF.Asin(s);
        if (MathF.Abs(s) < 0.99999f)
        {
            ay = MathF.Atan2(m02, m22);
            az = MathF.Atan2(m10, m11);
        }
        else
        {
            // gimbal lock: fold the roll into the yaw
            var m00 = 1 - 2 * (y * y + z * z);
            var m20 = 2 * (x * z - w * y);
            ay = MathF.Atan2(-m20, m00);
            az = 0;
        }
        return new Vector3(Wrap(ax * Deg), Wrap(ay * Deg), Wrap(az * Deg));
    }

    private static float Wrap(float deg)
    {
        var r = deg % 360f;
        if (r < 0)
            r += 360f;
        // keep tiny negative noise from showing up as 359.99999
        return r >= 359.9995f ? 0f : r;
    }
}
