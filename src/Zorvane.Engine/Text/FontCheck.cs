using System.Buffers.Binary;

namespace Zorvane.Engine.Text;

/// <summary>
/// Checks a TrueType file in managed code before the native rasteriser (stb_truetype, through
/// raylib's font loader) reads it: that reader follows every offset and count in the file without
/// looking at the file's length, so a damaged or hostile file reads or writes outside its buffer.
/// When the face opens, the table directory, the tables the rasteriser uses (head, hhea, hmtx,
/// maxp, cmap, loca, glyf) and the character map subtable it picks are checked, and the character
/// map is looked up for every code point exactly as the rasteriser will. Before each glyph is
/// rasterised, the glyph's own data (contours, points, components) is walked the same way and its
/// bitmap size is bounded. Fonts with CFF outlines are refused: their reader is not checked here.
/// </summary>
internal sealed class FontCheck
{
    /// <summary>
    /// Largest glyph bitmap side, in pixels, the rasteriser is asked for (real glyphs stay far below it;
    /// one larger than an atlas page is then drawn as nothing by the font).
    /// </summary>
    public const int MaxGlyphSide = 4096;

    /// <summary>How far (in font units) an outline may reach past the box its glyph header declares.</summary>
    private const int OutlineSlack = 64;

    private const int MaxComponentDepth = 8;
    private const int MaxComponents = 2048;
    private const int MaxVertices = 1 << 20;

    private readonly byte[] _f;
    private int _glyf, _glyfEnd, _loca, _hmtx, _numLong, _numGlyphs;
    private bool _longLoca;
    private int _ascent, _descent;
    private int _indexMap, _mapFormat;
    private ushort[]? _bmp;   // format 4: the glyph for every code point below 0x10000, as the rasteriser finds it
    private readonly Dictionary<int, Outline?> _outlines = [];

    /// <summary>A glyph's checked outline: the box in its header and how far its points reach.</summary>
    private sealed record Outline(int X0, int Y0, int X1, int Y1, int MinX, int MinY, int MaxX, int MaxY, int Vertices, int Components, bool Empty);

    private FontCheck(byte[] font) => _f = font;

    /// <summary>Checks the file's structure; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static FontCheck Open(byte[] font)
    {
        var check = new FontCheck(font);
        try
        {
            check.CheckTables();
        }
        catch (ArgumentOutOfRangeException)
        {
            // Every read is a bounds-checked slice; one this check did not foresee still refuses the file.
            throw Bad("a field lies outside the file");
        }
        return check;
    }

    private int Length => _f.Length;

    private ushort U16(long at) => BinaryPrimitives.ReadUInt16BigEndian(_f.AsSpan((int)at, 2));

    private short S16(long at) => (short)U16(at);

    private uint U32(long at) => BinaryPrimitives.ReadUInt32BigEndian(_f.AsSpan((int)at, 4));

    private static InvalidDataException Bad(string what) => new($"damaged font: {what}");

    private void CheckTables()
    {
        if (Length < 12)
            throw Bad("shorter than its header");
        uint version = U32(0);
        if (version == 0x74746366)   // "ttcf"
            throw Bad("a font collection; give one face (a .ttf or .otf file)");
        if (version == 0x4F54544F)   // "OTTO"
            throw new InvalidDataException("fonts with CFF outlines are not supported; use one with TrueType outlines");
        if (version is not (0x00010000 or 0x74727565))   // 1.0 or "true"
            throw Bad($"not a TrueType file (version 0x{version:X8})");
        int numTables = U16(4);
        if (12 + 16L * numTables > Length)
            throw Bad($"its table directory lists {numTables} tables, more than the file holds");

        // The rasteriser takes the first record of a tag; so does this.
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.Latin1.GetString(_f, rec, 4);
            long offset = U32(rec + 8), length = U32(rec + 12);
            if (offset + length > Length)
                throw Bad($"table '{tag}' lies outside the file ({offset}+{length} of {Length} bytes)");
            tables.TryAdd(tag, ((int)offset, (int)length));
        }
        (int Offset, int Length) Table(string tag, int least)
        {
            if (!tables.TryGetValue(tag, out var t))
                throw tag == "glyf" && tables.ContainsKey("CFF ")
                    ? new InvalidDataException("fonts with CFF outlines are not supported; use one with TrueType outlines")
                    : Bad($"no '{tag.TrimEnd()}' table");
            if (t.Length < least)
                throw Bad($"table '{tag}' holds {t.Length} bytes, fewer than {least}");
            // A table at offset 0 is taken for a missing one by the rasteriser.
            if (t.Offset == 0)
                throw Bad($"table '{tag}' starts at the beginning of the file");
            return t;
        }

