namespace Zorvane.Engine;

/// <summary>The original-to-copy map of one clone operation, for remapping references inside the cloned tree.</summary>
public sealed class CloneContext
{
    private readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject clone) => map[original] = clone;

    /// <summary>The copy of <paramref name="original"/> when it belongs to the cloned tree, otherwise the original itself.</summary>
    public T? Remap<T>(T? original) where T : EngineObject
        => original is not null && map.TryGetValue(original, out var c) ? (T)c : original;

    public bool TryGetClone(EngineObject original, out EngineObject? clone) => map.TryGetValue(original, out clone);

    /// <summary>Remaps engine objects and leaves every other value as it is.</summary>
    public object? RemapValue(object? value) => value is EngineObject e ? Remap(e) : value;
}
