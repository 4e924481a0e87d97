using System.Numerics;

namespace Zorvane.Engine.Tilemaps;

/// <summary>
/// A grid of tiles in the object's local xy-plane: cell (x, y) covers
/// [x·w, (x+1)·w) × [y·h, (y+1)·h) of <see cref="CellSize"/> (w, h), and z stacks cells (z·depth).
/// A map is one layer; several maps on sibling objects with different sorting orders make layers.
/// A <see cref="TilemapRenderer"/> on the same object draws the sprites.
/// </summary>
public sealed class Tilemap : Behaviour
{
    [NotCloned] private readonly Dictionary<Vector3Int, Tile> _tiles = [];
    [NotCloned] private readonly Dictionary<Vector3Int, GameObject> _instances = [];

    public Vector3 CellSize { get; set; } = new(1, 1, 0);
    public Color Color { get; set; } = Color.White;
    public int TileCount => _tiles.Count;
    public IReadOnlyDictionary<Vector3Int, Tile> Tiles => _tiles;

    public Tile? GetTile(Vector3Int cell) => _tiles.GetValueOrDefault(cell);
    public bool HasTile(Vector3Int cell) => _tiles.ContainsKey(cell);

    /// <summary>The scene object cloned for the cell's tile, or null.</summary>
    public GameObject? GetInstantiatedObject(Vector3Int cell) =>
        _instances.TryGetValue(cell, out var go) && !go.IsDestroyed ? go : null;

    /// <summary>Puts <paramref name="tile"/> in the cell (null clears it); replaces the cell's object.</summary>
    public void SetTile(Vector3Int cell, Tile? tile)
    {
        if (_instances.Remove(cell, out var old)) Destroy(old);
        if (tile is null) _tiles.Remove(cell);
        else
        {
            _tiles[cell] = tile;
            if (tile.GameObject is { IsDestroyed: false } template)
            {
                var go = Instantiate(template, Transform, false);
                go.Transform.LocalPosition = GetCellCenterLocal(cell);
                _instances[cell] = go;
            }
        }
    }

    public void ClearAllTiles()
    {
        foreach (var go in _instances.Values) Destroy(go);
        _instances.Clear();
        _tiles.Clear();
    }

    public Vector3 CellToLocal(Vector3Int cell) => new(cell.X * CellSize.X, cell.Y * CellSize.Y, cell.Z * CellSize.Z);

    public Vector3 GetCellCenterLocal(Vector3Int cell) => CellToLocal(cell) + new Vector3(CellSize.X / 2, CellSize.Y / 2, 0);

    /// <summary>World position of the cell's bottom-left corner.</summary>
    public Vector3 CellToWorld(Vector3Int cell) => Transform.TransformPoint(CellToLocal(cell));

    public Vector3 GetCellCenterWorld(Vector3Int cell) => Transform.TransformPoint(GetCellCenterLocal(cell));

    /// <summary>The cell containing a world point (its z is taken from the map's plane).</summary>
    public Vector3Int WorldToCell(Vector3 world) => LocalToCell(Transform.InverseTransformPoint(world));

    public Vector3Int LocalToCell(Vector3 local) => new(
        CellSize.X == 0 ? 0 : (int)MathF.Floor(local.X / CellSize.X),
        CellSize.Y == 0 ? 0 : (int)MathF.Floor(local.Y / CellSize.Y),
        CellSize.Z == 0 ? 0 : (int)MathF.Floor(local.Z / CellSize.Z));

    /// <summary>Smallest box of cells holding every tile (empty map: zero size at the origin).</summary>
    public (Vector3Int Min, Vector3Int Max) CellBounds
    {
        get
        {
            if (_tiles.Count == 0) return (Vector3Int.Zero, Vector3Int.Zero);
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
            foreach (var c in _tiles.Keys) { x0 = Math.Min(x0, c.X); y0 = Math.Min(y0, c.Y); x1 = Math.Max(x1, c.X); y1 = Math.Max(y1, c.Y); }
            return (new Vector3Int(x0, y0), new Vector3Int(x1 + 1, y1 + 1));
        }
    }

    protected internal override void OnDestroy() => _instances.Clear();
}
