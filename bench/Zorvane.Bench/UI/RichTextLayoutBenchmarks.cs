using BenchmarkDotNet.Attributes;
using Zorvane.Engine;
using Zorvane.Engine.Text;
using Zorvane.Engine.UI;

namespace Zorvane.Bench.UI;

/// <summary>
/// 1,000 chat lines of mixed Chinese and Latin with colour and link tags, laid out at 300 px:
/// "Plain" lays out the same lines without tags with the engine's text layout (the reference);
/// "Rich" parses the markup and lays out the runs; "RichPreParsed" lays out runs parsed once.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class RichTextLayoutBenchmarks
{
    private string[] _markup = null!;
    private string[] _plain = null!;
    private RichDocument[] _docs = null!;
    private readonly List<PlacedGlyph> _glyphs = [];
    private readonly InlineLayoutResult _result = new();
    private TextSettings _settings;

    [GlobalSetup]
    public void Setup()
    {
        _markup = new string[1000];
        for (int i = 0; i < _markup.Length; i++)
        {
            _markup[i] = (i % 3) switch
            {
                0 => $"<color=#ffcc00>[世界]</color> 玩家{i}: 来看 <a href=item:{i} id={i}>[屠龙宝刀]</a> 今晚八点 boss at the gate {i}",
                1 => $"<b>Guild</b> 公会成员 player_{i} 说: who wants to run the dungeon tonight? <a href=player:{i}>组队</a>",
                _ => $"<size=18>系统</size> <u>恭喜</u> 玩家{i} 获得 <color=#ff4040><a href=item:{i * 7}>传说装备</a></color> and 1000 gold",
            };
        }
        _docs = [.. _markup.Select(RichMarkup.Parse)];
        _plain = [.. _docs.Select(d => d.PlainText)];
        _settings = new TextSettings(Font.Default, 16, TextAnchor.UpperLeft, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow);
        Plain();
        Rich();
    }

    [Benchmark(Baseline = true)]
    public int Plain()
    {
        int n = 0;
        foreach (var line in _plain)
        {
            TextLayout.Layout(line, _settings, new Rect(0, 0, 300, 1000), _glyphs);
            n += _glyphs.Count;
        }
        return n;
    }

    [Benchmark]
    public int Rich()
    {
        int n = 0;
        foreach (var line in _markup)
        {
            InlineTextLayout.Layout(RichMarkup.Parse(line), Font.Default, 16, 1, 300, 300, 0, _result);
            n += _result.Glyphs.Count;
        }
        return n;
    }

    [Benchmark]
    public int RichPreParsed()
    {
        int n = 0;
        foreach (var doc in _docs)
        {
            InlineTextLayout.Layout(doc, Font.Default, 16, 1, 300, 300, 0, _result);
            n += _result.Glyphs.Count;
        }
        return n;
    }
}
