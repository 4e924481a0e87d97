using System.Numerics;
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine;

/// <summary>
/// Ray queries against the scene's colliders: only enabled colliders on active objects whose layer
/// is in the mask take part, and a ray starting inside a collider does not hit that collider.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>; on equal distances the collider enabled first.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hitInfo = default;
        if (!TryNormalize(ray, out var unit) || !(maxDistance >= 0f))
            return false;
        var found = false;
        var nearest = maxDistance;
        var list = ColliderRegistry.Colliders;
        var stale = false;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Takes(c, layerMask, ref stale))
                continue;
            if (c.Cast(unit, nearest, out var hit) && (!found || hit.Distance < nearest))
            {
                hitInfo = hit;
                nearest = hit.Distance;
                found = true;
            }
        }
        if (stale)
            ColliderRegistry.Prune();
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>Every hit along the ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (!TryNormalize(ray, out var unit) || !(maxDistance >= 0f))
            return [];
        List<RaycastHit>? hits = null;
        var list = ColliderRegistry.Colliders;
        var stale = false;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Takes(c, layerMask, ref stale) && c.Cast(unit, maxDistance, out var hit))
                (hits ??= []).Add(hit);
        }
        if (stale)
            ColliderRegistry.Prune();
        if (hits is null)
            return [];
        // stable, so equal distances keep the order the colliders were enabled in
        return [.. hits.OrderBy(static h => h.Distance)];
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    private static bool Takes(Collider c, int layerMask, ref bool stale)
    {
        if (c.IsDestroyed)
        {
            stale = true;
            return false;
        }
        return c.IsActiveAndEnabled && (layerMask & (1 << c.GameObject.Layer)) != 0;
    }

    /// <summary>The ray with a unit direction; false for a zero or non-finite direction or origin.</summary>
    internal static bool TryNormalize(Ray ray, out Ray unit)
    {
        unit = default;
        var length = ray.Direction.Length();
        if (!(length > 0f) || !float.IsFinite(length) || !float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z))
            return false;
        unit = new Ray(ray.Origin, ray.Direction / length);
        return true;
    }
}
