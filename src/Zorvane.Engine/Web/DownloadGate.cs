namespace Zorvane.Engine.Web;

/// <summary>
/// Bounds how many <see cref="WWW.Download(string, string, DownloadGate?)"/> transfers run at once.
/// A download waits for a slot on its worker and frees it there when its body is written, so the
/// next one starts at once rather than at the next frame. <see cref="Close"/> ends every download
/// still waiting for a slot (they finish with the error "request aborted"); running ones go on.
/// </summary>
public sealed class DownloadGate : IDisposable
{
    private readonly SemaphoreSlim _slots;
    private readonly CancellationTokenSource _closed = new();
    private int _running;
    private int _peak;

    public DownloadGate(int slots)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(slots, 1);
        Slots = slots;
        _slots = new SemaphoreSlim(slots, slots);
    }

    public int Slots { get; }

    /// <summary>Transfers running now.</summary>
    public int Running => Volatile.Read(ref _running);

    /// <summary>The most transfers that ever ran at once through this gate.</summary>
    public int Peak => Volatile.Read(ref _peak);

    public bool IsClosed => _closed.IsCancellationRequested;

    /// <summary>No download that has not started yet will start.</summary>
    public void Close() => _closed.Cancel();

    internal async Task EnterAsync(CancellationToken cancel)
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancel, _closed.Token);
        await _slots.WaitAsync(either.Token).ConfigureAwait(false);
        if (_closed.IsCancellationRequested)
        {
            _slots.Release();
            throw new OperationCanceledException(_closed.Token);
        }
        var now = Interlocked.Increment(ref _running);
        int peak;
        while (now > (peak = Volatile.Read(ref _peak)) && Interlocked.CompareExchange(ref _peak, now, peak) != peak)
        {
        }
    }

    internal void Leave()
    {
        Interlocked.Decrement(ref _running);
        _slots.Release();
    }

    public void Dispose() => Close();
}
