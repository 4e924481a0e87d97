/*
 * Arranges children in a grid of equal cells, ignoring the sizes the children ask for. Grid
 * derives the column and row counts from the child count, the constraint and the current
 * rectangle. CalculateLayout turns them into the group's own sizes, and SetLayout calls Grid again
 * to place the children, one axis per call.
 */
using System.Numerics;

namespace Zorvane.Engine.UI.Layout;

/// <summary>Places children in cells of a fixed size, filling rows (or columns) from a start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum ConstraintKind { Flexible, FixedColumnCount, FixedRowCount }

    private Vector2 _cellSize = new(100, 100);

    public Vector2 CellSize { get => _cellSize; set => SceneChanges.Set(ref _cellSize, value); }
    private Vector2 _spacing;
    public Vector2 Spacing { get => _spacing; set => SceneChanges.Set(ref _spacing, value); }
    private Corner _startCorner;
    public Corner StartCorner { get => _startCorner; set => SceneChanges.Set(ref _startCorner, value); }
    private Axis _startAxis;
    public Axis StartAxis { get => _startAxis; set => SceneChanges.Set(ref _startAxis, value); }
    private ConstraintKind _constraint;
    public ConstraintKind Constraint { get => _constraint; set => SceneChanges.Set(ref _constraint, value); }
    private int _constraintCount = 2;
    public int ConstraintCount { get => _constraintCount; set => SceneChanges.Set(ref _constraintCount, value); }

    private (int Columns, int Rows) Grid(int count, float width, float height)
    {
        // Without children there are no cells; SetLayout leaves early in that case, before it
        // divides by these counts.
        if (count == 0) return (0, 0);
        int cols, rows;
        switch (Constraint)
        {
            case ConstraintKind.FixedColumnCount:
                // Rounds up, so a partly filled last row counts: 7 children in 3 columns need 3
                // rows.
                cols = Math.Max(1, ConstraintCount); rows = (count + cols - 1) / cols; break;
            case ConstraintKind.FixedRowCount:
                rows = Math.Max(1, ConstraintCount); cols = (count + rows - 1) / rows; break;
            default:
                if (StartAxis == Axis.Horizontal)
                {
                    // A row has one gap fewer than cells, so one spacing is added before dividing:
                    // width 320 without padding, cells of 100 and spacing 10 give 330 / 110 = 3
                    // columns. The 0.001 keeps an exact fit from rounding down.
                    cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                    // No more columns than children, so alignment works on the cells in use rather
                    // than on empty ones.
                    cols = Math.Min(cols, count); rows = (count + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                    rows = Math.Min(rows, count); cols = (count + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    public override void CalculateLayout(int axis)
    {
        int n = Children.Count;
        var (cols, rows) = Grid(n, Rect.Rect.Width, Rect.Rect.Height);
        if (axis == 0)
        {
            // Unless the column count is fixed, the smaller size allows for a single column, so
            // the group can be narrowed and wrap into more rows.
            int minCols = Constraint == ConstraintKind.FixedColumnCount ? cols : Math.Min(1, n);
            SetTotals(0, Padding.Horizontal + minCols * CellSize.X + Math.Max(0, minCols - 1) * Spacing.X,
                Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X, 0);
        }
        else
        {
            // A flexible horizontal grid gets its row count from the current width, so this height
            // is right only once the width is set.
            SetTotals(1, Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y,
                Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y, 0);
        }
    }

    public override void SetLayout(int axis)
    {
        var children = Children;
        int n = children.Count;
        if (n == 0) return;
        var (cols, rows) = Grid(n, Rect.Rect.Width, Rect.Rect.Height);
        float blockW = cols * CellSize.X + (cols - 1) * Spacing.X, blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // Alignment sets the share of the free space that goes before the block; 0.5 centres it.
        float startX = Padding.Left + (Rect.Rect.Width - Padding.Horizontal - blockW) * Alignment(0);
        float startY = Padding.Top + (Rect.Rect.Height - Padding.Vertical - blockH) * Alignment(1);
        bool flipX = StartCorner is Corner.UpperRight or Corner.LowerRight, flipY = StartCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            // With 3 columns and 2 rows, child 3 lands in column 0, row 1 when filling rows, and
            // in column 1, row 1 when filling columns.
            int col = StartAxis == Axis.Horizontal ? i % cols : i / rows;
            int row = StartAxis == Axis.Horizontal ? i / cols : i % rows;
            // Mirrors the index to start from the opposite side: of 3 columns, 0 becomes 2.
            if (flipX) col = cols - 1 - col;
            if (flipY) row = rows - 1 - row;
            if (axis == 0) Place(children[i], 0, startX + col * (CellSize.X + Spacing.X), CellSize.X);
            else Place(children[i], 1, startY + row * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}
