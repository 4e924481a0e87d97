/*
 * Checks decoding, pixel access, sprite creation, PNG encoding and frame capture against a small 8
 * by 8 image. Every test decodes its own texture from the file's bytes, so a pixel written in one
 * test cannot reach another. Textures and captures store their rows top first, while pixel
 * coordinates and the capture rectangle count y from the bottom, and the expected values rest on
 * that flip.
 */
using System.Numerics;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Tests.UI;

public sealed class TextureTests
{
    private static byte[] Dot => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "UI", "Fixtures", "dot.png"));

    [Fact]
    public void Png_decodes_to_rgba_with_bottom_up_pixel_access()
    {
        var t = Texture2D.FromImageBytes(Dot, "dot");
        Assert.Equal((8, 8), (t.Width, t.Height));
        Assert.Equal(new Color32(255, 128, 0, 255), t.GetPixel(0, 0));
        t.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixel(0, 0));
        // Pixel (0, 0) is in the bottom row, which is row 7 in the top-first array, so its four
        // bytes start at 7 * 8 * 4 = 224.
        Assert.Equal(new Color32(1, 2, 3, 4), new Color32(t.Pixels[7 * 8 * 4], t.Pixels[7 * 8 * 4 + 1], t.Pixels[7 * 8 * 4 + 2], t.Pixels[7 * 8 * 4 + 3]));
        int v = t.Version;
        t.Apply();
        Assert.Equal(v + 1, t.Version);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void Damaged_images_are_refused(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => Texture2D.FromImageBytes(bytes, "bad"));

    [Theory]
    [InlineData(0, 0, 8, 8, true)]
    [InlineData(2, 2, 4, 4, true)]
    [InlineData(4, 4, 8, 8, false)]
    [InlineData(-1, 0, 4, 4, false)]
    [InlineData(0, 0, 0, 4, false)]
    public void Sprite_rectangle_must_lie_inside_its_texture(float x, float y, float w, float h, bool ok)
    {
        var t = Texture2D.FromImageBytes(Dot);
        var make = () => Sprite.Create(t, new Rect(x, y, w, h), new Vector2(0.5f, 0.5f));
        // The UV corners are pixel edges divided by the size of 8: (2, 2, 4, 4) gives (0.25, 0.25,
        // 0.75, 0.75).
        if (ok) Assert.Equal(new Vector4(x / 8, y / 8, (x + w) / 8, (y + h) / 8), make().UvRect);
        else Assert.Throws<ArgumentOutOfRangeException>(make);
    }

    [Fact]
    public void Png_encoding_round_trips_and_captured_frames_copy_into_textures()
    {
        var t = Texture2D.FromImageBytes(Dot);
        t.SetPixel(3, 5, new Color32(10, 20, 30, 255));
        var back = Texture2D.FromImageBytes(t.EncodeToPNG());
        Assert.Equal(t.Pixels, back.Pixels);

        // A 4x2 capture, top row first: the top row red, the bottom row blue.
        var rgba = new byte[4 * 2 * 4];
        // Byte 16 starts the second row (4 pixels of 4 bytes), so one pass fills both rows.
        for (int i = 0; i < 4; i++) { rgba[i * 4] = 255; rgba[i * 4 + 3] = 255; rgba[16 + i * 4 + 2] = 255; rgba[16 + i * 4 + 3] = 255; }
        var capture = new Rendering.ScreenCapture(4, 2, rgba);
        var grab = new Texture2D(2, 2);
        grab.ReadPixels(capture, new Rect(1, 0, 2, 2), 0, 0);
        Assert.Equal(new Color32(0, 0, 255, 255), grab.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), grab.GetPixel(1, 1));
        // Only pixel (3, 1) of this rectangle lies inside the capture. It is in the red top row
        // and must overwrite the blue left at (0, 0).
        grab.ReadPixels(capture, new Rect(3, 1, 5, 5), 0, 0);
        Assert.Equal(new Color32(255, 0, 0, 255), grab.GetPixel(0, 0));
    }
}