        var head = Table("head", 54);
        int locFormat = U16(head.Offset + 50);
        if (locFormat > 1)
            throw Bad($"unknown glyph location format {locFormat}");
        _longLoca = locFormat == 1;

        var hhea = Table("hhea", 36);
        _ascent = S16(hhea.Offset + 4);
        _descent = S16(hhea.Offset + 6);
        if (_ascent - _descent <= 0)
            throw Bad($"ascender {_ascent} and descender {_descent} leave no height to scale to");
        _numLong = U16(hhea.Offset + 34);
        if (_numLong == 0)
            throw Bad("no horizontal metrics");

        var maxp = Table("maxp", 6);
        _numGlyphs = U16(maxp.Offset + 4);
        if (_numGlyphs == 0)
            throw Bad("no glyphs");

        var hmtx = Table("hmtx", 4 * _numLong);
        _hmtx = hmtx.Offset;

        var loca = Table("loca", (_numGlyphs + 1) * (_longLoca ? 4 : 2));
        _loca = loca.Offset;
        var glyf = Table("glyf", 0);
        _glyf = glyf.Offset;
        _glyfEnd = glyf.Offset + glyf.Length;

        var cmap = Table("cmap", 4);
        CheckCmap(cmap.Offset, cmap.Length);
    }

    /// <summary>Finds the subtable the rasteriser uses (the last Unicode one listed) and checks every read its lookup makes.</summary>
    private void CheckCmap(int cmap, int length)
    {
        int count = U16(cmap + 2);
        if (4 + 8L * count > length)
            throw Bad($"the character map lists {count} subtables, more than it holds");
        long indexMap = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                indexMap = cmap + (long)U32(rec + 4);
        }
        if (indexMap == 0)
            throw Bad("no Unicode character map");
        if (indexMap + 4 > Length)
            throw Bad("the character map subtable lies outside the file");
        _indexMap = (int)indexMap;
        _mapFormat = U16(indexMap);
        switch (_mapFormat)
        {
            case 0:
                if (indexMap + Math.Max(6, (int)U16(indexMap + 2)) > Length)
                    throw Bad("the format 0 character map runs past the end of the file");
                break;
            case 6:
                if (indexMap + 10 > Length || indexMap + 10 + 2L * U16(indexMap + 8) > Length)
                    throw Bad("the format 6 character map runs past the end of the file");
                break;
            case 4:
                _bmp = BuildFormat4(_indexMap);
                break;
            case 12:
            case 13:
                if (indexMap + 16 > Length || indexMap + 16 + 12L * U32(indexMap + 12) > Length)
                    throw Bad($"the format {_mapFormat} character map lists more groups than the file holds");
                break;
            default:
                throw Bad($"character map format {_mapFormat} is not supported");
        }
    }

    /// <summary>
    /// Runs the rasteriser's binary search of a format 4 map for every code point below 0x10000, with
    /// its own (unchecked) search fields, and keeps the glyph each one finds.
    /// </summary>
    private ushort[] BuildFormat4(int map)
    {
        if (map + 14L > Length)
            throw Bad("the format 4 character map is cut short");
        int segcount = U16(map + 6) >> 1;
        int searchRange0 = U16(map + 8) >> 1;
        int entrySelector0 = U16(map + 10);
        int rangeShift = U16(map + 12) >> 1;
        long endCount = map + 14;
        var glyphs = new ushort[0x10000];
        ushort Read(long at)
        {
            if (at < 0 || at + 2 > Length)
                throw Bad("the format 4 character map's search reads outside the file");
            return U16(at);
        }
        // The search's path depends only on the code point's place among the segment ends, so the
        // reads for the first code point are the costly part; later ones repeat cached values.
        for (int cp = 0; cp <= 0xFFFF; cp++)
        {
            long search = endCount;
            if (cp >= Read(search + rangeShift * 2))
                search += rangeShift * 2;
            search -= 2;
            int searchRange = searchRange0;
            for (int entrySelector = entrySelector0; entrySelector != 0; entrySelector--)
            {
                searchRange >>= 1;
                int end = Read(search + searchRange * 2);
                if (cp > end)
                    search += searchRange * 2;
                if (searchRange == 0)
                    break;   // the remaining steps read the same place and move nowhere
            }
            search += 2;
            ushort item = (ushort)((search - endCount) >> 1);
            if (cp > Read(endCount + 2 * item))
                throw Bad("the format 4 character map has no segment ending at 0xFFFF");
            ushort start = Read(map + 14 + segcount * 2 + 2 + 2 * item);
            if (cp < start)
                continue;
            ushort offset = Read(map + 14 + segcount * 6 + 2 + 2 * item);
            if (offset == 0)
                glyphs[cp] = (ushort)(cp + (short)Read(map + 14 + segcount * 4 + 2 + 2 * item));
            else
                glyphs[cp] = Read(offset + (cp - start) * 2L + map + 14 + segcount * 6 + 2 + 2 * item);
        }
        return glyphs;
    }

    /// <summary>The glyph the rasteriser finds for <paramref name="codepoint"/> (its own lookup, over checked data).</summary>
    public int GlyphIndex(int codepoint)
    {
        long map = _indexMap;
        switch (_mapFormat)
        {
            case 0:
            {
                int bytes = U16(map + 2);
                return codepoint >= 0 && codepoint < bytes - 6 ? _f[map + 6 + codepoint] : 0;
            }
            case 6:
            {
                uint first = U16(map + 6), count = U16(map + 8);
                return (uint)codepoint >= first && (uint)codepoint < first + count ? U16(map + 10 + ((uint)codepoint - first) * 2) : 0;
            }
            case 4:
                return codepoint is >= 0 and <= 0xFFFF ? _bmp![codepoint] : 0;
            default:
            {
                uint groups = U32(map + 12);
                int low = 0, high = (int)groups;
                while (low < high)
                {
                    int mid = low + ((high - low) >> 1);
                    uint startChar = U32(map + 16 + mid * 12L), endChar = U32(map + 16 + mid * 12L + 4);
                    if ((uint)codepoint < startChar) high = mid;
                    else if ((uint)codepoint > endChar) low = mid + 1;
                    else
                    {
                        uint startGlyph = U32(map + 16 + mid * 12L + 8);
                        return (int)(_mapFormat == 12 ? startGlyph + (uint)codepoint - startChar : startGlyph);
                    }
                }
                return 0;
            }
        }
    }

    /// <summary>
    /// Null when <paramref name="codepoint"/> may be rasterised at <paramref name="pixelHeight"/>;
    /// otherwise why not (the caller draws nothing for it).
    /// </summary>
    public string? CheckGlyph(int codepoint, int pixelHeight)
    {
        try
        {
            return CheckGlyphAt(codepoint, pixelHeight);
        }
        catch (ArgumentOutOfRangeException)
        {
            return "a field of its glyph lies outside the file";
        }
    }

    private string? CheckGlyphAt(int codepoint, int pixelHeight)
    {
        int glyph = GlyphIndex(codepoint);
        if (glyph < 0 || glyph >= _numGlyphs)
            return $"the character map gives glyph {glyph}, which the font does not have";
        Outline? outline;
        try
        {
            outline = OutlineOf(glyph, 0, new int[1]);
        }
        catch (InvalidDataException e)
        {
            _outlines[glyph] = null;
            return $"glyph {glyph}: {e.Message}";
        }
        if (outline is null)
            return $"glyph {glyph} is damaged";
        float scale = pixelHeight / (float)(_ascent - _descent);
        // For the spaces the rasteriser's loader makes a blank bitmap as wide as the advance.
        int advance = S16(_hmtx + 4 * Math.Min(glyph, _numLong - 1));
        if (codepoint is 0x20 or 0x3000 && Math.Abs(advance * scale) > MaxGlyphSide)
            return $"glyph {glyph} advances {advance} units, more than {MaxGlyphSide} pixels at this size";
        if (outline.Empty)
            return null;
        long w = (long)MathF.Ceiling(outline.X1 * scale) - (long)MathF.Floor(outline.X0 * scale);
        long h = (long)MathF.Ceiling(-outline.Y0 * scale) - (long)MathF.Floor(-outline.Y1 * scale);
        if (w < 0 || h < 0 || w > MaxGlyphSide || h > MaxGlyphSide)
            return $"glyph {glyph}'s box ({outline.X0},{outline.Y0})-({outline.X1},{outline.Y1}) gives a {w}x{h} pixel bitmap at this size";
        return null;
    }

    /// <summary>
    /// Walks glyph <paramref name="glyph"/> as the rasteriser reads it; null for a glyph it cannot
    /// take. Composite glyphs are followed to <see cref="MaxComponentDepth"/> levels.
    /// </summary>
    private Outline? OutlineOf(int glyph, int depth, int[] components)
    {
        if (glyph >= _numGlyphs)
            return new Outline(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, true);   // the rasteriser finds no data for it
        if (depth == 0 && _outlines.TryGetValue(glyph, out var known))
            return known;
        long g1, g2;
        if (_longLoca)
        {
            g1 = _glyf + (long)U32(_loca + glyph * 4L);
            g2 = _glyf + (long)U32(_loca + glyph * 4L + 4);
        }
        else
        {
            g1 = _glyf + U16(_loca + glyph * 2L) * 2L;
            g2 = _glyf + U16(_loca + glyph * 2L + 2) * 2L;
        }
        Outline result;
        if (g1 == g2)
            result = new Outline(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, true);
        else
        {
            long limit = g2 > g1 ? Math.Min(g2, _glyfEnd) : _glyfEnd;
            if (g1 < _glyf || g1 + 10 > limit)
                throw Bad($"its data lies outside the glyph table");
            int contours = S16(g1);
            int x0 = S16(g1 + 2), y0 = S16(g1 + 4), x1 = S16(g1 + 6), y1 = S16(g1 + 8);
            if (contours > 0)
                result = SimpleGlyph(g1, limit, contours, x0, y0, x1, y1);
            else if (contours == -1)
                result = CompositeGlyph(g1, limit, depth, components, x0, y0, x1, y1);
            else if (contours == 0)
                result = new Outline(x0, y0, x1, y1, 0, 0, 0, 0, 0, 0, false);
            else
                throw Bad($"{contours} contours");
            if (result.Vertices > 0 && (result.MinX < x0 - OutlineSlack || result.MaxX > x1 + OutlineSlack
                || result.MinY < y0 - OutlineSlack || result.MaxY > y1 + OutlineSlack))
                throw Bad($"its outline reaches ({result.MinX},{result.MinY})-({result.MaxX},{result.MaxY}), outside its box ({x0},{y0})-({x1},{y1})");
        }
        if (depth == 0)
            _outlines[glyph] = result;
        return result;
    }

    private Outline SimpleGlyph(long g, long limit, int contours, int x0, int y0, int x1, int y1)
    {
        long endPts = g + 10;
        long insAt = endPts + contours * 2L;
        if (insAt + 2 > limit)
            throw Bad("its contour ends run past its data");
        long p = insAt + 2 + U16(insAt);
        int n = 1 + U16(endPts + contours * 2L - 2);
        var flags = new byte[n];
        byte flag = 0;
        int repeat = 0;
        for (int i = 0; i < n; i++)
        {
            if (repeat == 0)
            {
                if (p >= limit) throw Bad("its point flags run past its data");
                flag = _f[p++];
                if ((flag & 8) != 0)
                {
                    if (p >= limit) throw Bad("its point flags run past its data");
                    repeat = _f[p++];
                }
            }
            else
                repeat--;
            flags[i] = flag;
        }
        var xs = new short[n];
        var ys = new short[n];
        p = Coordinates(flags, xs, p, limit, 2, 16);
        Coordinates(flags, ys, p, limit, 4, 32);

        // The rasteriser's contour walk: a contour starting on an off-curve point reads the point
        // after it, which for the last point lies past the points it loaded.
        int nextMove = 0, j = 0;
        for (int i = 0; i < n; i++)
        {
            if (nextMove != i)
                continue;
            if ((flags[i] & 1) == 0)
            {
                if (i + 1 >= n)
                    throw Bad("its last contour is a single off-curve point");
                if ((flags[i + 1] & 1) != 0)
                    i++;
            }
            if (j >= contours)
                break;
            nextMove = 1 + U16(endPts + j * 2L);
            j++;
        }
        int minX = xs.Min(), maxX = xs.Max(), minY = ys.Min(), maxY = ys.Max();
        return new Outline(x0, y0, x1, y1, minX, minY, maxX, maxY, n + 2 * contours, 0, false);
    }

    /// <summary>Reads one coordinate axis as the rasteriser does (a byte with a sign flag, the same as before, or a word).</summary>
    private long Coordinates(byte[] flags, short[] values, long p, long limit, int shortFlag, int sameFlag)
    {
        int v = 0;
        for (int i = 0; i < flags.Length; i++)
        {
            int f = flags[i];
            if ((f & shortFlag) != 0)
            {
                if (p >= limit) throw Bad("its coordinates run past its data");
                int d = _f[p++];
                v += (f & sameFlag) != 0 ? d : -d;
            }
            else if ((f & sameFlag) == 0)
            {
                if (p + 2 > limit) throw Bad("its coordinates run past its data");
                v += S16(p);
                p += 2;
            }
            values[i] = (short)v;
        }
        return p;
    }

    private Outline CompositeGlyph(long g, long limit, int depth, int[] components, int x0, int y0, int x1, int y1)
    {
        if (depth >= MaxComponentDepth)
            throw Bad($"components nested deeper than {MaxComponentDepth} levels (or a glyph made of itself)");
        long p = g + 10;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        int vertices = 0;
        bool more = true;
        while (more)
        {
            if (++components[0] > MaxComponents)
                throw Bad($"more than {MaxComponents} components");
            if (p + 4 > limit) throw Bad("its components run past its data");
            int flags = U16(p), component = U16(p + 2);
            p += 4;
            if ((flags & 2) == 0)
                throw Bad("a component placed by matching points, which is not supported");
            float[] m = [1, 0, 0, 1, 0, 0];
            int args = (flags & 1) != 0 ? 4 : 2;
            int scale = (flags & 8) != 0 ? 2 : (flags & 64) != 0 ? 4 : (flags & 128) != 0 ? 8 : 0;
            if (p + args + scale > limit) throw Bad("its components run past its data");
            if (args == 4) { m[4] = S16(p); m[5] = S16(p + 2); }
            else { m[4] = (sbyte)_f[p]; m[5] = (sbyte)_f[p + 1]; }
            p += args;
            if (scale == 2) { m[0] = m[3] = S16(p) / 16384f; }
            else if (scale == 4) { m[0] = S16(p) / 16384f; m[3] = S16(p + 2) / 16384f; }
            else if (scale == 8) { m[0] = S16(p) / 16384f; m[1] = S16(p + 2) / 16384f; m[2] = S16(p + 4) / 16384f; m[3] = S16(p + 6) / 16384f; }
            p += scale;
            more = (flags & 32) != 0;

            var part = OutlineOf(component, depth + 1, components) ?? throw Bad($"component glyph {component} is damaged");
            if (part.Vertices == 0)
                continue;
            vertices += part.Vertices;
            if (vertices > MaxVertices)
                throw Bad($"more than {MaxVertices} points");
            // The rasteriser scales the placed points once more by the length of each matrix column.
            float sx = MathF.Sqrt(m[0] * m[0] + m[1] * m[1]), sy = MathF.Sqrt(m[2] * m[2] + m[3] * m[3]);
            foreach (var (cx, cy) in new[] { (part.MinX, part.MinY), (part.MinX, part.MaxY), (part.MaxX, part.MinY), (part.MaxX, part.MaxY) })
            {
                float tx = sx * (m[0] * cx + m[2] * cy + m[4]), ty = sy * (m[1] * cx + m[3] * cy + m[5]);
                minX = Math.Min(minX, tx); maxX = Math.Max(maxX, tx);
                minY = Math.Min(minY, ty); maxY = Math.Max(maxY, ty);
            }
        }
        if (vertices == 0)
            return new Outline(x0, y0, x1, y1, 0, 0, 0, 0, 0, components[0], false);
        static int Clamp(float v) => (int)Math.Clamp(v, -1e6f, 1e6f);
        return new Outline(x0, y0, x1, y1, Clamp(MathF.Floor(minX)), Clamp(MathF.Floor(minY)), Clamp(MathF.Ceiling(maxX)), Clamp(MathF.Ceiling(maxY)), vertices, components[0], false);
    }
}
