using System.Numerics;

namespace Zorvane.Engine.UI;

/// <summary>What a <see cref="RecyclingList"/> asks about its rows (0-based).</summary>
public interface IRecyclingListSource
{
    int RowCount(RecyclingList list);

    /// <summary>The row's height (vertical lists) or width (horizontal lists).</summary>
    float RowSize(RecyclingList list, int row);

    /// <summary>A filled cell for the row, normally from <see cref="RecyclingList.DequeueCell"/>; null shows nothing there.</summary>
    RecyclingCell? CellForRow(RecyclingList list, int row);
}

/// <summary>A cell of a <see cref="RecyclingList"/>: every cell template carries one.</summary>
public class RecyclingCell : Behaviour
{
    /// <summary>The row it shows now; -1 while it waits in the pool.</summary>
    [NotCloned] private int _row = -1;

    public int Row { get => _row; internal set => _row = value; }

    /// <summary>The template it was copied from (itself for a template).</summary>
    [NotCloned] internal RecyclingCell? Template;
}

/// <summary>
/// A scroll view that keeps cells only for the rows in view (plus <see cref="Margin"/> pixels on
/// each side) and reuses them while scrolling, so any number of rows costs a few cells. Rows have
/// sizes of their own (a table of offsets, searched by halving); a cell leaving the view is handed
/// to the next row that needs a cell of its template, without being switched off and on, so
/// steady scrolling allocates nothing. Works on the <see cref="ScrollRect"/> of its object.
/// </summary>
public class RecyclingList : Behaviour
{
    public enum ListDirection { Vertical, Horizontal }

    [NotCloned] private IRecyclingListSource? _source;
    [NotCloned] private float[] _offsets = [0];     // start of each row, and the end after the last
    [NotCloned] private float[] _sizes = [];
    [NotCloned] private int _rows;
    [NotCloned] private readonly List<RecyclingCell> _active = [];   // in row order, contiguous rows
    // released cells, still switched on (moved out of sight) for a few updates, with the update that released them
    [NotCloned] private readonly List<(RecyclingCell Cell, int Released)> _spare = [];
    [NotCloned] private int _updates;
    [NotCloned] private readonly Dictionary<RecyclingCell, Stack<RecyclingCell>> _pool = new(ReferenceEqualityComparer.Instance);
    [NotCloned] private int _created;

    public ScrollRect? Scroll { get; set; }
    public ListDirection Direction { get; set; } = ListDirection.Vertical;
    /// <summary>Gap between two rows.</summary>
    public float Spacing { get; set; }
    /// <summary>Pixels beyond each edge of the view that still get cells.</summary>
    public float Margin { get; set; } = 60;

    public IRecyclingListSource? Source { get => _source; set => _source = value; }

    public int RowCount => _rows;
    /// <summary>Cells showing rows now.</summary>
    public IReadOnlyList<RecyclingCell> ActiveCells => _active;
    /// <summary>Cells made since the list was built (copies of templates).</summary>
    public int CreatedCells => _created;
    /// <summary>Length of all rows and gaps along the scrolling axis.</summary>
    public float ContentLength => _rows == 0 ? 0 : _offsets[_rows] - Spacing;

    private bool Vertical => Direction == ListDirection.Vertical;
    private RectTransform? Content => Scroll?.Content;
    private RectTransform ViewRect => Scroll?.Viewport ?? (RectTransform)(Scroll?.Transform ?? Transform);
    private float ViewLength => Vertical ? ViewRect.Rect.Height : ViewRect.Rect.Width;

    protected internal override void Awake() => Scroll ??= GetComponent<ScrollRect>();

    /// <summary>Start of a row along the scrolling axis.</summary>
    public float RowOffset(int row) => _offsets[Math.Clamp(row, 0, _rows)];

    /// <summary>How far the content is scrolled from the start.</summary>
    public float ScrollOffset
    {
        get
        {
            var c = Content;
            if (c is null) return 0;
            return Vertical ? c.AnchoredPosition.Y : -c.AnchoredPosition.X;
        }
        set
        {
            var c = Content;
            if (c is null) return;
            float v = Math.Clamp(value, 0, MathF.Max(0, ContentLength - ViewLength));
            var p = c.AnchoredPosition;
            if (Vertical) p.Y = v; else p.X = -v;
            c.AnchoredPosition = p;
        }
    }

