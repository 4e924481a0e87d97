/*
 * Checks a Tilemap from two sides: the arithmetic between world points and cells, and what a
 * TilemapRenderer on the same object adds to the headless backend's draw list. The drawing tests
 * put an orthographic camera in the scene, set tiles, step a frame and only then read the draw
 * list. Clones made from a tile's GameObject are looked up by cell, and their lifetime is followed
 * as the tile is replaced.
 */
using System.Numerics;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Textures;
using Zorvane.Engine.Tilemaps;

namespace Zorvane.Engine.Tests.Scenery;

public sealed class TilemapTests : EngineTest
{
    [Theory]
    // world point -> cell, on a map at (10, 0, 0) with 2 × 1 cells
    [InlineData(10f, 0f, 0, 0)]
    [InlineData(11.9f, 0.9f, 0, 0)]
    [InlineData(12f, 1f, 1, 1)]
    [InlineData(9.9f, -0.1f, -1, -1)]
    [InlineData(3f, 5.5f, -4, 5)]
    public void World_points_fall_in_cells_and_cells_map_back_to_their_corners(float x, float y, int cx, int cy)
    {
        var map = new GameObject("map").AddComponent<Tilemap>();
        map.Transform.Position = new Vector3(10, 0, 0);
        map.CellSize = new Vector3(2, 1, 0);
        // Cells are found by rounding down, not towards zero: x = 9.9 is (9.9 - 10) / 2 = -0.05
        // cells from the map's origin, which must give -1, where a plain cast to int would give 0.
        var cell = map.WorldToCell(new Vector3(x, y, 0));
        Assert.Equal(new Vector3Int(cx, cy), cell);
        Approx.Equal(new Vector3(10 + cx * 2, cy, 0), map.CellToWorld(cell));
        // The centre lies half a cell from the corner, which is 1 in x and 0.5 in y for 2 × 1
        // cells.
        Approx.Equal(new Vector3(11 + cx * 2, cy + 0.5f, 0), map.GetCellCenterWorld(cell));
    }

    [Fact]
    public void Sheet_tiles_draw_per_cell_objects_are_cloned_into_cells_and_replaced_or_cleared()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var sheet = Texture2D.Solid(64, 32, new Color32(255, 255, 255, 255));
        // A 64 × 32 sheet in 16-pixel squares gives 4 columns and 2 rows. Rect.Y counts up from
        // the bottom edge, so the top row has Y = 16 although it comes first in the array.
        var sprites = SpriteSheet.Slice(sheet, 16, 16);
        Assert.Equal(8, sprites.Length);
        Assert.Equal(new Rect(0, 16, 16, 16), sprites[0].Rect); // top-left cell first
        Assert.Equal(new Rect(48, 0, 16, 16), sprites[7].Rect);

        var go = new GameObject("ground");
        var map = go.AddComponent<Tilemap>();
        go.AddComponent<TilemapRenderer>();
        var grass = new Tile { Sprite = sprites[1] };
        for (int x = 0; x < 3; x++) map.SetTile(new Vector3Int(x, 0), grass);
        var port = new GameObject("port");
        var portTile = new Tile { Sprite = sprites[2], GameObject = port };
        map.SetTile(new Vector3Int(1, 1), portTile);
        Host.StepFrame();
        // Three grass tiles and the sprite of portTile. The cloned object has no renderer, so it
        // adds nothing to the count.
        Assert.Equal(4, Host.Backend.DrawList.Count);
        var clone = map.GetInstantiatedObject(new Vector3Int(1, 1));
        Assert.NotNull(clone);
        Assert.Same(map.Transform, clone!.Transform.Parent);
        Approx.Equal(new Vector3(1.5f, 1.5f, 0), clone.Transform.Position);
        Assert.Equal((new Vector3Int(0, 0), new Vector3Int(3, 2)), map.CellBounds);

        map.SetTile(new Vector3Int(1, 1), grass);
        Host.StepFrame();
        // The new tile has no GameObject, so the clone of the old one must go. The check follows a
        // stepped frame and so does not demand that SetTile destroys it on the spot.
        Assert.True(clone.IsDestroyed);
        map.SetTile(new Vector3Int(0, 0), null);
        Assert.False(map.HasTile(new Vector3Int(0, 0)));
        map.ClearAllTiles();
        Host.StepFrame();
        Assert.Equal(0, Host.Backend.DrawList.Count);
    }

    [Fact]
    public void Maps_on_sibling_objects_are_layers_drawn_by_their_sorting_order()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Transform.Position = new Vector3(0, 0, -10);
        Tilemap Layer(string name, Color32 colour, int order)
        {
            var go = new GameObject(name);
            var map = go.AddComponent<Tilemap>();
            go.AddComponent<TilemapRenderer>().SortingOrder = order;
            map.SetTile(new Vector3Int(0, 0), new Tile { Sprite = Sprite.FromTexture(Texture2D.Solid(4, 4, colour)) });
            return map;
        }
        // The layer that belongs on top is created first, so drawing in creation order would fail
        // the test. Each layer has its own texture, which is how the draw list entries are told
        // apart.
        var top = Layer("decor", new Color32(255, 0, 0, 255), 5);
        var bottom = Layer("ground", new Color32(0, 255, 0, 255), -5);
        Host.StepFrame();
        var drawn = Host.Backend.DrawList.Items.ToArray();
        Assert.Equal(2, drawn.Length);
        Assert.Same(bottom.Tiles.Values.Single().Sprite!.Texture, drawn[0].Texture);
        Assert.Same(top.Tiles.Values.Single().Sprite!.Texture, drawn[1].Texture);
    }
}
