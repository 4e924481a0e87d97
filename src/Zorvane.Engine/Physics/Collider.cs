using System.Numerics;
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine;

/// <summary>
/// A shape that rays can hit. Only colliders that are enabled on an active object take part in
/// queries; they enter the query list when enabled and leave it when disabled or destroyed.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>The world-space box that encloses the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>
    /// Casts the ray against this collider alone, ignoring every other one. A ray starting inside
    /// the shape does not hit it. False for a disabled collider or one on an inactive object.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!IsActiveAndEnabled || !Physics.TryNormalize(ray, out var unit))
            return false;
        return Cast(unit, maxDistance, out hitInfo);
    }

    /// <summary>The shape test proper, for a ray with a unit direction; distances are world units.</summary>
    internal bool Cast(Ray ray, float maxDistance, out RaycastHit hitInfo)
    {
        hitInfo = default;
        if (!(maxDistance >= 0f) || !Intersect(ray, out var distance, out var normal) || distance > maxDistance)
            return false;
        hitInfo = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    /// <summary>Distance to where a ray with a unit direction enters the shape, and the outward normal there.</summary>
    protected abstract bool Intersect(Ray ray, out float distance, out Vector3 normal);

    protected internal sealed override void OnEnable() => ColliderRegistry.Add(this);

    protected internal sealed override void OnDisable() => ColliderRegistry.Remove(this);

    protected internal sealed override void OnDestroy() => ColliderRegistry.Remove(this);
}
