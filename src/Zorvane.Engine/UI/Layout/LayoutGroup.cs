/*
 * Holds what layout groups share: the list of children to place, the totals per axis, and helpers
 * for padding, alignment and placement. A subclass measures in CalculateLayout and records the
 * result with SetTotals, then positions children in SetLayout through Place. The totals are
 * exposed as ILayoutElement sizes, so a group nested in another is measured like any other child,
 * provided it has been calculated first; LayoutRebuilder ensures this by calculating children
 * before parents.
 */
using Zorvane.Engine.Text;

namespace Zorvane.Engine.UI.Layout;

/// <summary>Base of the groups that place their active children (those not ignoring layout).</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Index 0 is width and 1 is height, matching the axis argument.
    /// </summary>
    [NotCloned] private readonly float[] _min = new float[2], _pref = new float[2], _flex = new float[2];
    [NotCloned] private readonly List<RectTransform> _children = [];

    private RectOffset _padding = new();

    public RectOffset Padding { get => _padding; set => SceneChanges.Set(ref _padding, value); }
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    public TextAnchor ChildAlignment { get => _childAlignment; set => SceneChanges.Set(ref _childAlignment, value); }

    public float MinWidth => _min[0];
    public float PreferredWidth => _pref[0];
    public float FlexibleWidth => _flex[0];
    public float MinHeight => _min[1];
    public float PreferredHeight => _pref[1];
    public float FlexibleHeight => _flex[1];
    public int LayoutPriority => 0;

    protected RectTransform Rect => (RectTransform)Transform;

    /// <summary>
    /// Each read clears and refills the same list, so take it once per pass and don't keep it or
    /// read the property again while iterating. A LayoutElement that is disabled does not exclude
    /// its object.
    /// </summary>
    protected List<RectTransform> Children
    {
        get
        {
            _children.Clear();
            var all = Transform.Children;
            for (int i = 0; i < all.Count; i++)
            {
                var t = all[i];
                if (t is not RectTransform rt || !rt.GameObject.ActiveInHierarchy) continue;
                var le = rt.GameObject.GetComponent<LayoutElement>();
                if (le is not null && le.Enabled && le.IgnoreLayout) continue;
                _children.Add(rt);
            }
            return _children;
        }
    }

    protected void SetTotals(int axis, float min, float pref, float flex)
    {
        // Keeps preferred from falling below minimum, so SetLayout can interpolate from one to the
        // other.
        _min[axis] = min; _pref[axis] = MathF.Max(min, pref); _flex[axis] = flex;
    }

    /// <summary>
    /// RectOffset is a mutable class, so the clone gets its own instance; with a shared one,
    /// editing one group's padding would change the other's.
    /// </summary>
    protected internal override void CopyTo(Component clone, CloneContext context)
    {
        base.CopyTo(clone, context);
        var p = Padding;
        ((LayoutGroup)clone).Padding = new RectOffset(p.Left, p.Right, p.Top, p.Bottom);
    }

    public abstract void CalculateLayout(int axis);
    public abstract void SetLayout(int axis);

    /// <summary>Fraction of free space placed before the content on an axis (0 start, 0.5 centre, 1 end).</summary>
    protected float Alignment(int axis) => axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>Places a child by its distance from the left (axis 0) or top (axis 1) edge.</summary>
    protected static void Place(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);

    protected float Size(int axis) => axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;
    protected int PaddingStart(int axis) => axis == 0 ? Padding.Left : Padding.Top;
    protected int PaddingTotal(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;
}
