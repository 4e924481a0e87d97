namespace Zorvane.Engine.Text;

/// <summary>
/// CPU-side glyph atlas: 8-bit coverage pages filled shelf by shelf. A page's
/// <see cref="AtlasPage.Version"/> rises whenever glyphs are added, so a backend knows when to
/// re-upload it; a new page is opened when the current one is full.
/// </summary>
public sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    private const int Padding = 1;
    private readonly List<AtlasPage> _pages = [];
    private int _shelfX, _shelfY, _shelfHeight;

    public IReadOnlyList<AtlasPage> Pages => _pages;

    /// <summary>Copies a glyph into the atlas and gives where it went.</summary>
    public (AtlasPage Page, int X, int Y) Add(GlyphBitmap glyph)
    {
        int w = glyph.Width + Padding, h = glyph.Height + Padding;
        if (w > PageSize || h > PageSize) throw new ArgumentException("glyph larger than an atlas page");
        if (_pages.Count == 0) NewPage();
        if (_shelfX + w > PageSize) { _shelfY += _shelfHeight; _shelfX = 0; _shelfHeight = 0; }
        if (_shelfY + h > PageSize) NewPage();
        var page = _pages[^1];
        int x = _shelfX, y = _shelfY;
        for (int row = 0; row < glyph.Height; row++)
            Array.Copy(glyph.Coverage, row * glyph.Width, page.Pixels, (y + row) * PageSize + x, glyph.Width);
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        page.Version++;
        return (page, x, y);
    }

    private void NewPage()
    {
        var page = new AtlasPage(_pages.Count);
        // A solid block in the corner lets plain-colour quads draw from the glyph page too, so
        // labels and the panels behind them go out in one batch instead of switching textures.
        for (int y = 0; y < WhiteBlock; y++)
            for (int x = 0; x < WhiteBlock; x++) page.Pixels[y * PageSize + x] = 255;
        _pages.Add(page);
        _shelfX = WhiteBlock + Padding;
        _shelfY = _shelfHeight = 0;
        _shelfHeight = WhiteBlock + Padding;
    }

    private const int WhiteBlock = 4;
}

/// <summary>One square page of glyph coverage, row-major, top row first.</summary>
public sealed class AtlasPage(int index)
{
    public int Index { get; } = index;
    public byte[] Pixels { get; } = new byte[GlyphAtlas.PageSize * GlyphAtlas.PageSize];
    public int Version { get; internal set; }

    /// <summary>Texture coordinates (v up) of a fully covered texel, for drawing plain colour from this page.</summary>
    public static System.Numerics.Vector2 SolidUv => new(2f / GlyphAtlas.PageSize, 1f - 2f / GlyphAtlas.PageSize);
}
