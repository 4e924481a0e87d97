/*
 * Checks UI sorting depths, popups that close on a background click, and small UI helpers against
 * a headless host. Each test builds a scene from Node or UIFactory, calls Host.StepFrames so
 * components can react, then reads the resulting state. Popup tests also define a CtrlManager
 * table in Lua whose Close function records its arguments, and drive the pointer through the
 * shared SyntheticInput. Screen size and Input.Source are static, so the constructor sets them
 * before a test builds anything and Dispose puts them back.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;
using Zorvane.Host.Tests.ScriptHost;
using Zorvane.Host.UI;

namespace Zorvane.Host.Tests.UI;

public sealed class DepthAndPopupTests : ScriptHostTestBase
{
    private readonly SyntheticInput input = new();

    public DepthAndPopupTests()
    {
        // The click coordinates used below assume this size, with the screen centre at (640, 360).
        Screen.SetResolution(1280, 720);
        Input.Source = input;
    }

    public override void Dispose()
    {
        // The input source is detached before the base class tears the host down, so no later test
        // reads this instance's pointer.
        Input.Source = null;
        // The full-screen rectangle test changes the static resolution, so it is put back here for
        // whatever runs next.
        Screen.SetResolution(1280, 720);
        base.Dispose();
    }

    /// <summary>
    /// Builds a RectTransform object, optionally under a parent. A null rendererOrder means no
    /// SpriteRenderer at all, which differs from 0, a renderer that starts at order 0.
    /// </summary>
    private static GameObject Node(string name, Transform? parent, int? rendererOrder = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null)
            go.Transform.SetParent(parent, false);
        if (rendererOrder is { } o)
            go.AddComponent<SpriteRenderer>().SortingOrder = o;
        return go;
    }

    /// <summary>
    /// Works only on nodes built with a rendererOrder; on others the missing renderer makes it
    /// throw.
    /// </summary>
    private static int R(GameObject go) => go.GetComponent<SpriteRenderer>()!.SortingOrder;

    /// <summary>
    /// Orders add up down the tree: fx is 3 + 10 = 13, inner becomes 20 + 10 = 30, and innerFx 2 +
    /// 30 = 32. When root goes from 10 to 15, only the difference of 5 is passed on, so fx becomes
    /// 18 and not 28.
    /// </summary>
    [Fact]
    public void A_root_moves_its_renderers_and_nested_depths_by_the_change_and_a_nested_root_once()
    {
        var root = Node("root", null, 0);
        var fx = Node("fx", root.Transform, 3);
        var deep = Node("deep", fx.Transform, 4);
        var inner = Node("inner", root.Transform, 1);   // nested root
        var innerFx = Node("innerFx", inner.Transform, 2);
        var leaf = Node("leaf", inner.Transform);       // plain depth inside the nested root
        var leafFx = Node("leafFx", leaf.Transform, 5);
        UIDepth.AddDepth(root, 10);
        UIDepth.AddDepth(inner, 20);
        // Added as a bare component, not through AddDepth, to cover a depth that is no root of its
        // own. Its 30 grows by inner's final 30 to 60, and leafFx follows as 5 + 60 = 65.
        leaf.AddComponent<UIDepth>().order = 30;
        Host.StepFrames(3);
        // (what, value) after the first application
        (string What, int Actual, int Expected)[] first =
        [
            ("root canvas", root.GetComponent<Canvas>()!.SortingOrder, 10), ("root renderer", R(root), 10),
            ("fx", R(fx), 13), ("deep", R(deep), 14),
            ("inner order", inner.GetComponent<UIDepth>()!.order, 30), ("inner renderer", R(inner), 31), ("innerFx", R(innerFx), 32),
            // a nested root's first application moves the depths inside it by its whole order
            ("leaf order", leaf.GetComponent<UIDepth>()!.order, 60), ("leafFx", R(leafFx), 65),
        ];
        foreach (var (what, actual, expected) in first)
            Assert.True(actual == expected, $"{what}: {actual}, expected {expected}");

        // leaf sits below both root and inner, so a change of 5 could reach it by two routes. The
        // expected 65 proves it is applied once; a double shift would give 70.
        root.GetComponent<UIDepth>()!.order = 15;
        Host.StepFrames(3);
        (string What, int Actual, int Expected)[] after =
        [
            ("fx", R(fx), 18), ("deep", R(deep), 19), ("inner order", inner.GetComponent<UIDepth>()!.order, 35), ("innerFx", R(innerFx), 37),
            ("leaf order, shifted once", leaf.GetComponent<UIDepth>()!.order, 65), ("leafFx", R(leafFx), 70),
        ];
        foreach (var (what, actual, expected) in after)
            Assert.True(actual == expected, $"{what}: {actual}, expected {expected}");
        // Applying depths must change the order only and leave the renderers on their sorting
        // layer.
        Assert.All(new[] { root, fx, inner, leafFx }, g => Assert.Equal("Default", g.GetComponent<SpriteRenderer>()!.SortingLayerName));
        Assert.NotNull(root.GetComponent<GraphicRaycaster>());
    }

    /// <summary>
    /// The nearest depth above effect is the panel's 100, so the orders 1 and 2 become 101 and 102.
    /// The call also covers renderers below the given transform, and the result is there without
    /// stepping a frame.
    /// </summary>
    [Fact]
    public void Set_order_to_parent_adds_the_nearest_depth_and_does_nothing_without_one()
    {
        var panel = Node("panel", null);
        UIDepth.AddDepth(panel, 100);
        var effect = Node("effect", panel.Transform, 1);
        var second = Node("second", effect.Transform, 2);
        UIDepth.SetOrderToParent(effect.Transform);
        Assert.Equal((101, 102), (R(effect), R(second)));
        // With no depth above it, loose keeps its 7; the call must neither throw nor reset the
        // order.
        var loose = Node("loose", null, 7);
        UIDepth.SetOrderToParent(loose.Transform);
        Assert.Equal(7, R(loose));
        var sub = Node("sub", panel.Transform);
        // The 5 is relative to the parent depth, so the stored order is 100 + 5 = 105.
        UIDepth.AddAndSetDepth(sub, 5);
        Assert.Equal(105, sub.GetComponent<UIDepth>()!.order);
        UIDepth.RemoveDepth(sub);
        // The removal is checked after a frame has passed; the Canvas has to go along with the
        // UIDepth.
        Host.StepFrames(1);
        Assert.Null(sub.GetComponent<UIDepth>());
        Assert.Null(sub.GetComponent<Canvas>());
    }

    /// <summary>
    /// Builds a popup under the given name, which matters because the component derives the view
    /// name from it. The Lua table closed is replaced on each call, so counts start at zero.
    /// </summary>
    private GameObject Popup(string name)
    {
        Manager.lua!.DoString("closed = {} CtrlManager = { Close = function(view, how) closed[#closed + 1] = view .. ':' .. tostring(how) end }");
        var canvas = UIFactory.CreateCanvas("Canvas");
        var popup = UIFactory.CreateImage(name, canvas.Transform, Vector2.Zero, new Color(0, 0, 0, 0.5f)).GameObject;
        // The image has zero size, so stretching its anchors over the whole parent is what makes
        // it cover the canvas and catch background clicks.
        var rect = (RectTransform)popup.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // the popup's content blocks clicks with its own button
        UIFactory.CreateButton("content", popup.Transform, new Vector2(400, 300), "", Color.White);
        popup.AddComponent<ClosePopupOnBg>();
        Host.StepFrames(2);
        return popup;
    }

    /// <summary>
    /// Moves, presses and releases with one frame after each, so the UI sees three separate pointer
    /// states and not just the last one.
    /// </summary>
    private void Click(float x, float y)
    {
        input.MoveMouse(x, y);
        Host.StepFrames(1);
        input.PressButton();
        Host.StepFrames(1);
        input.ReleaseButton();
        Host.StepFrames(1);
    }

    /// <summary>
    /// The content is 400 x 300 around the screen centre, so (640, 360) hits it and (100, 100) hits
    /// only the background. After SetEnable(false) the same background click must leave the count
    /// at 1.
    /// </summary>
    [Fact]
    public void A_background_click_closes_the_popup_a_click_inside_does_not()
    {
        var popup = Popup("ShopPanel");
        Click(640, 360); // on the content
        Assert.Equal(0L, Eval("#closed"));
        Click(100, 100); // on the background
        Assert.Equal("ShopView:1", Eval("closed[1]"));
        popup.GetComponent<ClosePopupOnBg>()!.SetEnable(false);
        Click(100, 100);
        Assert.Equal(1L, Eval("#closed"));
    }

    /// <summary>
    /// Each "Panel" in the name turns into "View", so PanelShopPanel gives ViewShopView. A name
    /// without "Panel" logs a warning, gets no Button and closes nothing, which leaves closed[1]
    /// nil.
    /// </summary>
    [Theory]
    [InlineData("PanelShopPanel", "ViewShopView:1")]
    [InlineData("ShopDialog", null)]
    public void The_view_name_comes_from_the_panel_name(string name, string? closed)
    {
        var popup = Popup(name);
        Click(100, 100);
        Assert.Equal(closed, Eval("closed[1]"));
        if (closed is null)
        {
            Assert.Contains("ClosePopupOnBg 只能添加在panel上", Lines(LogType.Warning));
            Assert.Null(popup.GetComponent<Button>());
        }
    }

    // screen, expected lower and upper offsets (reference resolution 750 x 1334)
    [Theory]
    [InlineData(1125, 2436, 0f, 72.2857f, 0f, -72.2857f)]
    [InlineData(2436, 1125, 156.5227f, 74.704f, -156.5227f, 0f)]
    [InlineData(1080, 1920, -50f, -50f, 50f, 50f)] // unchanged: the default 100 x 100 box
    public void The_full_screen_rectangle_is_inset_on_the_notched_screen(int w, int h, float minX, float minY, float maxX, float maxY)
    {
        // The resolution is set before the canvas exists, so scaling and inset are worked out for
        // this screen. The tall screen is inset equally at top and bottom; the wide one at left,
        // right and bottom, but not at the top.
        Screen.SetResolution(w, h);
        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(750, 1334));
        var go = new GameObject("bg", typeof(RectTransform));
        go.Transform.SetParent(canvas.Transform, false);
        // The object stays inactive while the component is added, so mCanvas is already assigned
        // when it becomes active.
        go.SetActive(false);
        go.AddComponent<AutoSetAnchorPosForIphonex>().mCanvas = canvas;
        go.SetActive(true);
        var rect = (RectTransform)go.Transform;
        Assert.Equal(minX, rect.OffsetMin.X, 2);
        Assert.Equal(minY, rect.OffsetMin.Y, 2);
        Assert.Equal(maxX, rect.OffsetMax.X, 2);
        Assert.Equal(maxY, rect.OffsetMax.Y, 2);
    }

    [Fact]
    public void Toggle_switch_hides_the_background_while_on_and_the_inspection_aids_mirror_values()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var toggle = UIFactory.CreateToggle("t", canvas.Transform, new Vector2(100, 40), "x");
        // Switched on before ToggleSwitch is added, so the component must also pick up a state
        // that was set earlier.
        toggle.IsOn = true;
        toggle.GameObject.AddComponent<ToggleSwitch>();
        var show = toggle.GameObject.AddComponent<ShowRectVal>();
        var fx = Node("fx", null, 42).AddComponent<ShowOrder>();
        Host.StepFrames(2);
        Assert.Equal(0f, toggle.TargetGraphic!.Color.A);
        // No frame is stepped after this change: the alpha has to follow from the value change
        // itself.
        toggle.IsOn = false;
        Assert.Equal(1f, toggle.TargetGraphic.Color.A);
        Assert.Equal(42, fx.layer);
        Assert.Equal(new Vector2(1280, 720), show.screen_size);
        Assert.Equal(new Vector2(100, 40), show.size);
    }

    [Fact]
    public void Tips_cycle_through_the_hints()
    {
        var text = UIFactory.CreateText("tip", null, new Vector2(100, 40), "");
        var tips = text.GameObject.AddComponent<ShowTips>();
        tips.m_text = text;
        tips.m_tips = ["a", "b"];
        tips.interval = 0.1f;
        // The hint is drawn at random each interval: over 20 seconds (200 draws) both must show,
        // where one second (10 draws) missed one of them about once in 500 runs.
        var seen = new HashSet<string>();
        // Stops as soon as two different texts were seen. Whatever is shown after a frame enters
        // the set, so any text other than the two hints would fail the comparison below.
        for (var i = 0; i < 1200 && seen.Count < 2; i++)
        {
            Host.StepFrames(1);
            seen.Add(text.TextValue);
        }
        Assert.Equal(["a", "b"], seen.Order());
    }
}
