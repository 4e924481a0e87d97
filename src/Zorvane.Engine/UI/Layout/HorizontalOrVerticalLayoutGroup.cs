/*
 * Computes a group's own minimum, preferred and flexible size from its children, then gives each
 * child a position and size, one axis per call. CalculateLayout has to run before SetLayout on the
 * same axis, because SetLayout reads back the totals stored through SetTotals. Both take their
 * child figures from ChildSizes, so measuring and placing agree. Along MainAxis the children
 * follow one another and share the space; on the other axis each is sized and aligned on its own.
 */
namespace Zorvane.Engine.UI.Layout;

/// <summary>
/// Places children in a row or a column. Controlled sizes go from the minimum to the preferred
/// size as space allows, then share what is left by flexible size.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    public float Spacing { get => _spacing; set => SceneChanges.Set(ref _spacing, value); }
    private bool _childControlWidth = true;
    public bool ChildControlWidth { get => _childControlWidth; set => SceneChanges.Set(ref _childControlWidth, value); }
    private bool _childControlHeight = true;
    public bool ChildControlHeight { get => _childControlHeight; set => SceneChanges.Set(ref _childControlHeight, value); }
    private bool _childForceExpandWidth = true;
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => SceneChanges.Set(ref _childForceExpandWidth, value); }
    private bool _childForceExpandHeight = true;
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => SceneChanges.Set(ref _childForceExpandHeight, value); }
    private bool _reverseArrangement;
    public bool ReverseArrangement { get => _reverseArrangement; set => SceneChanges.Set(ref _reverseArrangement, value); }

    protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// An uncontrolled child reports its current rectangle size as both minimum and preferred, so
    /// interpolating between them cannot change it. For a controlled child, force-expand raises
    /// flex to at least 1, and preferred is raised to the minimum, which the Math.Clamp call in
    /// SetLayout relies on: it throws when its lower bound exceeds its upper one.
    /// </summary>
    private (float Min, float Pref, float Flex) ChildSizes(RectTransform child, int axis)
    {
        if (!Controls(axis))
        {
            float size = axis == 0 ? child.Rect.Width : child.Rect.Height;
            return (size, size, Expands(axis) ? 1 : 0);
        }
        float min = LayoutUtility.GetMinSize(child, axis), pref = LayoutUtility.GetPreferredSize(child, axis);
        float flex = LayoutUtility.GetFlexibleSize(child, axis);
        if (Expands(axis)) flex = MathF.Max(flex, 1);
        return (min, MathF.Max(min, pref), flex);
    }

    public override void CalculateLayout(int axis)
    {
        var children = Children;
        float min = 0, pref = 0, flex = 0;
        bool main = axis == MainAxis;
        // Sizes add up along the main axis, while the largest child decides the other: preferred
        // 50 and 80 give 130 before spacing in one case, 80 in the other.
        foreach (var c in children)
        {
            var (cm, cp, cf) = ChildSizes(c, axis);
            if (main) { min += cm; pref += cp; flex += cf; }
            else { min = MathF.Max(min, cm); pref = MathF.Max(pref, cp); flex = MathF.Max(flex, cf); }
        }
        if (main && children.Count > 1) { min += Spacing * (children.Count - 1); pref += Spacing * (children.Count - 1); }
        SetTotals(axis, min + PaddingTotal(axis), pref + PaddingTotal(axis), flex);
    }

    public override void SetLayout(int axis)
    {
        var children = Children;
        if (children.Count == 0) return;
        // Can be negative when the padding exceeds the group's size; the clamps below then fall
        // back to minimum sizes.
        float available = Size(axis) - PaddingTotal(axis);
        // Columns stack from the top; our y axis points up, so inset from the top edge.
        if (axis != MainAxis)
        {
            foreach (var c in children)
            {
                var (cm, cp, cf) = ChildSizes(c, axis);
                // With minimum 20 and preferred 60, 100 available gives 60, or 100 if flexible; 10
                // available gives 20 either way.
                float size = Controls(axis) ? Math.Clamp(available, cm, cf > 0 ? MathF.Max(available, cm) : cp) : cp;
                float pos = PaddingStart(axis) + (available - size) * Alignment(axis);
                Place(c, axis, pos, size);
            }
            return;
        }
        float totalMin = axis == 0 ? MinWidth : MinHeight, totalPref = axis == 0 ? PreferredWidth : PreferredHeight;
        float totalFlex = axis == 0 ? FlexibleWidth : FlexibleHeight;
        // The stored totals include padding but available does not, so padding comes off before
        // they are compared. Spacing stays in.
        totalMin -= PaddingTotal(axis); totalPref -= PaddingTotal(axis);
        // Two children of minimum 20 and preferred 60 with spacing 10 total 50 and 130; 90
        // available gives 0.5, so each gets 40. Equal totals give 1, avoiding a division by zero.
        float lerp = totalPref > totalMin ? Math.Clamp((available - totalMin) / (totalPref - totalMin), 0, 1) : 1;
        float flexMult = available > totalPref && totalFlex > 0 ? (available - totalPref) / totalFlex : 0;
        float used = totalPref + (flexMult > 0 ? available - totalPref : 0);
        float position = PaddingStart(axis);
        // Alignment only matters when no flexible child has taken up the surplus.
        if (flexMult == 0 && available > used) position += (available - used) * Alignment(axis);
        int count = children.Count;
        for (int i = 0; i < count; i++)
        {
            var c = children[ReverseArrangement ? count - 1 - i : i];
            var (cm, cp, cf) = ChildSizes(c, axis);
            float size = float.Lerp(cm, cp, lerp) + cf * flexMult;
            if (!Controls(axis)) size = cp; // uncontrolled children keep their size
            Place(c, axis, position, size);
            position += size + Spacing;
        }
    }
}

/// <summary>Places children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>Places children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}
