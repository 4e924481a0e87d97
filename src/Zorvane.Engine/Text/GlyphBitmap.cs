namespace Zorvane.Engine.Text;

/// <summary>
/// One rasterised glyph at one pixel size: 8-bit coverage plus the placement the rasteriser
/// reported. <see cref="OffsetY"/> is measured down from the top of the line box.
/// </summary>
public sealed record GlyphBitmap(int Codepoint, int Size, int Advance, int OffsetX, int OffsetY, int Width, int Height, byte[] Coverage);
