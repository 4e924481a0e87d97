/*
 * Stores four edge insets, which LayoutGroup reads as a start offset (left or top) and as a total
 * per axis.
 */
namespace Zorvane.Engine.UI.Layout;

/// <summary>Padding inside a layout group, in pixels.</summary>
public sealed class RectOffset
{
    private int _left;
    public int Left { get => _left; set => SceneChanges.Set(ref _left, value); }
    private int _right;
    public int Right { get => _right; set => SceneChanges.Set(ref _right, value); }
    private int _top;
    public int Top { get => _top; set => SceneChanges.Set(ref _top, value); }
    private int _bottom;
    public int Bottom { get => _bottom; set => SceneChanges.Set(ref _bottom, value); }
    /// <summary>
    /// Subtracted from the group's width to get the space for children; Vertical does the same for
    /// height.
    /// </summary>
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
}
