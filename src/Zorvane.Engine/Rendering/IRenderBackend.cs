using Zorvane.Engine.Audio;

namespace Zorvane.Engine.Rendering;

/// <summary>What the frame loop needs from a renderer: input at the start of a frame, drawing near its end.</summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Reads window and input events for this frame.</summary>
    void PollInput();

    /// <summary>Draws the scene.</summary>
    void Render();

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    // The defaults below let a backend that draws no canvases (an early window, a stub) stay valid:
    // it keeps no quads, has a process-local clipboard and no sound.

    /// <summary>The quads of the last rendered frame, in drawing order.</summary>
    DrawList DrawList => BackendDefaults.NoQuads;

    /// <summary>The system clipboard (an in-memory one without a window).</summary>
    string ClipboardText
    {
        get => BackendDefaults.Clipboard;
        set => BackendDefaults.Clipboard = value ?? "";
    }

    /// <summary>Sound output; silent when there is no device.</summary>
    IAudioDevice Audio => BackendDefaults.Silence;

    /// <summary>
    /// Hands the pixels of the next drawn frame to <paramref name="onCaptured"/>. A backend that draws
    /// nothing answers at once with a blank screen of the current size.
    /// </summary>
    void CaptureNextFrame(Action<ScreenCapture> onCaptured) =>
        onCaptured(new ScreenCapture(Screen.Width, Screen.Height, new byte[Math.Max(0, Screen.Width * Screen.Height * 4)]));
}

internal static class BackendDefaults
{
    public static readonly DrawList NoQuads = new();
    public static readonly IAudioDevice Silence = new SilentAudioDevice();
    public static string Clipboard = "";
}
