using System.Buffers.Binary;

namespace Zorvane.Engine.Text;

/// <summary>
/// Reads the character map of a TrueType/OpenType file, so that the fallback chain can tell
/// whether a face really has a glyph (the rasteriser silently draws the "missing" box otherwise).
/// </summary>
internal sealed class TrueTypeCmap
{
    private readonly List<(uint Start, uint End)> _ranges = [];

    private TrueTypeCmap() { }

    /// <summary>Font units per em and the vertical extent the rasteriser scales to (hhea ascender minus descender).</summary>
    public int UnitsPerEm { get; private set; } = 1000;
    public int Ascender { get; private set; } = 800;
    public int Descender { get; private set; } = -200;

    public bool Contains(int codepoint)
    {
        int lo = 0, hi = _ranges.Count - 1;
        uint cp = (uint)codepoint;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var r = _ranges[mid];
            if (cp < r.Start) hi = mid - 1;
            else if (cp > r.End) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Parses the best Unicode subtable (format 12 preferred, then format 4); throws <see cref="InvalidDataException"/> on a malformed file.</summary>
    public static TrueTypeCmap Parse(ReadOnlySpan<byte> font)
    {
        try
        {
            return ParseChecked(font);
        }
        catch (ArgumentOutOfRangeException)
        {
            // Every read is a bounds-checked slice: one past the end is a damaged file.
            throw new InvalidDataException("damaged font: its character map runs past the end of the file");
        }
    }

    private static TrueTypeCmap ParseChecked(ReadOnlySpan<byte> font)
    {
        var map = new TrueTypeCmap();
        int numTables = U16(font, 4);
        int cmap = -1, head = -1, hhea = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(font.Slice(rec, 4));
            int at = (int)U32(font, rec + 8);
            if (tag == "cmap") cmap = at;
            else if (tag == "head") head = at;
            else if (tag == "hhea") hhea = at;
        }
        if (head >= 0 && U16(font, head + 18) is > 0 and var upem) map.UnitsPerEm = upem;
        if (hhea >= 0)
        {
            map.Ascender = (short)U16(font, hhea + 4);
            map.Descender = (short)U16(font, hhea + 6);
            if (map.Ascender - map.Descender <= 0) { map.Ascender = map.UnitsPerEm * 4 / 5; map.Descender = -map.UnitsPerEm / 5; }
        }
        if (cmap < 0) throw new InvalidDataException("font has no cmap table");
        int count = U16(font, cmap + 2);
        int best4 = -1, best12 = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            int offset = cmap + (int)U32(font, rec + 4);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(font, offset);
            if (format == 12) best12 = offset;
            else if (format == 4 && best4 < 0) best4 = offset;
        }
        if (best12 >= 0) map.ReadFormat12(font, best12);
        else if (best4 >= 0) map.ReadFormat4(font, best4);
        else throw new InvalidDataException("font has no Unicode cmap subtable");
        map._ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        return map;
    }

    private void ReadFormat12(ReadOnlySpan<byte> f, int at)
    {
        uint groups = U32(f, at + 12);
        if (at + 16 + 12L * groups > f.Length)
            throw new InvalidDataException("damaged font: its character map lists more groups than the file holds");
        for (uint g = 0; g < groups; g++)
        {
            int rec = at + 16 + (int)g * 12;
            _ranges.Add((U32(f, rec), U32(f, rec + 4)));
        }
    }

    private void ReadFormat4(ReadOnlySpan<byte> f, int at)
    {
        int segX2 = U16(f, at + 6);
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        uint previousEnd = 0;
        for (int s = 0; s < segX2 / 2; s++)
        {
            uint end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            // Segments come in order and do not overlap, so the code points below are walked once at most.
            if (end < start || (s > 0 && start <= previousEnd))
                throw new InvalidDataException("damaged font: its character map segments overlap or are out of order");
            previousEnd = end;
            if (start == 0xFFFF) continue;
            int ro = U16(f, rangeOffsets + s * 2);
            if (ro == 0) { _ranges.Add((start, end)); continue; }
            // Indirect segments may map single characters to glyph 0; check each.
            int delta = (short)U16(f, deltas + s * 2);
            for (uint c = start; c <= end; c++)
            {
                int glyphAt = rangeOffsets + s * 2 + ro + (int)(c - start) * 2;
                int glyph = U16(f, glyphAt);
                if (glyph != 0 && ((glyph + delta) & 0xFFFF) != 0) _ranges.Add((c, c));
            }
        }
    }

    private static ushort U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f[at..]);
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f[at..]);
}
