using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Tilemaps;

/// <summary>
/// What a tile map cell holds: a sprite drawn over the cell (tinted by <see cref="Color"/>) and/or
/// a scene object that the map clones into the cell. One tile may fill many cells.
/// </summary>
public class Tile : EngineObject
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Cloned under the tile map at the cell's centre when the tile is set (null = none).</summary>
    public GameObject? GameObject { get; set; }
}
