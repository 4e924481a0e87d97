using System.Numerics;
using Xunit.Abstractions;
using Zorvane.Engine.Rendering;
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

    [Fact]
    public void A_fully_transparent_image_is_not_drawn_but_still_takes_hits()
    {
        var box = BoxOverBack(200, 100);
        int drawn = ui.Host.Backend.DrawList.Count;
        box.Color = new Color(1, 1, 1, 0.02f);
        ui.Step();
        Assert.Equal(drawn, ui.Host.Backend.DrawList.Count);
        box.Color = new Color(1, 1, 1, 0);
        ui.Step();
        Assert.Equal(drawn - 1, ui.Host.Backend.DrawList.Count);
        Assert.Equal("box", TopHit(new Vector2(640, 360)));
    }

    /// <summary>
    /// A world canvas lying on the ground (a sea chart) under a camera looking 60° down at the origin:
    /// a "sea" that reaches far behind the camera and ends 100 units beyond the origin, a "port" at
    /// the origin. A hit is where the pointer's ray meets the graphic's plane inside its rectangle,
    /// so a graphic partly behind the camera still takes hits on the part in view.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, "port")]
    [InlineData(640f, 60f, "sea")]   // near the camera's foot
    [InlineData(1200f, 150f, "sea")]
    [InlineData(640f, 700f, null)]   // the ground there lies beyond the sea's far edge
    public void A_world_canvas_on_the_ground_takes_hits_where_the_pointer_ray_meets_it(float x, float y, string? expected)
    {
        var cam = new GameObject("chart camera").AddComponent<Camera>();
        cam.FieldOfView = 40;
        cam.FarClipPlane = 3000;
        cam.Transform.Position = new Vector3(0, 427.8f, -247);
        cam.Transform.EulerAngles = new Vector3(60, 0, 0);
        var chart = UIFactory.CreateCanvas("chart");
        chart.RenderMode = RenderMode.WorldSpace;
        chart.WorldCamera = cam;
        var rt = (RectTransform)chart.Transform;
        rt.SizeDelta = new Vector2(100, 100);
        rt.Position = Vector3.Zero;
        rt.LocalEulerAngles = new Vector3(90, 0, 0); // local y runs along world z
        UIFactory.CreateImage("sea", rt, new Vector2(4000, 2100), Color.Blue, new Vector2(0, -950));
        UIFactory.CreateImage("port", rt, new Vector2(60, 60), Color.White);
        ui.Step();
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, -2000)).Z < 0, "the sea's near edge is not behind the camera");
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
