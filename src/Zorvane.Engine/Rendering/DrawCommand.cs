using System.Numerics;
using Zorvane.Engine.Text;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// One textured quad in screen pixels (origin bottom-left, y up). Corners go bottom-left,
/// top-left, top-right, bottom-right; UVs are (u, v) with v up. A quad draws from a texture,
/// from a glyph atlas page (coverage used as alpha), or plain colour when both are null.
/// </summary>
public struct DrawCommand
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color32 Color;
    public Texture2D? Texture;
    public AtlasPage? GlyphPage;
    /// <summary>Scissor rectangle in screen pixels, or null for none.</summary>
    public Rect? Clip;
}
