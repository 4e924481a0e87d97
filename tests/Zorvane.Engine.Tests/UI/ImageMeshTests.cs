/*
 * Checks the quads that an Image produces for its filled, sliced and simple types, including their
 * positions, texture coordinates and colours. Make creates a centred 200x100 image with its own
 * texture, and Quads steps the host and picks that image's quads out of the draw list by the
 * texture. With the screen's middle at (640, 360), the image's lower-left corner is (540, 310),
 * the base of the expected positions.
 */
using System.Numerics;
using Zorvane.Engine.Textures;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tests.UI;

public sealed class ImageMeshTests : IDisposable
{
    private readonly UiHost ui = new();

    public void Dispose() => ui.Dispose();

    private List<Rendering.DrawCommand> Quads(Image img)
    {
        ui.Step();
        // Comparing textures leaves out everything else on screen; Make gives each image a new
        // texture, which keeps the match unique.
        return ui.Host.Backend.DrawList.Items.ToArray().Where(q => q.Texture == img.Sprite?.Texture).ToList();
    }

    private Image Make(Image.ImageType type, Vector4 border = default)
    {
        var tex = Texture2D.Solid(40, 40, new Color32(255, 255, 255, 255));
        var img = UIFactory.CreateImage("img", ui.Root, new Vector2(200, 100), Color.White);
        // The sprite covers the whole 40x40 texture. The border is given in texture pixels, and
        // its default of zero means no border.
        img.Sprite = Sprite.Create(tex, new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100, border);
        img.Type = type;
        return img;
    }

    // Fill method, origin, amount, expected covered box relative to the image's lower-left corner.
    [Theory]
    [InlineData(Image.FillMethodKind.Horizontal, 0, 0.25f, 0, 0, 50, 100)]
    [InlineData(Image.FillMethodKind.Horizontal, 1, 0.25f, 150, 0, 200, 100)]
    [InlineData(Image.FillMethodKind.Vertical, 0, 0.5f, 0, 0, 200, 50)]
    [InlineData(Image.FillMethodKind.Vertical, 1, 0.5f, 0, 50, 200, 100)]
    public void Linear_fills_cover_the_filled_fraction(Image.FillMethodKind method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        // For example, a horizontal fill of 0.25 from origin 1 keeps 50 of the 200 pixels at the
        // right side, from 150 to 200.
        var img = Make(Image.ImageType.Filled);
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var q = Assert.Single(Quads(img));
        var ll = new Vector2(540, 310);
        Assert.Equal(ll + new Vector2(x0, y0), q.P0);
        Assert.Equal(ll + new Vector2(x1, y1), q.P2);
        // The texture is cut the same way, not squeezed.
        Assert.Equal((x1 - x0) / 200, q.Uv2.X - q.Uv0.X, 4);
        Assert.Equal((y1 - y0) / 100, q.Uv2.Y - q.Uv0.Y, 4);
    }

    [Fact]
    public void Fill_amount_is_clamped_and_zero_draws_nothing()
    {
        var img = Make(Image.ImageType.Filled);
        img.FillMethod = Image.FillMethodKind.Horizontal;
        img.FillAmount = 3;
        // The setter clamps, so the 3 assigned above reads back as 1.
        Assert.Equal(1, img.FillAmount);
        img.FillAmount = 0;
        Assert.Empty(Quads(img));
    }

    [Fact]
    public void Radial_fill_grows_with_the_amount()
    {
        var img = Make(Image.ImageType.Filled);
        // No fill method is set, so the default of the control applies.
        img.FillAmount = 0.25f;
        int quarter = Quads(img).Count;
        img.FillAmount = 1f;
        int full = Quads(img).Count;
        // More than three times the quads for four times the amount shows that the shape is built
        // from pieces whose number follows the angle.
        Assert.True(quarter > 0 && full > quarter * 3);
    }

    [Fact]
    public void Sliced_image_keeps_its_borders_unscaled()
    {
        var img = Make(Image.ImageType.Sliced, new Vector4(10, 5, 10, 5));
        var quads = Quads(img);
        // Three columns by three rows, listed from the lower left, so index 0 is the corner and
        // index 4 the centre.
        Assert.Equal(9, quads.Count);
        var corner = quads[0];
        Assert.Equal(new Vector2(540, 310), corner.P0);
        Assert.Equal(new Vector2(550, 315), corner.P2);
        Assert.Equal(new Vector2(10 / 40f, 5 / 40f), corner.Uv2);
        var centre = quads[4];
        Assert.Equal(new Vector2(550, 315), centre.P0);
        // The far borders are taken off the upper right corner: 540 + 200 - 10 = 730 and 310 + 100
        // - 5 = 405.
        Assert.Equal(new Vector2(730, 405), centre.P2);
        img.FillCenter = false;
        Assert.Equal(8, Quads(img).Count);
    }

    [Fact]
    public void Colour_and_alpha_reach_the_quads_and_transparent_draws_nothing()
    {
        var img = Make(Image.ImageType.Simple);
        img.Color = new Color(1, 0, 0, 0.5f);
        // An alpha of 0.5 becomes 127.5 and is rounded up to 128.
        Assert.Equal(new Color32(255, 0, 0, 128), Quads(img).Single().Color);
        img.Color = new Color(1, 1, 1, 0);
        Assert.Empty(Quads(img));
    }

    [Fact]
    public void Native_size_and_preserve_aspect_follow_the_sprite()
    {
        var img = Make(Image.ImageType.Simple);
        img.SetNativeSize();
        // One texture pixel becomes one unit of size here, although the sprite has 100 pixels per
        // unit.
        Assert.Equal(new Vector2(40, 40), img.RectTransform.Size);
        img.RectTransform.SizeDelta = new Vector2(200, 100);
        img.PreserveAspect = true;
        var q = Quads(img).Single();
        // The square sprite is limited by the height of 100, so it covers 100x100 of the 200x100
        // rectangle.
        Assert.Equal(100, q.P2.X - q.P0.X, 3);
        Assert.Equal(100, q.P2.Y - q.P0.Y, 3);
    }
}
