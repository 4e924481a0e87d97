namespace Zorvane.Engine;

/// <summary>
/// Runs posted work on the main thread when the frame loop pumps it (once per frame). Work posted
/// while a pump runs waits for the next frame, so a continuation that posts again cannot starve the frame.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly object gate = new();
    private Queue<(SendOrPostCallback Callback, object? State)> queue = new();
    private Queue<(SendOrPostCallback Callback, object? State)> running = new();

    public MainThreadSynchronizationContext(int mainThreadId) => MainThreadId = mainThreadId;

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Work waiting for the next pump.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
                return queue.Count;
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (gate)
            queue.Enqueue((d, state));
    }

    /// <summary>On the main thread runs at once; elsewhere waits until a pump has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work posted before this call. Main thread only.</summary>
    public void Pump()
    {
        lock (gate)
        {
            if (queue.Count == 0)
                return;
            (queue, running) = (running, queue);
        }
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (running.Count > 0)
            {
                var (callback, state) = running.Dequeue();
                try
                {
                    callback(state);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Drops queued work (scene reset).</summary>
    internal void Clear()
    {
        lock (gate)
            queue.Clear();
    }
}
