using System.Numerics;
using Zorvane.Engine.Text;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.UI;

/// <summary>
/// One quad of a graphic in its own local space (corners bl, tl, tr, br; uv as u0, v0, u1, v1).
/// <see cref="Corners"/>, when set, gives each corner its own texture coordinate instead (fans).
/// </summary>
public readonly record struct UiQuad(Vector2 BL, Vector2 TL, Vector2 TR, Vector2 BR, Vector4 Uv, Color32 Color, Texture2D? Texture, AtlasPage? Page)
{
    public CornerUv? Corners { get; init; }
}

/// <summary>Texture coordinates of the four corners (bl, tl, tr, br).</summary>
public readonly record struct CornerUv(Vector2 BL, Vector2 TL, Vector2 TR, Vector2 BR);

/// <summary>The quads a graphic produces; cached until the graphic or its rectangle changes.</summary>
public sealed class UiMesh
{
    public List<UiQuad> Quads { get; } = [];

    public void Clear() => Quads.Clear();

    public void AddRect(float x0, float y0, float x1, float y1, Vector4 uv, Color32 color, Texture2D? texture, AtlasPage? page = null)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Quads.Add(new UiQuad(new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0), uv, color, texture, page));
    }

    public void Add(in UiQuad quad) => Quads.Add(quad);
}
