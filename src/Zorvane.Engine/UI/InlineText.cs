/*
 * Shows marked-up text as glyph and underline quads and turns clicks on its links into events.
 * Setting the text parses it once into a document; layout then places that document's runs for a
 * given width. Drawing and link tests share one cached layout, so a click is tested against the
 * same placement that is drawn. Size queries lay out into a separate result. Changes to text, font
 * or layout settings go through Invalidate, which drops the cached width and marks the quads
 * dirty.
 */
using System.Numerics;
using Zorvane.Engine.Text;
using Zorvane.Engine.UI.Events;
using Zorvane.Engine.UI.Layout;
using TextFont = Zorvane.Engine.Text.Font;

namespace Zorvane.Engine.UI;

/// <summary>
/// A label of inline rich text (<see cref="RichMarkup"/>): runs of their own colour, size, weight,
/// slant and underline, wrapped into the rectangle's width, with links that raise
/// <see cref="OnHrefClick"/> when clicked. Malformed markup is shown as written.
/// </summary>
public class InlineText : Graphic, ILayoutElement, IHrefClickSource, IPointerClickHandler
{
    private string _text = "";
    private TextFont? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private float _lineSpacing = 1f;
    [NotCloned] private RichDocument _doc = new();
    [NotCloned] private readonly InlineLayoutResult _layout = new();
    /// <summary>
    /// Scratch result for size queries, kept apart so that measuring at another width cannot
    /// overwrite the layout in use for drawing and clicks.
    /// </summary>
    [NotCloned] private readonly InlineLayoutResult _measure = new();
    [NotCloned] private HrefClickEvent _onHrefClick = new();
    [NotCloned] private float _layoutWidth = float.NaN;

    public string text { get => TextValue; set => TextValue = value; }

