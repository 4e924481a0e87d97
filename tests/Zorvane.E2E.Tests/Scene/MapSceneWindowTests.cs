/*
 * Renders a tile map scene in a window and judges it by pixel counts. The one test builds a
 * MapScene, advances it by whole frames through WindowHost and takes captures along the way; Near
 * decides whether a pixel matches a colour and Count tallies the matches over a capture. Order
 * matters: the captures named before and after bracket the dash movement, and the second of them
 * then serves as the full-length reference for the mini-map and as the picture for the sparkle
 * check.
 */
using System.Numerics;
using Zorvane.E2E.Tests.UI;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Tilemaps;

namespace Zorvane.E2E.Tests.Scene;

[Trait("Category", "E2E")]
public sealed class MapSceneWindowTests
{
    /// <summary>
    /// Compares channel by channel with an inclusive limit and ignores alpha. At tolerance 12 a red
    /// of 22 accepts 10 to 34, so a slightly blended pixel still counts.
    /// </summary>
    private static bool Near(Color32 a, Color32 b, int tolerance = 40) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>
    /// Samples a grid, not the whole picture: at the default step of 2 it reads about one pixel in
    /// four, so a result of 100 stands for roughly 400 matching pixels. Changing the step means
    /// rescaling the limits in the callers.
    /// </summary>
    private static int Count(ScreenCapture shot, Func<Color32, bool> match, int step = 2)
    {
        int n = 0;
        for (int x = 0; x < shot.Width; x += step)
            for (int y = 0; y < shot.Height; y += step)
                if (match(shot.GetPixel(x, y))) n++;
        return n;
    }

    [Fact]
    public void A_map_with_tiles_ports_flowing_routes_a_followed_ship_and_sparkles_draws_and_moves() => WindowThread.Run(() =>
    {
        using var host = new WindowHost();
        var scene = MapScene.Build();
        host.Step(2);
        var start = host.Capture();
        start.SavePng(Path.Combine(RepoPaths.Screenshots, "map_scene_start.png"));
        host.Step(118); // two seconds later, half-way along the first route
        var later = host.Capture();
        later.SavePng(Path.Combine(RepoPaths.Screenshots, "map_scene_sailing.png"));

        // The ship is where the camera projects it, and stays there: the camera follows it.
        var s0 = ShipPixel(scene, start);
        var s1 = ShipPixel(scene, later);
        Assert.True(Vector2.Distance(s0.Screen, s1.Screen) < 2, $"ship moved on screen from {s0.Screen} to {s1.Screen}");
        Assert.True(Near(s0.Colour, scene.ShipColour), $"ship pixel {s0.Colour}");
        Assert.True(Near(s1.Colour, scene.ShipColour), $"ship pixel {s1.Colour}");
        // Measured in world space, since a camera that follows the ship hides its travel on
        // screen.
        Assert.True(Vector3.Distance(scene.Ship.Transform.Position, MapScene.Ports[0]) > 3, "the ship sailed");

        // Tiles: water, shallows, sand and grass all show; ports are drawn as red markers.
        Assert.True(Count(later, c => Near(c, new Color32(22, 62, 142, 255), 12)) > 2000, "deep water");
        Assert.True(Count(later, c => Near(c, new Color32(72, 152, 62, 255), 12)) > 100, "grass");
        Assert.True(Count(later, c => Near(c, new Color32(230, 60, 40, 255), 20)) > 50, "ports");
        Assert.Equal(26 * 22, scene.Map.TileCount);
        Assert.NotNull(scene.Map.GetInstantiatedObject(new Vector3Int(10, 10)));

        // The three routes show in their colours, and their dashes move between frames.
        Assert.True(Count(later, c => Near(c, new Color32(80, 170, 255, 255), 25)) > 20, "blue route");
        Assert.True(Count(later, c => Near(c, new Color32(90, 230, 110, 255), 25)) > 20, "green route");
        Assert.True(Count(later, c => Near(c, new Color32(255, 90, 80, 255), 25)) > 20, "red route");
        var before = host.Capture();
        host.Step(7);
        var after = host.Capture();
        // The dashes are watched in an 81 by 81 pixel square around the point halfway between
        // ports 1 and 3. Any exact colour difference counts, and more than 20 of the 6561 pixels
        // must differ after seven frames.
        var mid = scene.Camera.WorldToScreenPoint((MapScene.Ports[1] + MapScene.Ports[3]) / 2);
        int changed = 0;
        for (int dx = -40; dx <= 40; dx++)
            for (int dy = -40; dy <= 40; dy++)
                if (!before.GetPixel((int)mid.X + dx, (int)mid.Y + dy).Equals(after.GetPixel((int)mid.X + dx, (int)mid.Y + dy))) changed++;
        Assert.True(changed > 20, $"route dashes did not move ({changed} pixels changed)");

        // The mini-map shows the routes as UI lines; filling the first one to a half halves its drawn length.
        int Gold(ScreenCapture shot) => Count(shot, c => Near(c, MapScene.MiniMapLineColour, 30), 1);
        int full = Gold(after);
        Assert.Equal(3, scene.MiniMap.Lines.Count);
        Assert.InRange(full, 400, 6000);
        var first = scene.MiniMap.GetLineRect(0)!;
        scene.MiniMap.SetLinePercent(0, 0.5f);
        var half = host.Capture();
        half.SavePng(Path.Combine(RepoPaths.Screenshots, "map_scene_minimap.png"));
        // Half the line's length times its thickness is the area that should vanish, taking one UI
        // unit as one pixel. A 200 by 4 line would give 400, and the 40 percent margin would
        // accept a drop of 240 to 560.
        int expectedLoss = (int)(first.SizeDelta.X * 0.5f * first.SizeDelta.Y);
        Assert.InRange(full - Gold(half), expectedLoss * 0.6, expectedLoss * 1.4);

        // Sparkles: live particles, drawn as warm bright dots over the port.
        Assert.InRange(scene.Effect.ParticleCount, 300, 400);
        var fx = scene.Camera.WorldToScreenPoint(scene.Effect.Transform.Position + new Vector3(0, 1, 0));
        int warm = 0;
        // Covers 161 by 161 pixels around a point one unit above the effect's origin, reading
        // every second pixel on both axes.
        for (int dx = -80; dx <= 80; dx += 2)
            for (int dy = -80; dy <= 80; dy += 2)
            {
                var c = after.GetPixel((int)fx.X + dx, (int)fx.Y + dy);
                // Blue is held under 200 to keep white pixels out of the count.
                if (c.R > 200 && c.G > 150 && c.B < 200) warm++;
            }
        Assert.True(warm > 15, $"no sparkles near the port ({warm})");
    });

    private static (Vector2 Screen, Color32 Colour) ShipPixel(MapScene scene, ScreenCapture shot)
    {
        var p = scene.Camera.WorldToScreenPoint(scene.Ship.Transform.Position);
        return (new Vector2(p.X, p.Y), shot.GetPixel((int)p.X, (int)p.Y));
    }
}
