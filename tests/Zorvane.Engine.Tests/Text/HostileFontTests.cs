using System.Buffers.Binary;
using System.Diagnostics;
using Zorvane.Engine.Text;

namespace Zorvane.Engine.Tests.Text;

/// <summary>
/// Damaged and hostile font files, loaded as a bundle font is (Font.FromBytes) and drawn with, in a
/// child process (FontProbe): the native rasteriser reads outside its buffer or recurses without end
/// on such files, which would take the test run down with it. Every file must end as a font that
/// works: its own face when only some glyphs are damaged, the default font when the file is.
/// </summary>
public sealed class HostileFontTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zorvane-fonts-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The Latin system face (DejaVu Sans here) and where its parts lie.</summary>
    private sealed class Layout
    {
        public byte[] Bytes { get; }
        public Dictionary<string, (int Offset, int Length, int Record)> Tables { get; } = [];
        public bool LongLoca { get; }
        public FontCheck Check { get; }

        public Layout(byte[] bytes)
        {
            Bytes = bytes;
            int count = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
            for (int i = 0; i < count; i++)
            {
                int rec = 12 + 16 * i;
                Tables.TryAdd(System.Text.Encoding.ASCII.GetString(bytes, rec, 4),
                    ((int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(rec + 12)), rec));
            }
            LongLoca = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(Tables["head"].Offset + 50)) == 1;
            Check = FontCheck.Open(bytes);
        }

        public int LocaEntry(int glyph) => Tables["loca"].Offset + glyph * (LongLoca ? 4 : 2);

        /// <summary>Where the data of the glyph drawn for <paramref name="ch"/> starts, and its length.</summary>
        public (int At, int Length) Glyph(char ch)
        {
            int glyph = Check.GlyphIndex(ch);
            int Read(int g) => LongLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(Bytes.AsSpan(LocaEntry(g))) : BinaryPrimitives.ReadUInt16BigEndian(Bytes.AsSpan(LocaEntry(g))) * 2;
            return (Tables["glyf"].Offset + Read(glyph), Read(glyph + 1) - Read(glyph));
        }

        /// <summary>The offset field of the character map record the rasteriser uses (the last Unicode one).</summary>
        public int SubtableRecord()
        {
            int cmap = Tables["cmap"].Offset, found = -1;
            for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(Bytes.AsSpan(cmap + 2)); i++)
            {
                int rec = cmap + 4 + 8 * i, platform = BinaryPrimitives.ReadUInt16BigEndian(Bytes.AsSpan(rec)), encoding = BinaryPrimitives.ReadUInt16BigEndian(Bytes.AsSpan(rec + 2));
                if (platform == 0 || (platform == 3 && encoding is 1 or 10)) found = rec + 4;
            }
            return found;
        }
    }

    private static readonly Lazy<Layout> Latin = new(() => new Layout(File.ReadAllBytes(FontLocator.DefaultChain[0])));

    private static void U16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);

    private static void U32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);

    /// <summary>Each case: a change to the real font, and the text its probe line must contain.</summary>
    private static readonly (string Name, Action<Layout, byte[]> Damage, string Expected)[] Cases =
    [
        ("many_tables", (l, b) => U16(b, 4, 0xFFFF), "default font; Error: font 'many_tables': damaged font: its table directory lists 65535 tables"),
        ("table_outside", (l, b) => U32(b, l.Tables["cmap"].Record + 8, 0x7FFFFFF0), "default font; Error: font 'table_outside': damaged font: table 'cmap' lies outside the file"),
        ("subtable_outside", (l, b) => U32(b, l.SubtableRecord(), 0x7FFFFFF0), "default font; Error: font 'subtable_outside': damaged font: the character map subtable lies outside the file"),
        ("no_height", (l, b) => { U16(b, l.Tables["hhea"].Offset + 4, 0); U16(b, l.Tables["hhea"].Offset + 6, 0); }, "default font; Error: font 'no_height': damaged font: ascender 0 and descender 0 leave no height"),
        ("no_metrics", (l, b) => U16(b, l.Tables["hhea"].Offset + 34, 0), "default font; Error: font 'no_metrics': damaged font: no horizontal metrics"),
        ("collection", (l, b) => "ttcf"u8.CopyTo(b), "default font; Error: font 'collection': damaged font: a font collection"),
        ("cff", (l, b) => "OTTO"u8.CopyTo(b), "default font; Error: font 'cff': fonts with CFF outlines are not supported"),
        ("truncated", (l, b) => { }, "default font; Error: font 'truncated': damaged font: table"),
        ("loca_outside", (l, b) =>
        {
            int entry = l.LocaEntry(l.Check.GlyphIndex('A'));
            if (l.LongLoca) U32(b, entry, 0x7FFFFFF0);
            else U16(b, entry, 0xFFFF);
        }, "own face; Warning: font 'loca_outside': U+0041 is not drawn (glyph"),
        ("many_contours", (l, b) => U16(b, l.Glyph('A').At, 0x7FFF), "own face; Warning: font 'many_contours': U+0041 is not drawn (glyph"),
        ("self_component", (l, b) =>
        {
            var (at, _) = l.Glyph('A');
            U16(b, at, 0xFFFF);   // -1 contours: made of components
            U16(b, at + 10, 0x0002);   // one component placed by offsets, no more after it
            U16(b, at + 12, l.Check.GlyphIndex('A'));   // which is the glyph itself
            U16(b, at + 14, 0);
        }, "own face; damaged font: components nested deeper than 8 levels (or a glyph made of itself)"),
        // At 40 pixels its bitmap passes the check but no atlas page holds it (drawn as nothing); at 300 it is refused.
        ("huge_box", (l, b) =>
        {
            var (at, _) = l.Glyph('A');
            U16(b, at + 2, 0x8000); U16(b, at + 4, 0x8000); U16(b, at + 6, 0x7FFF); U16(b, at + 8, 0x7FFF);
        }, "own face; 's box (-32768,-32768)-(32767,32767) gives a"),
    ];

    private static string Write(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name + ".ttf");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static async Task<(int Code, string[] Lines, string Err)> Probe(IEnumerable<string> files)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "FontProbe.dll"));
        foreach (var f in files)
            start.ArgumentList.Add(f);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries), await stderr);
    }

    [Fact]
    public async Task Damaged_fonts_give_the_default_font_or_lose_only_their_damaged_glyphs()
    {
        var layout = Latin.Value;
        var files = new List<string> { Write(_folder, "intact", layout.Bytes) };
        foreach (var (name, damage, _) in Cases)
        {
            var bytes = name == "truncated" ? layout.Bytes[..4096] : layout.Bytes.ToArray();
            damage(layout, bytes);
            files.Add(Write(_folder, name, bytes));
        }

        var (code, lines, err) = await Probe(files);

        Assert.True(code == 0, $"exit {code}, after: {string.Join("\n", lines.TakeLast(3))}\n{err}");
        Assert.Equal("done", lines[^1]);
        Assert.Equal("intact.ttf: own face; ", lines[0]);
        foreach (var (name, _, expected) in Cases)
        {
            // "own face" or "default font", then the log line that tells why.
            string outcome = expected[..expected.IndexOf(';')], log = expected[(outcome.Length + 2)..];
            Assert.True(lines.Any(l => l.StartsWith($"{name}.ttf: {outcome};", StringComparison.Ordinal) && l.Contains(log, StringComparison.Ordinal)),
                $"{name}: {string.Join("\n", lines)}");
        }
    }

    /// <summary>
    /// Byte changes in the parts the rasteriser reads (table directory, head, hhea, maxp, character
    /// map, glyph locations and the data of the glyphs drawn), all drawn in one child process.
    /// </summary>
    [Fact]
    public async Task Mutated_fonts_never_take_the_process_down()
    {
        var layout = Latin.Value;
        var regions = new List<(int At, int Length)> { (0, 12 + 16 * layout.Tables.Count) };
        foreach (var tag in new[] { "head", "hhea", "maxp" })
            regions.Add((layout.Tables[tag].Offset, Math.Min(layout.Tables[tag].Length, 64)));
        regions.Add((layout.Tables["cmap"].Offset, layout.Tables["cmap"].Length));
        foreach (char ch in "AaBbZz09")
        {
            regions.Add((layout.LocaEntry(layout.Check.GlyphIndex(ch)), layout.LongLoca ? 8 : 4));
            regions.Add(layout.Glyph(ch));
        }
        var random = new Random(2612);
        var files = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            var bytes = layout.Bytes.ToArray();
            for (int m = random.Next(1, 6); m > 0; m--)
            {
                var (at, length) = regions[random.Next(regions.Count)];
                int where = at + random.Next(Math.Max(1, length));
                bytes[where] = random.Next(3) switch { 0 => 0xFF, 1 => 0, _ => (byte)random.Next(256) };
            }
            files.Add(Write(_folder, $"mutant{i:D3}", bytes));
        }

        var (code, lines, err) = await Probe(files);

        Assert.True(code == 0, $"exit {code}, after: {string.Join("\n", lines.TakeLast(3))}\n{err}");
        Assert.Equal(201, lines.Length);
        Assert.Contains(lines, l => l.Contains("default font; Error:"));
        Assert.Contains(lines, l => l.Contains("own face; Warning:"));
    }
}
