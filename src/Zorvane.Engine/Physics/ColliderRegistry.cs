namespace Zorvane.Engine;

/// <summary>
/// The colliders that are enabled on active objects, in the order they were enabled, so a query
/// walks only those and not the whole scene. Main thread only.
/// </summary>
internal static class ColliderRegistry
{
    private static readonly List<Collider> colliders = new();

    public static IReadOnlyList<Collider> Colliders => colliders;

    public static void Add(Collider c)
    {
        if (!colliders.Contains(c))
            colliders.Add(c);
    }

    public static void Remove(Collider c) => colliders.Remove(c);

    /// <summary>
    /// Drops colliders destroyed without their hooks (a test clearing the scene), which cannot
    /// have left through <see cref="Remove"/>.
    /// </summary>
    public static void Prune() => colliders.RemoveAll(static c => c.IsDestroyed);
}
