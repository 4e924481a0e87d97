/*
 * Draws world sprites, a line and UI controls together in one window, then checks the result by
 * sampling single pixels. The world objects are set up first under a camera tagged as the main
 * one, the canvas controls follow, and frames run once both are in place. A pointer click opens
 * the drop-down before the capture, since the list pixel is read from that same picture.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Textures;
using Zorvane.Engine.UI;

namespace Zorvane.E2E.Tests.UI;

[Trait("Category", "E2E")]
public sealed class ControlGalleryTests
{
    [Fact]
    public void World_sprites_lines_and_every_control_draw_in_one_window()
    {
        using var host = new WindowHost();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var tex = Texture2D.FromImageBytes(File.ReadAllBytes(UpdatePanelScene.FixturePath("icon.png")));
        for (int i = 0; i < 5; i++)
        {
            var s = new GameObject("ship" + i).AddComponent<SpriteRenderer>();
            s.Sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 16);
            // The ships run from x -6 to 6 and from z 0 to 8, away from the camera at z -10.
            // Sorting order falls from 0 to -4 in step with the distance, so a nearer ship is
            // drawn over a farther one.
            s.Transform.Position = new Vector3(-6 + i * 3, -3, i * 2);
            s.SortingOrder = -i;
        }
        var line = new GameObject("route").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-6, -3, 0), new Vector3(-3, -1, 2), new Vector3(0, -3, 4), new Vector3(3, -1, 6), new Vector3(6, -3, 8)]);
        line.StartWidth = line.EndWidth = 0.15f;
        line.StartColor = new Color(1, 0.3f, 0.3f, 1);
        line.EndColor = new Color(0.3f, 1, 0.3f, 1);
        // Lower than the farthest ship's -4, which puts the route behind all five sprites.
        line.SortingOrder = -10;

        var canvas = UIFactory.CreateCanvas("c", new Vector2(1280, 720));
        var t1 = UIFactory.CreateToggle("t1", canvas.Transform, new Vector2(220, 40), "自动战斗", new Vector2(-450, 250));
        var t2 = UIFactory.CreateToggle("t2", canvas.Transform, new Vector2(220, 40), "Sound", new Vector2(-450, 190));
        t2.IsOn = false;
        var field = UIFactory.CreateInputField("f", canvas.Transform, new Vector2(300, 50), "输入昵称", new Vector2(-390, 110));
        var drop = UIFactory.CreateDropdown("d", canvas.Transform, new Vector2(260, 44), new Vector2(0, 250));
        drop.AddOptions(["亚洲 Asia", "Europe", "America"]);
        var bar = UIFactory.CreateImage("bar", canvas.Transform, new Vector2(300, 24), new Color(0.2f, 0.2f, 0.2f, 1), new Vector2(390, 250));
        // The fill is as large as its parent bar, so an amount of 0.6 covers 180 of the 300 units
        // and leaves the dark bar showing on the rest.
        var fill = UIFactory.CreateImage("fill", bar.Transform, new Vector2(300, 24), new Color(1, 0.6f, 0.1f, 1));
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethodKind.Horizontal;
        fill.FillAmount = 0.6f;
        var dial = UIFactory.CreateImage("dial", canvas.Transform, new Vector2(90, 90), new Color(0.3f, 0.8f, 1f, 1), new Vector2(390, 150));
        dial.Type = Image.ImageType.Filled;
        dial.FillAmount = 0.7f;
        host.Step(2);
        // Control positions are offsets from the canvas centre, while the mouse takes pixels with
        // y counted up from the bottom. The drop-down at (0, 250) is therefore at (640, 610).
        host.Input.MoveMouse(640, 250 + 360);
        host.Step();
        // Press and release fall in separate frames, so the UI sees the button go down and then
        // up. The two frames after the release let the list appear before the capture.
        host.Input.PressButton(); host.Step();
        host.Input.ReleaseButton(); host.Step(2);
        Assert.True(drop.IsExpanded);
        var shot = host.Capture();
        shot.SavePng(Path.Combine(UpdatePanelScene.RepoRoot(), "artifacts", "screenshots", "control_gallery.png"));

        // The nearest ship (at z = 0) is drawn where the camera projects it.
        var p = cam.WorldToScreenPoint(new Vector3(-6, -3, 0));
        // The sprite is 2 units wide (32 pixels at 16 per unit), and with a vertical field of 60
        // degrees one unit at distance 10 covers about 62 pixels. Going 55 left of the centre
        // therefore stays just inside the edge.
        var px = shot.GetPixel((int)p.X - 55, (int)p.Y);
        Assert.True(px.R > 200 && px.G > 120 && px.B < 120, $"ship pixel {px}");
        // The open list covers the toggle-free middle of the screen below the drop-down.
        var item = shot.GetPixel(530, 610 - 22 - 40 - 20);
        Assert.True(item.R > 200 && item.G > 200 && item.B > 200, $"list item pixel {item}");
        Assert.True(t1.IsOn);
        Assert.Equal("", field.TextValue);
    }
}
