using Zorvane.Engine.Rendering;

namespace Zorvane.Engine.Tests.Testing;

public sealed class GameLoopRunTests : IDisposable
{
    public GameLoopRunTests() => Recorder.Clear();

    public void Dispose() => GameLoop.Reset();

    /// <summary>A window stand-in: each input poll moves the clock, the close button is pressed after some frames.</summary>
    private sealed class ClosingBackend(ManualClock clock, int closeAfter) : IRenderBackend
    {
        public int Renders { get; private set; }
        public bool Disposed { get; private set; }

        public bool CloseRequested => Renders >= closeAfter;

        public void PollInput() => clock.Advance(0.01);

        public void Render()
        {
            Renders++;
            Recorder.Add($"Render@{Time.FrameCount}");
        }

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Run_loops_until_the_window_closes_then_shuts_down()
    {
        var clock = new ManualClock();
        var backend = new ClosingBackend(clock, closeAfter: 3);
        GameLoop.Reset(clock, backend);
        new GameObject("a").AddComponent<HookProbe>();

        GameLoop.Run();

        Assert.Equal(3, backend.Renders);
        Assert.True(Application.HasQuit);
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate", "Render", "a.Quit", "a.OnDisable", "a.OnDestroy"], Recorder.InFrame(3));
        Assert.Equal(3, Time.FrameCount);

        GameLoop.Reset();
        Assert.True(backend.Disposed);
        Assert.False(Application.HasQuit);
    }
}
