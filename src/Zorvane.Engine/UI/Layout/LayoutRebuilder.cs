namespace Zorvane.Engine.UI.Layout;

/// <summary>
/// Runs layout over a tree: for the width and then the height, sizes are computed from the
/// leaves up, then fitters and groups set rectangles from the root down (so a text's height is
/// measured at the width its group gave it).
/// </summary>
public static class LayoutRebuilder
{
    public static void Rebuild(RectTransform? root)
    {
        if (root is null || !root.GameObject.ActiveInHierarchy) return;
        for (int axis = 0; axis < 2; axis++)
        {
            Calculate(root, axis);
            Set(root, axis);
        }
    }

    /// <summary>Lays out at once (scripts call this after changing content).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => Rebuild(root);

    private static void Calculate(Transform t, int axis)
    {
        // Index loops: these run for every object every frame and must not allocate enumerators.
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveInHierarchy) Calculate(children[i], axis);
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController lc && comps[i] is Behaviour { Enabled: true }) lc.CalculateLayout(axis);
    }

    private static void Set(Transform t, int axis)
    {
        // Fitters size the object itself before groups place its children.
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.Enabled) f.SetLayout(axis);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController lc && comps[i] is not ContentSizeFitter && comps[i] is Behaviour { Enabled: true }) lc.SetLayout(axis);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveInHierarchy) Set(children[i], axis);
    }
}
