/*
 * Settles which of an object's components decides its size. The public methods all go through Get,
 * which scans the components once per call and keeps no state, so results follow the current
 * values.
 */
namespace Zorvane.Engine.UI.Layout;

/// <summary>
/// The min, preferred and flexible sizes of an object on one axis (0 = width, 1 = height):
/// for each, the value of the highest-priority layout element that sets it (the largest on a tie).
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, 0);
    /// <summary>
    /// Never below the minimum: minimum 50 with preferred 30 gives 50.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Get(rt, axis, 0), Get(rt, axis, 1));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, 2);

    public static float GetMinWidth(RectTransform rt) => GetMinSize(rt, 0);
    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetMinHeight(RectTransform rt) => GetMinSize(rt, 1);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);

    /// <summary>
    /// Kind 0 is minimum, 1 preferred and anything else flexible. The result is 0 when no enabled
    /// element sets a value.
    /// </summary>
    private static float Get(RectTransform rt, int axis, int kind)
    {
        float best = 0;
        int bestPriority = int.MinValue;
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutElement e || (c is Behaviour b && !b.Enabled)) continue;
            if (c is LayoutElement le && le.IgnoreLayout) continue;
            float v = (axis, kind) switch
            {
                (0, 0) => e.MinWidth, (0, 1) => e.PreferredWidth, (0, _) => e.FlexibleWidth,
                (_, 0) => e.MinHeight, (_, 1) => e.PreferredHeight, _ => e.FlexibleHeight,
            };
            // Skipped before priorities are compared, so an unset value cannot block a
            // lower-priority element that has one.
            if (v < 0) continue;
            // Priority outranks size: 80 at priority 0 loses to 50 at priority 1, whereas 40 and
            // 50 at the same priority give 50.
            if (e.LayoutPriority > bestPriority) { best = v; bestPriority = e.LayoutPriority; }
            else if (e.LayoutPriority == bestPriority && v > best) best = v;
        }
        return best;
    }
}
