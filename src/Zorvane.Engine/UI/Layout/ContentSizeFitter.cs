/*
 * Resizes the object's own rectangle, one axis per SetLayout call, to the size LayoutUtility
 * reports for it; the calculate pass is empty because the work is all done when the layout is
 * applied.
 */
namespace Zorvane.Engine.UI.Layout;

/// <summary>Sizes its own rectangle to its minimum or preferred size, per axis.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode _horizontalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set => SceneChanges.Set(ref _horizontalFit, value); }
    private FitMode _verticalFit;
    public FitMode VerticalFit { get => _verticalFit; set => SceneChanges.Set(ref _verticalFit, value); }

    void ILayoutController.CalculateLayout(int axis) { }

    public void SetLayout(int axis)
    {
        if (Transform is not RectTransform rt) return;
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        // Leaves this axis alone, so a size set elsewhere stays.
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }
}
