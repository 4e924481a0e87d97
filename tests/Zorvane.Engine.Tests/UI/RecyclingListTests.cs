/*
 * Checks that RecyclingList shows the right rows with few cells while it is scrolled, jumped,
 * dragged, refreshed, reloaded and cleared. The list asks its source for the row count, row sizes
 * and a cell per row; the source takes that cell from DequeueCell and fills it. Rows records the
 * requests, so tests can tell which rows were filled and in what order, while Filler does the same
 * work without allocating. NewList sets up the scroll view and loads it, and AssertCellsMatchRows
 * checks that the shown cells fit their rows.
 */
using System.Numerics;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tests.UI;

public sealed class RecyclingListTests : IDisposable
{
    private readonly UiHost ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>Rows of a given size; every cell asked for is filled with its row's label and recorded.</summary>
    private sealed class Rows(int count, Func<int, float> size, params RecyclingCell[] templates) : IRecyclingListSource
    {
        /// <summary>
        /// Can be changed after construction; the list is told through ReloadData.
        /// </summary>
        public int Count = count;
        /// <summary>
        /// Holds rows in the order they were asked for, repeats included. Tests clear it after the
        /// first load to see just the requests that follow.
        /// </summary>
        public readonly List<int> Filled = [];
        public Func<int, int> TemplateOf = _ => 0;

        public int RowCount(RecyclingList list) => Count;
        public float RowSize(RecyclingList list, int row) => size(row);

        public RecyclingCell? CellForRow(RecyclingList list, int row)
        {
            // The cell may have shown another row before, so its label is written on each request.
            var cell = list.DequeueCell(templates[TemplateOf(row)]);
            cell.GetComponentInChildren<global::Zorvane.Engine.UI.Text>()!.TextValue = "row " + row;
            Filled.Add(row);
            return cell;
        }
    }

    private static RecyclingCell Template(string name, float height)
    {
        var img = UIFactory.CreateImage(name, null, new Vector2(280, height), Color.White);
        UIFactory.CreateText("label", img.Transform, new Vector2(280, height), "", 16);
        // A template serves only as a pattern for clones and must not show up itself;
        // AssertCellsMatchRows checks that the cells in use are active.
        img.GameObject.SetActive(false);
        return img.GameObject.AddComponent<RecyclingCell>();
    }

    private RecyclingList NewList(Rows rows, RecyclingList.ListDirection direction = RecyclingList.ListDirection.Vertical, float margin = 60)
    {
        var scroll = UIFactory.CreateScrollView("list", ui.Root, new Vector2(300, 400), Color.Gray);
        scroll.Horizontal = direction == RecyclingList.ListDirection.Horizontal;
        scroll.Vertical = !scroll.Horizontal;
        var list = scroll.GameObject.AddComponent<RecyclingList>();
        list.Direction = direction;
        list.Margin = margin;
        list.Source = rows;
        // A frame runs before the load, so that the view has been laid out by the time the list
        // works out which rows fit into it.
        ui.Step();
        list.ReloadData();
        return list;
    }

    /// <summary>
    /// Checks that the shown rows are consecutive and ascending, that each label belongs to its
    /// row, and that each cell sits at its row's offset, negated because content runs downwards.
    /// The position check reads y, so it suits vertical lists only. An empty list passes, so
    /// callers check the count themselves where it matters.
    /// </summary>
    private static void AssertCellsMatchRows(RecyclingList list)
    {
        var cells = list.ActiveCells;
        for (int i = 0; i < cells.Count; i++)
        {
            Assert.Equal(cells[0].Row + i, cells[i].Row);
            Assert.Equal("row " + cells[i].Row, cells[i].GetComponentInChildren<global::Zorvane.Engine.UI.Text>()!.TextValue);
            Assert.True(cells[i].GameObject.ActiveSelf);
            Assert.Equal(-list.RowOffset(cells[i].Row), ((RectTransform)cells[i].Transform).AnchoredPosition.Y);
        }
    }

