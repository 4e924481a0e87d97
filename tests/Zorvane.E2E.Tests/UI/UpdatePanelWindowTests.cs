/*
 * Tests the update panel from UpdatePanelScene in two ways. The first test plays a user's session
 * in one window: it clicks the button, drags the slider, then turns the wheel over the list and
 * drags it, checking callbacks, values and captured pixels on the way. Its stages build on one
 * another, since the pointer and the list keep their position from one to the next. The second
 * test lays the same panel out under a headless and a windowed host and compares the numbers.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;

namespace Zorvane.E2E.Tests.UI;

[Trait("Category", "E2E")]
public sealed class UpdatePanelWindowTests
{
    /// <summary>
    /// Weighted brightness in whole numbers; the weights add up to 1000, so the result stays within
    /// 0 to 255. The button's green (92, 200, 92) gives 155396 / 1000 = 155.
    /// </summary>
    private static int Luma(Color32 c) => (c.R * 299 + c.G * 587 + c.B * 114) / 1000;

    [Fact]
    public void Template_panel_shows_in_a_window_and_answers_clicks_drags_and_wheel() => WindowThread.Run(() =>
    {
        using var host = new WindowHost();
        var scene = UpdatePanelScene.Create();
        int clicks = 0;
        scene.Ok.OnClick.AddListener(() => clicks++);
        var sliderValues = new List<float>();
        scene.Slider.OnValueChanged.AddListener(sliderValues.Add);
        int listChanges = 0;
        scene.List.OnValueChanged.AddListener(_ => listChanges++);
        host.Step(3);

        // The label draws text pixels: bright glyph pixels inside the title box, none where the box is empty.
        var before = host.Capture();
        var title = ((RectTransform)scene.Title.Transform);
        var corners = new Vector3[4];
        title.GetWorldCorners(corners);
        int bright = 0;
        for (int x = (int)corners[0].X; x < (int)corners[2].X; x++)
            for (int y = (int)corners[0].Y; y < (int)corners[2].Y; y++)
                if (Luma(before.GetPixel(x, y)) > 200) bright++;
        Assert.InRange(bright, 300, 20000);
        var okCentre = UpdatePanelScene.Centre(scene.Ok);
        // The colour is read 5 percent in from the left edge, not at the centre where the mouse
        // goes, to stay clear of a centred label.
        var okPixel = UpdatePanelScene.Point(scene.Ok, 0.05f, 0.5f);
        var normal = before.GetPixel((int)okPixel.X, (int)okPixel.Y);
        Assert.Equal(new Color32(0x5C, 0xC8, 0x5C, 255), normal);

        // Pressing tints the button darker while held; releasing over it clicks once.
        host.Input.MoveMouse(okCentre.X, okCentre.Y);
        host.Step();
        host.Input.PressButton();
        // Eight held frames give the tint time to change before the capture. Brightness must then
        // have fallen from 155 to below 115.
        host.Step(8);
        var pressedShot = host.Capture();
        var pressed = pressedShot.GetPixel((int)okPixel.X, (int)okPixel.Y);
        Assert.True(Luma(pressed) < Luma(normal) - 40, $"pressed {pressed} should be darker than {normal}");
        // Holding alone must not count; the click is due on release.
        Assert.Equal(0, clicks);
        host.Input.ReleaseButton();
        host.Step(8);
        Assert.Equal(1, clicks);
        var released = host.Capture().GetPixel((int)okPixel.X, (int)okPixel.Y);
        Assert.True(Luma(released) > Luma(pressed) + 30, $"released {released} should be lighter than pressed {pressed}");

        // Dragging the slider from a quarter to three quarters of its track.
        var from = UpdatePanelScene.Point(scene.Slider, 0.25f, 0.5f);
        var to = UpdatePanelScene.Point(scene.Slider, 0.75f, 0.5f);
        host.Input.MoveMouse(from.X, from.Y);
        host.Step();
        host.Input.PressButton();
        host.Step();
        // Ten moves of 5 percent of the track, one per frame, let the slider report values on the
        // way and not just at the end.
        for (int i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(from, to, i / 10f);
            host.Input.MoveMouse(p.X, p.Y);
            host.Step();
        }
        host.Input.ReleaseButton();
        host.Step();
        Assert.InRange(scene.Slider.Value, 0.73f, 0.77f);
        Assert.True(sliderValues.Count >= 5, "the slider reported its value while dragged");

        // The wheel over the list scrolls it down; a drag upwards keeps it moving after release (inertia).
        Assert.Equal(100, scene.List.Content!.ChildCount);
        // 1 is the top of the list, so it starts unscrolled; scrolling down lowers this value.
        Assert.InRange(scene.List.VerticalNormalizedPosition, 0.999f, 1.001f);
        var listCentre = UpdatePanelScene.Centre(scene.List);
        host.Input.MoveMouse(listCentre.X, listCentre.Y);
        host.Step();
        host.Input.Scroll(-3);
        host.Step(2);
        float afterWheel = scene.List.Content.AnchoredPosition.Y;
        // Three notches move the content by about 120 units, 40 a notch. Y grows as the content
        // moves up and later rows come into view.
        Assert.InRange(afterWheel, 119f, 121f);
        host.Input.PressButton();
        host.Step();
        for (int i = 1; i <= 6; i++)
        {
            // Six moves of 30 give 180 pixels upwards, continuing from the wheel position. The
            // check below asks for more than 150, which leaves room for motion used up before the
            // drag takes hold.
            host.Input.MoveMouse(listCentre.X, listCentre.Y + i * 30);
            host.Step();
        }
        host.Input.ReleaseButton();
        host.Step();
        float atRelease = scene.List.Content.AnchoredPosition.Y;
        Assert.True(atRelease > afterWheel + 150, $"drag moved the content ({afterWheel} -> {atRelease})");
        // No input is given during these frames, so further movement can come only from inertia.
        host.Step(20);
        float coasted = scene.List.Content.AnchoredPosition.Y;
        Assert.True(coasted > atRelease + 20, $"content coasts after release ({atRelease} -> {coasted})");
        Assert.True(listChanges > 5);
        Assert.InRange(scene.List.VerticalNormalizedPosition, 0f, 0.95f);

        var shot = host.Capture();
        var path = Path.Combine(UpdatePanelScene.RepoRoot(), "artifacts", "screenshots", "update_panel.png");
        shot.SavePng(path);
        Assert.True(new FileInfo(path).Length > 1000);
        // Rows are clipped by the viewport mask: nothing of the list shows below the list box.
        var listBottom = UpdatePanelScene.Point(scene.List, 0.5f, 0f);
        // Both points lie 3 pixels under the list and 100 apart. Equal brightness is expected of
        // plain background, while spilled row content would be likely to differ between them.
        Assert.Equal(Luma(shot.GetPixel((int)listBottom.X, (int)listBottom.Y - 3)), Luma(shot.GetPixel((int)listBottom.X - 100, (int)listBottom.Y - 3)));
    });

    [Fact]
    public void Headless_and_window_backends_lay_the_same_scene_out_identically() => WindowThread.Run(() =>
    {
        SortedDictionary<string, string> headless;
        // The headless host is disposed before the window host is created, so the two never run at
        // once; only the text numbers outlive them.
        using (var h = new HeadlessHost())
        {
            // Set by hand to the same 1280x720 as the canvas, so that both runs lay out at one
            // size.
            Screen.SetResolution(1280, 720);
            var scene = UpdatePanelScene.Create();
            h.StepFrames(2);
            headless = UpdatePanelScene.LayoutNumbers(scene.Panel);
        }
        SortedDictionary<string, string> windowed;
        using (var w = new WindowHost())
        {
            var scene = UpdatePanelScene.Create();
            w.Step(2);
            windowed = UpdatePanelScene.LayoutNumbers(scene.Panel);
        }
        // Two empty results would also be equal, so the count first makes sure that the panel and
        // its 100 rows were walked.
        Assert.True(headless.Count > 200);
        Assert.Equal(headless, windowed);
    });
}
