namespace Zorvane.Engine.Text;

/// <summary>
/// Metrics of one character at one size, as layout code reads them: advance in whole pixels,
/// the size asked for, and where its glyph sits in the atlas.
/// </summary>
public readonly record struct CharacterInfo(
    int Index, int Size, int Advance, int MinX, int OffsetY, int GlyphWidth, int GlyphHeight,
    AtlasPage? Page, int AtlasX, int AtlasY);
