using Raylib_cs;
using Zorvane.Engine.Rendering;

namespace Zorvane.Desktop;

/// <summary>
/// The native window: opened on the main thread, cleared to the game's background colour each
/// frame, and able to save the frame it is drawing as a PNG.
/// </summary>
public sealed class DesktopWindow : IRenderBackend
{
    /// <summary>The background behind every canvas (a dark sea blue).</summary>
    public static readonly Color ClearColour = new(16, 40, 64, 255);

    private string? pendingScreenshot;
    private bool disposed;

    public DesktopWindow(string title, int width, int height, int targetFrameRate)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is a display available? try --headless)");
        Raylib.SetTargetFPS(targetFrameRate);
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Saves the next drawn frame to the file (read back before the buffers swap).</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = path;

    public void PollInput()
    {
        // Raylib polls events when a frame ends; nothing more to do at the start of one.
    }

    public void Render()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ClearColour);
        if (pendingScreenshot != null)
        {
            SaveFrame(pendingScreenshot);
            pendingScreenshot = null;
        }
        Raylib.EndDrawing();
    }

    private static void SaveFrame(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
                throw new IOException("Could not write the screenshot " + full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Raylib.CloseWindow();
    }
}
