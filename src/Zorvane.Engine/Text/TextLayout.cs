using System.Numerics;
using System.Text;

namespace Zorvane.Engine.Text;

/// <summary>One placed glyph: its box in the label's local space (y up) and its metrics.</summary>
public readonly record struct PlacedGlyph(float X, float Y, float Width, float Height, CharacterInfo Info, int CharIndex);

/// <summary>Settings of one layout run.</summary>
public readonly record struct TextSettings(
    Font Font, int Size, TextAnchor Alignment, HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow, float LineSpacing = 1f);

/// <summary>
/// Lays text out in a rectangle from real glyph metrics: greedy line breaking (at spaces, or
/// between any two CJK characters, or mid-word when a word is longer than the line), alignment,
/// and the preferred width (no wrapping) and height (wrapped at the given width).
/// </summary>
public static class TextLayout
{
    public static float PreferredWidth(string text, in TextSettings s)
    {
        float best = 0;
        foreach (var line in text.Split('\n'))
            best = Math.Max(best, Measure(line, s.Font, s.Size));
        return best;
    }

    public static float PreferredHeight(string text, in TextSettings s, float width)
    {
        int lines = BreakLines(text, s, s.HorizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity).Count;
        return lines * LineAdvance(s);
    }

    public static float LineAdvance(in TextSettings s) => Font.LineHeight(s.Size) * s.LineSpacing;

    public static int Measure(string line, Font font, int size)
    {
        int w = 0;
        foreach (var r in line.EnumerateRunes()) w += font.GetCharacterInfo(r.Value, size).Advance;
        return w;
    }

    /// <summary>Places every visible glyph of <paramref name="text"/> inside <paramref name="rect"/>.</summary>
    public static void Layout(string text, in TextSettings s, Rect rect, List<PlacedGlyph> output)
    {
        output.Clear();
        if (string.IsNullOrEmpty(text)) return;
        float width = s.HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity;
        var lines = BreakLines(text, s, width);
        float advance = LineAdvance(s);
        int visibleLines = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
            visibleLines = Math.Min(lines.Count, Math.Max(0, (int)MathF.Floor((rect.Height + 0.01f) / advance)));
        float blockHeight = visibleLines * advance;
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float top = row switch
        {
            0 => rect.Y + rect.Height,
            1 => rect.Y + (rect.Height + blockHeight) / 2,
            _ => rect.Y + blockHeight,
        };
        top = MathF.Round(top);
        for (int li = 0; li < visibleLines; li++)
        {
            var (start, length, lineWidth) = lines[li];
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - lineWidth) / 2,
                _ => rect.X + rect.Width - lineWidth,
            };
            x = MathF.Round(x);
            float lineTop = top - li * advance;
            // Centre the glyph box (the pixel size) inside the taller line box.
            float glyphTop = lineTop - MathF.Round((advance - s.Size) / 2);
            int i = start;
            while (i < start + length)
            {
                Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
                var info = s.Font.GetCharacterInfo(rune.Value, s.Size);
                if (info.GlyphWidth > 0 && info.GlyphHeight > 0 && !Rune.IsWhiteSpace(rune))
                {
                    float gx = x + info.MinX, gy = glyphTop - info.OffsetY - info.GlyphHeight;
                    output.Add(new PlacedGlyph(gx, gy, info.GlyphWidth, info.GlyphHeight, info, i));
                }
                x += info.Advance;
                i += used;
            }
        }
    }

    /// <summary>Character x positions of every caret stop of a single-line text (one more than the runes).</summary>
    public static List<float> CaretStops(string text, Font font, int size)
    {
        var stops = new List<float>(text.Length + 1) { 0 };
        float x = 0;
        foreach (var r in text.EnumerateRunes()) { x += font.GetCharacterInfo(r.Value, size).Advance; stops.Add(x); }
        return stops;
    }

    /// <summary>Breaks text into lines: (start, length in UTF-16 units, width in pixels).</summary>
    public static List<(int Start, int Length, float Width)> BreakLines(string text, in TextSettings s, float maxWidth)
    {
        var lines = new List<(int, int, float)>();
        int lineStart = 0;
        float lineWidth = 0;
        int breakAt = -1; float widthAtBreak = 0;
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
            if (rune.Value == '\n')
            {
                lines.Add((lineStart, i - lineStart, lineWidth));
                i += used; lineStart = i; lineWidth = 0; breakAt = -1;
                continue;
            }
            int adv = s.Font.GetCharacterInfo(rune.Value, s.Size).Advance;
            bool cjk = IsBreakAnywhere(rune.Value);
            if (cjk && i > lineStart) { breakAt = i; widthAtBreak = lineWidth; }
            if (lineWidth + adv > maxWidth && i > lineStart && !Rune.IsWhiteSpace(rune))
            {
                if (breakAt > lineStart)
                {
                    lines.Add((lineStart, breakAt - lineStart, widthAtBreak));
                    int resume = breakAt;
                    while (resume < text.Length && text[resume] == ' ') resume++;
                    lineStart = resume; breakAt = -1;
                    lineWidth = Measure(text[lineStart..i], s.Font, s.Size);
                }
                else
                {
                    lines.Add((lineStart, i - lineStart, lineWidth));
                    lineStart = i; lineWidth = 0; breakAt = -1;
                }
            }
            lineWidth += adv;
            i += used;
            if (rune.Value == ' ') { breakAt = i; widthAtBreak = lineWidth - adv; }
            else if (cjk) { breakAt = i; widthAtBreak = lineWidth; }
        }
        lines.Add((lineStart, text.Length - lineStart, lineWidth));
        return lines;
    }

    /// <summary>True for the scripts (CJK ideographs, kana, hangul, full-width forms) that may break between any two characters.</summary>
    public static bool IsBreakAnywhere(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF);
}
