namespace Zorvane.Engine.Tests;

/// <summary>Base of scene tests: a fresh headless scene with a 20 ms frame, the recorder cleared, the render stage recorded.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest(double frameSeconds = 0.02)
    {
        Host = new HeadlessHost(frameSeconds);
        Recorder.Clear();
        Host.Backend.Rendering += () => Recorder.Add($"Render@{Time.FrameCount}");
        Debug.MessageLogged += OnLog;
    }

    protected HeadlessHost Host { get; }

    /// <summary>Errors and exceptions logged during the test.</summary>
    protected List<string> Errors { get; } = new();

    private void OnLog(LogType type, string text)
    {
        if (type is LogType.Error or LogType.Exception)
            Errors.Add(text);
    }

    public virtual void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Debug.LogEnabled = true;
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
