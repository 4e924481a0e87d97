using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Zorvane.Engine.Text;

namespace Zorvane.Bench.Engine;

/// <summary>
/// What checking a font file costs when a face opens and when its first text is drawn, against the
/// work the face did before the check (character map parse and the copy into native memory) and
/// against rasterising the text. Fonts: the system's Latin face and its Chinese fallback.
/// </summary>
[MemoryDiagnoser]
public class FontLoadBenchmarks
{
    private const string Text = "正在检查更新 Zorvane 0123";
    private byte[] _bytes = null!;

    [Params(0, 1)]
    public int Face { get; set; }

    [GlobalSetup]
    public void Setup() => _bytes = File.ReadAllBytes(FontLocator.DefaultChain[Face]);

    [Benchmark(Baseline = true, Description = "open, unchecked (before)")]
    public unsafe int OpenUnchecked()
    {
        var cmap = TrueTypeCmap.Parse(_bytes);
        var data = (byte*)NativeMemory.Alloc((nuint)_bytes.Length);
        _bytes.CopyTo(new Span<byte>(data, _bytes.Length));
        NativeMemory.Free(data);
        return cmap.UnitsPerEm;
    }

    [Benchmark(Description = "open, checked (now)")]
    public int OpenChecked()
    {
        using var face = new FontFace("bench", _bytes);
        return face.RasterHeightFor(20);
    }

    [Benchmark(Description = "check of the text's glyphs")]
    public int CheckText()
    {
        var check = FontCheck.Open(_bytes);
        int ok = 0;
        foreach (var rune in Text.EnumerateRunes())
            ok += check.CheckGlyph(rune.Value, 23) is null ? 1 : 0;
        return ok;
    }

    [Benchmark(Description = "open and rasterise the text")]
    public int OpenAndRasterise()
    {
        using var face = new FontFace("bench", _bytes);
        int pixels = 0;
        foreach (var rune in Text.EnumerateRunes())
            pixels += face.Rasterise(rune.Value, 23)?.Width ?? 0;
        return pixels;
    }
}
