using StbImageSharp;

namespace Zorvane.Engine.Textures;

/// <summary>
/// An RGBA texture kept in memory (top row first). Backends upload it on first draw and again
/// whenever <see cref="Version"/> changes after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : EngineObject
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>
    /// Decodes PNG (or JPEG/BMP) bytes; throws <see cref="InvalidDataException"/> on bad data and on an
    /// image larger than <see cref="EngineLimits.MaxDecodedImageBytes"/> (see <see cref="ImageCheck"/>).
    /// </summary>
    public static Texture2D FromImageBytes(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ImageCheck.Check(bytes, name, EngineLimits.MaxDecodedImageBytes);
        ImageResult image;
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException($"image '{name}' cannot be decoded: {e.Message}", e); }
        var t = new Texture2D(image.Width, image.Height) { Name = name };
        t.Pixels = image.Data;
        return t;
    }

    /// <summary>A texture of one colour; used for plain image quads.</summary>
    public static Texture2D Solid(int width, int height, Color32 color)
    {
        var t = new Texture2D(width, height);
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            t.Pixels[i] = color.R; t.Pixels[i + 1] = color.G; t.Pixels[i + 2] = color.B; t.Pixels[i + 3] = color.A;
        }
        return t;
    }

    /// <summary>Pixel at (x, y) with y counted from the bottom row, as in texture space.</summary>
    public Color32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = ((Height - 1 - y) * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = ((Height - 1 - y) * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    /// <summary>Replaces all pixels with RGBA rows given top row first.</summary>
    public void SetPixelData(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        Width = width; Height = height; Pixels = rgba;
        Apply();
    }

    /// <summary>
    /// Copies a rectangle of a captured frame (screen pixels, y up) into this texture at
    /// (<paramref name="destX"/>, <paramref name="destY"/>); parts outside either image are skipped.
    /// Call <see cref="Apply"/> afterwards to show the change.
    /// </summary>
    public void ReadPixels(Rendering.ScreenCapture capture, Rect source, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(capture);
        int sx = (int)source.X, sy = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int cx = sx + x, cy = sy + y;
                if ((uint)cx >= (uint)capture.Width || (uint)cy >= (uint)capture.Height) continue;
                SetPixel(destX + x, destY + y, capture.GetPixel(cx, cy));
            }
    }

    /// <summary>The texture as PNG file bytes.</summary>
    public unsafe byte[] EncodeToPNG()
    {
        fixed (byte* p = Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            var ext = ".png\0"u8;
            fixed (byte* e = ext)
            {
                byte* data = Raylib_cs.Raylib.ExportImageToMemory(image, (sbyte*)e, &size);
                if (data == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
                try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
                finally { Raylib_cs.Raylib.MemFree(data); }
            }
        }
    }

    /// <summary>
    /// The texture as JPEG file bytes (RGB; alpha is dropped). <paramref name="quality"/> goes to the
    /// encoder unchanged; it clamps to 1..100.
    /// </summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        var rgb = new byte[Width * Height * 3];
        for (int i = 0, j = 0; i < Pixels.Length; i += 4, j += 3)
        {
            rgb[j] = Pixels[i]; rgb[j + 1] = Pixels[i + 1]; rgb[j + 2] = Pixels[i + 2];
        }
        using var output = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, output, quality);
        return output.ToArray();
    }

    /// <summary>Marks the pixels changed so backends upload them again.</summary>
    public void Apply() => Version++;
}
