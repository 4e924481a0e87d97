using Zorvane.Engine;
using Zorvane.Engine.Rendering;

namespace Zorvane.E2E.Tests.UI;

/// <summary>
/// A real window driven frame by frame: a manual clock (1/60 s per frame) so the run is
/// repeatable, and a synthetic input source in place of the mouse.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    public ManualClock Clock { get; } = new();
    public RaylibBackend Backend { get; }
    public SyntheticInput Input { get; } = new();

    public WindowHost(int width = 1280, int height = 720)
    {
        Backend = new RaylibBackend(width, height, "Zorvane E2E");
        GameLoop.Reset(Clock, Backend);
        Zorvane.Engine.Input.Source = Input;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(1.0 / 60);
            GameLoop.RunFrame();
        }
    }

    /// <summary>Steps one frame and gives the pixels it drew.</summary>
    public ScreenCapture Capture()
    {
        ScreenCapture? capture = null;
        Backend.CaptureNextFrame(c => capture = c);
        Step();
        return capture ?? throw new InvalidOperationException("the frame was not captured");
    }

    public void Dispose()
    {
        Zorvane.Engine.Input.Source = null;
        GameLoop.Reset();
    }
}
