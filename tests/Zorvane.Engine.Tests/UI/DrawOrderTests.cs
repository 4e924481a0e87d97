/*
 * Checks the order, clipping and placement of what the engine draws, by reading the quads that a
 * frame leaves in the backend's draw list. Each test builds a small scene in which an object's red
 * channel serves as its number, then compares the numbers that Order returns after stepping the
 * host. The sorting layers are static and shared between tests, so they are reset before and after
 * each one. Expected positions assume a 1280x720 screen with y rising from the bottom, where a
 * centred box has its middle at (640, 360).
 */
using System.Numerics;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Textures;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tests.UI;

public sealed class DrawOrderTests : IDisposable
{
    private readonly UiHost ui = new();

    /// <summary>
    /// Layers added by an earlier test would otherwise still be registered and could change the
    /// order seen here.
    /// </summary>
    public DrawOrderTests() => SortingLayer.Reset();

    public void Dispose()
    {
        SortingLayer.Reset();
        ui.Dispose();
    }

    /// <summary>The colour of each drawn quad, in drawing order, as the red channel (our marker).</summary>
    private List<int> Order()
    {
        // The draw list is filled by a frame, so changes to the scene show only after this step.
        ui.Step();
        // Quads with a glyph page are text and are skipped, so only images, sprites and lines are
        // listed.
        return ui.Host.Backend.DrawList.Items.ToArray().Where(q => q.GlyphPage is null).Select(q => (int)q.Color.R).ToList();
    }

    /// <summary>
    /// Dividing by 255 lets the marker come back as the same byte: Mark(40) is drawn with R equal
    /// to 40.
    /// </summary>
    private static Color Mark(int r) => new(r / 255f, 0, 0, 1);

    private Canvas SubCanvas(Transform parent, string name, int r, bool overrideSorting, int order, string layer = "Default")
    {
        // The Canvas is added to the image's own object, so the marked quad itself moves with the
        // nested canvas when that is sorted.
        var img = UIFactory.CreateImage(name, parent, new Vector2(50, 50), Mark(r));
        var c = img.GameObject.AddComponent<Canvas>();
        c.OverrideSorting = overrideSorting;
        c.SortingOrder = order;
        c.SortingLayerName = layer;
        return c;
    }

    [Fact]
    public void Hierarchy_order_within_a_canvas_children_after_parents()
    {
        var a = UIFactory.CreateImage("a", ui.Root, new Vector2(10, 10), Mark(1));
        UIFactory.CreateImage("a1", a.Transform, new Vector2(10, 10), Mark(2));
        UIFactory.CreateImage("b", ui.Root, new Vector2(10, 10), Mark(3));
        Assert.Equal([1, 2, 3], Order());
        // Moving "a" takes its child along, so the pair 1, 2 lands behind 3.
        a.Transform.SetAsLastSibling();
        Assert.Equal([3, 1, 2], Order());
    }

    [Fact]
    public void Override_sorting_nested_canvases_sort_by_order_and_plain_ones_stay_inline()
    {
        UIFactory.CreateImage("base", ui.Root, new Vector2(10, 10), Mark(1));
        SubCanvas(ui.Root, "high", 10, true, 5);
        SubCanvas(ui.Root, "low", 20, true, -5);
        SubCanvas(ui.Root, "inline", 30, false, 100);
        UIFactory.CreateImage("after", ui.Root, new Vector2(10, 10), Mark(40));
        // Order -5 puts 20 before the parent canvas's own content and order 5 puts 10 after it.
        // The order 100 of "inline" has no effect because its override is off, so 30 keeps its
        // place between 1 and 40.
        Assert.Equal([20, 1, 30, 40, 10], Order());
    }

    [Fact]
    public void Sorting_layers_come_before_orders()
    {
        SortingLayer.Add("Top");
        SortingLayer.AddFirst("Back");
        // The orders run against the layers on purpose: -100 in "Top" must still draw last and 100
        // in "Back" must still draw first.
        SubCanvas(ui.Root, "top", 1, true, -100, "Top");
        SubCanvas(ui.Root, "back", 2, true, 100, "Back");
        SubCanvas(ui.Root, "default", 3, true, 0);
        Assert.Equal([2, 3, 1], Order().Skip(0).Where(x => x != 0).ToList());
    }

    [Fact]
    public void Root_canvases_sort_among_themselves()
    {
        var second = UIFactory.CreateCanvas("second");
        // A negative order puts this canvas below the host's, although it was created later.
        second.SortingOrder = -1;
        UIFactory.CreateImage("s", second.Transform, new Vector2(10, 10), Mark(9));
        UIFactory.CreateImage("f", ui.Root, new Vector2(10, 10), Mark(8));
        Assert.Equal([9, 8], Order());
    }

