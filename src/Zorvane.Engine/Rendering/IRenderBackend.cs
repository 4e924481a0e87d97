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

    /// <summary>The quads of the last rendered frame, in drawing order.</summary>
    DrawList DrawList { get; }

    /// <summary>The system clipboard (an in-memory one without a window).</summary>
    string ClipboardText { get; set; }

    /// <summary>Sound output; silent when there is no device.</summary>
    IAudioDevice Audio { get; }
}
