namespace Zorvane.Engine.Rendering;

/// <summary>Draws nothing; used by tests and the Lua runner. Counts calls so tests can see the stages ran.</summary>
public sealed class HeadlessBackend : IRenderBackend
{
    public int PollCount { get; private set; }

    public int RenderCount { get; private set; }

    /// <summary>Raised inside the render stage (tests place checks there).</summary>
    public event Action? Rendering;

    public bool CloseRequested { get; private set; }

    public void RequestClose() => CloseRequested = true;

    public void PollInput() => PollCount++;

    public void Render()
    {
        RenderCount++;
        Rendering?.Invoke();
    }

    public void Dispose()
    {
    }
}
