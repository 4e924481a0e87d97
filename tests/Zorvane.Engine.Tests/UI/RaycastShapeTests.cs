using System.Numerics;
using Xunit.Abstractions;
using Zorvane.Engine.UI;
using Zorvane.Engine.UI.Events;

namespace Zorvane.Engine.Tests.UI;

/// <summary>Which graphic the pointer raycast finds, for boxes of unusual shape.</summary>
public sealed class RaycastShapeTests : IDisposable
{
    private readonly UiHost ui = new();
    private readonly ITestOutputHelper output;

    public RaycastShapeTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => ui.Dispose();

    private static string? TopHit(Vector2 at)
    {
        var hits = new List<RaycastResult>();
        UISystem.MarkOrderDirty();
        UISystem.Raycast(at, hits);
        return hits.Count == 0 ? null : hits[0].GameObject!.Name;
    }

    /// <summary>A screen-filling "back" image and, above it, "box" of the given size at the screen centre (640, 360).</summary>
    private Image BoxOverBack(float width, float height)
    {
        var back = UIFactory.CreateImage("back", ui.Root, Vector2.Zero, Color.Gray);
        UIFactory.Stretch(back.RectTransform);
        var box = UIFactory.CreateImage("box", ui.Root, new Vector2(width, height), Color.White);
        ui.Step();
        return box;
    }

    [Theory]
    [InlineData(0f, 30f, 640f, 360f)] // zero width: its centre
    [InlineData(0f, 30f, 640f, 600f)] // zero width: on its line, far above it
    [InlineData(0f, 30f, 640f, 5f)]
    [InlineData(30f, 0f, 640f, 360f)] // zero height: its centre
    [InlineData(30f, 0f, 1200f, 360f)] // zero height: on its line, far to the right
    [InlineData(0f, 0f, 640f, 360f)] // collapsed to a point: the point itself
    [InlineData(0f, 0f, 100f, 650f)] // collapsed to a point: anywhere else
    public void A_box_without_area_takes_no_hits(float width, float height, float x, float y)
    {
        BoxOverBack(width, height);
        Assert.Equal("back", TopHit(new Vector2(x, y)));
    }

    [Theory]
    [InlineData("thin", 640.2f, 370f, "box")]
    [InlineData("thin", 640.2f, 400f, "back")] // beyond its end
    [InlineData("rotated", 640f, 390f, "box")] // a corner of the diamond
    [InlineData("rotated", 660f, 380f, "back")] // inside the square's bounds, outside the diamond
    [InlineData("mirrored", 620f, 350f, "box")]
    [InlineData("mirrored", 700f, 360f, "back")]
    public void Boxes_with_area_take_hits_inside_and_only_there(string shape, float x, float y, string expected)
    {
        var box = BoxOverBack(shape == "thin" ? 0.5f : 50f, shape == "thin" ? 30f : 50f);
        if (shape == "rotated") box.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        if (shape == "mirrored") box.Transform.LocalScale = new Vector3(-1, 1, 1);
        ui.Step();
        Assert.Equal(expected, TopHit(new Vector2(x, y)));
    }

    /// <summary>
    /// The scripts' panel: a background inset 10 px from the screen, a label above the centre, a
    /// button on the left and a slider whose left edge is on the screen's vertical centre line.
    /// </summary>
    private (Image Bg, Slider Slider) Panel()
    {
        var bg = UIFactory.CreateImage("bg", ui.Root, Vector2.Zero, new Color(0.2f, 0.2f, 0.2f, 1));
        UIFactory.Stretch(bg.RectTransform, 10, 10, 10, 10);
        UIFactory.CreateText("label", bg.Transform, new Vector2(300, 50), "开始游戏", 30, position: new Vector2(0, 200));
        UIFactory.CreateButton("start", bg.Transform, new Vector2(200, 60), "确定", Color.White, new Vector2(-300, 0));
        var slider = UIFactory.CreateSlider("volume", bg.Transform, new Vector2(400, 30), Color.Gray, Color.White, new Vector2(200, 0));
        ui.Step();
        foreach (var t in ui.Root.GetComponentsInChildren<RectTransform>())
            output.WriteLine($"{t.Name}: {UiHost.WorldRect(t)}");
        return (bg, slider);
    }

    [Theory]
    [InlineData(0f, 640f, 600f, "bg")] // the empty fill's line, above the slider
    [InlineData(0f, 640f, 50f, "bg")] // and below it
    [InlineData(0f, 900f, 360f, "Background")]
    [InlineData(0f, 640f, 360f, "Handle")]
    [InlineData(0.5f, 700f, 360f, "Fill")]
    [InlineData(0.5f, 900f, 360f, "Background")]
    [InlineData(0.5f, 700f, 600f, "bg")]
    public void The_slider_fill_is_hit_only_where_it_is_drawn(float value, float x, float y, string expected)
    {
        var (_, slider) = Panel();
        slider.Value = value;
        ui.Step();
        Assert.Equal(expected, TopHit(new Vector2(x, y)));
    }
}
