using System.Numerics;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Tilemaps;

/// <summary>Cuts a texture into equal cells, numbered row by row from the top-left, as tile art is laid out.</summary>
public static class SpriteSheet
{
    public static Sprite[] Slice(Texture2D texture, int cellWidth, int cellHeight, float pixelsPerUnit = 0)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (cellWidth <= 0 || cellHeight <= 0) throw new ArgumentOutOfRangeException(nameof(cellWidth), "cell size must be positive");
        int columns = texture.Width / cellWidth, rows = texture.Height / cellHeight;
        float ppu = pixelsPerUnit > 0 ? pixelsPerUnit : cellWidth;
        var sprites = new Sprite[columns * rows];
        for (int row = 0; row < rows; row++)
            for (int col = 0; col < columns; col++)
            {
                // Sprite rectangles count from the bottom row; sheets are read from the top.
                var rect = new Rect(col * cellWidth, texture.Height - (row + 1) * cellHeight, cellWidth, cellHeight);
                var s = Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f), ppu);
                s.Name = $"{texture.Name}_{row * columns + col}";
                sprites[row * columns + col] = s;
            }
        return sprites;
    }
}
