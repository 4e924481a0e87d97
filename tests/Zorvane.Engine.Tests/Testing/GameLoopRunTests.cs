/*
 * Drives GameLoop.Run to its end with a ManualClock and a HeadlessBackend in place of a real
 * window. The Rendering handler plays the outside world: it advances the clock, looks at state in
 * the middle of a frame and calls RequestClose on the third render, which is the only thing here
 * that ends Run. The loop and Recorder are shared static state, so the constructor clears Recorder
 * and Dispose resets the loop.
 */
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine.Tests.Testing;

public sealed class GameLoopRunTests : IDisposable
{
    public GameLoopRunTests() => Recorder.Clear();

    public void Dispose() => GameLoop.Reset();

    [Fact]
    public void The_desktop_loop_writes_changed_settings_after_each_frame()
    {
        var file = Path.Combine(Path.GetTempPath(), $"zorvane-run-{Guid.NewGuid():N}.json");
        StoredSettings.FilePath = file;
        try
        {
            var clock = new ManualClock();
            var backend = new HeadlessBackend();
            var seenOnDisk = new List<bool>();
            backend.Rendering += () =>
            {
                clock.Advance(0.01);
                // The look at the disk comes before SetInt in the same handler, so frame 1 sees no
                // file. The loop writes after that render, and frames 2 and 3 find it.
                seenOnDisk.Add(File.Exists(file));
                if (backend.RenderCount == 1)
                    StoredSettings.SetInt("volume", 3);
                if (backend.RenderCount == 3)
                    backend.RequestClose();
            };
            GameLoop.Reset(clock, backend);

            GameLoop.Run();

            Assert.Equal([false, true, true], seenOnDisk);
            // Drops the values in memory, so that the 3 below can only come from the file.
            StoredSettings.Reload();
            Assert.Equal(3, StoredSettings.GetInt("volume"));
        }
        finally
        {
            StoredSettings.FilePath = "";
            File.Delete(file);
        }
    }

    [Fact]
    public void Run_loops_until_the_window_closes_then_shuts_down()
    {
        var clock = new ManualClock();
        var backend = new HeadlessBackend();
        // a window stand-in: every drawn frame moves the clock, the close button is pressed on the third
        backend.Rendering += () =>
        {
            Recorder.Add($"Render@{Time.FrameCount}");
            clock.Advance(0.01);
            if (backend.RenderCount == 3)
                backend.RequestClose();
        };
        GameLoop.Reset(clock, backend);
        new GameObject("a").AddComponent<HookProbe>();

        GameLoop.Run();

        Assert.Equal(3, backend.RenderCount);
        Assert.True(Application.HasQuit);
        // Each render adds 0.01 s, so 0.02 s have passed when frame 3 begins, enough for one
        // default fixed step. The close request arrives during the render, and the shutdown hooks
        // still count as frame 3.
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate", "Render", "a.Quit", "a.OnDisable", "a.OnDestroy"], Recorder.InFrame(3));
        Assert.Equal(3, Time.FrameCount);

        GameLoop.Reset();
        Assert.False(Application.HasQuit);
    }
}
