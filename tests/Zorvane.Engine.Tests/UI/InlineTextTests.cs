/*
 * Tests rich text in three stages: RichMarkup.Parse turns markup into styled runs,
 * InlineTextLayout breaks them into lines, and the InlineText control aligns, draws and makes
 * links clickable. Expected widths are measured with the plain TextLayout at run time, so the
 * tests hold no fixed pixel widths. Layout positions start at zero at the top left, with y falling
 * below zero down the lines. Tests of drawing and clicking step the host first, because quads and
 * screen positions exist only after a frame.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Zorvane.Engine.Text;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tests.UI;

public sealed class InlineTextTests : IDisposable
{
    private readonly UiHost ui = new();

    public void Dispose() => ui.Dispose();

    // A run as "text" followed by its style: c=#rrggbbaa s=size b i u a=href#id
    private static string Describe(RichDocument doc, RichRun run)
    {
        // The markers are added in a fixed order, whatever the nesting of the tags, so the
        // expected strings must follow it. A style without a positive size or with a negative link
        // index adds nothing for that part.
        var sb = new StringBuilder(run.Text);
        var st = run.Style;
        if (st.Color is { } color)
        {
            Color32 c = color;
            sb.Append(CultureInfo.InvariantCulture, $" c=#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}");
        }
        if (st.Size > 0) sb.Append(CultureInfo.InvariantCulture, $" s={st.Size}");
        if (st.Bold) sb.Append(" b");
        if (st.Italic) sb.Append(" i");
        if (st.Underline) sb.Append(" u");
        if (st.Link >= 0) sb.Append(CultureInfo.InvariantCulture, $" a={doc.Links[st.Link].Value}#{doc.Links[st.Link].Id}");
        return sb.ToString();
    }

    /// <summary>
    /// A tag that has no matching partner, or whose value is not accepted, stays in the text as
    /// written. In "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;&lt;/i&gt;" the closing &lt;/b&gt; meets an open
    /// &lt;i&gt;, so it becomes text, the italic pair still works, and the first &lt;b&gt; is left
    /// over as text.
    /// </summary>
    public static TheoryData<string, string[]> Markup => new()
    {
        { "plain", ["plain"] },
        { "a <b>bold</b> word", ["a ", "bold b", " word"] },
        { "<color=#ff0000>red</color>", ["red c=#FF0000FF"] },
        { "<color=#00ff0080>half</color>", ["half c=#00FF0080"] },
        { "<size=30>big</size>", ["big s=30"] },
        { "<b><i><u>all</u></i></b>", ["all b i u"] },
        { "<a href=item:7>[剑]</a> and <a href='u 2' id=42>bob</a>", ["[剑] a=item:7#0", " and ", "bob a=u 2#42"] },
        { "<color=#ffffff>你好<size=20>世界</size></color>", ["你好 c=#FFFFFFFF", "世界 c=#FFFFFFFF s=20"] },
        // malformed or unknown: kept as written
        { "<b>open", ["<b>open"] },
        { "close</b>", ["close</b>"] },
        { "<b>x</i></b>", ["x</i> b"] },
        { "<b><i>x</b></i>", ["<b>", "x</b> i"] },
        { "<color=red>x</color>", ["<color=red>x</color>"] },
        { "<color=#12345>x</color>", ["<color=#12345>x</color>"] },
        { "<size=0>x</size>", ["<size=0>x</size>"] },
        { "<size=abc>x</size>", ["<size=abc>x</size>"] },
        { "<a>x</a>", ["<a>x</a>"] },
        { "<a id=3>x</a>", ["<a id=3>x</a>"] },
        { "<a href=x id=-1>y</a>", ["<a href=x id=-1>y</a>"] },
        { "<blink>x</blink>", ["<blink>x</blink>"] },
        { "1 < 2 <b>and</b> 3 > 2", ["1 < 2 ", "and b", " 3 > 2"] },
        { "<b", ["<b"] },
        { "<>", ["<>"] },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Markup_parses_into_runs(string markup, string[] runs)
    {
        var doc = RichMarkup.Parse(markup);
        Assert.Equal(runs, doc.Runs.Select(r => Describe(doc, r)));
    }

    /// <summary>
    /// The plain text layout serves as the yardstick, which keeps the expected values valid if the
    /// font's advances change.
    /// </summary>
    private static int Width(string s, int size) => TextLayout.Measure(s, Font.Default, size);

    private static string[] LineTexts(RichDocument doc, InlineLayoutResult layout)
    {
        // Line positions count whole characters rather than UTF-16 units, so the text is split
        // into runes first. Trimming drops the space at which a line was broken.
        var runes = doc.PlainText.EnumerateRunes().Select(r => r.ToString()).ToArray();
        return [.. layout.Lines.Select(l => string.Concat(runes.Skip(l.Start).Take(l.Length)).TrimEnd())];
    }

    // Widths in units of the advances at size 20 of 'a' (A), of a Chinese character (C) and of a
    // space (S); the cases hold for any font where C <= 2A < 2C and 2C <= 4A < 3C.
    private const string Chat = "aaaa 世界你好 aaaa";

    /// <summary>
    /// The numbers are the counts of A, C and S that make up the width. With 4, 2, 1 the width is
    /// exactly that of "aaaa 世界", so the break falls between two Chinese characters. With 2, 0, 0
    /// even a Latin word is too wide and is cut into "aa" and "aa".
    /// </summary>
    public static TheoryData<string, int, int, int, string[]> Wrapping => new()
    {
        { Chat, 8, 4, 2, ["aaaa 世界你好 aaaa"] },
        { Chat, 4, 2, 1, ["aaaa 世界", "你好 aaaa"] },
        { Chat, 4, 1, 1, ["aaaa 世", "界你好", "aaaa"] },
        { Chat, 4, 0, 0, ["aaaa", "世界", "你好", "aaaa"] },
        { Chat, 2, 0, 0, ["aa", "aa", "世", "界", "你", "好", "aa", "aa"] },
        { "<b>aaaa</b> <color=#ff0000>世界</color>你好 <a href=x>aaaa</a>", 4, 2, 1, ["aaaa 世界", "你好 aaaa"] },
        { "aaaa\n世界", 8, 0, 0, ["aaaa", "世界"] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Mixed_chinese_and_latin_wrap_between_characters_and_at_spaces(string markup, int a, int c, int s, string[] lines)
    {
        var doc = RichMarkup.Parse(markup);
        var layout = new InlineLayoutResult();
        float width = a * Width("a", 20) + c * Width("世", 20) + s * Width(" ", 20);
        InlineTextLayout.Layout(doc, Font.Default, 20, 1, width, width, 0, layout);
        Assert.Equal(lines, LineTexts(doc, layout));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width));
        Assert.Equal(layout.Lines.Count * Font.LineHeight(20), layout.Height);
        Assert.Equal(layout.Lines.Max(l => l.Width), layout.Width);
        // The width of a line leaves out the space at its break, so it equals that of the trimmed
        // text, and the tags add nothing.
        Assert.Equal(Width(lines[0], 20), layout.Lines[0].Width);
    }

    [Fact]
    public void A_line_is_as_tall_as_its_largest_character_and_glyphs_share_the_line_bottom()
    {
        var doc = RichMarkup.Parse("ab<size=40>C</size>d\nsmall");
        var layout = new InlineLayoutResult();
        // With unlimited width, only the newline can start a second line.
        InlineTextLayout.Layout(doc, Font.Default, 20, 1, float.PositiveInfinity, 500, 0, layout);
        Assert.Equal([Font.LineHeight(40), Font.LineHeight(20)], layout.Lines.Select(l => l.Height));
        // Tops go down from zero, so the second line starts one tall line height below the first.
        Assert.Equal(-Font.LineHeight(40), layout.Lines[1].Top);
        Assert.Equal(Width("ab", 20) + Width("C", 40) + Width("d", 20), layout.Lines[0].Width);
        var big = layout.Glyphs.Single(g => g.Info.Index == 'C');
        // The first glyph is the "a" at size 20. The factor of 1.5 rather than 2 leaves room for
        // rounding and for the different shapes.
        Assert.True(big.Info.GlyphHeight > layout.Glyphs.First().Info.GlyphHeight * 1.5);
    }

    [Fact]
    public void Control_reports_preferred_sizes_and_centres_or_right_aligns_lines()
    {
        var label = NewLabel("<size=24>Hi</size> 你好 there", 1000);
        Assert.Equal(Width("Hi", 24) + Width(" 你好 there", 18), label.PreferredWidth);
        Assert.Equal(Font.LineHeight(24), label.PreferredHeight);
        // Leaves no room for " there", which moves to a second line. That line holds only size 18
        // text, so its height is smaller than the first one's.
        float narrow = Width("Hi", 24) + Width(" 你好", 18);
        Assert.Equal(Font.LineHeight(24) + Font.LineHeight(18), label.PreferredHeightAt(narrow));

        label.Alignment = TextAnchor.UpperRight;
        var layout = label.LayoutResult;
        // A glyph's X includes its left bearing, so MinX is subtracted to get the start of the
        // line. Right-aligned, that is the label's width less the line's width.
        Assert.Equal(1000 - layout.Lines[0].Width, MathF.Round(layout.Glyphs[0].X - layout.Glyphs[0].Info.MinX), 0);
        label.Alignment = TextAnchor.UpperCenter;
        layout = label.LayoutResult;
        Assert.Equal(MathF.Round((1000 - layout.Lines[0].Width) / 2), layout.Glyphs[0].X - layout.Glyphs[0].Info.MinX, 0);
    }

    private InlineText NewLabel(string markup, float width)
    {
        var rt = UIFactory.CreateRect("rich", ui.Root, new Vector2(width, 200));
        var label = rt.GameObject.AddComponent<InlineText>();
        // Every expected width and height for these labels is measured at this size, so the two
        // must change together.
        label.FontSize = 18;
        label.TextValue = markup;
        return label;
    }

    [Fact]
    public void Underlines_span_their_runs_and_links_are_boxes_of_their_lines()
    {
        var label = NewLabel("x<u>under</u>y <a href=p:1 id=9>链接link</a>", 1000);
        var layout = label.LayoutResult;
        var ul = Assert.Single(layout.Underlines);
        Assert.Equal(Width("x", 18), ul.X0);
        // The run is measured together with the text before it, so the end is an offset from the
        // start of the line.
        Assert.Equal(Width("xunder", 18), ul.X1);
        var box = Assert.Single(layout.LinkBoxes);
        Assert.Equal(Width("xundery ", 18), box.X0);
        Assert.Equal(Width("xundery 链接link", 18), box.X1);
        // The box reaches from the top of the line at zero down to one line height below it.
        Assert.Equal((0f, -Font.LineHeight(18)), (box.Y1, box.Y0));

        // wrapped into two lines: one box per line, both for the same link
        var wrapped = NewLabel("<a href=v>aaaa bbbb</a>", Width("aaaa b", 18));
        // The width fits "aaaa b" but not the second word, so the link breaks at its space. Both
        // boxes carry index 0 because they belong to one link.
        Assert.Equal([0, 0], wrapped.LayoutResult.LinkBoxes.Select(b => b.Index));
        Assert.Equal(2, wrapped.LayoutResult.Lines.Count);
    }

    [Fact]
    public void Clicking_a_link_raises_its_value_and_id_and_clicks_elsewhere_raise_nothing()
    {
        var label = NewLabel("say <a href=item:5 id=77>[宝剑]</a> now <a href=two>x</a>", 600);
        var got = new List<HrefClick>();
        label.OnHrefClick.AddListener(got.Add);
        ui.Step();
        var world = UiHost.WorldRect(label);
        float top = world.YMax, lineMid = top - Font.LineHeight(18) / 2f;
        // The label is left-aligned, so the link's middle is the label's left edge plus the text
        // before the link and half of the link's own width.
        float linkMid = world.XMin + Width("say ", 18) + Width("[宝剑]", 18) / 2f;
        ui.Click(new Vector2(linkMid, lineMid));
        ui.Click(new Vector2(world.XMin + 5, lineMid));
        // Directly below the link but still inside the 200 high label, where there is no text.
        ui.Click(new Vector2(linkMid, top - 100));
        // Two pixels past the start of the second link, which is the single letter "x".
        float second = world.XMin + Width("say [宝剑] now ", 18) + 2;
        ui.Click(new Vector2(second, lineMid));
        // The clicks on "say" and below the line add nothing. The second link has no id of its own
        // and reports 1, its position among the links.
        Assert.Equal([new HrefClick("item:5", 77), new HrefClick("two", 1)], got);
    }

    [Fact]
    public void Draws_coloured_glyphs_underlines_and_bold_twice()
    {
        var label = NewLabel("<color=#ff0000>红</color><b>B</b><u>u</u>", 600);
        // The label's blue applies to text without a colour tag, so red marks the tagged glyph and
        // blue the rest.
        label.Color = new Color(0, 0, 1, 1);
        ui.Step();
        var quads = ui.Host.Backend.DrawList.Items.ToArray();
        Assert.Contains(quads, q => q.Color == new Color32(255, 0, 0, 255) && q.GlyphPage is not null);
        // The bold "B" is drawn twice and the "u" once, which makes three blue glyph quads.
        Assert.Equal(2 + 1, quads.Count(q => q.Color == new Color32(0, 0, 255, 255) && q.GlyphPage is not null));
        // The underline has no glyph page, which sets it apart from the letters of the same
        // colour.
        Assert.Single(quads, q => q.Color == new Color32(0, 0, 255, 255) && q.GlyphPage is null);
    }
}
