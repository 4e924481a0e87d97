using System.Numerics;
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine;

/// <summary>A box in the object's own space: it moves, turns and scales with the transform.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Edge lengths in the object's local space (negative values count as their size).</summary>
    public Vector3 Size
    {
        get => size;
        set => size = Vector3.Abs(value);
    }

    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var half = size * 0.5f;
            // half sizes of the turned box projected onto the world axes
            var extents = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            return new Bounds(Vector3.Transform(Center, m), extents * 2f);
        }
    }

    protected override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var toWorld = Transform.LocalToWorldMatrix;
        // a box scaled flat on some axis has no inside and is never hit
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
            return false;
        // The local direction is left unnormalised: the map is affine, so a parameter along it
        // is the same world distance as along the unit world direction.
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = size * 0.5f;
        if (!RayBox.Intersect(origin, direction, Center - half, Center + half, out var enter, out _, out var axis))
            return false;
        // starting inside (or the box behind the origin) is no hit
        if (axis < 0 || enter < 0f)
            return false;
        var local = Vector3.Zero;
        local[axis] = direction[axis] > 0f ? -1f : 1f;
        // normals go through the inverse transpose so they stay square to faces under uneven scale
        normal = Vector3.Normalize(Vector3.TransformNormal(local, Matrix4x4.Transpose(toLocal)));
        distance = enter;
        return true;
    }
}
