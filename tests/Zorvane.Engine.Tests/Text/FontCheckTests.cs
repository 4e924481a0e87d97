/*
 * Opens each font of FontLocator.DefaultChain, walks the code points from 0 to 0x2FFFF and
 * collects whatever CheckGlyph reports, a null result meaning that nothing is wrong.
 */
using Zorvane.Engine.Text;

namespace Zorvane.Engine.Tests.Text;

/// <summary>The font check passes real fonts whole: every glyph they map, at the smallest and the largest size.</summary>
public sealed class FontCheckTests
{
    [Fact]
    public void Every_glyph_of_the_system_fonts_passes_the_check()
    {
        Assert.NotEmpty(FontLocator.DefaultChain);
        foreach (var path in FontLocator.DefaultChain)
        {
            var check = FontCheck.Open(File.ReadAllBytes(path));
            int mapped = 0;
            var problems = new List<string>();
            for (int cp = 0; cp < 0x30000; cp++)
            {
                // Glyph 0 is the font's missing-glyph shape, so a code point that leads to it
                // counts as unmapped.
                if (check.GlyphIndex(cp) <= 0) continue;
                mapped++;
                foreach (int size in new[] { 1, 12, 600 })
                    if (check.CheckGlyph(cp, size) is { } p) problems.Add($"U+{cp:X4} at {size}: {p}");
            }
            // Without this floor, a lookup that found no glyphs at all would leave the problem
            // list empty and pass.
            Assert.True(mapped > 1000, $"{path} maps {mapped} code points");
            Assert.True(problems.Count == 0, $"{path}: {string.Join("; ", problems.Take(5))}");
        }
    }
}
