/*
 * Checks how CustomRichText splits, places, underlines and trims chat text, and how link clicks in
 * InlineText reach Lua. The constructor replaces the static template loader with one that hands
 * out a single in-memory label, and creates the canvas under which NewRich places its objects. A
 * typical test adds text or rectangles, calls DrawOrRefresh and then reads Elements, Lines and
 * LineHeights, which the layout fills. Expected widths are computed from the font's own advances,
 * so they do not depend on fixed glyph sizes.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Text;
using Zorvane.Engine.UI;
using Zorvane.Host.Tests.ScriptHost;
using Zorvane.Host.UI;
using Zorvane.Lua;
using Text = Zorvane.Engine.UI.Text;

namespace Zorvane.Host.Tests.UI;

/// <summary>Chat rich text from a shared in-memory text template, and inline link text driven from scripts.</summary>
public sealed class RichTextTests : ScriptHostTestBase
{
    private readonly SyntheticInput input = new();
    private readonly GameObject template;
    /// <summary>
    /// Counts loader calls, so a test can assert that several pieces are made from one load of the
    /// template.
    /// </summary>
    private int loads;

    public RichTextTests()
    {
        // expected errors and warnings are asserted on through the captured log
        Debug.WriteToConsole = false;
        Screen.SetResolution(1280, 720);
        Input.Source = input;
        Host.FrameSeconds = 0.05;
        template = new GameObject("text_for_rich", typeof(RectTransform));
        // The template is inactive, so looking up labels beneath a piece has to include inactive
        // objects, as PieceTexts does.
        template.SetActive(false);
        var label = template.AddComponent<Text>();
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.RaycastTarget = false;
        // Shared state is cleared before the loader is installed, so a template kept from an
        // earlier test cannot be used in place of this one. Dispose clears it again for the same
        // reason.
        CustomRichText.ResetShared();
        CustomRichText.TemplateLoader = (path, answer) =>
        {
            loads++;
            Assert.Equal("UI/Chat/text_for_rich", path);
            answer([template]);
        };
        // The canvas is reached in two ways: scripts use the Lua global canvas, and NewRich finds
        // it by the object name "Canvas". Both names must stay as they are.
        Lua.DoString("canvas = UIFactory.CreateCanvas('Canvas')");
    }

    private LuaState Lua => Manager.lua!;

    public override void Dispose()
    {
        Debug.WriteToConsole = true;
        CustomRichText.TemplateLoader = null;
        CustomRichText.ResetShared();
        Input.Source = null;
        base.Dispose();
    }

    /// <summary>
    /// Advance of one character in the default font. Widths given as multiples of it make the
    /// number of characters per line exact.
    /// </summary>
    private static int Advance(char c, int size) => Font.Default.GetCharacterInfo(c, size).Advance;

    private CustomRichText NewRich(float width)
    {
        // Init comes before Create, the same order the script in the element limit test follows.
        CustomRichText.Init();
        var rich = CustomRichText.Create(width);
        rich.Transform.SetParent(GameObject.Find("Canvas")!.Transform, false);
        return rich;
    }

    private static string[] PieceTexts(CustomRichText rich) =>
        [.. rich.Elements.Select(e => e.rect!.GetComponentInChildren<Text>(true)!.TextValue)];

    /// <summary>
    /// With room for 10 characters, 25 become pieces of 10, 10 and 5, one per line. A text line is
    /// the font size plus 8 high, so size 20 gives 28 and three lines give 84.
    /// </summary>
    [Fact]
    public void A_run_longer_than_the_line_becomes_pieces_of_whole_lines()
    {
        int adv = Advance('m', 20);
        var rich = NewRich(10 * adv);
        rich.AddText(new string('m', 25), 20);
        rich.DrawOrRefresh(false);
        Assert.Equal([new string('m', 10), new string('m', 10), new string('m', 5)], PieceTexts(rich));
        Assert.Equal([20f + 8, 28, 28], rich.LineHeights);
        Assert.Equal(3 * 28, rich.Height);
        Assert.Equal(3 * 28, ((RectTransform)rich.Transform).Rect.Height);
        Assert.Equal([10f * adv, 10 * adv, 5 * adv], rich.Elements.Select(e => e.original_size.X));
        // The widest line counts, not the last one, which is just 5 advances wide.
        Assert.Equal(10 * adv, rich.GetMaxWidth());
        Assert.Equal(1, loads);
        // laying out again keeps the pieces and their sizes: nothing is split twice
        rich.DrawOrRefresh(false);
        Assert.Equal(3, rich.Elements.Count);
        Assert.Equal(3, rich.Lines.Count);
    }

    /// <summary>
    /// The icon takes 9.5 of 10 advances, so the half advance left cannot hold even one m. The
    /// whole run then moves to a second line instead of leaving an empty piece behind the icon.
    /// </summary>
    [Fact]
    public void Text_after_a_rectangle_wraps_and_a_first_character_that_does_not_fit_starts_a_new_line()
    {
        int adv = Advance('m', 20);
        var rich = NewRich(10 * adv);
        var icon = UIFactory.CreateImage("icon", null, new Vector2(9.5f * adv, 30), Color.White);
        rich.AddRect(icon.RectTransform);
        rich.AddText("mmm", 20);
        rich.DrawOrRefresh(false);
        Assert.Equal(2, rich.Lines.Count);
        Assert.Equal([icon.RectTransform], rich.Lines[0]);
        // A rectangle's line has the rectangle's own height, 30, without the 8 that is added to a
        // text line.
        Assert.Equal([30f, 28], rich.LineHeights);
        Assert.Equal("mmm", rich.Elements[1].rect!.GetComponent<Text>()!.TextValue);
    }

    /// <summary>
    /// DrawOrRefresh(true) right-aligns only when the content fits one line. Positions are written
    /// as anchors, that is as fractions of the box, so pixel values are divided by the width before
    /// comparing.
    /// </summary>
    [Fact]
    public void Own_one_line_message_is_right_aligned_and_a_longer_one_left_aligned()
    {
        int adv = Advance('m', 20);
        float width = 20 * adv;
        var rich = NewRich(width);
        rich.AddText("mmmm", 20);
        rich.AddText("mm", 20);
        rich.DrawOrRefresh(true);
        var (first, second) = (rich.Elements[0].rect!, rich.Elements[1].rect!);
        // walked from the last piece with x = the width: each box is its width plus 3
        Assert.Equal(1f, second.AnchorMax.X, 4);
        Assert.Equal((width - 2 * adv - 3) / width, second.AnchorMin.X, 4);
        Assert.Equal((width - 2 * adv - 3) / width, first.AnchorMax.X, 4);
        // Both boxes lie to the right of this edge: 4 + 2 advances of text plus 3 for each box,
        // hence 6 advances and 6 units.
        Assert.Equal((width - 6 * adv - 6) / width, first.AnchorMin.X, 4);
        Assert.Equal((0f, 1f), (first.AnchorMin.Y, first.AnchorMax.Y));

        var two = NewRich(width);
        // 30 characters in a width of 20 make lines of 20 and 10, so the text starts at the left
        // although true is passed.
        two.AddText(new string('m', 30), 20);
        two.DrawOrRefresh(true);
        var top = two.Elements[0].rect!;
        Assert.Equal(0f, top.AnchorMin.X);
        // The extra 3 units also apply to a full line, so its right anchor ends slightly beyond 1.
        Assert.Equal((20f * adv + 3) / width, top.AnchorMax.X, 4);
        // two lines of 28: the first is centred 14 below the top of a 56 high box
        Assert.Equal(0.5f, top.AnchorMin.Y, 4);
        Assert.Equal(1f, top.AnchorMax.Y, 4);
    }

    /// <summary>
    /// max_width acts as a running maximum: seeded with 30 advances, it is not lowered by a later
    /// text of 2 advances.
    /// </summary>
    [Fact]
    public void Max_width_is_kept_across_layouts()
    {
        int adv = Advance('m', 20);
        var rich = NewRich(40 * adv);
        rich.AddText(new string('m', 30), 20);
        rich.DrawOrRefresh(false);
        var small = NewRich(40 * adv);
        small.max_width = rich.GetMaxWidth();
        small.AddText("mm", 20);
        small.DrawOrRefresh(false);
        Assert.Equal(30 * adv, small.GetMaxWidth());
    }

    /// <summary>
    /// The underline is a child label filled with underscores. Their number is the text's width
    /// divided by one underscore's width, rounded down: a width of 100 with underscores of 9 would
    /// give 11.
    /// </summary>
    [Fact]
    public void Underlined_runs_get_as_many_underscores_as_fit_their_width()
    {
        var rich = NewRich(1000);
        rich.AddText("underlined 下划线", Color.Red, 20, true);
        rich.DrawOrRefresh(false);
        var piece = rich.Elements.Single().rect!;
        var label = piece.GetComponent<Text>()!;
        var line = piece.GetChild(0).GetComponent<Text>()!;
        float underscore = TextLayout.PreferredWidth("_", new TextSettings(Font.Default, 20, TextAnchor.MiddleCenter, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow));
        Assert.Equal(new string('_', (int)(label.PreferredWidth / underscore)), line.TextValue);
        Assert.Equal(TextAnchor.MiddleCenter, line.Alignment);
        Assert.Equal(Color.Red, line.Color);
        var lr = (RectTransform)line.Transform;
        // The child is stretched over its piece with no size of its own, so the underscores follow
        // the piece's rectangle and are centred in it.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (lr.AnchorMin, lr.AnchorMax, lr.SizeDelta));
    }

    /// <summary>
    /// MaxElement is set after the first layout, so five pieces exist until the next DrawOrRefresh
    /// applies the limit. The oldest go first: msg1 and msg2 are removed and msg3 to msg5 stay.
    /// </summary>
    [Fact]
    public void Pieces_over_the_element_limit_are_destroyed_and_their_functions_released()
    {
        Lua.DoString("""
            CustomRichText.Init()
            rich = CustomRichText.Create(100000)
            rich.transform:SetParent(canvas.transform, false)
            clicks = {}
            for i = 1, 5 do
              rich:AddText('msg' .. i, Color.white, 18, false, function() clicks[#clicks + 1] = i end)
            end
            rich:DrawOrRefresh(false)
            rich.MaxElement = 3
            """);
        var rich = GameObject.Find("CustomRichText")!.GetComponent<CustomRichText>()!;
        Assert.Equal(5, rich.Elements.Count);
        // Pieces and functions are copied out before trimming, because the removed ones can no
        // longer be reached through Elements afterwards.
        var pieces = rich.Elements.Select(e => e.rect!.GameObject).ToArray();
        var functions = rich.Elements.Select(e => e.call_back!).ToArray();
        Lua.DoString("rich:DrawOrRefresh(false)");
        Host.StepFrames(1);
        Assert.Equal(["msg3", "msg4", "msg5"], PieceTexts(rich));
        Assert.True(pieces[0].IsDestroyed && pieces[1].IsDestroyed);
        Assert.False(functions[0].IsAlive || functions[1].IsAlive);
        Assert.True(functions[2].IsAlive && functions[4].IsAlive);

        // the kept pieces still call their functions, with no arguments
        var centre = WorldCentre((RectTransform)pieces[3].Transform);
        // Index 3 is msg4, whose function captured i = 4, so the first recorded click must be 4.
        Click(centre);
        Assert.Equal(4L, Eval("clicks[1]"));

        // a wrapped run shares one function across its pieces: dropping one piece keeps it
        Lua.DoString("""
            wrapped = CustomRichText.Create(60)
            wrapped:AddText('mmmmmmmmmmmm', Color.white, 20, false, function() end)
            wrapped:DrawOrRefresh(false)
            """);
        var w = FindAll<CustomRichText>().Single(c => c.Width == 60);
        Assert.True(w.Elements.Count >= 2);
        var shared = w.Elements[0].call_back!;
        // A limit one below the count drops exactly one piece, while the others still need the
        // shared function.
        w.MaxElement = w.Elements.Count - 1;
        w.DrawOrRefresh(false);
        Assert.True(shared.IsAlive);
        w.MaxElement = 0;
        // Destroying the owner has to release the function that trimming had kept alive.
        Destroy(w.GameObject);
        Host.StepFrames(1);
        Assert.False(shared.IsAlive);
    }

    private static T[] FindAll<T>() where T : class => EngineObject.FindObjectsOfType<T>();

    private static void Destroy(GameObject go) => EngineObject.Destroy(go);

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre. Click takes the
    /// result as a mouse position without conversion.
    /// </summary>
    private static Vector2 WorldCentre(RectTransform rt)
    {
        var k = new Vector3[4];
        rt.GetWorldCorners(k);
        return new Vector2((k[0].X + k[2].X) / 2, (k[0].Y + k[2].Y) / 2);
    }

    /// <summary>
    /// Move, press and release each get a frame of their own; done within one frame, the input
    /// could not be seen as separate states.
    /// </summary>
    private void Click(Vector2 at)
    {
        input.MoveMouse(at.X, at.Y);
        Host.StepFrames(1);
        input.PressButton();
        Host.StepFrames(1);
        input.ReleaseButton();
        Host.StepFrames(1);
    }

    /// <summary>
    /// The object is refused with a plain log entry rather than an exception, and Elements stays
    /// empty.
    /// </summary>
    [Fact]
    public void Add_rect_of_an_object_without_a_rectangle_logs_and_adds_nothing()
    {
        var rich = NewRich(100);
        rich.AddRect(new GameObject("plain"));
        Assert.Empty(rich.Elements);
        Assert.Contains(Lines(LogType.Log), l => l.Contains("RectTransform"));
    }

    /// <summary>
    /// Covers both moments at which ordinary spaces are replaced: for text already present when the
    /// component is added, and for text assigned later.
    /// </summary>
    [Fact]
    public void Labels_with_no_break_spaces_never_hold_an_ordinary_space()
    {
        Lua.DoString("""
            label = UIFactory.CreateText('t', canvas.transform, Vector2.New(200, 40), 'a b', 18)
            label.gameObject:AddComponent(typeof(NonBreakingSpaceText))
            first = label.text
            label.text = 'x y z'
            """);
        Assert.Equal("a\u00A0b", Eval("first"));
        Assert.Equal("x\u00A0y\u00A0z", Eval("label.text"));
    }

    /// <summary>
    /// The handler receives the text component, the href value and the id as a number. The second
    /// link has no id and arrives with 1.
    /// </summary>
    [Fact]
    public void Link_clicks_of_inline_text_reach_the_script_with_the_value_and_id()
    {
        Lua.DoString("""
            local rt = UIFactory.CreateRect('chat', canvas.transform, Vector2.New(600, 100))
            chat = rt.gameObject:AddComponent(typeof(InlineText))
            chat.fontSize = 20
            chat.text = '<color=#ffcc00>[世界]</color> 玩家: 看 <a href=item:1001 id=7>[屠龙刀]</a> 和 <a href=player:bob>bob</a>'
            local go = GameObject.New('panel')
            lb = go:AddComponent(typeof(LuaBehaviour))
            got = {}
            lb:InlineTextAddHrefClick(chat, function(text, value, id) got[#got + 1] = { text == chat, value, id } end)
            """);
        Host.StepFrames(1);
        var chat = GameObject.Find("chat")!.GetComponent<InlineText>()!;
        var layout = chat.LayoutResult;
        Assert.Equal(2, layout.LinkBoxes.Count);
        var rt = (RectTransform)chat.Transform;
        var k = new Vector3[4];
        rt.GetWorldCorners(k);
        // Link boxes are offsets from the label's top left corner with y pointing up, so x is
        // added to the left edge k[0].X and y to the top edge k[1].Y.
        foreach (var box in layout.LinkBoxes)
            Click(new Vector2(k[0].X + (box.X0 + box.X1) / 2, k[1].Y + (box.Y0 + box.Y1) / 2));
        // This point lies at the start of the text, before the first link, and must not add a
        // third entry.
        Click(new Vector2(k[0].X + 3, k[1].Y - 10));
        Assert.Equal(2L, Eval("#got"));
        Assert.Equal(true, Eval("got[1][1]"));
        Assert.Equal("item:1001", Eval("got[1][2]"));
        Assert.Equal(7L, Eval("got[1][3]"));
        Assert.Equal("player:bob", Eval("got[2][2]"));
        Assert.Equal(1L, Eval("got[2][3]"));
    }
}
