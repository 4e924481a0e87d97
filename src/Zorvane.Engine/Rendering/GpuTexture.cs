using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// Owns one GPU texture created through Raylib. Sealed and disposable so the native handle has
/// exactly one owner (Raylib's own texture struct aliases when copied).
/// </summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    private RlTexture _texture;
    public int SourceVersion { get; private set; } = -1;
    public uint Id => _texture.Id;
    public int Width => _texture.Width;
    public int Height => _texture.Height;

    private GpuTexture(RlTexture texture) => _texture = texture;

    public static GpuTexture Create(int width, int height, PixelFormat format, ReadOnlySpan<byte> pixels, int version)
    {
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = format };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return new GpuTexture(tex) { SourceVersion = version };
        }
    }

    public void Update(ReadOnlySpan<byte> pixels, int version)
    {
        fixed (byte* p = pixels) Raylib.UpdateTexture(_texture, p);
        SourceVersion = version;
    }

    public void Dispose()
    {
        if (_texture.Id == 0) return;
        Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
