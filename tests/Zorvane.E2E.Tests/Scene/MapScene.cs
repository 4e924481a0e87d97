using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Animation;
using Zorvane.Engine.Particles;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Textures;
using Zorvane.Engine.Tilemaps;
using Zorvane.Engine.UI;
using Zorvane.Host.Scene;
using Zorvane.Host.UI;

namespace Zorvane.E2E.Tests.Scene;

/// <summary>
/// A sea map as the game's map screen builds it: a tile map of water and islands on the ground
/// plane (x–z), ports placed as tile objects, route lines between the ports in three colours with
/// scrolling dashes, a ship sailing one route with the camera following it, and a particle effect.
/// Also used by the frame benchmarks, with many more route segments and particles.
/// </summary>
public sealed class MapScene
{
    public static readonly Vector3[] Ports =
    [
        new(4.5f, 0, 4.5f), new(14.5f, 0, 6.5f), new(10.5f, 0, 10.5f), new(20.5f, 0, 14.5f), new(6.5f, 0, 16.5f),
    ];

    public required Camera Camera { get; init; }
    public required Tilemap Map { get; init; }
    public required DrawShipLine Routes { get; init; }
    public required List<GameObject> Lines { get; init; }
    public required GameObject Ship { get; init; }
    public required ParticleSystem Effect { get; init; }
    public required Color32 ShipColour { get; init; }
    /// <summary>The corner mini-map: the routes again as UI lines from the panel manager's effect pool.</summary>
    public required DrawLines MiniMap { get; init; }
    public static readonly Color32 MiniMapLineColour = new(255, 200, 60, 255);

    /// <summary>
    /// Builds the map. <paramref name="extraSegments"/> more route segments are drawn in a grid over the
    /// sea and <paramref name="particles"/> is the size of the particle effect (kept alive by a burst).
    /// </summary>
    public static MapScene Build(int extraSegments = 0, int particles = 400)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.BackgroundColor = new Color(0.05f, 0.1f, 0.2f, 1);
        cam.Transform.Position = new Vector3(4.5f, 12, -4.5f);
        cam.Transform.Rotation = Orientation.LookRotation(new Vector3(0, -12, 9), Vector3.UnitY);

        // Tile art: four 16 px cells (deep water, shallows, sand, grass) with a little texture.
        var sheet = new Texture2D(64, 16) { Name = "sea_tiles" };
        Color32[] baseColours = [new(20, 60, 140, 255), new(40, 120, 170, 255), new(220, 200, 140, 255), new(70, 150, 60, 255)];
        for (int x = 0; x < 64; x++)
            for (int y = 0; y < 16; y++)
            {
                var c = baseColours[x / 16];
                int n = ((x * 7 + y * 13) % 5) * 4;
                sheet.SetPixel(x, y, new Color32((byte)Math.Min(255, c.R + n), (byte)Math.Min(255, c.G + n), (byte)Math.Min(255, c.B + n), 255));
            }
        sheet.Apply();
        var cells = SpriteSheet.Slice(sheet, 16, 16);
        var tiles = cells.Select(s => new Tile { Sprite = s }).ToArray();

        var root = new GameObject("map");
        var battle = new GameObject("battle");
        battle.Transform.SetParent(root.Transform, false);
        // Local xy of the map becomes the ground: x stays x, y becomes z.
        battle.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var map = battle.AddComponent<Tilemap>();
        var tmr = battle.AddComponent<TilemapRenderer>();
        tmr.SortingOrder = -100;
        for (int x = 0; x < 26; x++)
            for (int y = 0; y < 22; y++)
            {
                float island = Island(x + 0.5f, y + 0.5f);
                int kind = island > 1.25f ? 3 : island > 1.0f ? 2 : island > 0.6f ? 1 : 0;
                map.SetTile(new Vector3Int(x, y), tiles[kind]);
            }

        // Ports: a marker template placed into port cells by the map (one through the tile-map manager).
        var portTemplate = Marker("port", new Color32(230, 60, 40, 255), 0.9f);
        portTemplate.SetActive(false);
        root.SetActive(false);
        var manager = root.AddComponent<TilemapManager>();
        manager.go = portTemplate;
        root.SetActive(true);
        var portTile = new Tile { Sprite = cells[2], GameObject = portTemplate };
        foreach (var p in Ports) map.SetTile(map.WorldToCell(p), portTile);
        foreach (var p in map.Tiles.Where(t => t.Value == portTile).Select(t => t.Key))
            map.GetInstantiatedObject(p)!.SetActive(true);
        map.GetInstantiatedObject(new Vector3Int(10, 10))?.SetActive(true);

        // Route lines in three colours, dashes scrolling along them.
        var routes = new GameObject("routes").AddComponent<DrawShipLine>();
        routes.blueLine = LineTemplate("blue_line", new Color32(80, 170, 255, 255));
        routes.greenLine = LineTemplate("green_line", new Color32(90, 230, 110, 255));
        routes.redLine = LineTemplate("red_line", new Color32(255, 90, 80, 255));
        routes.m_LineWidth = 0.25f;
        routes.m_ScrollSpeed = 1.5f;
        routes.m_Scale = 1;
        var lines = new List<GameObject>
        {
            Show(routes.CreateLine("route_0", Ports[0], Ports[1], 1, "Default")!),
            Show(routes.CreateLine("route_1", Ports[1], Ports[3], 2, "Default")!),
            Show(routes.CreateLine("route_2", Ports[2], Ports[4], 3, "Default")!),
        };
        for (int i = 0; i < extraSegments; i++)
        {
            // A grid of short segments in the camera's view at the start.
            float gx = i % 40 * 0.4f - 3, gz = i / 40 * 0.5f + 1;
            lines.Add(Show(routes.CreateLine("grid_" + i, new Vector3(gx, 0.01f, gz), new Vector3(gx + 0.3f, 0.01f, gz + 0.2f), i % 3 + 1, "Default")!));
        }

