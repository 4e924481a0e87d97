namespace Zorvane.Engine.Platform;

/// <summary>The open-request book shared by the simulated activity and the payment sandbox.</summary>
internal sealed class PendingRequestList
{
    private readonly object _lock = new();
    private readonly List<(PlatformRequest Request, Action<PlatformOutcome> Answer)> _open = [];
    private int _nextId = 1;
    private int _version;

    public IReadOnlyList<PlatformRequest> Snapshot()
    {
        lock (_lock)
            return [.. _open.Select(o => o.Request)];
    }

    public int Version => Volatile.Read(ref _version);

    public PlatformRequest Add(string source, string method, string summary, Action<PlatformOutcome> answer)
    {
        lock (_lock)
        {
            var request = new PlatformRequest(_nextId++, source, method, summary);
            _open.Add((request, answer));
            _version++;
            return request;
        }
    }

    /// <summary>Takes the request out and returns its answer, or null when it is no longer open.</summary>
    public Action<PlatformOutcome>? Take(int id)
    {
        lock (_lock)
        {
            var index = _open.FindIndex(o => o.Request.Id == id);
            if (index < 0)
                return null;
            var answer = _open[index].Answer;
            _open.RemoveAt(index);
            _version++;
            return answer;
        }
    }
}
