using System.Numerics;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Rendering;

public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>
/// Draws a sprite in the world: one world unit is <see cref="Sprite.PixelsPerUnit"/> pixels of the
/// sprite. Sliced and tiled modes cover <see cref="Size"/>; sliced is drawn stretched.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; }
    /// <summary>Size in world units for sliced and tiled drawing.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>The local-space box the sprite covers.</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite is null) return default;
            var size = DrawMode == SpriteDrawMode.Simple
                ? new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) / Sprite.PixelsPerUnit
                : Size;
            return new Rect(-Sprite.Pivot.X * size.X, -Sprite.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    internal override void Draw(Camera camera, DrawList list)
    {
        if (Sprite is null) return;
        var b = LocalBounds;
        var m = Transform.LocalToWorldMatrix;
        Vector3 W(float x, float y) => Vector3.Transform(new Vector3(x, y, 0), m);
        bool ok = Project(camera, W(b.XMin, b.YMin), out var bl) & Project(camera, W(b.XMin, b.YMax), out var tl)
            & Project(camera, W(b.XMax, b.YMax), out var tr) & Project(camera, W(b.XMax, b.YMin), out var br);
        IsVisible = ok;
        if (!ok) return;
        var uv = Sprite.UvRect;
        if (DrawMode == SpriteDrawMode.Tiled && Sprite.Rect.Width >= Sprite.Texture.Width && Sprite.Rect.Height >= Sprite.Texture.Height)
        {
            // A whole-texture sprite tiles by repeating texture coordinates; a scrolling material
            // ("_ScrollSpeed", tiles per second) slides them along the length, as route lines do.
            float tilesX = b.Width * Sprite.PixelsPerUnit / Sprite.Rect.Width, tilesY = b.Height * Sprite.PixelsPerUnit / Sprite.Rect.Height;
            float scroll = Material.HasProperty("_ScrollSpeed") ? Time.CurrentTime * Material.GetFloat("_ScrollSpeed") % 1f : 0f;
            uv = new Vector4(scroll, 0, scroll + tilesX, tilesY);
        }
        if (FlipX) uv = new Vector4(uv.Z, uv.Y, uv.X, uv.W);
        if (FlipY) uv = new Vector4(uv.X, uv.W, uv.Z, uv.Y);
        var tint = Color * Material.Color;
        list.AddQuad(bl, tl, tr, br, uv, tint, GreyTextures.Resolve(Sprite.Texture, Material), null, null);
    }
}
