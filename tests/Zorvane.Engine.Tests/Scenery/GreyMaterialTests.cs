/*
 * Follows the grey material from source texture to drawn quads, for a world sprite and a canvas
 * image that share one texture. Frames are stepped after each change, and the draw list shows
 * which texture was used. The grey copy has to be shared, refreshed when the source pixels change
 * and destroyed along with the source.
 */
using System.Numerics;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Textures;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tests.Scenery;

public sealed class GreyMaterialTests : EngineTest
{
    [Fact]
    public void Grey_materials_draw_sprites_and_images_desaturated_keeping_alpha_and_follow_texture_changes()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var tex = Texture2D.Solid(2, 2, new Color32(255, 0, 0, 200));
        var sprite = Sprite.FromTexture(tex);
        var sr = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var imgGo = new GameObject("img", typeof(RectTransform));
        imgGo.Transform.SetParent(canvas.Transform, false);
        var image = imgGo.AddComponent<Image>();
        image.Sprite = sprite;

        Host.StepFrame();
        // Baseline without materials: both quads use the source texture itself.
        Assert.All(Host.Backend.DrawList.Items.ToArray(), q => Assert.Same(tex, q.Texture));

        sr.Material = new Material(Material.GreyShader);
        image.Material = new Material(Material.GreyShader);
        Host.StepFrame();
        var drawn = Host.Backend.DrawList.Items.ToArray();
        Assert.Equal(2, drawn.Length);
        var grey = drawn[0].Texture!;
        Assert.NotSame(tex, grey);
        Assert.Same(grey, drawn[1].Texture); // one grey copy per texture
        // Red 255 weighted by the usual 0.299 gives 76.2, and blue further down gives 255 * 0.114
        // = 29.1. Alpha passes through unchanged.
        Assert.Equal(new Color32(76, 76, 76, 200), grey.GetPixel(0, 0));

        tex.SetPixel(0, 0, new Color32(0, 0, 255, 255));
        // The changed pixel must reach the grey copy in the next frame without the material being
        // assigned again.
        tex.Apply();
        Host.StepFrame();
        Assert.Equal(new Color32(29, 29, 29, 255), Host.Backend.DrawList.Items[0].Texture!.GetPixel(0, 0));

        // The grey copy goes with its source, so the window can free it.
        var other = new GameObject("other").AddComponent<SpriteRenderer>();
        other.Sprite = Sprite.FromTexture(Texture2D.Solid(2, 2, new Color32(9, 9, 9, 255)));
        other.Material = new Material(Material.GreyShader);
        EngineObject.DestroyImmediate(tex);
        Host.StepFrame();
        Assert.True(grey.IsDestroyed);
    }
}
