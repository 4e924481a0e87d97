/*
 * Checks the screen positions and sizes that anchors, canvas scaling, layout groups and content
 * fitters produce. A test builds a small tree under a UiHost root, sets its properties, calls Step
 * to run the layout, and compares world boxes worked out by hand. World y grows upwards from the
 * bottom of the 1280x720 screen, so a top edge sits at 720 and rows count down from it. The canvas
 * scaler test needs no host, since it asks the component for its factor directly.
 */
using System.Numerics;
using Zorvane.Engine.UI;
using Zorvane.Engine.UI.Layout;

namespace Zorvane.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// Made inside each test that needs it, because one test passes a reference resolution; it
    /// stays null in the scaler test, which Dispose allows for.
    /// </summary>
    private UiHost? ui;

    public void Dispose() => ui?.Dispose();

    // Parent panel centred on a 1280x720 screen; child placement; expected world box (xmin, ymin, xmax, ymax).
    public static TheoryData<string, float[], float[], float[]> Placements => new()
    {
        { "centre anchors and pivot", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], [400, 200], [590, 335, 690, 385] },
        { "lower-left anchor and pivot with offset", [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [400, 200], [450, 280, 550, 330] },
        { "upper-right anchor and pivot", [1, 1, 1, 1, 1, 1, -10, -20, 100, 50], [400, 200], [730, 390, 830, 440] },
        { "stretched, shrunk by size delta", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40], [400, 200], [450, 280, 830, 440] },
        { "stretched across, fixed height", [0, 0.5f, 1, 0.5f, 0.5f, 0.5f, 0, 10, 0, 30], [400, 200], [440, 355, 840, 385] },
        { "top-left pivot at the centre", [0.5f, 0.5f, 0.5f, 0.5f, 0, 1, 0, 0, 100, 50], [400, 200], [640, 310, 740, 360] },
        { "parent grown: stretched child follows", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40], [600, 300], [350, 230, 930, 490] },
        { "parent grown: anchored child keeps its size", [1, 0, 1, 0, 1, 0, 0, 0, 50, 50], [600, 300], [890, 210, 940, 260] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Child_rectangle_follows_anchors_pivot_position_and_size(string name, float[] p, float[] parentSize, float[] expected)
    {
        _ = name;
        ui = new UiHost();
        var parent = UIFactory.CreateRect("parent", ui.Root, new Vector2(400, 200));
        var child = UIFactory.CreateRect("child", parent, Vector2.Zero);
        // The ten numbers are anchor min, anchor max, pivot, anchored position and size delta, two
        // each. Take the stretched row with size delta (-20, -40): the parent spans 440..840 by
        // 260..460, so the child is 400 - 20 = 380 by 200 - 40 = 160 and, centred, spans 450..830
        // by 280..440.
        child.AnchorMin = new(p[0], p[1]); child.AnchorMax = new(p[2], p[3]); child.Pivot = new(p[4], p[5]);
        child.AnchoredPosition = new(p[6], p[7]); child.SizeDelta = new(p[8], p[9]);
        // Resized after the child is placed, so the rows with a 600x300 parent prove that the
        // child's box is worked out anew from its anchors: a stretched child grows along, an
        // anchored one keeps its size and moves with its corner.
        parent.SizeDelta = new Vector2(parentSize[0], parentSize[1]);
        ui.Step();
        AssertBox(expected, UiHost.WorldRect(child));
    }

    [Fact]
    public void Offsets_set_the_corners_of_a_stretched_rectangle()
    {
        ui = new UiHost();
        var parent = UIFactory.CreateRect("parent", ui.Root, new Vector2(400, 200));
        // The insets go left, bottom, right, top. The right and top ones come back negated in
        // OffsetMax, because offsets are measured from the anchor corner towards positive x and y.
        var child = UIFactory.Stretch(UIFactory.CreateRect("child", parent, Vector2.Zero), 5, 5, 15, 25);
        ui.Step();
        AssertBox([445, 265, 825, 435], UiHost.WorldRect(child));
        Assert.Equal(new Vector2(5, 5), child.OffsetMin);
        Assert.Equal(new Vector2(-15, -25), child.OffsetMax);
    }

    // Screen, reference resolution, match mode and value, expected factor.
    [Theory]
    [InlineData(1280, 720, 640, 360, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2f)]
    [InlineData(1280, 720, 800, 600, ScreenMatchMode.MatchWidthOrHeight, 0f, 1.6f)]
    [InlineData(1280, 720, 800, 600, ScreenMatchMode.MatchWidthOrHeight, 1f, 1.2f)]
    [InlineData(1280, 720, 800, 600, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.3856406f)]
    [InlineData(1280, 720, 800, 600, ScreenMatchMode.Expand, 0f, 1.2f)]
    [InlineData(1280, 720, 800, 600, ScreenMatchMode.Shrink, 0f, 1.6f)]
    [InlineData(720, 1280, 1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0f, 0.5625f)]
    public void Canvas_scaler_factor_from_reference_resolution(int w, int h, float rw, float rh, ScreenMatchMode mode, float match, float expected)
    {
        // For 1280x720 against 800x600 the width ratio is 1.6 and the height ratio 1.2. Match 0
        // takes the width, match 1 the height, and 0.5 their geometric mean, sqrt(1.6 * 1.2) =
        // 1.3856, not the average 1.4. Expand takes the smaller ratio and Shrink the larger.
        var scaler = new GameObject("s").AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(rw, rh);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 4);
    }

    [Fact]
    public void Scaled_canvas_places_children_in_reference_units()
    {
        ui = new UiHost(reference: new Vector2(640, 360));
        var parent = UIFactory.CreateRect("parent", ui.Root, new Vector2(400, 200));
        var child = UIFactory.CreateRect("child", parent, new Vector2(100, 50), new Vector2(10, 20));
        // The anchored position (10, 20) now counts from the parent's lower-left corner. At factor
        // 2 that corner is (240, 160), so the child starts at (240 + 20, 160 + 40) and its 100x50
        // units cover 200x100 pixels.
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.Zero;
        ui.Step();
        Assert.Equal(2f, ui.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(640, 360), ui.Root.Size);
        AssertBox([240, 160, 1040, 560], UiHost.WorldRect(parent));
        AssertBox([260, 200, 460, 300], UiHost.WorldRect(child));
    }

    [Fact]
    public void Root_canvas_follows_a_screen_resize()
    {
        ui = new UiHost();
        var full = UIFactory.Stretch(UIFactory.CreateRect("full", ui.Root, Vector2.Zero));
        // Changed while the canvas is already live; the following Step has to pick up the new size
        // and pass it down to the stretched child.
        Rendering.Screen.SetResolution(800, 600);
        ui.Step();
        AssertBox([0, 0, 800, 600], UiHost.WorldRect(full));
    }

    /// <summary>
    /// Builds a child whose LayoutElement states the preferred size. Its own 10x10 rectangle is
    /// only a start, so a test that finds another size knows the group set it.
    /// </summary>
    private static RectTransform Row(Transform parent, string name, float prefW, float prefH)
    {
        var rt = UIFactory.CreateRect(name, parent, new Vector2(10, 10));
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        return rt;
    }

    /// <summary>
    /// Without expansion the children keep their preferred 50 and start at 5, 5 + 50 + 10 = 65 and
    /// 125. With it they share what padding and spacing leave, (300 - 10 - 20) / 3 = 90 each, and
    /// start at 5, 105 and 205.
    /// </summary>
    [Theory]
    [InlineData(false, new float[] { 5, 65, 125 }, new float[] { 50, 50, 50 })]
    [InlineData(true, new float[] { 5, 105, 205 }, new float[] { 90, 90, 90 })]
    public void Horizontal_group_places_children_with_padding_and_spacing(bool expand, float[] xs, float[] widths)
    {
        ui = new UiHost();
        var group = UIFactory.CreateRect("group", ui.Root, new Vector2(300, 60));
        // With pivot and anchors at the lower-left corner the group starts at (0, 0), so the
        // expected numbers are also offsets within it.
        group.Pivot = Vector2.Zero;
        group.AnchorMin = group.AnchorMax = Vector2.Zero;
        var h = group.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.Padding = new RectOffset(5, 5, 5, 5);
        h.ChildForceExpandWidth = expand;
        h.ChildForceExpandHeight = false;
        var kids = Enumerable.Range(0, 3).Select(i => Row(group, "c" + i, 50, 20)).ToArray();
        ui.Step();
        for (int i = 0; i < 3; i++)
        {
            var r = UiHost.WorldRect(kids[i]);
            Assert.Equal(xs[i], r.X, 3);
            Assert.Equal(widths[i], r.Width, 3);
            Assert.Equal(60 - 5 - 20, r.Y, 3); // top-aligned under 5 px of padding
        }
    }

    [Fact]
    public void Vertical_group_with_fitter_grows_to_its_rows()
    {
        ui = new UiHost();
        var content = UIFactory.CreateRect("content", ui.Root, new Vector2(200, 0));
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        // The top-left pivot pins the upper edge at y = 720 while the fitter changes the height,
        // so growth goes downwards.
        content.Pivot = new Vector2(0, 1);
        var v = content.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 4;
        v.Padding = new RectOffset(2, 2, 3, 3);
        v.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = Enumerable.Range(0, 5).Select(i => Row(content, "r" + i, 0, 30)).ToArray();
        ui.Step();
        Assert.Equal(3 + 5 * 30 + 4 * 4 + 3, content.Rect.Height, 3);
        var first = UiHost.WorldRect(rows[0]);
        Assert.Equal(720 - 3 - 30, first.Y, 3);
        Assert.Equal(196, first.Width, 3); // children take the width less the padding
        Assert.Equal(720 - 3 - 30 * 5 - 4 * 4, UiHost.WorldRect(rows[4]).Y, 3);
        // An inactive row drops out together with its spacing: the height goes from 172 to 3 + 120
        // + 12 + 3 = 138.
        rows[2].GameObject.SetActive(false);
        ui.Step();
        Assert.Equal(3 + 4 * 30 + 3 * 4 + 3, content.Rect.Height, 3);
    }

    [Fact]
    public void Grid_fills_rows_that_fit_the_width()
    {
        ui = new UiHost();
        var grid = UIFactory.CreateRect("grid", ui.Root, new Vector2(250, 300));
        grid.AnchorMin = grid.AnchorMax = grid.Pivot = new Vector2(0, 1);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        // Two cells and a gap take 210 of the 250 px; a third would need 320, so five cells make
        // rows of 2, 2 and 1. Row bottoms lie 50 + 5 apart, from 720 - 50 = 670 down to 560.
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 5);
        var cells = Enumerable.Range(0, 5).Select(i => UIFactory.CreateRect("g" + i, grid, Vector2.One)).ToArray();
        ui.Step();
        var expected = new (float X, float Y)[] { (0, 670), (110, 670), (0, 615), (110, 615), (0, 560) };
        for (int i = 0; i < 5; i++)
        {
            var r = UiHost.WorldRect(cells[i]);
            Assert.Equal((expected[i].X, expected[i].Y, 100f, 50f), (r.X, r.Y, r.Width, r.Height));
        }
        Assert.Equal(3 * 50 + 2 * 5, g.PreferredHeight, 3);
    }

    [Fact]
    public void Fitted_text_takes_its_measured_size()
    {
        ui = new UiHost();
        var text = UIFactory.CreateText("t", ui.Root, new Vector2(10, 10), "Hello 你好", 24);
        // Without wrapping, the text stays on one line whatever the 10 px starting width, which is
        // why the height below equals a single line height.
        text.HorizontalOverflow = Zorvane.Engine.Text.HorizontalWrapMode.Overflow;
        var fitter = text.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ui.Step();
        Assert.Equal(text.PreferredWidth, text.RectTransform.Rect.Width, 3);
        Assert.Equal(Zorvane.Engine.Text.Font.LineHeight(24), text.RectTransform.Rect.Height, 3);
        // Guards the width comparison above, which would also hold if both sides were zero.
        Assert.True(text.PreferredWidth > 60);
    }

    /// <summary>
    /// Takes the edges as xmin, ymin, xmax, ymax, not as position and size, and compares them to
    /// three decimals.
    /// </summary>
    private static void AssertBox(float[] expected, Rect actual)
    {
        Assert.Equal(expected[0], actual.XMin, 3);
        Assert.Equal(expected[1], actual.YMin, 3);
        Assert.Equal(expected[2], actual.XMax, 3);
        Assert.Equal(expected[3], actual.YMax, 3);
    }
}
