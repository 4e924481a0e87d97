using System.Numerics;

namespace Zorvane.Engine;

/// <summary>Where a ray met a collider. The default value (no collider) stands for "no hit".</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider? Collider { get; }

    /// <summary>The world point where the ray entered the collider.</summary>
    public Vector3 Point { get; }

    /// <summary>The outward unit normal of the surface at <see cref="Point"/>, in world space.</summary>
    public Vector3 Normal { get; }

    /// <summary>World distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    /// <summary>The collider's transform; null when there was no hit or the collider is gone since.</summary>
    public Transform? Transform => IsNull(Collider) ? null : Collider!.Transform;

    /// <summary>The scene object of the collider; null when there was no hit or the collider is gone since.</summary>
    public GameObject? GameObject => IsNull(Collider) ? null : Collider!.GameObject;

    private static bool IsNull(Collider? c) => EngineObject.IsNull(c);

    public override string ToString() => Collider is null ? "no hit" : $"{Collider} at {Point}, distance {Distance}";
}
