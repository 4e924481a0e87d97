using System.Numerics;
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine.Tilemaps;

/// <summary>Draws the sprite of every cell of the <see cref="Tilemap"/> on its object, stretched over the cell.</summary>
public sealed class TilemapRenderer : Renderer
{
    [NotCloned] private Tilemap? _map;

    internal override void Draw(Camera camera, DrawList list)
    {
        _map ??= GetComponent<Tilemap>();
        if (_map is null || !_map.IsActiveAndEnabled) { IsVisible = false; return; }
        var m = Transform.LocalToWorldMatrix;
        var size = _map.CellSize;
        var tint = _map.Color * Material.Color;
        bool any = false;
        foreach (var (cell, tile) in _map.Tiles)
        {
            if (tile.Sprite is not { } sprite || sprite.IsDestroyed) continue;
            var o = _map.CellToLocal(cell);
            Vector3 W(float x, float y) => Vector3.Transform(new Vector3(o.X + x, o.Y + y, o.Z), m);
            if (!(Project(camera, W(0, 0), out var bl) & Project(camera, W(0, size.Y), out var tl)
                & Project(camera, W(size.X, size.Y), out var tr) & Project(camera, W(size.X, 0), out var br))) continue;
            any = true;
            list.AddQuad(bl, tl, tr, br, Inset(sprite), tile.Color * tint, GreyTextures.Resolve(sprite.Texture, Material), null, null);
        }
        IsVisible = any;
    }

    /// <summary>The sprite's texture coordinates pulled in by half a texel, so filtering does not bleed the neighbouring sheet cells into seams.</summary>
    private static Vector4 Inset(Textures.Sprite sprite)
    {
        var uv = sprite.UvRect;
        float hx = 0.5f / sprite.Texture.Width, hy = 0.5f / sprite.Texture.Height;
        return new Vector4(uv.X + hx, uv.Y + hy, uv.Z - hx, uv.W - hy);
    }
}
