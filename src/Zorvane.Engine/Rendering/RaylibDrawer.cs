using Raylib_cs;
using Zorvane.Engine.Text;
using EngineTexture = Zorvane.Engine.Textures.Texture2D;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// Turns a <see cref="DrawList"/> into Raylib quads. Keeps one GPU copy per texture and per
/// glyph atlas page, re-uploading when their version changes, and frees copies of destroyed textures.
/// </summary>
internal sealed class RaylibDrawer : IDisposable
{
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AtlasPage, GpuTexture> _pages = new(ReferenceEqualityComparer.Instance);
    private readonly GpuTexture _white;
    private byte[] _grayAlpha = [];

    public RaylibDrawer() => _white = GpuTexture.Create(1, 1, PixelFormat.UncompressedR8G8B8A8, [255, 255, 255, 255], 0);

    public void Draw(DrawList list, int screenHeight)
    {
        // Mirrored transforms and radial fills give quads of either winding; all of them are faces here.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rect? scissor = null;
        uint bound = uint.MaxValue;
        uint boundPage = uint.MaxValue;
        foreach (ref readonly var c in list.Items)
        {
            if (!Nullable.Equals(c.Clip, scissor))
            {
                Rlgl.End();
                if (scissor is not null) Raylib.EndScissorMode();
                scissor = c.Clip;
                if (scissor is Rect s)
                    Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(screenHeight - s.Y - s.Height),
                        (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
                bound = uint.MaxValue;
            }
            bool plain = c.Texture is null && c.GlyphPage is null;
            uint id = c.Texture is not null ? TextureFor(c.Texture).Id : c.GlyphPage is not null ? PageFor(c.GlyphPage).Id : _white.Id;
            // Plain quads reuse a bound glyph page (it has a solid block), keeping text and panels in one batch.
            if (plain && boundPage != uint.MaxValue && bound == boundPage) id = bound;
            if (c.GlyphPage is not null) boundPage = id;
            if (id != bound)
            {
                Rlgl.End();
                Rlgl.SetTexture(id);
                Rlgl.Begin((int)DrawMode.Quads);
                bound = id;
            }
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
            // Raylib's screen is y-down and its textures top-row-first; ours are y-up, v-up.
            if (plain && id == boundPage)
            {
                var w = AtlasPage.SolidUv;
                Vertex(c.P1, w, screenHeight); Vertex(c.P0, w, screenHeight); Vertex(c.P3, w, screenHeight); Vertex(c.P2, w, screenHeight);
                continue;
            }
            Vertex(c.P1, c.Uv1, screenHeight);
            Vertex(c.P0, c.Uv0, screenHeight);
            Vertex(c.P3, c.Uv3, screenHeight);
            Vertex(c.P2, c.Uv2, screenHeight);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (scissor is not null) Raylib.EndScissorMode();
        // The batch is drawn when it is flushed, with the culling state of that moment: flush it
        // before culling comes back, or the last quads of either winding lose their back faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(System.Numerics.Vector2 p, System.Numerics.Vector2 uv, int screenHeight)
    {
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        Rlgl.Vertex2f(p.X, screenHeight - p.Y);
    }

    private GpuTexture TextureFor(EngineTexture t)
    {
        if (_textures.TryGetValue(t, out var gpu))
        {
            if (gpu.SourceVersion == t.Version) return gpu;
            if (gpu.Width == t.Width && gpu.Height == t.Height) { gpu.Update(t.Pixels, t.Version); return gpu; }
            gpu.Dispose();
        }
        gpu = GpuTexture.Create(t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, t.Pixels, t.Version);
        _textures[t] = gpu;
        return gpu;
    }

    private GpuTexture PageFor(AtlasPage page)
    {
        bool known = _pages.TryGetValue(page, out var gpu);
        if (known && gpu!.SourceVersion == page.Version) return gpu;
        // Coverage becomes alpha over white, so the quad's colour tints the glyph.
        int n = page.Pixels.Length;
        if (_grayAlpha.Length != n * 2) _grayAlpha = new byte[n * 2];
        for (int i = 0; i < n; i++) { _grayAlpha[2 * i] = 255; _grayAlpha[2 * i + 1] = page.Pixels[i]; }
        if (known) { gpu!.Update(_grayAlpha, page.Version); return gpu; }
        gpu = GpuTexture.Create(GlyphAtlas.PageSize, GlyphAtlas.PageSize, PixelFormat.UncompressedGrayAlpha, _grayAlpha, page.Version);
        _pages[page] = gpu;
        return gpu;
    }

    /// <summary>Frees GPU copies of textures that were destroyed.</summary>
    public void Collect()
    {
        List<EngineTexture>? dead = null;
        foreach (var (t, gpu) in _textures)
            if (t.IsDestroyed) { gpu.Dispose(); (dead ??= []).Add(t); }
        if (dead is not null) foreach (var t in dead) _textures.Remove(t);
    }

    public void Dispose()
    {
        foreach (var g in _textures.Values) g.Dispose();
        foreach (var g in _pages.Values) g.Dispose();
        _textures.Clear(); _pages.Clear();
        _white.Dispose();
    }
}