    /// <summary>
    /// A cell of <paramref name="template"/>'s kind, switched on: one released in the last few
    /// updates, one from the pool, or a new copy under the content.
    /// </summary>
    public RecyclingCell DequeueCell(RecyclingCell template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var key = template.Template ?? template;
        for (int i = _spare.Count - 1; i >= 0; i--)
        {
            var c = _spare[i].Cell;
            if (ReferenceEquals(c.Template, key))
            {
                _spare.RemoveAt(i);
                return c;
            }
        }
        if (_pool.TryGetValue(key, out var stack))
        {
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                if (c.IsDestroyed) continue;
                c.GameObject.SetActive(true);
                return c;
            }
        }
        var copy = Instantiate(key.GameObject, Content ?? Transform).GetComponent<RecyclingCell>()!;
        copy.Template = key;
        copy.GameObject.SetActive(true);
        _created++;
        return copy;
    }

    /// <summary>Reads the row count and sizes again, drops every cell and shows the rows from <paramref name="positionFactor"/> (0 start, 1 end).</summary>
    public void ReloadData(float positionFactor = 0)
    {
        ReleaseAll();
        FlushSpare(all: true);
        ReadRows();
        Scroll?.StopMovement();
        ScrollOffset = Math.Clamp(positionFactor, 0, 1) * MathF.Max(0, ContentLength - ViewLength);
        UpdateCells();
    }

    /// <summary>Destroys every cell, shown or pooled, and empties the list until the next reload.</summary>
    public void ClearAll()
    {
        ReleaseAll();
        FlushSpare(all: true);
        foreach (var stack in _pool.Values)
            foreach (var c in stack) Destroy(c.GameObject);
        _pool.Clear();
        _rows = 0;
        _offsets = [0];
        _sizes = [];
        SizeContent();
    }

    /// <summary>Asks for the cells of every shown row again (sizes unchanged).</summary>
    public void RefreshAll()
    {
        if (_active.Count == 0) { UpdateCells(); return; }
        int first = _active[0].Row, last = _active[^1].Row;
        ReleaseAll();
        for (int r = first; r <= last; r++) AddCell(r, append: true);
        FlushSpare();
    }

    /// <summary>Asks for one row's cell again when it is shown.</summary>
    public void RefreshRow(int row)
    {
        int at = _active.FindIndex(c => c.Row == row);
        if (at < 0) return;
        Release(_active[at]);
        _active.RemoveAt(at);
        var cell = _source?.CellForRow(this, row);
        if (cell is not null)
        {
            Place(cell, row);
            _active.Insert(at, cell);
        }
        FlushSpare();
    }

    /// <summary>
    /// Scrolls at once so that row <paramref name="row"/> starts at the view's start, shifted by
    /// <paramref name="listOffset"/> (fraction of the view) and <paramref name="cellOffset"/> (fraction of the row).
    /// </summary>
    public void JumpToRow(int row, float listOffset = 0, float cellOffset = 0)
    {
        if (_rows == 0) return;
        row = Math.Clamp(row, 0, _rows - 1);
        Scroll?.StopMovement();
        ScrollOffset = _offsets[row] + cellOffset * _sizes[row] - listOffset * ViewLength;
        UpdateCells();
    }

    protected internal override void LateUpdate() => UpdateCells();

    /// <summary>Brings the cells in line with the scroll position: releases rows that left the view, fills rows that came in.</summary>
    public void UpdateCells()
    {
        if (_source is null || Content is null || Content.IsDestroyed) return;
        _updates++;
        if (_rows == 0) { ReleaseAll(); FlushSpare(all: true); return; }
        float start = ScrollOffset - Margin, end = ScrollOffset + ViewLength + Margin;
        int first = FirstRowEndingAfter(start), last = FirstRowEndingAfter(end);
        if (last >= _rows || _offsets[last] >= end) last--;
        if (last < first) last = first;
        first = Math.Clamp(first, 0, _rows - 1);
        last = Math.Clamp(last, first, _rows - 1);

        if (_active.Count > 0 && (_active[0].Row > last || _active[^1].Row < first))
            ReleaseAll();
        while (_active.Count > 0 && _active[0].Row < first) { Release(_active[0]); _active.RemoveAt(0); }
        while (_active.Count > 0 && _active[^1].Row > last) { Release(_active[^1]); _active.RemoveAt(_active.Count - 1); }
        if (_active.Count == 0)
        {
            for (int r = first; r <= last; r++) AddCell(r, append: true);
        }
        else
        {
            for (int r = _active[0].Row - 1; r >= first; r--) AddCell(r, append: false);
            for (int r = _active[^1].Row + 1; r <= last; r++) AddCell(r, append: true);
        }
        FlushSpare();
    }

    // The first row whose end (its start plus its size) lies beyond pos; _rows when none.
    private int FirstRowEndingAfter(float pos)
    {
        int lo = 0, hi = _rows;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_offsets[mid] + _sizes[mid] > pos) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    private void AddCell(int row, bool append)
    {
        var cell = _source!.CellForRow(this, row);
        if (cell is null) return;
        Place(cell, row);
        if (append) _active.Add(cell); else _active.Insert(0, cell);
    }

    private void Place(RecyclingCell cell, int row)
    {
        cell.Row = row;
        var rt = (RectTransform)cell.Transform;
        var content = Content!;
        if (!ReferenceEquals(rt.Parent, content)) rt.SetParent(content, false);
        if (Vertical)
        {
            rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, _sizes[row]);
            rt.AnchoredPosition = new Vector2(0, -_offsets[row]);
        }
        else
        {
            rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(0, 1); rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(_sizes[row], 0);
            rt.AnchoredPosition = new Vector2(_offsets[row], 0);
        }
        if (!cell.GameObject.ActiveSelf) cell.GameObject.SetActive(true);
    }

    private void Release(RecyclingCell cell)
    {
        cell.Row = -1;
        if (cell.IsDestroyed) return;
        // out of sight beyond the content's start, until it is taken again or switched off
        var rt = (RectTransform)cell.Transform;
        rt.AnchoredPosition = Vertical ? new Vector2(0, 1e6f) : new Vector2(-1e6f, 0);
        _spare.Add((cell, _updates));
    }

    private void ReleaseAll()
    {
        foreach (var c in _active) Release(c);
        _active.Clear();
    }

    // Cells released and not taken again for a while are switched off and pooled. Keeping them on
    // for a few updates means a row count that goes up and down by one as rows cross the view's
    // edges does not switch cells off and on (which allocates) every time.
    private const int KeepReleased = 30;

    private void FlushSpare(bool all = false)
    {
        for (int i = _spare.Count - 1; i >= 0; i--)
        {
            var (c, released) = _spare[i];
            if (!all && _updates - released < KeepReleased && !c.IsDestroyed) continue;
            _spare.RemoveAt(i);
            if (c.IsDestroyed) continue;
            c.GameObject.SetActive(false);
            var key = c.Template ?? c;
            if (!_pool.TryGetValue(key, out var stack)) _pool[key] = stack = new Stack<RecyclingCell>();
            stack.Push(c);
        }
    }

    private void ReadRows()
    {
        _rows = Math.Max(0, _source?.RowCount(this) ?? 0);
        if (_sizes.Length != _rows) { _sizes = new float[_rows]; _offsets = new float[_rows + 1]; }
        float at = 0;
        for (int r = 0; r < _rows; r++)
        {
            float s = _source!.RowSize(this, r);
            if (!(s >= 0) || float.IsInfinity(s)) s = 0;
            _sizes[r] = s;
            _offsets[r] = at;
            at += s + Spacing;
        }
        _offsets[_rows] = at;
        SizeContent();
    }

    private void SizeContent()
    {
        var c = Content;
        if (c is null) return;
        if (Vertical)
        {
            c.AnchorMin = new Vector2(0, 1); c.AnchorMax = new Vector2(1, 1); c.Pivot = new Vector2(0.5f, 1);
            c.SizeDelta = new Vector2(0, ContentLength);
        }
        else
        {
            c.AnchorMin = new Vector2(0, 0); c.AnchorMax = new Vector2(0, 1); c.Pivot = new Vector2(0, 0.5f);
            c.SizeDelta = new Vector2(ContentLength, 0);
        }
    }
}
