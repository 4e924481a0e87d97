/*
 * Drives a real window through WindowHost and checks what the engine reports back: screen size,
 * canvas scale, clipboard, audio state and typed text. Each test builds its own host, creates its
 * objects and then calls Step, because layout and input are handled as frames run. Results are
 * read from engine objects or from the pixels of a captured frame.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Audio;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;

namespace Zorvane.E2E.Tests.UI;

[Trait("Category", "E2E")]
public sealed class WindowBackendTests
{
    [Fact]
    public void Resizing_the_window_resizes_the_screen_and_its_canvas()
    {
        using var host = new WindowHost();
        var canvas = UIFactory.CreateCanvas("c", new Vector2(1280, 720), match: 1);
        var full = UIFactory.Stretch(UIFactory.CreateRect("full", canvas.Transform, Vector2.Zero));
        host.Step();
        host.Backend.Resize(960, 540);
        host.Step(2);
        Assert.Equal((960, 540), (Screen.Width, Screen.Height));
        // Both axes shrink by the same ratio, 960/1280 = 540/720 = 0.75, so this value does not
        // depend on the canvas's match setting.
        Assert.Equal(0.75f, canvas.ScaleFactor, 3);
        var corners = new Vector3[4];
        full.GetWorldCorners(corners);
        Assert.Equal(960, corners[2].X, 1);
        Assert.Equal(540, corners[2].Y, 1);
        var shot = host.Capture();
        Assert.Equal((960, 540), (shot.Width, shot.Height));
    }

    [Fact]
    public void Clipboard_vsync_frame_rate_and_audio_are_usable()
    {
        using var host = new WindowHost();
        host.Backend.ClipboardText = "剪贴板 clip";
        Assert.Equal("剪贴板 clip", Clipboard.Text);
        host.Backend.VSync = true;
        host.Backend.VSync = false;
        host.Backend.TargetFrameRate = 60;
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = AudioClip.Silence("blip", 0.05f);
        source.Play();
        Assert.True(source.IsPlaying);
        // Ten steps move the manual clock by about 0.167 s, well past the 0.05 s clip.
        host.Step(10);
        // With or without a sound card the clip ends after its length.
        Assert.False(source.IsPlaying);
        Assert.IsAssignableFrom<IAudioDevice>(host.Backend.Audio);
    }

    [Fact]
    public void Typed_chinese_text_reaches_a_focused_field_in_the_window()
    {
        using var host = new WindowHost();
        var canvas = UIFactory.CreateCanvas("c");
        var field = UIFactory.CreateInputField("f", canvas.Transform, new Vector2(500, 60), "昵称");
        host.Step();
        var c = new Vector2(640, 360);
        host.Input.MoveMouse(c.X, c.Y);
        host.Step();
        // Press and release go into separate frames, so that each state is present for a frame of
        // its own.
        host.Input.PressButton(); host.Step();
        host.Input.ReleaseButton(); host.Step();
        host.Input.TypeText("船长"); host.Step();
        host.Input.TypeText("Zorvane"); host.Step(3);
        Assert.Equal("船长Zorvane", field.TextValue);
        var shot = host.Capture();
        shot.SavePng(Path.Combine(UpdatePanelScene.RepoRoot(), "artifacts", "screenshots", "input_field.png"));
        // Dark glyph pixels inside the white field.
        int dark = 0;
        // The scanned 480x40 area lies 10 pixels inside a centred 500x60 field on each side, which
        // keeps the field's edges out of the count.
        for (int x = 400; x < 880; x++)
            for (int y = 340; y < 380; y++)
                if (shot.GetPixel(x, y).R < 100) dark++;
        Assert.True(dark > 100);
    }
}
