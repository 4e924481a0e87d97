/*
 * Checks text from font faces up to the label component: which face supplies a character, how
 * glyphs enter the atlas, how lines are measured, broken and aligned, and when a label asks to be
 * redrawn. Expected widths are computed from the font's own metrics rather than written as
 * constants, so the layout tests do not depend on one particular typeface. Tests that count atlas
 * changes build a separate Font over the default faces, because the default font's atlas is
 * shared.
 */
using Zorvane.Engine.Text;

namespace Zorvane.Engine.Tests.UI;

public sealed class TextTests
{
    private static Font Font => Font.Default;

    [Fact]
    public void Fallback_chain_has_a_latin_face_first_and_covers_chinese()
    {
        Assert.True(Font.Faces.Count >= 2);
        Assert.True(Font.Faces[0].HasGlyph('A'));
        // The first face lacks this character but the font as a whole has it, so it can only come
        // from a later face in the chain.
        Assert.False(Font.Faces[0].HasGlyph('检'));
        Assert.True(Font.HasCharacter('检'));
        Assert.True(Font.HasCharacter('Z'));
    }

    [Theory]
    [InlineData('A', 24)]
    [InlineData('i', 24)]
    [InlineData('更', 24)]
    [InlineData('更', 40)]
    public void Character_metrics_come_from_the_rasterised_glyph(char ch, int size)
    {
        var info = Font.GetCharacterInfo(ch, size);
        Assert.Equal(size, info.Size);
        Assert.InRange(info.Advance, 1, size * 2);
        Assert.True(info.GlyphWidth > 0 && info.GlyphHeight > 0);
        Assert.NotNull(info.Page);
        // Chinese characters are square and about as wide as the size; Latin letters narrower.
        if (ch > 0x2E80) Assert.InRange(info.Advance, size * 0.8, size * 1.2);
        else Assert.True(info.Advance < size);
    }

    [Fact]
    public void Atlas_grows_as_new_characters_appear_and_reuses_known_ones()
    {
        // A new Font has an atlas of its own, so the counts start from a known state. The faces
        // still belong to the default font, hence ownsFaces: false.
        var font = new Font("probe", Font.Default.Faces, ownsFaces: false);
        int rebuilds = 0;
        font.TextureRebuilt += _ => rebuilds++;
        font.RequestCharactersInTexture("正在检查", 30);
        int version = font.Atlas.Pages[0].Version;
        // Four new characters in one request raise the event once, not four times.
        Assert.Equal(1, rebuilds);
        font.RequestCharactersInTexture("检查", 30);
        Assert.Equal(1, rebuilds);
        Assert.Equal(version, font.Atlas.Pages[0].Version);
        font.RequestCharactersInTexture("更新", 30);
        Assert.Equal(2, rebuilds);
        // The page version counts glyphs added, here two, while the event counts requests that
        // added something.
        Assert.Equal(version + 2, font.Atlas.Pages[0].Version);
    }

    [Fact]
    public void Atlas_opens_a_new_page_when_full()
    {
        var font = new Font("pages", Font.Default.Faces, ownsFaces: false);
        // Large glyphs fill a page quickly. The limit of 3000 code points ends the loop if no
        // second page appears, so the test fails at the assertion instead of running on.
        for (int cp = 0x4E00; font.Atlas.Pages.Count < 2 && cp < 0x4E00 + 3000; cp++) font.GetCharacterInfo(cp, 96);
        Assert.Equal(2, font.Atlas.Pages.Count);
    }

    [Fact]
    public void Preferred_width_is_the_sum_of_advances_of_the_longest_line()
    {
        var s = new TextSettings(Font, 20, TextAnchor.UpperLeft, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow);
        // Walks whole code points rather than chars, and expects no extra spacing between glyphs.
        float expected = "正在检查更新 Zorvane".EnumerateRunes().Sum(r => Font.GetCharacterInfo(r.Value, 20).Advance);
        Assert.Equal(expected, TextLayout.PreferredWidth("正在检查更新 Zorvane", s));
        Assert.Equal(TextLayout.Measure("long line here", Font, 20), TextLayout.PreferredWidth("short\nlong line here", s));
    }

