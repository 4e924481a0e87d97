using System.Collections.Concurrent;
using Zorvane.Engine;

namespace Zorvane.Host.Tests.Net;

/// <summary>Collects engine log lines while alive (the log may be written from socket threads).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogType Type, string Text)> lines = new();

    public LogCapture()
    {
        Debug.LogEnabled = true;
        // The shared protocol classes log through the engine once the host attaches them.
        Zorvane.Host.Net.NetLog.AttachProtocolLog();
        Debug.MessageLogged += OnLog;
    }

    public IReadOnlyList<string> Errors => Of(LogType.Error);

    public IReadOnlyList<string> Warnings => Of(LogType.Warning);

    public IReadOnlyList<string> All => lines.Select(l => l.Text).ToList();

    private List<string> Of(LogType type) => lines.Where(l => l.Type == type).Select(l => l.Text).ToList();

    private void OnLog(LogType type, string text) => lines.Enqueue((type, text));

    public void Dispose() => Debug.MessageLogged -= OnLog;
}
