/*
 * Opens one native window in the constructor, after a display check and with raylib's log already
 * routed, and closes it once in Dispose.
 */
using Raylib_cs;

namespace Zorvane.Engine.Rendering;

/// <summary>Owns the native window and its GL context; the window must live on the main thread.</summary>
internal sealed class RaylibWindow : IDisposable
{
    private bool _open;

    public RaylibWindow(int width, int height, string title, bool vsync, bool resizable)
    {
        if (DisplayCheck.Problem() is { } problem)
            throw new InvalidOperationException("the window cannot be opened: " + problem);
        RaylibLog.Install();
        var flags = (ConfigFlags)0;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        // Raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        // Raylib's default exit key, Escape, would otherwise request closing.
        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
    }

    public void Dispose()
    {
        if (!_open) return;
        Raylib.CloseWindow();
        _open = false;
    }
}
