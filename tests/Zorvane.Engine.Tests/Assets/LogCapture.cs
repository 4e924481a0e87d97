/*
 * Subscribes to Debug.MessageLogged for the object's lifetime, so a test creates it before the
 * call it checks.
 */
namespace Zorvane.Engine.Tests.Assets;

/// <summary>Collects engine log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogType Type, string Text)> _lines = [];

    public LogCapture() => Debug.MessageLogged += OnLog;

    private void OnLog(LogType type, string text)
    {
        lock (_lines)
            _lines.Add((type, text));
    }

    public IReadOnlyList<string> Errors
    {
        // Returns a copy made under the lock, so later lines do not change it.
        get { lock (_lines) return [.. _lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text)]; }
    }

    public void Dispose() => Debug.MessageLogged -= OnLog;
}
