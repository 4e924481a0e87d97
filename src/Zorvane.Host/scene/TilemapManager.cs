using Zorvane.Engine;
using Zorvane.Engine.Tilemaps;

namespace Zorvane.Host.Scene;

/// <summary>When created, puts a tile carrying <see cref="go"/> at cell (10, 10, 0) of the tile map of the child "battle".</summary>
public class TilemapManager : Behaviour
{
    public Tile? grass;
    public Tile? player;
    public Tile? trigger;
    public Tile? monster;
    public GameObject? go;
    private Tilemap? map;

    public Tilemap? Map => map;

    protected override void Awake()
    {
        map = Transform.Find("battle")?.GameObject.GetComponent<Tilemap>();
        if (map is null)
        {
            Debug.LogWarning($"'{GameObject.Name}' has no child \"battle\" with a tile map.");
            return;
        }
        var tile = new Tile { GameObject = go };
        map.SetTile(new Vector3Int(10, 10, 0), tile);
    }
}