    [Theory]
    [InlineData("alpha beta gamma", 3)]
    [InlineData("正在检查更新正在检查更新", 2)]
    [InlineData("unbreakableunbreakable", 2)]
    public void Wrapping_breaks_at_spaces_or_between_chinese_characters(string text, int lines)
    {
        var s = new TextSettings(Font, 20, TextAnchor.UpperLeft, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow);
        // At 55% of the full width, twelve equally wide Chinese characters have room for 6.6, so
        // six go on each of two lines. The long Latin word has no space to break at and must be
        // split inside.
        float width = TextLayout.PreferredWidth(text, s) * 0.55f;
        var broken = TextLayout.BreakLines(text, s, width);
        Assert.Equal(lines, broken.Count);
        // The small allowance absorbs float rounding in the summed advances.
        Assert.All(broken, l => Assert.True(l.Width <= width + 0.01f, $"line of {l.Width} fits {width}"));
        Assert.Equal(lines * TextLayout.LineAdvance(s), TextLayout.PreferredHeight(text, s, width));
        // The space at a break must not be carried to the start of the next line, where it would
        // indent the text.
        Assert.DoesNotContain(broken, l => text.Substring(l.Start, l.Length).StartsWith(' '));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f)]
    [InlineData(TextAnchor.UpperRight, 1f)]
    public void Alignment_places_the_line_inside_the_rectangle(TextAnchor anchor, float fraction)
    {
        var s = new TextSettings(Font, 20, anchor, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow);
        var glyphs = new List<PlacedGlyph>();
        TextLayout.Layout("Hi", s, new Rect(0, 0, 300, 40), glyphs);
        float width = TextLayout.Measure("Hi", Font, 20);
        // Taking MinX off the glyph's left edge gives the pen position where the line starts.
        float start = glyphs[0].X - glyphs[0].Info.MinX;
        Assert.Equal(MathF.Round((300 - width) * fraction), start, 1);
        Assert.All(glyphs, g => Assert.InRange(g.Y + g.Height, 0, 40));
    }

    [Fact]
    public void Truncated_text_keeps_only_the_lines_that_fit()
    {
        var s = new TextSettings(Font, 20, TextAnchor.UpperLeft, HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate);
        var glyphs = new List<PlacedGlyph>();
        TextLayout.Layout("one\ntwo\nthree", s, new Rect(0, 0, 300, TextLayout.LineAdvance(s) * 2), glyphs);
        // The rectangle is two lines high, so "three" is dropped; line breaks produce no glyphs,
        // which leaves 3 + 3 = 6.
        Assert.Equal("onetwo".Length, glyphs.Count);
    }

    [Fact]
    public void Label_raises_its_redraw_notification_when_text_or_look_changes()
    {
        using var host = new HeadlessHost();
        var label = new GameObject("l", typeof(RectTransform)).AddComponent<Zorvane.Engine.UI.Text>();
        int dirty = 0;
        label.RegisterDirtyVerticesCallback(() => dirty++);
        label.TextValue = "a";
        label.TextValue = "a";
        label.FontSize = 30;
        label.Color = Color.Red;
        // The first text, the font size and the colour each notify once; setting the same text
        // again does not.
        Assert.Equal(3, dirty);
        label.TextValue = null!;
        // Null is stored as an empty string, so readers of TextValue need no null check after such
        // a write.
        Assert.Equal("", label.TextValue);
    }

    [Fact]
    public void A_damaged_font_file_is_refused_with_a_clear_error()
    {
        // Both a buffer with no usable font data and one of only three bytes must end in
        // InvalidDataException, not in an index error from the parser.
        Assert.Throws<InvalidDataException>(() => new FontFace("bad", new byte[64]));
        Assert.Throws<InvalidDataException>(() => new FontFace("short", [1, 2, 3]));
    }
}
