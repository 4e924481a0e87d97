namespace Zorvane.Host.Net;

/// <summary>
/// First-in-first-out ring of events, where a whole read's frames are one entry. Its size is a
/// power of two, so positions wrap with a mask. Not locked: the network manager guards it.
/// </summary>
internal sealed class SocketEventQueue
{
    private SocketEvent[] items = new SocketEvent[64];
    private int head;
    private int entries;

    /// <summary>Events waiting, counting every frame of a batch.</summary>
    public int Count { get; private set; }

    public void Enqueue(in SocketEvent item)
    {
        if (entries == items.Length)
            Grow();
        items[(head + entries) & (items.Length - 1)] = item;
        entries++;
        Count += item.Events;
    }

    public bool TryDequeue(out SocketEvent item)
    {
        if (entries == 0)
        {
            item = default;
            return false;
        }
        ref var first = ref items[head];
        Count--;
        if (first.Batch is { } batch)
        {
            var body = batch[batch.Next++];
            bool last = batch.Next == batch.Count;
            item = new SocketEvent(Protocal.Message, batch.Bytes, body.Offset, body.Length, last ? batch : null);
            if (!last)
                return true;
        }
        else
        {
            item = first;
        }
        first = default;
        head = (head + 1) & (items.Length - 1);
        entries--;
        return true;
    }

    /// <summary>Empties the queue, releasing the batches dropped.</summary>
    public void Clear()
    {
        while (entries > 0)
        {
            ref var e = ref items[head];
            e.Batch?.Release();
            e = default;
            head = (head + 1) & (items.Length - 1);
            entries--;
        }
        Count = 0;
        head = 0;
    }

    private void Grow()
    {
        var bigger = new SocketEvent[items.Length * 2];
        int first = items.Length - head;
        items.AsSpan(head, first).CopyTo(bigger);
        items.AsSpan(0, head).CopyTo(bigger.AsSpan(first));
        items = bigger;
        head = 0;
    }
}
