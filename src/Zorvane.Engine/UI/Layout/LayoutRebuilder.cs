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
        foreach (var child in t.Children)
            if (child.GameObject.ActiveInHierarchy) Calculate(child, axis);
        foreach (var c in t.GameObject.Components)
            if (c is ILayoutController lc && c is Behaviour { Enabled: true }) lc.CalculateLayout(axis);
    }

    private static void Set(Transform t, int axis)
    {
        // Fitters size the object itself before groups place its children.
        foreach (var c in t.GameObject.Components)
            if (c is ContentSizeFitter f && f.Enabled) f.SetLayout(axis);
        foreach (var c in t.GameObject.Components)
            if (c is ILayoutController lc && c is not ContentSizeFitter && c is Behaviour { Enabled: true }) lc.SetLayout(axis);
        foreach (var child in t.Children)
            if (child.GameObject.ActiveInHierarchy) Set(child, axis);
    }
}
