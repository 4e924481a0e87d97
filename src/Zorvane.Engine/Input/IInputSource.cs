namespace Zorvane.Engine;

/// <summary>Where input comes from: the window, or a test's synthesized events.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with this frame's state; called once at the start of a frame.</summary>
    void Poll(InputFrame frame);
}
