using System.Collections.Concurrent;
using Zorvane.Engine.Audio;
using Zorvane.Engine.Rendering;

namespace Zorvane.E2E.Tests.UI;

/// <summary>
/// One window for the whole test run, on one thread of its own. A GL context belongs to the
/// thread that made it, and opening and closing windows again and again in one process is not
/// something the native layer does reliably; the game opens one window per process too.
/// </summary>
internal static class WindowThread
{
    private static readonly BlockingCollection<(Action Body, TaskCompletionSource Done)> s_work = new();
    private static RaylibBackend? s_window;

    static WindowThread()
    {
        var thread = new Thread(Loop) { IsBackground = true, Name = "E2E window" };
        thread.Start();
    }

    /// <summary>Runs <paramref name="body"/> on the window thread and rethrows what it throws.</summary>
    public static void Run(Action body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        s_work.Add((body, done));
        done.Task.GetAwaiter().GetResult();
    }

    /// <summary>The shared window (window thread only), back at 1280x720 with no frame cap.</summary>
    public static RaylibBackend Window
    {
        get
        {
            s_window ??= new RaylibBackend(1280, 720, "Zorvane E2E");
            if (s_window.Width != 1280 || s_window.Height != 720) s_window.Resize(1280, 720);
            s_window.TargetFrameRate = 0;
            return s_window;
        }
    }

    private static void Loop()
    {
        foreach (var (body, done) in s_work.GetConsumingEnumerable())
        {
            try { body(); done.SetResult(); }
            catch (Exception e) { done.SetException(e); }
        }
    }

    /// <summary>Hands the shared window to the frame loop without letting the loop close it.</summary>
    public sealed class Lease(RaylibBackend window) : IRenderBackend
    {
        public void PollInput() => window.PollInput();
        public void Render() => window.Render();
        public bool CloseRequested => window.CloseRequested;
        public DrawList DrawList => window.DrawList;
        public string ClipboardText { get => window.ClipboardText; set => window.ClipboardText = value; }
        public IAudioDevice Audio => window.Audio;
        public void Dispose() { }
    }
}
