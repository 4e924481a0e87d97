/*
 * Projects the four corners of a flat rectangle through the object's transform and queues them as
 * one quad, tinted by its own colour times the material's.
 */
using System.Numerics;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Rendering;

/// <summary>A textured rectangle in the object's local xy-plane, centred on its origin.</summary>
public sealed class QuadRenderer : Renderer
{
    public Texture2D? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Texture repeat (tiling) and scroll offset, as a material would apply them.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; }

    internal override void Draw(Camera camera, DrawList list)
    {
        var m = Transform.LocalToWorldMatrix;
        float hx = Size.X / 2, hy = Size.Y / 2;
        Vector3 W(float x, float y) => Vector3.Transform(new Vector3(x, y, 0), m);
        // The non-short-circuit & runs all four projections, so every out corner is assigned; one
        // failure hides the whole quad.
        bool ok = Project(camera, W(-hx, -hy), out var bl) & Project(camera, W(-hx, hy), out var tl)
            & Project(camera, W(hx, hy), out var tr) & Project(camera, W(hx, -hy), out var br);
        IsVisible = ok;
        if (!ok) return;
        // Offset is the start and scale the span: scale 2 with offset 0.25 gives u from 0.25 to
        // 2.25.
        var uv = new Vector4(TextureOffset.X, TextureOffset.Y, TextureOffset.X + TextureScale.X, TextureOffset.Y + TextureScale.Y);
        list.AddQuad(bl, tl, tr, br, uv, Color * Material.Color, GreyTextures.Resolve(Texture, Material), null, null);
    }
}