    [Fact]
    public void Ten_thousand_rows_scrolled_top_to_bottom_use_only_the_cells_that_fit_plus_the_margin()
    {
        var rows = new Rows(10_000, _ => 40, Template("cell", 40));
        var list = NewList(rows);
        // 400 px of view and 60 px of margin on each side: at most 520 / 40 + 1 rows overlap it
        int most = 520 / 40 + 1;
        // At offset 0 nothing lies above, and the view plus lower margin reaches 460 px, 460 / 40
        // = 11.5, so rows 0 to 11 are shown.
        Assert.Equal(Enumerable.Range(0, 12), list.ActiveCells.Select(c => c.Row));
        Assert.Equal(10_000 * 40, list.ContentLength);
        var seen = new HashSet<int>();
        rows.Filled.Clear();
        var scroll = list.Scroll!;
        // A step of 37 px is shorter than a 40 px row, so no row is skipped. The last offsets pass
        // the end of the scroll range, and the final position of ContentLength - 400 shows that
        // they are clamped.
        for (float offset = 0; offset <= list.ContentLength; offset += 37)
        {
            list.ScrollOffset = offset;
            ui.Step();
            Assert.InRange(list.ActiveCells.Count, 1, most);
            AssertCellsMatchRows(list);
            foreach (var c in list.ActiveCells) seen.Add(c.Row);
        }
        Assert.Equal(10_000, seen.Count);
        Assert.InRange(list.CreatedCells, 1, most + 1);
        // every row filled once, in order, as it came into view
        Assert.Equal(Enumerable.Range(12, 10_000 - 12), rows.Filled);
        Assert.Equal(9_999, list.ActiveCells[^1].Row);
        Assert.Equal(list.ContentLength - 400, scroll.Content!.AnchoredPosition.Y);
    }

    [Fact]
    public void Jump_to_row_shows_it_at_the_top_and_fills_exactly_the_rows_around_it()
    {
        var rows = new Rows(10_000, _ => 40, Template("cell", 40));
        var list = NewList(rows);
        rows.Filled.Clear();
        list.JumpToRow(5_000);
        Assert.Equal(5_000 * 40, list.ScrollOffset);
        // 60 px of margin reach into rows 4998 and 4999 above, 460 px below end inside row 5011
        Assert.Equal(Enumerable.Range(4_998, 14), list.ActiveCells.Select(c => c.Row));
        // Sorted first, since the order in which a jump fills its rows is left open here.
        Assert.Equal(Enumerable.Range(4_998, 14), rows.Filled.Order());
        AssertCellsMatchRows(list);
        // The jump took effect without a frame; this step checks that the scroll view then leaves
        // the offset alone.
        ui.Step();
        Assert.Equal(5_000 * 40, list.ScrollOffset);

        // Row 9999 starts at 399960, but the last offset that still fills the view is 400000 - 400
        // = 399600, so the jump stops there.
        list.JumpToRow(9_999);
        Assert.Equal(list.ContentLength - 400, list.ScrollOffset);
        // The last argument adds a share of the row's own size: 0.5 * 40 = 20.
        list.JumpToRow(0, 0, 0.5f);
        Assert.Equal(20, list.ScrollOffset);
    }

    [Fact]
    public void Rows_of_their_own_heights_and_templates_get_matching_cells()
    {
        var small = Template("small", 30);
        var big = Template("big", 90);
        // Rows 0, 3, 6 and so on up to 999 are big, 334 of 1000. Size and template follow the same
        // test on the row; if they drifted apart, the checks on cell height and name would fail.
        var rows = new Rows(1_000, r => r % 3 == 0 ? 90 : 30, small, big) { TemplateOf = r => r % 3 == 0 ? 1 : 0 };
        var list = NewList(rows);
        Assert.Equal(334 * 90 + 666 * 30, list.ContentLength);
        for (int step = 0; step < 200; step++)
        {
            list.ScrollOffset += 53;
            ui.Step();
            foreach (var c in list.ActiveCells)
            {
                // A recycled cell must go back to rows of its own template, and the clone's name
                // tells which one it came from.
                Assert.Equal(c.Row % 3 == 0 ? "big(Clone)" : "small(Clone)", c.GameObject.Name);
                Assert.Equal(c.Row % 3 == 0 ? 90 : 30, ((RectTransform)c.Transform).SizeDelta.Y);
            }
            AssertCellsMatchRows(list);
        }
        int r0 = list.ActiveCells[0].Row;
        Assert.Equal(list.RowOffset(r0) + (r0 % 3 == 0 ? 90 : 30), list.RowOffset(r0 + 1));
    }

