using System.Numerics;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Textures;
using Zorvane.Engine.Tweening;
using Zorvane.Engine.UI;
using Zorvane.Engine.UI.Layout;

namespace Zorvane.Engine.Tests.UI;

/// <summary>
/// A frame where nothing changed reuses the last layout, order and quads. These tests let the
/// screen settle, make one change, step one frame and check that the frame drew exactly what a
/// pass built from nothing draws (and that the change is visible at all).
/// </summary>
public sealed class StillFrameTests : IDisposable
{
    private readonly UiHost ui = new();
    private readonly Scene s;

    /// <summary>A grid panel of three cells (one with a label), a masked group with a faded image, a sorted sub-canvas.</summary>
    private sealed class Scene
    {
        public RectTransform Panel = null!, Other = null!;
        public GridLayoutGroup Grid = null!;
        public Image A = null!, B = null!, C = null!, Faded = null!, Sub = null!;
        public Zorvane.Engine.UI.Text Label = null!, Line = null!;
        public Image Below = null!;
        public CanvasGroup Group = null!;
        public Mask Mask = null!;
        public Canvas SubCanvas = null!;
    }

    public StillFrameTests()
    {
        SortingLayer.Reset();
        s = new Scene();
        s.Panel = UIFactory.CreateRect("panel", ui.Root, new Vector2(300, 200), new Vector2(-200, 0));
        s.Grid = s.Panel.GameObject.AddComponent<GridLayoutGroup>();
        s.Grid.CellSize = new Vector2(60, 40);
        s.Grid.Spacing = new Vector2(5, 5);
        s.A = UIFactory.CreateImage("a", s.Panel, Vector2.One, new Color(1, 0, 0, 1));
        s.B = UIFactory.CreateImage("b", s.Panel, Vector2.One, new Color(0, 1, 0, 1));
        s.C = UIFactory.CreateImage("c", s.Panel, Vector2.One, new Color(0, 0, 1, 1));
        s.B.Sprite = Sprite.FromTexture(Texture2D.Solid(4, 4, new Color32(200, 100, 50, 255)));
        s.Label = UIFactory.CreateText("label", s.A.Transform, new Vector2(60, 40), "ab", 14, Color.White);
        UIFactory.Stretch(s.Label.RectTransform);

        var masked = UIFactory.CreateImage("masked", ui.Root, new Vector2(100, 100), new Color(0.5f, 0.5f, 0.5f, 1), new Vector2(200, 0));
        s.Mask = masked.GameObject.AddComponent<Mask>();
        s.Group = masked.GameObject.AddComponent<CanvasGroup>();
        s.Faded = UIFactory.CreateImage("faded", masked.Transform, new Vector2(160, 40), new Color(1, 1, 0, 1));

        // A column whose first row is a label sized to its text: longer text pushes the row below down.
        var column = UIFactory.CreateRect("column", ui.Root, new Vector2(200, 300), new Vector2(450, -150));
        var v = column.GameObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlHeight = false;
        v.ChildForceExpandHeight = false;
        s.Line = UIFactory.CreateText("line", column, new Vector2(200, 20), "one", 14, Color.White);
        s.Line.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        s.Below = UIFactory.CreateImage("below", column, new Vector2(200, 30), new Color(0.1f, 0.9f, 0.4f, 1));

        s.Other = UIFactory.CreateRect("other", ui.Root, new Vector2(100, 100), new Vector2(400, 200));
        s.Sub = UIFactory.CreateImage("sub", ui.Root, new Vector2(80, 80), new Color(0, 1, 1, 1), new Vector2(-220, 0));
        s.SubCanvas = s.Sub.GameObject.AddComponent<Canvas>();
        s.SubCanvas.OverrideSorting = true;
        s.SubCanvas.SortingOrder = -1;
        ui.Input.MoveMouse(5, 5);
    }

    public void Dispose()
    {
        SortingLayer.Reset();
        ui.Dispose();
    }

    private DrawCommand[] Drawn() => ui.Host.Backend.DrawList.Items.ToArray();

    /// <summary>What a pass that keeps nothing draws for the scene as it stands now.</summary>
    private static DrawCommand[] Fresh()
    {
        UISystem.MarkOrderDirty();
        var list = new DrawList();
        UISystem.Render(list);
        return list.Items.ToArray();
    }

