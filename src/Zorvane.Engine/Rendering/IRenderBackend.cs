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
}