    [Fact]
    public void Mask_clips_the_quads_of_its_subtree_and_drops_those_outside()
    {
        var mask = UIFactory.CreateImage("mask", ui.Root, new Vector2(100, 100), Mark(1));
        mask.GameObject.AddComponent<RectMask2D>();
        UIFactory.CreateImage("inside", mask.Transform, new Vector2(300, 20), Mark(2));
        UIFactory.CreateImage("outside", mask.Transform, new Vector2(20, 20), Mark(3), new Vector2(500, 0));
        UIFactory.CreateImage("sibling", ui.Root, new Vector2(20, 20), Mark(4));
        Assert.Equal([1, 2, 4], Order());
        var items = ui.Host.Backend.DrawList.Items.ToArray();
        Assert.Null(items[0].Clip);
        // The mask is 100x100 around (640, 360), so its corner is (590, 310). The child keeps its
        // 300 pixel width and carries this clip, while the mask's own quad and the later sibling
        // carry none.
        Assert.Equal(new Rect(590, 310, 100, 100), items[1].Clip);
        Assert.Null(items[2].Clip);
    }

    [Fact]
    public void Camera_canvas_fills_the_view_and_takes_hits_where_it_is_drawn()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The camera is moved and turned so that a canvas which ignored its pose would miss the
        // corners checked below.
        cam.Transform.Position = new Vector3(3, 2, -10);
        cam.Transform.EulerAngles = new Vector3(20, 30, 0);
        var canvas = UIFactory.CreateCanvas("camera canvas");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var full = UIFactory.Stretch(UIFactory.CreateRect("full", canvas.Transform, Vector2.Zero));
        var button = UIFactory.CreateButton("b", canvas.Transform, new Vector2(200, 100), "x", Mark(5), new Vector2(300, -100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Called only for the step inside it; the returned order is not used.
        Order();
        var corners = new Vector3[4];
        full.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right, so together they must span the
        // whole view.
        var ll = cam.WorldToScreenPoint(corners[0]);
        var ur = cam.WorldToScreenPoint(corners[2]);
        Assert.Equal(0, ll.X, 1); Assert.Equal(0, ll.Y, 1);
        Assert.Equal(1280, ur.X, 1); Assert.Equal(720, ur.Y, 1);
        var quad = ui.Host.Backend.DrawList.Items.ToArray().First(q => q.Color.R == 5);
        // The button's centre is (640 + 300, 360 - 100) = (940, 260). Half its size, 100 by 50, is
        // taken off to reach the lower-left corner P0 at (840, 210).
        Assert.Equal(640 + 300 - 100, quad.P0.X, 1);
        Assert.Equal(360 - 100 - 50, quad.P0.Y, 1);
        ui.Click(new Vector2(940, 260));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void World_renderers_draw_under_overlay_canvases_sorted_by_layer_and_order()
    {
        SortingLayer.Add("Fx");
        var cam = new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Orthographic = true;
        // This is half the view height, so 7.2 units fill 720 pixels and one unit is 100 pixels.
        cam.OrthographicSize = 3.6f;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var tex = Texture2D.Solid(100, 100, new Color32(255, 255, 255, 255));
        SpriteRenderer Sprite(string name, int r, int order, string layer = "Default")
        {
            var s = new GameObject(name).AddComponent<SpriteRenderer>();
            // The namespace is spelled out because the local function Sprite hides the type of the
            // same name.
            s.Sprite = Textures.Sprite.FromTexture(tex);
            s.Color = Mark(r);
            s.SortingOrder = order;
            s.SortingLayerName = layer;
            return s;
        }
        Sprite("fx", 5, -10, "Fx");
        Sprite("front", 6, 2);
        Sprite("back", 7, 1);
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-1, 0, 0), new Vector3(1, 0, 0)]);
        line.StartColor = line.EndColor = Mark(8);
        line.SortingOrder = 0;
        UIFactory.CreateImage("ui", ui.Root, new Vector2(10, 10), Mark(9));
        // Within the default layer the orders 0, 1, 2 give 8, 7, 6. The "Fx" layer follows despite
        // its order of -10, and the overlay canvas comes after the world renderers.
        Assert.Equal([8, 7, 6, 5, 9], Order());
        // A 1x1 unit sprite at the origin covers 100x100 pixels at the screen centre (720 px for 7.2 units).
        var back = ui.Host.Backend.DrawList.Items.ToArray().First(q => q.Color.R == 7);
        Assert.Equal(590, back.P0.X, 2); Assert.Equal(310, back.P0.Y, 2);
        Assert.Equal(690, back.P2.X, 2); Assert.Equal(410, back.P2.Y, 2);
    }
}
