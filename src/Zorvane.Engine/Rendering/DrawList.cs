/*
 * Collects a frame's textured quads in one growing array, which renderers fill and a backend reads
 * back in the same order. Both quad-building methods drop quads that cannot show, then pass the
 * rest to the plain append, which tests nothing. Clearing resets only the count, so the array and
 * its capacity serve the next frame.
 */
using System.Numerics;
using Zorvane.Engine.Text;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Rendering;

/// <summary>The frame's quads in drawing order (first drawn first); reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }
    /// <summary>
    /// The span covers the current array; an append that grows the list moves to a new one, so take
    /// the span again after adding.
    /// </summary>
    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);
    public ref DrawCommand this[int i] => ref _items[i];

    public void Clear() => Count = 0;

    public void Add(in DrawCommand cmd)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = cmd;
    }

    /// <summary>Appends quads kept from an earlier frame.</summary>
    public void AddRange(ReadOnlySpan<DrawCommand> cmds)
    {
        // Doubling alone may not fit a large batch: with 200 quads held in 256 slots, adding 400
        // needs 600, more than 512.
        if (Count + cmds.Length > _items.Length) Array.Resize(ref _items, Math.Max(_items.Length * 2, Count + cmds.Length));
        cmds.CopyTo(_items.AsSpan(Count));
        Count += cmds.Length;
    }

    /// <summary>Adds an axis-aligned or transformed quad given its four corners (bl, tl, tr, br).</summary>
    public void AddQuad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector4 uv, Color32 color,
        Texture2D? texture, AtlasPage? page, Rect? clip)
    {
        if (color.A == 0) return;
        if (clip is Rect c && !Overlaps(c, bl, tl, tr, br)) return;
        Add(new DrawCommand
        {
            P0 = bl, P1 = tl, P2 = tr, P3 = br,
            Uv0 = new(uv.X, uv.Y), Uv1 = new(uv.X, uv.W), Uv2 = new(uv.Z, uv.W), Uv3 = new(uv.Z, uv.Y),
            Color = color, Texture = texture, GlyphPage = page, Clip = clip,
        });
    }

    /// <summary>Adds a quad whose corners carry their own texture coordinates (bl, tl, tr, br).</summary>
    public void AddQuad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr,
        Color32 color, Texture2D? texture, AtlasPage? page, Rect? clip)
    {
        if (color.A == 0) return;
        if (clip is Rect c && !Overlaps(c, bl, tl, tr, br)) return;
        Add(new DrawCommand
        {
            P0 = bl, P1 = tl, P2 = tr, P3 = br, Uv0 = uvBl, Uv1 = uvTl, Uv2 = uvTr, Uv3 = uvBr,
            Color = color, Texture = texture, GlyphPage = page, Clip = clip,
        });
    }

    /// <summary>
    /// Tests the corners' bounding box, so a rotated quad may pass without touching the clip. Edges
    /// that only meet do not count: a clip from x 10 to 30 rejects a quad starting at 30.
    /// </summary>
    private static bool Overlaps(Rect c, Vector2 a, Vector2 b, Vector2 d, Vector2 e)
    {
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(d.X, e.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(d.X, e.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(d.Y, e.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(d.Y, e.Y));
        return maxX > c.X && minX < c.X + c.Width && maxY > c.Y && minY < c.Y + c.Height;
    }
}
