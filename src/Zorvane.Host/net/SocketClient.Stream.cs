using System.Net.Sockets;
using Zorvane.Protocol;

namespace Zorvane.Host.Net;

public sealed partial class SocketClient
{
    /// <summary>
    /// Most bytes the read loop takes in one frame before it lets the frame go on; the rest is read in
    /// the next frame. A peer whose bytes are always there would otherwise keep the loop (and the
    /// frame) running for as long as it sends. 1 MiB unless changed.
    /// </summary>
    public static int ReadBudgetPerFrame { get; set; } = 1 << 20;

    /// <summary>
    /// Most bytes that may wait to be written while the peer does not read; a send past it ends the
    /// connection as a send failure (102) instead of holding more. 8 MiB unless changed.
    /// </summary>
    public static long MaxUnsentBytes { get; set; } = 8L << 20;

    /// <summary>Sends the buffer as one frame; the session closes the buffer once the write is done.</summary>
    /// <returns><see cref="SequenceID"/> with this send counted.</returns>
    public uint SendMessage(ByteBuffer buffer)
    {
        // Taken here so that a closed buffer fails the caller instead of a send nobody watches.
        byte[] body = buffer.ToBytes();
        using (EngineContextScope.Enter())
            _ = AsyncWriteMessage(buffer, body);
        return SequenceID;
    }

    /// <summary>Writes the buffer's bytes with no header; the buffer stays open and the count is not changed.</summary>
    public void RawSendMessage(ByteBuffer buffer)
    {
        byte[] bytes = buffer.ToBytes();
        using (EngineContextScope.Enter())
            _ = AsyncRawWrite(bytes);
    }

    /// <summary>Asks the read loop to end; it then reports the close as event 102.</summary>
    public void Close() => cancellationTokenSource?.Cancel();

    private async Task AsyncWriteMessage(ByteBuffer buffer, byte[] body)
    {
        var frame = Framing.Frame(body);
        SequenceID++;

        var current = client;
        if (!connected)
        {
            NetworkManager.AddEvent(Protocal.MessageFailed, body);
            return;
        }
        try
        {
            await Write(outStream!, frame);
        }
        catch (Exception e)
        {
            if (ReferenceEquals(client, current))
                OnDisconnected(DisType.Exception, "tcp send failed!.." + e.Message);
        }
        buffer.Close();
    }

    private async Task AsyncRawWrite(byte[] bytes)
    {
        var current = client;
        if (current is null)
            return;
        if (!connected)
        {
            // An attempt under way is kept: the scripts learn of the refused send from 105 and may
            // send again once 101 has come.
            if (!_is_conncting)
                current.Close();
            NetworkManager.AddEvent(Protocal.MessageFailed, bytes);
            return;
        }
        try
        {
            await Write(outStream!, bytes);
        }
        catch (Exception e)
        {
            if (ReferenceEquals(client, current))
                OnDisconnected(DisType.Exception, "tcp send failed!.." + e.Message);
        }
    }

    /// <summary>Bytes handed to the current connection's stream whose write has not completed yet.</summary>
    internal long UnsentBytes => Interlocked.Read(ref unsent.Value);

    private Task Write(NetworkStream stream, byte[] data)
    {
        var counter = unsent;
        long waiting = Interlocked.Read(ref counter.Value);
        if (waiting + data.Length > MaxUnsentBytes)
        {
            string text = $"{waiting} bytes wait to be sent and {data.Length} more would pass the limit of {MaxUnsentBytes}";
            NetLog.Error("tcp send refused: " + text);
            return Task.FromException(new IOException(text));
        }
        Interlocked.Add(ref counter.Value, data.Length);
        var previous = writeTail;
        var write = previous.IsCompleted ? stream.WriteAsync(data).AsTask() : WriteAfter(previous, stream, data);
        writeTail = write;
        if (write.IsCompleted)
            Interlocked.Add(ref counter.Value, -data.Length);
        else
            _ = write.ContinueWith(static (_, s) =>
            {
                var (c, n) = ((Counter, int))s!;
                Interlocked.Add(ref c.Value, -n);
            }, (counter, data.Length), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return write;
    }

    private static async Task WriteAfter(Task previous, NetworkStream stream, byte[] data)
    {
        try
        {
            await previous.ConfigureAwait(false);
        }
        catch
        {
            // the earlier write reports its own failure
        }
        await stream.WriteAsync(data).ConfigureAwait(false);
    }

    /// <summary>The read loop of one connection; it never touches the session once a newer connection exists.</summary>
    private async Task AsyncRead()
    {
        cancellationTokenSource?.Dispose();
        var cts = cancellationTokenSource = new CancellationTokenSource();
        var owner = client!;
        var stream = outStream!;
        // A buffer per connection: a read of a replaced connection can never land in the new one's.
        var buffer = byteBuffer = new byte[MAX_READ];
        var cancelled = AsTask(cts.Token);
        // Bytes taken since the loop last waited; a read that completes at once does not wait.
        long sinceWait = 0;

        while (ReferenceEquals(client, owner))
        {
            try
            {
                if (cts.IsCancellationRequested)
                {
                    OnDisconnected(DisType.Exception, "user disconnected!");
                    break;
                }
                if (sinceWait >= ReadBudgetPerFrame)
                {
                    // Resumes in the next frame's pump of the main-thread context.
                    sinceWait = 0;
                    await Task.Yield();
                    continue;
                }
                var read = stream.ReadAsync(buffer, 0, MAX_READ);
                if (!read.IsCompleted)
                    sinceWait = 0;
                var first = await Task.WhenAny(read, cancelled);
                if (!ReferenceEquals(client, owner))
                {
                    Observe(read);
                    break;
                }
                if (first == cancelled || cts.IsCancellationRequested)
                {
                    Observe(read);
                    OnDisconnected(DisType.Exception, "user disconnected!");
                    break;
                }
                int n = await read;
                if (n > 0)
                {
                    ReceivedBytes += n;
                    sinceWait += n;
                    OnReceive(buffer, n);
                    Array.Clear(buffer, 0, n);
                    continue;
                }
                DeliverTrailingEmptyFrame();
                OnDisconnected(DisType.Disconnect, "BytesRead < 1");
                break;
            }
            catch (Exception e)
            {
                if (ReferenceEquals(client, owner))
                    OnDisconnected(DisType.Exception, e.Message);
                break;
            }
        }
        if (!ReferenceEquals(client, owner))
            owner.Close();
    }

    /// <summary>
    /// A zero-length frame waits for one byte behind it; when the peer closes right after it, no
    /// such byte can come, so the frame (whole as it is) is delivered before the close.
    /// </summary>
    private void DeliverTrailingEmptyFrame()
    {
        var ms = memStream;
        if (ms is null || ms.Length != headLen || Framing.ReadHeader(ms.GetBuffer().AsSpan(0, headLen)) != 0)
            return;
        ms.SetLength(0);
        NetworkManager.AddEvent(Protocal.Message, []);
    }
}
