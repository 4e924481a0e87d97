namespace Zorvane.Engine.UI.Layout;

/// <summary>A component that computes sizes (children first) and then places or sizes, one axis at a time.</summary>
internal interface ILayoutController
{
    void CalculateLayout(int axis);
    void SetLayout(int axis);
}
