/*
 * Runs UI tests without a window: it sets the screen size, makes a synthetic device the engine's
 * input source, builds a canvas and then steps frames on request. Pointer actions change the
 * device first and step afterwards, so a frame sees each change before the next one is made.
 * Screen size and input source are static, so a test must dispose its host before another one
 * starts.
 */
using System.Numerics;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tests.UI;

/// <summary>A headless frame loop with a 1280x720 screen, a canvas and a synthetic pointer.</summary>
internal sealed class UiHost : IDisposable
{
    public HeadlessHost Host { get; } = new(1.0 / 60);
    public SyntheticInput Input { get; } = new();
    public Canvas Canvas { get; }
    public RectTransform Root => (RectTransform)Canvas.Transform;

    public UiHost(int width = 1280, int height = 720, Vector2? reference = null)
    {
        Screen.SetResolution(width, height);
        Zorvane.Engine.Input.Source = Input;
        Canvas = UIFactory.CreateCanvas("Canvas", reference);
        Host.StepFrame();
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void MoveTo(Vector2 p) { Input.MoveMouse(p.X, p.Y); Step(); }

    public void Click(Vector2 p)
    {
        MoveTo(p);
        // Press and release get a frame each; without the step between them no frame would see the
        // button held.
        Input.PressButton(); Step();
        Input.ReleaseButton(); Step();
    }

    /// <summary>Press at <paramref name="from"/>, move in steps to <paramref name="to"/>, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        MoveTo(from);
        Input.PressButton(); Step();
        // With 8 steps the first move covers an eighth of the way and the last, at 8 / 8, lands on
        // the target before the release.
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Input.ReleaseButton(); Step();
    }

    public static Vector2 Centre(Component c)
    {
        var k = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(k);
        // Corners 0 and 2 are diagonal opposites, so their average is the middle.
        return new Vector2((k[0].X + k[2].X) / 2, (k[0].Y + k[2].Y) / 2);
    }

    public static Rect WorldRect(Component c)
    {
        var k = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(k);
        return Rect.MinMaxRect(k[0].X, k[0].Y, k[2].X, k[2].Y);
    }

    public void Dispose()
    {
        Zorvane.Engine.Input.Source = null;
        Screen.SetResolution(1280, 720);
        Host.Dispose();
    }
}
