namespace Zorvane.Engine;

/// <summary>
/// Clones a game object tree: builds the copies inactive, lets every component copy its state (with
/// references into the tree remapped), links the copy under its parent and only then activates it, so
/// Awake and OnEnable of the copies see a complete tree.
/// </summary>
internal static class ObjectCloner
{
    public static GameObject CloneTree(GameObject original, Transform? parent, bool instantiateInWorldSpace)
        => CloneTree(original, parent, instantiateInWorldSpace, out _);

    /// <summary>Clones the component's object tree and returns the copy of the component.</summary>
    public static Component CloneComponent(Component original, Transform? parent, bool instantiateInWorldSpace)
    {
        CloneTree(original.GameObject, parent, instantiateInWorldSpace, out var context);
        return context.Remap(original)!;
    }

    private static GameObject CloneTree(GameObject original, Transform? parent, bool instantiateInWorldSpace, out CloneContext context)
    {
        if (parent is not null && parent.IsDestroyed)
            throw new ArgumentException("Cannot clone under a destroyed parent.", nameof(parent));
        context = new CloneContext();
        var pairs = new List<(Component Original, Component Clone)>();
        var root = Build(original, null, context, pairs);
        root.Name = original.Name + "(Clone)";
        foreach (var (o, c) in pairs)
        {
            if (o is Behaviour ob && c is Behaviour cb)
                cb.SetEnabledSilently(ob.Enabled);
            try
            {
                o.CopyTo(c, context);
            }
            catch (Exception e)
            {
                Debug.LogException(e, o);
            }
        }
        root.Transform.LinkClone(parent);
        // without a parent the copy stands where the original stands in the world
        if (parent is null || instantiateInWorldSpace)
        {
            root.Transform.Rotation = original.Transform.Rotation;
            root.Transform.Position = original.Transform.Position;
        }
        root.Transform.RefreshActiveState();
        return root;
    }

    private static GameObject Build(GameObject original, Transform? parentClone, CloneContext context, List<(Component, Component)> pairs)
    {
        var transform = (Transform)Component.Create(original.Transform.GetType());
        var go = new GameObject(original.Name, transform, original.ActiveSelf)
        {
            Tag = original.Tag,
            Layer = original.Layer,
        };
        context.Add(original, go);
        context.Add(original.Transform, transform);
        pairs.Add((original.Transform, transform));
        foreach (var c in original.Components)
        {
            if (c is Transform || c.IsDestroyed)
                continue;
            var copy = Component.Create(c.GetType());
            go.AddClonedComponent(copy);
            context.Add(c, copy);
            pairs.Add((c, copy));
        }
        if (parentClone is not null)
            transform.LinkClone(parentClone);
        foreach (var child in original.Transform.Children)
        {
            if (!child.IsDestroyed)
                Build(child.GameObject, transform, context, pairs);
        }
        return go;
    }
}
