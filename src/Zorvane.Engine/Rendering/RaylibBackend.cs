using System.Diagnostics;
using Raylib_cs;
using Zorvane.Engine.Audio;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Rendering;

/// <summary>
/// The native window: draws the frame's quads through Raylib, reads input, owns the clipboard
/// and the audio device (opened at its first use, silent when none opens), and captures frames.
/// Main thread only.
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    private readonly RaylibWindow _window;
    private readonly RaylibDrawer _drawer;
    private readonly List<Action<ScreenCapture>> _captureRequests = [];
    private readonly Stopwatch _cpu = new();
    private bool _vsync;
    private int _targetFrameRate = -1;
    private long _nextFrame;
    private long _frameStarted;

    public RaylibBackend(int width = 1280, int height = 720, string title = "Zorvane", bool vsync = false, bool resizable = true)
    {
        _window = new RaylibWindow(width, height, title, vsync, resizable);
        _vsync = vsync;
        _drawer = new RaylibDrawer();
        Audio = new DeferredAudioDevice(RaylibAudioDevice.TryOpen);
        InputSource = new RaylibInputSource();
        SyncScreen();
    }

    public IAudioDevice Audio { get; }
    public IInputSource InputSource { get; }
    public bool CloseRequested => Raylib.WindowShouldClose();
    public DrawList DrawList { get; } = new();
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public Color32 ClearColor { get; set; } = new(30, 30, 36, 255);

    /// <summary>CPU time spent in the last <see cref="Present"/> call (drawing and upload, not the frame-rate wait).</summary>
    public TimeSpan LastDrawCpuTime { get; private set; }

    /// <summary>Frames per second; -1 or 0 means unlimited.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set { _targetFrameRate = value; _nextFrame = 0; }
    }

    public bool VSync
    {
        get => _vsync;
        set
        {
            _vsync = value;
            if (value) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        Raylib.SetWindowSize(width, height);
        SyncScreen();
    }

    public string ClipboardText
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }

    /// <summary>Reads the window's input (unless a test installed its own source) and advances sounds.</summary>
    public void PollInput()
    {
        if (_nextFrame == 0) _frameStarted = Stopwatch.GetTimestamp();
        Input.Source ??= InputSource;
        Input.Update(Time.UnscaledDeltaTime);
        AudioSource.TickAll(Audio, Time.UnscaledDeltaTime);
    }

    /// <summary>Runs the canvas pass and presents the frame.</summary>
    public void Render()
    {
        UISystem.Render(DrawList);
        Present(DrawList);
    }

    /// <summary>Asks for the pixels of the next presented frame (read before the buffers swap).</summary>
    public void CaptureNextFrame(Action<ScreenCapture> onCaptured) => _captureRequests.Add(onCaptured);

    /// <summary>Draws one frame and shows it; waits for the target frame rate; polls window events.</summary>
    public void Present(DrawList list)
    {
        _cpu.Restart();
        if (Raylib.IsWindowResized()) SyncScreen();
        Raylib.BeginDrawing();
        var c = ClearColor;
        Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        _drawer.Draw(list, Raylib.GetScreenHeight());
        if (_captureRequests.Count > 0) DeliverCaptures();
        _drawer.Collect();
        LastDrawCpuTime = _cpu.Elapsed;
        Raylib.EndDrawing();
        SyncScreen();
        Pace();
    }

    /// <summary>
    /// Waits for the next frame's deadline. Deadlines advance by exactly one period, so the
    /// average rate holds even when single waits overshoot (sleep granularity). The first
    /// deadline is a period after the first frame began, and after a stall the schedule restarts
    /// from now instead of racing to catch up: a frame that already took longer than its period
    /// is not held back any further.
    /// </summary>
    private void Pace()
    {
        if (_targetFrameRate <= 0) return;
        long period = Stopwatch.Frequency / _targetFrameRate;
        long now = Stopwatch.GetTimestamp();
        long next = _nextFrame == 0 ? _frameStarted + period : _nextFrame + period;
        _nextFrame = now - next > period ? now : next;
        while (true)
        {
            long left = _nextFrame - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > Stopwatch.Frequency / 500) Thread.Sleep(1);
            else Thread.SpinWait(64);
        }
    }

    private void DeliverCaptures()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            var capture = new ScreenCapture(image.Width, image.Height, rgba);
            var requests = _captureRequests.ToArray();
            _captureRequests.Clear();
            foreach (var r in requests) r(capture);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static void SyncScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0) Screen.SetResolution(w, h);
    }

    public void Dispose()
    {
        Audio.Dispose();
        _drawer.Dispose();
        _window.Dispose();
    }
}
