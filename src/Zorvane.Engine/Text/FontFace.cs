using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zorvane.Engine.Text;

/// <summary>
/// One TrueType face held in native memory for the rasteriser. Rasterising needs no window, so the
/// headless backend measures text exactly as the windowed one draws it. The native rasteriser
/// trusts every offset in the file, so the file is checked first (<see cref="FontCheck"/>): a
/// damaged file is refused when the face is made, a damaged glyph is drawn as nothing.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private byte* _data;
    private readonly int _length;
    private readonly TrueTypeCmap _cmap;
    private readonly FontCheck _check;
    private bool _warned;

    public string Name { get; }

    public FontFace(string name, byte[] fileBytes)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        if (fileBytes.Length < 12) throw new InvalidDataException($"font '{name}' is too short");
        try
        {
            _check = FontCheck.Open(fileBytes);
            _cmap = TrueTypeCmap.Parse(fileBytes);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"font '{name}': {e.Message}", e);
        }
        Name = name;
        _length = fileBytes.Length;
        _data = (byte*)NativeMemory.Alloc((nuint)_length);
        fileBytes.CopyTo(new Span<byte>(_data, _length));
    }

    public static FontFace FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    public bool HasGlyph(int codepoint) => _cmap.Contains(codepoint);

    /// <summary>
    /// Pixel height to ask the rasteriser for so that the em square is <paramref name="size"/>
    /// pixels: it scales the ascender-to-descender height, which differs between faces.
    /// </summary>
    public int RasterHeightFor(int size) => Math.Max(1, (int)MathF.Round(size * (float)(_cmap.Ascender - _cmap.Descender) / _cmap.UnitsPerEm));

    /// <summary>Distance from the top of the rasteriser's box to the baseline, for a glyph asked at <see cref="RasterHeightFor"/>.</summary>
    public float BaselineFor(int size) => RasterHeightFor(size) * (float)_cmap.Ascender / (_cmap.Ascender - _cmap.Descender);

    /// <summary>Ascender at <paramref name="size"/> em pixels.</summary>
    public float AscentFor(int size) => size * (float)_cmap.Ascender / _cmap.UnitsPerEm;

    /// <summary>Rasterises one glyph; null when the rasteriser gives nothing or the glyph's data is damaged.</summary>
    public GlyphBitmap? Rasterise(int codepoint, int size)
    {
        ObjectDisposedException.ThrowIf(_data == null, this);
        if (_check.CheckGlyph(codepoint, size) is { } problem)
        {
            if (!_warned)
            {
                _warned = true;
                Zorvane.Engine.Debug.LogWarning($"font '{Name}': U+{codepoint:X4} is not drawn ({problem}); further damaged glyphs of this font are not reported");
            }
            return null;
        }
        int cp = codepoint;
        GlyphInfo* glyphs = Raylib.LoadFontData(_data, _length, size, &cp, 1, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var g = glyphs[0];
            int w = g.Image.Width, h = g.Image.Height;
            if (w < 0 || h < 0 || w > FontCheck.MaxGlyphSide || h > FontCheck.MaxGlyphSide)
                return null;
            var coverage = new byte[w * h];
            // Glyph images are 8-bit greyscale; a blank glyph (space) may carry no pixels at all.
            if (g.Image.Data != null && coverage.Length > 0 && g.Image.Format == PixelFormat.UncompressedGrayscale)
                new ReadOnlySpan<byte>(g.Image.Data, coverage.Length).CopyTo(coverage);
            return new GlyphBitmap(codepoint, size, g.AdvanceX, g.OffsetX, g.OffsetY, w, h, coverage);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }

    public void Dispose()
    {
        if (_data == null) return;
        NativeMemory.Free(_data);
        _data = null;
    }
}
