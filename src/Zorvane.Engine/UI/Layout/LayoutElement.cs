/*
 * Supplies per-object sizes that LayoutUtility weighs against the object's other layout elements,
 * and a flag that LayoutGroup checks when it collects children.
 */
namespace Zorvane.Engine.UI.Layout;

/// <summary>Overrides the sizes layout sees for its object (values below 0 are unset), or takes it out of layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// While this component is enabled, the flag makes a parent group skip the object;
    /// LayoutUtility also disregards the sizes set here.
    /// </summary>
    private bool _ignoreLayout;
    public bool IgnoreLayout { get => _ignoreLayout; set => SceneChanges.Set(ref _ignoreLayout, value); }
    /// <summary>
    /// Zero is a real value that can win; only a negative one lets another element on the object
    /// answer.
    /// </summary>
    private float _minWidth = -1;
    public float MinWidth { get => _minWidth; set => SceneChanges.Set(ref _minWidth, value); }
    private float _minHeight = -1;
    public float MinHeight { get => _minHeight; set => SceneChanges.Set(ref _minHeight, value); }
    private float _preferredWidth = -1;
    public float PreferredWidth { get => _preferredWidth; set => SceneChanges.Set(ref _preferredWidth, value); }
    private float _preferredHeight = -1;
    public float PreferredHeight { get => _preferredHeight; set => SceneChanges.Set(ref _preferredHeight, value); }
    private float _flexibleWidth = -1;
    public float FlexibleWidth { get => _flexibleWidth; set => SceneChanges.Set(ref _flexibleWidth, value); }
    private float _flexibleHeight = -1;
    public float FlexibleHeight { get => _flexibleHeight; set => SceneChanges.Set(ref _flexibleHeight, value); }
    /// <summary>
    /// Starts above LayoutGroup's fixed 0, so a size set here beats the one a group on the same
    /// object computes.
    /// </summary>
    private int _layoutPriority = 1;
    public int LayoutPriority { get => _layoutPriority; set => SceneChanges.Set(ref _layoutPriority, value); }
}
