using System.Text;
using Zorvane.Engine.Text;
using TextFont = Zorvane.Engine.Text.Font;

namespace Zorvane.Engine.UI;

/// <summary>One glyph of laid-out inline text: its box (x right, y up from the layout's top-left corner), metrics and run.</summary>
public readonly record struct InlineGlyph(float X, float Y, CharacterInfo Info, int Run);

/// <summary>A box of the layout (same space as the glyphs) with the run or link it belongs to.</summary>
public readonly record struct InlineBox(float X0, float Y0, float X1, float Y1, int Index)
{
    public bool Contains(float x, float y) => x >= X0 && x < X1 && y >= Y0 && y < Y1;
}

/// <summary>One line: its characters (rune positions in the plain text), width, height and top (0 or below).</summary>
public readonly record struct InlineLine(int Start, int Length, float Width, float Height, float Top);

/// <summary>
/// The result of laying out a <see cref="RichDocument"/>; reused between layouts so that
/// laying out the same control again allocates nothing once its lists have grown.
/// </summary>
public sealed class InlineLayoutResult
{
    public List<InlineGlyph> Glyphs { get; } = [];
    public List<InlineBox> Underlines { get; } = [];
    /// <summary>Clickable boxes, one per link per line; <see cref="InlineBox.Index"/> indexes the document's links.</summary>
    public List<InlineBox> LinkBoxes { get; } = [];
    public List<InlineLine> Lines { get; } = [];
    /// <summary>The widest line.</summary>
    public float Width { get; internal set; }
    /// <summary>The sum of the line heights.</summary>
    public float Height { get; internal set; }

    // the document flattened to runes
    internal int[] Codepoints = new int[64];
    internal int[] Advances = new int[64];
    internal int[] Sizes = new int[64];
    internal int[] RunOf = new int[64];
    internal int Count;

    internal void Clear()
    {
        Glyphs.Clear(); Underlines.Clear(); LinkBoxes.Clear(); Lines.Clear();
        Width = Height = 0; Count = 0;
    }

    internal void Push(int cp, int adv, int size, int run)
    {
        if (Count == Codepoints.Length)
        {
            int n = Count * 2;
            Array.Resize(ref Codepoints, n); Array.Resize(ref Advances, n); Array.Resize(ref Sizes, n); Array.Resize(ref RunOf, n);
        }
        Codepoints[Count] = cp; Advances[Count] = adv; Sizes[Count] = size; RunOf[Count] = run;
        Count++;
    }
}

/// <summary>
/// Lays out styled runs with the engine's glyph metrics and its break rules (between any two CJK
/// characters, at spaces for other scripts, mid-word when a word is longer than the line). Each
/// character is measured at its run's size; a line is as tall as its tallest character, and the
/// characters of a line share the bottom of their size boxes.
/// </summary>
public static class InlineTextLayout
{
    /// <param name="wrapWidth">line width; infinity for no wrapping</param>
    /// <param name="alignWidth">width the lines are aligned in (the control's width)</param>
    /// <param name="column">0 left, 1 centre, 2 right</param>
    public static void Layout(RichDocument doc, TextFont font, int baseSize, float lineSpacing,
        float wrapWidth, float alignWidth, int column, InlineLayoutResult result)
    {
        result.Clear();
        for (int r = 0; r < doc.Runs.Count; r++)
        {
            var run = doc.Runs[r];
            int size = run.Style.Size > 0 ? run.Style.Size : baseSize;
            string t = run.Text;
            int i = 0;
            while (i < t.Length)
            {
                Rune.DecodeFromUtf16(t.AsSpan(i), out var rune, out int used);
                int adv = rune.Value == '\n' ? 0 : font.GetCharacterInfo(rune.Value, size).Advance;
                result.Push(rune.Value, adv, size, r);
                i += used;
            }
        }
        BreakLines(result, baseSize, lineSpacing, wrapWidth);
        Place(doc, font, baseSize, alignWidth, column, result);
    }

