namespace Zorvane.Engine.Platform;

/// <summary>
/// Answers from the platform side (the Android activity, an SDK's listener) on their way to the main
/// thread. Any thread may send; entries wait under a lock and the frame loop delivers the due ones
/// once per frame, in the order they were sent (an entry sent during delivery waits for the next frame).
/// </summary>
public static class PlatformMessages
{
    private static readonly object s_lock = new();
    private static readonly List<Entry> s_entries = [];
    private static long s_sequence;

    /// <summary>Entries not yet delivered.</summary>
    public static int PendingCount
    {
        get { lock (s_lock) return s_entries.Count; }
    }

    /// <summary>
    /// Queues a message for the object named <paramref name="objectName"/>: on delivery, each of its
    /// components with a method of that name (taking one string, or nothing) is called.
    /// </summary>
    public static void Send(string objectName, string method, string? argument, double delaySeconds = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Post(() => MessageReceivers.Deliver(objectName, method, argument ?? ""), delaySeconds, method);
    }

    /// <summary>Queues a call to be made on the main thread once <paramref name="delaySeconds"/> have passed.</summary>
    public static void Post(Action action, double delaySeconds = 0, string? description = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var due = GameLoop.Clock.Now + Math.Max(0, delaySeconds);
        lock (s_lock)
            s_entries.Add(new Entry(due, s_sequence++, action, description));
    }

    /// <summary>Delivers every entry that is due (the frame loop calls this once per frame).</summary>
    public static void Deliver()
    {
        List<Entry>? due = null;
        var now = GameLoop.Clock.Now;
        lock (s_lock)
        {
            for (var i = 0; i < s_entries.Count; i++)
            {
                if (s_entries[i].Due > now)
                    continue;
                (due ??= []).Add(s_entries[i]);
                s_entries.RemoveAt(i--);
            }
        }
        if (due is null)
            return;
        // Sent order among entries due together; an earlier due time goes first.
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var entry in due)
        {
            try
            {
                entry.Action();
            }
            catch (Exception e)
            {
                Debug.LogError($"platform message '{entry.Description ?? "call"}' failed: {e.Message}");
            }
        }
    }

    /// <summary>Drops everything queued (tests, and a reset engine).</summary>
    public static void Clear()
    {
        lock (s_lock)
            s_entries.Clear();
    }

    private readonly record struct Entry(double Due, long Sequence, Action Action, string? Description);
}
