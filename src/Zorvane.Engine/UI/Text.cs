/*
 * Lays out a string with TextLayout and emits one textured rectangle per glyph, taken from the
 * atlas page that holds it. Property setters only mark the vertices dirty; layout happens in
 * OnPopulateMesh, which first picks a size if best fit is on. The preferred sizes measure the same
 * string through the same Settings helper, but with FontSize.
 */
using System.Numerics;
using Zorvane.Engine.Text;
using Zorvane.Engine.UI.Layout;
using TextFont = Zorvane.Engine.Text.Font;

namespace Zorvane.Engine.UI;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A text label drawn from the font's glyph atlas. Preferred sizes come from the real glyph
/// metrics; changing the text or its look raises the redraw notification.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private TextFont? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _bestFit;
    /// <summary>
    /// Filled again by each layout and handed out by Glyphs as the same list, so a caller that
    /// keeps it will see later layouts.
    /// </summary>
    [NotCloned] private readonly List<PlacedGlyph> _glyphs = [];

    public string text { get => TextValue; set => TextValue = value; }

    /// <summary>The string shown; null reads back as "".</summary>
    public string TextValue
    {
        get => _text;
        set { value ??= ""; if (_text != value) { _text = value; SetVerticesDirty(); } }
    }

    /// <summary>
    /// The default font is looked up on first read and then kept; setting null brings it back on
    /// the next read.
    /// </summary>
    public TextFont Font { get => _font ??= TextFont.Default; set { _font = value; SetVerticesDirty(); } }
    /// <summary>
    /// Compared after clamping, so setting 400 when the size is already 300 causes no redraw.
    /// </summary>
    public int FontSize { get => _fontSize; set { int v = Math.Clamp(value, 1, 300); if (v != _fontSize) { _fontSize = v; SetVerticesDirty(); } } }
    private FontStyle _fontStyle;
    public FontStyle FontStyle { get => _fontStyle; set { if (!EqualityComparer<FontStyle>.Default.Equals(_fontStyle, value)) { _fontStyle = value; SetVerticesDirty(); } } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetVerticesDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { _hOverflow = value; SetVerticesDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { _vOverflow = value; SetVerticesDirty(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetVerticesDirty(); } }
    private bool _supportRichText;
    public bool SupportRichText { get => _supportRichText; set { if (!EqualityComparer<bool>.Default.Equals(_supportRichText, value)) { _supportRichText = value; SetVerticesDirty(); } } }
    private bool _alignByGeometry;
    public bool AlignByGeometry { get => _alignByGeometry; set { if (!EqualityComparer<bool>.Default.Equals(_alignByGeometry, value)) { _alignByGeometry = value; SetVerticesDirty(); } } }
    /// <summary>Shrinks the size (down to <see cref="ResizeTextMinSize"/>) until the text fits.</summary>
    public bool ResizeTextForBestFit { get => _bestFit; set { _bestFit = value; SetVerticesDirty(); } }
    private int _resizeTextMinSize = 10;
    public int ResizeTextMinSize { get => _resizeTextMinSize; set { if (!EqualityComparer<int>.Default.Equals(_resizeTextMinSize, value)) { _resizeTextMinSize = value; SetVerticesDirty(); } } }
    private int _resizeTextMaxSize = 40;
    public int ResizeTextMaxSize { get => _resizeTextMaxSize; set { if (!EqualityComparer<int>.Default.Equals(_resizeTextMaxSize, value)) { _resizeTextMaxSize = value; SetVerticesDirty(); } } }

    private TextSettings Settings(int size) => new(Font, size, Alignment, HorizontalOverflow, VerticalOverflow, LineSpacing);

    public float PreferredWidth => TextLayout.PreferredWidth(_text, Settings(FontSize));
    /// <summary>
    /// Wrapping depends on the current width, so the width must be settled before this is read.
    /// </summary>
    public float PreferredHeight => TextLayout.PreferredHeight(_text, Settings(FontSize), RectTransform.Rect.Width);
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>The glyphs of the last layout, in the label's local space.</summary>
    public IReadOnlyList<PlacedGlyph> Glyphs { get { GetMesh(); return _glyphs; } }

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect)
    {
        int size = FontSize;
        // Best fit replaces FontSize altogether, so the result can also be larger than it, up to
        // ResizeTextMaxSize.
        if (ResizeTextForBestFit) size = BestFitSize(rect);
        TextLayout.Layout(_text, Settings(size), rect, _glyphs);
        var color = ToColor32(Color);
        float page = GlyphAtlas.PageSize;
        foreach (var g in _glyphs)
        {
            var i = g.Info;
            // Atlas rows count down from the top while v counts up from the bottom, hence the 1 -
            // terms. On a page of 1024, a glyph at AtlasY 256 with height 64 gets v from 0.6875 to
            // 0.75.
            var uv = new Vector4(i.AtlasX / page, 1 - (i.AtlasY + i.GlyphHeight) / page, (i.AtlasX + i.GlyphWidth) / page, 1 - i.AtlasY / page);
            mesh.AddRect(g.X, g.Y, g.X + g.Width, g.Y + g.Height, uv, color, null, i.Page);
        }
    }

    /// <summary>
    /// Binary search for the largest size that fits, assuming that if a size fits, smaller ones do
    /// too. With 10..40 and 28 as the largest fit, it tries 25, 33, 29, 27 and 28. If even the
    /// minimum is too big, the minimum is returned.
    /// </summary>
    private int BestFitSize(Rect rect)
    {
        // Keeps the size at 1 or more and the range in order; a maximum below the minimum is
        // raised to it.
        int lo = Math.Max(1, ResizeTextMinSize), hi = Math.Max(lo, ResizeTextMaxSize);
        while (lo < hi)
        {
            // Rounds up so that the search ends: with lo 10 and hi 11, rounding down would try 10
            // again and again.
            int mid = (lo + hi + 1) / 2;
            var s = Settings(mid);
            // The 0.01 slack absorbs float error in the measurements. Width is tested only without
            // wrapping, as wrapped text shows its excess as height.
            bool fits = TextLayout.PreferredHeight(_text, s, rect.Width) <= rect.Height + 0.01f &&
                (HorizontalOverflow == HorizontalWrapMode.Wrap || TextLayout.PreferredWidth(_text, s) <= rect.Width + 0.01f);
            if (fits) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}
