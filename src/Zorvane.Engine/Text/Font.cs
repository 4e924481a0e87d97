namespace Zorvane.Engine.Text;

/// <summary>
/// A dynamic font: an ordered chain of faces. Each character is taken from the first face that
/// has it (Latin from the first, Chinese from a fallback); glyphs are rasterised on first use at
/// each size and copied into the shared atlas, which grows as new characters appear.
/// </summary>
public sealed class Font : EngineObject, IDisposable
{
    private static Font? s_default;
    private readonly List<FontFace> _faces;
    private readonly bool _ownsFaces;
    private readonly Dictionary<(int Codepoint, int Size), CharacterInfo> _characters = [];

    public GlyphAtlas Atlas { get; } = new();
    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>Raised after characters were added to the atlas (text labels re-layout on it).</summary>
    public event Action<Font>? TextureRebuilt;

    public Font(string name, IEnumerable<FontFace> faces, bool ownsFaces = true)
    {
        Name = name;
        _faces = [.. faces];
        _ownsFaces = ownsFaces;
        if (_faces.Count == 0) throw new ArgumentException("a font needs at least one face", nameof(faces));
    }

    // The system chain's faces, read once per process (any thread; see PrepareDefault) and kept for it.
    private static readonly Lazy<FontFace[]> s_defaultFaces = new(() => [.. SystemFaces()]);

    /// <summary>The system font chain found through fontconfig; a file that cannot be used is left out, with a warning.</summary>
    public static Font Default => s_default ??= new Font("Default", s_defaultFaces.Value, ownsFaces: false);

    /// <summary>
    /// Finds and reads the system chain's faces on the calling thread (a start-up thread beside the
    /// window's opening), so the first text drawn does not wait for fontconfig and the font files.
    /// </summary>
    public static void PrepareDefault() => _ = s_defaultFaces.Value;

    /// <summary>
    /// A font from file bytes (a bundle asset), falling back to the system chain for missing
    /// characters. Bytes that are not a usable font log an error and give the system chain alone.
    /// </summary>
    public static Font FromBytes(string name, byte[] bytes)
    {
        FontFace face;
        try
        {
            face = new FontFace(name, bytes);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"{e.Message}; the default font is used instead");
            return new Font(name, Default.Faces, ownsFaces: false);
        }
        return new Font(name, [face, .. Default.Faces], ownsFaces: false);
    }

    private static List<FontFace> SystemFaces()
    {
        var faces = new List<FontFace>();
        foreach (var path in FontLocator.DefaultChain)
        {
            try
            {
                faces.Add(FontFace.FromFile(path));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"system font '{path}' is left out: {e.Message}");
            }
        }
        return faces;
    }

    /// <summary>Line advance for a size: the rasteriser places glyphs in a box of the pixel size.</summary>
    public static int LineHeight(int size) => (int)MathF.Ceiling(size * 1.15f);

    public bool HasCharacter(int codepoint) => _faces.Any(f => f.HasGlyph(codepoint));

    /// <summary>Makes sure every character of <paramref name="text"/> is in the atlas at <paramref name="size"/>.</summary>
    public void RequestCharactersInTexture(string text, int size)
    {
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
            added |= Ensure(rune.Value, size, out _);
        if (added) TextureRebuilt?.Invoke(this);
    }

    /// <summary>Metrics of one character; rasterises it first when it is new.</summary>
    public CharacterInfo GetCharacterInfo(int codepoint, int size)
    {
        if (Ensure(codepoint, size, out var info)) TextureRebuilt?.Invoke(this);
        return info;
    }

    /// <summary>Layout-code form: metrics of <paramref name="ch"/> at <paramref name="size"/>; false when no face has it.</summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size)
    {
        info = GetCharacterInfo(ch, size);
        return HasCharacter(ch);
    }

    public bool TryGetCharacterInfo(int codepoint, int size, out CharacterInfo info) =>
        _characters.TryGetValue((codepoint, size), out info);

    private bool Ensure(int codepoint, int size, out CharacterInfo info)
    {
        size = Math.Clamp(size, 1, 512);
        if (_characters.TryGetValue((codepoint, size), out info)) return false;
        var face = _faces.FirstOrDefault(f => f.HasGlyph(codepoint)) ?? _faces[0];
        var glyph = face.Rasterise(codepoint, face.RasterHeightFor(size))
            ?? new GlyphBitmap(codepoint, size, size / 2, 0, 0, 0, 0, []);
        // A bitmap no atlas page can hold (a very wide glyph at a large size) keeps its advance and draws nothing.
        if (glyph.Width >= GlyphAtlas.PageSize || glyph.Height >= GlyphAtlas.PageSize)
            glyph = glyph with { Width = 0, Height = 0, Coverage = [] };
        // Every face's glyphs sit on the first face's baseline, measured down from the top of the size box.
        int offsetY = (int)MathF.Round(glyph.OffsetY - face.BaselineFor(size) + _faces[0].AscentFor(size));
        glyph = glyph with { Size = size, OffsetY = offsetY };
        AtlasPage? page = null;
        int ax = 0, ay = 0;
        if (glyph.Width > 0 && glyph.Height > 0) (page, ax, ay) = Atlas.Add(glyph);
        info = new CharacterInfo(codepoint, size, glyph.Advance, glyph.OffsetX, glyph.OffsetY, glyph.Width, glyph.Height, page, ax, ay);
        _characters[(codepoint, size)] = info;
        return true;
    }

    public void Dispose()
    {
        if (_ownsFaces) foreach (var f in _faces) f.Dispose();
        IsDestroyed = true;
    }
}