    private static void BreakLines(InlineLayoutResult res, int baseSize, float lineSpacing, float maxWidth)
    {
        var cps = res.Codepoints; var adv = res.Advances;
        int n = res.Count, lineStart = 0, breakAt = -1;
        float lineWidth = 0, widthAtBreak = 0, top = 0;
        void EndLine(int start, int length, float width)
        {
            // trailing spaces stay on the line but take no width
            for (int k = start + length - 1; k >= start && cps[k] == ' '; k--) width -= adv[k];
            int maxSize = 0;
            for (int k = start; k < start + length; k++) if (cps[k] != '\n') maxSize = Math.Max(maxSize, res.Sizes[k]);
            if (maxSize == 0) maxSize = start < n ? res.Sizes[Math.Min(start, n - 1)] : baseSize;
            float h = TextFont.LineHeight(maxSize) * lineSpacing;
            res.Lines.Add(new InlineLine(start, length, width, h, top));
            top -= h;
            res.Width = Math.Max(res.Width, width);
        }
        int i = 0;
        while (i < n)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                EndLine(lineStart, i - lineStart, lineWidth);
                i++; lineStart = i; lineWidth = 0; breakAt = -1;
                continue;
            }
            int a = adv[i];
            bool cjk = TextLayout.IsBreakAnywhere(cp);
            if (cjk && i > lineStart) { breakAt = i; widthAtBreak = lineWidth; }
            if (lineWidth + a > maxWidth && i > lineStart && cp != ' ')
            {
                if (breakAt > lineStart)
                {
                    EndLine(lineStart, breakAt - lineStart, widthAtBreak);
                    int resume = breakAt;
                    while (resume < i && cps[resume] == ' ') resume++;
                    lineStart = resume;
                    lineWidth = 0;
                    for (int k = resume; k < i; k++) lineWidth += adv[k];
                }
                else
                {
                    EndLine(lineStart, i - lineStart, lineWidth);
                    lineStart = i; lineWidth = 0;
                }
                breakAt = -1;
            }
            lineWidth += a;
            i++;
            if (cp == ' ') { breakAt = i; widthAtBreak = lineWidth - a; }
            else if (cjk) { breakAt = i; widthAtBreak = lineWidth; }
        }
        EndLine(lineStart, n - lineStart, lineWidth);
        res.Height = -top;
    }

    private static void Place(RichDocument doc, TextFont font, int baseSize, float alignWidth, int column, InlineLayoutResult res)
    {
        var cps = res.Codepoints;
        foreach (var line in res.Lines)
        {
            float x = column switch
            {
                1 => MathF.Round((alignWidth - line.Width) / 2),
                2 => MathF.Round(alignWidth - line.Width),
                _ => 0,
            };
            if (float.IsInfinity(x) || float.IsNaN(x)) x = 0;
            int maxSize = 0;
            for (int k = line.Start; k < line.Start + line.Length; k++) maxSize = Math.Max(maxSize, res.Sizes[k]);
            if (maxSize == 0) maxSize = baseSize;
            float lineBottom = line.Top - line.Height;
            float boxBottom = line.Top - MathF.Round((line.Height - maxSize) / 2) - maxSize;
            int ulRun = -1, linkIndex = -1;
            float ulStart = 0, linkStart = 0, ulThickness = 1, ulY = 0;
            for (int k = line.Start; k < line.Start + line.Length; k++)
            {
                int cp = cps[k], run = res.RunOf[k], size = res.Sizes[k];
                var style = doc.Runs[run].Style;
                int u = style.Underline ? run : -1;
                if (u != ulRun)
                {
                    if (ulRun >= 0) res.Underlines.Add(new InlineBox(ulStart, ulY, x, ulY + ulThickness, ulRun));
                    ulRun = u; ulStart = x;
                    ulThickness = Math.Max(1, MathF.Round(size / 14f));
                    // just under the size box: Chinese glyphs reach its bottom, so a line inside it would cross them
                    ulY = MathF.Round(boxBottom) - ulThickness;
                }
                if (style.Link != linkIndex)
                {
                    if (linkIndex >= 0) res.LinkBoxes.Add(new InlineBox(linkStart, lineBottom, x, line.Top, linkIndex));
                    linkIndex = style.Link; linkStart = x;
                }
                if (cp == '\n') continue;
                var info = font.GetCharacterInfo(cp, size);
                if (info.GlyphWidth > 0 && info.GlyphHeight > 0 && !Rune.IsWhiteSpace(new Rune(cp)))
                    res.Glyphs.Add(new InlineGlyph(x + info.MinX, boxBottom + size - info.OffsetY - info.GlyphHeight, info, run));
                x += res.Advances[k];
            }
            if (ulRun >= 0) res.Underlines.Add(new InlineBox(ulStart, ulY, x, ulY + ulThickness, ulRun));
            if (linkIndex >= 0) res.LinkBoxes.Add(new InlineBox(linkStart, lineBottom, x, line.Top, linkIndex));
        }
    }
}
