using System.Numerics;
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine;

/// <summary>A sphere that stays round: its radius grows with the largest scale axis of the object.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Radius before scaling; negative values count as zero.</summary>
    public float Radius
    {
        get => radius;
        set => radius = MathF.Max(0f, value);
    }

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds Bounds => new(WorldCenter, new Vector3(WorldRadius * 2f));

    protected override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var center = WorldCenter;
        var r = WorldRadius;
        if (r <= 0f)
            return false;
        if (!RaySphere.Entry(ray.Origin, ray.Direction, center, r, out distance))
            return false;
        normal = Vector3.Normalize(ray.GetPoint(distance) - center);
        return true;
    }
}