        // The ship sails route 0 and back, and the camera keeps its offset to it.
        var ship = Marker("ship", new Color32(255, 235, 90, 255), 0.8f);
        ship.Transform.Position = Ports[0] + new Vector3(0, 0.05f, 0);
        var voyage = new AnimationClip("voyage") { Loop = true };
        var a = Ports[0] + new Vector3(0, 0.05f, 0);
        var b = Ports[1] + new Vector3(0, 0.05f, 0);
        voyage.SetTransformKeys("", [0, 4, 8], positions: [a, b, a]);
        var animator = ship.AddComponent<Animator>();
        animator.Clips = [voyage];
        animator.PlayOnStart = "voyage";
        cam.GameObject.AddComponent<CameraFollow>().target = ship.Transform;

        // Sparkles over the destination port.
        var fx = new GameObject("sparkles");
        fx.Transform.Position = Ports[2] + new Vector3(0, 0.2f, 0);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Texture = Dot();
        ps.MaxParticles = Math.Max(particles, 1);
        ps.StartLifetime = 1.2f;
        ps.StartSpeed = 1.5f;
        ps.StartSize = 0.18f;
        ps.ShapeAngle = 30;
        ps.GravityModifier = 0.1f;
        ps.EmissionRate = particles / 1.2f * 1.05f; // a little over: the count stays at its cap
        ps.StartColor = new Color(1, 0.95f, 0.6f, 1);
        ps.ColorOverLifetime = Gradient.Between(Color.White, new Color(1, 0.4f, 0.1f, 0));
        ps.SortingOrder = 50;
        ps.RandomSeed = 11;
        fx.AddComponent<ParticleSpeed>();

        return new MapScene
        {
            Camera = cam, Map = map, Routes = routes, Lines = lines, Ship = ship, Effect = ps,
            ShipColour = new Color32(255, 235, 90, 255), MiniMap = MiniMapPanel(),
        };
    }

    /// <summary>A 260 × 220 panel in the top-right corner with the three routes drawn as fillable UI lines.</summary>
    private static DrawLines MiniMapPanel()
    {
        var panels = new GameObject("GameManager").AddComponent<PanelManager>();
        var canvas = UIFactory.CreateCanvas("minimap_canvas", new Vector2(1280, 720));
        var panel = UIFactory.CreateImage("minimap", canvas.Transform, new Vector2(260, 220), new Color(0, 0, 0, 0.55f), new Vector2(500, 230));
        // Templates sit active under an inactive holder, as loaded templates do.
        var holder = new GameObject("templates");
        holder.SetActive(false);
        var template = new GameObject("route_ui", typeof(RectTransform));
        template.Transform.SetParent(holder.Transform, false);
        var image = template.AddComponent<Image>();
        image.Color = MiniMapLineColour;
        image.Type = Image.ImageType.Filled;
        image.FillMethod = Image.FillMethodKind.Horizontal;
        var lines = panel.GameObject.AddComponent<DrawLines>();
        lines.tex = template;
        lines.width = 4;
        lines.sub_len = 6;
        lines.Panels = panels;
        Vector3 P(int i) => new((Ports[i].X - 12.5f) * 9, (Ports[i].Z - 10.5f) * 9, 0);
        lines.DrawLine(P(0), P(1));
        lines.DrawLine(P(1), P(3));
        lines.DrawLine(P(2), P(4));
        return lines;
    }

    private static GameObject Show(GameObject line)
    {
        line.SetActive(true);
        return line;
    }

    private static float Island(float x, float z)
    {
        float v = 0;
        foreach (var p in Ports) v += 1.4f / (1 + Vector2.DistanceSquared(new Vector2(x, z), new Vector2(p.X, p.Z)) / 3);
        return v;
    }

    /// <summary>A flat round marker of one colour, laid on the ground.</summary>
    private static GameObject Marker(string name, Color32 colour, float size)
    {
        var tex = new Texture2D(32, 32) { Name = name };
        for (int x = 0; x < 32; x++)
            for (int y = 0; y < 32; y++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16, 16));
                tex.SetPixel(x, y, d < 14 ? colour : d < 16 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 0));
            }
        tex.Apply();
        var go = new GameObject(name);
        var child = new GameObject("art");
        child.Transform.SetParent(go.Transform, false);
        child.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var sr = child.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 32 / size);
        sr.SortingOrder = 10;
        return go;
    }

    private static GameObject LineTemplate(string name, Color32 colour)
    {
        // A dash and a gap: scrolling makes the line flow.
        var tex = new Texture2D(32, 8) { Name = name };
        for (int x = 0; x < 32; x++)
            for (int y = 0; y < 8; y++)
                tex.SetPixel(x, y, x < 20 ? colour : new Color32(colour.R, colour.G, colour.B, 40));
        tex.Apply();
        var go = new GameObject(name);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(tex, new Rect(0, 0, 32, 8), new Vector2(0.5f, 0.5f), 32);
        sr.DrawMode = SpriteDrawMode.Tiled;
        go.SetActive(false);
        return go;
    }

    private static Texture2D Dot()
    {
        var tex = new Texture2D(16, 16) { Name = "dot" };
        for (int x = 0; x < 16; x++)
            for (int y = 0; y < 16; y++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(8, 8)) / 8;
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(255 * Math.Clamp(1 - d, 0, 1))));
            }
        tex.Apply();
        return tex;
    }
}