    public static TheoryData<string> Changes() => new(s_changes.Keys);

    private static readonly Dictionary<string, Action<Scene, UiHost>> s_changes = new()
    {
        ["anchored position"] = (s, _) => s.Faded.RectTransform.AnchoredPosition += new Vector2(7, 3),
        ["parent moved"] = (s, _) => s.Panel.AnchoredPosition += new Vector2(0, 11),
        ["parent scaled"] = (s, _) => s.Panel.LocalScale = new Vector3(1.5f, 1.5f, 1),
        ["rotation"] = (s, _) => s.Faded.Transform.LocalEulerAngles = new Vector3(0, 0, 30),
        ["size"] = (s, _) => s.Faded.RectTransform.SizeDelta = new Vector2(90, 20),
        ["pivot"] = (s, _) => s.Faded.RectTransform.Pivot = new Vector2(0, 0),
        ["colour"] = (s, _) => s.B.Color = new Color(0.3f, 0.2f, 0.1f, 1),
        ["fill"] = (s, _) => { s.C.Type = Image.ImageType.Filled; s.C.FillAmount = 0.5f; },
        ["sprite"] = (s, _) => s.B.Sprite = Sprite.FromTexture(Texture2D.Solid(4, 4, new Color32(9, 9, 9, 255))),
        ["text"] = (s, _) => s.Label.TextValue = "changed",
        ["font size"] = (s, _) => s.Label.FontSize = 20,
        ["deactivated"] = (s, _) => s.B.GameObject.SetActive(false),
        ["parent deactivated"] = (s, _) => s.Panel.GameObject.SetActive(false),
        ["disabled"] = (s, _) => s.C.Enabled = false,
        ["created"] = (s, _) => UIFactory.CreateImage("new", s.Panel, Vector2.One, new Color(1, 0, 1, 1)),
        ["destroyed"] = (s, _) => EngineObject.DestroyImmediate(s.A.GameObject),
        ["sibling order"] = (s, _) => s.C.Transform.SetAsFirstSibling(),
        ["reparented"] = (s, _) => s.B.Transform.SetParent(s.Other, false),
        ["grid cell size"] = (s, _) => s.Grid.CellSize = new Vector2(70, 30),
        ["grid padding"] = (s, _) => s.Grid.Padding.Left = 13,
        ["ignore layout"] = (s, _) => s.B.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true,
        ["group alpha"] = (s, _) => s.Group.Alpha = 0.5f,
        ["mask graphic hidden"] = (s, _) => s.Mask.ShowMaskGraphic = false,
        ["mask disabled"] = (s, _) => s.Mask.Enabled = false,
        ["rect mask added"] = (s, _) => s.Panel.GameObject.AddComponent<RectMask2D>(),
        ["sorting order"] = (s, _) => s.SubCanvas.SortingOrder = 5,
        ["sorting layer added first"] = (s, _) => { SortingLayer.AddFirst("Back"); s.SubCanvas.SortingLayerName = "Default"; s.SubCanvas.SortingOrder = 0; },
        ["override sorting off"] = (s, _) => s.SubCanvas.OverrideSorting = false,
        ["screen resized"] = (_, _) => Screen.SetResolution(1000, 600),
        ["canvas scaler"] = (_, ui) => { var k = ui.Canvas.GetComponent<CanvasScaler>() ?? ui.Canvas.GameObject.AddComponent<CanvasScaler>(); k.UiScaleMode = ScaleMode.ConstantPixelSize; k.ScaleFactor = 2; },
        ["grey material"] = (s, _) => s.B.Material = new Material(Material.GreyShader),
        ["tint"] = (s, _) => s.B.CrossFadeColor(new Color(0.5f, 0.5f, 0.5f, 1), 0, true, true),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_still_frames_shows_in_the_next_frame(string change)
    {
        ui.Step(3);
        var still = Drawn();
        Assert.NotEmpty(still);
        Assert.Equal(Fresh(), still); // settled: what is kept is what a full pass draws
        ui.Step();
        Assert.Equal(still, Drawn());

        s_changes[change](s, ui);
        ui.Step();
        var next = Drawn();
        Assert.NotEqual(still, next);
        Assert.Equal(Fresh(), next);
        ui.Step();
        Assert.Equal(next, Drawn()); // and it stays so once still again
    }

    [Fact]
    public void Longer_text_moves_the_row_below_it()
    {
        // Only the label's quads change; layout must still run for its new height. (The column
        // places its rows before the label's fitter resizes it, so the row follows a frame later.)
        ui.Step(3);
        float before = UiHost.WorldRect(s.Below).Y;
        s.Line.TextValue = "one\ntwo\nthree";
        ui.Step(2);
        Assert.True(UiHost.WorldRect(s.Below).Y < before - 20, $"{before} -> {UiHost.WorldRect(s.Below).Y}");
        Assert.Equal(Fresh(), Drawn());
    }

    [Fact]
    public void A_still_screen_raises_no_change_from_frame_to_frame()
    {
        // Layout, canvas sizing and the pointer's event pass write back what is already there;
        // none of that may count as a change, or no frame would ever be still.
        ui.Step(3);
        var before = (SceneChanges.Version, Graphic.LookVersion);
        ui.Step(5);
        Assert.Equal(before, (SceneChanges.Version, Graphic.LookVersion));
    }

    [Fact]
    public void A_fade_runs_frame_by_frame_and_at_the_speed_of_the_clock()
    {
        ui.Step(3);
        s.B.CrossFadeColor(new Color(0, 0, 0, 1), 0.1f, true, true); // six frames at 1/60 s
        var still = Drawn();
        var corner = new Vector2(UiHost.WorldRect(s.B).X, UiHost.WorldRect(s.B).Y);
        bool IsB(DrawCommand q) => q.P0 == corner && q.GlyphPage is null;
        var colours = new List<Color32>();
        for (int i = 0; i < 8; i++)
        {
            // The pointer raycasts every frame too; the fade must still advance once a frame.
            ui.Step();
            var now = Drawn();
            colours.Add(now.Single(IsB).Color);
            // Only the fading graphic's colour differs from the still frame.
            Assert.Equal(still.Length, now.Length);
            for (int k = 0; k < now.Length; k++)
                Assert.Equal(IsB(still[k]) ? still[k] with { Color = now[k].Color } : still[k], now[k]);
        }
        Assert.True(colours[0].G > colours[2].G && colours[2].G > colours[4].G, string.Join(",", colours.Select(c => c.G)));
        Assert.True(colours[4].G > 0, "the fade ended early: " + string.Join(",", colours.Select(c => c.G)));
        Assert.Equal(0, colours[7].G);
    }

    [Fact]
    public void A_change_during_a_fade_is_drawn_with_the_fade_going_on()
    {
        ui.Step(3);
        s.B.CrossFadeColor(new Color(0, 0, 0, 1), 0.1f, true, true);
        ui.Step(2);
        s.C.Color = new Color(1, 1, 1, 1);
        s.A.RectTransform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        ui.Step();
        var now = Drawn();
        Assert.Contains(now, q => q.Color is { R: 255, G: 255, B: 255 } && q.GlyphPage is null);
        var b = now.Single(q => q.P0 == new Vector2(UiHost.WorldRect(s.B).X, UiHost.WorldRect(s.B).Y) && q.GlyphPage is null);
        Assert.InRange(b.Color.G, 100, 200); // half way: three of six frames
        ui.Step(5);
        Assert.Equal(Fresh(), Drawn());
    }

    [Fact]
    public void Hovering_a_button_tints_it_in_the_drawn_frame()
    {
        var button = UIFactory.CreateButton("button", ui.Root, new Vector2(80, 30), "go", new Color(1, 1, 1, 1), new Vector2(0, -250));
        ui.Step(3);
        var still = Drawn();
        ui.MoveTo(UiHost.Centre(button));
        ui.Step(10);
        var hovered = Drawn();
        Assert.Equal(button.Colors.HighlightedColor, button.TargetGraphic!.TintColor);
        Assert.NotEqual(still, hovered);
        Assert.Equal(Fresh(), hovered);
    }

    [Fact]
    public void A_tween_moving_an_element_shows_in_every_frame()
    {
        ui.Step(3);
        s.Faded.RectTransform.TweenAnchoredPosition(new Vector2(30, 0), 0.1f);
        float last = float.NaN;
        for (int i = 0; i < 4; i++)
        {
            ui.Step();
            var now = Drawn();
            Assert.Equal(Fresh(), now);
            float x = UiHost.WorldRect(s.Faded).X;
            Assert.NotEqual(last, x);
            last = x;
        }
    }
}