    /// <summary>The markup shown; null reads back as "".</summary>
    public string TextValue
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            // The document must be replaced before Invalidate, whose redraw callbacks may already
            // ask for the new layout.
            _doc = RichMarkup.Parse(value);
            Invalidate();
        }
    }

    /// <summary>
    /// The default font is fetched on first read; setting null returns to it.
    /// </summary>
    public TextFont Font { get => _font ??= TextFont.Default; set { _font = value; Invalidate(); } }
    public int FontSize { get => _fontSize; set { int v = Math.Clamp(value, 1, 300); if (v != _fontSize) { _fontSize = v; Invalidate(); } } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; Invalidate(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { _hOverflow = value; Invalidate(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Invalidate(); } }

    public HrefClickEvent OnHrefClick => _onHrefClick;

    /// <summary>The parsed runs and links of <see cref="TextValue"/>.</summary>
    public RichDocument Document => _doc;

    /// <summary>The layout at the rectangle's current width.</summary>
    public InlineLayoutResult LayoutResult
    {
        get
        {
            float w = RectTransform.Rect.Width;
            // NaN differs from every number, itself included, so the first read and the first
            // after Invalidate always lay out again. The same result object is refilled each time,
            // so callers should not keep it across changes.
            if (w != _layoutWidth) LayoutAt(w, _layout);
            _layoutWidth = w;
            return _layout;
        }
    }

    /// <summary>
    /// Measured without a width limit, so automatic wrapping plays no part.
    /// </summary>
    public float PreferredWidth { get { LayoutAt(float.PositiveInfinity, _measure); return _measure.Width; } }
    /// <summary>
    /// Depends on the rectangle's present width, so the width has to be settled before this is
    /// read.
    /// </summary>
    public float PreferredHeight { get { LayoutAt(RectTransform.Rect.Width, _measure); return _measure.Height; } }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>The preferred height when wrapped at <paramref name="width"/>.</summary>
    public float PreferredHeightAt(float width) { LayoutAt(width, _measure); return _measure.Height; }

    private void Invalidate()
    {
        _layoutWidth = float.NaN;
        SetVerticesDirty();
    }

    private void LayoutAt(float width, InlineLayoutResult into)
    {
        // Without wrapping the line limit is infinite, while the real width is still passed on for
        // alignment. The anchor's value modulo 3 is the column and, in Origin, divided by 3 the
        // row: 4 gives column 1 and row 1.
        float wrap = HorizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity;
        InlineTextLayout.Layout(_doc, Font, FontSize, LineSpacing, wrap, width, (int)Alignment % 3, into);
    }

    // Offset from the layout's top-left space to the rectangle's local space.
    private Vector2 Origin(Rect rect, InlineLayoutResult layout)
    {
        int row = (int)Alignment / 3;
        // Height of the text's top edge. In a rectangle from 0 to 100 with text 40 high, the rows
        // give 100, 70 and 40. Rounding the result keeps the offset on whole units.
        float top = row switch
        {
            0 => rect.Y + rect.Height,
            1 => rect.Y + (rect.Height + layout.Height) / 2,
            _ => rect.Y + layout.Height,
        };
        return new Vector2(MathF.Round(rect.X), MathF.Round(top));
    }

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        var layout = LayoutResult;
        var o = Origin(rect, layout);
        float page = GlyphAtlas.PageSize;
        foreach (var g in layout.Glyphs)
        {
            var style = _doc.Runs[g.Run].Style;
            var color = ToColor32(Tinted(style));
            var i = g.Info;
            // Atlas rows count down from the top while v grows upward, so both v values are taken
            // from 1 and the glyph's lower edge comes first.
            var uv = new Vector4(i.AtlasX / page, 1 - (i.AtlasY + i.GlyphHeight) / page, (i.AtlasX + i.GlyphWidth) / page, 1 - i.AtlasY / page);
            float x0 = o.X + g.X, y0 = o.Y + g.Y, x1 = x0 + i.GlyphWidth, y1 = y0 + i.GlyphHeight;
            // a slanted quad for italics, a second copy one pixel over for bold
            float skew = style.Italic ? i.GlyphHeight * 0.2f : 0;
            for (int pass = 0; pass < (style.Bold ? 2 : 1); pass++)
            {
                // Corners go lower left, upper left, upper right, lower right. Only the upper two
                // get the skew, so a glyph 20 high leans 4 units to the right.
                mesh.Add(new UiQuad(new(x0 + pass, y0), new(x0 + pass + skew, y1), new(x1 + pass + skew, y1), new(x1 + pass, y0),
                    uv, color, null, i.Page));
            }
        }
        foreach (var u in layout.Underlines)
        {
            var color = ToColor32(Tinted(_doc.Runs[u.Index].Style));
            mesh.AddRect(o.X + u.X0, o.Y + u.Y0, o.X + u.X1, o.Y + u.Y1, new Vector4(0, 0, 1, 1), color, null);
        }
    }

    private Color Tinted(in RichStyle style)
    {
        // A run's own colour replaces the label's, but its alpha is still multiplied by the
        // label's, so fading the label fades every run: 0.5 and 0.5 give 0.25.
        if (style.Color is not { } c) return Color;
        return new Color(c.R, c.G, c.B, c.A * Color.A);
    }

    /// <summary>The link under a point of the rectangle's local space, or null.</summary>
    public HrefClick? LinkAt(Vector2 local)
    {
        var layout = LayoutResult;
        var o = Origin(RectTransform.Rect, layout);
        // Undoes the offset used for drawing, since link boxes are in layout space. The first box
        // that contains the point wins.
        float x = local.X - o.X, y = local.Y - o.Y;
        foreach (var box in layout.LinkBoxes)
            if (box.Contains(x, y)) return _doc.Links[box.Index];
        return null;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || eventData.Button != PointerButton.Left) return;
        // Link boxes know nothing of the screen, so the position is first brought into local
        // space; when that fails the click is dropped.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, RectTransformUtility.EventCamera(RectTransform), out var local)) return;
        if (LinkAt(local) is { } link) _onHrefClick.Invoke(link);
    }
}