    [Fact]
    public void Refreshing_asks_for_shown_rows_again_and_reload_and_clear_rebuild()
    {
        var rows = new Rows(100, _ => 50, Template("cell", 50));
        var list = NewList(rows);
        list.JumpToRow(10);
        rows.Filled.Clear();
        list.RefreshRow(12);
        Assert.Equal([12], rows.Filled);
        // Row 90 is not on show after the jump to row 10, so refreshing it asks the source for
        // nothing.
        list.RefreshRow(90);
        Assert.Equal([12], rows.Filled);
        rows.Filled.Clear();
        list.RefreshAll();
        Assert.Equal(list.ActiveCells.Select(c => c.Row), rows.Filled);
        AssertCellsMatchRows(list);

        // Three rows of 50 px are shorter than the 400 px view, so the reload also has to bring
        // the offset back to 0.
        rows.Count = 3;
        list.ReloadData();
        Assert.Equal([0, 1, 2], list.ActiveCells.Select(c => c.Row));
        Assert.Equal(0, list.ScrollOffset);
        int made = list.CreatedCells;
        list.ClearAll();
        Assert.Empty(list.ActiveCells);
        Assert.Equal(0, list.RowCount);
        // The frame lets the removal of the cell objects finish before the content is searched,
        // inactive ones included.
        ui.Step();
        Assert.Empty(list.Scroll!.Content!.GetComponentsInChildren<RecyclingCell>(includeInactive: true));
        list.ReloadData(1);
        // CreatedCells keeps counting across ClearAll, and a rise of exactly 3 shows that no old
        // cell was reused.
        Assert.Equal(made + 3, list.CreatedCells);
    }

    [Fact]
    public void Horizontal_list_places_cells_left_to_right()
    {
        var rows = new Rows(500, _ => 100, Template("cell", 100));
        var list = NewList(rows, RecyclingList.ListDirection.Horizontal, margin: 0);
        // With no margin, the 300 px wide view holds three 100 px rows; row 3 starts exactly at
        // the edge and does not count as shown.
        Assert.Equal([0, 1, 2], list.ActiveCells.Select(c => c.Row));
        list.JumpToRow(250);
        // Content moves left as the list scrolls, hence the negative x, while cells lie at
        // positive offsets inside it.
        Assert.Equal(-25_000, list.Scroll!.Content!.AnchoredPosition.X);
        Assert.Equal([250, 251, 252], list.ActiveCells.Select(c => c.Row));
        Assert.Equal(25_100, ((RectTransform)list.ActiveCells[1].Transform).AnchoredPosition.X);
    }

    [Fact]
    public void Dragging_the_list_scrolls_it_and_recycles_cells()
    {
        var rows = new Rows(1_000, _ => 40, Template("cell", 40));
        var list = NewList(rows);
        var centre = UiHost.Centre(list.Scroll!);
        // The pointer travels 300 px upwards, which pulls later rows into view.
        ui.Drag(centre - new Vector2(0, 150), centre + new Vector2(0, 150));
        ui.Step(30);
        Assert.True(list.ScrollOffset > 250, $"offset {list.ScrollOffset}");
        Assert.Contains(list.ActiveCells, c => c.Row >= 10);
        AssertCellsMatchRows(list);
    }

    [Fact]
    public void Steady_scrolling_allocates_nothing_once_warm()
    {
        // a fill that keeps its cells' parts, as scripts do
        var template = Template("cell", 40);
        var labels = new Dictionary<RecyclingCell, global::Zorvane.Engine.UI.Text>(ReferenceEqualityComparer.Instance);
        var rows = new Rows(100_000, _ => 40, template);
        var list = NewList(rows);
        // Rows builds a new string and grows its record on each fill, which would count as
        // allocation, so Filler takes over with the same row count and size.
        list.Source = new Filler(template, labels);
        list.ReloadData();
        float offset = 0;
        void Scroll(int updates)
        {
            // UpdateCells is called directly, without a frame, so the measurement covers the
            // list's own work and not the rest of the UI.
            for (int i = 0; i < updates; i++) { offset += 13; list.ScrollOffset = offset; list.UpdateCells(); }
        }
        // Warm-up: 500 * 13 = 6500 px pass about 160 rows, enough to create the cells and enter
        // their labels in the dictionary before measuring starts.
        Scroll(500);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Scroll(3000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(list.CreatedCells, 1, 15);
    }

    private sealed class Filler(RecyclingCell template, Dictionary<RecyclingCell, global::Zorvane.Engine.UI.Text> labels) : IRecyclingListSource
    {
        public int RowCount(RecyclingList list) => 100_000;
        public float RowSize(RecyclingList list, int row) => 40;

        public RecyclingCell? CellForRow(RecyclingList list, int row)
        {
            var cell = list.DequeueCell(template);
            // The component search runs once per cell, not per row; recycled cells find their
            // label in the dictionary, which is keyed by object identity.
            if (!labels.TryGetValue(cell, out var label)) labels[cell] = label = cell.GetComponentInChildren<global::Zorvane.Engine.UI.Text>()!;
            // Both strings are literals, so changing the text creates no new string.
            label.TextValue = row % 2 == 0 ? "even" : "odd";
            return cell;
        }
    }
}
