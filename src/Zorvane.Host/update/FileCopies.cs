using System.Threading.Channels;

namespace Zorvane.Host.Update;

/// <summary>
/// Copies files on a few worker threads, in the order they were handed out. The main thread hands
/// them out and looks at <see cref="Pending"/> and <see cref="Failure"/>; the first failure stops
/// the copies not yet begun (they are dropped) and is kept as its message.
/// </summary>
internal sealed class FileCopies
{
    private const int Workers = 4;

    private readonly Channel<(string Src, string Dst, long Size, string Name)> _queue =
        Channel.CreateUnbounded<(string, string, long, string)>(new UnboundedChannelOptions { SingleWriter = true });
    private readonly SemaphoreSlim _finished = new(0);
    private int _pending;
    private long _pendingBytes;
    private string? _failure;

    public FileCopies()
    {
        for (var i = 0; i < Workers; i++)
            _ = Task.Run(RunAsync);
    }

    /// <summary>Copies handed out and not yet finished (or dropped).</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Bytes of the pending copies, by the sizes they were handed out with.</summary>
    public long PendingBytes => Interlocked.Read(ref _pendingBytes);

    /// <summary>Why the first copy failed; null while none has.</summary>
    public string? Failure => Volatile.Read(ref _failure);

    /// <summary>Copies <paramref name="src"/> over <paramref name="dst"/> (its folder exists).</summary>
    public void Start(string src, string dst, long size, string name)
    {
        Interlocked.Increment(ref _pending);
        Interlocked.Add(ref _pendingBytes, size);
        _queue.Writer.TryWrite((src, dst, size, name));
    }

    /// <summary>Records a failure found outside the copies; nothing more is copied.</summary>
    public void Fail(string why) => Interlocked.CompareExchange(ref _failure, why, null);

    /// <summary>Waits until a copy finishes or <paramref name="timeout"/> passes.</summary>
    public void WaitForOne(TimeSpan timeout)
    {
        if (timeout > TimeSpan.Zero)
            _finished.Wait(timeout);
    }

    private async Task RunAsync()
    {
        // A worker lives as long as the hand-out: a few idle tasks once the copies are done are
        // released with the channel, which the owner drops with this object.
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (_queue.Reader.TryRead(out var copy))
            {
                if (Failure is null)
                {
                    try
                    {
                        File.Copy(copy.Src, copy.Dst, overwrite: true);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Fail("cannot copy " + copy.Name + ": " + e.Message);
                    }
                }
                Interlocked.Add(ref _pendingBytes, -copy.Size);
                Interlocked.Decrement(ref _pending);
                _finished.Release();
            }
        }
    }

    /// <summary>No more copies will be handed out; the workers end once the queue is empty.</summary>
    public void Complete() => _queue.Writer.TryComplete();
}
